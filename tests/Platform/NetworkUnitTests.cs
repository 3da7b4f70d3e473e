/*
 * The tests send each ad unit the messages its Java bridge would send and check the events, the
 * reward requests and the calls that reach the simulated bridge. A message goes in through Deliver
 * and takes effect on the next game step; a show, load or cache query is called on the unit, and
 * its bridge calls are read back from JavaTrace. The first class starts with every unit configured
 * and loaded once. The second starts with none, so each test picks its own configuration or uses a
 * unit that was never configured.
 */
using Crumbhold.Engine;
using Crumbhold.Simulated;

namespace Crumbhold.Tests.Platform;

/// <summary>
/// The base constructor has already delivered the first loads and cleared Events, so a test sees
/// only what it causes. The trace is not cleared, which is why many tests count its entries before
/// acting.
/// </summary>
public sealed class NetworkUnitTests : NetworkTest
{
    /// <summary>
    /// An event reads as kind, network name and text, joined by colons. A message missing from the
    /// events column is one the unit takes silently, such as OnAdShowFail for XMVideoADMgr. Where a
    /// close pays, it needs a completion first and uses it up: MetaAdVideoADMgr gets one completion
    /// and two closes, raises two Close events but queues one request. GDTRewardADMgr closes
    /// without paying, and its flag stays true. For LGRewardADMgr, GADReward and CSJRewardADMgr a
    /// skip is raised as Complete and is paid on close.
    /// </summary>
    public static TheoryData<string, string[], string[], int, bool> Messages => new()
    {
        // unit, messages in one frame, events raised, reward requests queued, m_IsCompleted after
        { "XMVideoADMgr", new[] { "OnAdShow", "OnAdReward", "OnAdClosed" }, new[] { "Show:XMReward:", "Complete:XMReward:", "Close:XMReward:ADVIDEO_CLOSE" }, 0, false },
        { "XMVideoADMgr", new[] { "OnAdSkipped", "OnAdClosed" }, new[] { "Skiped:XMReward:", "Close:XMReward:ADVIDEO_CLOSE" }, 0, false },
        { "XMVideoADMgr", new[] { "OnAdLoadError:300_no fill", "OnAdClick", "OnAdShowFail:gone" }, new[] { "LoadFail:XMReward:300_no fill", "Clicked:XMReward:" }, 0, false },
        { "XMBannerADMgr", new[] { "OnAdComplete", "OnAdClicked" }, new[] { "Complete:XMBanner:", "Clicked:XMBanner:" }, 0, false },
        { "XMInterstitialADMgr", new[] { "OnAdLoadOk", "OnAdClick" }, new[] { "LoadOk:XMInter:" }, 0, false },
        { "XMNativeADMgr", new[] { "OnAdLoadOk", "OnAdError:x", "OnAdClosed", "OnAdSkipped", "OnAdComplete" }, new[] { "LoadOk:XMNative:" }, 0, false },
        { "XMSplashADMgr", new[] { "OnAdLoadOk", "OnAdComplete", "OnAdClicked", "OnAdClosed" }, new[] { "Clicked:XMSplash:", "Close:XMSplash:ADVIDEO_CLOSE" }, 0, false },
        { "XMFullScreenADMgr", new[] { "OnAdComplete", "OnAdSkipped" }, new[] { "Complete:XMFullScreen:", "Skiped:XMFullScreen:" }, 0, false },
        { "HuaweiRewardADMgr", new[] { "OnShow", "OnComplete", "OnClose" },
            new[] { "Show:HuaWeiReward:huaweiADShow", "Complete:HuaWeiReward:huaweiADComplete", "Close:HuaWeiReward:huaweiADClose" }, 0, false },
        { "HuaweiRewardADMgr", new[] { "LoadOk", "OnClick", "LoadFail:3" },
            new[] { "LoadOk:HuaWeiReward:huaweiAD load ok", "Clicked:HuaWeiReward:huaweiADClick", "LoadFail:HuaWeiReward:huaweiAD load Fail" }, 0, false },
        { "HuaweiBannerADMgr", new[] { "OnShow", "OnComplete", "OnClose" }, new[] { "Close:HuaWeiBanner:huaweiADClose" }, 0, false },
        { "GDTRewardADMgr", new[] { "OnADShow", "OnADComplete", "OnADClose" }, new[] { "Show:GDTReward:", "Complete:GDTReward:", "Close:GDTReward:ADVIDEO_CLOSE" }, 0, true },
        { "GDTRewardADMgr", new[] { "OnADSkip", "OnADClose" }, new[] { "Skiped:GDTReward:", "Close:GDTReward:ADVIDEO_CLOSE" }, 0, false },
        { "GDTRewardADMgr", new[] { "OnADLoadOk", "OnADClicked", "OnADLoadFail:4001" }, new[] { "LoadOk:GDTReward:ADVIDEO_LOAD_SUCCESS", "LoadFail:GDTReward:4001" }, 0, false },
        { "GDTBannerADMgr", new[] { "OnADSkip", "OnADShow" }, new[] { "Show:GDTBanner:" }, 0, false },
        { "KSRewardADMgr", new[] { "OnADShow", "OnADClicked", "OnADComplete", "OnADClose" },
            new[] { "Show:KSReward:", "Clicked:KSReward:", "Complete:KSReward:", "Close:KSReward:ADVIDEO_CLOSE" }, 0, false },
        { "KSInterstitialADMgr", new[] { "OnADSkip", "OnADLoadOk", "OnADLoadFail:k9" },
            new[] { "Skiped:KSInterstitial:", "LoadOk:KSInterstitial:", "LoadFail:KSInterstitial:k9" }, 0, false },
        { "MetaAdVideoADMgr", new[] { "MetaAdVideoAdShow", "MetaAdVideoAdComplete", "MetaAdVideoAdClosed", "MetaAdVideoAdClosed" },
            new[] { "Show:MetaAdVideo:ADVIDEO_SHOW", "Complete:MetaAdVideo:ADVideoComplete", "Close:MetaAdVideo:ADVIDEO_CLOSE", "Close:MetaAdVideo:ADVIDEO_CLOSE" }, 1, false },
        { "MetaAdVideoADMgr", new[] { "MetaAdVideoAdSkiped", "MetaAdVideoAdClosed" }, new[] { "Skiped:MetaAdVideo:ADVideoSkip", "Close:MetaAdVideo:ADVIDEO_CLOSE" }, 0, false },
        { "MetaAdVideoADMgr", new[] { "MetaAdVideoAdLoaded:m", "MetaAdVideoAdClick", "MetaAdInitResult:e", "MetaAdVideoAdFailed:7_x" }, new[] { "LoadFail:MetaAdVideo:7_x" }, 0, false },
        { "MetaAdFullscreenMgr", new[] { "MetaAdVideoAdComplete", "MetaAdFullAdSkip" }, new[] { "Complete:MetaAdFull:ADVideoComplete", "Skiped:MetaAdFull:ADVIDEO_SKIP" }, 0, true },
        { "MetaAdBannerADMgr", new[] { "MetaAdBannerAdShow", "MetaAdBannerAdClick", "MetaAdBannerAdShowFail:c" }, new[] { "Show:MetaAdBanner:ADVIDEO_SHOW", "LoadFail:MetaAdBanner:c" }, 0, false },
        { "MetaAdInterstitialADMgr", new[] { "MetaAdInterAdShow", "MetaAdInterAdClosed" }, new[] { "Show:MetaAdInter:ADVIDEO_SHOW", "Close:MetaAdInter:ADVIDEO_CLOSE" }, 0, false },
        { "ADUnionVideoADMgr", new[] { "AdUnionVideoAdShow:m", "AdUnionVideoAdComplete:p", "AdUnionVideoAdClosed" },
            new[] { "Show:ADUnionVideo:ADVIDEO_SHOW", "Complete:ADUnionVideo:ADVideoComplete", "Close:ADUnionVideo:ADVIDEO_CLOSE" }, 1, false },
        { "ADUnionVideoADMgr", new[] { "AdUnionVideoAdFailed:x", "AdUnionVideoAdLoaded:m", "AdUnionVideoAdShowFail:p", "AdUnionVideoAdClick:p" }, new[] { "LoadFail:ADUnionVideo:ADVideoLoadFail" }, 0, false },
        { "ADUnionInterstitialADMgr", new[] { "AdInterstitialComplete:p", "AdInterstitialClosed" },
            new[] { "Complete:ADUnionInter:ADVideoComplete", "Close:ADUnionInter:ADVIDEO_CLOSE" }, 1, false },
        { "ADUnionBannerADMgr", new[] { "OnADShow", "OnADComplete", "OnADClose" }, new[] { "Show:ADUnionBanner:ADVIDEO_SHOW", "Complete:ADUnionBanner:ADVideoComplete" }, 0, true },
        { "ADUnionBannerADMgr", new[] { "OnADLoadOk", "OnADLoadFail:x" }, new[] { "LoadOk:ADUnionBanner:ADVIDEO_LOAD_SUCCESS", "LoadFail:ADUnionBanner:ADVideoLoadFail" }, 0, false },
        { "LGRewardADMgr", new[] { "OnADShow", "OnADSkiped", "OnADClose", "OnADClose" },
            new[] { "Show:LGReward:ADVIDEO_SHOW", "Complete:LGReward:ADVideoComplete", "Close:LGReward:ADVIDEO_CLOSE", "Close:LGReward:ADVIDEO_CLOSE" }, 1, false },
        { "LGFullscreenADMgr", new[] { "OnADLoadOk", "OnADLoadFail:bridge text", "OnADComplete" },
            new[] { "LoadOk:LGFullscreen:ADVIDEO_LOAD_SUCCESS", "LoadFail:LGFullscreen:ADVideoLoadFail", "Complete:LGFullscreen:ADVideoComplete" }, 0, true },
        { "GADReward", new[] { "OnADVideoSkiped", "OnADClose", "OnADClose" }, new[] { "Complete:GADReward:ADVideoComplete", "Close:GADReward:ADVIDEO_CLOSE", "Close:GADReward:ADVIDEO_CLOSE" }, 1, false },
        { "GADBanner", new[] { "OnADVideoSkiped", "OnADLoadFail:c1" }, new[] { "LoadFail:GADBanner:ADVIDEO_LOAD_FAIL:c1" }, 0, false },
        { "GADInterstitial", new[] { "OnADLoadOk", "OnADLoadFail:c2" }, new[] { "LoadFail:GADInterstitial:ADVideoLoadFail" }, 0, false },
        { "GADSplash", new[] { "OnADLoadFail:c3", "OnADShow" }, new[] { "LoadFail:GADSplash:ADLoadFail", "Show:GADSplash:ADVIDEO_SHOW" }, 0, false },
        { "GADNative", new[] { "OnADLoadOk", "OnADComplete" }, new[] { "LoadOk:GADNative:ADVIDEO_LOAD_SUCCESS", "Complete:GADNative:ADVideoComplete" }, 0, true },
        { "FBReward", new[] { "OnADLoadOk", "OnADShow", "OnADClick", "OnADComplete", "OnADClose" },
            new[] { "LoadOk:FBReward:AD Load OK", "Show:FBReward:AD Show", "Clicked:FBReward:AD Click", "Complete:FBReward:AD Complete", "Close:FBReward:AD Close" }, 0, false },
        { "FBBanner", new[] { "OnADLoadFail:c4" }, new[] { "LoadFail:FBBanner:AD load Fail" }, 0, false },
        { "WXBanner", new[] { "OnADComplete", "OnADClose" }, new[] { "Complete:WXBanner:ADVideoComplete", "Close:WXBanner:ADVIDEO_CLOSE" }, 1, false },
        { "WXReward", new[] { "OnADLoadOk", "OnADClicked" }, Array.Empty<string>(), 0, false },
        { "WXInterstitial", new[] { "OnADLoadOk" }, new[] { "LoadOk:WXInterstitial:ADVIDEO_LOAD_SUCCESS" }, 0, false },
        { "DYReward", new[] { "OnADShow", "OnADLoadFail:x", "OnADComplete" }, new[] { "Show:DYReward:ADVIDEO_SHOW", "LoadFail:DYReward:ADVideoLoadFail", "Complete:DYReward:ADVideoComplete" }, 0, true },
        { "DYBanner", new[] { "OnADComplete", "OnADClose" }, new[] { "Complete:DYBanner:ADVideoComplete", "Close:DYBanner:ADVIDEO_CLOSE" }, 1, false },
        { "DYBanner", new[] { "OnBannerLoaded", "OnADShow" }, new[] { "LoadOk:DYBanner:ADVIDEO_LOAD_SUCCESS", "Show:DYBanner:ADVIDEO_SHOW" }, 0, false },
        { "CSJRewardADMgr", new[] { "TTADVideoSkip", "TTADVideoClose" }, new[] { "Complete:CSJReward:ADVideoComplete", "Close:CSJReward:ADVIDEO_CLOSE" }, 1, false },
        { "CSJBannerADMgr", new[] { "OnADComplete", "OnADClose" }, new[] { "Complete:CSJBanner:", "Close:CSJBanner:ADVIDEO_CLOSE" }, 0, true },
    };

