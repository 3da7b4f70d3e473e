using System.Numerics;
using System.Runtime.InteropServices;
using Crumbhold.Engine;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using RImage = Raylib_cs.Image;

namespace Crumbhold.Desktop.Drawing;

/// <summary>
/// The one texture every layer draws from: each procedural shape as a distance cell (a cell per shape, and per
/// aspect step for the rounded shapes, added when first asked for), a white block for plain colour, the
/// interface's sheet of sixteen inline icons and, below them, the text's glyphs (<see cref="PlaceGlyphs"/>).
/// A cell stores per texel the distance to the edge in a byte, clamped to <see cref="COMPACT_RANGE"/>, beside the
/// field's direction and the cell's aspect step, so <see cref="ShapeShader"/> finds the edge in window pixels
/// from one eight-bit sample at any size. The cells are computed on the processor, once; the texels above the
/// glyphs are kept in memory, so the texture can be made again taller when the glyphs need more room.
/// </summary>
public sealed unsafe class ShapeAtlas : IDisposable
{
    /// <summary>The width of the texture and the height of its shape rows (the glyphs come below them).</summary>
    public const int WIDTH = 2048, HEIGHT = 1024;
    /// <summary>Texels of a distance cell, and the margin around it that keeps filtering inside the cell.</summary>
    public const int CELL = 128, PAD = 2, STRIDE = CELL + 2 * PAD;
    public const int ICON_CELL = 64, ICON_SHEET = ICON_CELL * 4;
    private const int COLUMNS = WIDTH / STRIDE;
    /// <summary>Aspect steps of rounded shapes: 8 per doubling, up to 1:16 either way.</summary>
    private const int ASPECT_STEPS = 8, ASPECT_LIMIT = 32;
    private const int WHITE = ICON_SHEET + 8, WHITE_SIDE = 16;

    /// <summary>The distance a cell's byte spans either side of the edge (ample for outlines and the soft edge).</summary>
    public const float COMPACT_RANGE = 0.25f;
    /// <summary>
    /// The narrower band of a fill-only cell (the interface's shapes: a soft edge, no outline), whose finer steps keep
    /// a panel's edge smooth at the size of the screen.
    /// </summary>
    public const float FILL_RANGE = 1f / 16f;
    // the glyph rows the texture has from the start, so a first font atlas fits without making it again
    private const int GLYPH_ROOM = 1024;
    private static readonly int SHAPES = Enum.GetValues<SpriteShape>().Length;

    private readonly byte[] m_CompactCell = new byte[STRIDE * STRIDE * 4];
    // the shape rows' texels, kept for a texture made again with more room for glyphs
    private readonly byte[] m_Pixels;
    // the cell of each shape without aspect steps: outlined ones first, then the fill-only ones
    private readonly int[] m_Plain = new int[2 * SHAPES];
    // room for every aspect step of both rounded shapes in both bands, so a new step mid-play does not grow it
    private readonly Dictionary<int, int> m_Aspect = new(4 * (2 * ASPECT_LIMIT + 1));
    private int m_NextCell;
    private Texture2D m_Texture;
    private int m_GlyphWidth, m_GlyphHeight;

    public Texture2D Texture => m_Texture;
    public uint TextureId => m_Texture.Id;
    /// <summary>The middle of the white block (plain colour).</summary>
    public Vector2 WhiteUv => new((WHITE + WHITE_SIDE * 0.5f) / m_Texture.Width, (8f + WHITE_SIDE * 0.5f) / m_Texture.Height);
    /// <summary>The icon sheet's top-left corner and size in texture coordinates (rows run down).</summary>
    public Vector2 IconsUv => Vector2.Zero;
    public Vector2 IconsUvSize => new((float)ICON_SHEET / m_Texture.Width, (float)ICON_SHEET / m_Texture.Height);

