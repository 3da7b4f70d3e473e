using System.Numerics;

namespace Crumbhold.Engine;

/// <summary>An axis-aligned box in world space.</summary>
public readonly record struct Bounds2D(Vector2 Min, Vector2 Max)
{
    public Vector2 Center => (Min + Max) * 0.5f;
    public Vector2 Size => Max - Min;
    public Vector2 Extents => (Max - Min) * 0.5f;
    public bool Contains(Vector2 p) => p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y;
    public bool Intersects(Bounds2D o) => Min.X <= o.Max.X && o.Min.X <= Max.X && Min.Y <= o.Max.Y && o.Min.Y <= Max.Y;
}

/// <summary>
/// The separation of two colliders A and B. <see cref="Normal"/> is the unit direction in which
/// moving B increases the separation; <c>PointB − PointA = Normal × Distance</c>. A negative
/// distance is the depth of an overlap, and moving B by <c>Normal × −Distance</c> separates them.
/// </summary>
public readonly record struct ColliderDistance2D(float Distance, Vector2 PointA, Vector2 PointB, Vector2 Normal, bool IsValid)
{
    public bool IsOverlapped => IsValid && Distance < 0f;

    public static ColliderDistance2D Invalid => new(0f, Vector2.Zero, Vector2.Zero, Vector2.Zero, false);

    /// <summary>The same measurement seen from B.</summary>
    public ColliderDistance2D Swapped() => new(Distance, PointB, PointA, -Normal, IsValid);
}

/// <summary>2D affine map: x' = A·x + C·y + Tx, y' = B·x + D·y + Ty.</summary>
internal struct Affine2D
{
    public float A, B, C, D, Tx, Ty;

    public Vector2 Apply(Vector2 p) => new(A * p.X + C * p.Y + Tx, B * p.X + D * p.Y + Ty);

    /// <summary>The larger stretch of the two axes (circle radii scale by it).</summary>
    public float MaxAxisScale => MathF.Max(MathF.Sqrt(A * A + B * B), MathF.Sqrt(C * C + D * D));

    /// <summary>World map of a transform, composed up its parent chain.</summary>
    public static Affine2D Of(Transform t) => Of(t, t.Parent);

    /// <summary>World map of a transform whose parent is known.</summary>
    public static Affine2D Of(Transform t, Transform? parent)
    {
        var m = Local(t);
        for (var p = parent; p != null; p = p.Parent) m = Compose(Local(p), m);
        return m;
    }

    private static Affine2D Local(Transform t)
    {
        var s = t.LocalScale;
        var pos = t.LocalPosition;
        t.LocalSinCos(out float sn, out float c);
        return new Affine2D { A = c * s.X, B = sn * s.X, C = -sn * s.Y, D = c * s.Y, Tx = pos.X, Ty = pos.Y };
    }

    // outer ∘ inner
    private static Affine2D Compose(in Affine2D o, in Affine2D i) => new()
    {
        A = o.A * i.A + o.C * i.B,
        B = o.B * i.A + o.D * i.B,
        C = o.A * i.C + o.C * i.D,
        D = o.B * i.C + o.D * i.D,
        Tx = o.A * i.Tx + o.C * i.Ty + o.Tx,
        Ty = o.B * i.Tx + o.D * i.Ty + o.Ty,
    };
}
