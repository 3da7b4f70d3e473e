using System.Numerics;
using Crumbhold.Engine;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Crumbhold.Desktop.Drawing;

/// <summary>
/// A parallelogram in window pixels: a shape's unit square (u, v in 0..1, v up) placed by its
/// bottom-left corner and the two edge vectors. Rotation, scale and mirroring all live in it.
/// </summary>
public readonly record struct Placement(Vector2 Origin, Vector2 U, Vector2 V)
{
    public Vector2 At(float u, float v) => Origin + U * u + V * v;
    public Vector2 Center => Origin + (U + V) * 0.5f;
    public float Width => U.Length();
    public float Height => V.Length();

    /// <summary>An upright square of <paramref name="size"/> pixels centred on a window point, turned by <paramref name="degrees"/> (counter-clockwise on screen).</summary>
    public static Placement Square(Vector2 center, float size, float degrees = 0)
    {
        float a = degrees * MathF.PI / 180f;
        var u = new Vector2(MathF.Cos(a), -MathF.Sin(a)) * size;
        var v = new Vector2(MathF.Sin(a), MathF.Cos(a)) * -size;
        return new Placement(center - (u + v) * 0.5f, u, v);
    }
}

/// <summary>Draws the procedural sprite shapes with raylib primitives. Reuses its point buffers: no allocation per draw.</summary>
public static unsafe class Shapes
{
    private const int ARC_STEPS = 8;
    private const int CIRCLE_STEPS = 40;
    private static readonly Vector2[] s_Unit = new Vector2[128];
    private static readonly Vector2[] s_Window = new Vector2[130];
    private static readonly Vector2[] s_Strip = new Vector2[2 * (CIRCLE_STEPS + 1)];

    public static RColor ToRaylib(Engine.Color c) => new(
        (byte)(Math.Clamp(c.R, 0f, 1f) * 255f + 0.5f), (byte)(Math.Clamp(c.G, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.B, 0f, 1f) * 255f + 0.5f), (byte)(Math.Clamp(c.A, 0f, 1f) * 255f + 0.5f));

    public static void Fill(SpriteShape shape, Placement p, RColor color)
    {
        if (color.A == 0) return;
        if (shape == SpriteShape.Ring) { Ring(p, color); return; }
        int n = Outline(shape, p, out var center);
        if (n < 3) return;
        s_Window[0] = p.At(center.X, center.Y);
        for (int i = 0; i < n; i++) s_Window[i + 1] = p.At(s_Unit[i].X, s_Unit[i].Y);
        s_Window[n + 1] = s_Window[1];
        fixed (Vector2* pts = s_Window) Raylib.DrawTriangleFan(pts, n + 2, color);
    }

    public static void Stroke(SpriteShape shape, Placement p, float thickness, RColor color)
    {
        if (color.A == 0 || thickness <= 0) return;
        int n = Outline(shape, p, out _);
        for (int i = 0; i < n; i++)
        {
            var a = s_Unit[i];
            var b = s_Unit[(i + 1) % n];
            Raylib.DrawLineEx(p.At(a.X, a.Y), p.At(b.X, b.Y), thickness, color);
        }
        if (shape == SpriteShape.Ring)
        {
            int m = Ellipse(0.5f, 0.5f, 0.3f, 0.3f, 0);
            for (int i = 0; i < m; i++)
            {
                var a = s_Unit[i];
                var b = s_Unit[(i + 1) % m];
                Raylib.DrawLineEx(p.At(a.X, a.Y), p.At(b.X, b.Y), thickness, color);
            }
        }
    }

    private static void Ring(Placement p, RColor color)
    {
        for (int i = 0; i <= CIRCLE_STEPS; i++)
        {
            float a = i * MathF.PI * 2f / CIRCLE_STEPS;
            float c = MathF.Cos(a), s = MathF.Sin(a);
            s_Strip[2 * i] = p.At(0.5f + 0.5f * c, 0.5f + 0.5f * s);
            s_Strip[2 * i + 1] = p.At(0.5f + 0.3f * c, 0.5f + 0.3f * s);
        }
        fixed (Vector2* pts = s_Strip) Raylib.DrawTriangleStrip(pts, s_Strip.Length, color);
    }

