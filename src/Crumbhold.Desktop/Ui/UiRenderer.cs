using System.Numerics;
using Crumbhold.Desktop.Drawing;
using Crumbhold.Desktop.Text;
using Crumbhold.Engine;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using RImage = Raylib_cs.Image;

namespace Crumbhold.Desktop.Ui;

/// <summary>
/// Draws the UI layer's draw list over the world: every quad through one atlas (a cell per shape,
/// a white block for plain colour, the inline icon sheet), batched by rlgl while the texture stays
/// the same; shapes that must repeat (raw images) have textures of their own; text goes through the
/// host's font. Clip rectangles become scissor boxes. Also installs the font's metrics for layout.
/// </summary>
public sealed class UiRenderer : IDrawLayer, IDisposable
{
    private const int CELL = 128, PAD = 3, ICON_CELL = 64;
    private static readonly int SHAPES = Enum.GetValues<SpriteShape>().Length;

    private readonly TextRenderer m_Text;
    private Texture2D m_Atlas;
    private RImage m_AtlasImage;
    private bool m_Built;
    private int m_AtlasW, m_AtlasH;
    private readonly Dictionary<SpriteShape, Texture2D> m_Raw = new();
    private HostView m_View;
    private int m_AtlasBuilds;

    public int Order => 100;
    /// <summary>Milliseconds the last frame's UI took to build and submit (not counting the GPU).</summary>
    public static double LastDrawMs { get; private set; }
    private readonly System.Diagnostics.Stopwatch m_Clock = new();

    public UiRenderer(TextRenderer text)
    {
        m_Text = text;
        UiFont.Measure = (span, size, bold) => m_Text.MeasureLine(span, size) * (bold ? 1.05f : 1f);
        UiFont.TextShown += s => m_Text.Note(s);
    }

    public void Draw(HostView view)
    {
        m_Clock.Restart();
        m_View = view;
        if (!m_Built) Build();
        if (m_Text.AtlasBuilds != m_AtlasBuilds) { m_AtlasBuilds = m_Text.AtlasBuilds; UiFont.MetricsChanged(); }
        var dl = UiSystem.BuildDrawList();
        Rlgl.DisableBackfaceCulling();
        bool clipped = false; UiRect clip = default;
        var cmds = dl.Commands;
        for (int i = 0; i < cmds.Count; i++)
        {
            var c = cmds[i];
            if (c.Clipped != clipped || (c.Clipped && c.Clip != clip))
            {
                Rlgl.DrawRenderBatchActive();
                if (c.Clipped) Scissor(c.Clip); else Scissor(new UiRect(0, 0, view.Width, view.Height));
                clipped = c.Clipped; clip = c.Clip;
            }
            if (c.Kind == UiDrawKind.Quads) DrawQuads(dl, c);
            else DrawRun(c);
        }
        Rlgl.DrawRenderBatchActive();
        Scissor(new UiRect(0, 0, view.Width, view.Height));
        Rlgl.SetTexture(0);
        LastDrawMs = m_Clock.Elapsed.TotalMilliseconds;
    }

    private void Scissor(UiRect r)
    {
        var v = m_View;
        float x0 = MathF.Max(0, r.X), y0 = MathF.Max(0, r.Y);
        float x1 = MathF.Min(v.Width, r.XMax), y1 = MathF.Min(v.Height, r.YMax);
        Raylib.EndScissorMode();
        Raylib.BeginScissorMode((int)(v.X + x0), (int)(v.Y + v.Height - y1), (int)MathF.Max(0, x1 - x0), (int)MathF.Max(0, y1 - y0));
    }

    private void DrawQuads(UiDrawList dl, in UiDrawCommand c)
    {
        // map the section's 0..1 texture coordinates into a region of a texture
        uint tex; Vector2 uv0, uvSize;
        if (c.Texture == UiMesh.ICONS)
        {
            tex = m_Atlas.Id; uv0 = new Vector2(0, (float)(CELL * 2) / m_AtlasH); uvSize = new Vector2(ICON_CELL * 4f / m_AtlasW, ICON_CELL * 4f / m_AtlasH);
        }
        else if (UiSprites.TryParseKey(c.Texture, out var shape, out bool raw))
        {
            if (raw) { tex = RawTexture(shape).Id; uv0 = Vector2.Zero; uvSize = Vector2.One; }
            else
            {
                int col = (int)shape % 8, row = (int)shape / 8;
                tex = m_Atlas.Id;
                uv0 = new Vector2((col * CELL + PAD) / (float)m_AtlasW, (row * CELL + PAD) / (float)m_AtlasH);
                uvSize = new Vector2((CELL - 2 * PAD) / (float)m_AtlasW, (CELL - 2 * PAD) / (float)m_AtlasH);
            }
        }
        else
        {
            // plain colour: the middle of the white block
            tex = m_Atlas.Id;
            uv0 = new Vector2((CELL * 7 + CELL / 2f) / m_AtlasW, (CELL * 3 + CELL / 2f) / m_AtlasH);
            uvSize = Vector2.Zero;
        }
        var verts = dl.Vertices;
        var v = m_View;
        for (int q = c.Start; q + 3 < c.Start + c.Count; q += 4)
        {
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.SetTexture(tex);
            Rlgl.Begin(DrawMode.Quads);
            for (int k = 0; k < 4; k++)
            {
                var vert = verts[q + k];
                var col = Shapes.ToRaylib(vert.Color);
                Rlgl.Color4ub(col.R, col.G, col.B, col.A);
                // atlas rows run top-down, UV v runs bottom-up
                Rlgl.TexCoord2f(uv0.X + vert.Uv.X * uvSize.X, uv0.Y + (1f - vert.Uv.Y) * uvSize.Y);
                Rlgl.Vertex2f(v.X + vert.Position.X, v.Y + v.Height - vert.Position.Y);
            }
            Rlgl.End();
        }
    }

