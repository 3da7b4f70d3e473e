/*
 * Tests how the ad dispatcher reads a JSON document, registers the units it names and drives their
 * loads and shows. InitSDK or InitSDKByType starts units, and the simulated Java bridge records
 * their calls in JavaTrace, from which the tests read signatures and order. Ad events and log
 * lines are collected beside it in Events and Logged. Nothing arrives by itself: time moves only
 * through GameLoop.Step or Seconds, so a message sent from the Java side is followed by a step
 * before its effect is checked. Several tests count the load budget, which lets a unit try five
 * loads before it gives up.
 */
using Crumbhold.Engine;
using Crumbhold.Simulated;

namespace Crumbhold.Tests.Platform;

public sealed class AdDispatcherTests : AdTest
{
    [Fact]
    public void A_configured_rewarded_unit_binds_asks_permission_once_and_loads_with_the_first_user_id()
    {
        ADMgr.InitSDK(REWARD_ONLY);
        Assert.True(ADMgr.Initialised);
        Assert.Equal("bind(act,\"app1\",\"Drobbelfen\")", Assert.Single(Calls("bind")).Signature());
        Assert.Equal("requestPermissionIfNecessary(act)", Assert.Single(Calls("requestPermissionIfNecessary")).Signature());
        // The load made at start-up carries the user id 2; reloads made later by the dispatcher
        // carry another one, so the id tells the two apart.
        Assert.Equal("loadAd(\"pos1\",2,\"2\")", Assert.Single(Calls("loadAd")).Signature());
        // The stored flag is what keeps the permission from being asked again, as the second start
        // below shows.
        Assert.Equal(1, Prefs.GetInt(CSJRewardADMgr.PERMISSION_KEY));
        Assert.Equal("CSJRewardADMgr", CSJRewardADMgr.Instance.GameObject.Name);

        // the same installation started again asks no permission
        var store = Prefs.Store;
        GameLoop.Reset();
        // The preferences are carried over the reset by hand, since they stand for what the
        // installation keeps. Without this the flag would be gone and the permission would be
        // asked again.
        Prefs.Store = store;
        AdSystem.Reset();
        StartAdObject();
        ADMgr.InitSDK(REWARD_ONLY);
        // One bind and not two: the trace starts empty again after the resets, so the counts here
        // belong to the second start alone.
        Assert.Single(Calls("bind"));
        Assert.Empty(Calls("requestPermissionIfNecessary"));
    }

    [Fact]
    public void A_scripted_watch_raises_show_complete_and_close_and_requests_one_reward()
    {
        ADMgr.InitSDK(REWARD_ONLY);
        GameLoop.Step(0.01f); // the first load arrives
        Assert.True(CSJRewardADMgr.Instance.HasCached());
        // The next show plays this script: half a second of watching that ends as complete.
        Csj.Format("reward").ShowScripts.Enqueue(AdCallScript.Watch(AdShowEnding.Complete, 0.5f));
        // Drops the events of the load, so the exact list below holds only those of the show.
        Events.Clear();
        Assert.True(CSJRewardADMgr.Instance.ADShow());
        int requests = 0;
        // Sixty steps of a sixtieth make one second, twice the length of the script. The loop ends
        // early at the close event, and a close that never comes ends in a failed assertion and
        // not in a hang.
        for (int i = 0; i < 60 && !Events.Contains("Close:CSJReward:ADVIDEO_CLOSE"); i++)
        {
            GameLoop.Step(1f / 60f);
            // Keeps the greatest length seen after any step, so a request counts even if it is
            // taken from the queue before the loop ends.
            requests = Math.Max(requests, Listener._requestQueue.Count);
        }
        Assert.Equal(new[] { "Show:CSJReward:ADVIDEO_SHOW", "Complete:CSJReward:ADVideoComplete", "Close:CSJReward:ADVIDEO_CLOSE" }, Events);
        Assert.Equal(1, requests);
        // the completion loads afresh with the dispatcher's own user id, after the message in the trace
        var reload = Calls("loadAd")[^1];
        Assert.Equal("loadAd(\"pos1\",2,\"UUID\")", reload.Signature());
        int complete = -1, load = -1;
        for (int i = 0; i < JavaTrace.Entries.Count; i++)
        {
            if (JavaTrace.Entries[i].Method == "TTADVideoComplete") complete = i;
            // Compared by reference so that the very call picked above is found, and not an
            // earlier load that looks alike.
            if (ReferenceEquals(JavaTrace.Entries[i], reload)) load = i;
        }
        // Both indexes start at -1, so the first half guards against a message that was never
        // recorded, which would otherwise count as coming before the load.
        Assert.True(complete >= 0 && complete < load);
    }

