using System.Globalization;
using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>
/// The texts of the numbers the battlefield shows ("12", "-7", "+15", "+1.2"), each made once and kept, so
/// showing a number during play formats nothing. Each form keeps at most <see cref="MAX_KEPT"/> values; a
/// value past that is formatted anew each time rather than growing the cache without end.
/// </summary>
public static class NumberTexts
{
    public const int MAX_KEPT = 4096;

    private static readonly Dictionary<int, string> s_Plain = new(256);
    private static readonly Dictionary<int, string> s_Minus = new(256);
    private static readonly Dictionary<int, string> s_Plus = new(256);
    private static readonly Dictionary<float, string> s_PlusFloat = new(64);

    /// <summary>The value with its own sign: "12", "0", "-3".</summary>
    public static string Plain(int value) => Get(s_Plain, value, "", value);

    /// <summary>A minus before the value: "-7" (the value as given, so -7 reads "--7").</summary>
    public static string Minus(int value) => Get(s_Minus, value, "-", value);

    /// <summary>A plus before the value: "+15".</summary>
    public static string Plus(int value) => Get(s_Plus, value, "+", value);

    /// <summary>A plus before the value in its shortest decimal form: "+1.2", "+3".</summary>
    public static string Plus(float value)
    {
        if (s_PlusFloat.TryGetValue(value, out var s)) return s;
        s = "+" + value.ToString(CultureInfo.InvariantCulture);
        if (s_PlusFloat.Count < MAX_KEPT && !float.IsNaN(value)) s_PlusFloat[value] = s;
        return s;
    }

    public const string SECONDS_KEY = "Txt_UI_Seconds", DECIMAL_MARK_KEY = "Txt_UI_DecimalMark";

    /// <summary>
    /// Seconds as the language writes them, for a page (not the battlefield): its decimal mark ("1.22 s",
    /// "1,22 с", "1.22秒"), at most two decimals.
    /// </summary>
    public static string Seconds(float seconds)
    {
        string n = seconds.ToString("0.##", CultureInfo.InvariantCulture);
        string mark = Localization.Has(DECIMAL_MARK_KEY) ? Texts.Of(DECIMAL_MARK_KEY) : ".";
        if (mark.Length > 0 && mark != ".") n = n.Replace(".", mark, StringComparison.Ordinal);
        // without the tables (a bare test), the English form
        return Localization.Has(SECONDS_KEY) ? Texts.Format(SECONDS_KEY, n) : n + "s";
    }

    private static string Get(Dictionary<int, string> cache, int key, string prefix, int value)
    {
        if (cache.TryGetValue(key, out var s)) return s;
        s = prefix + value.ToString(CultureInfo.InvariantCulture);
        if (cache.Count < MAX_KEPT) cache[key] = s;
        return s;
    }
}
