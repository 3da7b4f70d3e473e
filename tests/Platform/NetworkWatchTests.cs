/*
 * Plays a rewarded offer through one ad network at a time and checks how often the reward callback
 * runs and which calls reach that network's simulated bridge. Watch narrows the configured order
 * to one tag, scripts the ad's ending, requests the offer, presses the voucher button and lets
 * time pass until the ad is over. The theories compare its return value, and the shared JavaTrace
 * log, with what is expected per network. The LG units take their own path, through ADMgr
 * directly.
 */
using Crumbhold.Engine;
using Crumbhold.Simulated;

namespace Crumbhold.Tests.Platform;

/// <summary>A rewarded offer through the front end and the voucher panel, with every network's units configured.</summary>
public sealed class NetworkWatchTests : NetworkTest
{
    private readonly GGJmanager m_Voucher;

    public NetworkWatchTests()
    {
        m_Voucher = GGJmanager.EnsureProcessObject();
        GameLoop.Step(0.01f);
        // Drops what setup recorded, so that event assertions see the test's own events.
        Events.Clear();
    }

    /// <summary>
    /// Returns how many times the reward callback ran during one offer, so a double payment shows
    /// up as 2.
    /// </summary>
    private int Watch(string tag, AdShowEnding ending = AdShowEnding.Complete)
    {
        ClientStaticConfig.Instance.OrderADReward = new List<string> { tag };
        AdSimulation.WaitForPlayer = false;
        int paid = 0;
        // CSJ is not in this list, so its test queues a script of its own before calling in.
        foreach (var bridge in new[] { AdBridges.XIAOMI, AdBridges.KS, AdBridges.GDT, AdBridges.HUAWEI, AdBridges.METAAD, AdBridges.ADUNION })
            Bridge(bridge).Format("reward").ShowScripts.Enqueue(AdCallScript.Watch(ending, 0.5f));
        AdMgrHelper.ShowAD(AdMgrHelper.REWARDED, () => paid++, null, null);
        // With a voucher object alive, the request only opens the panel; the ad starts when the
        // button is pressed.
        Assert.True(m_Voucher.PanelShown);
        m_Voucher.button!.OnClick.Invoke();
        Seconds(3f);
        return paid;
    }

    public static TheoryData<string, string, string[]> Networks => new()
    {
        // tag, bridge, the calls the watch makes on it in order (cache queries and shows)
        { "XMI", AdBridges.XIAOMI, new[] { "LoadReward(\"p1103\")" } },
        { "KS", AdBridges.KS, new[] { "LoadRewardAd(\"p901\")" } },
        { "GDT", AdBridges.GDT, new[] { "hasCachedFinished()", "showRewardAd()" } },
        { "HUAWEI", AdBridges.HUAWEI, new[] { "hasVideoCache()", "showReward()" } },
        { "M233", AdBridges.METAAD, new[] { "hasVideoAdCachedFinished()", "hasVideoAdCachedFinished()", "adShowVideoAd()" } },
        { "M4399", AdBridges.ADUNION, new[] { "hasVideoAdCachedFinished()", "hasVideoAdCachedFinished()", "adShowVideoAd()" } },
    };

    [Theory]
    [MemberData(nameof(Networks))]
    public void A_rewarded_watch_pays_once_through_each_network(string tag, string bridge, string[] calls)
    {
        // The trace may already hold entries from setup, so the scan starts at its present length.
        int before = JavaTrace.Entries.Count;
        Assert.Equal(1, Watch(tag));
        var made = new List<string>();
        for (int i = before; i < JavaTrace.Entries.Count; i++)
        {
            var e = JavaTrace.Entries[i];
            // Load calls are left out by an ordinal, case-sensitive prefix test: a name starting
            // with "load" is dropped, while "LoadReward" and "LoadRewardAd" stay and are what the
            // XMI and KS rows expect.
            if (e.Kind == "call" && e.Target == bridge && !e.Method.StartsWith("load", StringComparison.Ordinal) && !e.Method.StartsWith("adLoad", StringComparison.Ordinal))
                made.Add(e.Signature());
        }
        Assert.Equal(calls, made);
        Assert.False(SimulatedAdOverlay.IsUp);
    }

    [Theory]
    [InlineData("XMI")]
    [InlineData("KS")]
    [InlineData("GDT")]
    [InlineData("M233")]
    public void A_skip_pays_nothing_where_the_network_does_not_count_it_as_a_completion(string tag)
    {
        Assert.Equal(0, Watch(tag, AdShowEnding.Skip));
    }

    [Fact]
    public void A_skip_pays_through_the_csj_unit_as_before()
    {
        Csj.Format("reward").ShowScripts.Enqueue(AdCallScript.Watch(AdShowEnding.Skip, 0.5f));
        Assert.Equal(1, Watch("CSJ", AdShowEnding.Skip));
    }

    [Fact]
    public void The_lg_units_are_reached_only_by_the_dispatchers_own_show_and_pay_on_close()
    {
        ClientStaticConfig.Instance.OrderADReward = new List<string> { "LG" };
        int paid = 0;
        AdMgrHelper.ShowAD(AdMgrHelper.REWARDED, () => paid++, null, null);
        m_Voucher.button!.OnClick.Invoke();
        Seconds(1f);
        Assert.Equal(0, paid);
        // The offer reached no LG show call, which is why nothing had been paid after a full
        // second.
        Assert.Empty(CallsOn(AdBridges.LG, "showVideoAd"));

        Assert.True(ADMgr.ShowADByADType(EADSDKType.LGReward));
        // The direct show is given 0.6 seconds to run through to its complete and close events.
        Seconds(0.6f);
        Assert.Contains("Complete:LGReward:ADVideoComplete", Events);
        Assert.Contains("Close:LGReward:ADVIDEO_CLOSE", Events);
    }
}
