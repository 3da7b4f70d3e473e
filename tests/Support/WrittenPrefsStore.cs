using Crumbhold.Engine;

namespace Crumbhold.Tests.Support;

/// <summary>
/// A memory store that keeps a copy of itself at every save: each copy is what a process killed right
/// after that save would find at its next launch.
/// </summary>
public sealed class WrittenPrefsStore : IPrefsStore
{
    private readonly Dictionary<string, PrefValue> m_Values = new();
    public readonly List<Dictionary<string, PrefValue>> Writes = new();

    /// <summary>Makes a store holding what the current one holds and puts it in place.</summary>
    public static WrittenPrefsStore Replace()
    {
        var store = new WrittenPrefsStore();
        foreach (var key in Prefs.Store.Keys)
            if (Prefs.Store.TryGet(key, out var v)) store.m_Values[key] = v;
        Prefs.Store = store;
        return store;
    }

    public bool TryGet(string key, out PrefValue value) => m_Values.TryGetValue(key, out value);
    public void Set(string key, PrefValue value) => m_Values[key] = value;
    public bool Has(string key) => m_Values.ContainsKey(key);
    public void Delete(string key) => m_Values.Remove(key);
    public void DeleteAll() => m_Values.Clear();
    public void Save() => Writes.Add(new Dictionary<string, PrefValue>(m_Values));
    public IEnumerable<string> Keys => m_Values.Keys;

    public static int Int(Dictionary<string, PrefValue> write, string key, int fallback = 0)
        => write.TryGetValue(key, out var v) && v.Kind == PrefKind.Int ? (int)v.Int : fallback;

    public static PlayerSave Profile(Dictionary<string, PrefValue> write)
        => write.TryGetValue(SaveManager.SAVE_KEY, out var v) && v.Text != null ? SaveManager.Deserialize<PlayerSave>(v.Text) : new PlayerSave();
}
