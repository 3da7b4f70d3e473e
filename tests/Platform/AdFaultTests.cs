/*
 * Tests what the ad units do when the Java side fails, using switches in AndroidJava.Faults for a
 * missing activity, a missing bridge class or a throwing method. A fault set before InitSDK
 * strikes during start-up, and one set after it strikes a unit that is already running. The tests
 * then check how far the error travels, whether it is caught in the unit, by the dispatcher or by
 * the caller, and what remains: the bridge handle, the permission flag, the registration and the
 * log line.
 */
using Crumbhold.Engine;
using Crumbhold.Simulated;

namespace Crumbhold.Tests.Platform;

public sealed class AdFaultTests : AdTest
{
    [Fact]
    public void Without_an_activity_the_unit_keeps_no_bridge_but_the_permission_flag_is_still_set()
    {
        // Without an activity no bridge is made and nothing is thrown, so queries and shows answer
        // false and no failure is logged. The permission flag is stored all the same, although no
        // request reached the bridge.
        AndroidJava.Faults.NoActivity = true;
        ADMgr.InitSDK(REWARD_ONLY);
        var unit = CSJRewardADMgr.Instance;
        Assert.Null(unit._ttADJC);
        Assert.Empty(Calls("bind"));
        Assert.Empty(Calls("loadAd"));
        Assert.False(unit.HasCached());
        Assert.False(unit.ADShow());
        Assert.Equal(1, Prefs.GetInt(CSJRewardADMgr.PERMISSION_KEY));
        Assert.DoesNotContain(Logged, l => l.Contains("init sdk fail"));
    }

    [Fact]
    public void A_missing_bridge_class_is_logged_and_the_unit_stays_registered_without_it()
    {
        AndroidJava.Faults.MissingClasses.Add(AdBridges.CSJ);
        ADMgr.InitSDK(REWARD_ONLY);
        Assert.Equal(2, Logged.Count(l => l == "[TTADMgr] init sdk fail.")); // start-up and permission request
        // The failure stays inside the unit, so the dispatcher registers it as usual; only its
        // loads have no bridge to go to.
        Assert.True(ADMgr.IsConfigAD());
        Assert.Empty(Calls("loadAd"));
        Assert.Equal(1, Prefs.GetInt(CSJRewardADMgr.PERMISSION_KEY));
    }

    [Fact]
    public void A_throwing_bind_is_a_warning_and_ends_the_start_up_but_keeps_the_handle()
    {
        // The bridge object exists before bind is called, so the handle is kept and the later load
        // still reaches it. The permission step comes after bind in the same start-up, so it is
        // skipped and its flag stays 0.
        AndroidJava.Faults.ThrowOn(AdBridges.CSJ, "bind");
        ADMgr.InitSDK(REWARD_ONLY);
        Assert.Contains(Logged, l => l.StartsWith("[TTADMgr] init sdk fail: "));
        Assert.Empty(Calls("requestPermissionIfNecessary"));
        Assert.Equal(0, Prefs.GetInt(CSJRewardADMgr.PERMISSION_KEY));
        Assert.NotNull(CSJRewardADMgr.Instance._ttADJC);
        Assert.Single(Calls("loadAd"));
    }

    [Fact]
    public void A_throwing_activity_read_is_caught_by_the_dispatcher_which_registers_the_unit_and_reads_on()
    {
        // Here the exception leaves the unit itself. The dispatcher catches it for each unit
        // separately, so the second one still gets its turn and both are entered in the list.
        AndroidJava.Faults.ActivityThrows = true;
        ADMgr.InitSDK("{\"CSJRewardADMgr\":{\"SetPOSID\":\"r\"},\"CSJBannerADMgr\":{\"SetPOSID\":\"b\"}}");
        Assert.Contains(Logged, l => l.Contains("CSJRewardADMgr") && l.Contains("failed to start"));
        Assert.Contains(Logged, l => l.Contains("CSJBannerADMgr") && l.Contains("failed to start"));
        Assert.Equal(new[] { 401, 403 }, Mgr.mAllADType);
        Assert.True(ADMgr.Initialised);
        Assert.Null(CSJRewardADMgr.Instance._ttADJC);
    }

