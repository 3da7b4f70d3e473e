using System.Numerics;
using Crumbhold.Engine;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Crumbhold.Desktop.Drawing;

/// <summary>
/// Puts the layers' quads into raylib's batch, all through <see cref="ShapeShader"/>: a shape with its
/// outline is one tinted quad of <see cref="ShapeAtlas"/>, so a crowd of sprites goes out in one draw
/// call until text or another texture comes between. Counts what it draws (sprites, draw calls) and
/// can record the sprites' placements for the drawing benchmark. Allocates nothing per quad.
/// </summary>
public static class SpriteBatch
{
    private static ShapeAtlas? s_Atlas;
    private static ShapeShader? s_Shader;
    private static uint s_Texture;
    private static int s_Depth;
    private static Placement[] s_Recorded = Array.Empty<Placement>();

    public static ShapeAtlas Atlas => s_Atlas ??= new ShapeAtlas();
    public static ShapeShader Shader => s_Shader ??= new ShapeShader();

    /// <summary>Shape quads drawn since <see cref="ResetCounts"/>.</summary>
    public static int Sprites { get; private set; }
    /// <summary>Draw calls started since <see cref="ResetCounts"/>: texture changes and batch flushes.</summary>
    public static int DrawCalls { get; private set; }
    /// <summary>When set, shape quads are recorded (up to the array's length) for <see cref="Recorded"/>.</summary>
    public static bool Recording { get; set; }
    public static int RecordedCount { get; private set; }
    public static ReadOnlySpan<Placement> Recorded => s_Recorded.AsSpan(0, RecordedCount);

    public static void ResetCounts() { Sprites = 0; DrawCalls = 0; RecordedCount = 0; }

    /// <summary>Makes room to record <paramref name="n"/> placements (outside the measured frames).</summary>
    public static void ReserveRecording(int n) { if (s_Recorded.Length < n) s_Recorded = new Placement[n]; }

    /// <summary>Starts a layer's drawing with the shape shader (nested calls are counted, not repeated).</summary>
    public static void Begin()
    {
        if (s_Depth++ > 0) return;
        var shader = Shader;
        _ = Atlas;
        shader.Upload();
        if (shader.Ready) Raylib.BeginShaderMode(shader.Shader);
        s_Texture = 0;
    }

    public static void End()
    {
        if (s_Depth == 0 || --s_Depth > 0) return;
        Flush();
        if (Shader.Ready) Raylib.EndShaderMode();
    }

    /// <summary>Sends the quads so far (before a scissor change or drawing of another kind).</summary>
    public static void Flush()
    {
        Rlgl.DrawRenderBatchActive();
        s_Texture = 0;
    }

    /// <summary>Text or other raylib drawing went into the batch with its own texture.</summary>
    public static void OtherTextureUsed() => s_Texture = 0;

    /// <summary>
    /// A shape filling a placement: <paramref name="fill"/> inside, an outline of <paramref name="thickness"/>
    /// window pixels inside the edge in <paramref name="outline"/> (alpha 0: none).
    /// </summary>
    public static void Shape(SpriteShape shape, in Placement p, RColor fill, RColor outline, float thickness)
    {
        if (fill.A == 0 && outline.A == 0) return;
        var atlas = Atlas;
        float w = p.Width, h = p.Height;
        var uv0 = atlas.CellUv(shape, h > 0 ? w / h : 1f);
        var size = ShapeAtlas.CellUvSize;
        float k = 2f, m = 0f;
        if (outline.A > 0 && thickness > 0)
        {
            var o = outline;
            o.A = (byte)(o.A * fill.A / 255);
            k = 2f * (2 + Shader.Palette(o));
            m = 2f * MathF.Min(MathF.Round(thickness * 8f), 4000f);
        }
        Use(atlas.TextureId);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(fill.R, fill.G, fill.B, fill.A);
        // unit (u, v) with v up maps to atlas rows that run down
        var a = p.Origin; var b = p.Origin + p.V; var c = b + p.U; var d = p.Origin + p.U;
        Rlgl.TexCoord2f(uv0.X + k, uv0.Y + size.Y + m); Rlgl.Vertex2f(a.X, a.Y);
        Rlgl.TexCoord2f(uv0.X + k, uv0.Y + m); Rlgl.Vertex2f(b.X, b.Y);
        Rlgl.TexCoord2f(uv0.X + size.X + k, uv0.Y + m); Rlgl.Vertex2f(c.X, c.Y);
        Rlgl.TexCoord2f(uv0.X + size.X + k, uv0.Y + size.Y + m); Rlgl.Vertex2f(d.X, d.Y);
        Rlgl.End();
        Sprites++;
        if (Recording && RecordedCount < s_Recorded.Length) s_Recorded[RecordedCount++] = p;
    }

    /// <summary>
    /// A quad of four window points with texture coordinates already coded for the shader (see
    /// <see cref="ShapeShader"/>), in the order bottom left, top left, top right, bottom right.
    /// </summary>
    public static void Quad(uint texture, RColor color, Vector2 a, Vector2 ta, Vector2 b, Vector2 tb, Vector2 c, Vector2 tc, Vector2 d, Vector2 td)
    {
        Use(texture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.TexCoord2f(ta.X, ta.Y); Rlgl.Vertex2f(a.X, a.Y);
        Rlgl.TexCoord2f(tb.X, tb.Y); Rlgl.Vertex2f(b.X, b.Y);
        Rlgl.TexCoord2f(tc.X, tc.Y); Rlgl.Vertex2f(c.X, c.Y);
        Rlgl.TexCoord2f(td.X, td.Y); Rlgl.Vertex2f(d.X, d.Y);
        Rlgl.End();
    }

    private static void Use(uint texture)
    {
        // a full batch is sent first; raylib keeps the texture for the next one
        if (Rlgl.CheckRenderBatchLimit(4)) DrawCalls++;
        if (s_Texture == texture) return;
        Rlgl.SetTexture(texture);
        s_Texture = texture;
        DrawCalls++;
    }

    public static void Dispose()
    {
        s_Atlas?.Dispose(); s_Atlas = null;
        s_Shader?.Dispose(); s_Shader = null;
    }
}
