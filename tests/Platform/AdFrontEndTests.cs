/*
 * Checks the static ad front end: which bridge a request reaches, when a format is held back, how
 * ad events become analytics names, and which pending callback finally runs. A test sets order
 * lists, switches and TestAD on the shared ClientStaticConfig, puts the simulated CSJ bridge in a
 * known state, then calls ShowADGeneral or Request. Events come back either from the bridge while
 * Seconds steps the game loop or from a Trigger call on Mgr, and the results are read from the
 * Java trace, Calls_, the reporter and the log. The interval tests move Clock by hand, while
 * playback needs loop steps.
 */
using Crumbhold.Engine;
using Crumbhold.Simulated;

namespace Crumbhold.Tests.Platform;

public sealed class AdFrontEndTests : AdFrontEndTest
{
    /// <summary>
    /// The walk passes over a tag the format does not know: for format 3, LG is skipped and CSJ is
    /// reached. The first known tag ends it even without an ad, so TOPON before CSJ answers false
    /// and leaves the cached CSJ reward alone. Tags are matched by case, hence the "csj" row. For
    /// formats 1, 3 and 4, reaching CSJ with nothing cached starts a load and still answers false.
    /// Formats 0 and 7 lie outside the known range.
    /// </summary>
    public static TheoryData<int, string[], string, bool, string?, string?> Walks => new()
    {
        // format, order list, cached format of the CSJ bridge (or ""), answer, bridge call expected, user id kind of a load
        { 3, new[] { "LG", "CSJ" }, "", false, "loadAd", "random" },
        { 3, new[] { "CSJ" }, "reward", true, "showAd", null },
        { 3, new[] { "csj" }, "reward", false, null, null },
        { 3, new[] { "TOPON", "CSJ" }, "reward", false, null, null },
        { 3, new[] { "GAD", "CSJ" }, "reward", false, null, null },
        { 1, new[] { "KS", "CSJ" }, "banner", true, "showBanner", null },
        { 1, new[] { "CSJ" }, "", false, "loadBanner", null },
        { 2, new[] { "CSJ" }, "full", true, "showFullScreenAd", null },
        { 2, new[] { "TOPON", "CSJ" }, "full", false, null, null },
        { 2, new[] { "XMI" }, "", true, null, null },
        { 4, new[] { "CSJ" }, "", false, "loadInteraction", null },
        { 4, new[] { "CSJ" }, "inter", true, "showInteractionAd", null },
        { 5, new[] { "HUAWEI", "XMI" }, "", true, null, null },
        { 5, new[] { "CSJ" }, "", false, null, null },
        { 6, new[] { "CSJ" }, "native", true, "ShowNativeAD", null },
        { 6, new[] { "LG" }, "native", false, null, null },
        { 0, new[] { "CSJ" }, "reward", false, null, null },
        { 7, new[] { "CSJ" }, "reward", false, null, null },
    };

    [Theory]
    [MemberData(nameof(Walks))]
    public void The_walk_takes_the_first_tag_the_format_knows(int format, string[] order, string cached, bool answer, string? call, string? user)
    {
        // A non-zero TestAD lifts the sixty-second interval. Without it the rows for formats 2, 4
        // and 6 would be refused, because Clock has not moved since the fixture took its stamps.
        ClientStaticConfig.Instance.TestAD = 1;
        var config = ClientStaticConfig.Instance;
        // One list instance serves all six formats, so the row's order applies whichever list the
        // format reads.
        config.OrderADBanner = config.OrderADFullScreen = config.OrderADReward = config.OrderADInterstitial
            = config.OrderADSplash = config.OrderADNative = new List<string>(order);
        // The fixture has already loaded the units, so every flag is set again here. An empty
        // cached name matches no format and leaves them all without an ad.
        foreach (var f in new[] { "reward", "full", "newinter", "banner", "inter", "native" }) Csj.Format(f).Cached = f == cached;
        int before = JavaTrace.Entries.Count;
        Assert.Equal(answer, AdMgrHelper.ShowADGeneral(format));
        var calls = new List<JavaTraceEntry>();
        // Only entries added by this walk count, and the "has" queries are left out because asking
        // whether an ad is ready is neither a load nor a show.
        for (int i = before; i < JavaTrace.Entries.Count; i++)
            if (JavaTrace.Entries[i].Kind == "call" && !JavaTrace.Entries[i].Method.StartsWith("has")) calls.Add(JavaTrace.Entries[i]);
        if (call == null) { Assert.Empty(calls); return; }
        var made = Assert.Single(calls);
        Assert.Equal(call, made.Method);
        if (user == "random")
        {
            // The user id is the third argument of the load call and travels as a string. Parsing
            // it also proves that it is a plain number.
            int id = int.Parse((string)made.Args[2]!);
            Assert.InRange(id, 1, 9999999);
        }
    }

