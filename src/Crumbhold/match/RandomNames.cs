using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>The nickname table, a data asset ("Singletons/RandomNames").</summary>
public class RandomNames : SignletonsDataBase<RandomNames>
{
    public const string FALLBACK = "Player";

    public List<string> Names = new();

    /// <summary>A uniformly random entry of the table; with no table or an empty one, a plain name with a log line.</summary>
    public static string GetRandomName()
    {
        var names = Instance?.Names;
        if (names == null || names.Count == 0)
        {
            Log.Warn("the nickname table is missing or empty; using \"" + FALLBACK + "\"");
            return FALLBACK;
        }
        return names[RandomSource.Range(0, names.Count)] ?? FALLBACK;
    }
}
