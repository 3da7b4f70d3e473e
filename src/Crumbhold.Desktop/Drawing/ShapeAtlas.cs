using System.Numerics;
using System.Runtime.InteropServices;
using Crumbhold.Engine;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using RImage = Raylib_cs.Image;

namespace Crumbhold.Desktop.Drawing;

/// <summary>
/// One texture that holds every procedural shape as a distance field (a cell per shape, and per
/// aspect step for the rounded shapes, added when first asked for), a white block for plain colour
/// and the interface's sheet of sixteen inline icons. A distance cell stores the signed distance to
/// the edge in its red channel as a half float (eight-bit texels lose the distance's fine steps when
/// filtered), so edges and outlines are cut sharp at any size by <see cref="ShapeShader"/>; the cells
/// are computed on the processor, once.
/// </summary>
public sealed unsafe class ShapeAtlas : IDisposable
{
    public const int WIDTH = 2048, HEIGHT = 1024;
    /// <summary>Texels of a distance cell, and the margin around it that keeps filtering inside the cell.</summary>
    public const int CELL = 128, PAD = 2, STRIDE = CELL + 2 * PAD;
    public const int ICON_CELL = 64, ICON_SHEET = ICON_CELL * 4;
    private const int COLUMNS = WIDTH / STRIDE;
    /// <summary>Aspect steps of rounded shapes: 8 per doubling, up to 1:16 either way.</summary>
    private const int ASPECT_STEPS = 8, ASPECT_LIMIT = 32;
    private const float RANGE = 1f;

    /// <summary>The distance a compact atlas' byte spans either side of the edge (ample for outlines and the soft edge).</summary>
    public const float COMPACT_RANGE = 0.25f;

    private readonly Half[] m_Cell = new Half[STRIDE * STRIDE * 4];
    private readonly byte[] m_CompactCell = new byte[STRIDE * STRIDE * 4];
    private readonly bool m_Compact;
    private readonly int[] m_Plain = new int[Enum.GetValues<SpriteShape>().Length];
    // room for every aspect step of both rounded shapes, so a new step mid-play does not grow it
    private readonly Dictionary<int, int> m_Aspect = new(2 * (2 * ASPECT_LIMIT + 1));
    private int m_NextCell;
    private Texture2D m_Texture;

    public Texture2D Texture => m_Texture;
    public uint TextureId => m_Texture.Id;
    /// <summary>The middle of the white block (plain colour).</summary>
    public Vector2 WhiteUv { get; }
    /// <summary>The icon sheet's top-left corner and size in texture coordinates (rows run down).</summary>
    public Vector2 IconsUv { get; }
    public Vector2 IconsUvSize { get; }