    [Theory]
    [MemberData(nameof(Messages))]
    public void Each_message_raises_its_event_with_its_text_and_the_close_pays_where_the_network_does(string unit, string[] messages, string[] events, int rewardRequests, bool completed)
    {
        // Deliver has to run before the checks, because messages wait for the game step inside it.
        // The number it returns is the length of the listener's request queue.
        int requests = Deliver(unit, messages);
        Assert.Equal(events, Events);
        Assert.Equal(rewardRequests, requests);
        // The flag tells apart units that clear a completion on close from those that keep it, a
        // difference the events do not show.
        Assert.Equal(completed, IsCompleted(unit));
    }

    [Fact]
    public void The_metaad_banner_refuses_every_show_after_its_fifth_close()
    {
        var banner = (MetaAdBannerADMgr)Unit("MetaAdBannerADMgr");
        // The banner format's Cached flag decides what the unit's cache query answers, so the test
        // can supply an ad for every round.
        var bridge = Bridge(AdBridges.METAAD).Format("banner");
        for (int i = 0; i < 5; i++)
        {
            // Set anew in each round, so that a refusal could come only from the close count and
            // not from a missing ad.
            bridge.Cached = true;
            Assert.True(banner.ADShow());
            Assert.True(SimulatedAdOverlay.Press(SimulatedAdOverlay.CLOSE_BUTTON));
            // The close button only sends a message. The unit counts it during this step.
            GameLoop.Step(0.01f);
        }
        Assert.Equal(5, banner.closeCount);
        Assert.Equal(5, CallsOn(AdBridges.METAAD, "adShowBannerAd").Count);
        bridge.Cached = true;
        // The flag is raised as a marker: a refused show must return before it touches any state,
        // so it is still true at the end.
        banner.m_IsCompleted = true;
        // Cached is true here, so the false answer comes from the limit alone.
        int entries = JavaTrace.Entries.Count;
        Assert.False(banner.ADShow());
        Assert.Equal(entries, JavaTrace.Entries.Count); // no call at all, not even the cache query
        Assert.True(banner.m_IsCompleted);
    }

