using System.Text.Json;
using Crumbhold.Simulated;

namespace Crumbhold.Tests.Smoke;

/// <summary>The program driven by an input script in the window: taps by text, dumps of the shown UI, bad scripts.</summary>
public class ScriptedWindowTests
{
    private static DumpedElement? StartButton(IEnumerable<DumpedElement> dump) => dump.FirstOrDefault(e => e.Interactable && e.Shows("Start"));

    [WindowFact]
    public void A_tap_by_text_presses_the_start_button_where_it_is_drawn()
    {
        using var run = ScriptedWindow.RunPastConsent(ScriptedWindow.FromHubIntoRun(
            "# the backpack screen shows first\n" +
            "1 dump before.jsonl\n" +
            "1 shot before.png\n" +
            "1.2 tap Nowhere to be seen\n" +
            "1.5 tap start\n" +
            "3.5 dump after.jsonl\n" +
            "3.5 quit\n"));
        run.AssertExited(0);

        var start = StartButton(run.Dump("before.jsonl"));
        Assert.True(start != null, "no Start button in the first dump:\n" + string.Join("\n", run.Dump("before.jsonl")));
        Assert.Equal("Start", start!.Text);
        Assert.Null(StartButton(run.Dump("after.jsonl")));
        Assert.Contains("tap 'start' on 'Start'", run.Log());
        // a tap that finds nothing says so on the error stream and in the log, and the script goes on
        Assert.Contains("input line 8: tap 'Nowhere to be seen': no interactable element shows that text or name", run.Output);
        Assert.Contains("no interactable element shows that text or name", run.Log());

        // the dump's rectangle is where the picture shows the green button (540 x 960 window: 0.84375 pixels a unit)
        var png = PngImage.Decode(File.ReadAllBytes(run.Shot("before.png")));
        Assert.Equal((540, 960), (png.Width, png.Height));
        const float F = 540f / 640;
        int Px(float rx) => (int)(270 + (rx - 320) * F);
        int Py(float ry) => (int)(480 + (ry - 568) * F);
        int inside = png.RgbAt(Px(start.X + 12), Py(start.CenterY));
        int outside = png.RgbAt(Px(start.X - 12), Py(start.CenterY));
        Assert.True(Green(inside), $"no button colour inside the dumped rectangle: {inside:X6}");
        Assert.False(Green(outside), $"button colour outside the dumped rectangle: {outside:X6}");
    }

    [WindowFact]
    public void Pointer_and_key_events_reach_the_game_like_the_devices()
    {
        DumpedElement start;
        using (var first = ScriptedWindow.RunPastConsent(ScriptedWindow.FromHubIntoRun("0.5 dump ui.jsonl\n0.5 quit\n")))
        {
            first.AssertExited(0);
            start = StartButton(first.Dump("ui.jsonl"))!;
            Assert.NotNull(start);
        }
        string x = ScriptedWindow.Seconds(start.CenterX), y = ScriptedWindow.Seconds(start.CenterY);
        using var run = ScriptedWindow.RunPastConsent(ScriptedWindow.FromHubIntoRun(
            $"0.5 move {x} {y}\n0.6 press {x} {y}\n0.8 release {x} {y}\n" +
            // Escape pauses only once the wave's banner has gone and the wave is being played: its seconds run without drawing
            "1 advance 7\n" +
            "0.1 key escape down\n0.3 key escape up\n0.45 tap " + Crumbhold.Simulated.MiGameSdk.EXIT_STAY + "\n0.6 dump paused.jsonl\n" +
            "1.1 key escape down\n1.3 key escape up\n1.45 tap " + Crumbhold.Simulated.MiGameSdk.EXIT_STAY + "\n1.6 dump resumed.jsonl\n1.6 quit\n"));
        run.AssertExited(0);
        var paused = run.Dump("paused.jsonl");
        Assert.Null(StartButton(paused));
        Assert.Contains(paused, e => e.Text == "Paused");
        Assert.DoesNotContain(run.Dump("resumed.jsonl"), e => e.Text == "Paused");
    }

