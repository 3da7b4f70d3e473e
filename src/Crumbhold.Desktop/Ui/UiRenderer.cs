using System.Numerics;
using Crumbhold.Desktop.Drawing;
using Crumbhold.Desktop.Text;
using Crumbhold.Engine;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Crumbhold.Desktop.Ui;

/// <summary>
/// Draws the UI layer's draw list over the world through <see cref="SpriteBatch"/>: shapes from the distance
/// cells of the shared <see cref="ShapeAtlas"/> (so rounded panels keep smooth corners at any size), plain
/// colour from its white block, inline icons from its icon sheet, text from its glyph rows; shapes that must
/// repeat (raw images) have textures of their own, drawn through raylib's batch. Clip rectangles become
/// scissor boxes. Also installs the font's metrics for layout.
/// </summary>
public sealed class UiRenderer : IDrawLayer, IDisposable
{
    private const int RAW_SIDE = 128;

    private readonly TextRenderer m_Text;
    private readonly RendererPainter m_Painter;
    private readonly List<Engine.Renderer> m_Renderers = new();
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
        m_Painter = new RendererPainter(text);
        UiFont.Measure = (span, size, bold) => m_Text.MeasureLine(span, size) * (bold ? 1.05f : 1f);
        UiFont.TextShown += s => m_Text.Note(s);
    }

    // the frame's draw list, built when the host asks whether it covers the view, and where its drawing starts
    private UiDrawList? m_List;
    private int m_FromCommand, m_FromVertex;

    public bool CoversView(HostView view)
    {
        Prepare(view);
        return m_FromCommand > 0 || m_FromVertex >= 0;
    }

    private void Prepare(HostView view)
    {
        if (m_List != null) return;
        m_Clock.Restart();
        m_View = view;
        if (m_Text.AtlasBuilds != m_AtlasBuilds) { m_AtlasBuilds = m_Text.AtlasBuilds; UiFont.MetricsChanged(); }
        m_List = UiSystem.BuildDrawList();
        FindCover(m_List, view);
        m_PrepareMs = m_Clock.Elapsed.TotalMilliseconds;
    }

    // the list's building, apart from the layers drawn between it and this layer's drawing
    private double m_PrepareMs;

    /// <summary>
    /// The last opaque plain quad that fills the whole view (a page's ground) hides everything drawn before
    /// it: drawing starts at it. Without one, at the start (<see cref="m_FromVertex"/> -1).
    /// </summary>
    private void FindCover(UiDrawList dl, HostView view)
    {
        m_FromCommand = 0; m_FromVertex = -1;
        var cmds = dl.Commands;
        var verts = dl.Vertices;
        for (int i = cmds.Count - 1; i >= 0; i--)
        {
            var c = cmds[i];
            if (c.Kind != UiDrawKind.Quads || c.Texture == UiMesh.ICONS || UiSprites.TryParseKey(c.Texture, out _, out _)) continue;
            if (c.Clipped && !(c.Clip.X <= 0 && c.Clip.Y <= 0 && c.Clip.XMax >= view.Width && c.Clip.YMax >= view.Height)) continue;
            for (int q = c.Start + c.Count - 4; q >= c.Start; q -= 4)
            {
                if (!FillsView(verts, q, view)) continue;
                m_FromCommand = i; m_FromVertex = q;
                return;
            }
        }
    }

    // an opaque axis-aligned quad over the whole view
    private static bool FillsView(List<UiVertex> verts, int q, HostView view)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int k = 0; k < 4; k++)
        {
            var v = verts[q + k];
            if (v.Color.A < 1f) return false;
            x0 = MathF.Min(x0, v.Position.X); y0 = MathF.Min(y0, v.Position.Y);
            x1 = MathF.Max(x1, v.Position.X); y1 = MathF.Max(y1, v.Position.Y);
        }
        // its corners are the box's own: not turned
        var a = verts[q].Position; var c = verts[q + 2].Position;
        bool upright = (a.X == x0 || a.X == x1) && (a.Y == y0 || a.Y == y1) && (c.X == x0 || c.X == x1) && (c.Y == y0 || c.Y == y1) && a.X != c.X && a.Y != c.Y;
        return upright && x0 <= 0 && y0 <= 0 && x1 >= view.Width && y1 >= view.Height;
    }

    public void Draw(HostView view)
    {
        Prepare(view);
        var dl = m_List!;
        m_List = null;
        m_Clock.Restart();
        Rlgl.DisableBackfaceCulling();
        SpriteBatch.Begin();
        bool clipped = false; UiRect clip = default;
        var cmds = dl.Commands;
        for (int i = m_FromCommand; i < cmds.Count; i++)
        {
            var c = cmds[i];
            if (c.Clipped != clipped || (c.Clipped && c.Clip != clip))
            {
                SpriteBatch.Flush();
                if (c.Clipped) Scissor(c.Clip); else Scissor(new UiRect(0, 0, view.Width, view.Height));
                clipped = c.Clipped; clip = c.Clip;
            }
            if (c.Kind == UiDrawKind.Quads) DrawQuads(dl, c, i == m_FromCommand && m_FromVertex >= 0 ? m_FromVertex : c.Start);
            else if (c.Kind == UiDrawKind.Renderers) DrawRenderers(c);
            else DrawRun(c);
        }
        SpriteBatch.End();
        Scissor(new UiRect(0, 0, view.Width, view.Height));
        LastDrawMs = m_PrepareMs + m_Clock.Elapsed.TotalMilliseconds;
    }

    private void Scissor(UiRect r)
    {
        var v = m_View;
        float x0 = MathF.Max(0, r.X), y0 = MathF.Max(0, r.Y);
        float x1 = MathF.Min(v.Width, r.XMax), y1 = MathF.Min(v.Height, r.YMax);
        Raylib.EndScissorMode();
        Raylib.BeginScissorMode((int)(v.X + x0), (int)(v.Y + v.Height - y1), (int)MathF.Max(0, x1 - x0), (int)MathF.Max(0, y1 - y0));
    }

    private void DrawQuads(UiDrawList dl, in UiDrawCommand c, int from)
    {
        // map the section's 0..1 texture coordinates into a region of a texture
        var atlas = SpriteBatch.Atlas;
        uint tex = atlas.TextureId; Vector2 uv0, uvSize; float aspect = 0;
        bool raw = false;
        if (c.Texture == UiMesh.ICONS) { uv0 = atlas.IconsUv; uvSize = atlas.IconsUvSize; }
        else if (UiSprites.TryParseKey(c.Texture, out var shape, out raw))
        {
            if (raw) { tex = RawTexture(shape).Id; uv0 = Vector2.Zero; uvSize = Vector2.One; }
            else { uv0 = atlas.CellUv(shape, 1f, out aspect, fillOnly: true); uvSize = atlas.CellUvSize; }
        }
        else { uv0 = atlas.WhiteUv; uvSize = Vector2.Zero; } // plain colour: the middle of the white block
        var verts = dl.Vertices;
        var v = m_View;
        for (int q = from; q + 3 < c.Start + c.Count; q += 4)
        {
            var col = Shapes.ToRaylib(verts[q].Color);
            // a quad too faint to move a pixel by more than a step (the damage vignette's clear bands, kept so the
            // list stays the same from hit to hit) costs fill for nothing
            if (col.A <= 1) continue;
            var a = Corner(verts[q], v, uv0, uvSize, out var t0);
            var b = Corner(verts[q + 1], v, uv0, uvSize, out var t1);
            var cc = Corner(verts[q + 2], v, uv0, uvSize, out var t2);
            var d = Corner(verts[q + 3], v, uv0, uvSize, out var t3);
            // a repeating texture's coordinates run past the cell: raylib's own shader draws it
            if (raw) SpriteBatch.BatchQuad(tex, col, a, t0, b, t1, cc, t2, d, t3);
            else SpriteBatch.Quad(tex, col, a, t0, b, t1, cc, t2, d, t3, aspect);
        }
    }

    private static Vector2 Corner(in UiVertex vert, in HostView v, Vector2 uv0, Vector2 uvSize, out Vector2 tex)
    {
        // atlas rows run top-down, UV v runs bottom-up
        tex = new Vector2(uv0.X + vert.Uv.X * uvSize.X, uv0.Y + (1f - vert.Uv.Y) * uvSize.Y);
        return new Vector2(v.X + vert.Position.X, v.Y + v.Height - vert.Position.Y);
    }

    // a screen-overlay canvas's units are the view's pixels, y up from its bottom
    private void DrawRenderers(in UiDrawCommand c)
    {
        if (c.Source is not RendererView view) return;
        view.CollectRenderers(m_Renderers);
        var map = new ViewMapping(new Vector2(m_View.X, m_View.Y + m_View.Height), 1f, m_View);
        for (int i = 0; i < m_Renderers.Count; i++) m_Painter.Paint(m_Renderers[i], map);
    }

    private void DrawRun(in UiDrawCommand c)
    {
        var run = c.Run;
        if (run.Chars.IsEmpty || run.Color.A <= 0.001f) return;
        float size = run.Size * c.Scale;
        if (size < 1f) return;
        var v = m_View;
        // the run's position is the top of its glyph box; the font centres glyphs in a taller line box
        var top = new Vector2(v.X + c.Position.X, v.Y + v.Height - c.Position.Y - (TextRenderer.LineHeight(size) - size) * 0.5f);
        var color = Shapes.ToRaylib(run.Color);
        var chars = run.Chars.Span;
        m_Text.DrawLine(chars, top, size, color);
        if (run.Bold) m_Text.DrawLine(chars, top + new Vector2(MathF.Max(1f, size / 28f), 0), size, color);
    }

    private Texture2D RawTexture(SpriteShape shape)
    {
        if (m_Raw.TryGetValue(shape, out var t)) return t;
        var cell = ShapeAtlas.CoverageImage(shape, RAW_SIDE);
        t = Raylib.LoadTextureFromImage(cell);
        Raylib.UnloadImage(cell);
        Raylib.SetTextureWrap(t, TextureWrap.Repeat);
        Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
        m_Raw[shape] = t;
        return t;
    }

    public void Dispose()
    {
        foreach (var t in m_Raw.Values) Raylib.UnloadTexture(t);
        m_Raw.Clear();
    }
}