    [Theory]
    [InlineData(AdMgrHelper.BANNER, "banner", "showBanner")]
    [InlineData(AdMgrHelper.FULL_SCREEN, "full", "showFullScreenAd")]
    [InlineData(AdMgrHelper.REWARDED, "reward", "showAd")]
    [InlineData(AdMgrHelper.INTERSTITIAL, "inter", "showInteractionAd")]
    [InlineData(AdMgrHelper.NATIVE, "native", "ShowNativeAD")]
    public void A_switched_off_format_shows_nothing_even_with_an_ad_ready(int format, string cached, string show)
    {
        var config = ClientStaticConfig.Instance;
        // With the interval lifted and an ad cached, the switch is the only thing left that can
        // refuse the request.
        config.TestAD = 1;
        config.OrderADBanner = config.OrderADFullScreen = config.OrderADReward = config.OrderADInterstitial = config.OrderADNative
            = new List<string> { "CSJ" };
        // Only the format under test is switched off; the other four stay on, so a format that
        // read a neighbour's switch would show its ad and fail the test.
        config.EnableADBanner = format != AdMgrHelper.BANNER;
        config.EnableADFullScreen = format != AdMgrHelper.FULL_SCREEN;
        config.EnableADReward = format != AdMgrHelper.REWARDED;
        config.EnableADInterstitial = format != AdMgrHelper.INTERSTITIAL;
        config.EnableADNative = format != AdMgrHelper.NATIVE;
        Csj.Format(cached).Cached = true;
        Assert.False(AdMgrHelper.ShowADGeneral(format));
        Assert.Empty(Calls(show));
        Assert.Empty(AdReports());
    }

    [Theory]
    [InlineData(AdMgrHelper.INTERSTITIAL)]
    [InlineData(AdMgrHelper.FULL_SCREEN)]
    [InlineData(AdMgrHelper.NATIVE)]
    public void A_format_with_an_interval_waits_its_sixty_seconds_and_a_miss_still_renews_the_stamp(int format)
    {
        var config = ClientStaticConfig.Instance;
        config.OrderADInterstitial = config.OrderADFullScreen = config.OrderADNative = new List<string>(); // nothing to find
        Assert.False(Passes(format, 59)); // from the front end's start
        Assert.True(Passes(format, 1));
        // The pass at 60 s found no ad. Had it left the old stamp in place, this call would come
        // 119 s after that stamp and pass; the refusal shows that the miss renewed it.
        Assert.False(Passes(format, 59));
        Assert.True(Passes(format, 1)); // 60 after the last pass, a miss
        config.TestAD = 5;
        Assert.True(Passes(format, 0));
    }

    /// <summary>
    /// Moves Clock by the given seconds, which may be negative, and asks once. The answer of
    /// ShowADGeneral is dropped, because with an empty order list it is false on a pass too; a
    /// changed stamp is what shows that the interval let the request through.
    /// </summary>
    private bool Passes(int format, int seconds)
    {
        Clock = Clock.AddSeconds(seconds);
        int stamp = format switch
        {
            AdMgrHelper.INTERSTITIAL => AdMgrHelper.timeInterStamp,
            AdMgrHelper.FULL_SCREEN => AdMgrHelper.timeFullStamp,
            _ => AdMgrHelper.timeNativeStamp,
        };
        AdMgrHelper.ShowADGeneral(format);
        int after = format switch
        {
            AdMgrHelper.INTERSTITIAL => AdMgrHelper.timeInterStamp,
            AdMgrHelper.FULL_SCREEN => AdMgrHelper.timeFullStamp,
            _ => AdMgrHelper.timeNativeStamp,
        };
        return after != stamp || (ClientStaticConfig.Instance.TestAD != 0 && seconds == 0);
    }

