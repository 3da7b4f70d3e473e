using System.Numerics;
using Crumbhold.Engine;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Crumbhold.Desktop.Text;

/// <summary>
/// Draws text with the installed fonts: each character from the first font that has it (the CJK font,
/// then the Latin one with the accented and Cyrillic letters), all in one glyph atlas, so a page's texts
/// go out with its shapes in one draw call (<see cref="Drawing.SpriteBatch.Glyph"/>). The atlas holds only
/// the codepoints that were asked for (the full CJK block would overflow any atlas): text drawn with a new
/// codepoint marks the atlas for a rebuild, done at the end of the frame and at most a few times a second;
/// until then that character takes its room and shows nothing (never a stand-in "?"). A character no
/// installed font has is logged once and left out. The glyphs live in the rows of <see cref="Drawing.ShapeAtlas"/>
/// below its shapes, so text and shapes are read from one texture. Drawing allocates nothing. The glyphs can be read and
/// packed before the window is open (<c>upload: false</c>): texts measure with them at once, and
/// <see cref="Upload"/> makes the texture once there is a window, first adding what was noted meanwhile.
/// </summary>
public sealed unsafe class TextRenderer : IDisposable
{
    /// <summary>Pixel height the glyphs are rasterised at; drawing scales from it.</summary>
    public const int BASE_SIZE = 48;
    private const int PADDING = 4;
    private const double REBUILD_INTERVAL = 0.3;

    private struct Glyph { public Rectangle Rec; public float OffsetX, OffsetY, Advance; }

    private readonly List<FontSource> m_Sources;
    private readonly HashSet<int> m_Wanted = new();
    private readonly HashSet<int> m_Missing = new();
    private readonly Dictionary<int, Glyph> m_Glyphs = new();
    private Texture2D m_Texture;
    // the glyphs are packed with padding into the shape atlas (not raylib's built-in font)
    private bool m_Packed;
    private int m_BaseSize = BASE_SIZE;
    private bool m_Dirty;
    private bool m_BuiltOnce;
    private double m_LastBuild = double.NegativeInfinity;

    public string FontName => m_Sources.Count > 0 ? string.Join(", ", m_Sources.ConvertAll(s => s.Path)) : "raylib default";
    public bool CoversChinese => m_Sources.Exists(s => s.CoversChinese);
    /// <summary>How many times the atlas was built (tests of the throttle read the log instead).</summary>
    public int AtlasBuilds { get; private set; }
    /// <summary>The glyph atlas' texture.</summary>
    public Texture2D Texture => m_Texture;
    /// <summary>Codepoints asked for that no installed font has.</summary>
    public int MissingCount => m_Missing.Count;

    public TextRenderer(FontSource? source) : this(source == null ? new List<FontSource>() : new List<FontSource> { source }) { }

    /// <summary>
    /// Reads the glyphs of the printable ASCII letters from <paramref name="sources"/>; with <paramref name="upload"/>
    /// the atlas' texture is made at once (a window must be open), else by <see cref="Upload"/>.
    /// </summary>
    public TextRenderer(List<FontSource> sources, bool upload = true)
    {
        m_Sources = sources;
        for (int c = 32; c < 127; c++) m_Wanted.Add(c);
        if (sources.Count == 0)
            Log.Warn("no installed font found: text uses raylib's built-in Latin font (install fonts-wqy-microhei and fonts-dejavu-core)");
        else
        {
            foreach (var s in sources) Log.Info("text font: " + s.Path + (s.CoversChinese ? " (covers Chinese)" : " (Latin and Cyrillic)"));
            m_Dirty = true;
            Rebuild(upload: false);
        }
        if (upload) Upload();
    }

