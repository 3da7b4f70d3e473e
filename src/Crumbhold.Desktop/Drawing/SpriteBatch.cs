using System.Numerics;
using System.Runtime.CompilerServices;
using Crumbhold.Engine;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Crumbhold.Desktop.Drawing;

/// <summary>
/// Draws the layers' quads through <see cref="ShapeShader"/>. A shape with its outline is one
/// tinted quad of <see cref="ShapeAtlas"/>; shape quads gather in a vertex buffer of their own and go
/// out in one draw call (per 16,384) until something drawn through raylib's batch comes between
/// (text, the interface's quads), which sends them first, keeping the order of drawing. Counts what
/// it draws (sprites, every quad, draw calls) and can record every quad's placement for the drawing benchmark.
/// Allocates nothing per quad.
/// </summary>
public static unsafe class SpriteBatch
{
    private const int MAX_QUADS = 16384; // 16-bit indices
    private const int GL_FLOAT = 0x1406, GL_UNSIGNED_BYTE = 0x1401;

    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential, Pack = 1)]
    private struct Vertex
    {
        public float X, Y, Z, U, V;
        public uint Color, Outline;
        public float Thickness;
    }

    private static ShapeAtlas? s_Atlas, s_WorldAtlas;
    private static ShapeShader? s_Shader;
    private static uint s_Texture;
    private static int s_Depth;
    private static Placement[] s_Recorded = Array.Empty<Placement>();
    private static Vertex[] s_Vertices = Array.Empty<Vertex>();
    private static int s_Quads;
    private static uint s_Vao, s_Vbo, s_Ebo;
    private static int s_MvpLoc = -1;
    /// <summary>The full atlas (the interface's shapes, icons and plain colour).</summary>
    public static ShapeAtlas Atlas => s_Atlas ??= new ShapeAtlas();
    /// <summary>The compact atlas the world's shape quads sample.</summary>
    public static ShapeAtlas WorldAtlas => s_WorldAtlas ??= new ShapeAtlas(compact: true);
    public static ShapeShader Shader => s_Shader ??= new ShapeShader();

    /// <summary>Shape quads drawn since <see cref="ResetCounts"/>.</summary>
    public static int Sprites { get; private set; }
    /// <summary>Every quad drawn since <see cref="ResetCounts"/>: the shapes, the interface's quads and the glyphs.</summary>
    public static int Quads { get; private set; }
    /// <summary>Draw calls started since <see cref="ResetCounts"/>: texture changes and batch flushes.</summary>
    public static int DrawCalls { get; private set; }
    /// <summary>When set, every quad drawn is recorded (up to the array's length) for <see cref="Recorded"/>.</summary>
    public static bool Recording { get; set; }
    public static int RecordedCount { get; private set; }
    public static ReadOnlySpan<Placement> Recorded => s_Recorded.AsSpan(0, RecordedCount);

    public static void ResetCounts() { Sprites = 0; Quads = 0; DrawCalls = 0; RecordedCount = 0; }

    private static void Record(in Placement p)
    {
        Quads++;
        if (Recording && RecordedCount < s_Recorded.Length) s_Recorded[RecordedCount++] = p;
    }

    /// <summary>Makes room to record <paramref name="n"/> placements (outside the measured frames).</summary>
    public static void ReserveRecording(int n) { if (s_Recorded.Length < n) s_Recorded = new Placement[n]; }

    /// <summary>Starts a layer's drawing with the shape shader (nested calls are counted, not repeated).</summary>
    public static void Begin()
    {
        if (s_Depth++ > 0) return;
        var shader = Shader;
        if (s_Vao == 0 && shader.Ready) CreateBuffers(shader);
        if (shader.Ready) Raylib.BeginShaderMode(shader.Batch);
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
        SendShapes();
        Rlgl.DrawRenderBatchActive();
        s_Texture = 0;
    }

    /// <summary>Called before drawing through raylib's batch (text): the gathered shapes go first.</summary>
    public static void BeforeOtherDrawing()
    {
        SendShapes();
        s_Texture = 0;
    }

    /// <summary>Text or other raylib drawing went into the batch with its own texture.</summary>
    public static void OtherTextureUsed()
    {
        // consecutive texts share the font's texture and so one draw call
        if (s_Texture != OTHER) DrawCalls++;
        s_Texture = OTHER;
    }

    private const uint OTHER = uint.MaxValue;

    private static void CreateBuffers(ShapeShader shader)
    {
        s_Vertices = new Vertex[MAX_QUADS * 4];
        var indices = new ushort[MAX_QUADS * 6];
        for (int q = 0; q < MAX_QUADS; q++)
        {
            int i = q * 6, v = q * 4;
            indices[i] = (ushort)v; indices[i + 1] = (ushort)(v + 1); indices[i + 2] = (ushort)(v + 2);
            indices[i + 3] = (ushort)v; indices[i + 4] = (ushort)(v + 2); indices[i + 5] = (ushort)(v + 3);
        }
        var program = shader.Shapes;
        s_Vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(s_Vao);
        s_Vbo = Rlgl.LoadVertexBuffer(null, MAX_QUADS * 4 * sizeof(Vertex), true);
        Attribute(program, "vertexPosition", 3, GL_FLOAT, false, 0);
        Attribute(program, "vertexTexCoord", 2, GL_FLOAT, false, 12);
        Attribute(program, "vertexColor", 4, GL_UNSIGNED_BYTE, true, 20);
        Attribute(program, "vertexOutline", 4, GL_UNSIGNED_BYTE, true, 24);
        Attribute(program, "vertexThickness", 1, GL_FLOAT, false, 28);
        fixed (ushort* p = indices) s_Ebo = Rlgl.LoadVertexBufferElement(p, indices.Length * sizeof(ushort), false);
        Rlgl.DisableVertexArray();
        s_MvpLoc = Raylib.GetShaderLocation(program, "mvp");
    }

    private static void Attribute(Shader shader, string name, int size, int type, bool normalized, int offset)
    {
        int loc = Raylib.GetShaderLocationAttrib(shader, name);
        if (loc < 0) return;
        Rlgl.SetVertexAttribute((uint)loc, size, type, normalized, sizeof(Vertex), offset);
        Rlgl.EnableVertexAttribute((uint)loc);
    }

    /// <summary>Draws the gathered shape quads in one call, after whatever raylib's batch holds.</summary>
    private static void SendShapes()
    {
        if (s_Quads == 0) return;
        Rlgl.DrawRenderBatchActive();
        // raylib's batch starts again on its default texture: the next quad must set its own, or an
        // interface shape after a renderer view is drawn from the blank texture and vanishes
        s_Texture = 0;
        Rlgl.EnableShader(Shader.Shapes.Id);
        Rlgl.SetUniformMatrix(s_MvpLoc, Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection()));
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(WorldAtlas.TextureId);
        Rlgl.EnableVertexArray(s_Vao);
        fixed (Vertex* v = s_Vertices) Rlgl.UpdateVertexBuffer(s_Vbo, v, s_Quads * 4 * sizeof(Vertex), 0);
        Rlgl.DrawVertexArrayElements(0, s_Quads * 6, null);
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        s_Quads = 0;
        DrawCalls++;
    }

    /// <summary>
    /// A shape filling a placement: <paramref name="fill"/> inside, an outline of <paramref name="thickness"/>
    /// window pixels inside the edge in <paramref name="outline"/> (alpha 0: none).
    /// </summary>
    public static void Shape(SpriteShape shape, in Placement p, RColor fill, RColor outline, float thickness)
    {
        if (fill.A == 0 && outline.A == 0) return;
        var atlas = WorldAtlas;
        float w = p.Width, h = p.Height;
        var uv0 = atlas.CellUv(shape, h > 0 ? w / h : 1f);
        var size = ShapeAtlas.CellUvSize;
        if (s_Vao == 0)
        {
            // no shape shader: the cell's square, so the sprite still shows where it is
            Use(atlas.TextureId);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(fill.R, fill.G, fill.B, fill.A);
            var a0 = p.Origin; var b0 = p.Origin + p.V; var c0 = b0 + p.U; var d0 = p.Origin + p.U;
            Rlgl.TexCoord2f(0, 1); Rlgl.Vertex2f(a0.X, a0.Y);
            Rlgl.TexCoord2f(0, 0); Rlgl.Vertex2f(b0.X, b0.Y);
            Rlgl.TexCoord2f(1, 0); Rlgl.Vertex2f(c0.X, c0.Y);
            Rlgl.TexCoord2f(1, 1); Rlgl.Vertex2f(d0.X, d0.Y);
            Rlgl.End();
        }
        else
        {
            if (s_Quads == MAX_QUADS) SendShapes();
            uint color = (uint)(fill.R | fill.G << 8 | fill.B << 16 | fill.A << 24);
            // no outline: the outline band takes the fill's colour
            uint line = color;
            if (outline.A > 0 && thickness > 0) line = (uint)(outline.R | outline.G << 8 | outline.B << 16 | (outline.A * fill.A / 255) << 24);
            else thickness = 0;
            // unit (u, v) with v up maps to atlas rows that run down
            var a = p.Origin; var b = p.Origin + p.V; var c = b + p.U; var d = p.Origin + p.U;
            float u0 = uv0.X, u1 = uv0.X + size.X, vTop = uv0.Y, vBottom = uv0.Y + size.Y;
            ref var q = ref s_Vertices[s_Quads * 4];
            q = new Vertex { X = a.X, Y = a.Y, U = u0, V = vBottom, Color = color, Outline = line, Thickness = thickness };
            Unsafe.Add(ref q, 1) = new Vertex { X = b.X, Y = b.Y, U = u0, V = vTop, Color = color, Outline = line, Thickness = thickness };
            Unsafe.Add(ref q, 2) = new Vertex { X = c.X, Y = c.Y, U = u1, V = vTop, Color = color, Outline = line, Thickness = thickness };
            Unsafe.Add(ref q, 3) = new Vertex { X = d.X, Y = d.Y, U = u1, V = vBottom, Color = color, Outline = line, Thickness = thickness };
            s_Quads++;
        }
        Sprites++;
        Record(p);
    }

    /// <summary>
    /// A quad of four window points with texture coordinates already coded for the shader (see
    /// <see cref="ShapeShader"/>), in the order bottom left, top left, top right, bottom right.
    /// </summary>
    public static void Quad(uint texture, RColor color, Vector2 a, Vector2 ta, Vector2 b, Vector2 tb, Vector2 c, Vector2 tc, Vector2 d, Vector2 td)
    {
        if (s_Quads > 0) SendShapes();
        Use(texture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.TexCoord2f(ta.X, ta.Y); Rlgl.Vertex2f(a.X, a.Y);
        Rlgl.TexCoord2f(tb.X, tb.Y); Rlgl.Vertex2f(b.X, b.Y);
        Rlgl.TexCoord2f(tc.X, tc.Y); Rlgl.Vertex2f(c.X, c.Y);
        Rlgl.TexCoord2f(td.X, td.Y); Rlgl.Vertex2f(d.X, d.Y);
        Rlgl.End();
        Record(new Placement(a, d - a, b - a));
    }

    private static uint s_Font;

    /// <summary>
    /// Starts a line of text from the glyph atlas <paramref name="font"/>: inside a layer's drawing its glyphs
    /// join the interface's quads (the atlas is the shader's second texture), else they are drawn from the
    /// font's texture with raylib's shader.
    /// </summary>
    /// <returns>Whether the glyphs join the interface's quads (coded for the layer's shader).</returns>
    public static bool BeginGlyphs(Texture2D font)
    {
        if (s_Quads > 0) SendShapes();
        s_Font = font.Id;
        if (!GlyphsCoded) return false;
        Use(Atlas.TextureId);
        BindFont();
        return true;
    }

    private static bool GlyphsCoded => s_Depth > 0 && s_Shader is { Ready: true, FontLocation: >= 0 };

    // raylib binds a shader's extra textures for each batch it sends and forgets them after: bind again
    // after every send
    private static void BindFont()
    {
        Rlgl.EnableShader(Shader.Batch.Id);
        Rlgl.SetUniformSampler(Shader.FontLocation, s_Font);
    }

    /// <summary>A glyph: <paramref name="source"/> in the font atlas' pixels drawn at <paramref name="dest"/> (window pixels).</summary>
    public static void Glyph(Texture2D font, Rectangle source, Rectangle dest, RColor color)
    {
        float u0 = source.X / font.Width, u1 = (source.X + source.Width) / font.Width;
        float v0 = source.Y / font.Height, v1 = (source.Y + source.Height) / font.Height;
        uint texture = font.Id;
        if (GlyphsCoded) { u0 += 4f; u1 += 4f; texture = Atlas.TextureId; }
        float x0 = dest.X, y0 = dest.Y, x1 = dest.X + dest.Width, y1 = dest.Y + dest.Height;
        Quad(texture, color, new Vector2(x0, y1), new Vector2(u0, v1), new Vector2(x0, y0), new Vector2(u0, v0),
            new Vector2(x1, y0), new Vector2(u1, v0), new Vector2(x1, y1), new Vector2(u1, v1));
    }

    private static void Use(uint texture)
    {
        // a full batch is sent first; raylib keeps the texture for the next one
        if (Rlgl.CheckRenderBatchLimit(4))
        {
            DrawCalls++;
            if (s_Font != 0 && GlyphsCoded) BindFont();
        }
        if (s_Texture == texture) return;
        Rlgl.SetTexture(texture);
        s_Texture = texture;
        DrawCalls++;
    }

    public static void Dispose()
    {
        if (s_Vao != 0) { Rlgl.UnloadVertexArray(s_Vao); Rlgl.UnloadVertexBuffer(s_Vbo); Rlgl.UnloadVertexBuffer(s_Ebo); s_Vao = 0; }
        s_Atlas?.Dispose(); s_Atlas = null;
        s_WorldAtlas?.Dispose(); s_WorldAtlas = null;
        s_Shader?.Dispose(); s_Shader = null;
    }
}
