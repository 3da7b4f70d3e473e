using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>
/// Stored preferences guarded by a digest: each value is stored as text beside a companion key
/// (the key followed by "MD5") holding the upper-case hex MD5 of the value. A value whose companion is
/// missing or differs reads as "0".
/// </summary>
public static class PrefsX
{
    public const string DIGEST_SUFFIX = "MD5";

    public static bool HasKey(string key) => Prefs.HasKey(key);

    public static void SetString(string key, string value)
    {
        Prefs.SetString(key, value);
        Prefs.SetString(key + DIGEST_SUFFIX, Md5Sum(value));
    }

    public static string GetString(string key)
    {
        string value = Prefs.GetString(key, "");
        string digest = Prefs.GetString(key + DIGEST_SUFFIX, "");
        return string.Equals(Md5Sum(value), digest, StringComparison.Ordinal) ? value : "0";
    }

    /// <summary>32 upper-case hex digits of the MD5 of the text's ASCII bytes (other characters become "?").</summary>
    public static string Md5Sum(string input)
    {
        byte[] bytes = Encoding.ASCII.GetBytes(input ?? "");
        return Convert.ToHexString(MD5.HashData(bytes));
    }

    public static bool SetIntArray(string key, int[] intArray)
    {
        if (intArray == null || intArray.Length == 0) return false;
        try
        {
            var sb = new StringBuilder();
            for (int i = 0; i < intArray.Length; i++)
            {
                if (i > 0) sb.Append('|');
                sb.Append(intArray[i].ToString(CultureInfo.InvariantCulture));
            }
            SetString(key, sb.ToString());
            return true;
        }
        catch (Exception e)
        {
            Log.Error("PrefsX.SetIntArray " + key + ": " + e.Message);
            return false;
        }
    }

    /// <summary>The stored array; empty when absent, [0] when the value was changed outside the game.</summary>
    public static int[] GetIntArray(string key)
    {
        if (!Prefs.HasKey(key)) return Array.Empty<int>();
        string[] parts = GetString(key).Split('|');
        var result = new int[parts.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            // A piece that is no number (a guarded value cannot hold one) reads as 0 rather than failing.
            if (!int.TryParse(parts[i], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out result[i]))
            {
                Log.Warn("PrefsX.GetIntArray " + key + ": unreadable element \"" + parts[i] + "\"");
                result[i] = 0;
            }
        }
        return result;
    }
}
