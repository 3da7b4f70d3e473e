using Crumbhold.Engine;

namespace Crumbhold.Tests.Platform;

/// <summary>The ad system with every CSJ unit configured and loaded, both analytics hosts, and a wall clock the test moves.</summary>
public abstract class AdFrontEndTest : AdTest
{
    protected DateTime Clock = new(2026, 6, 1, 12, 0, 0, DateTimeKind.Utc);
    protected readonly List<string> Calls_ = new();

    protected AdFrontEndTest()
    {
        DeviceClock.Set(() => Clock, TimeZoneInfo.Utc);
        // the front end takes its interval stamps from this clock when the ad object starts
        GameLoop.Reset();
        AdSystem.Reset();
        AnalyticsHosts.Reset();
        AnalyticsHosts.EnsureProcessObjects();
        StartAdObject();
        ADMgr.InitSDK(ALL_CSJ);
        GameLoop.Step(0.01f);
        AnalyticsTrace.Reset();
        Reporter.Sent.Clear();
        Events.Clear();
        ClientStaticConfig.Instance.OrderADReward = new List<string> { "CSJ" };
    }

    public override void Dispose()
    {
        AnalyticsHosts.Reset();
        base.Dispose();
    }

    /// <summary>The "ev_" events the facade received, in order.</summary>
    protected List<string> AdReports()
    {
        var list = new List<string>();
        foreach (var (name, _) in Reporter.Sent) if (name.StartsWith("ev_")) list.Add(name);
        return list;
    }

    protected void Request(int format = AdMgrHelper.REWARDED)
        => AdMgrHelper.ShowAD(format, () => Calls_.Add("success"), () => Calls_.Add("fail"), () => Calls_.Add("shown"));

    protected static int WatchProgress => Prefs.GetInt(EventHelper.WATCH_REWARD_PROGRESS_KEY, 0);
}
