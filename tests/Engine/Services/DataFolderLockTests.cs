/*
 * Exercises DataFolderLock.TryAcquire, which returns a disposable lock, or null together with a
 * one-line reason. The first test puts a holder in place, in a child process or in this one, and
 * then tries the folder itself. The others try a second time inside one process, put links or a
 * FIFO where the lock file belongs, and use a folder that cannot be written. In that last case the
 * message must not blame a running game.
 */
using Crumbhold.Engine;
using Crumbhold.Tests.Support;

namespace Crumbhold.Tests.Engine.Services;

/// <summary>One running game per data folder: a second start is refused while the first holds the folder, and not after it ended.</summary>
public class DataFolderLockTests
{

    /// <summary>
    /// What came before the second try; only ChildRunning still holds the wanted folder at that
    /// moment.
    /// </summary>
    public enum Holder { ChildRunning, ChildKilled, SameProcessReleased, OtherFolder }

    [Theory]
    [InlineData(Holder.ChildRunning, false)]
    [InlineData(Holder.ChildKilled, true)]
    [InlineData(Holder.SameProcessReleased, true)]
    [InlineData(Holder.OtherFolder, true)]
    public void A_second_start_gets_the_folder_only_once_the_first_game_is_gone(Holder holder, bool acquired)
    {
        using var dir = new TempDir();
        string folder = dir.File("data");
        Directory.CreateDirectory(folder);
        ChildRun? child = null;
        try
        {
            switch (holder)
            {
                case Holder.ChildRunning:
                case Holder.ChildKilled:
                    child = new ChildRun(ChildProgram.HOLD_LOCK, folder);
                    // Without this wait the second try could come before the child has the lock
                    // and succeed where it should be refused.
                    Assert.True(child.WaitReady(TimeSpan.FromSeconds(30)), "the child did not take the lock: " + child.NotReadyReason());
                    if (holder == Holder.ChildKilled) child.Kill(); // SIGKILL: nothing of the child runs to release it
                    break;
                case Holder.SameProcessReleased:
                    // Taken and given back before the second try, which must then find the folder
                    // free.
                    DataFolderLock.TryAcquire(folder, out _)!.Dispose();
                    break;
                case Holder.OtherFolder:
                    string other = dir.File("other");
                    Directory.CreateDirectory(other);
                    using (var first = DataFolderLock.TryAcquire(other, out _)) Assert.NotNull(first);
                    break;
            }

            using var second = DataFolderLock.TryAcquire(folder, out string error);
            // A null result is the refusal itself; the text only explains it and stays empty on
            // success.
            Assert.Equal(acquired, second != null);
            if (acquired) Assert.Equal("", error);
            else
            {
                Assert.Contains("already running on the data folder " + folder, error);
                // The reason has to fit on one line.
                Assert.DoesNotContain("\n", error);
            }
        }
        finally
        {
            // Runs after a failed assertion too, so a child still holding the lock is cleaned up
            // before the temporary folder goes.
            child?.Dispose();
        }
    }

    [Fact]
    public void The_lock_is_refused_inside_one_process_too_while_it_is_held()
    {
        using var dir = new TempDir();
        using var first = DataFolderLock.TryAcquire(dir.Path, out _);
        Assert.NotNull(first);
        // Some system file locks belong to the process and would let it in a second time, so
        // refusal between processes does not prove this case.
        Assert.Null(DataFolderLock.TryAcquire(dir.Path, out _));
    }

    public enum OddLock { LinkLoop, LinkToDevNullInTwoFolders, LinkToNothingOutside, Fifo }

    // A lock that is no plain file is moved aside unfollowed: the start gets the folder, nothing outside it is made.
    [Theory]
    [InlineData(OddLock.LinkLoop)]
    [InlineData(OddLock.LinkToDevNullInTwoFolders)]
    [InlineData(OddLock.LinkToNothingOutside)]
    [InlineData(OddLock.Fifo)]
    public async Task A_lock_that_is_a_link_or_fifo_is_no_other_game_and_is_never_followed(OddLock kind)
    {
        // The cases need mkfifo and /dev/null; on other systems the test passes without checking
        // anything.
        if (!OperatingSystem.IsLinux()) return;
        using var dir = new TempDir();
        string a = dir.File("a"), b = dir.File("b"), outside = dir.File("outside/made-by-the-lock");
        Directory.CreateDirectory(a);
        Directory.CreateDirectory(b);
        string lockA = Path.Combine(a, DataFolderLock.LOCK_FILE);
        switch (kind)
        {
            // The link points at itself, so opening it by following can never reach a file.
            case OddLock.LinkLoop: File.CreateSymbolicLink(lockA, lockA); break;
            case OddLock.LinkToDevNullInTwoFolders:
                // Both folders' locks lead to the same device. If the links were followed, holding
                // a could make b look taken, though they are different folders.
                File.CreateSymbolicLink(lockA, "/dev/null");
                File.CreateSymbolicLink(Path.Combine(b, DataFolderLock.LOCK_FILE), "/dev/null");
                break;
            case OddLock.LinkToNothingOutside:
                // The parent folder must exist, or following the link would fail to create the
                // target and the later check would prove nothing.
                Directory.CreateDirectory(Path.GetDirectoryName(outside)!);
                File.CreateSymbolicLink(lockA, outside);
                break;
            // 0x180 is octal 600: the owner may read and write.
            case OddLock.Fifo: Assert.Equal(0, mkfifo(lockA, 0x180)); break;
        }
        // Opening a FIFO can block until its other end is opened, so the attempt runs on another
        // thread under a time limit. Tuple parts are evaluated left to right, so e is set before
        // it is read.
        var (taken, error) = await OddStoredFileTests.Within(Task.Run(() => (DataFolderLock.TryAcquire(a, out string e), e)), "taking the lock waited on it");
        using var first = taken;
        Assert.True(first != null, error);
        using var second = DataFolderLock.TryAcquire(b, out string errorB);
        Assert.True(second != null, errorB);
        // Looks at the entry itself without following it: a plain file now stands where the link
        // or FIFO was.
        Assert.Equal(FileKind.Regular, FileKinds.Of(lockA, followLinks: false));
        Assert.False(File.Exists(outside), "the lock link's target was made");
        Assert.Null(DataFolderLock.TryAcquire(a, out string again)); // and it is a real lock now
        Assert.Contains("already running", again);
    }

    [Fact]
    public void A_folder_that_cannot_be_written_is_told_so_not_taken_for_a_running_game()
    {
        using var dir = new TempDir();
        using var readOnly = ReadOnlyFolder.Make(dir.File("read-only"));
        string folder = readOnly.Path;
        using var held = DataFolderLock.TryAcquire(folder, out string error);
        Assert.Null(held);
        Assert.DoesNotContain("already running", error);
        // Only the opening of the DataPaths sentence is compared: the text is cut at " cannot be
        // written" and those words are put back, so whatever follows them may differ.
        Assert.Contains(DataPaths.CannotBeWritten(folder).Split(" cannot be written")[0] + " cannot be written", error);
        Assert.EndsWith("Set " + DataPaths.ENV_DATA_DIR + " to a folder that can be written.", error);
        Assert.DoesNotContain("\n", error);
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int mkfifo(string path, uint mode);
}
