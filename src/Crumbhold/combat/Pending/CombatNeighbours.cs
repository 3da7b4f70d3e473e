using System.Numerics;
using Crumbhold.Engine;

namespace Crumbhold.Standins;

// Least forms of the neighbours the battlefield calls, under the names their owners give them.
// They live in their own namespace, so a real one in the game's namespace takes precedence at once;
// each goes away when its owner's real one is on main.

public enum UnitHitSoundType { CRIT = 0, HURT = 1, BURN = 2, DODGE = 3, CUSTOM = 4 }

/// <summary>The floating-text service of the in-run screens; shows nothing here.</summary>
public class TipManager
{
    public static TipManager? Instance;
    public void OnUnitTookDamage(Unit unit, int value, Vector3 knockback_direction, float knockback_amount, bool is_crit,
        bool is_miss, bool is_dodge, bool is_protected, float effect_scale, HitType hitType) { }
}

/// <summary>The global enemy scaling of the wave tables.</summary>
public class EnemyScaling { public float Health = 1, Damage = 1, Speed = 1; }

public class ProgressData
{
    public static ProgressData? Instance = new();
    public EnemyScaling EnemyScaling = new();
}

/// <summary>A boss: the unit kind whose stats take the boss increases.</summary>
public class Boss : MonsterController { }

/// <summary>The movement behaviour of a unit, as far as the unit reaches it.</summary>
public abstract class MovementBehavior : Behaviour
{
    public virtual void Init(Unit parent) { }
    public virtual Vector2 GetMovement() => Vector2.Zero;
}

/// <summary>A trigger relay: tells its listeners of colliders entering and leaving its object's trigger.</summary>
public class OnContactEvent : Behaviour
{
    public Action<Collider2D>? OnEnter;
    public Action<Collider2D>? OnExit;

    protected override void OnTriggerEnter2D(Collider2D other) => OnEnter?.Invoke(other);
    protected override void OnTriggerExit2D(Collider2D other) => OnExit?.Invoke(other);
    protected override void OnCloned(Component source) { OnEnter = null; OnExit = null; }
}
