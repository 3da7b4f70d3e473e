/*
 * Puts links, folders and FIFOs where the profile, its temporary file or the log should be, then
 * opens FilePrefsStore or Log on them. The base class supplies the folder, the profile path, the
 * captured log and SaveGenerations. After a save, a test usually opens a fresh store on the same
 * path, so that it sees what reached the disk and not what the first store holds in memory. Calls
 * that might block run in a task under Within, which the lock tests use as well.
 */
using System.Runtime.InteropServices;
using Crumbhold.Engine;

namespace Crumbhold.Tests.Engine.Services;

/// <summary>
/// The data folder under files that are not what they seem: links read whole, leftovers that would block
/// every save moved aside, a save the disk refuses told and tried again, a log FIFO never waited on.
/// </summary>
public class OddStoredFileTests : PrefsFileTest
{
    /// <summary>
    /// A missing key gives -1, so a lost value shows up as a failed comparison with the expected
    /// speed.
    /// </summary>
    private static int Speed(FilePrefsStore s) => s.TryGet("GameSpeed", out var v) ? (int)v.Int : -1;

    [DllImport("libc", SetLastError = true)] private static extern int mkfifo(string path, uint mode);

    private static void Fifo(string path) => Assert.Equal(0, mkfifo(path, 0x180));

    /// <summary>The task's result, failing when it takes more than ten seconds (it waits on a file).</summary>
    public static async Task<T> Within<T>(Task<T> task, string what)
    {
        // WhenAny hands back whichever task ends first; if that is the delay, the assertion fails
        // with the given text. The waiting task is not cancelled.
        Assert.True(await Task.WhenAny(task, Task.Delay(TimeSpan.FromSeconds(10))) == task, what);
        // WhenAny does not rethrow a fault of the task it returns; this await does, and it also
        // yields the result.
        return await task;
    }

    /// <summary>A whole profile elsewhere, far longer than any link to it.</summary>
    private string ProfileElsewhere(string relative)
    {
        string real = m_Dir.File(relative);
        Directory.CreateDirectory(Path.GetDirectoryName(real)!);
        var other = new FilePrefsStore(real);
        other.Set("GameSpeed", PrefValue.OfInt(3));
        // The long name matters: a read sized by the link's own length would cut the profile
        // short.
        other.Set("PlayerName", PrefValue.OfString(new string('n', 400)));
        other.Save();
        return real;
    }

    [Theory]
    [InlineData("absolute")]
    [InlineData("relative")]
    [InlineData("two links")]
    public void A_profile_behind_a_link_is_read_whole_and_never_written_through_it(string how)
    {
        if (OperatingSystem.IsWindows()) return;
        string real = ProfileElsewhere("elsewhere/real.json");
        byte[] before = File.ReadAllBytes(real);
        switch (how)
        {
            case "absolute": File.CreateSymbolicLink(PrefsPath, real); break;
            // A relative target is resolved from the folder of the link, not from the current
            // directory.
            case "relative": File.CreateSymbolicLink(PrefsPath, "elsewhere/real.json"); break;
            default:
                // With two links in a row, following just one step would end at another link.
                File.CreateSymbolicLink(m_Dir.File("middle"), real);
                File.CreateSymbolicLink(PrefsPath, m_Dir.File("middle"));
                break;
        }

        Assert.Equal(DurableFile.ReadStatus.Read, DurableFile.TryRead(PrefsPath, 1 << 20, out var bytes, out _));
        Assert.Equal(before, bytes);
        var store = new FilePrefsStore(PrefsPath);
        Assert.Equal(PrefsSource.Main, store.LoadedFrom);
        Assert.Equal(3, Speed(store));
        // A copy set aside here would mean that the link was treated as damage.
        Assert.False(DurableFile.Occupied(PrefsPath + ".corrupt"), "a whole profile behind a link was taken for a damaged one");
        Assert.False(m_Log.Has(LogLevel.Error, "unreadable"));

        store.Set("GameSpeed", PrefValue.OfInt(2));
        store.Save();
        Assert.Equal(before, File.ReadAllBytes(real)); // the link's target is left as it was
        // The save has put a plain file in the link's place, so the new value is in the profile's
        // folder and the target keeps its bytes.
        Assert.Equal(FileKind.Regular, FileKinds.Of(PrefsPath, followLinks: false));
        Assert.Equal(2, Speed(new FilePrefsStore(PrefsPath)));
    }

    [Theory]
    [InlineData("folder")]
    [InlineData("fifo")]
    [InlineData("link loop")]
    [InlineData("folder made in play")]
    public async Task A_leftover_temporary_file_that_every_save_would_trip_on_is_moved_aside(string kind)
    {
        if (OperatingSystem.IsWindows()) return;
        SaveGenerations(1).Dispose();
        string temp = PrefsPath + ".tmp";
        switch (kind)
        {
            // The inner folder makes this one non-empty, so a plain delete would fail; it also
            // lets the end of the test prove that the contents were kept.
            case "folder": Directory.CreateDirectory(Path.Combine(temp, "inside")); break;
            case "fifo": Fifo(temp); break;
            case "link loop": File.CreateSymbolicLink(temp, temp); break;
        }
        // For "folder made in play" nothing is in the way yet, so this opening is an ordinary one.
        var store = await Within(Task.Run(() => new FilePrefsStore(PrefsPath)), "opening waited on the leftover");
        Assert.Equal(1, Speed(store));
        // Appears only after the store was opened, so the save itself has to move it aside; a
        // check made at opening would miss it.
        if (kind == "folder made in play") Directory.CreateDirectory(Path.Combine(temp, "inside"));

        store.Set("GameSpeed", PrefValue.OfInt(2));
        store.Save();
        Assert.Equal(SaveTrouble.None, store.Trouble);
        Assert.Equal(2, Speed(new FilePrefsStore(PrefsPath)));
        Assert.True(DurableFile.Occupied(PrefsPath + ".corrupt"), "the leftover was not kept aside");
        if (kind.StartsWith("folder")) Assert.True(Directory.Exists(Path.Combine(PrefsPath + ".corrupt", "inside")));
    }

