using System.Collections;
using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>
/// The gate for the ads the game would show unasked (wave start and end, the end-of-run screens): it never
/// lets one through. The no-ads switches stay for the screens that read them.
/// </summary>
public static class Advertisement
{
    /// <summary>Stored key of the lasting no-ads switch (1 = on).</summary>
    public const string FOREVER_NOAD_KEY = "ForverNOAD";

    /// <summary>The process-wide switch, off at start.</summary>
    public static bool NOAD;

    public static bool ForeverNoAd => Prefs.GetInt(FOREVER_NOAD_KEY, 0) == 1;

    /// <summary>A routine that ends at its first step; <paramref name="callback"/> is never called.</summary>
    public static IEnumerator PlayAD(Action? callback)
    {
        yield break;
    }
}
