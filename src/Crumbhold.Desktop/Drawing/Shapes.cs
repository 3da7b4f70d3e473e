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

/// <summary>Colour conversion for the drawing (the shapes themselves are <see cref="ShapeField"/>s in <see cref="ShapeAtlas"/>).</summary>
public static class Shapes
{
    public static RColor ToRaylib(Engine.Color c) => new(
        (byte)(Math.Clamp(c.R, 0f, 1f) * 255f + 0.5f), (byte)(Math.Clamp(c.G, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.B, 0f, 1f) * 255f + 0.5f), (byte)(Math.Clamp(c.A, 0f, 1f) * 255f + 0.5f));
}