    /// <summary>
    /// A <paramref name="compact"/> atlas holds only distance cells, a byte each clamped to
    /// <see cref="COMPACT_RANGE"/> (cheap to sample, exact enough for the world's sprites); the full one
    /// holds half floats, precise for shapes of any size (the interface's large panels), and the icon
    /// sheet and white block.
    /// </summary>
    public ShapeAtlas(bool compact = false)
    {
        m_Compact = compact;
        var prepared = TakePrepared(compact);
        for (int i = 0; i < m_Plain.Length; i++) m_Plain[i] = -1;
        if (compact)
        {
            var bytes = new byte[WIDTH * HEIGHT * 4];
            fixed (byte* p = bytes)
            {
                var image = new RImage { Data = p, Width = WIDTH, Height = HEIGHT, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                m_Texture = Raylib.LoadTextureFromImage(image);
            }
        }
        else
        {
            // the first cells of the top rows are taken by the icon sheet and the white block
            var pixels = prepared?.Pixels ?? FullPixels();
            int white = ICON_SHEET + 8;
            WhiteUv = new Vector2((white + 8f) / WIDTH, 16f / HEIGHT);
            IconsUv = Vector2.Zero;
            IconsUvSize = new Vector2((float)ICON_SHEET / WIDTH, (float)ICON_SHEET / HEIGHT);
            m_NextCell = COLUMNS * ((ICON_SHEET + STRIDE - 1) / STRIDE); // below the sheet
            fixed (Half* p = pixels)
            {
                var image = new RImage { Data = p, Width = WIDTH, Height = HEIGHT, Mipmaps = 1, Format = PixelFormat.UncompressedR16G16B16A16 };
                m_Texture = Raylib.LoadTextureFromImage(image);
            }
        }
        Raylib.SetTextureFilter(m_Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(m_Texture, TextureWrap.Clamp);
        m_Prepared = prepared;
        for (int i = 0; i < m_Plain.Length; i++) if (!ShapeField.HasAspect((SpriteShape)i)) m_Plain[i] = AddCell((SpriteShape)i, 0);
        AspectCell(SpriteShape.RoundedBox, 1f);
        AspectCell(SpriteShape.Capsule, 1f);
        m_Prepared = null;
    }

    // --- the cells a new atlas starts with, computed on workers while the window opens ---

    private sealed class Prepared
    {
        public Half[]? Pixels;
        public readonly Dictionary<int, Array> Cells = new();
    }

    private static Task<Prepared>? s_PreparedFull, s_PreparedCompact;
    private Prepared? m_Prepared;

    /// <summary>
    /// Starts computing the first cells of both atlases (every plain shape, the square rounded ones, the
    /// icon sheet) on workers; the atlases made later take them instead of computing them on the frame.
    /// </summary>
    public static void Prepare()
    {
        s_PreparedFull ??= Task.Run(() => MakePrepared(false));
        s_PreparedCompact ??= Task.Run(() => MakePrepared(true));
    }

    private static Prepared? TakePrepared(bool compact)
    {
        var task = compact ? s_PreparedCompact : s_PreparedFull;
        if (compact) s_PreparedCompact = null; else s_PreparedFull = null;
        try { return task?.Result; }
        catch (AggregateException e) { Log.Warn("the shape cells could not be prepared: " + e.InnerException?.Message); return null; }
    }

    private static Prepared MakePrepared(bool compact)
    {
        var p = new Prepared();
        if (!compact) p.Pixels = FullPixels();
        int count = Enum.GetValues<SpriteShape>().Length;
        for (int i = 0; i < count; i++)
        {
            var shape = (SpriteShape)i;
            if (ShapeField.HasAspect(shape) && shape != SpriteShape.RoundedBox && shape != SpriteShape.Capsule) continue;
            var field = new ShapeField(shape, 1f);
            Array cell = compact ? new byte[STRIDE * STRIDE * 4] : new Half[STRIDE * STRIDE * 4];
            if (compact) FillCompact(field, 0, (byte[])cell); else FillFull(field, (Half[])cell);
            p.Cells[i * 1000] = cell;
        }
        return p;
    }

    /// <summary>The full atlas' texels before any cell: the icon sheet and the white block.</summary>
    private static Half[] FullPixels()
    {
        var pixels = new Half[WIDTH * HEIGHT * 4];
        DrawIcons(pixels);
        int white = ICON_SHEET + 8;
        for (int y = 0; y < 16; y++)
            for (int x = 0; x < 16; x++) pixels.AsSpan(((y + 8) * WIDTH + white + x) * 4, 4).Fill(Half.One);
        return pixels;
    }

    /// <summary>
    /// A compact cell: per texel the distance (red, a byte clamped to <see cref="COMPACT_RANGE"/>), the field's
    /// direction of growth (green, blue: the unit normal in the shape's own box) and the cell's aspect step
    /// (alpha), so the shader finds the slope from one sample, without the steps of neighbouring bytes.
    /// </summary>
    private static void FillCompact(ShapeField field, int step, byte[] cell)
    {
        const float E = 0.25f / CELL;
        float aspect = MathF.Pow(2f, step / (float)ASPECT_STEPS);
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
                cell[o] = (byte)((Math.Clamp(d / COMPACT_RANGE, -1f, 1f) * 0.5f + 0.5f) * 255f + 0.5f);
                cell[o + 1] = (byte)((nx * 0.5f + 0.5f) * 255f + 0.5f);
                cell[o + 2] = (byte)((ny * 0.5f + 0.5f) * 255f + 0.5f);
                cell[o + 3] = alpha;
            }
        }
    }