    /// <summary>
    /// Makes the atlas' texture (the window must be open): with the glyphs of what was noted since the glyphs
    /// were read, so the first frame draws every letter it shows. Once; later rebuilds upload themselves.
    /// </summary>
    public void Upload()
    {
        if (m_Uploaded) return;
        m_Uploaded = true;
        if (m_Sources.Count == 0) { UseDefaultFont(); return; }
        if (m_Dirty) Rebuild(upload: false);
        UploadPending();
    }

    private bool m_Uploaded;

    /// <summary>Height in pixels of one line at <paramref name="size"/>.</summary>
    public static float LineHeight(float size) => size * 1.2f;

    private float Spacing(float size) => m_Sources.Count > 0 ? 0f : size / 10f;

    /// <summary>Records the codepoints of a text so the next atlas holds them.</summary>
    public void Note(ReadOnlySpan<char> text)
    {
        if (m_Sources.Count == 0) return;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = NextCodepoint(text, ref i);
            if (cp >= 32 && !m_Glyphs.ContainsKey(cp) && !m_Missing.Contains(cp) && m_Wanted.Add(cp)) m_Dirty = true;
        }
    }

    /// <summary>Size in pixels of a text (lines split at '\n').</summary>
    public Vector2 Measure(ReadOnlySpan<char> text, float size)
    {
        float widest = 0;
        int lines = 1;
        int start = 0;
        for (int i = 0; i <= text.Length; i++)
        {
            if (i == text.Length || text[i] == '\n')
            {
                float w = MeasureLine(text.Slice(start, i - start), size);
                if (w > widest) widest = w;
                if (i < text.Length) lines++;
                start = i + 1;
            }
        }
        return new Vector2(widest, LineHeight(size) * lines);
    }

    /// <summary>Width in pixels of one line (no '\n').</summary>
    public float MeasureLine(ReadOnlySpan<char> line, float size)
    {
        Note(line);
        float scale = size / m_BaseSize;
        float spacing = Spacing(size);
        float width = 0;
        int count = 0;
        for (int i = 0; i < line.Length; i++)
        {
            int cp = NextCodepoint(line, ref i);
            width += Advance(cp, size, scale);
            count++;
        }
        if (count > 1) width += spacing * (count - 1);
        return width;
    }

    // a character not in the atlas yet takes a wide or a narrow letter's room until the rebuild
    private float Advance(int cp, float size, float scale)
    {
        if (m_Glyphs.TryGetValue(cp, out var g)) return (g.Advance != 0 ? g.Advance : g.Rec.Width) * scale;
        return UiFont.IsWide((char)Math.Min(cp, char.MaxValue)) || cp > char.MaxValue ? size : size * 0.5f;
    }

    /// <summary>Draws one line (no '\n') with its top-left corner at <paramref name="topLeft"/> (window pixels).</summary>
    public void DrawLine(ReadOnlySpan<char> line, Vector2 topLeft, float size, RColor color)
    {
        Note(line);
        // the line box is taller than the glyphs: centre them in it
        float x = topLeft.X, y = topLeft.Y + (LineHeight(size) - size) * 0.5f;
        float scale = size / m_BaseSize, spacing = Spacing(size);
        for (int i = 0; i < line.Length; i++)
        {
            int cp = NextCodepoint(line, ref i);
            if (!m_Glyphs.TryGetValue(cp, out var g)) { x += Advance(cp, size, scale) + spacing; continue; }
            if (cp != ' ' && cp != '\t' && g.Rec.Width > 0)
            {
                var src = new Rectangle(g.Rec.X - PaddingOf(), g.Rec.Y - PaddingOf(), g.Rec.Width + 2 * PaddingOf(), g.Rec.Height + 2 * PaddingOf());
                float x0 = x + (g.OffsetX - PaddingOf()) * scale, y0 = y + (g.OffsetY - PaddingOf()) * scale;
                Drawing.SpriteBatch.Glyph(m_Texture, src, new Rectangle(x0, y0, src.Width * scale, src.Height * scale), color);
            }
            x += (g.Advance != 0 ? g.Advance : g.Rec.Width) * scale + spacing;
        }
    }

    private int PaddingOf() => m_Packed ? PADDING : 0;

    /// <summary>Draws text of several lines; <paramref name="align"/> -1 left, 0 centre, 1 right within the widest line.</summary>
    public void Draw(ReadOnlySpan<char> text, Vector2 topLeft, float size, RColor color, int align = -1)
    {
        float boxWidth = align < 0 ? 0 : Measure(text, size).X;
        float y = topLeft.Y;
        int start = 0;
        for (int i = 0; i <= text.Length; i++)
        {
            if (i != text.Length && text[i] != '\n') continue;
            var line = text.Slice(start, i - start);
            float x = topLeft.X;
            if (align >= 0)
            {
                float w = MeasureLine(line, size);
                x += align == 0 ? (boxWidth - w) * 0.5f : boxWidth - w;
            }
            DrawLine(line, new Vector2(x, y), size, color);
            y += LineHeight(size);
            start = i + 1;
        }
    }

    /// <summary>
    /// Rebuilds the atlas when new codepoints appeared, at most a few times a second (<paramref name="now"/> in
    /// seconds): before a frame is drawn, for the texts its layout noted, and after it, for those drawn.
    /// </summary>
    public void RefreshAtlas(double now)
    {
        if (!m_Dirty || m_Sources.Count == 0 || !m_Uploaded) return;
        if (m_BuiltOnce && now - m_LastBuild < REBUILD_INTERVAL) return;
        m_LastBuild = now;
        Rebuild();
    }

    private void UseDefaultFont()
    {
        var font = Raylib.GetFontDefault();
        m_Texture = font.Texture;
        m_BaseSize = font.BaseSize;
        for (int i = 0; i < font.GlyphCount; i++)
        {
            var gi = font.Glyphs[i];
            m_Glyphs[gi.Value] = new Glyph { Rec = font.Recs[i], OffsetX = gi.OffsetX, OffsetY = gi.OffsetY, Advance = gi.AdvanceX };
        }
    }

    // the packed atlas of the last rebuild, not made a texture yet
    private Raylib_cs.Image m_Pending;
    private bool m_HasPending;

    /// <summary>
    /// Rasterises every wanted codepoint from the first font that has it and packs them all into one atlas;
    /// with <paramref name="upload"/> it becomes the texture at once.
    /// </summary>
    private void Rebuild(bool upload = true)
    {
        m_Dirty = false;
        var cps = new int[m_Wanted.Count];
        m_Wanted.CopyTo(cps);
        Array.Sort(cps);
        // which font draws which codepoints
        var perFont = new List<int>[m_Sources.Count];
        for (int f = 0; f < perFont.Length; f++) perFont[f] = new List<int>();
        foreach (int cp in cps)
        {
            int f = m_Sources.FindIndex(s => s.Has(cp));
            if (f >= 0) perFont[f].Add(cp);
            else if (m_Missing.Add(cp)) Log.Warn($"no installed font has U+{cp:X4} '{char.ConvertFromUtf32(cp)}': it is left out");
        }
        int total = 0;
        var loaded = new (nint glyphs, int count)[m_Sources.Count];
        for (int f = 0; f < m_Sources.Count; f++)
        {
            if (perFont[f].Count == 0) continue;
            var list = perFont[f].ToArray();
            GlyphInfo* g;
            fixed (byte* data = m_Sources[f].Data)
            fixed (int* p = list)
                g = Raylib.LoadFontData(data, m_Sources[f].Data.Length, BASE_SIZE, p, list.Length, FontType.Default);
            if (g == null) { Log.Warn("glyphs could not be read from " + m_Sources[f].Path); continue; }
            loaded[f] = ((nint)g, list.Length);
            total += list.Length;
        }
        if (total == 0) { Log.Warn("font atlas could not be built"); return; }
        // one block of glyphs for the packer, in raylib's own memory so it frees them as its own
        var merged = (GlyphInfo*)Raylib.MemAlloc((uint)(total * sizeof(GlyphInfo)));
        int n = 0;
        foreach (var (glyphs, count) in loaded)
        {
            if (glyphs == 0) continue;
            for (int i = 0; i < count; i++) merged[n++] = ((GlyphInfo*)glyphs)[i];
            Raylib.MemFree((void*)glyphs);
        }
        Rectangle* recs = null;
        var image = Raylib.GenImageFontAtlas(merged, &recs, total, BASE_SIZE, PADDING, 0);
        if (image.Data == null || recs == null)
        {
            Log.Warn("font atlas could not be built from " + FontName);
            if (image.Data != null) Raylib.UnloadImage(image);
            Raylib.UnloadFontData(merged, total);
            if (recs != null) Raylib.MemFree(recs);
            return;
        }
        // white texels with the coverage in alpha, as the atlas' plain quads read them, in the atlas' glyph rows
        ToWhiteCoverage(&image);
        if (m_HasPending) Raylib.UnloadImage(m_Pending);
        m_Pending = image;
        m_HasPending = true;
        m_Packed = true;
        for (int i = 0; i < total; i++) { recs[i].X += Drawing.ShapeAtlas.GLYPHS_X; recs[i].Y += Drawing.ShapeAtlas.GLYPHS_Y; }
        m_Glyphs.Clear();
        m_Glyphs.EnsureCapacity(total);
        for (int i = 0; i < total; i++)
            m_Glyphs[merged[i].Value] = new Glyph { Rec = recs[i], OffsetX = merged[i].OffsetX, OffsetY = merged[i].OffsetY, Advance = merged[i].AdvanceX };
        Raylib.UnloadFontData(merged, total);
        Raylib.MemFree(recs);
        m_BuiltOnce = true;
        AtlasBuilds++;
        if (upload) UploadPending();
    }

    /// <summary>
    /// Makes the packer's grey-and-coverage image eight-bit RGBA, white with the coverage in alpha: a plain loop,
    /// where raylib's general conversion passes every pixel through floats (tens of milliseconds for a large
    /// atlas, on the frame that brings new letters).
    /// </summary>
    private static void ToWhiteCoverage(Raylib_cs.Image* image)
    {
        int stride = image->Format switch { PixelFormat.UncompressedGrayAlpha => 2, PixelFormat.UncompressedGrayscale => 1, _ => 0 };
        if (stride == 0) { Raylib.ImageFormat(image, PixelFormat.UncompressedR8G8B8A8); return; }
        int n = image->Width * image->Height;
        var src = (byte*)image->Data;
        var dst = (uint*)Raylib.MemAlloc((uint)(n * 4));
        for (int i = 0; i < n; i++) dst[i] = 0x00FF_FFFFu | (uint)src[i * stride + stride - 1] << 24;
        Raylib.MemFree(image->Data);
        image->Data = dst;
        image->Format = PixelFormat.UncompressedR8G8B8A8;
    }

    // the packed atlas goes into the shape atlas' glyph rows, the texture the glyphs are drawn from
    private void UploadPending()
    {
        if (!m_HasPending) return;
        var atlas = Drawing.SpriteBatch.Atlas;
        atlas.PlaceGlyphs(m_Pending);
        Raylib.UnloadImage(m_Pending);
        m_HasPending = false;
        m_Texture = atlas.Texture;
    }

    private static int NextCodepoint(ReadOnlySpan<char> s, ref int i)
    {
        char c = s[i];
        if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
        {
            int cp = char.ConvertToUtf32(c, s[i + 1]);
            i++;
            return cp;
        }
        return c;
    }

    // the glyphs' texture is the shape atlas', released with it
    public void Dispose()
    {
        if (m_HasPending) Raylib.UnloadImage(m_Pending);
        m_HasPending = false;
    }
}
