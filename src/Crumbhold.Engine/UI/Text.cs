using System.Globalization;
using System.Numerics;
using System.Text;

namespace Crumbhold.Engine;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }
public enum TextWrap { Wrap, Overflow }
public enum FontStyle { Normal, Bold }

/// <summary>A piece of parsed rich text: characters in one style, or one inline icon.</summary>
/// <remarks><see cref="Chars"/> points into the parsed text (or the parser's own buffer where hidden tags
/// were left out of the middle), so parsing copies no strings; <see cref="Text"/> makes one.</remarks>
public readonly record struct RichSpan(ReadOnlyMemory<char> Chars, Color Color, bool HasColor, bool Bold, float Size, int Icon = -1)
{
    public bool IsIcon => Icon >= 0;
    public string Text => Chars.ToString();
}

/// <summary>
/// Rich text tags: &lt;color=#RRGGBB&gt; (also #RGB, #RRGGBBAA and names such as white, red, grey),
/// &lt;b&gt;, &lt;i&gt; (drawn upright), &lt;size=N&gt;, and the inline icons "[0]" to "[15]". Tags nest;
/// a tag that is malformed, never closed or closed out of order is shown as plain text.
/// </summary>
public static class RichText
{
    public const int ICON_COUNT = 16;

    /// <summary>Parses <paramref name="text"/> into spans (adjacent text of one style merged).</summary>
    public static void Parse(string text, List<RichSpan> output, float baseSize = 14f, bool inlineIcons = true) =>
        new RichTextParser().Parse(text, output, baseSize, inlineIcons);

    /// <summary>The text without its tags (icons left out), e.g. for measuring or logs.</summary>
    public static string StripTags(string text)
    {
        var spans = new List<RichSpan>();
        Parse(text, spans);
        var sb = new StringBuilder();
        foreach (var s in spans) sb.Append(s.Chars);
        return sb.ToString();
    }
}

/// <summary>
/// The rich text parser with its working lists and character buffer kept between parses, so a text
/// that parses again when its value changes allocates nothing once warmed up. The spans it gives may
/// point into its buffer: they hold until its next parse.
/// </summary>
internal sealed class RichTextParser
{
    private enum Kind { Text, Open, Close, Icon }
    private enum Tag { None, Bold, Italic, Color, Size }

    private struct Token
    {
        public Kind Kind; public Tag Tag; public int Start, Length; public Color Color; public float Size; public int Icon; public bool Literal;
    }

    // room from the start, so a text's first layout (in the frame's drawing) does not grow them
    private readonly List<Token> m_Tokens = new(8);
    private readonly List<int> m_Open = new(4);
    private readonly List<Color> m_Colors = new(4);
    private readonly List<float> m_Sizes = new(4);
    // characters of spans whose pieces do not lie side by side in the source
    private char[] m_Chars = new char[64];
    private int m_Used;

    // the span being gathered: a range of the source while its pieces adjoin, else copied from m_CopyStart on
    private string m_Source = "";
    private int m_PendStart, m_PendEnd, m_CopyStart;
    private bool m_Copied;

    public void Parse(string text, List<RichSpan> output, float baseSize, bool inlineIcons)
    {
        output.Clear();
        if (string.IsNullOrEmpty(text)) return;
        Tokenize(text, inlineIcons);
        Match();
        m_Colors.Clear(); m_Sizes.Clear();
        m_Source = text; m_Used = 0; m_PendStart = m_PendEnd = 0; m_Copied = false;
        int bold = 0;
        Color curColor = default; bool hasColor = false; bool curBold = false; float curSize = baseSize;

        for (int ti = 0; ti < m_Tokens.Count; ti++)
        {
            var t = m_Tokens[ti];
            if (t.Kind == Kind.Text || t.Literal) { Append(t.Start, t.Length); continue; }
            switch (t.Kind)
            {
                case Kind.Icon:
                    Flush(output, curColor, hasColor, curBold, curSize);
                    output.Add(new RichSpan(ReadOnlyMemory<char>.Empty, curColor, hasColor, curBold, curSize, t.Icon));
                    continue;
                case Kind.Open:
                    if (t.Tag == Tag.Color) m_Colors.Add(t.Color);
                    else if (t.Tag == Tag.Bold) bold++;
                    else if (t.Tag == Tag.Size) m_Sizes.Add(t.Size);
                    break;
                case Kind.Close:
                    if (t.Tag == Tag.Color) m_Colors.RemoveAt(m_Colors.Count - 1);
                    else if (t.Tag == Tag.Bold) bold--;
                    else if (t.Tag == Tag.Size) m_Sizes.RemoveAt(m_Sizes.Count - 1);
                    break;
            }
            // a style change ends the span; a tag that changes nothing (italics) does not
            var nc = m_Colors.Count > 0 ? m_Colors[^1] : default;
            bool nh = m_Colors.Count > 0, nb = bold > 0;
            float ns = m_Sizes.Count > 0 ? m_Sizes[^1] : baseSize;
            if (nc != curColor || nh != hasColor || nb != curBold || ns != curSize)
            {
                Flush(output, curColor, hasColor, curBold, curSize);
                curColor = nc; hasColor = nh; curBold = nb; curSize = ns;
            }
        }
        Flush(output, curColor, hasColor, curBold, curSize);
        m_Source = "";
    }

