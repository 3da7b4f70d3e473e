using Crumbhold.Engine;
using Crumbhold.Simulated;

namespace Crumbhold.Tests;

/// <summary>
/// The ad system as the game runs it, for tests of screens that offer rewarded ads: the process-wide ad
/// object with a configured CSJ rewarded unit behind the "CSJ" tag, whose simulated ads load at once and
/// close themselves after their countdown.
/// </summary>
public static class SimulatedAds
{
    public const string CONFIG = "{\"CSJRewardADMgr\":{\"SetAPPKEY\":\"test-key\",\"SetPOSID\":\"test-reward\"}}";

    public static SimulatedAdBridge Csj => AndroidJava.Simulation<SimulatedAdBridge>(AdBridges.CSJ)!;

    /// <summary>Starts the ad system afresh; every load succeeds (or fails) and an ad plays for <paramref name="seconds"/>.</summary>
    public static void Start(bool success = true, float seconds = 0.5f)
    {
        AdSystem.Reset();
        AnalyticsHosts.Reset();
        AdSimulation.Success = success;
        AdSimulation.ShowSeconds = seconds;
        AdSimulation.WaitForPlayer = false;
        AdSystem.EnsureProcessObject();
        ADMgr.InitSDK(CONFIG);
        UseCsj();
    }

    /// <summary>Points the configuration in force at the CSJ rewarded unit (again after a test replaced it).</summary>
    public static void UseCsj() => ClientStaticConfig.Instance.OrderADReward = new List<string> { "CSJ" };

    /// <summary>From now on no ad can be loaded: a rewarded request ends in its fail callback.</summary>
    public static void Fail()
    {
        AdSimulation.Success = false;
        Csj.Format("reward").Cached = false;
    }

    /// <summary>The next ad shown ends so (closed early, skipped, ...).</summary>
    public static void NextShow(AdShowEnding ending) => Csj.Format("reward").ShowScripts.Enqueue(AdCallScript.Watch(ending, AdSimulation.ShowSeconds));

    public static void Reset()
    {
        AdSystem.Reset();
        AnalyticsHosts.Reset();
    }
}
