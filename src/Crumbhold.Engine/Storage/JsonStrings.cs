using System.Globalization;
using System.Text;

namespace Crumbhold.Engine;

/// <summary>
/// JSON string literals that keep every .NET string exactly. The standard reader and writer replace a
/// lone surrogate with U+FFFD (so two keys could merge) or refuse it; here a lone surrogate is written
/// as its "\uXXXX" escape and read back as the same char. Text that is not strict UTF-8 is refused.
/// </summary>
internal static class JsonStrings
{
    private static readonly UTF8Encoding s_Strict = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>Appends <paramref name="s"/> as a quoted JSON string.</summary>
    public static void AppendQuoted(StringBuilder sb, string s)
    {
        sb.Append('"');
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            switch (c)
            {
                case '"': sb.Append("\\\""); continue;
                case '\\': sb.Append("\\\\"); continue;
                case '\n': sb.Append("\\n"); continue;
                case '\r': sb.Append("\\r"); continue;
                case '\t': sb.Append("\\t"); continue;
                case '\b': sb.Append("\\b"); continue;
                case '\f': sb.Append("\\f"); continue;
            }
            if (c < 0x20) { AppendEscape(sb, c); continue; }
            if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
            {
                sb.Append(c).Append(s[i + 1]);
                i++;
                continue;
            }
            if (char.IsSurrogate(c)) { AppendEscape(sb, c); continue; }
            sb.Append(c);
        }
        sb.Append('"');
    }

    private static void AppendEscape(StringBuilder sb, char c)
        => sb.Append("\\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));

    /// <summary>
    /// Decodes the raw bytes of a JSON string literal (with or without its quotes) exactly, lone surrogate
    /// escapes included. False for bytes that are not strict UTF-8 or a malformed escape.
    /// </summary>
    public static bool TryDecode(ReadOnlySpan<byte> raw, out string value)
    {
        value = "";
        if (raw.Length >= 2 && raw[0] == (byte)'"' && raw[^1] == (byte)'"') raw = raw[1..^1];
        string text;
        try { text = s_Strict.GetString(raw); }
        catch (DecoderFallbackException) { return false; }
        if (text.IndexOf('\\') < 0) { value = text; return true; }

        var sb = new StringBuilder(text.Length);
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c != '\\') { sb.Append(c); continue; }
            if (++i >= text.Length) return false;
            switch (text[i])
            {
                case '"': sb.Append('"'); break;
                case '\\': sb.Append('\\'); break;
                case '/': sb.Append('/'); break;
                case 'b': sb.Append('\b'); break;
                case 'f': sb.Append('\f'); break;
                case 'n': sb.Append('\n'); break;
                case 'r': sb.Append('\r'); break;
                case 't': sb.Append('\t'); break;
                case 'u':
                    if (i + 4 >= text.Length) return false;
                    if (!ushort.TryParse(text.AsSpan(i + 1, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out ushort code)) return false;
                    sb.Append((char)code);
                    i += 4;
                    break;
                default: return false;
            }
        }
        value = sb.ToString();
        return true;
    }

    /// <summary>The bytes as text for a person to read, invalid UTF-8 shown as U+FFFD (the exact bytes are kept elsewhere).</summary>
    public static string Lossy(ReadOnlySpan<byte> raw) => Encoding.UTF8.GetString(raw);
}