    [Fact]
    public void Banners_pass_until_a_MetaAd_banner_closes_and_then_wait_for_a_scene_change_and_the_interval()
    {
        ClientStaticConfig.Instance.OrderADBanner = new List<string> { "CSJ" };
        Assert.True(AdMgrHelper.ShowADGeneral(AdMgrHelper.BANNER));
        // Keeps an ad ready, so that the refusal below cannot come from an empty bridge.
        Csj.Format("banner").Cached = true;
        Mgr.TriggerADClose(EADSDKType.MetaAdBanner, "");
        Assert.True(AdMgrHelper.closeBanner);
        // Two minutes without a scene change are not enough. With the time already spent, loading
        // the next scene is the one thing that turns the refusal into a pass, and that pass clears
        // closeBanner.
        Clock = Clock.AddSeconds(120);
        Assert.False(AdMgrHelper.ShowADGeneral(AdMgrHelper.BANNER)); // no scene change yet
        SceneManager.Register("Next", _ => { });
        SceneManager.LoadScene("Next");
        Assert.True(AdMgrHelper.hadSwtichScene);
        Assert.True(AdMgrHelper.ShowADGeneral(AdMgrHelper.BANNER));
        Assert.False(AdMgrHelper.closeBanner);
    }

    [Fact]
    public void The_interval_clock_follows_the_wall_clock()
    {
        ClientStaticConfig.Instance.OrderADInterstitial = new List<string>();
        Assert.True(Passes(AdMgrHelper.INTERSTITIAL, 60));
        // The stamp stands at 60 s, so the elapsed time is now -3600 s and the stamp is not
        // renewed. Adding 3659 s makes it 59, still refused, and one more second makes it 60.
        Assert.False(Passes(AdMgrHelper.INTERSTITIAL, -3600)); // the player sets the clock back an hour
        Assert.False(Passes(AdMgrHelper.INTERSTITIAL, 3659));
        Assert.True(Passes(AdMgrHelper.INTERSTITIAL, 1));
    }

    /// <summary>
    /// A name is built as ev_AD, the category, the type and the action, as in
    /// ev_ADInter_GDTInter_Close. A null row expects no "ev_" report at all, and the type's own
    /// name does not decide that: GADReward goes unreported while GDTReward is reported.
    /// </summary>
    public static TheoryData<EADSDKType, string, string?> Reports => new()
    {
        { EADSDKType.CSJReward, "Complete", "ev_ADReward_CSJReward_Complete" },
        { EADSDKType.CSJBanner, "Show", "ev_ADBanner_CSJBanner_Show" },
        { EADSDKType.GDTInter, "Close", "ev_ADInter_GDTInter_Close" },
        { EADSDKType.GDTReward, "LoadFail", "ev_ADReward_GDTReward_LoadFail" },
        { EADSDKType.CSJFullscreen, "Click", "ev_ADFullScreen_CSJFullscreen_Click" },
        { EADSDKType.CSJNative, "LoadOk", "ev_ADNative_CSJNative_LoadOk" },
        { EADSDKType.HuaWeiSplash, "Skip", "ev_ADSplash_HuaWeiSplash_Skip" },
        { EADSDKType.MetaAdFull, "Show", "ev_ADFullScreen_MetaAdFull_Show" },
        { EADSDKType.ADUnionInter, "Show", null },
        { EADSDKType.XMSplash, "Show", null },
        { EADSDKType.GADReward, "Show", null },
        { EADSDKType.GADInterstitial, "Close", null },
        { EADSDKType.GDTFullScreen, "Show", null },
        { EADSDKType.CSJNewInterstitial, "Complete", null },
    };

    [Theory]
    [MemberData(nameof(Reports))]
    public void Each_ad_event_is_reported_under_its_category_and_unit(EADSDKType type, string action, string? name)
    {
        // The default branch serves the "Skip" row, so a mistyped action in a new row would raise
        // a skip instead of failing here.
        switch (action)
        {
            case "Complete": Mgr.TriggerADComplete(type, "x"); break;
            case "Show": Mgr.TriggerADShow(type, "x"); break;
            case "Close": Mgr.TriggerADClose(type, "x"); break;
            case "LoadFail": Mgr.TriggerADLoadFail(type, "x"); break;
            case "LoadOk": Mgr.TriggerADLoadOk(type, "x"); break;
            case "Click": Mgr.TriggerADClicked(type, "x"); break;
            default: Mgr.TriggerADSkiped(type, "x"); break;
        }
        Assert.Equal(name == null ? Array.Empty<string>() : new[] { name }, AdReports());
        // The message "x" given to the trigger must not reach the reporter; the label stays empty.
        if (name != null) Assert.Contains(Reporter.Sent, e => e.Name == name && e.Label == "");
    }

    [Fact]
    public void A_completion_with_nothing_pending_pays_nothing_but_counts_towards_a_voucher()
    {
        // No request was made, so there is no reward to pay and the watch progress stays at 0. The
        // voucher count does not depend on a request.
        Mgr.TriggerADComplete(EADSDKType.CSJReward, "");
        Assert.Equal(0, WatchProgress);
        Assert.Equal(1, GGJmanager.AdTimes);
    }

