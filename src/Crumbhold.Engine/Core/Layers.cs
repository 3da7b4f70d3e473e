namespace Crumbhold.Engine;

/// <summary>The 32 named object layers; physics pairs them through its collision matrix.</summary>
public static class Layers
{
    private static readonly string[] s_Names = new string[32];

    static Layers() { ResetNames(); }

    private static void ResetNames()
    {
        Array.Clear(s_Names);
        s_Names[0] = "Default";
        s_Names[5] = "UI";
    }

    public static void SetName(int layer, string name) { if (layer is >= 0 and < 32) s_Names[layer] = name; }

    /// <summary>The layer's index, or -1 for an unknown name.</summary>
    public static int NameToLayer(string name)
    {
        for (int i = 0; i < 32; i++) if (s_Names[i] == name) return i;
        return -1;
    }

    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? s_Names[layer] ?? "" : "";

    /// <summary>Bit mask of the named layers (unknown names are skipped).</summary>
    public static int GetMask(params string[] names)
    {
        int mask = 0;
        foreach (var n in names) { int l = NameToLayer(n); if (l >= 0) mask |= 1 << l; }
        return mask;
    }

    internal static void Reset() => ResetNames();
}
