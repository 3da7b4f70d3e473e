using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>The game's entry to the maker's analytics.</summary>
public static class KestrinManager
{
    /// <summary>How many of the newest steps <see cref="Steps"/> keeps.</summary>
    public const int STEPS_BOUND = 1000;

    /// <summary>The newest offer steps handed on, in order (a record for tests; it writes and sends nothing).</summary>
    public static readonly List<(string Name, int Step, string Unit)> Steps = new();

    /// <summary>A step of a rewarded-ad offer, handed to the maker's reporter; with none live it has no effect and writes nothing.</summary>
    public static void ReporterRewardAd(string videoName, int type, string UnitId)
    {
        BoundedList.AddNewest(Steps, (videoName, type, UnitId), STEPS_BOUND);
        OrvaneSDK.KestrinManager.ReporterRewardAd(videoName, type, UnitId);
    }

    /// <summary>The steps of one offer's name, in order.</summary>
    public static List<int> StepsOf(string videoName)
    {
        var list = new List<int>();
        foreach (var s in Steps) if (s.Name == videoName) list.Add(s.Step);
        return list;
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
