namespace Crumbhold.OrvaneSDK;

/// <summary>The maker's analytics under its own name; the same as <see cref="global::Crumbhold.KestrinManager"/>.</summary>
public static class KestrinManager
{
    public static void ReporterRewardAd(string adName, int step, string unitId) => global::Crumbhold.KestrinManager.ReporterRewardAd(adName, step, unitId);
}
