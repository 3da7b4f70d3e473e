using System.Numerics;
using Crumbhold.Desktop.Text;
using Crumbhold.Engine;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using Material = Crumbhold.Engine.Material;
using Camera = Crumbhold.Engine.Camera;

namespace Crumbhold.Desktop.Drawing;

/// <summary>
/// Draws what the main camera sees: its background, then every world renderer back to front
/// (sprites as procedural shapes with colour, flips, brightness, flash and outline from their
/// material; particles; armatures as their slots' shapes; world text).
/// </summary>
public sealed class WorldRenderer : IDrawLayer
{
    private readonly TextRenderer m_Text;
    private readonly List<RenderItem> m_Items = new();
    private HostView m_View;
    private Vector2 m_Camera;
    private float m_PixelsPerUnit;

    public WorldRenderer(TextRenderer text) { m_Text = text; }

    public int Order => 0;

    public void Draw(HostView view)
    {
        var cam = Camera.Main;
        if (cam == null) return;
        Rlgl.DisableBackfaceCulling(); // mirrored shapes wind the other way
        m_View = view;
        var cp = cam.Transform.Position;
        m_Camera = new Vector2(cp.X, cp.Y);
        m_PixelsPerUnit = cam.OrthographicSize > 0 ? view.Height / (2f * cam.OrthographicSize) : 1f;
        Raylib.DrawRectangle((int)view.X, (int)view.Y, (int)view.Width, (int)view.Height, Shapes.ToRaylib(cam.BackgroundColor));

        RenderQueue.Collect(m_Items);
        for (int i = 0; i < m_Items.Count; i++)
        {
            switch (m_Items[i].Renderer)
            {
                case SpriteRenderer sr: DrawSprite(sr); break;
                case ParticleEmitter pe: DrawParticles(pe); break;
                case ArmatureComponent ac: DrawArmature(ac); break;
                case TextMesh tm: DrawText(tm); break;
            }
        }
    }

    /// <summary>World point to window pixels.</summary>
    public Vector2 ToWindow(Vector2 world) => new(
        m_View.X + m_View.Width * 0.5f + (world.X - m_Camera.X) * m_PixelsPerUnit,
        m_View.Y + m_View.Height * 0.5f - (world.Y - m_Camera.Y) * m_PixelsPerUnit);

    private bool OnScreen(Placement p)
    {
        float margin = Math.Abs(p.U.X) + Math.Abs(p.U.Y) + Math.Abs(p.V.X) + Math.Abs(p.V.Y);
        var c = p.Center;
        return c.X > m_View.X - margin && c.X < m_View.X + m_View.Width + margin
            && c.Y > m_View.Y - margin && c.Y < m_View.Y + m_View.Height + margin;
    }

    private void DrawSprite(SpriteRenderer sr)
    {
        var sprite = sr.Sprite;
        if (sprite == null) return;
        Span<Vector2> corners = stackalloc Vector2[4];
        if (!sr.GetWorldCorners(corners)) return;
        var o = ToWindow(corners[0]);
        var p = new Placement(o, ToWindow(corners[1]) - o, ToWindow(corners[3]) - o);
        if (!OnScreen(p)) return;
        DrawShape(sprite, p, sr.Color, sr.SharedMaterial);
    }

    private void DrawShape(Sprite sprite, Placement p, Engine.Color tint, Material? material) => SpritePainter.Paint(m_Text, sprite, p, tint, material);

    private void DrawParticles(ParticleEmitter pe)
    {
        var particles = pe.Particles;
        if (particles.Length == 0) return;
        bool local = pe.Space == ParticleSpace.Local;
        var t = pe.Transform;
        float scale = local ? Math.Abs(t.LossyScale.X) : 1f;
        var tint = pe.SharedMaterial != null && pe.SharedMaterial.HasProperty(Material.MULTIPLIER) ? pe.SharedMaterial.GetFloat(Material.MULTIPLIER, 1f) : 1f;
        for (int i = 0; i < particles.Length; i++)
        {
            ref readonly var q = ref particles[i];
            Vector2 world = q.Position;
            if (local) { var w = t.TransformPoint(new Vector3(q.Position, 0)); world = new Vector2(w.X, w.Y); }
            var at = ToWindow(world);
            float size = pe.SizeOf(q) * scale * m_PixelsPerUnit;
            if (size < 0.5f) continue;
            var c = pe.ColorOf(q);
            if (tint != 1f) c = new Engine.Color(c.R * tint, c.G * tint, c.B * tint, c.A);
            var rc = Shapes.ToRaylib(c);
            if (rc.A == 0) continue;
            if (pe.Shape == SpriteShape.Circle) Raylib.DrawCircleV(at, size * 0.5f, rc);
            else Shapes.Fill(pe.Shape, Placement.Square(at, size, q.Rotation), rc);
        }
    }

    private void DrawArmature(ArmatureComponent ac)
    {
        var slots = ac.Armature.Slots;
        for (int i = 0; i < slots.Count; i++)
        {
            if (!ac.GetDisplayPlacement(i, out var sprite, out var pos, out float rot, out var scale, out var color)) continue;
            // the sprite's rectangle around its pivot, scaled and turned, in world units
            float ppu = sprite.PixelsPerUnit;
            float x0 = -sprite.Pivot.X / ppu * scale.X, y0 = -sprite.Pivot.Y / ppu * scale.Y;
            float w = sprite.Rect.Width / ppu * scale.X, h = sprite.Rect.Height / ppu * scale.Y;
            float a = rot * MathF.PI / 180f, ca = MathF.Cos(a), sa = MathF.Sin(a);
            var origin = pos + new Vector2(x0 * ca - y0 * sa, x0 * sa + y0 * ca);
            var u = new Vector2(w * ca, w * sa);
            var v = new Vector2(-h * sa, h * ca);
            var o = ToWindow(origin);
            var p = new Placement(o, ToWindow(origin + u) - o, ToWindow(origin + v) - o);
            if (!OnScreen(p)) continue;
            DrawShape(sprite, p, color, slots[i].Material ?? ac.SharedMaterial);
        }
    }

    private void DrawText(TextMesh tm)
    {
        if (string.IsNullOrEmpty(tm.Text)) return;
        var t = tm.Transform;
        var wp = t.Position;
        float size = tm.Size * Math.Abs(t.LossyScale.Y) * m_PixelsPerUnit;
        if (size < 2f) return;
        var at = ToWindow(new Vector2(wp.X, wp.Y));
        var box = m_Text.Measure(tm.Text, size);
        float x = tm.Alignment switch { TextAlignment.Left => at.X, TextAlignment.Right => at.X - box.X, _ => at.X - box.X * 0.5f };
        if (x > m_View.X + m_View.Width || x + box.X < m_View.X || at.Y + box.Y < m_View.Y || at.Y - box.Y > m_View.Y + m_View.Height) return;
        int align = tm.Alignment switch { TextAlignment.Left => -1, TextAlignment.Right => 1, _ => 0 };
        m_Text.Draw(tm.Text, new Vector2(x, at.Y - box.Y * 0.5f), size, Shapes.ToRaylib(tm.Color), align);
    }
}
