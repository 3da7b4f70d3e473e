using System.Text.Json;

namespace Crumbhold.Engine;

/// <summary>
/// Loads assets from the content folder (copied beside the program) by resource path: typed JSON
/// data assets ("Singletons/GameData" → content/Singletons/GameData.json), text assets, sound clips
/// and anything a registered loader makes. Object and page templates are registered in code by
/// address (or path) and loaded like any other asset. Loads by address complete on a later frame
/// through the main thread and hand back an <see cref="AssetHandle{T}"/>.
/// A failed load logs in English and answers null; it never throws.
/// </summary>
public static class Assets
{
    private static readonly string s_DefaultRoot = Path.Combine(AppContext.BaseDirectory, "content");
    private static readonly string[] s_TextExtensions = { "", ".txt", ".json", ".xml" };
    private static readonly Dictionary<Type, Func<string, object?>> s_Loaders = new();
    // keyed by type and path together, so a lookup in a frame builds no key string
    private static readonly Dictionary<(Type, string), object> s_Cache = new();
    // Assets let go by UnloadUnusedAssets: kept weakly, so one still referenced by the game comes back
    // as the same instance (references held across a wave stay equal), and the rest are freed.
    private static readonly Dictionary<(Type, string), WeakReference<object>> s_Released = new();
    // the cache is read and filled by the main thread and by a worker loading a data asset ahead
    private static readonly object s_CacheLock = new();
    private static readonly Dictionary<string, TemplateEntry> s_Templates = new(StringComparer.Ordinal);
    private static readonly List<IAssetHandle> s_LiveHandles = new();
    private static string s_Root = s_DefaultRoot;

    private sealed class TemplateEntry
    {
        public Func<GameObject>? Factory;
        public GameObject? Instance;
        public WeakReference<GameObject>? Released;
    }

    /// <summary>The content folder. Changing it forgets everything cached from the old one.</summary>
    public static string ContentRoot
    {
        get => s_Root;
        set
        {
            var root = string.IsNullOrEmpty(value) ? s_DefaultRoot : value;
            if (root == s_Root) return;
            s_Root = root;
            ClearCache();
        }
    }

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

