/*
 * Prepares unusual files before the window starts, through one callback that writes the script and
 * another that fills the data folder, then plays a short script over them. Most tests end with a
 * dump of a page the game must still reach, so a stalled start or a script cut short shows as a
 * missing dump or a bad exit. The log tells whether a file was accepted, ignored or refused.
 * Nested paths matter here: the script, the data folder and the linked targets lie side by side.
 */
using System.Runtime.InteropServices;
using System.Text;
using Crumbhold.Engine;
using Crumbhold.Tests.Support;

namespace Crumbhold.Tests.Smoke;

/// <summary>
/// The window program over odd files: a profile or a script behind a link plays whole, a byte-order mark is
/// skipped, and a FIFO in any place the game opens (compile profile, profile, dump or picture target) never
/// holds the start or the play.
/// </summary>
public class OddFilesWindowTests
{
    [DllImport("libc", SetLastError = true)] private static extern int mkfifo(string path, uint mode);

    /// <summary>
    /// Opening a FIFO normally blocks until another process opens its other end. Nothing here opens
    /// that end, so a plain open by the game would hang.
    /// </summary>
    private static void Fifo(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // 0x180 is octal 600, read and write for the owner; C# has no octal literals. mkfifo
        // returns 0 on success and fails if the path already exists.
        Assert.Equal(0, mkfifo(path, 0x180));
    }

    // three events after a comment longer than any link to the file: a script cut short or refused leaves no
    // dump or a non-zero exit
    private static readonly string HUB_SCRIPT = "# " + new string('-', 300) + "\n0 wait MenuStart 60\n0 dump hub.jsonl\n0 quit\n";

    /// <summary>
    /// The form in which the same script text is written to disk.
    /// </summary>
    public enum ScriptFile { Utf8Mark, Utf16LittleEndianMark, Utf16BigEndianMark, Link }

    [WindowTheory]
    [InlineData(ScriptFile.Utf8Mark)]
    [InlineData(ScriptFile.Utf16LittleEndianMark)]
    [InlineData(ScriptFile.Utf16BigEndianMark)]
    [InlineData(ScriptFile.Link)]
    public void A_script_with_a_byte_order_mark_or_behind_a_link_plays_whole(ScriptFile kind)
    {
        using var run = ScriptedWindow.RunScriptFile(path =>
        {
            switch (kind)
            {
                // GetBytes does not emit a byte-order mark, so each case puts its own in front of
                // the text.
                case ScriptFile.Utf8Mark: File.WriteAllBytes(path, new byte[] { 0xEF, 0xBB, 0xBF }.Concat(Encoding.UTF8.GetBytes(HUB_SCRIPT)).ToArray()); break;
                // Encoding.Unicode is UTF-16 in little-endian order, which matches the mark FF FE.
                case ScriptFile.Utf16LittleEndianMark: File.WriteAllBytes(path, new byte[] { 0xFF, 0xFE }.Concat(Encoding.Unicode.GetBytes(HUB_SCRIPT)).ToArray()); break;
                case ScriptFile.Utf16BigEndianMark: File.WriteAllBytes(path, new byte[] { 0xFE, 0xFF }.Concat(Encoding.BigEndianUnicode.GetBytes(HUB_SCRIPT)).ToArray()); break;
                default:
                    // The real script lies in a subfolder under another name, and only the link
                    // stands at the path the window is given.
                    string real = Path.Combine(Path.GetDirectoryName(path)!, "scripts", "the-real-script.txt");
                    Directory.CreateDirectory(Path.GetDirectoryName(real)!);
                    File.WriteAllText(real, HUB_SCRIPT);
                    File.CreateSymbolicLink(path, real);
                    break;
            }
        }, DataFixtures.PastConsent);
        run.AssertExited(0);
        Assert.Contains(run.Dump("hub.jsonl"), e => e.Shows("MenuStart"));
        // The wait, the dump and the quit make three; the leading comment is not counted.
        Assert.Contains("(3 events)", run.Log());
    }

