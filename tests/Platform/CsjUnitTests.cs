/*
 * Checks how text messages from the simulated Android ad layer become ad events, and how each ad
 * unit's calls reach its own bridge methods. The constructor starts the units, lets their first
 * loads arrive and empties the event record, so every test begins with loaded units and no events.
 * Deliver sends messages to a unit by object name, runs the frame in which they arrive and returns
 * the length of the reward queue.
 */
using Crumbhold.Engine;
using Crumbhold.Simulated;

namespace Crumbhold.Tests.Platform;

public sealed class CsjUnitTests : AdTest
{
    public CsjUnitTests()
    {
        // The order matters: loads begin with InitSDK and arrive in the next frame, and only then
        // can their events be cleared. Otherwise they would stand in front of the events a test
        // compares.
        ADMgr.InitSDK(ALL_CSJ);
        GameLoop.Step(0.01f); // the first loads arrive
        Events.Clear();
    }

    /// <summary>Delivers "Method" or "Method:text" messages to a unit, in one frame, and answers the reward requests seen.</summary>
    private int Deliver(string unit, string[] messages)
    {
        foreach (var m in messages)
        {
            // Splits at the first colon only, so later colons stay in the text.
            // "TTADLoadFail:40029_bad slot" calls TTADLoadFail with "40029_bad slot", and a
            // message without a colon is sent with an empty text.
            int colon = m.IndexOf(':');
            JavaMessages.Send(unit, colon < 0 ? m : m[..colon], colon < 0 ? "" : m[(colon + 1)..]);
        }
        GameLoop.Step(0.01f);
        // This is the length of the whole queue, not just what the messages of this call added.
        return Listener._requestQueue.Count;
    }

    /// <summary>
    /// The columns are the unit, its messages, the expected events and the expected reward
    /// requests. A request needs a completion followed by a close: two completions before one close
    /// still give 1, and a close alone gives 0. A skip counts as a completion for the reward and
    /// new interstitial units. Banner and interstitial complete and close without any request.
    /// </summary>
    public static TheoryData<string, string[], string[], int> Messages => new()
    {
        { "CSJRewardADMgr", new[] { "TTADVideoShow" }, new[] { "Show:CSJReward:ADVIDEO_SHOW" }, 0 },
        { "CSJRewardADMgr", new[] { "TTADVideoComplete", "TTADVideoClose" }, new[] { "Complete:CSJReward:ADVideoComplete", "Close:CSJReward:ADVIDEO_CLOSE" }, 1 },
        { "CSJRewardADMgr", new[] { "TTADVideoSkip", "TTADVideoClose" }, new[] { "Complete:CSJReward:ADVideoComplete", "Close:CSJReward:ADVIDEO_CLOSE" }, 1 },
        { "CSJRewardADMgr", new[] { "TTADVideoComplete", "TTADVideoSkip", "TTADVideoClose" },
            new[] { "Complete:CSJReward:ADVideoComplete", "Complete:CSJReward:ADVideoComplete", "Close:CSJReward:ADVIDEO_CLOSE" }, 1 },
        { "CSJRewardADMgr", new[] { "TTADVideoClose" }, new[] { "Close:CSJReward:ADVIDEO_CLOSE" }, 0 },
        { "CSJRewardADMgr", new[] { "TTADLoadFail:40029_bad slot" }, new[] { "LoadFail:CSJReward:40029_bad slot" }, 0 },
        { "CSJRewardADMgr", new[] { "TTADLoadOk", "TTADClicked" }, Array.Empty<string>(), 0 },
        { "CSJFullscreenADMgr", new[] { "TTFullADVideoShow", "TTFullADVideoComplete", "TTFullADVideoClose" },
            new[] { "Show:CSJFullscreen:ADVIDEO_SHOW", "Complete:CSJFullscreen:ADVideoComplete", "Close:CSJFullscreen:ADVIDEO_CLOSE" }, 1 },
        { "CSJFullscreenADMgr", new[] { "TTFullADLoadFail:e1" }, new[] { "LoadFail:CSJFullscreen:ADVideoLoadFail" }, 0 },
        { "CSJNewInterstitialADMgr", new[] { "TTNewInterADVideoSkip", "TTNewInterADVideoClose" },
            new[] { "Complete:CSJNewInterstitial:ADVideoComplete", "Close:CSJNewInterstitial:ADVIDEO_CLOSE" }, 1 },
        { "CSJNewInterstitialADMgr", new[] { "TTNewInterADLoadFail:e1" }, new[] { "LoadFail:CSJNewInterstitial:ADVideoLoadFail" }, 0 },
        { "CSJBannerADMgr", new[] { "OnADShow", "OnADComplete", "OnADClose" },
            new[] { "Show:CSJBanner:", "Complete:CSJBanner:", "Close:CSJBanner:ADVIDEO_CLOSE" }, 0 },
        { "CSJBannerADMgr", new[] { "OnADLoadOk", "OnADClicked" }, new[] { "LoadOk:CSJBanner:ADVIDEO_LOAD_SUCCESS" }, 0 },
        { "CSJBannerADMgr", new[] { "OnADLoadFail:e2" }, new[] { "LoadFail:CSJBanner:e2" }, 0 },
        { "CSJInterstitialADMgr", new[] { "TTInterADVideoShow", "TTInterADVideoComplete", "OnADClose" },
            new[] { "Show:CSJInterstitial:", "Complete:CSJInterstitial:ADVideoComplete", "Close:CSJInterstitial:ADVIDEO_CLOSE" }, 0 },
        { "CSJInterstitialADMgr", new[] { "TTInterADLoadFail:e3" }, new[] { "LoadFail:CSJInterstitial:ADVideoLoadFail" }, 0 },
        { "CSJNativeADMgr", new[] { "OnADLoadFail:e4", "OnADLoadOk" }, new[] { "LoadFail:CSJNative:e4", "LoadOk:CSJNative:ADVIDEO_LOAD_SUCCESS" }, 0 },
    };