    private static bool Green(int rgb)
    {
        int r = rgb >> 16 & 255, g = rgb >> 8 & 255, b = rgb & 255;
        return g > 120 && g > r + 50 && g > b + 40;
    }

    [WindowFact]
    public void A_malformed_script_line_stops_the_program_before_its_first_frame_naming_the_line()
    {
        using var run = ScriptedWindow.Run("# fine so far\n0 dump early.jsonl\n1 tap Start\n2 key q down\n3 quit\n", timeoutSeconds: 60);
        run.AssertExited(2);
        Assert.Contains("line 4", run.Output);
        Assert.Contains("unknown key 'q'", run.Output);
        Assert.False(run.HasFile("early.jsonl"), "the script ran although a line of it is bad");
    }

    /// <summary>The first wave's clock at difficulty 0 in the shipped content.</summary>
    private static int FirstWaveSeconds()
    {
        var root = WindowSmokeTest.DesktopDll();
        while (!File.Exists(Path.Combine(root, "Crumbhold.slnx"))) root = Path.GetDirectoryName(root)!;
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(root, "content", "Cards", "difficulties.json")));
        foreach (var d in doc.RootElement.EnumerateArray())
            if (d.GetProperty("DifficultyLevel").GetInt32() == 0) return d.GetProperty("LevelTime")[0].GetInt32();
        throw new InvalidOperationException("no difficulty 0 in the content");
    }

    [WindowFact]
    public void A_player_who_stands_still_sees_the_first_wave_end_and_the_backpack_again()
    {
        // the wave's clock runs out in game time without drawing; then the window shows what the player meets
        var script = $"0.5 tap Start\n1.5 dump wave.jsonl\n1.5 advance {FirstWaveSeconds() + 3}\n" +
            // a wave's end may level the player up: its picks (and the first one's tip) come before the backpack
            // (each step's page comes in on game time run without drawing; a tap on what is not shown only logs)
            string.Concat(Enumerable.Repeat("0 tap DialogOK\n0.1 advance 1\n0 tap Choice0\n0.1 advance 1\n0 tap GetBox\n0.1 advance 1\n", 2))
            + "0 wait " + ScriptedWindow.BACKPACK_SHOWN + " 30\n0 dump back.jsonl\n0 shot back.png\n0 quit\n";
        using var run = ScriptedWindow.RunPastConsent(ScriptedWindow.FromHubIntoRun(script));
        run.AssertExited(0);
        Assert.DoesNotContain(run.Dump("wave.jsonl"), e => e.Shows(ScriptedWindow.BACKPACK_SHOWN));
        Assert.True(StartButton(run.Dump("back.jsonl")) != null, "the backpack's Start button did not come back after the wave's clock; dump:\n"
            + string.Join("\n", run.Dump("back.jsonl")));
        Assert.Contains("advance " + (FirstWaveSeconds() + 3) + " s of game time", run.Log());
        run.Shot("back.png");
    }

    [WindowFact]
    public void A_wait_holds_the_script_until_its_element_takes_a_press_and_the_lines_after_it_count_from_then()
    {
        using var run = ScriptedWindow.Run("0 wait Agree\n0 tap Agree\n0 wait MenuStart 60\n0 dump hub.jsonl\n0 quit\n");
        run.AssertExited(0);
        Assert.Contains(run.Dump("hub.jsonl"), e => e.Name == "MenuStart" && e.Interactable);
        Assert.Matches(@"input line 1: wait 'Agree' met after \d+\.\d\d s", run.Log());
        Assert.Contains("input line 3: wait 'MenuStart' met after", run.Log());
    }

    [WindowFact]
    public void A_wait_that_times_out_logs_its_line_goes_on_with_the_script_and_fails_the_exit_code()
    {
        using var run = ScriptedWindow.Run("0 wait Agree\n0 wait Nothing shows this 1.5\n0 dump after.jsonl\n0 quit\n");
        run.AssertExited(3);
        Assert.Contains("input line 2: wait 'Nothing shows this': nothing showed that text or name within 1.5 s", run.Output);
        Assert.True(run.HasFile("after.jsonl"), "the script stopped at the failed wait");
        Assert.Contains("input line 4: quit", run.Log());
    }
}
