using System.Globalization;
using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>
/// The stored forms of the small profile values: integers, floats, flags as 1/0, and 64-bit values as
/// decimal text. Each read goes to the store; nothing is cached.
/// </summary>
public static class StoredValues
{
    /// <summary>A 64-bit value stored as decimal text; unreadable text (an outside edit) reads as the default.</summary>
    public static long GetLong(string key, long defaultValue = 0)
    {
        string text = Prefs.GetString(key, defaultValue.ToString(CultureInfo.InvariantCulture));
        if (long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long v)) return v;
        Log.Error("stored value " + key + " is not a number: \"" + text + "\"; reading " + defaultValue.ToString(CultureInfo.InvariantCulture));
        return defaultValue;
    }

    public static void SetLong(string key, long value) => Prefs.SetString(key, value.ToString(CultureInfo.InvariantCulture));

    /// <summary>A flag: true when the stored integer is 1.</summary>
    public static bool GetFlag(string key) => Prefs.GetInt(key, 0) == 1;

    public static void SetFlag(string key, bool value) => Prefs.SetInt(key, value ? 1 : 0);

    // The out-of-range value last reported per key, so a page that reads one every frame logs it once.
    private static readonly Dictionary<string, int> s_Reported = new();

    /// <summary>
    /// A stored integer that a page uses as an index or a level: a value outside [min, max] (an outside edit, an
    /// older build) reads as the nearest end, with one log line per key. The stored value itself is kept.
    /// </summary>
    public static int GetInRange(string key, int defaultValue, int min, int max)
    {
        int v = Prefs.GetInt(key, defaultValue);
        return InRange(key, v, min, max);
    }

    /// <summary>Brings a value read from <paramref name="key"/> into [min, max], logging the first time the key is out of range.</summary>
    public static int InRange(string key, int value, int min, int max)
    {
        if (value >= min && value <= max) return value;
        int clamped = value < min ? min : max;
        if (!s_Reported.TryGetValue(key, out int reported) || reported != value)
        {
            s_Reported[key] = value;
            Log.Warn("stored value " + key + " = " + value.ToString(CultureInfo.InvariantCulture) + " is outside "
                + min.ToString(CultureInfo.InvariantCulture) + " to " + max.ToString(CultureInfo.InvariantCulture)
                + "; read as " + clamped.ToString(CultureInfo.InvariantCulture));
        }
        return clamped;
    }
}