    [Theory]
    [MemberData(nameof(Messages))]
    public void Each_message_of_the_android_layer_raises_its_event_with_its_text(string unit, string[] messages, string[] events, int rewardRequests)
    {
        int requests = Deliver(unit, messages);
        // The full list is compared in order. The reward, banner and native units pass on the
        // error text they were sent, while fullscreen, new interstitial and interstitial replace
        // it with the fixed ADVideoLoadFail.
        Assert.Equal(events, Events);
        Assert.Equal(rewardRequests, requests);
    }

    [Fact]
    public void The_native_unit_always_logs_its_load_failure_and_a_view_unit_clears_its_completion_on_the_next_show()
    {
        Deliver("CSJNativeADMgr", new[] { "OnADLoadFail:e5" });
        Assert.Contains("CSJ Express Load Faill :e5", Logged);

        var banner = CSJBannerADMgr.Instance;
        Deliver("CSJBannerADMgr", new[] { "OnADComplete" });
        Assert.True(banner.m_IsCompleted);
        // The show needs a cached ad, so one is put in place by hand. ADShow then clears the
        // completion flag left from the previous ad.
        Csj.Format("banner").Cached = true;
        Assert.True(banner.ADShow());
        Assert.False(banner.m_IsCompleted);
    }

    [Fact]
    public void A_load_failure_is_not_passed_on_once_the_unit_stops_reloading()
    {
        // With this flag off, the failure message still reaches the unit but raises no LoadFail
        // event, unlike the same message in the table above.
        CSJRewardADMgr.Instance.m_WhenLoadFailIsReload = false;
        Deliver("CSJRewardADMgr", new[] { "TTADLoadFail:x" });
        Assert.Empty(Events);
    }

    [Fact]
    public void A_message_for_no_object_or_no_method_is_logged_and_dropped()
    {
        // The first message has a known object but an unknown method, the second an unknown
        // object. Neither throws: each leaves its own log entry and no event.
        Deliver("CSJRewardADMgr", new[] { "TTNoSuchThing" });
        Deliver("NobodyHere", new[] { "TTADVideoShow" });
        Assert.Empty(Events);
        Assert.Contains(Logged, l => l.Contains("CSJRewardADMgr has no method TTNoSuchThing"));
        Assert.Contains(Logged, l => l.Contains("no object NobodyHere"));
    }

    /// <summary>
    /// The columns are the format key, the bridge method that shows the ad and the one that asks
    /// for its cache. The reward unit has no row here.
    /// </summary>
    public static TheoryData<string, string, string> CacheAndShowCalls => new()
    {
        { "full", "showFullScreenAd", "hasFullScreenCachedFinished" },
        { "newinter", "showNewInteractionAd", "hasNewInteractionCachedFinished" },
        { "inter", "showInteractionAd", "hasInteractionFinished" },
        { "banner", "showBanner", "hasBannerCachedFinished" },
        { "native", "ShowNativeAD", "hasNativeCached" },
    };

    [Theory]
    [MemberData(nameof(CacheAndShowCalls))]
    public void Each_unit_asks_its_own_cache_query_and_show(string format, string show, string cached)
    {
        // The last arm takes "native" and also any key without an arm of its own, so a new row
        // needs an arm too or it would test the native unit.
        IADManager unit = format switch
        {
            "full" => CSJFullscreenADMgr.Instance,
            "newinter" => CSJNewInterstitialADMgr.Instance,
            "inter" => CSJInterstitialADMgr.Instance,
            "banner" => CSJBannerADMgr.Instance,
            _ => CSJNativeADMgr.Instance,
        };
        // True without a load in this test, because the first loads arrived in the constructor.
        Assert.True(unit.HasCached());
        Assert.True(unit.ADShow());
        // The number of cache queries is left open, but the show call must be made exactly once.
        Assert.NotEmpty(Calls(cached));
        Assert.Single(Calls(show));
        Assert.True(SimulatedAdOverlay.IsUp);
        Assert.Equal(format == "banner", SimulatedAdOverlay.Current!.Description!.Banner);
    }

    [Fact]
    public void The_banner_closes_through_its_bridge_and_the_others_keep_the_base_close()
    {
        var banner = CSJBannerADMgr.Instance;
        Assert.True(banner.ADShow());
        Assert.True(SimulatedAdOverlay.IsUp);
        banner.ADClose();
        Assert.Single(Calls("closeBanner"));
        Assert.False(SimulatedAdOverlay.IsUp);
        // Closing the reward unit must not reach the banner's bridge method, so the count below is
        // still the one call made by the banner.
        CSJRewardADMgr.Instance.ADClose();
        Assert.Single(Calls("closeBanner"));
    }
}
