using System.Numerics;

namespace Crumbhold.Engine;

/// <summary>
/// Base of 2D colliders. An enabled collider on an active object takes part in the physics step:
/// when two colliders on layers that collide start or stop overlapping and at least one of them is a
/// trigger, every component of both objects hears <see cref="Component.OnTriggerEnter2D"/> /
/// <see cref="Component.OnTriggerExit2D"/> with the other collider. Disabling, destroying or
/// deactivating a collider ends its overlaps at once (exits are sent then); enabling it again while
/// it overlaps gives a fresh enter at the next step. Colliders on one object, or on one body, never
/// pair with each other. A body is not needed for triggers.
/// </summary>
public abstract class Collider2D : Behaviour
{
    private bool m_IsTrigger = true;
    private Vector2 m_Offset;

    // world-space shape, refreshed from the transform by the physics
    internal Vector2[] m_World = new Vector2[4];
    internal int m_WorldCount;
    internal bool m_WorldConvex = true;
    internal Vector2 m_WorldCenter;
    internal float m_WorldRadius;
    internal Vector2 m_Min, m_Max;
    internal bool m_HasShape;

    // physics bookkeeping
    internal int m_Id;          // fresh at every registration: orders pairs deterministically
    internal int m_Slot = -1;   // index in the world's collider list
    internal int m_Proxy = -1;  // handle in the broadphase of its layer
    internal int m_ProxyLayer = -1;  // the layer of that broadphase
    internal int m_FirstPair = -1;  // its most recent trigger pair: the head of its chain of pairs
    internal Rigidbody2D? m_Body;
    internal bool m_BodyKnown;  // false after bodies or parents changed in its hierarchy
    internal Transform m_Transform = null!;  // set at registration; a game object keeps its transform
    internal Transform? m_Parent;            // the transform's parent, kept current by HierarchyChanged
    internal int m_Layer;       // the object's layer, kept current by GameObject.Layer
    internal int m_StepStamp;   // the pair search that last asked whether it takes part
    internal bool m_InStep;     // its answer

    public bool IsTrigger { get => m_IsTrigger; set => m_IsTrigger = value; }

    /// <summary>Local offset of the shape from the object's origin.</summary>
    public Vector2 Offset { get => m_Offset; set => m_Offset = value; }

    /// <summary>The body this collider moves with: the first <see cref="Rigidbody2D"/> on its object or a parent.</summary>
    public Rigidbody2D? AttachedRigidbody => FindBody();

    // a field rather than a virtual property: the step and the narrow phase ask it for every collider
    internal readonly bool IsCircle;

    private protected Collider2D(bool circle) => IsCircle = circle;

    /// <summary>World bounding box of the shape where the transform stands now.</summary>
    public Bounds2D Bounds
    {
        get { RefreshShape(); return new Bounds2D(m_Min, m_Max); }
    }

    /// <summary>Whether the shape (at the transform's current placement) contains the world point.</summary>
    public bool OverlapPoint(Vector2 point)
    {
        RefreshShape();
        return ContainsPoint(point);
    }

    /// <summary>Separation from another collider, both where their transforms stand now; invalid
    /// when either has no shape.</summary>
    public ColliderDistance2D Distance(Collider2D other)
    {
        if (other == null || !EngineObject.Alive(other) || !IsAlive) return ColliderDistance2D.Invalid;
        RefreshShape();
        other.RefreshShape();
        return Physics2D.DistanceBetween(this, other);
    }

    internal bool ContainsPoint(Vector2 p)
    {
        if (!m_HasShape) return false;
        if (IsCircle) return Vector2.DistanceSquared(p, m_WorldCenter) <= m_WorldRadius * m_WorldRadius;
        if (p.X < m_Min.X || p.X > m_Max.X || p.Y < m_Min.Y || p.Y > m_Max.Y) return false;
        return Geometry2D.PointInPolygon(WorldPoints, p);
    }

    internal ReadOnlySpan<Vector2> WorldPoints => new(m_World, 0, m_WorldCount);

    /// <summary>Recomputes the world shape and box from the transform chain.</summary>
    internal void RefreshShape()
    {
        if (m_GameObject == null) { m_HasShape = false; return; }
        // registered colliders walk up from their cached transform and parent, which saves two
        // dependent loads per collider in the step
        var m = m_Slot >= 0 && m_BodyKnown ? Affine2D.Of(m_Transform, m_Parent) : Affine2D.Of(Transform);
        // circles, nearly every collider of a battlefield, build without a virtual call
        m_HasShape = IsCircle ? System.Runtime.CompilerServices.Unsafe.As<CircleCollider2D>(this).BuildCircle(in m) : BuildWorldShape(in m);
        if (!m_HasShape) { m_Min = m_Max = m.Apply(m_Offset); return; }
        if (IsCircle)
        {
            var r = new Vector2(m_WorldRadius, m_WorldRadius);
            m_Min = m_WorldCenter - r; m_Max = m_WorldCenter + r;
            return;
        }
        Vector2 min = m_World[0], max = m_World[0];
        for (int i = 1; i < m_WorldCount; i++) { min = Vector2.Min(min, m_World[i]); max = Vector2.Max(max, m_World[i]); }
        m_Min = min; m_Max = max;
    }

    /// <summary>Fills the world shape fields; false when the shape is empty.</summary>
    internal abstract bool BuildWorldShape(in Affine2D world);