    /// <summary>Fills <see cref="s_Unit"/> with the shape's outline in unit space; answers the point count and a centre that sees every point.</summary>
    private static int Outline(SpriteShape shape, Placement p, out Vector2 center)
    {
        center = new Vector2(0.5f, 0.5f);
        float aspect = p.Height > 0 ? p.Width / p.Height : 1f;
        switch (shape)
        {
            case SpriteShape.Circle:
            case SpriteShape.Ring:
                return Ellipse(0.5f, 0.5f, 0.5f, 0.5f, 0);
            case SpriteShape.Triangle:
                return Points(0, 0, 1, 0, 0.5f, 1);
            case SpriteShape.Diamond:
                return Points(0.5f, 0, 1, 0.5f, 0.5f, 1, 0, 0.5f);
            case SpriteShape.Hexagon:
                return Regular(6, 0.5f, 90f);
            case SpriteShape.Star:
            {
                for (int i = 0; i < 10; i++)
                {
                    float r = (i & 1) == 0 ? 0.5f : 0.21f;
                    float a = (90f + i * 36f) * MathF.PI / 180f;
                    s_Unit[i] = new Vector2(0.5f + r * MathF.Cos(a), 0.5f + r * MathF.Sin(a));
                }
                return 10;
            }
            case SpriteShape.RoundedBox:
                return Rounded(aspect, 0.25f);
            case SpriteShape.Capsule:
                return Rounded(aspect, 0.5f);
            case SpriteShape.Cross:
                return Points(0.35f, 0, 0.65f, 0, 0.65f, 0.35f, 1, 0.35f, 1, 0.65f, 0.65f, 0.65f, 0.65f, 1, 0.35f, 1, 0.35f, 0.65f, 0, 0.65f, 0, 0.35f, 0.35f, 0.35f);
            case SpriteShape.Arrow:
                return Points(0, 0.35f, 0.55f, 0.35f, 0.55f, 0.1f, 1, 0.5f, 0.55f, 0.9f, 0.55f, 0.65f, 0, 0.65f);
            case SpriteShape.Heart:
            {
                center = new Vector2(0.5f, 0.45f);
                int n = 0;
                for (int i = 0; i < 32; i++)
                {
                    float t = i * MathF.PI * 2f / 32f;
                    float x = 16 * MathF.Pow(MathF.Sin(t), 3);
                    float y = 13 * MathF.Cos(t) - 5 * MathF.Cos(2 * t) - 2 * MathF.Cos(3 * t) - MathF.Cos(4 * t);
                    s_Unit[n++] = new Vector2(0.5f + x / 34f, 0.42f + y / 34f);
                }
                return n;
            }
            default:
                return Points(0, 0, 1, 0, 1, 1, 0, 1);
        }
    }

    private static int Points(params ReadOnlySpan<float> xy)
    {
        int n = xy.Length / 2;
        for (int i = 0; i < n; i++) s_Unit[i] = new Vector2(xy[2 * i], xy[2 * i + 1]);
        return n;
    }

    private static int Regular(int sides, float r, float startDegrees)
    {
        for (int i = 0; i < sides; i++)
        {
            float a = (startDegrees + i * 360f / sides) * MathF.PI / 180f;
            s_Unit[i] = new Vector2(0.5f + r * MathF.Cos(a), 0.5f + r * MathF.Sin(a));
        }
        return sides;
    }

    private static int Ellipse(float cx, float cy, float rx, float ry, int start)
    {
        for (int i = 0; i < CIRCLE_STEPS; i++)
        {
            float a = i * MathF.PI * 2f / CIRCLE_STEPS;
            s_Unit[start + i] = new Vector2(cx + rx * MathF.Cos(a), cy + ry * MathF.Sin(a));
        }
        return start + CIRCLE_STEPS;
    }

    /// <summary>A box with corners rounded by <paramref name="radius"/> of its shorter side, round in pixels whatever the aspect.</summary>
    private static int Rounded(float aspect, float radius)
    {
        // radius in unit space along u and v so the corners are circles on screen
        float ru = aspect >= 1 ? radius / aspect : radius;
        float rv = aspect >= 1 ? radius : radius * aspect;
        int n = 0;
        Span<Vector2> corners = stackalloc Vector2[4];
        corners[0] = new Vector2(1 - ru, 1 - rv); corners[1] = new Vector2(ru, 1 - rv);
        corners[2] = new Vector2(ru, rv); corners[3] = new Vector2(1 - ru, rv);
        for (int c = 0; c < 4; c++)
        {
            for (int i = 0; i <= ARC_STEPS; i++)
            {
                float a = (c * 90f + i * 90f / ARC_STEPS) * MathF.PI / 180f;
                s_Unit[n++] = new Vector2(corners[c].X + ru * MathF.Cos(a), corners[c].Y + rv * MathF.Sin(a));
            }
        }
        return n;
    }
}