    [Fact]
    public void A_metaad_close_with_no_dispatcher_still_counts_towards_the_banner_limit()
    {
        var banner = (MetaAdBannerADMgr)Unit("MetaAdBannerADMgr");
        // The dispatcher goes before the message arrives. No event can be raised without it, but
        // the unit must still do its own counting.
        EngineObject.DestroyImmediate(Mgr);
        Deliver("MetaAdBannerADMgr", "MetaAdBannerAdClosed");
        Assert.Equal(1, banner.closeCount);
        Assert.Empty(Events);
    }

    /// <summary>
    /// Columns: unit, bridge class, format name, load call, show call, and the placement id the
    /// load must carry. That id is "p" plus the unit's type number, as the shared configuration
    /// builds it.
    /// </summary>
    [Theory]
    [InlineData("ADUnionVideoADMgr", AdBridges.ADUNION, "reward", "adLoadVideoAd", "adShowVideoAd", "p502")]
    [InlineData("ADUnionInterstitialADMgr", AdBridges.ADUNION, "inter", "adLoadInterstitialAd", "adShowInterstitialAd", "p501")]
    [InlineData("MetaAdVideoADMgr", AdBridges.METAAD, "reward", "adLoadVideoAd", "adShowVideoAd", "p802")]
    public void A_show_with_nothing_cached_starts_one_fresh_load_and_answers_false(string unit, string bridge, string format, string load, string show, string posId)
    {
        var u = Unit(unit);
        // The failure budget is lowered to 1 on the next line so that its reset can be seen: a
        // show with nothing cached puts it back to 5 before it loads.
        Bridge(bridge).Format(format).Cached = false;
        ((dynamic)u).m_WhenLoadFailTimes = 1;
        // The first load of the set-up is already in the trace, so the test compares with this
        // count and does not expect a fixed number.
        int loads = CallsOn(bridge, load).Count;
        Assert.False(u.ADShow());
        var made = CallsOn(bridge, load);
        Assert.Equal(loads + 1, made.Count);
        Assert.Equal(posId, made[^1].Args[0]);
        Assert.Equal(5, (int)((dynamic)u).m_WhenLoadFailTimes);
        // The false answer means the show call was never made. The fresh load only serves a later
        // show.
        Assert.Empty(CallsOn(bridge, show));
    }

