using System.Numerics;
using Crumbhold.Engine;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Crumbhold.Desktop.Text;

/// <summary>
/// Draws text with the best installed font. The glyph atlas holds only the codepoints that were
/// asked for (the full CJK block would overflow any atlas): text drawn with a new codepoint marks
/// the atlas for a rebuild, done at the end of the frame and at most a few times a second.
/// Drawing allocates nothing: strings are turned into codepoints in a reused buffer.
/// </summary>
public sealed unsafe class TextRenderer : IDisposable
{
    /// <summary>Pixel height the glyphs are rasterised at; drawing scales from it.</summary>
    public const int BASE_SIZE = 48;
    private const double REBUILD_INTERVAL = 0.3;

    private readonly FontSource? m_Source;
    private readonly HashSet<int> m_InAtlas = new();
    private readonly HashSet<int> m_Wanted = new();
    private Font m_Font;
    private bool m_OwnsFont;
    private bool m_Dirty;
    private bool m_BuiltOnce;
    private double m_LastBuild = double.NegativeInfinity;
    private int[] m_Codepoints = new int[256];

    public string FontName => m_Source?.Path ?? "raylib default";
    public bool CoversChinese => m_Source?.CoversChinese ?? false;
    /// <summary>How many times the atlas was built (tests of the throttle read the log instead).</summary>
    public int AtlasBuilds { get; private set; }

    public TextRenderer(FontSource? source)
    {
        m_Source = source;
        for (int c = 32; c < 127; c++) m_Wanted.Add(c);
        m_Font = Raylib.GetFontDefault();
        m_Dirty = source != null;
        if (source == null) Log.Warn("no installed font found: text uses raylib's built-in Latin font");
        else Log.Info("text font: " + source.Path + (source.CoversChinese ? " (covers Chinese)" : " (Latin only)"));
        Rebuild();
    }

    /// <summary>Height in pixels of one line at <paramref name="size"/>.</summary>
    public static float LineHeight(float size) => size * 1.2f;

    private float Spacing(float size) => m_OwnsFont ? 0f : size / 10f;

    /// <summary>Records the codepoints of a text so the next atlas holds them.</summary>
    public void Note(ReadOnlySpan<char> text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            int cp = NextCodepoint(text, ref i);
            if (cp >= 32 && !m_InAtlas.Contains(cp) && m_Wanted.Add(cp)) m_Dirty = true;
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
        float scale = size / m_Font.BaseSize;
        float spacing = Spacing(size);
        float width = 0;
        int count = 0;
        for (int i = 0; i < line.Length; i++)
        {
            int cp = NextCodepoint(line, ref i);
            int g = Raylib.GetGlyphIndex(m_Font, cp);
            float adv = m_Font.Glyphs[g].AdvanceX;
            if (adv == 0) adv = m_Font.Recs[g].Width;
            width += adv * scale;
            count++;
        }
        if (count > 1) width += spacing * (count - 1);
        return width;
    }

    /// <summary>Draws one line (no '\n') with its top-left corner at <paramref name="topLeft"/> (window pixels).</summary>
    public void DrawLine(ReadOnlySpan<char> line, Vector2 topLeft, float size, RColor color)
    {
        Note(line);
        if (m_Codepoints.Length < line.Length) m_Codepoints = new int[Math.Max(line.Length, m_Codepoints.Length * 2)];
        int n = 0;
        for (int i = 0; i < line.Length; i++) m_Codepoints[n++] = NextCodepoint(line, ref i);
        // the line box is taller than the glyphs: centre them in it
        var at = new Vector2(topLeft.X, topLeft.Y + (LineHeight(size) - size) * 0.5f);
        Drawing.SpriteBatch.BeforeOtherDrawing();
        fixed (int* cps = m_Codepoints) Raylib.DrawTextCodepoints(m_Font, cps, n, at, size, Spacing(size), color);
        Drawing.SpriteBatch.OtherTextureUsed();
    }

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

    /// <summary>Called once per frame after drawing: rebuilds the atlas when new codepoints appeared.</summary>
    public void EndFrame(double now)
    {
        if (!m_Dirty || m_Source == null) return;
        if (m_BuiltOnce && now - m_LastBuild < REBUILD_INTERVAL) return;
        m_LastBuild = now;
        Rebuild();
    }

    private void Rebuild()
    {
        m_Dirty = false;
        if (m_Source == null) return;
        var cps = new int[m_Wanted.Count];
        m_Wanted.CopyTo(cps);
        Array.Sort(cps);
        var font = Raylib.LoadFontFromMemory(m_Source.FileType, m_Source.Data, BASE_SIZE, cps, cps.Length);
        if (font.GlyphCount <= 0 || font.Texture.Id == 0)
        {
            Log.Warn("font atlas could not be built from " + m_Source.Path);
            return;
        }
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        if (m_OwnsFont) Raylib.UnloadFont(m_Font);
        m_Font = font;
        m_OwnsFont = true;
        m_BuiltOnce = true;
        AtlasBuilds++;
        foreach (var cp in cps) m_InAtlas.Add(cp);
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

    public void Dispose()
    {
        if (m_OwnsFont) Raylib.UnloadFont(m_Font);
        m_OwnsFont = false;
    }
}