    private void Append(int start, int length)
    {
        if (!m_Copied && m_PendEnd == m_PendStart) { m_PendStart = start; m_PendEnd = start + length; return; }
        if (!m_Copied && m_PendEnd == start) { m_PendEnd += length; return; }
        if (!m_Copied) { m_CopyStart = m_Used; Copy(m_PendStart, m_PendEnd - m_PendStart); m_Copied = true; }
        Copy(start, length);
    }

    private void Copy(int start, int length)
    {
        if (m_Used + length > m_Chars.Length)
        {
            // spans already given keep the old buffer; the gathered span moves to the new one
            var grown = new char[Math.Max(m_Chars.Length * 2, m_Used + length)];
            Array.Copy(m_Chars, grown, m_Used);
            m_Chars = grown;
        }
        m_Source.CopyTo(start, m_Chars, m_Used, length);
        m_Used += length;
    }

    private void Flush(List<RichSpan> output, Color color, bool hasColor, bool bold, float size)
    {
        ReadOnlyMemory<char> chars;
        if (m_Copied) chars = new ReadOnlyMemory<char>(m_Chars, m_CopyStart, m_Used - m_CopyStart);
        else if (m_PendEnd > m_PendStart) chars = m_Source.AsMemory(m_PendStart, m_PendEnd - m_PendStart);
        else return;
        output.Add(new RichSpan(chars, color, hasColor, bold, size));
        m_PendStart = m_PendEnd = 0; m_Copied = false;
    }

