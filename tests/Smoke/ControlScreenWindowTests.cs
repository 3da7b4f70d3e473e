/*
 * Plays the speed offer and the pause menu in scripted runs, once with ads that succeed and once
 * with ads that fail. Each test compares dumps taken at different moments of one run, then reads
 * the stored preferences through Stored. SpeedLocks digs the unlock flags out of the save text
 * held there, while Text picks one element's text from a dump. The process must have exited before
 * any of this is read.
 */
using System.Text.RegularExpressions;
using Crumbhold.Engine;
using Crumbhold.Simulated;

namespace Crumbhold.Tests.Smoke;

/// <summary>The control screen in the window, driven by a script: the speed offer under both ad outcomes and the pause.</summary>
public class ControlScreenWindowTests
{
    private static Dictionary<string, PrefValue> Stored(ScriptedWindow run)
    {
        // A file that cannot be read fails here with the reader's error and the program's log,
        // before any value is looked up.
        Assert.True(FilePrefsStore.TryRead(Path.Combine(run.DataDir, "prefs.json"), out var values, out var error), error + "\n" + run.Log());
        return values;
    }

    private static int[] SpeedLocks(Dictionary<string, PrefValue> values)
    {
        // Singleline lets the dot cross line breaks, since the list may span several lines. With
        // flags 1, 1 and 0 inside the element the result is { 1, 1, 0 }; without the element it is
        // an empty array, which fails the comparison.
        var m = Regex.Match(values["save"].Text!, "<SpeedLocks>(.*?)</SpeedLocks>", RegexOptions.Singleline);
        return Regex.Matches(m.Groups[1].Value, "<int>(\\d+)</int>").Select(x => int.Parse(x.Groups[1].Value)).ToArray();
    }

    private static string? Text(IReadOnlyList<DumpedElement> dump, string name) => dump.FirstOrDefault(e => e.Name == name)?.Text;

    [WindowFact]
    public void A_watched_speed_ad_stores_speed_two_unlocks_it_pays_fifty_silver_and_shows_speed_three()
    {
        // Times start over after a wait: the tap on AdClose comes 3.8 after the countdown appears,
        // and the dump 0.5 after Speed3 does.
        using var run = ScriptedWindow.RunPastConsent(ScriptedWindow.FromHubIntoRun(
            "0 wait Start\n0 tap Start\n0 wait Wave 1 30\n0 dump before.jsonl\n0 wait Speed2\n0 tap Speed2\n0 wait Confirm\n0 tap Confirm\n0 wait GgjButton\n0 tap GgjButton\n"
            + "0 wait AdCountdown\n3.8 tap AdClose\n3.8 wait Speed3\n0.5 dump after.jsonl\n0.5 quit\n"), 90, "--ad", "success");
        run.AssertExited(0);
        var values = Stored(run);
        Assert.Equal(2f, values["GameSpeed"].Float);
        Assert.Equal(new[] { 1, 1, 0 }, SpeedLocks(values));
        var before = run.Dump("before.jsonl");
        var after = run.Dump("after.jsonl");
        Assert.DoesNotContain(before, e => e.Name == "Speed3");
        Assert.Contains(after, e => e.Name == "Speed3" && e.Interactable);
        int silver(IReadOnlyList<DumpedElement> d) => int.Parse(Text(d, "MaterialsValue")!);
        // The payout is checked as a difference, so the amount held at the start of the wave does
        // not matter: 20 before would need 70 after.
        Assert.Equal(silver(before) + 50, silver(after));
        Assert.DoesNotContain(after, e => e.Name == "Confirm");
    }

    [WindowFact]
    public void A_failed_speed_ad_leaves_the_game_paused_under_its_offer_and_the_pause_menu_freezes_the_clock()
    {
        using var run = ScriptedWindow.RunPastConsent(ScriptedWindow.FromHubIntoRun(
            "0 wait Start\n0 tap Start\n0 wait Wave 1 30\n0 dump silver.jsonl\n0 wait Speed2\n0 tap Speed2\n0 wait Confirm\n0 tap Confirm\n0 wait GgjButton\n0 tap GgjButton\n"
            + "0.5 wait GgjClose\n0 tap GgjClose\n0 wait Confirm\n0.5 dump failed1.jsonl\n2.5 dump failed2.jsonl\n2.5 wait Cancel\n0 tap Cancel\n"
            // Escape pauses only once the wave's banner has gone: its seconds run without drawing
            + "0.5 advance 6\n0.1 key escape down\n0.2 key escape up\n0.2 wait " + Crumbhold.Simulated.MiGameSdk.EXIT_STAY + "\n0 tap " + Crumbhold.Simulated.MiGameSdk.EXIT_STAY + "\n"
            + "0 wait Continue\n0.3 dump pause1.jsonl\n2.3 dump pause2.jsonl\n2.3 tap Continue\n4.3 dump resumed.jsonl\n4.3 quit\n"),
            90, "--ad", "fail");
        run.AssertExited(0);
        var values = Stored(run);
        // A missing GameSpeed passes as well as a stored 1; only another speed fails.
        Assert.False(values.ContainsKey("GameSpeed") && values["GameSpeed"].Float != 1f);
        Assert.Equal(new[] { 1, 0, 0 }, SpeedLocks(values));
        var failed1 = run.Dump("failed1.jsonl");
        var failed2 = run.Dump("failed2.jsonl");
        Assert.Contains(failed2, e => e.Name == "Confirm" && e.Interactable);
        // The two dumps are two seconds apart under the open offer, so equal clock texts mean that
        // game time stood still.
        Assert.Equal(Text(failed1, "Clock"), Text(failed2, "Clock"));
        Assert.Equal(Text(run.Dump("silver.jsonl"), "MaterialsValue"), Text(failed2, "MaterialsValue"));
        var pause1 = run.Dump("pause1.jsonl");
        Assert.Contains(pause1, e => e.Name == "Continue" && e.Interactable);
        // Cancel closed the offer earlier, so this clock is held by the pause menu alone.
        Assert.DoesNotContain(pause1, e => e.Name == "Confirm");
        Assert.Equal(Text(pause1, "Clock"), Text(run.Dump("pause2.jsonl"), "Clock"));
        var resumed = run.Dump("resumed.jsonl");
        Assert.DoesNotContain(resumed, e => e.Name == "Continue");
        // Continue is tapped at 2.3 and this dump follows at 4.3, which leaves the clock two
        // seconds to move on.
        Assert.NotEqual(Text(pause1, "Clock"), Text(resumed, "Clock"));
    }
}
