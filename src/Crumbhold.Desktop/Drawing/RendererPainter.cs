/*
 * Turns engine renderers into window-pixel shapes in two stages: a mapping is built once for a
 * camera or canvas, then handed to Paint with each renderer. Paint picks the method by the
 * renderer's type; that method works out positions in the space's own units and converts them with
 * ToWindow. Sprites and armature parts become a corner plus two edge vectors and are dropped early
 * when Shows rejects them, while text tests its measured box itself. The painter holds only the
 * text renderer between calls, so what overlaps what follows the order in which the caller paints.
 */
using System.Numerics;
using Crumbhold.Desktop.Text;
using Crumbhold.Engine;
using Raylib_cs;
using Material = Crumbhold.Engine.Material;

namespace Crumbhold.Desktop.Drawing;

/// <summary>
/// How a space of units maps onto the window: window = <see cref="Origin"/> + (x, -y) x
/// <see cref="PixelsPerUnit"/> (y up in the space, down in the window), clipped to <see cref="Clip"/>.
/// The world camera gives one; an interface canvas gives another.
/// </summary>
public readonly record struct ViewMapping(Vector2 Origin, float PixelsPerUnit, HostView Clip)
{
    /// <summary>
    /// With Origin (270, 480) and 48 pixels per unit, the point (1, 2) lands at (318, 384): a
    /// larger y moves up the window.
    /// </summary>
    public Vector2 ToWindow(Vector2 p) => new(Origin.X + p.X * PixelsPerUnit, Origin.Y - p.Y * PixelsPerUnit);

    /// <summary>The mapping of an orthographic camera centred on <paramref name="camera"/> filling <paramref name="view"/>.</summary>
    public static ViewMapping ForCamera(HostView view, Vector2 camera, float orthographicSize)
    {
        // The orthographic size is half the view's height in units: 960 pixels at size 10 give 960
        // / 20 = 48 pixels per unit. A size of zero or less falls back to 1, which avoids dividing
        // by zero.
        float ppu = orthographicSize > 0 ? view.Height / (2f * orthographicSize) : 1f;
        var center = new Vector2(view.X + view.Width * 0.5f, view.Y + view.Height * 0.5f);
        // Origin is where the space's (0, 0) lands, chosen so that the camera's own position maps
        // to the view's centre.
        return new ViewMapping(new Vector2(center.X - camera.X * ppu, center.Y + camera.Y * ppu), ppu, view);
    }

    public bool Shows(Placement p)
    {
        // Half this sum already reaches the furthest corner from the centre at any rotation, so
        // the test may keep a shape just outside the clip but does not drop a visible one.
        float margin = Math.Abs(p.U.X) + Math.Abs(p.U.Y) + Math.Abs(p.V.X) + Math.Abs(p.V.Y);
        var c = p.Center;
        return c.X > Clip.X - margin && c.X < Clip.X + Clip.Width + margin && c.Y > Clip.Y - margin && c.Y < Clip.Y + Clip.Height + margin;
    }
}

/// <summary>
/// Draws the engine's renderers through a <see cref="ViewMapping"/>: sprites, particles, armatures
/// and text. The world layer uses it with the camera's mapping; the interface can use it for
/// armatures and particles shown inside menus.
/// </summary>
public sealed class RendererPainter
{
    private readonly TextRenderer m_Text;

    public RendererPainter(TextRenderer text) { m_Text = text; }

    public void Paint(Engine.Renderer r, in ViewMapping map)
    {
        // A renderer of another type matches no case and draws nothing.
        switch (r)
        {
            case SpriteRenderer sr: PaintSprite(sr, map); break;
            case ParticleEmitter pe: PaintParticles(pe, map); break;
            case ArmatureComponent ac: PaintArmature(ac, map); break;
            case TextMesh tm: PaintText(tm, map); break;
        }
    }

    public void PaintSprite(SpriteRenderer sr, in ViewMapping map)
    {
        var sprite = sr.Sprite;
        if (sprite == null) return;
        Span<Vector2> corners = stackalloc Vector2[4];
        if (!sr.GetWorldCorners(corners)) return;
        var o = map.ToWindow(corners[0]);
        // Corners 1 and 3 are the neighbours of corner 0; subtracting the mapped corner leaves
        // pure edge vectors, and corner 2 follows from them.
        var p = new Placement(o, map.ToWindow(corners[1]) - o, map.ToWindow(corners[3]) - o);
        if (!map.Shows(p)) return;
        SpritePainter.Paint(m_Text, sprite, p, sr.Color, sr.SharedMaterial);
    }

