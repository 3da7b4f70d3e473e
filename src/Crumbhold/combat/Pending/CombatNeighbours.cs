using System.Numerics;
using Crumbhold.Engine;

namespace Crumbhold.Standins;

// Least forms of the neighbours the battlefield calls, under the names their owners give them.
// They live in their own namespace, so a real one in the game's namespace takes precedence at once;
// each goes away when its owner's real one is on main.

public enum UnitHitSoundType { CRIT = 0, HURT = 1, BURN = 2, DODGE = 3, CUSTOM = 4 }

/// <summary>The sound player of the shell; silent here.</summary>
public class AudioManager
{
    public static AudioManager? Instance;
    public AudioClip[] burn_sounds = Array.Empty<AudioClip>();

    public void PlayUnitHitSound(UnitHitSoundType type, Vector3 pos, float volumeChange, float pitchRand, bool alwaysPlay, AudioClip? clip, bool isPlayer) { }
    public void Play(AudioClip? clip, Vector3 pos, float volumeChange, float pitchRand, bool force) { }
    public void Play2DSound(AudioClip? clip, float volumeChange, float pitchRand) { }
}

/// <summary>The floating-text service of the in-run screens; shows nothing here.</summary>
public class TipManager
{
    public static TipManager? Instance;
    public void OnUnitTookDamage(Unit unit, int value, Vector3 knockback_direction, float knockback_amount, bool is_crit,
        bool is_miss, bool is_dodge, bool is_protected, float effect_scale, HitType hitType) { }
    public void ShowTip(TipType type, int value, Vector3 pos) { }
}

/// <summary>The run scene's spawner, as far as the actors reach it.</summary>
public class EntitySpawnerManager : Behaviour
{
    public readonly List<Unit> Enemies = new();

    /// <summary>The live enemies and bosses.</summary>
    public List<Unit> GetllAllEnemies() => Enemies;

    /// <summary>A random live enemy, or none.</summary>
    public Unit? GetRandEnemy(Unit from)
    {
        int live = 0;
        for (int i = 0; i < Enemies.Count; i++) if (!Enemies[i].IsDead) live++;
        if (live == 0) return null;
        int pick = RandomSource.Range(0, live);
        for (int i = 0; i < Enemies.Count; i++)
            if (!Enemies[i].IsDead && pick-- == 0) return Enemies[i];
        return null;
    }
}

/// <summary>The run scene's manager, as far as the actors reach it: the match state and the spawner.</summary>
public class GameManager : Behaviour
{
    public static MatchState MatchState = MatchState.Finish;
    /// <summary>Seconds of scaled game time spent fighting in this run.</summary>
    public static float GameCombatTime;
    private static GameManager? s_Instance;
    public EntitySpawnerManager? EntitySpawnerManager;

    public static GameManager? Instance
    {
        get
        {
            if (s_Instance == null || !s_Instance.IsAlive) s_Instance = GameObject.FindObjectOfType<GameManager>();
            return s_Instance;
        }
        set => s_Instance = value;
    }
}

/// <summary>The global enemy scaling of the wave tables.</summary>
public class EnemyScaling { public float Health = 1, Damage = 1, Speed = 1; }

public class ProgressData
{
    public static ProgressData? Instance = new();
    public EnemyScaling EnemyScaling = new();
}

/// <summary>A trigger relay: tells its listeners of colliders entering and leaving its object's trigger.</summary>
public class OnContactEvent : Behaviour
{
    public Action<Collider2D>? OnEnter;
    public Action<Collider2D>? OnExit;

    public Collider2D? Collider => GetComponent<Collider2D>();

    /// <summary>Switches the relay's collider on or off.</summary>
    public void SetColliderState(bool enable) { var c = Collider; if (c != null) c.Enabled = enable; }

    /// <summary>Takes a callback of the same object and method off the enter callback, leaving none.</summary>
    public void RemoveTriggerEnterListener(Action<Collider2D> callback)
    {
        if (OnEnter != null && OnEnter.Target == callback.Target && OnEnter.Method == callback.Method) OnEnter = null;
    }

    protected override void OnTriggerEnter2D(Collider2D other) => OnEnter?.Invoke(other);
    protected override void OnTriggerExit2D(Collider2D other) => OnExit?.Invoke(other);
    protected override void OnCloned(Component source) { OnEnter = null; OnExit = null; }
}

/// <summary>Loot on the ground, as far as the player actor reaches it.</summary>
public class PickupLoot : Behaviour
{
    public PickupType PickupType = PickupType.Gold;
    public Transform? AttractedBy;
    public int PickedUp;

    public void SetConsumablesAttractedBy(Transform target) => AttractedBy = target;
    public void Pickup() => PickedUp++;
}

/// <summary>The movement joystick of the in-run screens.</summary>
public class UIJoystick
{
    public Vector2 MoveInput;
    public int Releases;
    public void OnPointerUp(object? eventData) { Releases++; MoveInput = Vector2.Zero; }
}

/// <summary>The red screen edge that follows the health.</summary>
public class DamageVignette
{
    public float Current, Max;
    public void UpdateFromHp(float current, float max) { Current = current; Max = max; }
}

public enum TipType { Damage = 0, Health = 1 }

/// <summary>The in-run control screen: it shows the weapons once they are made.</summary>
public static class MenuGame
{
    public static int WeaponInits;
    public static void InitWeapon() => WeaponInits++;
}