    private void DrawRun(in UiDrawCommand c)
    {
        var run = c.Run;
        if (run.Text == null || run.Text.Length == 0 || run.Color.A <= 0.001f) return;
        float size = run.Size * c.Scale;
        if (size < 1f) return;
        var v = m_View;
        // the run's position is the top of its glyph box; the font centres glyphs in a taller line box
        var top = new Vector2(v.X + c.Position.X, v.Y + v.Height - c.Position.Y - (TextRenderer.LineHeight(size) - size) * 0.5f);
        var color = Shapes.ToRaylib(run.Color);
        m_Text.DrawLine(run.Text, top, size, color);
        if (run.Bold) m_Text.DrawLine(run.Text, top + new Vector2(MathF.Max(1f, size / 28f), 0), size, color);
    }

    // --- the atlas ----------------------------------------------------------------------------

    private void Build()
    {
        m_Built = true;
        m_AtlasW = CELL * 8; m_AtlasH = CELL * 4;
        var target = Raylib.LoadRenderTexture(m_AtlasW, m_AtlasH);
        // the host's scissor box would cut the atlas to the window's size
        Rlgl.DrawRenderBatchActive();
        Raylib.EndScissorMode();
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(new RColor(255, 255, 255, 0));
        Rlgl.DisableBackfaceCulling();
        for (int i = 0; i < SHAPES; i++)
        {
            int col = i % 8, row = i / 8;
            var p = new Placement(new Vector2(col * CELL + PAD, row * CELL + CELL - PAD), new Vector2(CELL - 2 * PAD, 0), new Vector2(0, -(CELL - 2 * PAD)));
            Shapes.Fill((SpriteShape)i, p, RColor.White);
        }
        // white block for plain colour
        Raylib.DrawRectangle(CELL * 7, CELL * 3, CELL, CELL, RColor.White);
        DrawIcons(new Vector2(0, CELL * 2));
        Raylib.EndTextureMode();
        Scissor(new UiRect(0, 0, m_View.Width, m_View.Height));
        m_AtlasImage = Raylib.LoadImageFromTexture(target.Texture);
        Raylib.ImageFlipVertical(ref m_AtlasImage);
        Raylib.UnloadRenderTexture(target);
        m_Atlas = Raylib.LoadTextureFromImage(m_AtlasImage);
        Raylib.SetTextureFilter(m_Atlas, TextureFilter.Bilinear);
    }

    // sixteen small symbols in a 4 x 4 sheet: a shape and a colour each
    private static readonly (SpriteShape shape, RColor color)[] ICONS =
    {
        (SpriteShape.Hexagon, new RColor(120, 170, 255, 255)), (SpriteShape.Heart, new RColor(255, 90, 110, 255)),
        (SpriteShape.Star, new RColor(255, 210, 80, 255)), (SpriteShape.Diamond, new RColor(90, 220, 230, 255)),
        (SpriteShape.Arrow, new RColor(160, 255, 140, 255)), (SpriteShape.Cross, new RColor(255, 140, 60, 255)),
        (SpriteShape.Circle, new RColor(255, 230, 120, 255)), (SpriteShape.Triangle, new RColor(230, 120, 255, 255)),
        (SpriteShape.Ring, new RColor(140, 220, 160, 255)), (SpriteShape.Capsule, new RColor(255, 170, 200, 255)),
        (SpriteShape.RoundedBox, new RColor(200, 200, 210, 255)), (SpriteShape.Square, new RColor(170, 120, 80, 255)),
        (SpriteShape.Star, new RColor(255, 120, 255, 255)), (SpriteShape.Hexagon, new RColor(255, 200, 120, 255)),
        (SpriteShape.Diamond, new RColor(255, 255, 255, 255)), (SpriteShape.Heart, new RColor(120, 255, 200, 255)),
    };

    private static void DrawIcons(Vector2 origin)
    {
        for (int n = 0; n < 16; n++)
        {
            int col = n % 4, row = n / 4;
            var p = new Placement(origin + new Vector2(col * ICON_CELL + 6, row * ICON_CELL + ICON_CELL - 6), new Vector2(ICON_CELL - 12, 0), new Vector2(0, -(ICON_CELL - 12)));
            Shapes.Fill(ICONS[n].shape, p, ICONS[n].color);
        }
    }

    private Texture2D RawTexture(SpriteShape shape)
    {
        if (m_Raw.TryGetValue(shape, out var t)) return t;
        int i = (int)shape, col = i % 8, row = i / 8;
        var cell = Raylib.ImageFromImage(m_AtlasImage, new Rectangle(col * CELL, row * CELL, CELL, CELL));
        t = Raylib.LoadTextureFromImage(cell);
        Raylib.UnloadImage(cell);
        Raylib.SetTextureWrap(t, TextureWrap.Repeat);
        Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
        m_Raw[shape] = t;
        return t;
    }

    public void Dispose()
    {
        if (!m_Built) return;
        foreach (var t in m_Raw.Values) Raylib.UnloadTexture(t);
        Raylib.UnloadTexture(m_Atlas);
        Raylib.UnloadImage(m_AtlasImage);
        m_Built = false;
    }
}