    [Fact]
    public void A_video_unit_leaks_its_bridge_errors_but_the_handlers_after_the_reload_still_run()
    {
        ADMgr.InitSDK(REWARD_ONLY);
        // Lets the first load finish before the fault is set, so only later loads throw.
        GameLoop.Step(0.01f);
        AndroidJava.Faults.ThrowOn(AdBridges.CSJ, "loadAd");
        // A video unit does not catch the error of its load, so a direct caller receives it.
        Assert.Throws<JavaException>(() => CSJRewardADMgr.Instance.ADLoad("u", false));
        bool later = false;
        // Added after start-up, so this handler comes after the one that reloads. It runs only
        // because the dispatcher calls handlers one by one and logs a failure; invoking them all
        // as one delegate would stop at the first exception.
        Mgr.OnADComplete += (t, m) => later = true;
        JavaMessages.Send("CSJRewardADMgr", "TTADVideoComplete", "");
        GameLoop.Step(0.01f);
        Assert.True(later);
        Assert.Contains(Logged, l => l.StartsWith("OnADComplete handler failed"));
    }

    /// <summary>
    /// Pairs each cache query of the bridge with the start of the line its unit logs. The units
    /// word their lines differently, so each text is given in full.
    /// </summary>
    public static TheoryData<string, string> ThrowingQueries => new()
    {
        { "hasCachedFinished", "[CSJ Reward HasCachedAll] error: " },
        { "hasBannerCachedFinished", "CSJBannerADMgr[HasCachedAll] error: " },
        { "hasInteractionFinished", "[CSJ Interaction HasCachedAll] error: " },
    };

    [Theory]
    [MemberData(nameof(ThrowingQueries))]
    public void A_throwing_cache_query_is_logged_and_answers_false(string query, string line)
    {
        ADMgr.InitSDK(ALL_CSJ);
        // Gives the first loads time to arrive, so that the false below comes from the throwing
        // query and not from an ad still on its way.
        GameLoop.Step(0.01f);
        AndroidJava.Faults.ThrowOn(AdBridges.CSJ, query);
        bool cached = query switch
        {
            "hasCachedFinished" => CSJRewardADMgr.Instance.HasCached(),
            "hasBannerCachedFinished" => CSJBannerADMgr.Instance.HasCached(),
            _ => CSJInterstitialADMgr.Instance.HasCached(),
        };
        Assert.False(cached);
        Assert.Contains(Logged, l => l.StartsWith(line));
    }

    [Fact]
    public void A_view_unit_catches_its_throwing_load_and_show()
    {
        ADMgr.InitSDK("{\"CSJBannerADMgr\":{\"SetPOSID\":\"b\"}}");
        // Every bridge method throws from here on. It is set after InitSDK, so the start-up itself
        // runs undisturbed.
        AndroidJava.Faults.ThrowOn(AdBridges.CSJ, "*");
        var banner = CSJBannerADMgr.Instance;
        // Unlike a video unit, the banner catches its own errors: load and close return normally
        // and show answers false, each leaving a log line.
        banner.ADLoad("u", false);
        Assert.False(banner.ADShow());
        banner.ADClose();
        Assert.Contains(Logged, l => l.StartsWith("CSJBannerADMgrADLoad Error: "));
        Assert.Contains(Logged, l => l.StartsWith("CSJBannerADMgr ADShow Error:"));
        Assert.Contains(Logged, l => l.StartsWith("CSJBannerADMgr ADClose Error:"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Only_a_debug_build_turns_on_the_debug_mode_before_bind(bool debug)
    {
        // Set before InitSDK, because the debug mode is turned on during start-up, ahead of bind.
        AndroidJava.IsDebugBuild = debug;
        ADMgr.InitSDK(REWARD_ONLY);
        var calls = new List<string>();
        foreach (var e in JavaTrace.Entries) if (e.Kind == "call" && (e.Method == "enableDebug" || e.Method == "bind")) calls.Add(e.Method);
        // Comparing the whole list checks the order as well as the presence of the calls, and that
        // a normal build makes only the bind.
        Assert.Equal(debug ? new[] { "enableDebug", "bind" } : new[] { "bind" }, calls);
        if (debug) Assert.Equal("enableDebug(true,true)", Calls("enableDebug")[0].Signature());
        GameLoop.Step(0.01f);
        // The unit's trace line for an arrived load also appears only in a debug build.
        Assert.Equal(debug, Logged.Contains("from android/ios, TTADLoadOk"));
    }
}