    private void Tokenize(string s, bool icons)
    {
        var list = m_Tokens;
        list.Clear();
        int textStart = 0, i = 0;
        while (i < s.Length)
        {
            char ch = s[i];
            if (ch == '<')
            {
                int close = s.IndexOf('>', i + 1);
                if (close > i && TryTag(s.AsSpan(i + 1, close - i - 1), out var tok))
                {
                    EndText(textStart, i);
                    tok.Start = i; tok.Length = close - i + 1;
                    list.Add(tok);
                    i = close + 1; textStart = i;
                    continue;
                }
            }
            else if (ch == '[' && icons)
            {
                int close = s.IndexOf(']', i + 1);
                if (close > i + 1 && close - i - 1 <= 2 && int.TryParse(s.AsSpan(i + 1, close - i - 1), NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n < RichText.ICON_COUNT)
                {
                    EndText(textStart, i);
                    list.Add(new Token { Kind = Kind.Icon, Icon = n, Start = i, Length = close - i + 1 });
                    i = close + 1; textStart = i;
                    continue;
                }
            }
            i++;
        }
        EndText(textStart, s.Length);
    }

    private void EndText(int start, int at)
    {
        if (at > start) m_Tokens.Add(new Token { Kind = Kind.Text, Start = start, Length = at - start });
    }

    private static bool TryTag(ReadOnlySpan<char> body, out Token tok)
    {
        tok = default;
        bool closing = body.Length > 0 && body[0] == '/';
        if (closing) body = body[1..];
        int eq = body.IndexOf('=');
        var name = eq >= 0 ? body[..eq] : body;
        var value = eq >= 0 ? body[(eq + 1)..] : ReadOnlySpan<char>.Empty;
        if (value.Length >= 2 && (value[0] == '"' || value[0] == '\'') && value[^1] == value[0]) value = value[1..^1];
        Tag tag = name.Equals("b", StringComparison.OrdinalIgnoreCase) ? Tag.Bold
            : name.Equals("i", StringComparison.OrdinalIgnoreCase) ? Tag.Italic
            : name.Equals("color", StringComparison.OrdinalIgnoreCase) ? Tag.Color
            : name.Equals("size", StringComparison.OrdinalIgnoreCase) ? Tag.Size : Tag.None;
        if (tag == Tag.None) return false;
        if (closing)
        {
            if (eq >= 0) return false;
            tok = new Token { Kind = Kind.Close, Tag = tag };
            return true;
        }
        switch (tag)
        {
            case Tag.Color:
                if (!Color.TryParseHtml(value, out var c)) return false;
                tok = new Token { Kind = Kind.Open, Tag = tag, Color = c };
                return true;
            case Tag.Size:
                if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float sz) || sz <= 0) return false;
                tok = new Token { Kind = Kind.Open, Tag = tag, Size = sz };
                return true;
            default:
                if (eq >= 0) return false;
                tok = new Token { Kind = Kind.Open, Tag = tag };
                return true;
        }
    }

    // Pairs opening and closing tags; anything unpaired is shown as text.
    private void Match()
    {
        var tokens = m_Tokens;
        var stack = m_Open;
        stack.Clear();
        for (int i = 0; i < tokens.Count; i++)
        {
            var t = tokens[i];
            if (t.Kind == Kind.Open) { stack.Add(i); continue; }
            if (t.Kind != Kind.Close) continue;
            if (stack.Count > 0 && tokens[stack[^1]].Tag == t.Tag) stack.RemoveAt(stack.Count - 1);
            else { t.Literal = true; tokens[i] = t; }
        }
        for (int k = 0; k < stack.Count; k++) { int i = stack[k]; var t = tokens[i]; t.Literal = true; tokens[i] = t; }
    }
}

/// <summary>Measures text for layout. The host installs its font's metrics; headless runs use a
/// fixed estimate (Latin about half the size wide, CJK and full-width a whole size).</summary>
public delegate float UiTextMeasure(ReadOnlySpan<char> text, float fontSize, bool bold);

public static class UiFont
{
    public static UiTextMeasure Measure { get; set; } = Estimate;
    /// <summary>Line height as a multiple of the font size.</summary>
    public const float LINE_HEIGHT = 1.2f;

    public static float Estimate(ReadOnlySpan<char> text, float fontSize, bool bold)
    {
        float w = 0;
        foreach (char c in text) w += IsWide(c) ? 1f : 0.55f;
        return w * fontSize * (bold ? 1.05f : 1f);
    }

    public static bool IsWide(char c) => c >= 0x2E80 && !(c >= 0xFF61 && c <= 0xFFDC);

    /// <summary>Bumped when the measure changes (the host's font gained glyphs): texts lay out again.</summary>
    public static int Version { get; private set; }
    public static void MetricsChanged() => Version++;

    /// <summary>Every string drawn so far (the host builds glyphs for the characters in use).</summary>
    public static event Action<string>? TextShown;
    internal static void NotifyShown(string s) => TextShown?.Invoke(s);
}

/// <summary>A laid-out piece of text on one line: drawn by the host with its font.</summary>
public struct TextRun
{
    /// <summary>The characters drawn: a slice of the text's value or of its parser's or layout's buffer
    /// (read them before the text changes), so laying out copies no strings.</summary>
    public ReadOnlyMemory<char> Chars;
    /// <summary>The characters as a string (made when read).</summary>
    public string Text { readonly get => Chars.ToString(); set => Chars = value.AsMemory(); }
    /// <summary>Top-left corner in the text's local space (y up: the line's top edge).</summary>
    public Vector2 Position;
    public float Width;
    public float Size;
    public Color Color;
    public bool Bold;
}

