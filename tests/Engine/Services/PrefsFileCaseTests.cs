/*
 * Feeds FilePrefsStore damaged, leftover and odd files and checks which source it loads from, what
 * it keeps aside and what the next save leaves behind. Most tests call SaveGenerations first, so
 * that with 1 and 2 the main file holds speed 2 and the backup speed 1; the speed read back then
 * tells which file was used. They then spoil the main file, .bak or .tmp and open a new store,
 * since the choice is made on opening. The last test covers DataPaths instead, with a data folder
 * setting that names a file.
 */
using System.Diagnostics;
using System.Text;
using Crumbhold.Engine;

namespace Crumbhold.Tests.Engine.Services;

/// <summary>Damaged and odd files seen in play: each opens at once, with the last good values, and nothing is lost.</summary>
public class PrefsFileCaseTests : PrefsFileTest
{
    /// <summary>
    /// Gives -1 when the key is absent, a value that none of the tests save.
    /// </summary>
    private static int Speed(FilePrefsStore s) => s.TryGet("GameSpeed", out var v) ? (int)v.Int : -1;

    [Theory]
    [InlineData("\\uD800")]
    [InlineData("a\\uDC00b")]
    [InlineData("\\uDBFF\\uDBFF")]
    public void ALoneSurrogateEscapeInATextIsReadAsWritten(string escaped)
    {
        SaveGenerations(1);
        // Written by hand because the escape must stand in the file as a backslash and letters;
        // the C# string holds those characters and not the surrogate.
        File.WriteAllText(PrefsPath, "{ \"version\": 1, \"values\": { \"PlayerName\": { \"type\": \"string\", \"value\": \"" + escaped + "\" } } }");
        var store = new FilePrefsStore(PrefsPath);
        Assert.Equal(PrefsSource.Main, store.LoadedFrom);
        Assert.True(store.TryGet("PlayerName", out var v));
        Assert.Equal(System.Text.RegularExpressions.Regex.Unescape(escaped), v.Text);
    }

    [Fact]
    public void KeysThatDifferOnlyInALoneSurrogateStayTwoKeys()
    {
        var store = new FilePrefsStore(PrefsPath);
        // Plain UTF-8 encoding replaces a lone surrogate with U+FFFD. All three keys would then
        // become the third one, and two values would be lost.
        store.Set("k\uD800", PrefValue.OfInt(1));
        store.Set("k\uDBFF", PrefValue.OfInt(2));
        store.Set("k\uFFFD", PrefValue.OfInt(3));
        store.Save();
        var back = new FilePrefsStore(PrefsPath);
        Assert.Equal(3, back.Keys.Count());
        Assert.True(back.TryGet("k\uD800", out var a) && a.Int == 1);
        Assert.True(back.TryGet("k\uDBFF", out var b) && b.Int == 2);
        // The key survives because it is stored as an escape, which is plain ASCII in the file.
        Assert.Contains("\\uD800", File.ReadAllText(PrefsPath));
    }

    [Fact]
    public void ADamagedBackupIsKeptAsideBeforeASaveReplacesIt()
    {
        SaveGenerations(1, 2);
        File.WriteAllText(PrefsPath + ".bak", "{ \"values\": { torn");
        var store = new FilePrefsStore(PrefsPath);
        Assert.Equal(2, Speed(store));
        // Each save turns the old main file into the backup. The first would overwrite the torn
        // one, so that must be set aside before; the two saves after it must leave the copy alone.
        for (int i = 3; i < 6; i++) { store.Set("GameSpeed", PrefValue.OfInt(i)); store.Save(); }
        Assert.Equal("{ \"values\": { torn", File.ReadAllText(PrefsPath + ".corrupt"));
        Assert.True(m_Log.Has(LogLevel.Error, "backup"));
    }

    [Fact]
    public void CorruptCopiesAreNumberedAndNeverOverwritten()
    {
        for (int i = 0; i < 3; i++)
        {
            File.WriteAllText(PrefsPath, "damaged " + i);
            // Opening is enough to move the damaged file aside, which frees the path for the next
            // round; nothing is saved here.
            _ = new FilePrefsStore(PrefsPath);
        }
        Assert.Equal("damaged 0", File.ReadAllText(PrefsPath + ".corrupt"));
        Assert.Equal("damaged 1", File.ReadAllText(PrefsPath + ".corrupt.1"));
        Assert.Equal("damaged 2", File.ReadAllText(PrefsPath + ".corrupt.2"));
    }

    [Fact]
    public void AWholeTemporaryFileLeftByACrashInTheVeryFirstSaveIsTaken()
    {
        var first = new FilePrefsStore(PrefsPath);
        first.Set("GameSpeed", PrefValue.OfInt(4));
        // Serialize gives the bytes of a save without touching the main file, so only the
        // temporary file exists.
        File.WriteAllBytes(PrefsPath + ".tmp", first.Serialize()); // flushed, then the crash came before the rename
        var store = new FilePrefsStore(PrefsPath);
        Assert.Equal(PrefsSource.Temporary, store.LoadedFrom);
        Assert.Equal(4, Speed(store));
        store.Save();
        Assert.False(File.Exists(PrefsPath + ".tmp"));
        Assert.True(FilePrefsStore.TryRead(PrefsPath, out var main, out _));
        Assert.Equal(4, main["GameSpeed"].Int);
    }

