using System.Text.Json;

namespace Crumbhold.Engine;

/// <summary>
/// Text tables per language code (content/Localization/{code}.json, a flat object of key → text).
/// A key missing from the current language falls back to the fallback language, then to the key.
/// </summary>
public static class Localization
{
    private static readonly Dictionary<string, Dictionary<string, string>> s_Tables = new();
    private static string s_Current = "en";

    public static string FallbackLanguage { get; set; } = "en";
    public static string CurrentLanguage => s_Current;
    public static event Action<string>? LanguageChanged;

    public static void SetLanguage(string code)
    {
        if (string.IsNullOrEmpty(code)) return;
        bool changed = code != s_Current;
        s_Current = code;
        if (changed) LanguageChanged?.Invoke(code);
    }

    /// <summary>Adds or replaces texts of a language over its content table (tests and content loading).</summary>
    public static void AddTexts(string code, IReadOnlyDictionary<string, string> texts)
    {
        // Read the content table first, so texts added before the first lookup do not hide it.
        var t = Table(code)!;
        foreach (var kv in texts) t[kv.Key] = kv.Value;
    }

    private static Dictionary<string, string>? Table(string code)
    {
        if (s_Tables.TryGetValue(code, out var t)) return t;
        t = new Dictionary<string, string>();
        var text = Assets.LoadText("Localization/" + code);
        if (text != null)
        {
            try
            {
                var parsed = JsonSerializer.Deserialize<Dictionary<string, string>>(text, Assets.JsonOptions);
                if (parsed != null)
                    foreach (var kv in parsed)
                        if (kv.Value != null) t[kv.Key] = kv.Value; // a null text counts as missing
            }
            catch (JsonException e) { Log.Error($"localisation table {code} unreadable: {e.Message}"); }
        }
        s_Tables[code] = t;
        return t;
    }

    /// <summary>
    /// Reads a small table once, so the reader's code is compiled before the first table is read (a worker at
    /// start-up, while the main thread builds the first page); touches no table.
    /// </summary>
    public static void PrepareReader() => JsonSerializer.Deserialize<Dictionary<string, string>>("{\"Txt_\":\"\"}", Assets.JsonOptions);

    public static bool Has(string key) => Table(s_Current)!.ContainsKey(key) || Table(FallbackLanguage)!.ContainsKey(key);

    /// <summary>Whether the current language has a text of its own for the key (no fallback).</summary>
    public static bool HasOwn(string key) => !string.IsNullOrEmpty(key) && Table(s_Current)!.ContainsKey(key);

    /// <summary>Whether a language's table has a text for the key (no fallback).</summary>
    public static bool HasIn(string code, string key) => !string.IsNullOrEmpty(code) && !string.IsNullOrEmpty(key) && Table(code)!.ContainsKey(key);

    public static string Get(string key)
    {
        if (string.IsNullOrEmpty(key)) return "";
        if (Table(s_Current)!.TryGetValue(key, out var v)) return v;
        if (Table(FallbackLanguage)!.TryGetValue(key, out v)) return v;
        return key;
    }

    public static void Reset()
    {
        s_Tables.Clear();
        s_Current = "en";
        LanguageChanged = null;
    }
}
