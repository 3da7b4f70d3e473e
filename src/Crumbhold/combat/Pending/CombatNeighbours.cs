using System.Numerics;
using Crumbhold.Engine;

namespace Crumbhold.Standins;

// Least forms of the neighbours the battlefield calls, under the names their owners give them.
// They live in their own namespace, so a real one in the game's namespace takes precedence at once;
// each goes away when its owner's real one is on main.

/// <summary>A boss: the unit kind whose stats take the boss increases.</summary>
public class Boss : MonsterController { }

/// <summary>The run's growth formulas the battlefield reads (endless factor, armor coefficient).</summary>
public static class RunGrowth
{
    /// <summary>The endless scaling of a wave; -1 means the next wave.</summary>
    public static float GetEndLessFactor(int pWave)
    {
        int w = pWave == -1 ? RunData.GameWave + 1 : pWave;
        float a = Math.Max(0, w - 20);
        float b = Math.Max(0, (w - 80) * 0.2f);
        return Math.Max(0, a * (a + 1) / 2 * 0.01f) * (b + 2);
    }

    public static float GetArmorCoef(int armor)
    {
        float x = 10f / (Math.Abs(armor) / 1.5f + 10f);
        return armor >= 0 ? x : 2 - x;
    }
}

/// <summary>Projectile and explosion spawning of the run rules, as far as the actors reach it; spawns nothing here.</summary>
public static class WeaponSpawning
{
    public static void Explode(Unit unit, ExplodingEffect effect, Vector2 pos, int damage, float accuracy, float crit_chance,
        float cirt_damage, BurningData? burningData, bool is_healing, List<Unit>? ignoredObject, WeaponBase? weaponBase) { }

    public static Component? ManageSpecialSpawnProjectile(PlayerController? from, Unit entity_from, RangedWeaponStats? p_weapon_stats,
        bool auto_target_enemy, EntitySpawnerManager? entitySpawner, float p_direction) => null;
}

/// <summary>The movement behaviour of a unit, as far as the unit reaches it.</summary>
public abstract class MovementBehavior : Behaviour
{
    public virtual void Init(Unit parent) { }
    public virtual Vector2 GetMovement() => Vector2.Zero;
}