/// <summary>A text with font size, alignment, colour, wrapping and rich text.</summary>
public class Text : Graphic, ILayoutElement
{
    private string m_Text = "";
    private int m_FontSize = 24;
    private TextAnchor m_Alignment = TextAnchor.UpperLeft;
    private bool m_RichText = true;
    private bool m_InlineIcons = true;
    private TextWrap m_Wrap = TextWrap.Wrap;
    private FontStyle m_Style;
    private float m_LineSpacing = 1f;
    private List<RichSpan> m_Spans = new(4);
    private RichTextParser m_Parser = new();
    private bool m_SpansDirty = true;
    private int m_MetricsVersion;
    // the metrics the layout input was measured with; -1 before the first measure
    private int m_LayoutVersion = -1;

    public Text() { m_Runs = new List<TextRun>(4); }

    public string Value { get => m_Text; set => SetText(value); }
    public int FontSize { get => m_FontSize; set { if (m_FontSize == value) return; m_FontSize = Math.Max(1, value); Changed(); } }
    public TextAnchor Alignment { get => m_Alignment; set { m_Alignment = value; SetVerticesDirty(); } }
    public bool SupportRichText { get => m_RichText; set { m_RichText = value; Changed(); } }
    /// <summary>Whether "[0]" to "[15]" show icons of the icon sheet.</summary>
    public bool InlineIcons { get => m_InlineIcons; set { m_InlineIcons = value; Changed(); } }
    public TextWrap HorizontalOverflow { get => m_Wrap; set { m_Wrap = value; Changed(); } }
    public FontStyle FontStyle { get => m_Style; set { m_Style = value; Changed(); } }
    public float LineSpacing { get => m_LineSpacing; set { m_LineSpacing = value; Changed(); } }

    /// <summary>The laid-out runs (current after <see cref="Graphic.GetMesh"/>).</summary>
    public IReadOnlyList<TextRun> Runs { get { GetMesh(); return m_Runs!; } }
    /// <summary>The parsed spans of the current text.</summary>
    public IReadOnlyList<RichSpan> Spans { get { EnsureSpans(); return m_Spans; } }

    private void SetText(string? value)
    {
        value ??= "";
        if (value == m_Text) return;
        m_Text = value;
        Changed();
    }

    private void Changed()
    {
        m_SpansDirty = true;
        SetVerticesDirty();
        if (GameObject != null) SetLayoutDirty();
    }

    private void EnsureSpans()
    {
        if (!m_SpansDirty) return;
        m_SpansDirty = false;
        if (m_RichText) m_Parser.Parse(m_Text, m_Spans, m_FontSize, m_InlineIcons);
        else { m_Spans.Clear(); if (m_Text.Length > 0) m_Spans.Add(new RichSpan(m_Text.AsMemory(), default, false, false, m_FontSize)); }
        if (m_Text.Length > 0) UiFont.NotifyShown(m_Text);
    }

    protected internal override void OnCloned(Component source)
    {
        base.OnCloned(source);
        // a copy lays itself out first while the frame is drawn: its lists have room from the start
        m_Runs = new List<TextRun>(4);
        m_Spans = new List<RichSpan>(4);
        m_Parser = new RichTextParser();
        m_RunChars = new char[32];
        m_Pieces = new List<Piece>(8);
        m_Lines = new List<(int, int, float, float)>(2);
        m_SpansDirty = true;
    }

    // --- layout ------------------------------------------------------------------------------

    private struct Piece { public int Span; public int Start; public int Length; public float Width; public bool Space; public bool Break; }
    private List<Piece> m_Pieces = new(8);
    private List<(int first, int count, float width, float height)> m_Lines = new(2);
    // characters of runs whose pieces skip a '\r' of their span
    private char[] m_RunChars = new char[32];
    private int m_RunCharsUsed;

    private float SpanSize(in RichSpan s) => s.Size > 0 ? s.Size : m_FontSize;

