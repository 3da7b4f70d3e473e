using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>
/// The made-up nicknames of computer players and of a new local player, a data asset ("Singletons/RandomNames")
/// read once. Picks may repeat a name already in use: the lobby only pretends that other people are there.
/// </summary>
public class RandomNames : SignletonsDataBase<RandomNames>
{
    /// <summary>The name given when the table is missing or empty.</summary>
    public const string FALLBACK = "Player";

    /// <summary>The nickname table the picks draw from.</summary>
    public string[] RandomNameArray = Array.Empty<string>();
    /// <summary>English-style names, kept beside the table for languages that want them.</summary>
    public string[] RandomNameArray_En = Array.Empty<string>();

    /// <summary>A uniformly random entry of the table.</summary>
    public static string GetRandomName()
    {
        var names = Table();
        if (names == null) return FALLBACK;
        return names[RandomSource.Range(0, names.Length)] ?? FALLBACK;
    }

    /// <summary>The entry at <paramref name="index"/> modulo the table size; the index is 0 or more.</summary>
    public static string GetRandomName(long index)
    {
        var names = Table();
        if (names == null) return FALLBACK;
        long at = index % names.Length;
        if (at < 0) at += names.Length;
        return names[at] ?? FALLBACK;
    }

    /// <summary>
    /// Names the local player on the first menu start of a process when no name is stored yet; a stored name
    /// stays. The name is drawn with dice of its own, so a seeded game meets the same draws with or without a name.
    /// </summary>
    public static void NameNewPlayer(Random? dice = null)
    {
        var save = SaveData.ins;
        if (!string.IsNullOrEmpty(save.PlayerName)) return;
        var names = Table();
        save.PlayerName = names == null ? FALLBACK : names[(dice ?? Random.Shared).Next(names.Length)] ?? FALLBACK;
    }

    private static string[]? Table()
    {
        var names = Instance?.RandomNameArray;
        if (names != null && names.Length > 0) return names;
        Log.Warn("the nickname table is missing or empty; using \"" + FALLBACK + "\"");
        return null;
    }
}