    /// <summary>
    /// The file of a resource path under the content folder trying the extensions in order, or null.
    /// Paths that climb out of the content folder ("../") are refused.
    /// </summary>
    public static string? FindFile(string resourcePath, IReadOnlyList<string> extensions)
    {
        if (string.IsNullOrWhiteSpace(resourcePath)) return null;
        string root = Path.GetFullPath(ContentRoot);
        string rootWithSep = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        for (int i = 0; i < extensions.Count; i++)
        {
            string file;
            try { file = Path.GetFullPath(PathOf(resourcePath, extensions[i])); }
            catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return null; }
            if (!file.StartsWith(rootWithSep, StringComparison.Ordinal)) return null;
            if (File.Exists(file)) return file;
        }
        return null;
    }

    /// <summary>A custom loader for a type (polymorphic data with references, sprites ...), given the resource path.</summary>
    public static void RegisterLoader<T>(Func<string, T?> loader) where T : class => s_Loaders[typeof(T)] = p => loader(p);

    /// <summary>Drops the loader of <typeparamref name="T"/>: its assets are read from their JSON files again.</summary>
    public static void UnregisterLoader<T>() where T : class => s_Loaders.Remove(typeof(T));

    /// <summary>The loaders registered now, to put back with <see cref="RestoreLoaders"/> (a test that registered its own).</summary>
    public static KeyValuePair<Type, Func<string, object?>>[] SnapshotLoaders() => s_Loaders.ToArray();

    /// <summary>Makes the registered loaders exactly <paramref name="loaders"/> again.</summary>
    public static void RestoreLoaders(KeyValuePair<Type, Func<string, object?>>[] loaders)
    {
        s_Loaders.Clear();
        foreach (var kv in loaders) s_Loaders[kv.Key] = kv.Value;
    }

    public static string? LoadText(string resourcePath)
    {
        var file = FindFile(resourcePath, s_TextExtensions);
        if (file == null) return null;
        var text = ReadTextFile(file, out var error);
        if (text == null) Log.Error($"cannot read {file}: {error}");
        return text;
    }

    /// <summary>The largest content file read; a bigger one is refused rather than filling memory.</summary>
    public const int MAX_TEXT_BYTES = 64 * 1024 * 1024;

    /// <summary>
    /// The text of a regular file of the content (UTF-8, a leading byte-order mark dropped), or null with
    /// the reason. A FIFO, device or oversized file is refused without waiting on it; never throws.
    /// </summary>
    public static string? ReadTextFile(string file, out string error)
    {
        var status = DurableFile.TryRead(file, MAX_TEXT_BYTES, out var bytes, out error);
        if (status == DurableFile.ReadStatus.Empty) { error = ""; return ""; }
        if (status != DurableFile.ReadStatus.Read)
        {
            if (error.Length == 0) error = "not found";
            return null;
        }
        ReadOnlySpan<byte> span = bytes;
        if (span.StartsWith("\uFEFF"u8)) span = span[3..];
        return System.Text.Encoding.UTF8.GetString(span);
    }

    // --- templates ----------------------------------------------------------------------------

    /// <summary>
    /// Registers the template behind an address (or resource path): <paramref name="build"/> makes it
    /// (with <see cref="GameObject.CreateTemplate"/>) on its first load; after
    /// <see cref="UnloadUnusedAssets"/> it is held only weakly and rebuilt when it was collected.
    /// </summary>
    public static void RegisterTemplate(string address, Func<GameObject> build)
    {
        ArgumentNullException.ThrowIfNull(build);
        DropTemplateInstance(address);
        s_Templates[address] = new TemplateEntry { Factory = build };
    }

    /// <summary>Registers a ready template object under an address.</summary>
    public static void RegisterTemplate(string address, GameObject template)
    {
        ArgumentNullException.ThrowIfNull(template);
        DropTemplateInstance(address);
        s_Templates[address] = new TemplateEntry { Instance = template };
    }

    public static bool HasTemplate(string address) => s_Templates.ContainsKey(address);

    /// <summary>The addresses of every registered template (a copy, in no set order).</summary>
    public static IReadOnlyList<string> TemplateAddresses => new List<string>(s_Templates.Keys);

    public static void UnregisterTemplate(string address)
    {
        DropTemplateInstance(address);
        s_Templates.Remove(address);
    }

    private static void DropTemplateInstance(string address)
    {
        if (s_Templates.TryGetValue(address, out var e) && e.Factory != null && e.Instance != null)
        {
            EngineObject.DestroyImmediate(e.Instance);
            e.Instance = null;
            e.Released = null;
        }
    }

    private static GameObject? LoadTemplate(string address)
    {
        if (!s_Templates.TryGetValue(address, out var e)) return null;
        if (e.Instance != null && e.Instance.IsAlive) return e.Instance;
        if (e.Released != null && e.Released.TryGetTarget(out var back) && back.IsAlive) e.Instance = back;
        else if (e.Factory != null)
        {
            try { e.Instance = e.Factory(); }
            catch (Exception ex) { Log.Error($"template \"{address}\" failed to build: {ex}"); e.Instance = null; }
        }
        e.Released = null;
        return e.Instance != null && e.Instance.IsAlive ? e.Instance : null;
    }

    /// <summary>Clones the template at an address (null, logged, when there is none).</summary>
    public static GameObject? Instantiate(string address, Transform? parent = null)
    {
        var t = Load<GameObject>(address);
        return t == null ? null : EngineObject.Instantiate(t, parent);
    }

    // --- loading by path ----------------------------------------------------------------------

    /// <summary>Loads (once) and caches an asset; null when there is none or it cannot be read.</summary>
    public static T? Load<T>(string resourcePath) where T : class => LoadObject(typeof(T), resourcePath) as T;

    internal static object? LoadObject(Type type, string resourcePath)
    {
        if (string.IsNullOrEmpty(resourcePath)) return null;
        if (typeof(GameObject).IsAssignableFrom(type)) return LoadTemplateLogged(resourcePath);

        var key = (type, resourcePath);
        lock (s_CacheLock)
        {
            if (s_Cache.TryGetValue(key, out var hit)) return hit;
            if (s_Released.TryGetValue(key, out var weak))
            {
                s_Released.Remove(key);
                if (weak.TryGetTarget(out var back)) { s_Cache[key] = back; return back; }
            }
        }
        object? result = null;
        try
        {
            if (s_Loaders.TryGetValue(type, out var loader)) result = loader(resourcePath);
            else if (type == typeof(string)) result = LoadText(resourcePath);
            else if (type == typeof(AudioClip)) result = AudioClip.LoadFromContent(resourcePath);
            else if (type == typeof(Sprite)) result = Sprite.FromJson(resourcePath);
            else
            {
                var text = LoadText(resourcePath);
                if (text != null)
                {
                    result = ContentNulls.Deserialize(text, type, JsonOptions, resourcePath + ".json");
                }
            }
        }
        catch (Exception e)
        {
            Log.Error($"asset {resourcePath} ({type.Name}) failed to load: {e.Message}");
            return null;
        }
        if (result != null && type.IsInstanceOfType(result))
        {
            // two threads that loaded the same asset at once: the first one stored is the asset
            lock (s_CacheLock) return s_Cache.TryAdd(key, result) ? result : s_Cache[key];
        }
        Log.Warn($"asset not found: {resourcePath} ({type.Name})");
        return null;
    }

    private static GameObject? LoadTemplateLogged(string address)
    {
        var t = LoadTemplate(address);
        if (t == null) Log.Warn($"no template registered at \"{address}\"");
        return t;
    }

    /// <summary>Forgets one cached asset (every type loaded from that path).</summary>
    public static void Unload(string resourcePath)
    {
        lock (s_CacheLock)
        {
            var drop = new List<(Type, string)>();
            foreach (var k in s_Cache.Keys) if (string.Equals(k.Item2, resourcePath, StringComparison.Ordinal)) drop.Add(k);
            foreach (var k in drop) s_Cache.Remove(k);
        }
    }

    public static void ClearCache()
    {
        lock (s_CacheLock)
        {
            s_Cache.Clear();
            s_Released.Clear();
        }
    }

    /// <summary>
    /// Lets go of every asset that nothing holds: cached assets and templates built by a factory are
    /// kept only weakly from now on, so one still referenced (by the game or by a live handle) comes
    /// back as the same object on its next load, and the rest are freed by the collector.
    /// </summary>
    public static void UnloadUnusedAssets()
    {
        lock (s_CacheLock)
        {
            foreach (var kv in s_Cache) s_Released[kv.Key] = new WeakReference<object>(kv.Value);
            s_Cache.Clear();
            var dead = new List<(Type, string)>();
            foreach (var kv in s_Released) if (!kv.Value.TryGetTarget(out _)) dead.Add(kv.Key);
            foreach (var k in dead) s_Released.Remove(k);
        }

        foreach (var kv in s_Templates)
        {
            var e = kv.Value;
            if (e.Factory == null || e.Instance == null) continue;
            e.Released = new WeakReference<GameObject>(e.Instance);
            e.Instance = null;
        }
    }

    // --- loading by address -------------------------------------------------------------------

    /// <summary>
    /// Starts loading the asset at an address (a registered template, else a resource path).
    /// It completes on a later frame, on the main thread: the handle is done, then
    /// <paramref name="onComplete"/> runs, with success or not.
    /// </summary>
    public static AssetHandle<T> LoadAsync<T>(string address, Action<AssetHandle<T>>? onComplete = null) where T : class
    {
        var h = new AssetHandle<T>(address ?? "");
        if (onComplete != null) h.Completed += onComplete;
        MainThread.Post(h.Run);
        return h;
    }

    internal static void Track(IAssetHandle h) => s_LiveHandles.Add(h);
    internal static void Untrack(IAssetHandle h) => s_LiveHandles.Remove(h);

    /// <summary>Handles loaded and not yet released.</summary>
    public static int LiveHandleCount => s_LiveHandles.Count;

    /// <summary>Forgets caches, handles and built templates (template registrations and loaders stay, as code set them up).</summary>
    public static void Reset()
    {
        s_Root = s_DefaultRoot;
        ClearCache();
        s_LiveHandles.Clear();
        foreach (var kv in s_Templates)
            if (kv.Value.Factory != null) { kv.Value.Instance = null; kv.Value.Released = null; }
    }
}

