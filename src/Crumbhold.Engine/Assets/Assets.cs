using System.Text.Json;

namespace Crumbhold.Engine;

/// <summary>
/// Loads assets by resource path from the content folder (copied beside the program): typed JSON
/// data assets ("Singletons/GameData" → content/Singletons/GameData.json) and text assets.
/// A failed load logs and answers null.
/// </summary>
public static class Assets
{
    private static readonly Dictionary<Type, Func<string, object?>> s_Loaders = new();
    private static readonly Dictionary<string, object> s_Cache = new();

    public static string ContentRoot { get; set; } = Path.Combine(AppContext.BaseDirectory, "content");

    public static JsonSerializerOptions JsonOptions { get; } = new()
    {
        PropertyNameCaseInsensitive = false,
        IncludeFields = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>Full file path of a resource path with the given extension.</summary>
    public static string PathOf(string resourcePath, string extension)
    {
        var rel = resourcePath.Replace('\\', '/').TrimStart('/');
        return Path.Combine(ContentRoot, rel + extension);
    }

    /// <summary>A custom loader for a type (polymorphic data with references), given the resource path.</summary>
    public static void RegisterLoader<T>(Func<string, T?> loader) where T : class => s_Loaders[typeof(T)] = p => loader(p);

    public static string? LoadText(string resourcePath)
    {
        foreach (var ext in new[] { "", ".txt", ".json", ".xml" })
        {
            var file = PathOf(resourcePath, ext);
            if (File.Exists(file))
            {
                try { return File.ReadAllText(file); }
                catch (Exception e) { Log.Error($"cannot read {file}: {e.Message}"); return null; }
            }
        }
        return null;
    }

    /// <summary>Loads (once) and caches a data asset.</summary>
    public static T? Load<T>(string resourcePath) where T : class
    {
        string key = typeof(T).FullName + "|" + resourcePath;
        if (s_Cache.TryGetValue(key, out var hit)) return hit as T;
        T? result = null;
        try
        {
            if (s_Loaders.TryGetValue(typeof(T), out var loader)) result = loader(resourcePath) as T;
            else if (typeof(T) == typeof(string)) result = LoadText(resourcePath) as T;
            else
            {
                var text = LoadText(resourcePath);
                if (text != null) result = JsonSerializer.Deserialize<T>(text, JsonOptions);
            }
        }
        catch (Exception e)
        {
            Log.Error($"asset {resourcePath} ({typeof(T).Name}) failed to load: {e.Message}");
            result = null;
        }
        if (result != null) s_Cache[key] = result;
        return result;
    }

    public static void Unload(string resourcePath)
    {
        foreach (var k in s_Cache.Keys.Where(k => k.EndsWith("|" + resourcePath)).ToList()) s_Cache.Remove(k);
    }

    public static void ClearCache() => s_Cache.Clear();
}