    [Fact]
    public void Ks_loads_never_reach_the_bridge_and_one_query_answers_for_all_three()
    {
        var reward = (KSRewardADMgr)Unit("KSRewardADMgr");
        int entries = JavaTrace.Entries.Count;
        // A load that is not a reload leaves the budget alone. The second call is a reload and
        // takes one off, from 3 to 2, though neither reaches the bridge.
        reward.ADLoad("u", false);
        reward.m_WhenLoadFailTimes = 3;
        reward.ADLoad("u", true);
        Assert.Equal(entries, JavaTrace.Entries.Count);
        Assert.Equal(2, reward.m_WhenLoadFailTimes);

        var ks = Bridge(AdBridges.KS);
        foreach (bool ready in new[] { false, true })
        {
            // Only the "full" format is changed, yet all three units follow it, because they share
            // one query that does not name a format.
            ks.Format("full").Cached = ready;
            Assert.Equal(ready, Unit("KSRewardADMgr").HasCached());
            Assert.Equal(ready, Unit("KSInterstitialADMgr").HasCached());
            Assert.Equal(ready, Unit("KSFullScreenADMgr").HasCached());
        }
        // nothing loaded: the show is the load
        ks.Format("reward").Cached = false;
        // The show answers true with nothing cached, since LoadRewardAd both loads and shows.
        // Callers cannot take HasCached as a condition for this network.
        Assert.True(reward.ADShow());
        var call = Assert.Single(CallsOn(AdBridges.KS, "LoadRewardAd"));
        Assert.Equal("p901", call.Args[0]);
    }

    [Fact]
    public void Xiaomi_keeps_its_ready_flag_from_the_first_load_and_each_show_is_one_load_and_show()
    {
        var video = (XMVideoADMgr)Unit("XMVideoADMgr");
        // No load message has been delivered in this test; the load made during set-up was enough
        // to mark the unit ready.
        Assert.True(video.HasCached());
        // With one try left, the reload uses it up and leaves 0. The ready flag is unaffected.
        video.m_WhenLoadFailTimes = 1;
        video.ADLoad("u", true);
        Assert.Equal(0, video.m_WhenLoadFailTimes);
        Assert.True(video.HasCached());
        // Even two load errors do not clear the flag, so HasCached here does not prove that an ad
        // is present.
        Deliver("XMVideoADMgr", "OnAdLoadError:e", "OnAdLoadError:e");
        Assert.True(video.HasCached());
        Assert.True(video.ADShow());
        // The overlay of the first show is removed so that the second starts from an empty screen.
        SimulatedAdOverlay.Reset();
        Assert.True(video.ADShow());
        // Two calls for two shows: the set-up load and the reload above added none.
        Assert.Equal(2, CallsOn(AdBridges.XIAOMI, "LoadReward").Count);
        Assert.All(CallsOn(AdBridges.XIAOMI, "LoadReward"), c => Assert.Equal(new object?[] { "p1103" }, c.Args));
        // one bind per unit: the activity, its own key, an empty text
        Assert.Contains(CallsOn(AdBridges.XIAOMI, "Init"), c => c.Signature() == "Init(act,\"k1103\",\"\")");
    }

    [Fact]
    public void The_xiaomi_interstitial_reads_its_orientation_switch_at_every_show_and_the_full_screen_always_passes_true()
    {
        var inter = Unit("XMInterstitialADMgr");
        foreach (bool horizontal in new[] { true, false })
        {
            // The switch is changed between shows of the same unit, so a value remembered from
            // start-up would fail in one of the two rounds.
            ClientStaticConfig.Instance.XMAdHorizontal = horizontal;
            Assert.True(inter.ADShow());
            // The newest call is taken, because the list grows by one with each round.
            Assert.Equal(new object?[] { "p1102", horizontal }, CallsOn(AdBridges.XIAOMI, "LoadInter")[^1].Args);
            Assert.Contains("XMInterstitialADMgr ADShow===============>" + (horizontal ? "True" : "False"), Logged);
            SimulatedAdOverlay.Reset();
        }
        // The loop left the switch at false, so the true seen here cannot have come from it.
        Assert.True(Unit("XMFullScreenADMgr").ADShow());
        Assert.Equal(new object?[] { "p1106", true }, CallsOn(AdBridges.XIAOMI, "LoadFullScreen")[0].Args);
    }

