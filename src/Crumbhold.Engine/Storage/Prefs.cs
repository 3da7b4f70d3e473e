namespace Crumbhold.Engine;

public enum PrefKind { Int, Float, String }

/// <summary>One stored value with its type.</summary>
public readonly record struct PrefValue(PrefKind Kind, long Int, float Float, string? Text)
{
    public static PrefValue OfInt(int v) => new(PrefKind.Int, v, 0, null);
    public static PrefValue OfFloat(float v) => new(PrefKind.Float, 0, v, null);
    public static PrefValue OfString(string v) => new(PrefKind.String, 0, 0, v);
}

/// <summary>Where the stored preferences live (a file on disk, or memory in tests).</summary>
public interface IPrefsStore
{
    bool TryGet(string key, out PrefValue value);
    void Set(string key, PrefValue value);
    bool Has(string key);
    void Delete(string key);
    void DeleteAll();
    /// <summary>Writes pending changes to lasting storage.</summary>
    void Save();
    IEnumerable<string> Keys { get; }
    /// <summary>Opens a batch: until the matching <see cref="EndBatch"/> no background write takes the values,
    /// so changes that belong together reach the disk together. Batches nest.</summary>
    void BeginBatch() { }
    void EndBatch() { }
    /// <summary>Why the last save failed, or none once one has succeeded.</summary>
    SaveTrouble Trouble => SaveTrouble.None;
}

/// <summary>Why the stored preferences cannot be written, in the words the player is told.</summary>
public enum SaveTrouble { None, DiskFull, NotWritable, Other }

public static class SaveTroubles
{
    /// <summary>The trouble a failed write's error stands for (system error numbers of Linux and Windows).</summary>
    public static SaveTrouble Of(Exception e)
    {
        if (e is UnauthorizedAccessException) return SaveTrouble.NotWritable;
        if (e is not IOException) return SaveTrouble.Other;
        return e.HResult switch
        {
            28 or 122 or unchecked((int)0x80070070) or unchecked((int)0x80070027) => SaveTrouble.DiskFull, // ENOSPC, EDQUOT, disk full
            30 or 13 or 1 or unchecked((int)0x80070013) or unchecked((int)0x80070005) => SaveTrouble.NotWritable, // EROFS, EACCES, EPERM, write-protected
            _ => SaveTrouble.Other,
        };
    }
}

public sealed class MemoryPrefsStore : IPrefsStore
{
    private readonly Dictionary<string, PrefValue> m_Values = new();
    public int SaveCount { get; private set; }
    public bool TryGet(string key, out PrefValue value) => m_Values.TryGetValue(key, out value);
    public void Set(string key, PrefValue value) => m_Values[key] = value;
    public bool Has(string key) => m_Values.ContainsKey(key);
    public void Delete(string key) => m_Values.Remove(key);
    public void DeleteAll() => m_Values.Clear();
    public void Save() => SaveCount++;
    public IEnumerable<string> Keys => m_Values.Keys;
}

/// <summary>
/// The stored preferences: a key-value store of integers, floats and strings with an explicit save.
/// A read with the wrong type answers the default, like a missing key.
/// </summary>
public static class Prefs
{
    private static IPrefsStore s_Store = new MemoryPrefsStore();

    public static IPrefsStore Store { get => s_Store; set => s_Store = value ?? new MemoryPrefsStore(); }

    public static int GetInt(string key, int defaultValue = 0)
        => s_Store.TryGet(key, out var v) && v.Kind == PrefKind.Int ? (int)v.Int : defaultValue;

    public static float GetFloat(string key, float defaultValue = 0f)
        => s_Store.TryGet(key, out var v) && v.Kind == PrefKind.Float ? v.Float : defaultValue;

    public static string GetString(string key, string defaultValue = "")
        => s_Store.TryGet(key, out var v) && v.Kind == PrefKind.String ? v.Text ?? "" : defaultValue;

    public static void SetInt(string key, int value) => s_Store.Set(key, PrefValue.OfInt(value));
    public static void SetFloat(string key, float value) => s_Store.Set(key, PrefValue.OfFloat(value));
    public static void SetString(string key, string value) => s_Store.Set(key, PrefValue.OfString(value ?? ""));
    public static bool HasKey(string key) => s_Store.Has(key);
    public static void DeleteKey(string key) => s_Store.Delete(key);
    public static void DeleteAll() => s_Store.DeleteAll();
    public static void Save() => s_Store.Save();
    public static void BeginBatch() => s_Store.BeginBatch();
    public static void EndBatch() => s_Store.EndBatch();
    /// <summary>Why the last save failed, or none once one has succeeded.</summary>
    public static SaveTrouble Trouble => s_Store.Trouble;

    /// <summary>Opens the preferences file (by default "prefs.json" in the data directory) and makes it the store.</summary>
    public static FilePrefsStore UseFile(string? path = null)
    {
        var f = new FilePrefsStore(path ?? DataPaths.FileIn(DataPaths.PREFS_FILE));
        s_Store = f;
        return f;
    }

    /// <summary>A fresh in-memory store (tests).</summary>
    public static MemoryPrefsStore UseMemory() { var m = new MemoryPrefsStore(); s_Store = m; return m; }
}
