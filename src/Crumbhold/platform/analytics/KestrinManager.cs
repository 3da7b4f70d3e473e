using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>The maker's analytics (logged; nothing leaves the machine).</summary>
public static class KestrinManager
{
    public static void ReporterRewardAd(string videoName, int type, string UnitId)
        => Log.Info("reward ad " + videoName + " step " + type + " " + UnitId);

    /// <summary>A rewarded ad with its reported steps: 2 when the player asks, 3 when it shows, 4 on the reward.</summary>
    public static void ShowReportedAd(string videoName, string unitId, Action rewarded, Action? failed = null)
    {
        ReporterRewardAd(videoName, 2, unitId);
        AdMgrHelper.ShowAD(AdMgrHelper.REWARDED, () =>
        {
            ReporterRewardAd(videoName, 4, unitId);
            rewarded();
        }, failed, () => ReporterRewardAd(videoName, 3, unitId));
    }
}