    [Fact]
    public void A_failing_xiaomi_show_is_logged_with_the_unit_and_answers_false()
    {
        // The bridge throws inside the show. The unit must catch it, since callers rely on a false
        // answer and not on an exception.
        AndroidJava.Faults.ThrowOn(AdBridges.XIAOMI, "LoadBannerAd");
        Assert.False(Unit("XMBannerADMgr").ADShow());
        Assert.Contains(Logged, l => l.StartsWith("XMBannerADMgr ADShow Error:"));
    }

    [Fact]
    public void A_gdt_show_with_nothing_loaded_is_taken_and_the_bridge_then_reports_a_failed_load()
    {
        var reward = Unit("GDTRewardADMgr");
        Bridge(AdBridges.GDT).Format("reward").Cached = false;
        // True means only that the request was handed to the bridge. The failure arrives as a
        // message on the next step, so the caller learns of it through the LoadFail event.
        Assert.True(reward.ADShow());
        GameLoop.Step(0.01f);
        Assert.Equal(new[] { "LoadFail:GDTReward:" + AdSimulation.DEFAULT_FAIL_CODE }, Events);
        // every build binds in debug mode with "TEST"
        Assert.Contains(CallsOn(AdBridges.GDT, "bind"), c => c.Signature() == "bind(act,\"k701\",\"TEST\")");
        // Four calls match the reward, banner, interstitial and full-screen units of this network,
        // each starting the bridge for itself.
        Assert.Equal(4, CallsOn(AdBridges.GDT, "enableDebug").Count);
    }

    [Fact]
    public void The_gdt_full_screen_unit_drives_the_interstitial_calls_and_hears_the_answers_to_its_own()
    {
        var full = Unit("GDTFullScreenADMgr");
        var inter = Unit("GDTInterADMgr");
        // Both units use this one format, so an ad made ready for one also makes the other answer
        // ready.
        var format = Bridge(AdBridges.GDT).Format("inter");
        format.Cached = true;
        Assert.Equal(inter.HasCached(), full.HasCached());
        Events.Clear();
        // The bridge calls are shared, so the answer has to find the unit that asked. The
        // full-screen unit loads first and the interstitial second, and each load raises one event
        // under its own name.
        full.ADLoad("u", false);
        GameLoop.Step(0.01f);
        Assert.Equal(new[] { "LoadOk:GDTFullScreen:ADVIDEO_LOAD_SUCCESS" }, Events);
        Events.Clear();
        inter.ADLoad("u", false);
        GameLoop.Step(0.01f);
        Assert.Equal(new[] { "LoadOk:GDTInter:ADVIDEO_LOAD_SUCCESS" }, Events);
    }

    [Fact]
    public void The_huawei_native_holder_leaves_a_build_of_another_channel()
    {
        // The test only makes sense in a build of another channel, so this is checked first.
        Assert.NotEqual(HWNativeMgr.HUAWEI_CHANNEL, DevConfig.DownloadSources);
        var go = new GameObject("HWNative");
        go.AddComponent<HWNativeMgr>();
        // The holder destroys its own object, which is finished after a step. The static calls
        // below must then cope with having no instance.
        GameLoop.Step(0.01f);
        Assert.False(go.IsAlive);
        Assert.Null(HWNativeMgr.ins);
        HWNativeMgr.ShowNativeAd();
        Assert.False(HWNativeMgr.HasCache());
    }

    [Fact]
    public void Gad_native_shows_once_per_load_and_the_gad_banner_is_ready_from_its_first_load()
    {
        var native = (GADNative)Unit("GADNative");
        // The set-up has already asked for a load, but this unit waits for the OnADLoadOk message
        // before it counts as ready.
        Assert.False(native.ADShow());
        Deliver("GADNative", "OnADLoadOk");
        Assert.True(native.HasCached());
        Assert.True(native.ADShow());
        // The first show used up the loaded ad, so another needs a new load message. TryShowNative
        // is bound by the same rule.
        Assert.False(native.ADShow());
        Assert.False(native.TryShowNative(null, null, null, null, null, null));

        var banner = (GADBanner)Unit("GADBanner");
        Events.Clear();
        Assert.True(banner.HasCached());
        Assert.True(banner.ADShow());
        // A banner show leaves the ready flag set, so repeated shows all succeed. None of them
        // raises an event.
        Assert.True(banner.ADShow());
        GameLoop.Step(0.01f);
        Assert.Empty(Events);
        // With the flag cleared by hand and one try left, a reload finds the budget spent and does
        // not set the flag again.
        banner.isLoaded = false;
        banner.m_WhenLoadFailTimes = 1;
        banner.ADLoad("u", true);
        Assert.False(banner.HasCached());

        var reward = Unit("GADReward");
        Assert.False(reward.ADShow());
        Deliver("GADReward", "OnADLoadOk");
        Assert.True(reward.ADShow());
        // Unlike the native unit, the reward unit keeps its ready state after a show.
        Assert.True(reward.ADShow());
    }

    [Fact]
    public void Fb_units_answer_false_to_every_query_and_show()
    {
        foreach (var name in new[] { "FBReward", "FBInterstitial", "FBBanner" })
        {
            // A load message is delivered first, so the false answers are not simply those of a
            // unit that never loaded.
            Deliver(name, "OnADLoadOk");
            Assert.False(Unit(name).HasCached());
            Assert.False(Unit(name).ADShow());
        }
    }