    [WindowFact]
    public void A_profile_behind_a_link_starts_with_its_golds()
    {
        // Set inside the callback, which needs the data folder's path to place the kept folder
        // beside it.
        string? target = null;
        using var run = ScriptedWindow.RunScriptFile(path => File.WriteAllText(path, HUB_SCRIPT), data =>
        {
            // the player keeps the profile in a folder of their own and links it into the data folder
            target = Path.Combine(Path.GetDirectoryName(data)!, "kept", "my-profile.json");
            // The fixture writes its profile under the standard name, so it is made in the kept
            // folder first and then renamed to the player's own file name.
            DataFixtures.PastConsent(Path.GetDirectoryName(target)!);
            File.Move(Path.Combine(Path.GetDirectoryName(target)!, DataPaths.PREFS_FILE), target);
            // The store is closed before the link is made, so the window finds a finished file.
            // 4321 is a balance the hub can only show by reading through the link.
            using (var store = new FilePrefsStore(target))
            {
                var profile = new PlayerSave { GoldsNumber = 4321 };
                profile.Init();
                store.Set(SaveManager.SAVE_KEY, PrefValue.OfString(SaveManager.Serialize(profile)));
                store.Save();
            }
            File.CreateSymbolicLink(Path.Combine(data, DataPaths.PREFS_FILE), target);
        });
        run.AssertExited(0);
        Assert.Contains(run.Dump("hub.jsonl"), e => e.Name == "TxtGolds" && e.Text == "4321");
        Assert.DoesNotContain("unreadable", run.Log());
        // A .corrupt file beside the profile would mean the link had been set aside as damaged.
        Assert.False(File.Exists(Path.Combine(run.DataDir, "prefs.json.corrupt")), "the linked profile was taken for a damaged one");
    }

    /// <summary>
    /// Which of the files read at start-up is replaced by a FIFO.
    /// </summary>
    public enum FifoAt { CompileProfile, Profile }

    [WindowTheory]
    [InlineData(FifoAt.CompileProfile, "the start-up compile profile is off")]
    [InlineData(FifoAt.Profile, "is a FIFO, not a regular file")]
    public void A_fifo_where_the_start_reads_does_not_hold_it_from_the_hub(FifoAt where, string logged)
    {
        // In neither case does the folder hold a readable profile with a consent, so the page to
        // reach is the consent and not the hub.
        using var run = ScriptedWindow.RunScriptFile(path => File.WriteAllText(path, "0 wait Agree 60\n0 dump first.jsonl\n0 quit\n"), data =>
        {
            if (where == FifoAt.CompileProfile) Fifo(Path.Combine(ScriptedWindow.CacheBeside(data), "startup.jitprofile"));
            else Fifo(Path.Combine(data, DataPaths.PREFS_FILE));
        }, timeoutSeconds: 60);
        run.AssertExited(0);
        Assert.Contains(run.Dump("first.jsonl"), e => e.Shows("Agree"));
        Assert.Contains(logged, run.Log());
    }

    [WindowFact]
    public void A_dump_or_picture_into_a_fifo_or_the_data_folders_own_file_is_refused_and_play_goes_on()
    {
        string? prefs = null;
        using var run = ScriptedWindow.RunScriptFile(path =>
        {
            string folder = Path.GetDirectoryName(path)!;
            Fifo(Path.Combine(folder, "pipe"));
            // A second way into the data folder: way-in/prefs.json and data/prefs.json are the
            // same file, so comparing the written paths alone would miss it.
            Directory.CreateSymbolicLink(Path.Combine(folder, "way-in"), Path.Combine(folder, "data"));
            File.WriteAllText(path, "0 wait MenuStart 60\n0 dump pipe\n0 shot pipe\n0 dump data/prefs.json\n0 dump data/crumbhold.log\n"
                + "0 dump way-in/prefs.json\n0 dump after.jsonl\n0 quit\n");
        }, data =>
        {
            DataFixtures.PastConsent(data);
            prefs = Path.Combine(data, DataPaths.PREFS_FILE);
        }, timeoutSeconds: 60);
        run.AssertExited(0);
        // This dump comes after the refused ones in the script, so its presence shows that play
        // went on past them.
        Assert.Contains(run.Dump("after.jsonl"), e => e.Shows("MenuStart"));
        string log = run.Log();
        Assert.Contains("dump refused: " + Path.Combine(run.Folder, "pipe") + ": it is a FIFO, not a regular file", log);
        Assert.Contains("screenshot refused: " + Path.Combine(run.Folder, "pipe") + ": it is a FIFO", log);
        Assert.Contains("dump refused: " + prefs + ": it is one of the data folder's own files", log);
        Assert.Contains("dump refused: " + Path.Combine(run.DataDir, "crumbhold.log") + ": it is one of the data folder's own files", log);
        // The message names the path as the script gave it, through the link, not the file it
        // leads to.
        Assert.Contains("dump refused: " + Path.Combine(run.Folder, "way-in", "prefs.json") + ": it is one of the data folder's own files", log);
        Assert.True(FilePrefsStore.TryRead(prefs!, out var values, out var error), "prefs.json is no profile any more: " + error);
        // The profile still parses and still holds the consent, so the refused dumps did not
        // overwrite it.
        Assert.Equal(1L, values[PrivacyScene.PRIVARY_KEY].Int);
    }
}