    private static void FillFull(ShapeField field, Half[] cell)
    {
        for (int y = 0; y < STRIDE; y++)
        {
            float v = 1f - (y - PAD + 0.5f) / CELL;
            for (int x = 0; x < STRIDE; x++)
            {
                float d = field.Distance((x - PAD + 0.5f) / CELL, v);
                int o = (y * STRIDE + x) * 4;
                cell[o] = (Half)Math.Clamp(d, -RANGE, RANGE);
                cell[o + 1] = Half.Zero;
                cell[o + 2] = Half.Zero;
                cell[o + 3] = Half.One;
            }
        }
    }

    /// <summary>
    /// The top-left corner of a shape's cell in texture coordinates (the cell is <see cref="CellUvSize"/>
    /// wide and high, rows run down); rounded shapes take the cell of the nearest aspect step.
    /// </summary>
    public Vector2 CellUv(SpriteShape shape, float aspect)
    {
        int cell = ShapeField.HasAspect(shape) ? AspectCell(shape, aspect) : m_Plain[(int)shape];
        if (cell < 0) cell = m_Plain[0];
        int col = cell % COLUMNS, row = cell / COLUMNS;
        return new Vector2((col * STRIDE + PAD) / (float)WIDTH, (row * STRIDE + PAD) / (float)HEIGHT);
    }

    public static Vector2 CellUvSize => new((float)CELL / WIDTH, (float)CELL / HEIGHT);

    /// <summary>The cells made so far (the plain shapes and each aspect step asked for).</summary>
    public int Cells => m_NextCell;

    private int AspectCell(SpriteShape shape, float aspect)
    {
        int step = 0;
        if (aspect > 0 && float.IsFinite(aspect)) step = Math.Clamp((int)MathF.Round(MathF.Log2(aspect) * ASPECT_STEPS), -ASPECT_LIMIT, ASPECT_LIMIT);
        int key = (int)shape * 1000 + step;
        if (m_Aspect.TryGetValue(key, out int cell)) return cell;
        cell = AddCell(shape, step);
        m_Aspect[key] = cell;
        return cell;
    }

    /// <summary>Computes a shape's field (at an aspect step) into the next free cell; -1 when the texture is full (the square's cell stands in).</summary>
    private int AddCell(SpriteShape shape, int step)
    {
        int cell = m_NextCell;
        int col = cell % COLUMNS, row = cell / COLUMNS;
        if ((row + 1) * STRIDE > HEIGHT) return -1;
        m_NextCell++;
        Array? ready = null;
        if (step == 0) m_Prepared?.Cells.TryGetValue((int)shape * 1000, out ready);
        var rec = new Rectangle(col * STRIDE, row * STRIDE, STRIDE, STRIDE);
        if (m_Compact)
        {
            var data = ready as byte[] ?? m_CompactCell;
            if (ready == null) FillCompact(Field(shape, step), ShapeField.HasAspect(shape) ? step : 0, data);
            fixed (byte* p = data) Raylib.UpdateTextureRec(m_Texture, rec, p);
        }
        else
        {
            var data = ready as Half[] ?? m_Cell;
            if (ready == null) FillFull(Field(shape, step), data);
            fixed (Half* p = data) Raylib.UpdateTextureRec(m_Texture, rec, p);
        }
        return cell;
    }

    private static ShapeField Field(SpriteShape shape, int step) =>
        ShapeField.HasAspect(shape) ? new ShapeField(shape, MathF.Pow(2f, step / (float)ASPECT_STEPS)) : new ShapeField(shape);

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

    private static void DrawIcons(Half[] pixels)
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
                    pixels[o] = (Half)(c.R / 255f); pixels[o + 1] = (Half)(c.G / 255f); pixels[o + 2] = (Half)(c.B / 255f); pixels[o + 3] = (Half)(cover * c.A / 255f);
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