    [Fact]
    public void The_mini_game_units_answer_from_their_own_flags()
    {
        var dyReward = Unit("DYReward");
        Assert.True(dyReward.HasCached());
        // A unit may report an ad and still refuse to show it. The refusal does not clear the flag
        // here, while for the WX and DY banners below the show answers false and clears it.
        Assert.False(dyReward.ADShow());
        Assert.True(dyReward.HasCached());

        var wxBanner = Unit("WXBanner");
        Assert.False(wxBanner.HasCached());
        Deliver("WXBanner", "OnADLoadOk");
        Assert.True(wxBanner.HasCached());
        // The event list checked further down starts here, so the load event of the WX banner is
        // left out.
        Events.Clear();
        Assert.False(wxBanner.ADShow());
        Assert.False(wxBanner.HasCached());

        var dyBanner = (DYBanner)Unit("DYBanner");
        Deliver("DYBanner", DYBanner.BANNER_LOADED);   // the message, as the Android layer sends it
        Assert.True(dyBanner.HasCached());
        Assert.False(dyBanner.ADShow());
        Assert.False(dyBanner.HasCached());

        Deliver("DYInterstitial", "OnADLoadOk");
        // The load raises its event, but this unit's cache answer stays false.
        Assert.False(Unit("DYInterstitial").HasCached());
        GameLoop.Step(0.01f);
        // The DY banner's show raises a Show event although it answered false. The WX banner's
        // show raised none, since the list has no entry for it.
        Assert.Equal(new[] { "LoadOk:DYBanner:ADVIDEO_LOAD_SUCCESS", "Show:DYBanner:ADVIDEO_SHOW", "LoadOk:DYInterstitial:ADVIDEO_LOAD_SUCCESS" }, Events);

        ((WXBanner)wxBanner).m_WhenLoadFailIsReload = false;
        // With reloading switched off, a failed load of this banner is only logged. No LoadFail
        // event follows.
        Events.Clear();
        Deliver("WXBanner", "OnADLoadFail:-1");
        Assert.Empty(Events);
        Assert.Contains("Banner Load Fail-1", Logged);
    }

    /// <summary>
    /// Columns: bridge, query that throws, unit, and the start of its log line. The wording belongs
    /// to the unit and not to the bridge: the banner and video units of ADUNION use different
    /// forms, so each must be matched as it stands.
    /// </summary>
    public static TheoryData<string, string, string, string> ThrowingCacheQueries => new()
    {
        { AdBridges.GDT, "hasBannerCachedFinished", "GDTBannerADMgr", "GDTBannerADMgr[HasCachedAll] error: " },
        { AdBridges.LG, "hasVideoCachedFinished", "LGRewardADMgr", "LGRewardADMgr[HasCachedAll] error: " },
        { AdBridges.KS, "hasCachedFinished", "KSInterstitialADMgr", "KSInterstitialADMgr[HasCachedAll] error: " },
        { AdBridges.HUAWEI, "hasBannerCache", "HuaweiBannerADMgr", "HuaweiBannerADMgr[HasCachedAll] error: " },
        { AdBridges.METAAD, "hasVideoAdCachedFinished", "MetaAdVideoADMgr", "MetaAdVideoADMgr HasCached Error:" },
        { AdBridges.ADUNION, "hasBannerCachedFinished", "ADUnionBannerADMgr", "ADUnionBannerADMgr[HasCachedAll] error: " },
        { AdBridges.ADUNION, "hasVideoAdCachedFinished", "ADUnionVideoADMgr", "ADUnionVideoADMgr HasCached Error:" },
    };

    [Theory]
    [MemberData(nameof(ThrowingCacheQueries))]
    public void A_throwing_cache_query_answers_false_with_the_units_own_error_line(string bridge, string query, string className, string line)
    {
        AndroidJava.Faults.ThrowOn(bridge, query);
        Assert.False(Unit(className).HasCached());
        // Exactly one matching line is required, so one failure must not be logged twice.
        Assert.Single(Logged, l => l.StartsWith(line));
    }

    /// <summary>
    /// The fourth column is true where the failing call belongs to a show and false where it
    /// belongs to a close.
    /// </summary>
    public static TheoryData<string, string, string, bool, string> ThrowingShowsAndCloses => new()
    {
        { AdBridges.GDT, "showBanner", "GDTBannerADMgr", true, "GDTBannerADMgr ADShow Error:" },
        { AdBridges.GDT, "closeBanner", "GDTBannerADMgr", false, "GDTBannerADMgr ADClose Error:" },
        { AdBridges.HUAWEI, "showInter", "HuaweiInterstitialADMgr", true, "HuaweiInterstitialADMgr ADShow Error:" },
        { AdBridges.METAAD, "adShowVideoAd", "MetaAdVideoADMgr", true, "MetaAdVideoADMgr ADShow Error:" },
        { AdBridges.ADUNION, "adShowVideoAd", "ADUnionVideoADMgr", true, "ADUnionVideoADMgr ADShow Error:" },
    };

    [Theory]
    [MemberData(nameof(ThrowingShowsAndCloses))]
    public void A_throwing_show_or_close_is_logged_with_the_units_own_line_and_a_show_answers_false(string bridge, string call, string className, bool show, string line)
    {
        AndroidJava.Faults.ThrowOn(bridge, call);
        var unit = Unit(className);
        if (show) Assert.False(unit.ADShow());
        else unit.ADClose();
        Assert.Single(Logged, l => l.StartsWith(line));
    }
}

/// <summary>Units started from small documents of their own.</summary>
public sealed class NetworkBuiltInTests : NetworkTest
{
    /// <summary>
    /// Configuration is skipped because InitSDK is given different text in each test, and some
    /// tests need units that were never started.
    /// </summary>
    public NetworkBuiltInTests() : base(configure: false) { }

