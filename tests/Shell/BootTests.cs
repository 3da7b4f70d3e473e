/*
 * Drives the shell from its first scene through consent, configuration and menu into a run,
 * stepping the game loop by hand so that timings can be checked in frames. A test sets its
 * preferences and then, as a rule, calls Launch, which clears static state as a new process would
 * and shows the first scene. Until steps on to a condition, and Shown finds objects by name.
 * Dispose clears the run and the browser hook before the base class tidies up.
 */
using Crumbhold.Engine;
using Crumbhold.Tests.RunFlow;
using Crumbhold.Tests.Support;
using Crumbhold.Simulated;

namespace Crumbhold.Tests.Shell;

/// <summary>The road from launch to the menu page and into a run, over the shipped content.</summary>
public sealed class BootTests : ShellTest
{
    public BootTests()
    {
        RealRun.ResetWorld(3, gameSpeed: 1);
        NetworkTime.isDone = false;
        StoredValues.SetLong("FreeTime", 0);
    }

    public override void Dispose()
    {
        RealRun.Clear();
        SystemBrowser.Opener = null;
        base.Dispose();
    }

    private static GameObject? Shown(string name) => GameObject.Find(name);

    /// <summary>
    /// Stands for starting the process again. The settings callback runs after the resets and
    /// before the first scene, so what it writes, such as a configuration already marked as
    /// fetched, is not cleared and is there when the boot begins. One frame is stepped at the end,
    /// so a caller can look for the first page at once.
    /// </summary>
    private static void Launch(Action? settings = null)
    {
        // a new process: only the stored preferences carry over
        var store = Prefs.Store;
        GameLoop.Reset();
        Prefs.Store = store;
        AdMgrHelper.Reset();
        AdSystem.Reset();
        InitGame.IsFirstGameLogin = true;
        RequestConfig.config = "";
        DevConfig.InitConfigOver = false;
        NetworkTime.isDone = false;
        settings?.Invoke();
        ShellScenes.Start();
        GameLoop.Step(1f / 60f);
    }

    /// <summary>
    /// Counts game time in steps of a sixtieth, so 3 s is at most 180 steps. The condition is tried
    /// before a step, so one that already holds costs none, and again after the last. A failure
    /// prints the last 30 log lines, cut to 160 characters.
    /// </summary>
    private void Until(Func<bool> done, float seconds)
    {
        for (int i = 0; i < seconds * 60 && !done(); i++) GameLoop.Step(1f / 60f);
        Assert.True(done(), "did not happen within " + seconds + " s; log:\n" + string.Join("\n", Logged.Select(l => l.Length > 160 ? l[..160] : l).TakeLast(30)));
    }

    [Fact]
    public void A_first_launch_asks_for_consent_and_agreeing_reaches_the_menu_page_with_todays_counters()
    {
        Launch();
        Assert.NotNull(Shown(ShellScenes.AGREE));
        Assert.NotNull(Shown(ShellScenes.DISAGREE));
        Assert.Null(Shown(UIChoicePage.START_BUTTON));
        Click(Shown("ConsentPanel")!, ShellScenes.AGREE);
        Assert.Equal(1, Prefs.GetInt(PrivacyScene.PRIVARY_KEY));
        Until(() => Shown(UIChoicePage.START_BUTTON) != null, 3f);
        Assert.Equal(ShellScenes.MENU, SceneManager.ActiveScene.Name);
        Assert.NotNull(Shown(UIMenuBase.MenuType.MenuChoicePage.ToString()));
        Assert.Equal(5, Prefs.GetInt("FreeSweep", -1));
        Assert.Equal(10, Prefs.GetInt("GoldADFree_Times", -1));
        Assert.Equal(1, Prefs.GetInt("NewPlayer"));
        Assert.True(ADMgr.Initialised);
        Assert.True(DevConfig.InitConfigOver);
        Assert.DoesNotContain(Logged, l => l.Contains("web request"));
    }

    [Fact]
    public void A_relaunch_skips_the_consent_and_the_start_button_plays_a_wave()
    {
        Prefs.SetInt(PrivacyScene.PRIVARY_KEY, 1);
        Launch();
        Assert.Null(Shown(ShellScenes.AGREE));
        Until(() => Shown(UIChoicePage.START_BUTTON) != null, 3f);
        Click(Shown(UIChoicePage.START_BUTTON)!, UIChoicePage.START_BUTTON);
        Until(() => SceneManager.ActiveScene.Name == RunScene.NAME && UIBackPack.Instance?.IsOpen == true, 5f);
        Assert.Equal(1001, RunData.ins.CurrentCharacter!.CardNumber);
        Assert.Equal(0, RunData.Difficulty!.Level);
        UIBackPack.Instance!.OnClickStart();
        Until(() => GameManager.MatchState == MatchState.Playing, 8f);
    }