    [Theory]
    [InlineData(true, 9)]  // newer than the main file: the last save
    [InlineData(false, 2)] // older: left from long ago
    public void AWholeTemporaryFileCountsOnlyWhenNewerThanTheMainFile(bool newer, int expected)
    {
        SaveGenerations(1, 2);
        var other = new FilePrefsStore(m_Dir.File("other.json"));
        other.Set("GameSpeed", PrefValue.OfInt(9));
        File.WriteAllBytes(PrefsPath + ".tmp", other.Serialize());
        var mainTime = File.GetLastWriteTimeUtc(PrefsPath);
        // The time is set outright, since a file written just now would otherwise count as the
        // newer one in both rows. Five seconds either way is well beyond coarse file time steps.
        File.SetLastWriteTimeUtc(PrefsPath + ".tmp", mainTime + TimeSpan.FromSeconds(newer ? 5 : -5));
        var store = new FilePrefsStore(PrefsPath);
        Assert.Equal(expected, Speed(store));
        // The older file is ignored, so a save is needed before the main file with speed 2 moves
        // to the backup. In the other row the opening has already done that.
        if (!newer)
        {
            store.Set("X", PrefValue.OfInt(1));
            store.Save();
        }
        // the main file it stood beside becomes the backup (a taken temporary file is put in place at once)
        Assert.True(FilePrefsStore.TryRead(PrefsPath + ".bak", out var bak, out _));
        Assert.Equal(2, bak["GameSpeed"].Int);
    }

    [Fact]
    public void ATakenTemporaryFileIsInPlaceBeforeTheNextSaveCanBeTorn()
    {
        SaveGenerations(1, 2);
        var other = new FilePrefsStore(m_Dir.File("other.json"));
        other.Set("GameSpeed", PrefValue.OfInt(9));
        File.WriteAllBytes(PrefsPath + ".tmp", other.Serialize());
        File.SetLastWriteTimeUtc(PrefsPath + ".tmp", File.GetLastWriteTimeUtc(PrefsPath) + TimeSpan.FromSeconds(5));
        // Opening must do more than read the 9: if the value stayed only in the temporary file,
        // the torn write below would destroy it and the speed would fall back to 2.
        Assert.Equal(9, Speed(new FilePrefsStore(PrefsPath)));
        // the next save is killed half-way through its temporary file
        File.WriteAllText(PrefsPath + ".tmp", "{ \"version\": 1, \"val");
        Assert.Equal(9, Speed(new FilePrefsStore(PrefsPath)));
    }

    private static void MakeFifo(string path)
    {
        // The path is passed as a separate argument, so spaces in it need no quoting.
        using var p = Process.Start(new ProcessStartInfo("mkfifo", new[] { path }) { UseShellExecute = false })!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("dev-zero")]
    [InlineData("folder")]
    [InlineData("dangling")]
    public async Task AFileThatIsNoRegularFileOpensAtOnceFromTheBackup(string kind)
    {
        if (OperatingSystem.IsWindows()) return;
        SaveGenerations(1, 2);
        // Clears the path for the odd entry and leaves the backup, with speed 1, as the one good
        // copy.
        File.Delete(PrefsPath);
        switch (kind)
        {
            case "fifo": MakeFifo(PrefsPath); break;
            // This device never reports an end, so reading it to the end would not finish.
            case "dev-zero": File.CreateSymbolicLink(PrefsPath, "/dev/zero"); break;
            case "folder": Directory.CreateDirectory(PrefsPath); break;
            // The link exists but its target does not, so a check that follows links would see
            // nothing there.
            default: File.CreateSymbolicLink(PrefsPath, m_Dir.File("nowhere")); break;
        }
        // Opened in a task, so that a blocked read fails the test after ten seconds instead of
        // hanging the run.
        var open = Task.Run(() => new FilePrefsStore(PrefsPath));
        Assert.True(await Task.WhenAny(open, Task.Delay(TimeSpan.FromSeconds(10))) == open, "opening waited on the file");
        var store = await open;
        Assert.Equal(PrefsSource.Backup, store.LoadedFrom);
        Assert.Equal(1, Speed(store));
        Assert.True(DurableFile.Occupied(PrefsPath + ".corrupt"), "the odd file was not kept aside");
        // No value was changed, yet this save must leave a readable main file at the path.
        store.Save();
        Assert.True(FilePrefsStore.TryRead(PrefsPath, out var main, out _)); // a regular file again
        Assert.Equal(1, main["GameSpeed"].Int);
    }

    [Fact]
    public void AnOversizedFileIsNotRead()
    {
        SaveGenerations(1, 2);
        // Create empties the file and SetLength stretches it to one byte over the limit, with no
        // need to write that much data. The long 1L keeps the sum from overflowing an int.
        using (var fs = new FileStream(PrefsPath, FileMode.Create)) fs.SetLength(FilePrefsStore.MAX_FILE_BYTES + 1L);
        var store = new FilePrefsStore(PrefsPath);
        Assert.Equal(PrefsSource.Backup, store.LoadedFrom);
        Assert.True(m_Log.Has(LogLevel.Error, "more than"));
    }

    [Fact]
    public void DataFolderThatIsAFileIsRefusedWithASentence()
    {
        var file = m_Dir.Write("not-a-folder", "x");
        // The variable belongs to the whole process, so the old value is kept and put back even
        // when an assertion fails.
        var old = Environment.GetEnvironmentVariable(DataPaths.ENV_DATA_DIR);
        try
        {
            Environment.SetEnvironmentVariable(DataPaths.ENV_DATA_DIR, file);
            Assert.False(DataPaths.TryEnsureDataDirectory(out _, out var error));
            Assert.Contains("is a file", error);
            // A folder cannot be made below a plain file, so this path fails in creation and gets
            // a different sentence from the one above.
            Environment.SetEnvironmentVariable(DataPaths.ENV_DATA_DIR, Path.Combine(file, "below"));
            Assert.False(DataPaths.TryEnsureDataDirectory(out _, out error));
            Assert.Contains("cannot be used", error);
        }
        finally { Environment.SetEnvironmentVariable(DataPaths.ENV_DATA_DIR, old); }
    }
}