    private void BuildPieces()
    {
        m_Pieces.Clear();
        bool boldAll = m_Style == FontStyle.Bold;
        for (int si = 0; si < m_Spans.Count; si++)
        {
            var s = m_Spans[si];
            float size = SpanSize(s);
            if (s.IsIcon) { m_Pieces.Add(new Piece { Span = si, Width = size }); continue; }
            var str = s.Chars.Span;
            int i = 0;
            while (i < str.Length)
            {
                char c = str[i];
                if (c == '\n') { m_Pieces.Add(new Piece { Span = si, Start = i, Length = 1, Break = true }); i++; continue; }
                if (c == '\r') { i++; continue; }
                int j = i + 1;
                bool space = char.IsWhiteSpace(c);
                if (space) while (j < str.Length && str[j] != '\n' && char.IsWhiteSpace(str[j])) j++;
                else if (!UiFont.IsWide(c)) while (j < str.Length && !char.IsWhiteSpace(str[j]) && !UiFont.IsWide(str[j])) j++;
                float w = UiFont.Measure(str.Slice(i, j - i), size, s.Bold || boldAll);
                m_Pieces.Add(new Piece { Span = si, Start = i, Length = j - i, Width = w, Space = space });
                i = j;
            }
        }
    }

    private void BreakLines(float maxWidth)
    {
        m_Lines.Clear();
        int first = 0, count = 0; float width = 0, height = 0;
        bool wrapped = false;
        for (int i = 0; i < m_Pieces.Count; i++)
        {
            var p = m_Pieces[i];
            float ph = SpanSize(m_Spans[p.Span]);
            if (p.Break)
            {
                m_Lines.Add((first, count, TrimmedWidth(first, count), MathF.Max(height, m_FontSize)));
                first = i + 1; count = 0; width = 0; height = 0; wrapped = false;
                continue;
            }
            if (m_Wrap == TextWrap.Wrap && count > 0 && !p.Space && width + p.Width > maxWidth + 0.01f)
            {
                m_Lines.Add((first, count, TrimmedWidth(first, count), MathF.Max(height, m_FontSize)));
                first = i; count = 0; width = 0; height = 0; wrapped = true;
            }
            else if (m_Wrap == TextWrap.Wrap && count > 0 && p.Space && width + p.Width > maxWidth + 0.01f)
            {
                // a space at the wrap point is swallowed by the break
                m_Lines.Add((first, count, TrimmedWidth(first, count), MathF.Max(height, m_FontSize)));
                first = i + 1; count = 0; width = 0; height = 0; wrapped = true;
                continue;
            }
            if (count == 0 && p.Space && wrapped) { first = i + 1; continue; }
            count++; width += p.Width; height = MathF.Max(height, ph);
        }
        if (count > 0 || m_Lines.Count == 0 || (m_Pieces.Count > 0 && m_Pieces[^1].Break))
            m_Lines.Add((first, count, TrimmedWidth(first, count), MathF.Max(height, m_FontSize)));
    }

    private float TrimmedWidth(int first, int count)
    {
        float w = 0; int last = first + count - 1;
        while (last >= first && m_Pieces[last].Space) last--;
        for (int i = first; i <= last; i++) w += m_Pieces[i].Width;
        return w;
    }

    private float TotalHeight()
    {
        float h = 0;
        foreach (var l in m_Lines) h += l.height * UiFont.LINE_HEIGHT * m_LineSpacing;
        return h;
    }

    protected override bool IsStale
    {
        get
        {
            if (m_MetricsVersion == UiFont.Version) return false;
            m_MetricsVersion = UiFont.Version;
            SetLayoutDirty();
            return true;
        }
    }

