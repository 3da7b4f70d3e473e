/*
 * Follows the consent answer through separate window runs and reads the result from element dumps,
 * the log and prefs.json. Agreeing leads to the menu, and a second run in the same data folder
 * must skip the question and get as far as the first wave. Declining must close the program
 * without the agreement being stored. A last test checks how the command line options are parsed.
 */
using System.Text.Json;
using Crumbhold.Simulated;

namespace Crumbhold.Tests.Smoke;

/// <summary>The window from a first launch through the consent to the menu page, a relaunch, and a run started from the menu.</summary>
public class ShellWindowTests
{
    private static bool Lists(IEnumerable<DumpedElement> dump, string name) => dump.Any(e => e.Name == name);

    /// <summary>
    /// Reads the number under values, key, value; a missing key or a value that is not a number
    /// throws and so fails the test.
    /// </summary>
    private static int StoredInt(string prefsFile, string key)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(prefsFile));
        return doc.RootElement.GetProperty("values").GetProperty(key).GetProperty("value").GetInt32();
    }

    [WindowFact]
    public void A_first_launch_asks_for_consent_a_relaunch_does_not_and_the_menu_starts_a_run()
    {
        using var first = ScriptedWindow.Run(
            "0 wait Agree\n0 wait Disagree\n0 dump consent.jsonl\n0 shot consent.png\n0 tap Agree\n0 wait MenuStart\n0 dump menu.jsonl\n0 shot menu.png\n0 quit\n");
        first.AssertExited(0);
        Assert.True(Lists(first.Dump("consent.jsonl"), "Agree"), string.Join("\n", first.Dump("consent.jsonl")));
        Assert.True(Lists(first.Dump("consent.jsonl"), "Disagree"));
        Assert.True(Lists(first.Dump("menu.jsonl"), "MenuStart"), string.Join("\n", first.Dump("menu.jsonl")));
        Assert.False(Lists(first.Dump("menu.jsonl"), "Agree"));
        string prefs = Path.Combine(first.DataDir, "prefs.json");
        Assert.Equal(1, StoredInt(prefs, "Privary"));
        Assert.Equal(5, StoredInt(prefs, "FreeSweep"));
        Assert.Equal(10, StoredInt(prefs, "GoldADFree_Times"));
        Assert.DoesNotContain("web request", first.Log());

        // The early dump waits for no element, so a consent page that appeared only briefly before
        // the menu could still be caught.
        using var again = ScriptedWindow.RunIn(first.DataDir,
            "0.5 dump early.jsonl\n0.5 wait MenuStart\n0 dump menu.jsonl\n0 tap MenuStart\n0 wait " + ScriptedWindow.BACKPACK_SHOWN + "\n0 wait Start\n0 dump backpack.jsonl\n0 tap Start\n"
            + "0 wait Wave 1 30\n0 dump wave.jsonl\n0 shot wave.png\n0 quit\n");
        again.AssertExited(0);
        Assert.False(Lists(again.Dump("early.jsonl"), "Agree"));
        Assert.False(Lists(again.Dump("menu.jsonl"), "Agree"));
        Assert.True(Lists(again.Dump("menu.jsonl"), "MenuStart"), string.Join("\n", again.Dump("menu.jsonl")));
        Assert.Contains(again.Dump("backpack.jsonl"), e => e.Interactable && e.Shows("Start"));
        var wave = again.Dump("wave.jsonl");
        // The Start button must be gone as well as the banner shown: the banner alone would not
        // prove that the backpack page gave way to the wave.
        Assert.DoesNotContain(wave, e => e.Interactable && e.Shows("Start"));
        Assert.Contains(wave, e => e.Text != null && e.Text.StartsWith("Wave 1"));
        Assert.Contains("TalkingData SendEvent id:StartGame", again.Log());
    }

    [WindowFact]
    public void Declining_the_consent_closes_the_window_and_stores_nothing_agreed()
    {
        // The final quit ends the run even when the confirmation does not, so exit code 0 alone
        // proves little and the log is checked too.
        using var run = ScriptedWindow.Run("0 wait Disagree\n0 tap Disagree\n0 wait " + Crumbhold.Simulated.MiGameSdk.EXIT_CONFIRM + "\n0 tap " + Crumbhold.Simulated.MiGameSdk.EXIT_CONFIRM + "\n5 quit\n");
        run.AssertExited(0);
        Assert.Contains("exit requested", run.Log());
        string prefs = Path.Combine(run.DataDir, "prefs.json");
        // Either result passes: no prefs file, or one without this key. The quotes make the search
        // match the whole JSON key.
        Assert.True(!File.Exists(prefs) || !File.ReadAllText(prefs).Contains("\"Privary\""));
    }

    [WindowFact]
    public void A_bad_ad_outcome_or_seed_is_refused_with_the_usage_and_exit_code_2()
    {
        // Three refusals: an unknown word, a missing value and a seed that is not a number. The
        // message must name the option, for example "--seed needs".
        foreach (var args in new[] { new[] { "--ad", "maybe" }, new[] { "--ad" }, new[] { "--seed", "seven" } })
        {
            using var run = ScriptedWindow.Run("1 quit\n", 60, args);
            run.AssertExited(2);
            Assert.Contains(args[0] + " needs", run.Output);
        }
        // The same options with valid values must run normally, which shows that the refusals
        // above come from the values.
        using var ok = ScriptedWindow.Run("0.5 quit\n", 60, "--ad", "fail", "--seed", "42");
        ok.AssertExited(0);
    }
}