    public ShapeAtlas()
    {
        var prepared = TakePrepared();
        for (int i = 0; i < m_Plain.Length; i++) m_Plain[i] = -1;
        m_Pixels = prepared?.Pixels ?? FirstPixels();
        // the first cells of the top rows are taken by the icon sheet and the white block
        m_NextCell = COLUMNS * ((ICON_SHEET + STRIDE - 1) / STRIDE);
        m_GlyphWidth = WIDTH; m_GlyphHeight = GLYPH_ROOM;
        MakeTexture(WIDTH, HEIGHT + GLYPH_ROOM);
        m_Prepared = prepared;
        foreach (bool fillOnly in new[] { false, true })
        {
            for (int i = 0; i < SHAPES; i++) if (!ShapeField.HasAspect((SpriteShape)i)) m_Plain[PlainIndex((SpriteShape)i, fillOnly)] = AddCell((SpriteShape)i, 0, fillOnly);
            AspectCell(SpriteShape.RoundedBox, 0, fillOnly);
            AspectCell(SpriteShape.Capsule, 0, fillOnly);
        }
        m_Prepared = null;
    }

    private void MakeTexture(int width, int height)
    {
        var old = m_Texture;
        var image = Raylib.GenImageColor(width, height, new RColor(255, 255, 255, 0));
        var px = (byte*)image.Data;
        for (int y = 0; y < HEIGHT; y++) Marshal.Copy(m_Pixels, y * WIDTH * 4, (nint)(px + (long)y * width * 4), WIDTH * 4);
        m_Texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(m_Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(m_Texture, TextureWrap.Clamp);
        if (old.Id != 0) Raylib.UnloadTexture(old);
    }

    /// <summary>Where the text's glyph atlas starts in the texture, in texels: below the shape rows.</summary>
    public const int GLYPHS_X = 0, GLYPHS_Y = HEIGHT;

    /// <summary>
    /// Puts the text's glyph atlas (eight-bit RGBA: white, the coverage in alpha) at <see cref="GLYPHS_X"/>,
    /// <see cref="GLYPHS_Y"/>. The texture is made again, taller or wider, when the glyphs outgrow their room:
    /// its id changes then, so read <see cref="Texture"/> after this.
    /// </summary>
    public void PlaceGlyphs(RImage glyphs)
    {
        if (glyphs.Format != PixelFormat.UncompressedR8G8B8A8) throw new ArgumentException("glyphs must be eight-bit RGBA");
        if (glyphs.Width > m_GlyphWidth || glyphs.Height > m_GlyphHeight)
        {
            m_GlyphWidth = Math.Max(m_GlyphWidth, glyphs.Width);
            m_GlyphHeight = Math.Max(m_GlyphHeight, glyphs.Height);
            MakeTexture(Math.Max(WIDTH, m_GlyphWidth), HEIGHT + m_GlyphHeight);
        }
        Raylib.UpdateTextureRec(m_Texture, new Rectangle(GLYPHS_X, GLYPHS_Y, glyphs.Width, glyphs.Height), glyphs.Data);
    }

    // --- the cells a new atlas starts with, computed on workers while the window opens ---

    private sealed class Prepared
    {
        public byte[]? Pixels;
        public readonly Dictionary<int, byte[]> Cells = new();
    }

    private static int PlainIndex(SpriteShape shape, bool fillOnly) => (fillOnly ? SHAPES : 0) + (int)shape;

    private static int Key(SpriteShape shape, int step, bool fillOnly) => (int)shape * 1000 + (fillOnly ? 500 : 0) + step;

    private static Task<Prepared>? s_Prepared;
    private Prepared? m_Prepared;

    /// <summary>
    /// Starts computing the atlas' first cells (every plain shape, the square rounded ones, the icon sheet) on a
    /// worker; the atlas made later takes them instead of computing them on the frame.
    /// </summary>
    public static void Prepare() => s_Prepared ??= Task.Run(MakePrepared);

    private static Prepared? TakePrepared()
    {
        var task = s_Prepared;
        s_Prepared = null;
        try { return task?.Result; }
        catch (AggregateException e) { Log.Warn("the shape cells could not be prepared: " + e.InnerException?.Message); return null; }
    }

    private static Prepared MakePrepared()
    {
        var p = new Prepared { Pixels = FirstPixels() };
        foreach (bool fillOnly in new[] { false, true })
            for (int i = 0; i < SHAPES; i++)
            {
                var cell = new byte[STRIDE * STRIDE * 4];
                FillCompact(new ShapeField((SpriteShape)i, 1f), 0, cell, fillOnly ? FILL_RANGE : COMPACT_RANGE);
                p.Cells[Key((SpriteShape)i, 0, fillOnly)] = cell;
            }
        return p;
    }

    /// <summary>The shape rows' texels before any cell: the icon sheet and the white block.</summary>
    private static byte[] FirstPixels()
    {
        var pixels = new byte[WIDTH * HEIGHT * 4];
        DrawIcons(pixels);
        for (int y = 0; y < WHITE_SIDE; y++) pixels.AsSpan(((y + 8) * WIDTH + WHITE) * 4, WHITE_SIDE * 4).Fill(255);
        return pixels;
    }

    /// <summary>
    /// A compact cell: per texel the distance (red, a byte clamped to <see cref="COMPACT_RANGE"/>), the field's
    /// direction of growth (green, blue: the unit normal in the shape's own box) and the cell's aspect step
    /// (alpha), so the shader finds the slope from one sample, without the steps of neighbouring bytes.
    /// </summary>
    private static void FillCompact(ShapeField field, int step, byte[] cell, float range)
    {
        const float E = 0.25f / CELL;
        float aspect = StepAspect(step);
        float w = aspect >= 1 ? aspect : 1f, h = aspect >= 1 ? 1f : 1f / aspect;
        byte alpha = (byte)Math.Clamp((int)MathF.Round((step / (float)(2 * ASPECT_LIMIT) + 0.5f) * 255f), 0, 255);
        for (int y = 0; y < STRIDE; y++)
        {
            float v = 1f - (y - PAD + 0.5f) / CELL;
            for (int x = 0; x < STRIDE; x++)
            {
                float u = (x - PAD + 0.5f) / CELL;
                float d = field.Distance(u, v);
                float nx = (field.Distance(u + E, v) - field.Distance(u - E, v)) / (2 * E) / w;
                float ny = (field.Distance(u, v + E) - field.Distance(u, v - E)) / (2 * E) / h;
                float len = MathF.Sqrt(nx * nx + ny * ny);
                if (len > 1e-6f) { nx /= len; ny /= len; }
                int o = (y * STRIDE + x) * 4;
                cell[o] = (byte)((Math.Clamp(d / range, -1f, 1f) * 0.5f + 0.5f) * 255f + 0.5f);
                cell[o + 1] = (byte)((nx * 0.5f + 0.5f) * 255f + 0.5f);
                cell[o + 2] = (byte)((ny * 0.5f + 0.5f) * 255f + 0.5f);
                cell[o + 3] = alpha;
            }
        }
    }

    /// <summary>
    /// The top-left corner of a shape's cell in texture coordinates (the cell is <see cref="CellUvSize"/>
    /// wide and high, rows run down); rounded shapes take the cell of the nearest aspect step, whose aspect
    /// (width over height of the shape the cell holds) is <paramref name="cellAspect"/>. A
    /// <paramref name="fillOnly"/> cell spans <see cref="FILL_RANGE"/>, the others <see cref="COMPACT_RANGE"/>.
    /// </summary>
    public Vector2 CellUv(SpriteShape shape, float aspect, out float cellAspect, bool fillOnly = false)
    {
        int step = 0;
        int cell = ShapeField.HasAspect(shape) ? AspectCell(shape, AspectStep(aspect), fillOnly) : m_Plain[PlainIndex(shape, fillOnly)];
        if (cell >= 0 && ShapeField.HasAspect(shape)) step = AspectStep(aspect);
        if (cell < 0) cell = m_Plain[PlainIndex(SpriteShape.Square, fillOnly)];
        cellAspect = StepAspect(step);
        int col = cell % COLUMNS, row = cell / COLUMNS;
        return new Vector2((col * STRIDE + PAD) / (float)m_Texture.Width, (row * STRIDE + PAD) / (float)m_Texture.Height);
    }

    public Vector2 CellUvSize => new((float)CELL / m_Texture.Width, (float)CELL / m_Texture.Height);

    private static float StepAspect(int step) => MathF.Pow(2f, step / (float)ASPECT_STEPS);

    private static int AspectStep(float aspect) =>
        aspect > 0 && float.IsFinite(aspect) ? Math.Clamp((int)MathF.Round(MathF.Log2(aspect) * ASPECT_STEPS), -ASPECT_LIMIT, ASPECT_LIMIT) : 0;

    /// <summary>The cells made so far (the plain shapes and each aspect step asked for).</summary>
    public int Cells => m_NextCell;

    private int AspectCell(SpriteShape shape, int step, bool fillOnly)
    {
        int key = Key(shape, step, fillOnly);
        if (m_Aspect.TryGetValue(key, out int cell)) return cell;
        cell = AddCell(shape, step, fillOnly);
        m_Aspect[key] = cell;
        return cell;
    }

    /// <summary>Computes a shape's field (at an aspect step) into the next free cell; -1 when the texture is full (the square's cell stands in).</summary>
    private int AddCell(SpriteShape shape, int step, bool fillOnly)
    {
        int cell = m_NextCell;
        int col = cell % COLUMNS, row = cell / COLUMNS;
        if ((row + 1) * STRIDE > HEIGHT) return -1;
        m_NextCell++;
        byte[]? ready = null;
        if (step == 0) m_Prepared?.Cells.TryGetValue(Key(shape, 0, fillOnly), out ready);
        var data = ready ?? m_CompactCell;
        if (ready == null) FillCompact(Field(shape, step), ShapeField.HasAspect(shape) ? step : 0, data, fillOnly ? FILL_RANGE : COMPACT_RANGE);
        int x0 = col * STRIDE, y0 = row * STRIDE;
        for (int y = 0; y < STRIDE; y++) Array.Copy(data, y * STRIDE * 4, m_Pixels, ((y0 + y) * WIDTH + x0) * 4, STRIDE * 4);
        fixed (byte* p = data) Raylib.UpdateTextureRec(m_Texture, new Rectangle(x0, y0, STRIDE, STRIDE), p);
        return cell;
    }

    private static ShapeField Field(SpriteShape shape, int step) =>
        ShapeField.HasAspect(shape) ? new ShapeField(shape, StepAspect(step)) : new ShapeField(shape);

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

    private static void DrawIcons(byte[] pixels)
    {
        const int INSET = 6, SIDE = ICON_CELL - 2 * INSET;
        for (int n = 0; n < ICONS.Length; n++)
        {
            var field = new ShapeField(ICONS[n].shape);
            var c = ICONS[n].color;
            int x0 = (n % 4) * ICON_CELL + INSET, y0 = (n / 4) * ICON_CELL + INSET;
            for (int y = 0; y < SIDE; y++)
                for (int x = 0; x < SIDE; x++)
                {
                    float cover = Coverage(field, (x + 0.5f) / SIDE, 1f - (y + 0.5f) / SIDE, SIDE);
                    int o = ((y0 + y) * WIDTH + x0 + x) * 4;
                    pixels[o] = c.R; pixels[o + 1] = c.G; pixels[o + 2] = c.B; pixels[o + 3] = (byte)(cover * c.A + 0.5f);
                }
        }
    }

    /// <summary>How much of a texel a shape covers, from its distance field (a texel is 1 / <paramref name="side"/> of the unit square).</summary>
    public static float Coverage(ShapeField field, float u, float v, int side) => Math.Clamp(0.5f - field.Distance(u, v) * side, 0f, 1f);

    /// <summary>A white image of a shape in its alpha (for textures that repeat); unload it after use.</summary>
    public static RImage CoverageImage(SpriteShape shape, int side)
    {
        var field = new ShapeField(shape);
        var image = Raylib.GenImageColor(side, side, new RColor(255, 255, 255, 0));
        var px = (byte*)image.Data;
        for (int y = 0; y < side; y++)
            for (int x = 0; x < side; x++)
                px[(y * side + x) * 4 + 3] = (byte)(Coverage(field, (x + 0.5f) / side, 1f - (y + 0.5f) / side, side) * 255f + 0.5f);
        return image;
    }

    public void Dispose()
    {
        if (m_Texture.Id != 0) Raylib.UnloadTexture(m_Texture);
        m_Texture = default;
    }
}