public enum AssetStatus { None, Succeeded, Failed }

internal interface IAssetHandle
{
    object? ResultObject { get; }
}

/// <summary>
/// An asset load by address. Routines can yield it; it is done on a later frame. Release it when
/// the asset is no longer needed, so that <see cref="Assets.UnloadUnusedAssets"/> may free it.
/// </summary>
public sealed class AssetHandle<T> : YieldInstruction, IAssetHandle where T : class
{
    public string Address { get; }
    public AssetStatus Status { get; private set; }
    public bool IsDone => Status != AssetStatus.None;
    public bool IsValid { get; private set; } = true;
    /// <summary>The asset; null until done, after a failed load and after release.</summary>
    public T? Result { get; private set; }
    public event Action<AssetHandle<T>>? Completed;
    public override bool KeepWaiting => !IsDone;
    object? IAssetHandle.ResultObject => Result;

    internal AssetHandle(string address) { Address = address; }

    internal void Run()
    {
        if (!IsValid) return; // released before it finished: nothing to deliver
        Result = Assets.LoadObject(typeof(T), Address) as T;
        if (Result != null) { Status = AssetStatus.Succeeded; Assets.Track(this); }
        else
        {
            Status = AssetStatus.Failed;
            Log.Warn($"asset load failed at address \"{Address}\" ({typeof(T).Name})");
        }
        var cb = Completed;
        Completed = null;
        if (cb == null) return;
        try { cb(this); }
        catch (Exception e) { Log.Error($"asset load callback for \"{Address}\" failed: {e}"); }
    }

    /// <summary>Gives the asset back; the handle is no longer usable.</summary>
    public void Release()
    {
        if (!IsValid) return;
        IsValid = false;
        Completed = null;
        if (Status == AssetStatus.Succeeded) Assets.Untrack(this);
        Result = null;
    }
}