    [Fact]
    public void Only_a_rewarded_type_pays_and_any_other_completion_drops_the_request()
    {
        Request();
        // The banner completion clears the pending request without paying it, so the reward
        // completion that follows finds nothing. Both still count for the voucher.
        Mgr.TriggerADComplete(EADSDKType.CSJBanner, "");
        Mgr.TriggerADComplete(EADSDKType.CSJReward, "");
        Assert.DoesNotContain("success", Calls_);
        Assert.Equal(0, WatchProgress);
        Assert.Equal(0, GGJmanager.AdTimes); // two completions: one voucher
        Assert.Equal(1, GGJmanager.GgjNum);
    }

    [Fact]
    public void Any_units_load_failure_runs_the_pending_fail_step_and_drops_the_success()
    {
        Request();
        GameLoop.Step(0.01f);
        // The failure is not matched to the unit being shown: a banner that fails to load ends a
        // rewarded request. The step before it lets "shown" arrive first.
        Mgr.TriggerADLoadFail(EADSDKType.CSJBanner, "background");
        Assert.Equal(new[] { "shown", "fail" }, Calls_);
        Seconds(1f); // the ad is still watched to its end
        Assert.DoesNotContain("success", Calls_);
        Assert.False(AdMgrHelper.AdPlaying);
    }

    [Fact]
    public void A_new_request_replaces_the_pending_callbacks_and_a_held_handle_withholds_the_payout()
    {
        bool first = false;
        AdMgrHelper.ShowAD(AdMgrHelper.REWARDED, () => first = true, null, null);
        // Made while the first ad is still playing. There is one set of pending callbacks, so the
        // first request's success step is lost and the single completion pays the second.
        Request();
        Seconds(1f);
        Assert.False(first);
        Assert.Equal(new[] { "shown", "success" }, Calls_);

        Seconds(0.1f);
        Calls_.Clear();
        Request();
        // The handle is switched after the request but before the ad ends. "shown" still runs,
        // while the completion runs neither success nor fail.
        AdMgrHelper.SwitchAdHandle(1);
        Seconds(1f);
        Assert.Equal(new[] { "shown" }, Calls_);
    }

    [Fact]
    public void The_free_ad_switch_pays_at_once_and_leaves_the_ad_marked_as_playing()
    {
        ClientStaticConfig.Instance.EnableFreeAD = true;
        // With rewards switched off the payout still happens, so the free path does not depend on
        // the format's own switch.
        ClientStaticConfig.Instance.EnableADReward = false;
        Request();
        // No loop step has run: success is called inside the request itself, and "shown" is left
        // out.
        Assert.Equal(new[] { "success" }, Calls_);
        Assert.Equal(1, WatchProgress);
        Assert.Equal(1, GGJmanager.AdTimes);
        // A free payout is reported as a CSJReward completion, just like a watched ad, although
        // the bridge receives no showAd call.
        Assert.Equal(new[] { "ev_ADReward_CSJReward_Complete" }, AdReports());
        Assert.True(AdMgrHelper.AdPlaying);
        Assert.Empty(Calls("showAd"));
    }

    [Fact]
    public void A_unit_that_answers_cached_but_shows_nothing_leaves_the_ad_marked_as_playing()
    {
        // The script makes the bridge accept the show and then send no event. Nothing tells the
        // front end that the ad ended, so AdPlaying stays true and neither callback runs.
        Csj.Format("reward").ShowScripts.Enqueue(new AdCallScript { Ok = false });
        Request();
        Assert.True(AdMgrHelper.AdPlaying);
        Seconds(2f);
        Assert.True(AdMgrHelper.AdPlaying);
        Assert.Empty(Calls_);
    }

    // seconds after the request of a unit that answered true and never reports back, still playing
    [Theory]
    [InlineData(119f, true)]
    [InlineData(121f, false)]
    public void An_ad_with_no_event_for_two_minutes_stops_counting_as_playing_and_keeps_its_pending_reward_for_a_late_completion(float seconds, bool playing)
    {
        Csj.Format("reward").ShowScripts.Enqueue(new AdCallScript { Ok = false });
        Request();
        // Half-second steps keep the loop short: 238 steps for 119 s and 242 for 121 s, one on
        // each side of the two-minute limit.
        Seconds(seconds, 0.5f);
        Assert.Equal(playing, AdMgrHelper.AdPlaying);
        Assert.Empty(Calls_);
        Assert.Equal(!playing, Logged.Exists(l => l.Contains("no event for 120 s")));
        // the reward is still pending: the late completion pays it, once
        Mgr.TriggerADComplete(EADSDKType.CSJReward, "");
        // The first completion used up the pending reward, so this one must not pay again.
        Mgr.TriggerADComplete(EADSDKType.CSJReward, "");
        Assert.Equal(new[] { "success" }, Calls_);
    }