    public void PaintParticles(ParticleEmitter pe, in ViewMapping map)
    {
        var particles = pe.Particles;
        if (particles.Length == 0) return;
        bool local = pe.Space == ParticleSpace.Local;
        var t = pe.Transform;
        // Local particles grow with the emitter's horizontal scale, made positive so that a
        // mirrored emitter keeps a valid size.
        float scale = local ? Math.Abs(t.LossyScale.X) : 1f;
        var mat = pe.SharedMaterial;
        float brightness = mat != null && mat.HasProperty(Material.MULTIPLIER) ? mat.GetFloat(Material.MULTIPLIER, 1f) : 1f;
        for (int i = 0; i < particles.Length; i++)
        {
            ref readonly var q = ref particles[i];
            Vector2 world = q.Position;
            if (local) { var w = t.TransformPoint(new Vector3(q.Position, 0)); world = new Vector2(w.X, w.Y); }
            var at = map.ToWindow(world);
            float size = pe.SizeOf(q) * scale * map.PixelsPerUnit;
            if (size < 0.5f) continue;
            var c = pe.ColorOf(q);
            if (brightness != 1f) c = new Engine.Color(c.R * brightness, c.G * brightness, c.B * brightness, c.A);
            var rc = Shapes.ToRaylib(c);
            // Tested after conversion to bytes, so a faint alpha that became 0 is skipped too.
            if (rc.A == 0) continue;
            SpriteBatch.Shape(pe.Shape, Placement.Square(at, size, q.Rotation), rc, default, 0f);
        }
    }

    public void PaintArmature(ArmatureComponent ac, in ViewMapping map)
    {
        var slots = ac.Armature.Slots;
        for (int i = 0; i < slots.Count; i++)
        {
            if (!ac.GetDisplayPlacement(i, out var sprite, out var pos, out float rot, out var scale, out var color)) continue;
            // the sprite's rectangle around its pivot, scaled and turned
            float ppu = sprite.PixelsPerUnit;
            // The pivot is in sprite pixels: 64 wide, pivot 32, 32 pixels per unit and scale 1
            // give x0 = -1 and w = 2, a span of -1 to 1 around the slot's position.
            float x0 = -sprite.Pivot.X / ppu * scale.X, y0 = -sprite.Pivot.Y / ppu * scale.Y;
            float w = sprite.Rect.Width / ppu * scale.X, h = sprite.Rect.Height / ppu * scale.Y;
            float a = rot * MathF.PI / 180f, ca = MathF.Cos(a), sa = MathF.Sin(a);
            var origin = pos + new Vector2(x0 * ca - y0 * sa, x0 * sa + y0 * ca);
            var u = new Vector2(w * ca, w * sa);
            var v = new Vector2(-h * sa, h * ca);
            var o = map.ToWindow(origin);
            var p = new Placement(o, map.ToWindow(origin + u) - o, map.ToWindow(origin + v) - o);
            if (!map.Shows(p)) continue;
            // A slot's own material wins over the one shared by the armature.
            SpritePainter.Paint(m_Text, sprite, p, color, slots[i].Material ?? ac.SharedMaterial);
        }
    }

    public void PaintText(TextMesh tm, in ViewMapping map)
    {
        if (string.IsNullOrEmpty(tm.Text)) return;
        var t = tm.Transform;
        var wp = t.Position;
        float size = tm.Size * Math.Abs(t.LossyScale.Y) * map.PixelsPerUnit;
        if (size < 2f) return;
        var at = map.ToWindow(new Vector2(wp.X, wp.Y));
        var box = m_Text.Measure(tm.Text, size);
        // x becomes the box's left edge: for an anchor at 270 and a box 100 wide it is 270, 170 or
        // 220 for left, right or any other alignment.
        float x = tm.Alignment switch { TextAlignment.Left => at.X, TextAlignment.Right => at.X - box.X, _ => at.X - box.X * 0.5f };
        var clip = map.Clip;
        if (x > clip.X + clip.Width || x + box.X < clip.X || at.Y + box.Y < clip.Y || at.Y - box.Y > clip.Y + clip.Height) return;
        int align = tm.Alignment switch { TextAlignment.Left => -1, TextAlignment.Right => 1, _ => 0 };
        m_Text.Draw(tm.Text, new Vector2(x, at.Y - box.Y * 0.5f), size, Shapes.ToRaylib(tm.Color), align);
    }
}
