using System.Numerics;
using Crumbhold.Desktop.Text;
using Crumbhold.Engine;
using Material = Crumbhold.Engine.Material;

namespace Crumbhold.Desktop.Drawing;

/// <summary>
/// Paints a sprite into a window-space placement the way the world and the interface both show
/// sprites: its shape in its colour times the tint, brightened by "_multiplier", flashed toward
/// white by "_hint_range", outlined by "_lineColor" (or the sprite's own outline), with its icon text.
/// </summary>
public static class SpritePainter
{
    public static void Paint(TextRenderer text, Sprite sprite, Placement p, Engine.Color tint, Material? material)
    {
        var color = sprite.Color * tint;
        var outline = sprite.OutlineColor;
        if (material != null && material.HasValues)
        {
            if (material.TryGetFloat(Material.MULTIPLIER, out float m))
                color = new Engine.Color(color.R * m, color.G * m, color.B * m, color.A);
            if (material.TryGetFloat(Material.HINT_RANGE, out float flash) && flash > 0)
                color = Engine.Color.Lerp(color, Engine.Color.White.WithAlpha(color.A), flash);
            if (material.TryGetColor(Material.LINE_COLOR, out var line) && line.A > 0) outline = line;
        }
        float minSide = Math.Min(p.Width, p.Height);
        // one quad of the shape atlas: the fill and its outline together
        SpriteBatch.Shape(sprite.Shape, p, Shapes.ToRaylib(color), Shapes.ToRaylib(outline), Math.Max(1.5f, minSide * 0.06f));
        if (!string.IsNullOrEmpty(sprite.Icon) && minSide >= 6)
        {
            float size = minSide * 0.6f;
            var box = text.Measure(sprite.Icon, size);
            var c = p.Center;
            text.Draw(sprite.Icon, new Vector2(c.X - box.X * 0.5f, c.Y - box.Y * 0.5f), size,
                Shapes.ToRaylib(sprite.IconColor.WithAlpha(sprite.IconColor.A * color.A)), 0);
        }
    }
}