    [Fact]
    public void A_xiaomi_unit_made_on_first_use_answers_false_and_calls_nothing_until_it_is_loaded()
    {
        // Reading Instance creates the unit without InitSDK. It therefore has no bridge, and its
        // ready flag starts as false.
        var splash = XMSplashADMgr.Instance;
        Assert.False(splash.HasCached());
        int entries = JavaTrace.Entries.Count;
        Assert.False(splash.ADShow());
        Assert.Equal(entries, JavaTrace.Entries.Count);
        splash.ADLoad("u", false);
        // The load alone sets the flag; no message from a bridge was needed.
        Assert.True(splash.HasCached());
    }


    [Fact]
    public void Huawei_binds_with_its_built_in_key_and_reports_load_failures_whatever_the_reload_switch_says()
    {
        // The setting is written before InitSDK, which binds at once. The reward unit then binds
        // with this value, while the splash unit, with no setting, uses its built-in one.
        Settings.Set("HuaweiRewardAppKey", "hwsetting9");
        ADMgr.InitSDK("{\"HuaweiRewardADMgr\":{\"SetPOSID\":\"r\"},\"HuaweiSplashADMgr\":{}}");
        GameLoop.Step(0.01f);
        Assert.Contains(CallsOn(AdBridges.HUAWEI, "bind"), c => c.Signature() == "bind(act,\"hwsetting9\",false)");
        Assert.Contains(CallsOn(AdBridges.HUAWEI, "bind"), c => c.Signature() == "bind(act,\"hwsplash04\",false)");
        Events.Clear();
        // For the WX banner, switching this off silences the failure event. The Huawei units raise
        // it all the same.
        HuaweiRewardADMgr.Instance.m_WhenLoadFailIsReload = false;
        Deliver("HuaweiRewardADMgr", "LoadFail:204");
        Deliver("HuaweiSplashADMgr", "LoadFail:205");
        Assert.Equal(new[] { "LoadFail:HuaWeiReward:huaweiAD load Fail", "LoadFail:HuaWeiSplash:huaweiAD load Fail" }, Events.FindAll(e => e.StartsWith("LoadFail")));
        // The two lines differ in their colon, full-width for the reward unit and plain for the
        // splash unit, so they cannot share one text.
        Assert.Contains("HuaweiRewardADMgrload Fail：204", Logged);
        Assert.Contains("HuaweiSplashADMgrload Fail:205", Logged);
    }


    [Fact]
    public void Lg_binds_and_loads_with_its_built_in_key_and_ids_and_a_show_keeps_an_unclosed_completion()
    {
        ADMgr.InitSDK("{\"LGRewardADMgr\":{},\"LGFullscreenADMgr\":{}}");
        GameLoop.Step(0.01f);
        Assert.Contains(CallsOn(AdBridges.LG, "bind"), c => c.Signature() == "bind(act,\"" + LgUnit<LGRewardADMgr>.KEY_PLACEHOLDER + "\",\"Drobbelfen\")");
        Assert.Equal(140, LgUnit<LGRewardADMgr>.KEY_PLACEHOLDER.Length);
        // Only the start is compared, because further arguments follow. The full-screen call below
        // has none and is matched whole.
        Assert.StartsWith("loadVideoAd(\"100000201\",2,", CallsOn(AdBridges.LG, "loadVideoAd")[0].Signature());
        Assert.Equal("loadFullScreenAd(\"100000202\",2)", CallsOn(AdBridges.LG, "loadFullScreenAd")[0].Signature());
        var reward = LGRewardADMgr.Instance;
        // This stands for an ad that completed but whose close never came. The show must not clear
        // it, or that completion would be lost before a close could use it.
        reward.m_IsCompleted = true;
        Assert.True(reward.ADShow());
        Assert.True(reward.m_IsCompleted);
        Assert.Contains("LG Reward ADShow:", Logged);
        // a spent budget writes no load line and calls nothing
        reward.m_WhenLoadFailTimes = 1;
        int lines = Logged.Count(l => l == "LGRewardADMgr ADLoad:");
        reward.ADLoad("u", true);
        Assert.Equal(lines, Logged.Count(l => l == "LGRewardADMgr ADLoad:"));
        // The single entry is the load made at start-up, so neither the show nor the refused
        // reload added one.
        Assert.Single(CallsOn(AdBridges.LG, "loadVideoAd"));
    }


    [Fact]
    public void Built_in_keys_and_ids_are_masked_in_the_trace_file()
    {
        // The random part keeps runs from sharing a file, and the finally block removes it even
        // when a check fails.
        string file = Path.Combine(Path.GetTempPath(), "crumbhold-trace-" + Guid.NewGuid().ToString("N") + ".jsonl");
        try
        {
            // The file has to be named before InitSDK, since the bind and load calls that carry
            // the keys happen during start-up.
            Settings.Set(JavaTrace.FILE_SETTING, file);
            ADMgr.InitSDK("{\"LGRewardADMgr\":{},\"ADUnionVideoADMgr\":{},\"MetaAdVideoADMgr\":{\"SetPOSID\":\"meta-pos\"},\"HuaweiBannerADMgr\":{}}");
            GameLoop.Step(0.01f);
            // Reset comes before the read and leaves the written text in place, as the checks
            // after it show.
            JavaTrace.Reset();
            string text = File.ReadAllText(file);
            // Without this check an empty file would pass the search for secrets.
            Assert.Contains("bind", text);
            // Each value is looked for between quotes, as a whole argument, so a short id inside a
            // longer number raises no false alarm. Both built-in values and a placement id from
            // the configuration must be masked.
            foreach (var secret in new[] { LgUnit<LGRewardADMgr>.KEY_PLACEHOLDER, "100000201", "1002", "meta-pos", "hwbanner01" })
                Assert.DoesNotContain("\"" + secret + "\"", text);
            Assert.Contains(JavaTrace.MASK, text);
        }
        finally { File.Delete(file); }
    }

