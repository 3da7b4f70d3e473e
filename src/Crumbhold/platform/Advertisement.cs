using System.Collections;
using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>The no-ads switches: while either is on, <see cref="PlayAD"/> ends without calling back.</summary>
public static class Advertisement
{
    /// <summary>Stored key of the lasting no-ads switch (1 = on).</summary>
    public const string FOREVER_NOAD_KEY = "ForverNOAD";

    /// <summary>The process-wide switch, off at start.</summary>
    public static bool NOAD;

    public static bool ForeverNoAd => Prefs.GetInt(FOREVER_NOAD_KEY, 0) == 1;

    /// <summary>Waits until the end of the frame and calls <paramref name="callback"/>, unless ads are off.</summary>
    public static IEnumerator PlayAD(Action? callback)
    {
        if (NOAD || ForeverNoAd) yield break;
        yield return WaitForEndOfFrame.Instance;
        callback?.Invoke();
    }
}
