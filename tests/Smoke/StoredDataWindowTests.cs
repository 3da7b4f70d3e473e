/*
 * Checks what is left in the data folder after the program is stopped, killed, or started on
 * damaged input. The signal tests launch a script that enters a wave, wait for its dump to appear
 * in the log, send the signal, and only then read prefs.json through Stored. Another test runs a
 * copy of the program with a broken card database and expects an error screen. The last one starts
 * from a damaged prefs file beside a whole backup.
 */
using System.Diagnostics;
using System.Text;
using Crumbhold.Engine;
using Crumbhold.Tests.Support;

namespace Crumbhold.Tests.Smoke;

/// <summary>The window program keeps the player's data through signals, a kill and a damaged file.</summary>
public class StoredDataWindowTests
{
    // seconds into the wave (after its banner showed) a dump marks in the log
    private static string IntoWave(double seconds) => ScriptedWindow.FromHubIntoRun(
        "0 wait Start\n0 tap start\n0 wait Wave 1 30\n" + ScriptedWindow.Seconds(seconds) + " dump in-wave.jsonl\n");
    /// <summary>
    /// Must equal the dump name written out in IntoWave's script, since the tests wait for this
    /// text in the log before they signal.
    /// </summary>
    private const string IN_WAVE = "in-wave.jsonl";

    /// <summary>
    /// Reads with the engine's own reader, so a file the engine would reject fails here with its
    /// error and the run's log.
    /// </summary>
    private static Dictionary<string, PrefValue> Stored(ScriptedWindow run)
    {
        string path = Path.Combine(run.DataDir, "prefs.json");
        Assert.True(FilePrefsStore.TryRead(path, out var values, out var error), $"prefs.json is not whole ({error}):\n{run.Log()}");
        return values;
    }

    /// <summary>
    /// Both keys must be present and hold their opening tag, so an empty or unrelated string under
    /// either key fails too.
    /// </summary>
    private static void AssertProfileAndSnapshot(ScriptedWindow run)
    {
        var values = Stored(run);
        Assert.True(values.TryGetValue("save", out var profile) && profile.Text!.Contains("<PlayerSave"), "no profile in prefs.json:\n" + run.Log());
        Assert.True(values.TryGetValue("GameSave", out var snapshot) && snapshot.Text!.Contains("<GameSave"), "no run snapshot in prefs.json:\n" + run.Log());
    }

    [WindowTheory]
    [InlineData(15, "SIGTERM")]
    [InlineData(2, "SIGINT")]
    [InlineData(1, "SIGHUP")]
    public void A_stop_signal_in_the_wave_saves_the_profile_and_the_snapshot_and_exits_cleanly(int signal, string name)
    {
        using var run = ScriptedWindow.Launch(IntoWave(5), DataFixtures.PastConsent);
        // Without this wait the signal could arrive before the wave begins, when there may be no
        // run to save.
        run.WaitForLog(IN_WAVE);
        run.Signal(signal);
        run.WaitForExit(30);
        run.AssertExited(0);
        Assert.Contains(name + " received", run.Log());
        Assert.DoesNotContain("   at ", run.Output); // no stack trace
        AssertProfileAndSnapshot(run);
    }

    [WindowFact]
    public void A_kill_three_seconds_into_the_wave_leaves_the_profile_and_the_snapshot()
    {
        using var run = ScriptedWindow.Launch(IntoWave(3), DataFixtures.PastConsent);
        run.WaitForLog(IN_WAVE);
        // Signal 9 cannot be caught, so nothing can be saved on the way out: both values must
        // already be on disk. The exit code is not checked for the same reason.
        run.Signal(9);
        run.WaitForExit(30);
        AssertProfileAndSnapshot(run);
    }

