using System.Numerics;
using System.Runtime.CompilerServices;
using Crumbhold.Engine;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Crumbhold.Desktop.Drawing;

/// <summary>
/// Draws the layers' quads through <see cref="ShapeShader"/> from the one <see cref="ShapeAtlas"/>: a shape with
/// its outline is one tinted quad of a distance cell, a plain quad (colour, an icon, a glyph) one tinted quad of
/// the atlas' texels. The quads gather in a vertex buffer of their own and go out in one draw call (per 16,384)
/// until something drawn through raylib's batch comes between (a repeating texture, raylib's own drawing) or the
/// texture changes, which sends them first, keeping the order of drawing. Each quad carries how its distance
/// changes per window pixel, worked out here from its corners, so the shader needs one sample a pixel and no
/// screen differences. Counts what it draws (sprites, every quad, draw calls) and can record every quad's
/// placement for the drawing benchmark. Allocates nothing per quad.
/// </summary>
public static unsafe class SpriteBatch
{
    // quads a buffer holds: a full one is sent and handed to the driver at once, so a software rasteriser renders
    // it while the next is filled; the ring of buffers lets the next be written while the last is still read
    private const int MAX_QUADS = 2048;
    private const int RING = 16;
    private const int GL_FLOAT = 0x1406, GL_UNSIGNED_BYTE = 0x1401;

    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential, Pack = 1)]
    private struct Vertex
    {
        public float X, Y, U, V;
        public uint Color, Outline;
        public float Thickness;
        public Vector4 Slope;
    }

    private static ShapeAtlas? s_Atlas;
    private static ShapeShader? s_Shader;
    private static uint s_Texture, s_BatchTexture;
    private static int s_Depth;
    private static Placement[] s_Recorded = Array.Empty<Placement>();
    private static Vertex[] s_Vertices = Array.Empty<Vertex>();
    private static int s_Quads;
    private static readonly uint[] s_Vaos = new uint[RING], s_Vbos = new uint[RING];
    private static uint s_Vao, s_Ebo;
    private static int s_Next;
    private static int s_MvpLoc = -1;
    /// <summary>The atlas every layer draws from (shapes, icons, plain colour, glyphs).</summary>
    public static ShapeAtlas Atlas => s_Atlas ??= new ShapeAtlas();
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

    /// <summary>Starts a layer's drawing (nested calls are counted, not repeated).</summary>
    public static void Begin()
    {
        if (s_Depth++ > 0) return;
        var shader = Shader;
        if (s_Vao == 0 && shader.Ready) CreateBuffers(shader);
        s_BatchTexture = 0;
    }

    public static void End()
    {
        if (s_Depth == 0 || --s_Depth > 0) return;
        Flush();
        // the layer's last quads are rendered while the next layer is built
        GpuFlush.Now();
    }

    /// <summary>Sends the quads so far (before a scissor change or drawing of another kind).</summary>
    public static void Flush()
    {
        SendShapes();
        Rlgl.DrawRenderBatchActive();
        s_BatchTexture = 0;
    }

    private static bool Buffered => s_Depth > 0 && s_Vao != 0;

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
        fixed (ushort* p = indices) s_Ebo = Rlgl.LoadVertexBufferElement(p, indices.Length * sizeof(ushort), false);
        for (int r = 0; r < RING; r++)
        {
            s_Vaos[r] = Rlgl.LoadVertexArray();
            Rlgl.EnableVertexArray(s_Vaos[r]);
            s_Vbos[r] = Rlgl.LoadVertexBuffer(null, MAX_QUADS * 4 * sizeof(Vertex), true);
            Attribute(program, "vertexPosition", 2, GL_FLOAT, false, 0);
            Attribute(program, "vertexTexCoord", 2, GL_FLOAT, false, 8);
            Attribute(program, "vertexColor", 4, GL_UNSIGNED_BYTE, true, 16);
            Attribute(program, "vertexOutline", 4, GL_UNSIGNED_BYTE, true, 20);
            Attribute(program, "vertexThickness", 1, GL_FLOAT, false, 24);
            Attribute(program, "vertexSlope", 4, GL_FLOAT, false, 28);
            Rlgl.EnableVertexBufferElement(s_Ebo);
            Rlgl.DisableVertexArray();
        }
        s_Vao = s_Vaos[0];
        s_MvpLoc = Raylib.GetShaderLocation(program, "mvp");
    }

    private static void Attribute(Shader shader, string name, int size, int type, bool normalized, int offset)
    {
        int loc = Raylib.GetShaderLocationAttrib(shader, name);
        if (loc < 0) return;
        Rlgl.SetVertexAttribute((uint)loc, size, type, normalized, sizeof(Vertex), offset);
        Rlgl.EnableVertexAttribute((uint)loc);
    }

    /// <summary>Draws the gathered quads in one call, after whatever raylib's batch holds.</summary>
    private static void SendShapes()
    {
        if (s_Quads == 0) return;
        Rlgl.DrawRenderBatchActive();
        // raylib's batch starts again on its default texture
        s_BatchTexture = 0;
        Rlgl.EnableShader(Shader.Shapes.Id);
        Rlgl.SetUniformMatrix(s_MvpLoc, Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection()));
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(s_Texture);
        int r = s_Next;
        s_Next = (s_Next + 1) % RING;
        Rlgl.EnableVertexArray(s_Vaos[r]);
        fixed (Vertex* v = s_Vertices) Rlgl.UpdateVertexBuffer(s_Vbos[r], v, s_Quads * 4 * sizeof(Vertex), 0);
        Rlgl.DrawVertexArrayElements(0, s_Quads * 6, null);
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        bool full = s_Quads == MAX_QUADS;
        s_Quads = 0;
        DrawCalls++;
        if (full) GpuFlush.Now();
    }

    private static uint Pack(RColor c) => (uint)(c.R | c.G << 8 | c.B << 16 | c.A << 24);

    /// <summary>
    /// A shape filling a placement: <paramref name="fill"/> inside, an outline of <paramref name="thickness"/>
    /// window pixels inside the edge in <paramref name="outline"/> (alpha 0: none).
    /// </summary>
    public static void Shape(SpriteShape shape, in Placement p, RColor fill, RColor outline, float thickness)
    {
        if (fill.A == 0 && outline.A == 0) return;
        var atlas = Atlas;
        float w = p.Width, h = p.Height;
        var uv0 = atlas.CellUv(shape, h > 0 ? w / h : 1f, out float cellAspect);
        var size = atlas.CellUvSize;
        // unit (u, v) with v up maps to atlas rows that run down
        var a = p.Origin; var b = p.Origin + p.V; var c = b + p.U; var d = p.Origin + p.U;
        float u0 = uv0.X, u1 = uv0.X + size.X, vTop = uv0.Y, vBottom = uv0.Y + size.Y;
        if (outline.A > 0 && thickness > 0) outline = new RColor(outline.R, outline.G, outline.B, (byte)(outline.A * fill.A / 255));
        else { outline = fill; thickness = 0; } // no outline: the outline band takes the fill's colour
        Emit(atlas.TextureId, a, new Vector2(u0, vBottom), b, new Vector2(u0, vTop), c, new Vector2(u1, vTop), d, new Vector2(u1, vBottom),
            fill, outline, thickness, cellAspect, ShapeAtlas.COMPACT_RANGE);
        Sprites++;
        Record(p);
    }

    /// <summary>
    /// A quad of four window points in the order bottom left, top left, top right, bottom right, with its texture
    /// coordinates in <paramref name="texture"/>: plain (the texels times <paramref name="color"/>), or, with
    /// <paramref name="shapeAspect"/> &gt; 0, the part of a fill-only distance cell of that aspect filled with the colour.
    /// </summary>
    public static void Quad(uint texture, RColor color, Vector2 a, Vector2 ta, Vector2 b, Vector2 tb, Vector2 c, Vector2 tc, Vector2 d, Vector2 td, float shapeAspect = 0)
    {
        if (shapeAspect > 0) Emit(texture, a, ta, b, tb, c, tc, d, td, color, color, 0, shapeAspect, ShapeAtlas.FILL_RANGE);
        else Emit(texture, a, ta, b, tb, c, tc, d, td, color, color, -1, 0, 0);
        Record(new Placement(a, d - a, b - a));
    }

    /// <summary>A quad drawn through raylib's own batch and shader (a repeating texture; drawing outside a layer).</summary>
    public static void BatchQuad(uint texture, RColor color, Vector2 a, Vector2 ta, Vector2 b, Vector2 tb, Vector2 c, Vector2 tc, Vector2 d, Vector2 td)
    {
        Immediate(texture, color, a, ta, b, tb, c, tc, d, td);
        Record(new Placement(a, d - a, b - a));
    }

    private static void Immediate(uint texture, RColor color, Vector2 a, Vector2 ta, Vector2 b, Vector2 tb, Vector2 c, Vector2 tc, Vector2 d, Vector2 td)
    {
        SendShapes();
        // a full batch is sent first; raylib keeps the texture for the next one
        if (Rlgl.CheckRenderBatchLimit(4)) DrawCalls++;
        if (s_BatchTexture != texture) { Rlgl.SetTexture(texture); s_BatchTexture = texture; DrawCalls++; }
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.TexCoord2f(ta.X, ta.Y); Rlgl.Vertex2f(a.X, a.Y);
        Rlgl.TexCoord2f(tb.X, tb.Y); Rlgl.Vertex2f(b.X, b.Y);
        Rlgl.TexCoord2f(tc.X, tc.Y); Rlgl.Vertex2f(c.X, c.Y);
        Rlgl.TexCoord2f(td.X, td.Y); Rlgl.Vertex2f(d.X, d.Y);
        Rlgl.End();
    }

    // thickness < 0 marks a plain quad; a shape quad carries its slope
    private static void Emit(uint texture, Vector2 a, Vector2 ta, Vector2 b, Vector2 tb, Vector2 c, Vector2 tc, Vector2 d, Vector2 td,
        RColor fill, RColor outline, float thickness, float cellAspect, float range)
    {
        if (!Buffered)
        {
            // no shader (or outside a layer): raylib's batch shows the texels, a shape as its cell's square
            Immediate(texture, fill, a, ta, b, tb, c, tc, d, td);
            return;
        }
        if (s_Quads == MAX_QUADS || (s_Quads > 0 && s_Texture != texture)) SendShapes();
        s_Texture = texture;
        var slope = thickness < 0 ? default : Slope(a, ta, b, tb, d, td, cellAspect, range);
        uint color = Pack(fill), line = Pack(outline);
        ref var q = ref s_Vertices[s_Quads * 4];
        q = new Vertex { X = a.X, Y = a.Y, U = ta.X, V = ta.Y, Color = color, Outline = line, Thickness = thickness, Slope = slope };
        Unsafe.Add(ref q, 1) = new Vertex { X = b.X, Y = b.Y, U = tb.X, V = tb.Y, Color = color, Outline = line, Thickness = thickness, Slope = slope };
        Unsafe.Add(ref q, 2) = new Vertex { X = c.X, Y = c.Y, U = tc.X, V = tc.Y, Color = color, Outline = line, Thickness = thickness, Slope = slope };
        Unsafe.Add(ref q, 3) = new Vertex { X = d.X, Y = d.Y, U = td.X, V = td.Y, Color = color, Outline = line, Thickness = thickness, Slope = slope };
        s_Quads++;
    }

    /// <summary>
    /// How the cell's distance changes per window pixel along x and y, as a matrix applied to the field's
    /// direction in the texel (see <see cref="ShapeShader"/>): the quad's texels per window pixel (from its edges
    /// a to d and a to b, whatever their turn or stretch) scaled by the cell's aspect step, per texel of the cell;
    /// the shader reads a byte as <see cref="ShapeAtlas.COMPACT_RANGE"/>'s band, so a narrower cell's slope is steeper.
    /// </summary>
    private static Vector4 Slope(Vector2 a, Vector2 ta, Vector2 b, Vector2 tb, Vector2 d, Vector2 td, float cellAspect, float range)
    {
        var tex = new Vector2(Atlas.Texture.Width, Atlas.Texture.Height);
        Vector2 p1 = d - a, p2 = b - a, t1 = (td - ta) * tex, t2 = (tb - ta) * tex;
        float det = p1.X * p2.Y - p2.X * p1.Y;
        if (MathF.Abs(det) < 1e-12f) return default;
        float inv = 1f / det;
        // texels per pixel: x = (j00, j10), y = (j01, j11)
        float j00 = (t1.X * p2.Y - t2.X * p1.Y) * inv, j01 = (t2.X * p1.X - t1.X * p2.X) * inv;
        float j10 = (t1.Y * p2.Y - t2.Y * p1.Y) * inv, j11 = (t2.Y * p1.X - t1.Y * p2.X) * inv;
        float k = ShapeAtlas.COMPACT_RANGE / (range * ShapeAtlas.CELL);
        float sx = MathF.Max(cellAspect, 1f) * k, sy = -MathF.Max(1f / cellAspect, 1f) * k;
        return new Vector4(sx * j00, sy * j10, sx * j01, sy * j11);
    }

    /// <summary>A glyph: <paramref name="source"/> in the font texture's pixels drawn at <paramref name="dest"/> (window pixels).</summary>
    public static void Glyph(Texture2D font, Rectangle source, Rectangle dest, RColor color)
    {
        float u0 = source.X / font.Width, u1 = (source.X + source.Width) / font.Width;
        float v0 = source.Y / font.Height, v1 = (source.Y + source.Height) / font.Height;
        float x0 = dest.X, y0 = dest.Y, x1 = dest.X + dest.Width, y1 = dest.Y + dest.Height;
        Quad(font.Id, color, new Vector2(x0, y1), new Vector2(u0, v1), new Vector2(x0, y0), new Vector2(u0, v0),
            new Vector2(x1, y0), new Vector2(u1, v0), new Vector2(x1, y1), new Vector2(u1, v1));
    }

    public static void Dispose()
    {
        if (s_Vao != 0)
        {
            for (int r = 0; r < RING; r++) { Rlgl.UnloadVertexArray(s_Vaos[r]); Rlgl.UnloadVertexBuffer(s_Vbos[r]); }
            Rlgl.UnloadVertexBuffer(s_Ebo);
            s_Vao = 0;
        }
        s_Atlas?.Dispose(); s_Atlas = null;
        s_Shader?.Dispose(); s_Shader = null;
    }
}