    [Fact]
    public void With_every_load_failing_one_fresh_load_asks_the_bridge_five_times()
    {
        // Each failure takes one from a budget of 5 and loads again while something is left. The
        // first load and four retries make five calls, and the fifth failure brings the budget to
        // 0 and ends the chain.
        AdSimulation.Success = false;
        ADMgr.InitSDK(REWARD_ONLY);
        // One second leaves room for the whole chain of failures and retries to play out.
        Seconds(1f);
        Assert.Equal(5, Calls("loadAd").Count);
        var unit = CSJRewardADMgr.Instance;
        Assert.Equal(0, unit.m_WhenLoadFailTimes);
        Assert.Equal(5, Events.Count(e => e.StartsWith("LoadFail:CSJReward:" + AdSimulation.DEFAULT_FAIL_CODE)));

        // a further failure report spends below zero, logs and asks nothing
        Logged.Clear();
        // The budget is already 0, so this report takes it to -1. The logged line still carries 0,
        // and no load follows.
        JavaMessages.Send("CSJRewardADMgr", "TTADLoadFail", "late");
        GameLoop.Step(0.01f);
        Assert.Contains("ADLoad Times:0 Name:CSJRewardADMgr", Logged);
        Assert.Equal(-1, unit.m_WhenLoadFailTimes);
        Assert.Equal(5, Calls("loadAd").Count);

        // a fresh load (a completed ad) restores the budget: five more
        JavaMessages.Send("CSJRewardADMgr", "TTADVideoComplete", "");
        Seconds(1f);
        Assert.Equal(10, Calls("loadAd").Count);
    }

    /// <summary>
    /// Each broken form costs only the part it breaks. A setting with a null, object or array value
    /// is logged and the unit still loads with an empty placement, while a number is taken as text.
    /// A unit whose value is not an object is skipped, and one named twice is registered once. Only
    /// a text that is not a JSON object answers false; an empty object counts as read. An empty
    /// last column makes no demand on the log.
    /// </summary>
    public static TheoryData<string, string[], bool, string[]> Documents => new()
    {
        // document, expected load signatures in order, answer, log fragments expected
        { "{\"CSJRewardADMgr\":{\"SetPOSID\":\"r\"},\"CSJBannerADMgr\":{\"SetPOSID\":\"b\"}}",
            new[] { "loadAd(\"r\",2,\"2\")", "loadBanner(\"b\")" }, true, Array.Empty<string>() },
        { "{\"ClientStaticConfig\":{\"SetPOSID\":\"x\"},\"EnableADReward\":true,\"GDTBannerADMgr\":{\"SetPOSID\":\"g\"}}",
            new[] { "loadBanner(\"g\")" }, true, Array.Empty<string>() },
        { "{\"CSJBannerADMgr\":{\"SetFOO\":\"x\",\"SetPOSID\":\"b\"}}",
            new[] { "loadBanner(\"b\")" }, true, new[] { "SetFOO" } },
        { "{\"CSJBannerADMgr\":{\"SetPOSID\":12345}}",
            new[] { "loadBanner(\"12345\")" }, true, Array.Empty<string>() },
        { "{\"CSJBannerADMgr\":{\"SetPOSID\":{\"a\":1},\"SetAPPKEY\":[1]}}",
            new[] { "loadBanner(\"\")" }, true, new[] { "SetPOSID", "SetAPPKEY" } },
        { "{\"CSJBannerADMgr\":{\"SetPOSID\":null}}",
            new[] { "loadBanner(\"\")" }, true, new[] { "SetPOSID" } },
        { "{\"CSJBannerADMgr\":\"b\"}", Array.Empty<string>(), true, new[] { "CSJBannerADMgr" } },
        { "{\"CSJRewardADMgr\":{\"SetPOSID\":\"r\"", Array.Empty<string>(), false, new[] { "no valid JSON" } },
        { "[1,2]", Array.Empty<string>(), false, new[] { "no JSON object" } },
        { "", Array.Empty<string>(), false, Array.Empty<string>() },
        { "{}", Array.Empty<string>(), true, Array.Empty<string>() },
        { "{\"CSJBannerADMgr\":{\"SetPOSID\":\"b\"},\"CSJBannerADMgr\":{\"SetPOSID\":\"b\"}}",
            new[] { "loadBanner(\"b\")" }, true, new[] { "named twice" } },
    };

