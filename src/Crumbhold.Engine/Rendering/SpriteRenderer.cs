using System.Numerics;

namespace Crumbhold.Engine;

/// <summary>Draws a sprite at its object's transform, tinted, optionally mirrored about its pivot.</summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }

    /// <summary>World-space corners of the drawn sprite, in order bottom-left, bottom-right, top-right, top-left; false without a sprite.</summary>
    public bool GetWorldCorners(Span<Vector2> corners)
    {
        var s = Sprite;
        if (s == null || corners.Length < 4) return false;
        float ppu = s.PixelsPerUnit;
        float x0 = -s.Pivot.X / ppu, y0 = -s.Pivot.Y / ppu;
        float x1 = (s.Rect.Width - s.Pivot.X) / ppu, y1 = (s.Rect.Height - s.Pivot.Y) / ppu;
        if (FlipX) (x0, x1) = (-x1, -x0);
        if (FlipY) (y0, y1) = (-y1, -y0);
        var t = Transform;
        corners[0] = ToWorld(t, x0, y0);
        corners[1] = ToWorld(t, x1, y0);
        corners[2] = ToWorld(t, x1, y1);
        corners[3] = ToWorld(t, x0, y1);
        return true;
    }

    private static Vector2 ToWorld(Transform t, float x, float y)
    {
        var p = t.TransformPoint(new Vector3(x, y, 0));
        return new Vector2(p.X, p.Y);
    }
}
