using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>The game's entry to the maker's analytics.</summary>
public static class KestrinManager
{
    /// <summary>A step of a rewarded-ad offer: noted in the log and handed to the maker's reporter (which, not live, sends nothing).</summary>
    public static void ReporterRewardAd(string videoName, int type, string UnitId)
    {
        Log.Info("reward ad " + videoName + " step " + type + " " + UnitId);
        OrvaneSDK.KestrinManager.ReporterRewardAd(videoName, type, UnitId);
    }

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