    [Theory]
    [MemberData(nameof(Documents))]
    public void The_ad_part_of_a_document_registers_its_units_in_order_and_skips_what_breaks_its_form(string document, string[] loads, bool read, string[] logged)
    {
        Logged.Clear();
        ADMgr.InitSDK(document);
        Assert.Equal(read, ADMgr.Initialised);
        var seen = new List<string>();
        // Collects the load calls of every kind in trace order, which shows that units start in
        // the order in which the document names them.
        foreach (var e in JavaTrace.Entries)
            if (e.Kind == "call" && e.Method.StartsWith("load")) seen.Add(e.Signature());
        Assert.Equal(loads, seen);
        // In these cases a unit is configured exactly when something was loaded, so a document can
        // be read and still configure no ads.
        Assert.Equal(loads.Length > 0, ADMgr.IsConfigAD());
        foreach (var fragment in logged) Assert.Contains(Logged, l => l.Contains(fragment));
        // keys and placement ids never reach the log
        Assert.DoesNotContain(Logged, l => l.Contains("\"r\"") || l.Contains("12345") || l.Contains("\"b\""));
        // An unreadable document may leave one line about JSON at most; the empty text need not
        // leave any.
        if (!read) Assert.True(Logged.Count(l => l.Contains("JSON")) <= 1);
    }

    [Fact]
    public void After_a_document_has_been_read_a_second_one_is_ignored()
    {
        // This document names no unit but is a valid object, which is enough to set Initialised.
        // The document after it is then ignored, although it would configure a unit.
        ADMgr.InitSDK("{\"EnableADReward\":true}");
        Assert.True(ADMgr.Initialised);
        ADMgr.InitSDK(REWARD_ONLY);
        Assert.False(ADMgr.IsConfigAD());
        Assert.Empty(Calls("bind"));

        // a text that could not be read leaves the next one its turn
        AdSystem.Reset();
        ADMgr.InitSDK("not json");
        ADMgr.InitSDK(REWARD_ONLY);
        Assert.Single(Calls("bind"));
    }

    [Fact]
    public void Reloads_follow_the_events_only_for_units_of_the_table()
    {
        ADMgr.InitSDK("{\"CSJBannerADMgr\":{\"SetPOSID\":\"b\"}}");
        // Start-up has already loaded once, so the loads are counted from here.
        int before = Calls("loadBanner").Count;
        Mgr.TriggerADComplete(EADSDKType.CSJBanner, "");
        // Completion refills the budget to 5 and loads once; the failure after it spends one,
        // leaving 4, and loads again. Together these are the two extra calls.
        Assert.Equal(5, CSJBannerADMgr.Instance.m_WhenLoadFailTimes);
        Mgr.TriggerADLoadFail(EADSDKType.CSJBanner, "x");
        Assert.Equal(4, CSJBannerADMgr.Instance.m_WhenLoadFailTimes);
        Assert.Equal(before + 2, Calls("loadBanner").Count);
        // Neither type was named in the document, so their events start no load, even though the
        // reward unit has a class of its own.
        Mgr.TriggerADComplete(EADSDKType.IronSourceVideo, "");
        Mgr.TriggerADComplete(EADSDKType.CSJReward, "");
        Assert.Empty(Calls("loadAd"));
    }

    [Fact]
    public void A_unit_made_by_its_class_is_never_configured_or_loaded()
    {
        ADMgr.InitSDK(REWARD_ONLY);
        // Reading Instance creates the unit on an object named after its class, but does not enter
        // it in the dispatcher's table. It therefore has no bridge, and the completion event below
        // does not make it load.
        var made = CSJFullscreenADMgr.Instance;
        Assert.Equal("CSJFullscreenADMgr", made.GameObject.Name);
        Assert.False(made.HasCached());
        Mgr.TriggerADComplete(EADSDKType.CSJFullscreen, "");
        Seconds(0.1f);
        Assert.Empty(Calls("loadFullScreenAd"));
        Assert.Null(made._ttADJC);
    }

    [Fact]
    public void A_second_copy_of_a_unit_destroys_its_own_object()
    {
        var first = new GameObject("a").AddComponent<CSJBannerADMgr>();
        var second = new GameObject("b").AddComponent<CSJBannerADMgr>();
        // A step passes before the copies are looked at. The first stays as Instance, and the
        // second takes its whole object with it and not just the component.
        GameLoop.Step(0.01f);
        Assert.True(first.IsAlive);
        Assert.False(second.GameObject.IsAlive);
        Assert.Same(first, CSJBannerADMgr.Instance);
        Assert.Null(TopOnManager.ins);
    }

    [Fact]
    public void A_second_dispatcher_takes_its_own_object_and_leaves_the_first()
    {
        var copy = new GameObject("copy");
        // The copy removes itself while it is being added, so its object is already dead on the
        // next line without a step in between.
        copy.AddComponent<ADMgr>();
        Assert.False(copy.IsAlive);
        Assert.Same(Mgr, ADMgr.Instance);
        Assert.Same(Listener, ADMgrListener.Instance);
    }