    // a screenshot run starts the game once the window is open; a played one starts it before, while the content is read
    [WindowTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void Content_that_cannot_make_a_run_shows_an_error_screen_naming_the_log_not_the_demo(bool startedBeforeTheWindow)
    {
        using var display = Support.VirtualDisplay.Start();
        var work = Directory.CreateTempSubdirectory("crumbhold-broken-");
        try
        {
            // a copy of the built program whose card database is not JSON
            string bin = Path.Combine(work.FullName, "bin"), data = Path.Combine(work.FullName, "data"), shot = Path.Combine(work.FullName, "shot.png");
            var from = Path.GetDirectoryName(WindowSmokeTest.DesktopDll())!;
            // Folders come first because File.Copy does not create them; creating a subfolder also
            // creates bin itself.
            foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories)) Directory.CreateDirectory(Path.Combine(bin, Path.GetRelativePath(from, dir)));
            foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories)) File.Copy(file, Path.Combine(bin, Path.GetRelativePath(from, file)));
            // Overwrites only the copy, so the build output that other tests run stays intact.
            File.WriteAllText(Path.Combine(bin, "content", "Singletons", "GameData.json"), "[ not json");

            string script = Path.Combine(work.FullName, "script.txt");
            File.WriteAllText(script, "0 shot " + shot + "\n0 quit\n");
            if (startedBeforeTheWindow) DataFixtures.PastConsent(data);
            // The two cases take different routes to a picture: a script that asks for a shot, or
            // the screenshot option with a frame count.
            var args = startedBeforeTheWindow ? new[] { "--input", script } : new[] { "--screenshot", shot, "--frames", "20" };
            var psi = display.Program(Path.Combine(bin, "Crumbhold.Desktop.dll"), work.FullName, args);
            psi.Environment["CRUMBHOLD_DATA_DIR"] = data;
            using var p = Process.Start(psi)!;
            // Both streams are read while the program runs; if one pipe filled up unread, the
            // program would block and the wait below would time out.
            var output = p.StandardOutput.ReadToEndAsync();
            var errors = p.StandardError.ReadToEndAsync();
            Assert.True(p.WaitForExit(90_000), "the program did not finish");
            string all = output.GetAwaiter().GetResult() + errors.GetAwaiter().GetResult();
            Assert.True(p.ExitCode == 0, all);
            string log = File.ReadAllText(Path.Combine(data, "crumbhold.log"));
            Assert.Contains("content: Singletons/GameData.json: -: not valid JSON", log);
            Assert.Contains("showing the error screen", log);
            Assert.DoesNotContain("   at ", all);

            // the error screen's dark red, not the demo's blue-grey nor the started game's cover or hub
            var png = PngImage.Decode(File.ReadAllBytes(shot));
            // The colour is packed as red, green, blue: 0x28161A is 40, 22, 26. The match is
            // exact, with no tolerance.
            Assert.Equal(0x28161A, png.RgbAt(10, 10));
            if (startedBeforeTheWindow)
            {
                // The failed start must not cost the player stored data: the consent written
                // beforehand still reads as 1.
                Assert.True(FilePrefsStore.TryRead(Path.Combine(data, DataPaths.PREFS_FILE), out var values, out var error), error);
                Assert.Equal(1L, values[PrivacyScene.PRIVARY_KEY].Int);
            }
        }
        finally
        {
            // A folder that cannot be removed because of an IOException is left behind, so cleanup
            // does not replace the test's own result.
            try { work.Delete(recursive: true); } catch (IOException) { }
        }
    }

    [WindowFact]
    public void One_bad_byte_in_prefs_json_with_a_whole_backup_starts_from_the_backup()
    {
        static byte[] Doc(string name) => Encoding.UTF8.GetBytes(
            "{\n  \"version\": 1,\n  \"values\": {\n    \"PlayerName\": {\n      \"type\": \"string\",\n      \"value\": \"" + name + "\"\n    }\n  }\n}\n");
        var damaged = Doc("from-main-X");
        // The capital X occurs once in the document, at the end of the name, so the JSON around it
        // stays intact and only the encoding is broken.
        damaged[Array.IndexOf(damaged, (byte)'X')] = 0xFF; // one invalid UTF-8 byte
        using var run = ScriptedWindow.Launch("2 quit\n", data =>
        {
            File.WriteAllBytes(Path.Combine(data, "prefs.json.bak"), Doc("from-backup"));
            File.WriteAllBytes(Path.Combine(data, "prefs.json"), damaged);
        });
        run.WaitForExit(90);
        run.AssertExited(0);
        var values = Stored(run);
        Assert.Equal("from-backup", values["PlayerName"].Text);
        // Neither prepared file has this key, so finding it shows the program wrote a profile
        // after recovering.
        Assert.True(values.ContainsKey("save"), "the game did not go on to make its profile:\n" + run.Log());
        // The damaged file must be kept byte for byte under the new name, not dropped or repaired.
        Assert.Equal(damaged, File.ReadAllBytes(Path.Combine(run.DataDir, "prefs.json.corrupt")));
    }
}
