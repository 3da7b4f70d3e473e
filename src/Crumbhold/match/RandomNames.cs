using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>The nickname table, a data asset ("Singletons/RandomNames").</summary>
public class RandomNames : SignletonsDataBase<RandomNames>
{
    public const string FALLBACK = "Player";

    public List<string> Names = new();

    /// <summary>A uniformly random entry of the table; with no table or an empty one, a plain name with a log line.</summary>
    public static string GetRandomName() => GetRandomName(null);

    /// <summary>The same, drawn with <paramref name="dice"/> when given (the game's seeded source otherwise).</summary>
    public static string GetRandomName(Random? dice)
    {
        var names = Instance?.Names;
        if (names == null || names.Count == 0)
        {
            Log.Warn("the nickname table is missing or empty; using \"" + FALLBACK + "\"");
            return FALLBACK;
        }
        int index = dice != null ? dice.Next(names.Count) : RandomSource.Range(0, names.Count);
        return names[index] ?? FALLBACK;
    }
}
