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
}
