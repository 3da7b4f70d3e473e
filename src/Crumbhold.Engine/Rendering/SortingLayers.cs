namespace Crumbhold.Engine;

/// <summary>
/// The named sorting layers, back to front. Renderers sort by their layer's place here, then by
/// their sorting order. A name not in the list sorts as "Default".
/// </summary>
public static class SortingLayers
{
    public const string DEFAULT = "Default";
    private static readonly List<string> s_Names = new() { DEFAULT };

    public static IReadOnlyList<string> Names => s_Names;

    /// <summary>Bumped whenever the list changes, so places that keep a layer's index know to look it up again.</summary>
    public static int Version { get; private set; }

    /// <summary>Sets the layers, back to front; "Default" is kept first when not named.</summary>
    public static void Set(params string[] backToFront)
    {
        s_Names.Clear();
        Version++;
        if (Array.IndexOf(backToFront, DEFAULT) < 0) s_Names.Add(DEFAULT);
        foreach (var n in backToFront) if (!s_Names.Contains(n)) s_Names.Add(n);
    }

    public static int IndexOf(string? name)
    {
        if (name != null)
            for (int i = 0; i < s_Names.Count; i++)
                if (string.Equals(s_Names[i], name, StringComparison.Ordinal)) return i;
        return s_Names.IndexOf(DEFAULT);
    }

    internal static void Reset() { s_Names.Clear(); s_Names.Add(DEFAULT); Version++; }
}
