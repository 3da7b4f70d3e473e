using System.Globalization;

namespace Crumbhold.Engine;

/// <summary>A linear RGBA colour with float channels in [0, 1] (values outside are kept, not clamped).</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static Color White => new(1f, 1f, 1f, 1f);
    public static Color Black => new(0f, 0f, 0f, 1f);
    public static Color Clear => new(0f, 0f, 0f, 0f);
    public static Color Red => new(1f, 0f, 0f, 1f);
    public static Color Green => new(0f, 1f, 0f, 1f);
    public static Color Blue => new(0f, 0f, 1f, 1f);
    public static Color Yellow => new(1f, 0.92156863f, 0.015686275f, 1f);
    public static Color Cyan => new(0f, 1f, 1f, 1f);
    public static Color Magenta => new(1f, 0f, 1f, 1f);
    public static Color Gray => new(0.5f, 0.5f, 0.5f, 1f);

    public Color WithAlpha(float a) => new(R, G, B, a);

    /// <summary>Blend with t clamped to [0, 1].</summary>
    public static Color Lerp(Color a, Color b, float t) => LerpUnclamped(a, b, Math.Clamp(t, 0f, 1f));

    public static Color LerpUnclamped(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
    public static Color operator *(Color a, float k) => new(a.R * k, a.G * k, a.B * k, a.A * k);

    /// <summary>From 8-bit channels.</summary>
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>Parses "#RGB", "#RRGGBB", "#RRGGBBAA" or a basic colour name ("white", "red", ...).
    /// Returns false and <see cref="White"/> for anything else.</summary>
    public static bool TryParseHtml(string? text, out Color color) => TryParseHtml(text.AsSpan(), out color);

    /// <inheritdoc cref="TryParseHtml(string?, out Color)"/>
    public static bool TryParseHtml(ReadOnlySpan<char> text, out Color color)
    {
        color = White;
        if (text.IsEmpty) return false;
        if (text[0] != '#')
        {
            // compared without a lower-case copy: rich text parses its colour tags on every change
            if (IsName(text, "white")) { color = White; return true; }
            if (IsName(text, "black")) { color = Black; return true; }
            if (IsName(text, "red")) { color = Red; return true; }
            if (IsName(text, "green")) { color = Green; return true; }
            if (IsName(text, "blue")) { color = Blue; return true; }
            if (IsName(text, "yellow")) { color = Yellow; return true; }
            if (IsName(text, "cyan")) { color = Cyan; return true; }
            if (IsName(text, "magenta")) { color = Magenta; return true; }
            if (IsName(text, "grey") || IsName(text, "gray")) { color = Gray; return true; }
            if (IsName(text, "clear")) { color = Clear; return true; }
            return false;
        }
        var hex = text[1..];
        if (!uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint v)) return false;
        switch (hex.Length)
        {
            case 3:
                color = new(((v >> 8) & 0xF) / 15f, ((v >> 4) & 0xF) / 15f, (v & 0xF) / 15f, 1f);
                return true;
            case 6:
                color = FromBytes((byte)(v >> 16), (byte)(v >> 8), (byte)v);
                return true;
            case 8:
                color = FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
                return true;
            default:
                return false;
        }
    }

    // the invariant lower case of each character, as a lower-cased copy of the text would compare
    private static bool IsName(ReadOnlySpan<char> text, string lower)
    {
        if (text.Length != lower.Length) return false;
        for (int i = 0; i < text.Length; i++) if (char.ToLowerInvariant(text[i]) != lower[i]) return false;
        return true;
    }
}
