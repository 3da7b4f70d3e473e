using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Crumbhold.Engine;

/// <summary>
/// Deployment settings (server hosts and the like): a flat JSON object in content/settings.json,
/// each value overridable by an environment variable CRUMBHOLD_&lt;NAME&gt; where NAME is the key in
/// upper case with words split by '_' ("ApiHost" → CRUMBHOLD_API_HOST). A setting that is absent or
/// empty answers the caller's default.
/// </summary>
public static class Settings
{
    public const string FILE = "settings";
    public const string ENV_PREFIX = "CRUMBHOLD_";

    private static Dictionary<string, string>? s_File;
    private static readonly Dictionary<string, string> s_Overrides = new(StringComparer.Ordinal);

    /// <summary>The environment variable that overrides a key.</summary>
    public static string EnvironmentName(string key)
    {
        var sb = new StringBuilder(ENV_PREFIX, ENV_PREFIX.Length + key.Length + 4);
        for (int i = 0; i < key.Length; i++)
        {
            char c = key[i];
            if (char.IsUpper(c) && i > 0 && (char.IsLower(key[i - 1]) || char.IsDigit(key[i - 1])
                || (i + 1 < key.Length && char.IsUpper(key[i - 1]) && char.IsLower(key[i + 1]))))
                sb.Append('_');
            sb.Append(char.IsAsciiLetterOrDigit(c) ? char.ToUpperInvariant(c) : '_');
        }
        return sb.ToString();
    }

    /// <summary>The text of a setting: an in-process value, else the environment, else the file, else the default.</summary>
    public static string Get(string key, string defaultValue = "")
    {
        if (s_Overrides.TryGetValue(key, out var v)) return v;
        var env = Environment.GetEnvironmentVariable(EnvironmentName(key));
        if (!string.IsNullOrEmpty(env)) return env;
        if (FileValues().TryGetValue(key, out v) && v.Length > 0) return v;
        return defaultValue;
    }

    public static bool Has(string key) => Get(key, "").Length > 0;

    public static int GetInt(string key, int defaultValue)
    {
        var text = Get(key, "");
        if (text.Length == 0) return defaultValue;
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v)) return v;
        Log.Warn($"setting {key} = \"{text}\" is not an integer; using {defaultValue}");
        return defaultValue;
    }

    public static bool GetBool(string key, bool defaultValue)
    {
        var text = Get(key, "");
        if (text.Length == 0) return defaultValue;
        if (bool.TryParse(text, out bool b)) return b;
        if (text == "1") return true;
        if (text == "0") return false;
        Log.Warn($"setting {key} = \"{text}\" is not true/false; using {defaultValue}");
        return defaultValue;
    }

    /// <summary>Sets a value for this process only (tests, command-line switches); it wins over everything.</summary>
    public static void Set(string key, string value) => s_Overrides[key] = value;

    /// <summary>Forgets in-process values and the read file (re-read on next use).</summary>
    public static void Reset()
    {
        s_Overrides.Clear();
        s_File = null;
    }

    private static Dictionary<string, string> FileValues()
    {
        if (s_File != null) return s_File;
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        var text = Assets.LoadText(FILE);
        if (text != null)
        {
            try
            {
                using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
                if (doc.RootElement.ValueKind == JsonValueKind.Object)
                    foreach (var p in doc.RootElement.EnumerateObject())
                        result[p.Name] = p.Value.ValueKind switch
                        {
                            JsonValueKind.String => p.Value.GetString() ?? "",
                            JsonValueKind.Null => "",
                            _ => p.Value.GetRawText(),
                        };
                else Log.Error("settings file is not a JSON object; using defaults");
            }
            catch (Exception e)
            {
                // any failure (bad JSON, text that is not valid UTF-16 such as a lone surrogate escape ...)
                // leaves the built-in settings whole rather than a part of the file
                result.Clear();
                Log.Error("settings file unreadable, using defaults: " + e.Message);
            }
        }
        s_File = result;
        return result;
    }
}
