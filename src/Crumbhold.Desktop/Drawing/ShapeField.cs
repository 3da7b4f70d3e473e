using System.Numerics;
using Crumbhold.Engine;

namespace Crumbhold.Desktop.Drawing;

/// <summary>
/// The signed distance from a point of a shape's unit square (u, v in 0..1, v up) to the shape's edge,
/// negative inside. Rounded shapes are measured in a box of their aspect (width / height) so their
/// corners stay circles; the other shapes are defined in the unit square and stretch with the sprite.
/// Only the sign and the direction of growth matter to the drawing, which finds the distance in
/// window pixels from the field's slope, so the units differ per shape. A value, its polygon made once
/// per shape: the atlas bakes a new aspect step of a rounded shape mid-play without allocating.
/// </summary>
public readonly struct ShapeField
{
    private const int HEART_POINTS = 96;
    private readonly SpriteShape m_Shape;
    private readonly float m_Aspect;
    private readonly Vector2[] m_Polygon;
    private static readonly Vector2[]?[] s_Polygons = new Vector2[Enum.GetValues<SpriteShape>().Length][];

    public ShapeField(SpriteShape shape, float aspect = 1f)
    {
        m_Shape = shape;
        m_Aspect = aspect > 0 && float.IsFinite(aspect) ? aspect : 1f;
        int i = (int)shape;
        m_Polygon = (uint)i < (uint)s_Polygons.Length ? s_Polygons[i] ??= PolygonOf(shape) : PolygonOf(shape);
    }

    /// <summary>Whether the shape's outline depends on the sprite's aspect (its corners are circles in pixels).</summary>
    public static bool HasAspect(SpriteShape shape) => shape == SpriteShape.RoundedBox || shape == SpriteShape.Capsule;

    /// <summary>The share of the shorter side the corners of a rounded shape take as their radius.</summary>
    public static float CornerShare(SpriteShape shape) => shape == SpriteShape.Capsule ? 0.5f : 0.25f;

    public float Distance(float u, float v)
    {
        switch (m_Shape)
        {
            case SpriteShape.Square:
                return Box(u - 0.5f, v - 0.5f, 0.5f, 0.5f, 0f);
            case SpriteShape.Circle:
                return new Vector2(u - 0.5f, v - 0.5f).Length() - 0.5f;
            case SpriteShape.Ring:
                return MathF.Abs(new Vector2(u - 0.5f, v - 0.5f).Length() - 0.4f) - 0.1f;
            case SpriteShape.RoundedBox:
            case SpriteShape.Capsule:
            {
                // in a box whose shorter side is 1
                float w = m_Aspect >= 1 ? m_Aspect : 1f, h = m_Aspect >= 1 ? 1f : 1f / m_Aspect;
                return Box((u - 0.5f) * w, (v - 0.5f) * h, w * 0.5f, h * 0.5f, CornerShare(m_Shape));
            }
            default:
                return Polygon(u, v);
        }
    }

    private static float Box(float x, float y, float hx, float hy, float r)
    {
        float qx = MathF.Abs(x) - hx + r, qy = MathF.Abs(y) - hy + r;
        float outside = new Vector2(MathF.Max(qx, 0), MathF.Max(qy, 0)).Length();
        return outside + MathF.Min(MathF.Max(qx, qy), 0) - r;
    }

    private float Polygon(float u, float v)
    {
        var p = new Vector2(u, v);
        var poly = m_Polygon;
        float best = float.MaxValue;
        bool inside = false;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
        {
            var a = poly[j];
            var b = poly[i];
            var e = b - a;
            var w = p - a;
            float t = Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0f, 1f);
            float d = (w - e * t).LengthSquared();
            if (d < best) best = d;
            if ((a.Y > v) != (b.Y > v) && u < a.X + (v - a.Y) / (b.Y - a.Y) * (b.X - a.X)) inside = !inside;
        }
        float dist = MathF.Sqrt(best);
        return inside ? -dist : dist;
    }

    private static Vector2[] PolygonOf(SpriteShape shape)
    {
        switch (shape)
        {
            case SpriteShape.Triangle: return Points(0, 0, 1, 0, 0.5f, 1);
            case SpriteShape.Diamond: return Points(0.5f, 0, 1, 0.5f, 0.5f, 1, 0, 0.5f);
            case SpriteShape.Hexagon:
            {
                var pts = new Vector2[6];
                for (int i = 0; i < 6; i++)
                {
                    float a = (90f + i * 60f) * MathF.PI / 180f;
                    pts[i] = new Vector2(0.5f + 0.5f * MathF.Cos(a), 0.5f + 0.5f * MathF.Sin(a));
                }
                return pts;
            }
            case SpriteShape.Star:
            {
                var pts = new Vector2[10];
                for (int i = 0; i < 10; i++)
                {
                    float r = (i & 1) == 0 ? 0.5f : 0.21f;
                    float a = (90f + i * 36f) * MathF.PI / 180f;
                    pts[i] = new Vector2(0.5f + r * MathF.Cos(a), 0.5f + r * MathF.Sin(a));
                }
                return pts;
            }
            case SpriteShape.Cross:
                return Points(0.35f, 0, 0.65f, 0, 0.65f, 0.35f, 1, 0.35f, 1, 0.65f, 0.65f, 0.65f, 0.65f, 1, 0.35f, 1, 0.35f, 0.65f, 0, 0.65f, 0, 0.35f, 0.35f, 0.35f);
            case SpriteShape.Arrow:
                return Points(0, 0.35f, 0.55f, 0.35f, 0.55f, 0.1f, 1, 0.5f, 0.55f, 0.9f, 0.55f, 0.65f, 0, 0.65f);
            case SpriteShape.Heart:
            {
                var pts = new Vector2[HEART_POINTS];
                for (int i = 0; i < HEART_POINTS; i++)
                {
                    float t = i * MathF.PI * 2f / HEART_POINTS;
                    float x = 16 * MathF.Pow(MathF.Sin(t), 3);
                    float y = 13 * MathF.Cos(t) - 5 * MathF.Cos(2 * t) - 2 * MathF.Cos(3 * t) - MathF.Cos(4 * t);
                    pts[i] = new Vector2(0.5f + x / 34f, 0.42f + y / 34f);
                }
                return pts;
            }
            default:
                return Points(0, 0, 1, 0, 1, 1, 0, 1);
        }
    }

    private static Vector2[] Points(params float[] xy)
    {
        var pts = new Vector2[xy.Length / 2];
        for (int i = 0; i < pts.Length; i++) pts[i] = new Vector2(xy[2 * i], xy[2 * i + 1]);
        return pts;
    }
}