    [Fact]
    public void Show_by_style_tries_once_more_a_second_later_and_stops_once_shown()
    {
        ADMgr.InitSDK("{\"CSJInterstitialADMgr\":{\"SetPOSID\":\"i\"}}");
        // With no unit to show, the call leaves one retry waiting. It is due after a second, so
        // 1.1 seconds is enough; it fails as well and must not schedule another.
        Mgr.ADShowBase(EADStyle.Banner); // no unit of that style
        Assert.True(ADMgrListener.HasRetry);
        Seconds(1.1f);
        Assert.False(ADMgrListener.HasRetry);

        // not cached yet: the first try loads, the retry shows
        Csj.Format("inter").Cached = false;
        // The load takes 0.3 seconds, so it is finished well before the retry comes a second after
        // the first try.
        Csj.Format("inter").LoadScripts.Enqueue(AdCallScript.LoadOk(0.3f));
        // Counted here to leave out the load made at start-up.
        int loads = Calls("loadInteraction").Count;
        Mgr.ADShowBase(EADStyle.Interstitial);
        Assert.Equal(loads + 1, Calls("loadInteraction").Count);
        Assert.Empty(Calls("showInteractionAd"));
        Seconds(1.1f);
        Assert.Single(Calls("showInteractionAd"));
        Assert.False(ADMgrListener.HasRetry);
    }

    [Fact]
    public void InitSDKByType_starts_the_listed_units_of_the_built_networks_and_logs_the_others()
    {
        ADMgr.InitSDKByType(EADSDKType.IronSourceVideo);
        Assert.Contains("other ad sdk", Logged);
        Assert.False(ADMgr.IsConfigAD());
        ADMgr.InitSDKByType(EADSDKType.CSJBanner);
        Assert.True(ADMgr.IsConfigAD());
        // A unit started by its type goes into the dispatcher's table, but not into this list,
        // which a document does fill.
        Assert.Empty(Mgr.mAllADType);
        Assert.Single(Calls("bind"));
    }

    /// <summary>
    /// The class is given for each type because it cannot be worked out from the name: ADUnionInter
    /// belongs to ADUnionInterstitialADMgr. A null marks a type that is not started, which can
    /// happen beside listed types of the same prefix, as with GDTFullScreen.
    /// </summary>
    [Theory]
    [InlineData(EADSDKType.LGReward, "LGRewardADMgr")]
    [InlineData(EADSDKType.LGFullscreen, "LGFullscreenADMgr")]
    [InlineData(EADSDKType.CSJReward, "CSJRewardADMgr")]
    [InlineData(EADSDKType.CSJFullscreen, "CSJFullscreenADMgr")]
    [InlineData(EADSDKType.CSJBanner, "CSJBannerADMgr")]
    [InlineData(EADSDKType.CSJInterstitial, "CSJInterstitialADMgr")]
    [InlineData(EADSDKType.CSJNewInterstitial, "CSJNewInterstitialADMgr")]
    [InlineData(EADSDKType.ADUnionInter, "ADUnionInterstitialADMgr")]
    [InlineData(EADSDKType.ADUnionVideo, "ADUnionVideoADMgr")]
    [InlineData(EADSDKType.ADUnionBanner, "ADUnionBannerADMgr")]
    [InlineData(EADSDKType.GDTReward, "GDTRewardADMgr")]
    [InlineData(EADSDKType.GDTInter, "GDTInterADMgr")]
    [InlineData(EADSDKType.GDTBanner, "GDTBannerADMgr")]
    [InlineData(EADSDKType.MetaAdBanner, "MetaAdBannerADMgr")]
    [InlineData(EADSDKType.CSJNative, null)]
    [InlineData(EADSDKType.IronSourceVideo, null)]
    [InlineData(EADSDKType.GDTFullScreen, null)]
    [InlineData(EADSDKType.MetaAdInter, null)]
    public void InitSDKByType_enters_exactly_the_listed_types_under_their_unit_class(EADSDKType type, string? unitClass)
    {
        Logged.Clear();
        ADMgr.InitSDKByType(type);
        if (unitClass == null)
        {
            // An unlisted type leaves only the log line behind and configures nothing.
            Assert.Contains("other ad sdk", Logged);
            Assert.False(ADMgr.IsConfigAD());
            return;
        }
        Assert.DoesNotContain("other ad sdk", Logged);
        // Exactly one entry may appear, under the requested type itself, so a type that started a
        // neighbour's unit would fail here.
        var entry = Assert.Single(ADMgr.mAdMgrDic);
        Assert.Equal(type, entry.Key);
        Assert.Equal(unitClass, entry.Value._adMgr.GetType().Name);
        Assert.Empty(Mgr.mAllADType);
    }
}
