/*
 * Checks the simulated Java side that the other ad tests rely on: the trace in memory and on file,
 * the timing of messages, the errors of wrong calls, and the ad overlay with its buttons. Tests
 * start the units with InitSDK, step a frame so the first loads arrive, often clear the events,
 * and then show an ad by script or by pressing buttons. The trace and report records belong to the
 * whole process, so the tests that fill them reset them afterwards.
 */
using Crumbhold.Engine;
using Crumbhold.Simulated;

namespace Crumbhold.Tests.Platform;

public sealed class JavaStandInTests : AdTest
{
    [Fact]
    public void The_trace_file_masks_keys_and_placement_ids_which_the_memory_keeps()
    {
        string dir = Path.Combine(Path.GetTempPath(), "crumbhold-trace-" + Guid.NewGuid().ToString("N"));
        string file = Path.Combine(dir, "trace.jsonl");
        try
        {
            // Set before InitSDK so that the binding calls, which carry the key and the placement
            // id, are written to the file.
            Settings.Set(JavaTrace.FILE_SETTING, file);
            ADMgr.InitSDK(REWARD_ONLY);
            GameLoop.Step(0.01f);
            string[] lines = File.ReadAllLines(file);
            // Each entry in memory has one line in the file: masking changes the text of a line
            // but drops none.
            Assert.Equal(JavaTrace.Entries.Count, lines.Length);
            Assert.DoesNotContain(lines, l => l.Contains("app1") || l.Contains("pos1"));
            // Only the key is replaced. The activity and the last argument stay readable.
            Assert.Contains(lines, l => l.Contains("\"method\":\"bind\"") && l.Contains("\"args\":[\"act\",\"***\",\"Drobbelfen\"]"));
            Assert.Contains(lines, l => l.Contains("\"kind\":\"message\"") && l.Contains("\"object\":\"CSJRewardADMgr\"") && l.Contains("TTADLoadOk"));
            Assert.Contains(JavaTrace.Lines(), l => l.Contains("\"pos1\""));
            // Parse throws on a line that is not a complete JSON document, so masking must not
            // break the format. Dispose gives back the buffers the document rents.
            foreach (var l in lines) System.Text.Json.JsonDocument.Parse(l).Dispose();
        }
        finally
        {
            JavaTrace.Reset();
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    public enum Record { ReporterSent, AnalyticsCalls, JavaTrace }

    [Theory]
    [InlineData(Record.ReporterSent, Reporter.SENT_BOUND)]
    [InlineData(Record.AnalyticsCalls, AnalyticsTrace.BOUND)]
    [InlineData(Record.JavaTrace, JavaTrace.MEMORY_BOUND)]
    public void The_process_wide_records_keep_their_newest_entries_up_to_a_bound_and_the_trace_file_keeps_all(Record record, int bound)
    {
        string dir = Path.Combine(Path.GetTempPath(), "crumbhold-trace-" + Guid.NewGuid().ToString("N"));
        string file = Path.Combine(dir, "trace.jsonl");
        try
        {
            Settings.Set(JavaTrace.FILE_SETTING, file);
            // All three records are emptied first, because entries left by other tests would shift
            // the counts and names checked below.
            JavaTrace.Reset();
            Reporter.Sent.Clear();
            AnalyticsTrace.Reset();
            // Running 25 over the bound pushes out e0 to e24. With a bound of 100, for example,
            // 125 entries are made and e25 to e124 remain.
            int total = bound + 25;
            for (int i = 0; i < total; i++)
            {
                string name = "e" + i;
                switch (record)
                {
                    case Record.ReporterSent: Reporter.Event(name, ""); break;
                    case Record.AnalyticsCalls: AnalyticsTrace.Add(AnalyticsTrace.UMENG, "event", name); break;
                    // Looking up a class that does not exist still leaves a trace entry, which
                    // makes it a simple way to fill the record.
                    default: AndroidJava.FindClass("com.example." + name); break;
                }
            }
            // Brings the three kinds of record down to the bare names e0, e1 and so on, so that
            // the same assertions fit them all.
            List<string> kept = record switch
            {
                Record.ReporterSent => Reporter.Sent.Select(s => s.Name).ToList(),
                Record.AnalyticsCalls => AnalyticsTrace.Calls.Select(c => c.Args).ToList(),
                _ => JavaTrace.Entries.Select(e => e.Target.Replace("com.example.", "")).ToList(),
            };
            Assert.Equal(bound, kept.Count);
            Assert.Equal("e25", kept[0]);
            Assert.Equal("e" + (total - 1), kept[^1]);
            if (record == Record.JavaTrace)
            {
                // The bound holds for memory only: the file still has every line, beginning with
                // e0.
                var lines = File.ReadAllLines(file);
                Assert.Equal(total, lines.Length);
                Assert.Contains("com.example.e0\"", lines[0]);
            }
        }
        finally
        {
            JavaTrace.Reset();
            Reporter.Sent.Clear();
            AnalyticsTrace.Reset();
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Messages_wait_for_their_delay_of_real_time_and_come_at_the_start_of_a_frame()
    {
        ADMgr.InitSDK("{\"CSJBannerADMgr\":{\"SetPOSID\":\"b\"}}");
        GameLoop.Step(0.01f);
        Events.Clear();
        // The first load has filled the cache, so it is emptied and the next load is scripted to
        // succeed after half a second.
        Csj.Format("banner").Cached = false;
        Csj.Format("banner").LoadScripts.Enqueue(AdCallScript.LoadOk(0.5f));
        CSJBannerADMgr.Instance.ADLoad("u", false);
        // Stops game time, so the message can only arrive if its delay runs on real time.
        Time.TimeScale = 0f;
        Seconds(0.45f, 0.05f);
        Assert.Empty(Events);
        Assert.False(CSJBannerADMgr.Instance.HasCached());
        // 0.45 s was too early for the 0.5 s delay. Another 0.1 s makes 0.55 s, and the message is
        // there.
        Seconds(0.1f, 0.05f);
        Assert.Equal(new[] { "LoadOk:CSJBanner:ADVIDEO_LOAD_SUCCESS" }, Events);
    }

    [Fact]
    public void Calls_of_an_unknown_method_or_class_throw_as_java_does()
    {
        var bridge = AndroidJava.FindClass(AdBridges.CSJ)!;
        // An unknown method throws, but an unknown class is answered with null. The last call
        // names an existing method, asks it for a bool with a null first argument, and throws as
        // well.
        Assert.Throws<JavaException>(() => bridge.CallStatic("noSuchMethod"));
        Assert.Null(AndroidJava.FindClass("com.example.Nothing"));
        Assert.Throws<JavaException>(() => bridge.CallStaticBool("bind", null, "", ""));
    }

    /// <summary>
    /// A skip gives the same events as a full watch. Closing early leaves out Complete.
    /// </summary>
    public static TheoryData<AdShowEnding, string[]> Endings => new()
    {
        { AdShowEnding.Complete, new[] { "Show:CSJReward:ADVIDEO_SHOW", "Complete:CSJReward:ADVideoComplete", "Close:CSJReward:ADVIDEO_CLOSE" } },
        { AdShowEnding.Skip, new[] { "Show:CSJReward:ADVIDEO_SHOW", "Complete:CSJReward:ADVideoComplete", "Close:CSJReward:ADVIDEO_CLOSE" } },
        { AdShowEnding.CloseEarly, new[] { "Show:CSJReward:ADVIDEO_SHOW", "Close:CSJReward:ADVIDEO_CLOSE" } },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void A_scripted_show_ends_as_its_script_says(AdShowEnding ending, string[] events)
    {
        ADMgr.InitSDK(REWARD_ONLY);
        GameLoop.Step(0.01f);
        Events.Clear();
        // Queued before the show that uses it. The ad runs for one second, so it is still up right
        // after ADShow and gone after 1.2 s.
        Csj.Format("reward").ShowScripts.Enqueue(AdCallScript.Watch(ending, 1f));
        Assert.True(CSJRewardADMgr.Instance.ADShow());
        Assert.True(SimulatedAdOverlay.IsUp);
        Seconds(1.2f);
        Assert.False(SimulatedAdOverlay.IsUp);
        // Load events are filtered out because loading is not part of how the show ends.
        Assert.Equal(events, Events.Where(e => !e.StartsWith("Load")).ToArray());
    }

    [Fact]
    public void The_player_closes_the_ad_with_its_buttons_early_or_after_the_countdown()
    {
        AdSimulation.WaitForPlayer = true;
        AdSimulation.ShowSeconds = 2f;
        ADMgr.InitSDK(REWARD_ONLY);
        GameLoop.Step(0.01f);
        Events.Clear();
        Assert.True(CSJRewardADMgr.Instance.ADShow());
        Assert.False(CSJRewardADMgr.Instance.ADShow()); // one ad at a time, and this one is spent
        Seconds(0.5f);
        // About 1.5 s of the 2 s countdown are left, and the overlay shows that as 2 whole
        // seconds.
        Assert.Equal(2, SimulatedAdOverlay.Current!.SecondsLeft);
        Assert.True(SimulatedAdOverlay.Press(SimulatedAdOverlay.CLOSE_BUTTON));
        // The press closes the overlay, but its messages reach the unit only in the next frame.
        GameLoop.Step(0.01f);
        Assert.Equal(new[] { "Show:CSJReward:ADVIDEO_SHOW", "Close:CSJReward:ADVIDEO_CLOSE" }, Events.Where(e => !e.StartsWith("Load")).ToArray());

        Seconds(0.1f); // the reload after nothing: still the first load's cache is spent, so load again
        CSJRewardADMgr.Instance.ADLoad("u", false);
        GameLoop.Step(0.01f);
        Events.Clear();
        Assert.True(CSJRewardADMgr.Instance.ADShow());
        // Longer than the 2 s countdown, so the ad counts as completed, yet it must stay up until
        // a button is pressed.
        Seconds(2.5f);
        Assert.True(SimulatedAdOverlay.IsUp); // waits for the player
        Assert.True(SimulatedAdOverlay.Current!.Completed);
        // A name that fits no button returns false and leaves the ad open for the real press that
        // follows.
        Assert.False(SimulatedAdOverlay.Press("NoSuchButton"));
        Assert.True(SimulatedAdOverlay.Press(SimulatedAdOverlay.CLOSE_BUTTON));
        GameLoop.Step(0.01f);
        Assert.Equal(new[] { "Show:CSJReward:ADVIDEO_SHOW", "Complete:CSJReward:ADVideoComplete", "Close:CSJReward:ADVIDEO_CLOSE" },
            Events.Where(e => !e.StartsWith("Load")).ToArray());
    }

    [Fact]
    public void The_game_behind_a_full_window_ad_stands_still_and_runs_again_when_it_closes_but_a_banner_lets_it_run()
    {
        AdSimulation.WaitForPlayer = true;
        ADMgr.InitSDK("{\"CSJRewardADMgr\":{\"SetAPPKEY\":\"app1\",\"SetPOSID\":\"pos1\"},\"CSJBannerADMgr\":{\"SetPOSID\":\"b\"}}");
        GameLoop.Step(0.01f);
        Assert.True(CSJRewardADMgr.Instance.ADShow());
        GameLoop.Step(0.01f);
        // Both clocks are read once the ad is up, so the comparison covers only the time behind
        // it.
        float game = Time.GameTime, real = Time.UnscaledTime;
        Seconds(1f);
        // Exact equality is right here, since game time must not advance at all. The real clock
        // gets a small margin for the rounding of many added frames.
        Assert.Equal(game, Time.GameTime);
        Assert.True(Time.UnscaledTime >= real + 0.99f);
        Assert.True(SimulatedAdOverlay.Press(SimulatedAdOverlay.CLOSE_BUTTON));
        GameLoop.Step(0.01f);
        Seconds(0.5f);
        Assert.True(Time.GameTime > game + 0.45f);

        // Read again before the banner is shown, because game time has moved on since the first ad
        // closed.
        game = Time.GameTime;
        Assert.True(CSJBannerADMgr.Instance.ADShow());
        GameLoop.Step(0.01f);
        Assert.True(SimulatedAdOverlay.IsUp);
        Seconds(0.5f);
        Assert.True(Time.GameTime > game + 0.45f);
    }

    [Fact]
    public void The_skip_button_of_a_rewarded_video_counts_as_watched()
    {
        AdSimulation.WaitForPlayer = true;
        ADMgr.InitSDK(REWARD_ONLY);
        GameLoop.Step(0.01f);
        Events.Clear();
        CSJRewardADMgr.Instance.ADShow();
        GameLoop.Step(0.01f);
        // One press has to deliver both the completion and the close, since a reward is requested
        // only after the two.
        Assert.True(SimulatedAdOverlay.Press(SimulatedAdOverlay.SKIP_BUTTON));
        GameLoop.Step(0.01f);
        Assert.Single(Listener._requestQueue);
    }
}
