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

    /// <summary>
    /// Runs <paramref name="act"/> over a store that keeps every write and asserts that each write holds the
    /// <paramref name="state"/> before it or after it, never a half, and that it changed something.
    /// </summary>
    public static void EveryWriteIsBeforeOrAfter<T>(Func<Dictionary<string, PrefValue>, T> state, Action act)
    {
        var save = SaveManager.Instance ?? throw new InvalidOperationException("no profile");
        save.Save();
        var store = Replace();
        store.Save(); // the state before
        var before = state(store.Writes[0]);
        act();
        save.Save(); // whatever the action left in memory
        var after = state(store.Writes[^1]);
        Xunit.Assert.NotEqual(before, after);
        foreach (var write in store.Writes) Xunit.Assert.Contains(state(write), new[] { before, after });
    }

    public static PlayerSave Profile(Dictionary<string, PrefValue> write)
        => write.TryGetValue(SaveManager.SAVE_KEY, out var v) && v.Text != null ? SaveManager.Deserialize<PlayerSave>(v.Text) : new PlayerSave();
}
