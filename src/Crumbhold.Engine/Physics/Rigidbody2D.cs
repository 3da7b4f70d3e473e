using System.Numerics;

namespace Crumbhold.Engine;

public enum RigidbodyType2D { Dynamic, Kinematic, Static }

/// <summary>
/// A body moved by its velocity in the fixed step; it carries the colliders on its object and its
/// children. There is no collision response: dynamic and kinematic bodies both follow their velocity
/// (a pending <see cref="MovePosition"/> wins for that step); static bodies stay put. An unsimulated
/// body neither moves nor lets its colliders take part.
/// </summary>
public sealed class Rigidbody2D : Behaviour
{
    internal int m_Slot = -1;
    internal bool m_HasMoveTarget;
    internal Vector2 m_MoveTarget;

    public RigidbodyType2D BodyType { get; set; } = RigidbodyType2D.Dynamic;
    public bool IsKinematic { get => BodyType == RigidbodyType2D.Kinematic; set => BodyType = value ? RigidbodyType2D.Kinematic : RigidbodyType2D.Dynamic; }
    public bool Simulated { get; set; } = true;

    /// <summary>Units per second.</summary>
    public Vector2 Velocity { get; set; }

    /// <summary>The object's world position (x, y); setting it moves the object at once.</summary>
    public Vector2 Position
    {
        get { var p = Transform.Position; return new Vector2(p.X, p.Y); }
        set { var p = Transform.Position; Transform.Position = new Vector3(value.X, value.Y, p.Z); }
    }

    /// <summary>World rotation about z in degrees.</summary>
    public float Rotation { get => Transform.RotationZ; set => Transform.RotationZ = value; }

    /// <summary>Moves the body to the point at the next fixed step, instead of following its velocity.</summary>
    public void MovePosition(Vector2 position) { m_MoveTarget = position; m_HasMoveTarget = true; }

    internal bool Participates => Simulated && IsActiveAndEnabled;

    internal void Step(float dt)
    {
        if (BodyType == RigidbodyType2D.Static) { m_HasMoveTarget = false; return; }
        Vector2 target;
        if (m_HasMoveTarget) { target = m_MoveTarget; m_HasMoveTarget = false; }
        else
        {
            var v = Velocity;
            if (v.X == 0f && v.Y == 0f) return;
            var t = Transform;
            if (t.Parent == null)
            {
                var lp = t.LocalPosition;
                float nx = lp.X + v.X * dt, ny = lp.Y + v.Y * dt;
                if (float.IsFinite(nx) && float.IsFinite(ny)) t.LocalPosition = new Vector3(nx, ny, lp.Z);
                return;
            }
            target = Position + v * dt;
        }
        if (!float.IsFinite(target.X) || !float.IsFinite(target.Y)) return; // a bad velocity never poisons the transform
        Position = target;
    }

    protected sealed override void OnEnable() => Physics2D.AddBody(this);
    protected sealed override void OnDisable() => Physics2D.RemoveBody(this);

    protected internal override void OnCloned(Component source) { m_Slot = -1; m_HasMoveTarget = false; }
}
