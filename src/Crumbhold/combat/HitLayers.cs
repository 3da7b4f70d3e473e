using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>
/// The physics layers of the battlefield and which of them meet. Every collider of an actor, weapon,
/// projectile, explosion, pickup or area sits on one of these; all other pairs among them never touch.
/// Hitboxes carry a hit; hurt boxes receive hits; bodies are the units' own shapes.
/// </summary>
public static class HitLayers
{
    /// <summary>The local player's body and its loot areas.</summary>
    public const int PLAYER = 8;
    /// <summary>Bodies of enemies, bosses and neutral trees.</summary>
    public const int ENEMY = 9;
    /// <summary>Hurt box of the local player.</summary>
    public const int PLAYER_HURTBOX = 10;
    /// <summary>Hurt boxes of enemies, bosses and neutral trees.</summary>
    public const int ENEMY_HURTBOX = 11;
    /// <summary>Hits of the local player's side: its weapons, projectiles, explosions and structures.</summary>
    public const int PLAYER_HITBOX = 12;
    /// <summary>Hits of enemies: contact bodies, their projectiles and their mines.</summary>
    public const int ENEMY_HITBOX = 13;
    /// <summary>Hurt boxes of computer-controlled players.</summary>
    public const int AI_HURTBOX = 14;
    /// <summary>Hits of computer-controlled players: they hurt enemies and never the local player.</summary>
    public const int AI_HITBOX = 15;
    /// <summary>Loot lying on the ground.</summary>
    public const int PICKUP = 16;
    /// <summary>Burning spread areas: they look for neighbouring enemies.</summary>
    public const int BURN_SPREAD = 17;
    /// <summary>Healing hits from structures: they reach the player side as well as enemies.</summary>
    public const int HEALING_HITBOX = 18;
    /// <summary>Detection circles of weapons and turrets: they notice enemy bodies.</summary>
    public const int WEAPON_RANGE = 19;
    /// <summary>Detection circles of computer-controlled players' weapons under friendly fire: every fighter's body.</summary>
    public const int NEUTRAL_WEAPON = 20;
    /// <summary>
    /// Hits of computer-controlled players under friendly fire: every fighter's hurt box. Their own hurt boxes sit
    /// here too, so the local player's, the enemies' and the other computer players' hits reach them; a unit
    /// refuses its own hits.
    /// </summary>
    public const int NEUTRAL_PROJECTILES = 21;
    /// <summary>Bodies of computer-controlled players under friendly fire: every weapon notices them, pickups meet them.</summary>
    public const int AIPLAYER = 22;

    public const int FIRST = PLAYER;
    public const int LAST = AIPLAYER;

    private static readonly (int A, int B)[] s_Meets =
    {
        (PLAYER_HITBOX, ENEMY_HURTBOX),
        (AI_HITBOX, ENEMY_HURTBOX),
        (ENEMY_HITBOX, PLAYER_HURTBOX),
        (ENEMY_HITBOX, AI_HURTBOX),
        (HEALING_HITBOX, PLAYER_HURTBOX),
        (HEALING_HITBOX, ENEMY_HURTBOX),
        (PICKUP, PLAYER),
        (BURN_SPREAD, ENEMY_HURTBOX),
        (WEAPON_RANGE, ENEMY),
        (NEUTRAL_WEAPON, ENEMY),
        (NEUTRAL_WEAPON, PLAYER),
        (NEUTRAL_PROJECTILES, ENEMY_HURTBOX),
        (NEUTRAL_PROJECTILES, PLAYER_HURTBOX),
        (NEUTRAL_PROJECTILES, AI_HURTBOX),
        // friendly fire: a computer player's hurt box is on the neutral hits' layer, its body on its own
        (PLAYER_HITBOX, NEUTRAL_PROJECTILES),
        (ENEMY_HITBOX, NEUTRAL_PROJECTILES),
        (NEUTRAL_PROJECTILES, NEUTRAL_PROJECTILES),
        (NEUTRAL_WEAPON, AIPLAYER),
        (WEAPON_RANGE, AIPLAYER),
        (PICKUP, AIPLAYER),
    };

    /// <summary>Names the layers and writes their collision matrix; safe to call again after an engine reset.</summary>
    public static void Setup()
    {
        // already written since the last engine reset (which forgets names and matrix alike)
        if (Layers.LayerToName(AIPLAYER) == "AIPlayer" && Physics2D.GetIgnoreLayerCollision(PLAYER, ENEMY)) return;
        Layers.SetName(PLAYER, "Player");
        Layers.SetName(ENEMY, "Enemy");
        Layers.SetName(PLAYER_HURTBOX, "PlayerHurtBox");
        Layers.SetName(ENEMY_HURTBOX, "EnemyHurtBox");
        Layers.SetName(PLAYER_HITBOX, "PlayerHitBox");
        Layers.SetName(ENEMY_HITBOX, "EnemyHitBox");
        Layers.SetName(AI_HURTBOX, "AIHurtBox");
        Layers.SetName(AI_HITBOX, "AIHitBox");
        Layers.SetName(PICKUP, "Pickup");
        Layers.SetName(BURN_SPREAD, "BurnSpread");
        Layers.SetName(HEALING_HITBOX, "HealingHitBox");
        Layers.SetName(WEAPON_RANGE, "Weapon");
        Layers.SetName(NEUTRAL_WEAPON, "Neutral_Weapon");
        Layers.SetName(NEUTRAL_PROJECTILES, "Neutral_Projectiles");
        Layers.SetName(AIPLAYER, "AIPlayer");
        for (int a = FIRST; a <= LAST; a++)
            for (int b = a; b <= LAST; b++)
                Physics2D.IgnoreLayerCollision(a, b, !Meets(a, b));
    }

    /// <summary>Whether colliders on the two layers meet.</summary>
    public static bool Meets(int a, int b)
    {
        for (int i = 0; i < s_Meets.Length; i++)
        {
            var m = s_Meets[i];
            if ((m.A == a && m.B == b) || (m.A == b && m.B == a)) return true;
        }
        return false;
    }

    /// <summary>The hitbox layer of a side's hits: the local player, a computer-controlled player or an enemy.</summary>
    public static int HitLayerOf(Unit? from)
    {
        if (from is PlayerController p) return p is AIPlayerController ? AI_HITBOX : PLAYER_HITBOX;
        return ENEMY_HITBOX;
    }
}