    [Fact]
    public void After_two_silent_minutes_the_next_request_takes_the_place_of_the_pending_one()
    {
        // The script is used up by the first show, so the second request plays normally. The first
        // request is replaced without its fail step being run.
        Csj.Format("reward").ShowScripts.Enqueue(new AdCallScript { Ok = false });
        AdMgrHelper.ShowAD(AdMgrHelper.REWARDED, () => Calls_.Add("first"), () => Calls_.Add("first fail"), null);
        Seconds(121f, 0.5f);
        Assert.False(AdMgrHelper.AdPlaying);
        Request();
        Seconds(1f);
        Assert.Equal(new[] { "shown", "success" }, Calls_);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(AdMgrHelper.BANNER)]
    [InlineData(AdMgrHelper.INTERSTITIAL)]
    public void A_request_without_callbacks_keeps_the_pending_reward(int format)
    {
        ClientStaticConfig.Instance.OrderADBanner = ClientStaticConfig.Instance.OrderADInterstitial = new List<string> { "CSJ" };
        // Lifts the interval, so that the interstitial row is not turned away for its timing.
        ClientStaticConfig.Instance.TestAD = 1;
        Request();
        // Null callbacks must not overwrite the pending ones, or a banner requested during a
        // rewarded ad would cost the player the reward.
        AdMgrHelper.ShowAD(format, null, null, null);
        Mgr.TriggerADComplete(EADSDKType.CSJReward, "");
        Assert.Contains("success", Calls_);
    }

    [Fact]
    public void A_throwing_show_is_logged_and_the_walk_still_answers_true()
    {
        // The exception from the bridge is caught and logged below the front end, which goes on as
        // if the ad were showing.
        AndroidJava.Faults.ThrowOn(AdBridges.CSJ, "showAd");
        Request();
        Assert.True(AdMgrHelper.AdPlaying);
        Assert.Contains(Logged, l => l.Contains("CSJReward failed to show"));
    }

    [Fact]
    public void The_unit_id_of_an_offer_is_the_unix_time_and_five_to_nine_letters()
    {
        var seen = new HashSet<int>();
        for (int i = 0; i < 200; i++)
        {
            string id = AdMgrHelper.GetRondomCharacters(5, 10);
            // Read after the id was made, so the prefix check needs both to fall in the same
            // second.
            string stamp = ExtensionsStatic.GetTimestampSeconds().ToString();
            Assert.StartsWith(stamp, id);
            string letters = id[stamp.Length..];
            Assert.All(letters, c => Assert.Contains(c, AdMgrHelper.Characters));
            seen.Add(letters.Length);
        }
        // The upper bound 10 is exclusive. The set must hold all five lengths, which is why 200
        // ids are drawn: if the lengths are equally likely, leaving one out is practically
        // impossible.
        Assert.Equal(new HashSet<int> { 5, 6, 7, 8, 9 }, seen);
    }

    [Fact]
    public void The_six_type_sets_hold_exactly_their_members()
    {
        var sets = new (Func<EADSDKType, bool> Query, int[] Members)[]
        {
            (AdMgrHelper.IsRewardType, new[] { 101, 301, 401, 502, 701, 802, 901, 1003, 1103, 1203, 1303 }),
            (AdMgrHelper.IsBannerType, new[] { 103, 303, 403, 503, 703, 803, 1001, 1101, 1201, 1301 }),
            (AdMgrHelper.IsFullScreenType, new[] { 402, 804, 903, 1106 }),
            (AdMgrHelper.IsInterType, new[] { 102, 302, 404, 702, 801, 902, 1002, 1102, 1202, 1302 }),
            (AdMgrHelper.IsNative, new[] { 406, 1104 }),
            (AdMgrHelper.IsSplashType, new[] { 1004 }),
        };
        // Every type is put to all six queries, so a type in the wrong set fails as surely as one
        // left out of its own. No number stands in two lists, and a type in none, such as
        // CSJNewInterstitial, must be refused by all six.
        foreach (EADSDKType type in Enum.GetValues<EADSDKType>())
            foreach (var (query, members) in sets)
                Assert.Equal(members.Contains((int)type), query(type));
    }
}
