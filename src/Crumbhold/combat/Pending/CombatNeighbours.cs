using System.Numerics;
using Crumbhold.Engine;

namespace Crumbhold.Standins;

// Least forms of the neighbours the battlefield calls, under the names their owners give them.
// They live in their own namespace, so a real one in the game's namespace takes precedence at once;
// each goes away when its owner's real one is on main.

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
