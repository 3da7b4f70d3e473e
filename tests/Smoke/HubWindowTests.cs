/*
 * Drives the window with text scripts, then judges what each run left behind: element dumps, a
 * picture, the log and the stored profile. The first test goes from the consent to the hub, then
 * launches a second window in the same data folder, so that run starts where the first stopped.
 * The second test kills a window in mid-run and relaunches copies of its folder, one for each
 * answer to the prompt. The helpers read the folder from disk, so what they return depends on when
 * they are called.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Crumbhold.Engine;
using Crumbhold.Tests.Support;

namespace Crumbhold.Tests.Smoke;

/// <summary>The hub in the window: reached from the consent, a run started from it, and an unfinished run offered again after a kill.</summary>
public class HubWindowTests
{
    private static string Text(string key)
        => ScriptedWindow.ShippedText("en", key);

    private static Dictionary<string, PrefValue> Stored(string dataDir)
    {
        Assert.True(FilePrefsStore.TryRead(Path.Combine(dataDir, "prefs.json"), out var values, out var error), error);
        return values;
    }

    /// <summary>
    /// Taken by pattern from the serialized profile text under the "save" key; a missing or
    /// negative number does not match and fails the test.
    /// </summary>
    private static int Stamina(string dataDir)
    {
        var m = Regex.Match(Stored(dataDir)["save"].Text!, "<StrengthNumber>(\\d+)</StrengthNumber>");
        Assert.True(m.Success, "no stamina in the profile");
        return int.Parse(m.Groups[1].Value);
    }

    /// <summary>
    /// Copies the top-level files only; File.Copy without overwrite throws if the target already
    /// holds a file of that name.
    /// </summary>
    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
    }

    [WindowFact]
    public void Agreeing_shows_the_hub_with_the_first_difficulty_and_its_start_spends_five_stamina()
    {
        using var first = ScriptedWindow.Run("0 wait Agree\n0 tap Agree\n0 wait MenuStart\n0 wait LevelName\n0 dump hub.jsonl\n0 shot hub.png\n0 quit\n");
        first.AssertExited(0);
        var hub = first.Dump("hub.jsonl");
        Assert.Contains(hub, e => e.Name == "LevelName" && e.Text == Text("Txt_Difficulty_Name_Stroll"));
        Assert.Contains(hub, e => e.Name == "MenuStart" && e.Interactable);
        // the preview draws the character's yellow body inside its area
        var preview = hub.Single(e => e.Name == "Preview");
        var png = PngImage.Decode(File.ReadAllBytes(first.Shot("hub.png")));
        // Dump coordinates are taken on a page 640 wide while the picture has its own size: at
        // 1280 pixels the scale is 2, and a preview at X 100 starts at pixel 200.
        float scale = png.Width / 640f;
        int body = 0;
        for (int y = (int)(preview.Y * scale); y < (int)((preview.Y + preview.Height) * scale); y++)
            for (int x = (int)(preview.X * scale); x < (int)((preview.X + preview.Width) * scale); x++)
            {
                int rgb = png.RgbAt(x, y);
                // Yellow means high red and green with low blue: 0xFFC83C (255, 200, 60) counts,
                // white fails on its blue of 255.
                if ((rgb >> 16) > 200 && ((rgb >> 8) & 0xFF) > 150 && (rgb & 0xFF) < 120) body++;
            }
        Assert.True(body > 200, "the preview shows no character body: " + body + " pixels");
        // Read before the next launch, which spends stamina in this same folder.
        int stamina = Stamina(first.DataDir);

        using var again = ScriptedWindow.RunIn(first.DataDir, ScriptedWindow.FromHubIntoRun("0 wait Start\n0 dump backpack.jsonl\n0 quit\n"));
        again.AssertExited(0);
        Assert.Contains(again.Dump("backpack.jsonl"), e => e.Interactable && e.Shows("Start"));
        Assert.Equal(stamina - 5, Stamina(again.DataDir));
        Assert.Contains("hub: EnterGame Single_Normal_Normal", again.Log());
    }

    [WindowFact]
    public void After_a_kill_in_the_rest_each_relaunch_offers_the_run_ok_restores_the_grid_and_cancel_deletes_it()
    {
        string killed;
        GameSave saved;
        // killed in the rest (the backpack before the first wave), a moment after it showed
        using (var run = ScriptedWindow.Launch(ScriptedWindow.FromHubIntoRun("0 wait Start\n0.5 dump rest.jsonl\n"), DataFixtures.PastConsent))
        {
            // Both log lines must be there before the kill, so that the run has started and its
            // rest has been shown.
            run.WaitForLog("rest.jsonl");
            run.WaitForLog("SendEvent id:StartGame");
            // Signal 9 cannot be caught, so the process gets no chance to save on its way out: the
            // snapshot found below was already on disk.
            run.Signal(9);
            run.WaitForExit(30);
            var values = Stored(run.DataDir);
            Assert.True(values.TryGetValue(SaveManager.GAME_SAVE_KEY, out var snapshot), "no snapshot after the kill:\n" + run.Log());
            saved = SaveManager.Deserialize<GameSave>(snapshot.Text!);
            Assert.NotEmpty(saved.BagItems);
            // Each answer gets its own copy of the killed state, because Cancel deletes the
            // snapshot that OK needs.
            killed = Directory.CreateTempSubdirectory("crumbhold-killed-").FullName;
            CopyFolder(run.DataDir, Path.Combine(killed, "ok"));
            CopyFolder(run.DataDir, Path.Combine(killed, "cancel"));
        }
        try
        {
            // Waiting for the last saved shape before the dump lets the whole grid be restored
            // first.
            using var ok = ScriptedWindow.RunIn(Path.Combine(killed, "ok"),
                "0 wait OK\n0 dump prompt.jsonl\n0 tap OK\n0 wait " + ScriptedWindow.BACKPACK_SHOWN + "\n0 wait Shape " + saved.BagItems[^1].CardNumber + " 30\n0 dump grid.jsonl\n0 shot grid.png\n0 quit\n");
            ok.AssertExited(0);
            Assert.Contains(ok.Dump("prompt.jsonl"), e => e.Text == Text("Txt_UITips_ReadGame"));
            var grid = ok.Dump("grid.jsonl");
            foreach (var shape in saved.BagItems)
                Assert.Contains(grid, e => e.Name == "Shape " + shape.CardNumber);
            Assert.Contains("hub: LoadGame Single_Normal_Normal", ok.Log());

            using var cancel = ScriptedWindow.RunIn(Path.Combine(killed, "cancel"), "0 wait Cancel\n0 dump prompt.jsonl\n0 tap Cancel\n0 wait MenuStart\n0 quit\n");
            cancel.AssertExited(0);
            Assert.Contains(cancel.Dump("prompt.jsonl"), e => e.Text == Text("Txt_UITips_ReadGame"));
            Assert.False(Stored(cancel.DataDir).ContainsKey(SaveManager.GAME_SAVE_KEY), "the run is still saved after Cancel");
        }
        finally
        {
            // A failed clean-up is swallowed, since an exception thrown here would replace the
            // test's own failure.
            try { Directory.Delete(killed, recursive: true); } catch (IOException) { }
        }
    }
}
