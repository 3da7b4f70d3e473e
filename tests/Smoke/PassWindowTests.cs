/*
 * Checks the pass page and its settlement by reading the profile back from disk after each window
 * has closed. The claim test works on a fresh profile. The settlement test first plays into a run
 * to get a real snapshot, edits that snapshot to stand near the end, then finishes the run in a
 * second window. The settled time is taken from the log and compared with the profile, since the
 * exact length of the last wave varies.
 */
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Crumbhold.Engine;

namespace Crumbhold.Tests.Smoke;

/// <summary>The battle pass in the window: the hub's opener, both tracks, a claim, and a run's settlement into the profile.</summary>
public class PassWindowTests
{
    private static string Profile(string dataDir)
    {
        Assert.True(FilePrefsStore.TryRead(Path.Combine(dataDir, "prefs.json"), out var values, out var error), error);
        return values["save"].Text!;
    }

    /// <summary>
    /// A field that is missing gives an empty group, on which int.Parse throws, so it cannot pass
    /// for zero.
    /// </summary>
    private static int Field(string profile, string name) => int.Parse(Regex.Match(profile, "<" + name + ">(-?\\d+)</" + name + ">").Groups[1].Value);

    [WindowFact]
    public void The_hubs_pass_button_opens_both_tracks_and_claim_all_pays_the_first_level()
    {
        // "wait 70" holds the last dump until the claimed diamonds have reached the wallet.
        using var run = ScriptedWindow.RunPastConsent("0 wait PassData\n0 tap PassData\n0 wait GetAll\n0 wait AdvancedItem(Clone)\n0 dump pass.jsonl\n0 shot pass.png\n0 tap GetAll\n0 wait 70\n0 dump claimed.jsonl\n0 quit\n");
        run.AssertExited(0);
        var pass = run.Dump("pass.jsonl");
        Assert.Contains(pass, e => e.Name == "FreeItem(Clone)");
        Assert.Contains(pass, e => e.Name == "AdvancedItem(Clone)");
        Assert.Contains(pass, e => e.Name == "Level" && e.Text == "LV.1");
        Assert.Contains(pass, e => e.Name == "GetAll" && e.Interactable);
        // level 1 of both tracks: 20 and 50 diamonds in the shipped pass
        Assert.Contains(run.Dump("claimed.jsonl"), e => e.Name == "TxtDiamond" && e.Text == "70");
        Assert.Equal(1, Field(Profile(run.DataDir), "UnlockedLevel"));
    }

    [WindowFact]
    public void A_finished_run_adds_its_whole_combat_time_to_the_pass_experience_once()
    {
        string data;
        using (var first = ScriptedWindow.RunPastConsent(ScriptedWindow.FromHubIntoRun("0 wait Start\n0 tap Start\n0 wait Wave 1 30\n0 quit\n")))
        {
            first.AssertExited(0);
            data = Directory.CreateTempSubdirectory("crumbhold-pass-").FullName;
            // Only prefs.json is taken along; it holds both the profile and the run's snapshot.
            foreach (var file in Directory.GetFiles(first.DataDir, "prefs.json")) File.Copy(file, Path.Combine(data, "prefs.json"));
        }
        try
        {
            // the snapshot is moved to the last wave with 700 seconds already fought
            string prefs = Path.Combine(data, "prefs.json");
            var doc = JsonNode.Parse(File.ReadAllText(prefs))!;
            // The snapshot is serialized text inside a JSON value, so it is edited as a string and
            // put back whole.
            var snapshot = doc["values"]!["GameSave"]!["value"]!;
            string text = snapshot.GetValue<string>();
            text = Regex.Replace(text, "<GameWave>\\d+</GameWave>", "<GameWave>19</GameWave>");
            text = Regex.Replace(text, "<GameCombatTime>[^<]*</GameCombatTime>", "<GameCombatTime>700</GameCombatTime>");
            doc["values"]!["GameSave"]!["value"] = text;
            File.WriteAllText(prefs, doc.ToJsonString());

            // the last wave (60 s on its clock) runs without drawing and ends in a death (refused revives) or in
            // the win: either opens the game-over screen
            var script = "0 wait OK\n0 tap OK\n0 wait " + ScriptedWindow.BACKPACK_SHOWN + "\n0 wait Start\n0 tap Start\n1 advance 70\n"
                + "0 tap ReviveNo\n1 advance 5\n0 tap ReviveNo\n1 advance 5\n0 wait TxtMaxRecord\n0 quit\n";
            // Confirming the prompt with OK resumes the edited snapshot. ReviveNo is tapped twice
            // with time run between, so that a second offer is refused too.
            using var run = ScriptedWindow.RunIn(data, script);
            run.AssertExited(0);
            var m = Regex.Match(run.Log(), "pass settlement: combat time ([0-9.]+) s, pass experience 0 -> (\\d+), pass level 1 -> (\\d+)");
            Assert.True(m.Success, run.Log());
            // The fraction is cut off, not rounded: 763.8 gives 763. The invariant culture keeps
            // the point a decimal separator on any machine.
            int seconds = (int)double.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
            // Less than 700 would mean that the time fought before the relaunch was lost.
            Assert.True(seconds >= 700, m.Value);
            string profile = Profile(data);
            // The experience is stored as a running total; it is not reduced when a level is
            // gained.
            Assert.Equal(seconds, Field(profile, "CurrentPassEx"));
            // the shipped pass has 300 experience a level
            Assert.Equal(1 + seconds / 300, Field(profile, "PassLevel"));
            // A second settlement line would mean that the same run was paid twice.
            Assert.Single(Regex.Matches(run.Log(), "pass settlement:"));
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }
}