    [Fact]
    public void The_start_fades_its_loading_cover_in_over_seven_tenths_of_a_second_and_out_over_three()
    {
        Prefs.SetInt(PrivacyScene.PRIVARY_KEY, 1);
        Launch();
        var factors = new List<float>();
        bool hubSeen = false;
        // Runs until the hub has been seen and the cover is gone, at most 360 frames. The hub
        // condition keeps the loop from ending early on a cover that has not begun to show.
        for (int i = 0; i < 60 * 6 && !(hubSeen && Loading.Instance is { IsShowing: false }); i++)
        {
            GameLoop.Step(1f / 60f);
            factors.Add(Loading.Instance?.Factor ?? 0f);
            hubSeen |= Shown(UIChoicePage.START_BUTTON) != null;
        }
        Assert.True(hubSeen, "the hub never showed");
        Assert.False(Loading.Instance!.IsShowing);
        int peak = factors.IndexOf(factors.Max());
        Assert.True(factors[peak] >= 1f, "the cover never covered the screen");
        // coming in a step at a time from its first step, going out a step at a time down to nothing
        int first = factors.FindIndex(f => f > 0);
        Assert.InRange(factors[first], Loading.SHOW_START, 0.2f);
        // If the ramp is even, 0.7 s is 42 frames, of which the span from 0.1 to 0.95 takes about
        // 36; going out, 0.3 s is 18 frames, of which 0.05 to 0.95 takes about 16. Frames held at
        // full cover lie above the upper limit and are not counted.
        int coming = factors.Take(peak).Count(f => f > 0.1f && f < 0.95f);
        int going = factors.Skip(peak).Count(f => f > 0.05f && f < 0.95f);
        Assert.InRange(coming, 30, 45);
        Assert.InRange(going, 12, 19);
        Assert.Equal(0f, factors[^1]);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_first_frames_before_a_window_reach_the_cover_for_a_returning_player_and_wait_at_the_consent_for_a_new_one(bool agreed)
    {
        if (agreed) Prefs.SetInt(PrivacyScene.PRIVARY_KEY, 1);
        GameLoop.Reset();
        InitGame.IsFirstGameLogin = true;
        RequestConfig.config = "";
        DevConfig.InitConfigOver = false;
        ShellScenes.Start();
        int frames = 0;
        // The callback steps 1 ms at a time, so these frames add little to the cover's time. A
        // true answer means the cover was reached before FIRST_FRAMES ran out; waiting at the
        // consent uses them all up.
        bool covering = ShellScenes.RunFirstFrames(() => { frames++; GameLoop.Step(0.001f); });
        Assert.Equal(agreed, covering);
        if (!agreed)
        {
            Assert.Equal(ShellScenes.FIRST_FRAMES, frames);
            Assert.Equal(ShellScenes.PRIVACY, SceneManager.ActiveScene.Name);
            Assert.NotNull(Shown(ShellScenes.AGREE));
            return;
        }
        Assert.InRange(frames, 1, ShellScenes.FIRST_FRAMES - 1);
        Assert.Equal(ShellScenes.BOOT, SceneManager.ActiveScene.Name);
        // the window takes a third of a second to open: the cover's 0.7 s count it, and end no later
        GameLoop.Step(0.3f);
        // One step of 0.3 s must bring the cover to at least 0.3 / 0.7, about 0.43, so a long
        // frame has to count in full.
        Assert.InRange(Loading.Instance!.Factor, 0.3f / Loading.SHOW_SECONDS, 1f);
        float seconds = 0.3f;
        // Counting starts at the 0.3 s already stepped. The menu must come between 0.7 s and three
        // frames later; the 2 s limit ends the loop if it does not come.
        while (SceneManager.ActiveScene.Name != ShellScenes.MENU && seconds < 2f) { GameLoop.Step(1f / 60f); seconds += 1f / 60f; }
        Assert.InRange(seconds, Loading.SHOW_SECONDS, Loading.SHOW_SECONDS + 3f / 60f);
        Until(() => Shown(UIChoicePage.START_BUTTON) != null, 1f);
    }

    /// <summary>
    /// Channel 17 must hold the quit back until its dialog is confirmed, while 4 and 10 quit on the
    /// click itself.
    /// </summary>
    [Theory]
    [InlineData(17, true)]
    [InlineData(4, false)]
    [InlineData(10, false)]
    public void Declining_the_consent_leaves_the_game(int channel, bool asksFirst)
    {
        Launch(() => Settings.Set(DevConfig.CHANNEL_SETTING, channel.ToString()));
        Click(Shown("ConsentPanel")!, ShellScenes.DISAGREE);
        if (asksFirst)
        {
            // the Xiaomi SDK asks before the game goes
            Assert.False(Screen.QuitRequested);
            Assert.Equal(MiGameSdk.EXIT_DIALOG, SimulatedSdkDialog.Showing);
            Assert.True(SimulatedSdkDialog.Press(MiGameSdk.EXIT_CONFIRM));
        }
        Assert.True(Screen.QuitRequested);
        Assert.Equal(0, Prefs.GetInt(PrivacyScene.PRIVARY_KEY));
    }

    [Fact]
    public void An_offline_boot_logs_the_error_and_uses_the_built_in_copy_a_second_later()
    {
        using var server = new LocalHttpServer();
        server.Route(RequestConfig.CONFIG_PATH, 500, "down");
        Prefs.SetInt(PrivacyScene.PRIVARY_KEY, 1);
        Launch(() => Settings.Set("ResourceHost", server.BaseUrl));
        // the privacy scene fetches the configuration, which the channel login waits for
        LocalHttpServer.PumpUntil(() => server.Requests > 0 && SceneManager.ActiveScene.Name == ShellScenes.PRIVACY && Logged.Exists(l => l.Contains("500")));
        // Taken once the 500 is in the log, so the delay is measured from the failure and not from
        // the request. The 0.95 s below leaves a few frames of slack on the full second.
        float failedAt = Time.UnscaledTime;
        LocalHttpServer.PumpUntil(() => DevConfig.InitConfigOver);
        Assert.True(Time.UnscaledTime - failedAt >= 0.95f);
        Until(() => SceneManager.ActiveScene.Name == ShellScenes.MENU, 2f);
        Assert.Contains(Logged, l => l.Contains("web request GET " + server.BaseUrl));
    }

    [Fact]
    public void A_configuration_already_fetched_is_not_downloaded_again()
    {
        using var server = new LocalHttpServer();
        Prefs.SetInt(PrivacyScene.PRIVARY_KEY, 1);
        Launch(() =>
        {
            Settings.Set("ResourceHost", server.BaseUrl);
            RequestConfig.config = "{\"AutoADTime\": 30}";
            DevConfig.InitConfigOver = true;
        });
        Until(() => SceneManager.ActiveScene.Name == ShellScenes.MENU, 3f);
        Assert.Equal(0, server.Requests);
        Assert.True(ADMgr.Initialised);
    }

    [Fact]
    public void A_configuration_field_of_the_wrong_type_keeps_its_built_in_default()
    {
        // Fields fail one by one: the bad AutoADTime keeps 60 and is named in the log, while the
        // two others are read. Text that is not JSON at all gives the defaults, RebirthCount 3
        // among them.
        var config = ClientConfigReader.Read("{\"AutoADTime\": \"soon\", \"RebirthCount\": 5, \"OpenMode\": [1, 0, 1]}");
        Assert.Equal(60, config.AutoADTime);
        Assert.Equal(5, config.RebirthCount);
        Assert.Equal(new[] { 1, 0, 1 }, config.OpenMode);
        Assert.Contains(Logged, l => l.Contains("AutoADTime"));
        Assert.Equal(3, ClientConfigReader.Read("not json").RebirthCount);
    }

    [Fact]
    public void The_built_in_configuration_reads_without_a_field_lost()
    {
        string? text = Assets.LoadText(RequestConfig.BUILT_IN_RESOURCE);
        Assert.NotNull(text);
        // The result is dropped because a bad field does not throw; it shows up as a log line,
        // which the next check looks for.
        ClientConfigReader.Read(text!);
        Assert.DoesNotContain(Logged, l => l.Contains("cannot be read"));
    }

    [Fact]
    public void The_policy_links_open_nothing_without_a_host_and_the_browser_with_one()
    {
        var opened = new List<string>();
        SystemBrowser.Opener = opened.Add;
        PrivacyScene.OpenPolicy(PrivacyScene.PRIVACY_PAGE);
        Assert.Empty(opened);
        Settings.Set("ResourceHost", "https://res.example");
        PrivacyScene.OpenPolicy(PrivacyScene.AGREEMENT_PAGE);
        Assert.Equal("https://res.example/skagreement.html", Assert.Single(opened));
    }
}