    protected override void OnPopulateMesh(UiMesh mesh)
    {
        // measured for the layout with other metrics (the host's font came or gained glyphs since): lay out again
        if (m_LayoutVersion >= 0 && m_LayoutVersion != UiFont.Version) SetLayoutDirty();
        m_MetricsVersion = UiFont.Version;
        EnsureSpans();
        (m_Runs ??= new()).Clear();
        var r = RectTransform.Rect;
        BuildPieces();
        BreakLines(r.Width);
        float total = TotalHeight();
        int va = (int)m_Alignment / 3, ha = (int)m_Alignment % 3;
        float top = va == 0 ? r.YMax : va == 1 ? r.Center.Y + total * 0.5f : r.Y + total;
        var baseColor = DrawColor;
        bool boldAll = m_Style == FontStyle.Bold;
        m_RunCharsUsed = 0;
        foreach (var line in m_Lines)
        {
            float lh = line.height * UiFont.LINE_HEIGHT * m_LineSpacing;
            float x = ha == 0 ? r.X : ha == 1 ? r.Center.X - line.width * 0.5f : r.XMax - line.width;
            int end = line.first + line.count;
            int i = line.first;
            while (i < end)
            {
                var p = m_Pieces[i];
                var span = m_Spans[p.Span];
                float size = SpanSize(span);
                float yTop = top - (lh - size) * 0.5f - (line.height - size) * 0.5f;
                var color = span.HasColor ? new Color(span.Color.R * m_Tint.R, span.Color.G * m_Tint.G, span.Color.B * m_Tint.B, span.Color.A * baseColor.A) : baseColor;
                if (span.IsIcon)
                {
                    int n = span.Icon;
                    var uv = new UiRect((n % 4) * 0.25f, 1f - (n / 4 + 1) * 0.25f, 0.25f, 0.25f);
                    var iconColor = span.HasColor ? color : new Color(m_Tint.R, m_Tint.G, m_Tint.B, baseColor.A);
                    mesh.AddQuad(UiMesh.ICONS, new UiRect(x, yTop - size, size, size), uv, iconColor);
                    x += p.Width; i++;
                    continue;
                }
                // join the pieces of one span on this line into a single run
                float w = 0; int j = i, next = p.Start; bool gap = false;
                while (j < end && m_Pieces[j].Span == p.Span && !m_Pieces[j].Break)
                {
                    var q = m_Pieces[j];
                    gap |= q.Start != next; next = q.Start + q.Length; w += q.Width; j++;
                }
                var chars = gap ? CopyRun(span.Chars.Span, i, j) : span.Chars.Slice(p.Start, next - p.Start);
                m_Runs.Add(new TextRun { Chars = chars, Position = new Vector2(x, yTop), Width = w, Size = size, Color = color, Bold = span.Bold || boldAll });
                x += w; i = j;
            }
            top -= lh;
        }
    }

    // A run is a slice of its span unless a piece start skipped a '\r': then its pieces are copied
    // into the layout buffer.
    private ReadOnlyMemory<char> CopyRun(ReadOnlySpan<char> span, int first, int end)
    {
        int length = 0;
        for (int k = first; k < end; k++) length += m_Pieces[k].Length;
        if (m_RunCharsUsed + length > m_RunChars.Length)
        {
            // runs already laid out keep the old buffer
            m_RunChars = new char[Math.Max(m_RunChars.Length * 2, length)];
            m_RunCharsUsed = 0;
        }
        int start = m_RunCharsUsed;
        for (int k = first; k < end; k++)
        {
            var q = m_Pieces[k];
            span.Slice(q.Start, q.Length).CopyTo(m_RunChars.AsSpan(m_RunCharsUsed));
            m_RunCharsUsed += q.Length;
        }
        return new ReadOnlyMemory<char>(m_RunChars, start, length);
    }

    // --- layout element ----------------------------------------------------------------------
    private float m_PrefWidth, m_PrefHeight;

    public virtual void CalculateLayoutInputHorizontal()
    {
        m_LayoutVersion = UiFont.Version;
        EnsureSpans();
        BuildPieces();
        var keep = m_Wrap; m_Wrap = TextWrap.Overflow;
        BreakLines(float.MaxValue);
        m_Wrap = keep;
        float w = 0; foreach (var l in m_Lines) w = MathF.Max(w, l.width);
        m_PrefWidth = MathF.Ceiling(w);
    }

    public virtual void CalculateLayoutInputVertical()
    {
        m_LayoutVersion = UiFont.Version;
        EnsureSpans();
        BuildPieces();
        BreakLines(m_Wrap == TextWrap.Wrap ? RectTransform.Rect.Width : float.MaxValue);
        m_PrefHeight = MathF.Ceiling(TotalHeight());
    }

    public float MinWidth => 0;
    public float PreferredWidth => m_PrefWidth;
    public float FlexibleWidth => -1;
    public float MinHeight => 0;
    public float PreferredHeight => m_PrefHeight;
    public float FlexibleHeight => -1;
    public int LayoutPriority => 0;

    /// <summary>The width the text needs on one line (no wrapping).</summary>
    public float GetPreferredWidth() { CalculateLayoutInputHorizontal(); return m_PrefWidth; }
    public float GetPreferredHeight() { CalculateLayoutInputVertical(); return m_PrefHeight; }
}