    internal void EnsureWorldCapacity(int n)
    {
        if (m_World.Length < n) m_World = new Vector2[Math.Max(n, m_World.Length * 2)];
    }

    /// <summary>The body, looked for again only when bodies or parents changed in its hierarchy.</summary>
    internal Rigidbody2D? CachedBody()
    {
        if (m_BodyKnown && (m_Body == null || m_Body.IsAlive)) return m_Body;
        m_BodyKnown = true;
        m_Parent = m_Transform.Parent;
        return m_Body = FindBody();
    }

    internal Rigidbody2D? FindBody()
    {
        for (var t = m_GameObject?.Transform; t != null; t = t.Parent)
        {
            var go = t.GameObject;
            for (int i = 0; i < go.ComponentCount; i++)
                if (go.ComponentAt(i) is Rigidbody2D rb && rb.IsAlive) return rb;
        }
        return null;
    }

    protected sealed override void OnEnable() => Physics2D.AddCollider(this);
    protected sealed override void OnDisable() => Physics2D.RemoveCollider(this);

    protected internal override void OnCloned(Component source)
    {
        m_World = new Vector2[Math.Max(4, m_World.Length)];
        m_Slot = -1; m_Proxy = -1; m_ProxyLayer = -1; m_Id = 0; m_FirstPair = -1; m_Body = null; m_BodyKnown = false; m_Parent = null; m_HasShape = false; m_StepStamp = 0;
    }
}

/// <summary>A circle of <see cref="Radius"/> around the offset; the radius scales by the larger world axis scale.</summary>
public sealed class CircleCollider2D : Collider2D
{
    public float Radius { get; set; } = 0.5f;

    public CircleCollider2D() : base(circle: true) { }

    internal override bool BuildWorldShape(in Affine2D world) => BuildCircle(in world);

    internal bool BuildCircle(in Affine2D world)
    {
        m_WorldCenter = world.Apply(Offset);
        m_WorldRadius = MathF.Abs(Radius) * world.MaxAxisScale;
        m_WorldCount = 0;
        return float.IsFinite(m_WorldRadius) && float.IsFinite(m_WorldCenter.X) && float.IsFinite(m_WorldCenter.Y);
    }
}

/// <summary>A rectangle of <see cref="Size"/> centred on the offset, turning and scaling with the transform.</summary>
public sealed class BoxCollider2D : Collider2D
{
    public Vector2 Size { get; set; } = Vector2.One;

    public BoxCollider2D() : base(circle: false) { }

    internal override bool BuildWorldShape(in Affine2D world)
    {
        var h = Vector2.Abs(Size) * 0.5f;
        var o = Offset;
        m_World[0] = world.Apply(new Vector2(o.X - h.X, o.Y - h.Y));
        m_World[1] = world.Apply(new Vector2(o.X + h.X, o.Y - h.Y));
        m_World[2] = world.Apply(new Vector2(o.X + h.X, o.Y + h.Y));
        m_World[3] = world.Apply(new Vector2(o.X - h.X, o.Y + h.Y));
        m_WorldCount = 4;
        m_WorldConvex = true;
        return AllFinite(m_World, 4);
    }

    internal static bool AllFinite(Vector2[] pts, int n)
    {
        for (int i = 0; i < n; i++) if (!float.IsFinite(pts[i].X) || !float.IsFinite(pts[i].Y)) return false;
        return true;
    }
}

/// <summary>
/// A closed polygon through <see cref="Points"/> (local, plus the offset). The outline must not cross
/// itself; it may be concave (point, circle and overlap tests are exact; an overlap depth against
/// another polygon is exact only when both are convex). Fewer than three points collide with nothing.
/// </summary>
public sealed class PolygonCollider2D : Collider2D
{
    private Vector2[] m_Points = DefaultPoints();
    private bool m_Convex = true;

    private static Vector2[] DefaultPoints() => new[] { new Vector2(-0.5f, -0.5f), new Vector2(0.5f, -0.5f), new Vector2(0.5f, 0.5f), new Vector2(-0.5f, 0.5f) };

    /// <summary>A copy of the local points; setting copies the given points.</summary>
    public Vector2[] Points
    {
        get => (Vector2[])m_Points.Clone();
        set => SetPoints(value);
    }

    public int PointCount => m_Points.Length;
    public Vector2 GetPoint(int index) => m_Points[index];

    public void SetPoints(ReadOnlySpan<Vector2> points)
    {
        if (m_Points.Length != points.Length) m_Points = new Vector2[points.Length];
        points.CopyTo(m_Points);
        m_Convex = Geometry2D.IsConvex(m_Points);
        EnsureWorldCapacity(m_Points.Length);
    }

    public PolygonCollider2D() : base(circle: false) { }

    internal override bool BuildWorldShape(in Affine2D world)
    {
        int n = m_Points.Length;
        EnsureWorldCapacity(n);
        var o = Offset;
        for (int i = 0; i < n; i++) m_World[i] = world.Apply(m_Points[i] + o);
        m_WorldCount = n;
        m_WorldConvex = m_Convex;
        return n >= 3 && BoxCollider2D.AllFinite(m_World, n);
    }

    protected internal override void OnCloned(Component source)
    {
        base.OnCloned(source);
        m_Points = (Vector2[])m_Points.Clone();
    }
}
