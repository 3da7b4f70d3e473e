using System.Text.RegularExpressions;
using Crumbhold.Engine;

namespace Crumbhold.Tests.Smoke;

/// <summary>The control screen in the window, driven by a script: the speed offer under both ad outcomes and the pause.</summary>
public class ControlScreenWindowTests
{
    private static Dictionary<string, PrefValue> Stored(ScriptedWindow run)
    {
        Assert.True(FilePrefsStore.TryRead(Path.Combine(run.DataDir, "prefs.json"), out var values, out var error), error + "\n" + run.Log());
        return values;
    }

    private static int[] SpeedLocks(Dictionary<string, PrefValue> values)
    {
        var m = Regex.Match(values["save"].Text!, "<SpeedLocks>(.*?)</SpeedLocks>", RegexOptions.Singleline);
        return Regex.Matches(m.Groups[1].Value, "<int>(\\d+)</int>").Select(x => int.Parse(x.Groups[1].Value)).ToArray();
    }

    private static string? Text(IReadOnlyList<DumpedElement> dump, string name) => dump.FirstOrDefault(e => e.Name == name)?.Text;

    [WindowFact]
    public void A_watched_speed_ad_stores_speed_two_unlocks_it_pays_fifty_silver_and_shows_speed_three()
    {
        using var run = ScriptedWindow.Run(ScriptedWindow.IntoRun(
            "0.5 tap Start\n3 dump before.jsonl\n3.5 tap Speed2\n4.5 tap Confirm\n5 tap GgjButton\n8.8 tap AdClose\n9.8 dump after.jsonl\n10.3 quit\n"), 90, "--ad", "success");
        run.AssertExited(0);
        var values = Stored(run);
        Assert.Equal(2f, values["GameSpeed"].Float);
        Assert.Equal(new[] { 1, 1, 0 }, SpeedLocks(values));
        var before = run.Dump("before.jsonl");
        var after = run.Dump("after.jsonl");
        Assert.DoesNotContain(before, e => e.Name == "Speed3");
        Assert.Contains(after, e => e.Name == "Speed3" && e.Interactable);
        int silver(IReadOnlyList<DumpedElement> d) => int.Parse(Text(d, "MaterialsValue")!);
        Assert.Equal(silver(before) + 50, silver(after));
        Assert.DoesNotContain(after, e => e.Name == "Confirm");
    }

    [WindowFact]
    public void A_failed_speed_ad_leaves_the_game_paused_under_its_offer_and_the_pause_menu_freezes_the_clock()
    {
        using var run = ScriptedWindow.Run(ScriptedWindow.IntoRun(
            "0.5 tap Start\n4 dump silver.jsonl\n4.5 tap Speed2\n5.5 tap Confirm\n6 tap GgjButton\n6.5 tap GgjClose\n7 dump failed1.jsonl\n9 dump failed2.jsonl\n9.5 tap Cancel\n" +
            "11 key escape down\n11.1 key escape up\n11.6 dump pause1.jsonl\n13.6 dump pause2.jsonl\n14 tap Continue\n16 dump resumed.jsonl\n16.5 quit\n"),
            90, "--ad", "fail");
        run.AssertExited(0);
        var values = Stored(run);
        Assert.False(values.ContainsKey("GameSpeed") && values["GameSpeed"].Float != 1f);
        Assert.Equal(new[] { 1, 0, 0 }, SpeedLocks(values));
        var failed1 = run.Dump("failed1.jsonl");
        var failed2 = run.Dump("failed2.jsonl");
        Assert.Contains(failed2, e => e.Name == "Confirm" && e.Interactable);
        Assert.Equal(Text(failed1, "Clock"), Text(failed2, "Clock"));
        Assert.Equal(Text(run.Dump("silver.jsonl"), "MaterialsValue"), Text(failed2, "MaterialsValue"));
        var pause1 = run.Dump("pause1.jsonl");
        Assert.Contains(pause1, e => e.Name == "Continue" && e.Interactable);
        Assert.DoesNotContain(pause1, e => e.Name == "Confirm");
        Assert.Equal(Text(pause1, "Clock"), Text(run.Dump("pause2.jsonl"), "Clock"));
        var resumed = run.Dump("resumed.jsonl");
        Assert.DoesNotContain(resumed, e => e.Name == "Continue");
        Assert.NotEqual(Text(pause1, "Clock"), Text(resumed, "Clock"));
    }
}