    /// <summary>
    /// Units are picked by the start of their class name, so a new catalogue entry with one of
    /// these prefixes is tested without a change here. The units of other networks are left out.
    /// </summary>
    public static TheoryData<string> BridgeUnits()
    {
        var data = new TheoryData<string>();
        foreach (var e in AdUnitCatalogue.All)
            if (e.ClassName.StartsWith("XM") || e.ClassName.StartsWith("Huawei") || e.ClassName.StartsWith("GDT") || e.ClassName.StartsWith("KS")
                || e.ClassName.StartsWith("MetaAd") || e.ClassName.StartsWith("ADUnion") || e.ClassName.StartsWith("LG"))
                data.Add(e.ClassName);
        return data;
    }

    [Theory]
    [MemberData(nameof(BridgeUnits))]
    public void A_unit_made_on_first_use_has_no_bridge_so_it_never_shows_and_calls_nothing(string className)
    {
        var unit = Unit(className);
        // Counted after the unit is made, so the check covers only the show, load and close.
        int entries = JavaTrace.Entries.Count;
        Assert.False(unit.ADShow());
        // The load comes after the show and before the HasCached check, since it is what turns the
        // ready flag of a Xiaomi unit on.
        unit.ADLoad("u", false);
        unit.ADClose();
        Assert.Equal(entries, JavaTrace.Entries.Count);
        // only the Xiaomi units count a load as a ready ad
        Assert.Equal(className.StartsWith("XM"), unit.HasCached());
    }

    [Theory]
    [InlineData("LGRewardADMgr", "OnADSkiped")]
    [InlineData("GADReward", "OnADVideoSkiped")]
    public void In_a_debug_build_a_skip_is_logged_as_itself_and_then_as_a_completion(string className, string skip)
    {
        // Set before InitSDK, so that start-up and the message both run as a debug build, where
        // incoming messages are logged.
        AndroidJava.IsDebugBuild = true;
        ADMgr.InitSDK("{\"" + className + "\":{}}");
        GameLoop.Step(0.01f);
        Deliver(className, skip);
        int first = Logged.IndexOf("from android/ios, " + skip);
        Assert.True(first >= 0);
        // The completion line must directly follow the skip line, which shows that the skip
        // handler passes on to the completion handler.
        Assert.Equal("from android/ios, OnADComplete", Logged[first + 1]);
    }

    /// <summary>
    /// Columns: unit, bridge, the line logged when the bridge class is missing, and whether debug
    /// mode is turned on even in a release build. That last one is true for GDT, ADUNION and
    /// METAAD.
    /// </summary>
    public static TheoryData<string, string, string, bool> StartUps => new()
    {
        { "GDTRewardADMgr", AdBridges.GDT, "Can't find GDTADBridge", true },
        { "ADUnionVideoADMgr", AdBridges.ADUNION, "Can't find AdUnionBridge", true },
        { "MetaAdVideoADMgr", AdBridges.METAAD, "Can't find MetaAdBridge", true },
        { "HuaweiRewardADMgr", AdBridges.HUAWEI, "Can't find HuaWeiBridge", false },
        { "KSRewardADMgr", AdBridges.KS, "[KSADMgr] init sdk fail.", false },
        { "LGRewardADMgr", AdBridges.LG, "LGRewardADMgr init sdk fail.", false },
    };

    [Theory]
    [MemberData(nameof(StartUps))]
    public void A_release_build_turns_on_the_bridge_debug_mode_before_bind_only_where_the_network_always_does(string className, string bridge, string missingLine, bool debugAlways)
    {
        AndroidJava.IsDebugBuild = false;
        ADMgr.InitSDK("{\"" + className + "\":{}}");
        var calls = new List<string>();
        // Other calls and other bridges are filtered out, so the list shows only the order of
        // these two. Debug mode has to come before bind.
        foreach (var e in JavaTrace.Entries)
            if (e.Kind == "call" && e.Target == bridge && (e.Method == "enableDebug" || e.Method == "bind")) calls.Add(e.Method);
        Assert.Equal(debugAlways ? new[] { "enableDebug", "bind" } : new[] { "bind" }, calls);
        Assert.DoesNotContain(missingLine, Logged);
    }

    [Theory]
    [MemberData(nameof(StartUps))]
    public void A_missing_bridge_class_is_logged_with_the_networks_own_line_and_nothing_is_bound(string className, string bridge, string missingLine, bool debugAlways)
    {
        // Here the column sets the build type: units that turn debug mode on in every build run as
        // a debug build, and the rest as a release build.
        AndroidJava.IsDebugBuild = debugAlways;
        // The class must be missing before InitSDK looks for it. Start-up then logs its line and
        // goes on without throwing, and neither bind nor enableDebug is called.
        AndroidJava.Faults.MissingClasses.Add(bridge);
        ADMgr.InitSDK("{\"" + className + "\":{}}");
        Assert.Contains(missingLine, Logged);
        Assert.Empty(CallsOn(bridge, "bind"));
        Assert.Empty(CallsOn(bridge, "enableDebug"));
    }
}
