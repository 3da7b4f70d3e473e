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