    public enum Refusal { DiskFull, QuotaFull, ReadOnlyDisk, NoPermission, OtherError }

    /// <summary>
    /// The numbers are Linux error codes, passed as the HResult, which is where .NET puts them for
    /// real file errors on that system. A missing permission arrives as another exception type and
    /// has no code here.
    /// </summary>
    private static Exception ErrorOf(Refusal r) => r switch
    {
        Refusal.DiskFull => new IOException("No space left on device", 28),
        Refusal.QuotaFull => new IOException("Disk quota exceeded", 122),
        Refusal.ReadOnlyDisk => new IOException("Read-only file system", 30),
        Refusal.NoPermission => new UnauthorizedAccessException("Access denied"),
        _ => new IOException("Input/output error", 5),
    };

    [Theory]
    [InlineData(Refusal.DiskFull, SaveTrouble.DiskFull)]
    [InlineData(Refusal.QuotaFull, SaveTrouble.DiskFull)]
    [InlineData(Refusal.ReadOnlyDisk, SaveTrouble.NotWritable)]
    [InlineData(Refusal.NoPermission, SaveTrouble.NotWritable)]
    [InlineData(Refusal.OtherError, SaveTrouble.Other)]
    public void A_save_the_disk_refuses_names_why_keeps_the_last_good_file_and_is_tried_again(Refusal refusal, SaveTrouble told)
    {
        // The main file now holds speed 2 and the backup speed 1.
        var store = SaveGenerations(1, 2);
        byte[] lastGood = File.ReadAllBytes(PrefsPath);
        // a small store: it takes the first bytes of the temporary file, then refuses
        store.WriteTemp = (path, bytes) =>
        {
            File.WriteAllBytes(path, bytes[..(bytes.Length / 2)]);
            throw ErrorOf(refusal);
        };
        store.Set("GameSpeed", PrefValue.OfInt(3));
        store.Save();
        Assert.Equal(told, store.Trouble);
        Assert.Equal(lastGood, File.ReadAllBytes(PrefsPath));
        // The half-written file must go, while the main file stays byte for byte the last good
        // one.
        Assert.False(File.Exists(PrefsPath + ".tmp"), "the cut temporary file was left");
        // The refused value stays pending, which lets the AutoSave below write it without another
        // Set.
        Assert.True(store.HasPendingChanges);
        Assert.Equal(2, Speed(new FilePrefsStore(PrefsPath)));

        store.WriteTemp = DurableFile.WriteNew; // the space is back
        store.AutoSave();
        Assert.Equal(SaveTrouble.None, store.Trouble);
        Assert.Equal(3, Speed(new FilePrefsStore(PrefsPath)));
        // With speed 3 in the main file, the former main file with speed 2 has become the backup.
        Assert.Equal(lastGood, File.ReadAllBytes(PrefsPath + ".bak"));
    }

    [Fact]
    public void A_save_asked_for_inside_a_batch_is_made_when_the_batch_ends()
    {
        var store = SaveGenerations(1);
        store.BeginBatch();
        store.Set("ADTIMES", PrefValue.OfInt(1));
        // The save is put off, not dropped: the file must lack the first key now and hold both
        // once EndBatch has run, without a second call to Save.
        store.Save();
        Assert.False(new FilePrefsStore(PrefsPath).Has("ADTIMES"), "half a batch reached the disk");
        store.Set("GoldsNumber", PrefValue.OfInt(2000));
        store.EndBatch();
        var back = new FilePrefsStore(PrefsPath);
        Assert.True(back.Has("ADTIMES") && back.Has("GoldsNumber"));
    }

    [Fact]
    public async Task A_log_that_is_a_fifo_opens_at_once_while_someone_reads_it_and_is_refused_when_nobody_does()
    {
        if (!OperatingSystem.IsLinux()) return;
        string fifo = m_Dir.File("crumbhold.log");
        Fifo(fifo);
        try
        {
            // Opening a FIFO for writing normally blocks until a reader comes. With none there,
            // the log has to give up at once and say why.
            var (opened, why) = await Within(Task.Run(() => (Log.OpenFile(fifo, out string e), e)), "opening the log waited for a reader");
            Assert.False(opened);
            Assert.Contains("FIFO that nobody reads", why);

            // Opening the reading end blocks until a writer comes, so it needs a thread of its own
            // while the log is opened here.
            var reader = Task.Run(() => new StreamReader(new FileStream(fifo, FileMode.Open, FileAccess.Read)).ReadLine());
            // the reader may not be there yet: the log opens once it is
            Assert.True(SpinWait.SpinUntil(() => Log.OpenFile(fifo, out _), TimeSpan.FromSeconds(10)), "the log did not open with a reader on the FIFO");
            Log.Info("through the pipe");
            Assert.Contains("through the pipe", await Within(reader, "the line did not come through"));
        }
        finally { Log.CloseFile(); }
    }
}
