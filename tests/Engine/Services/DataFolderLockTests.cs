using System.Diagnostics;
using Crumbhold.Engine;
using Crumbhold.Tests.Support;

namespace Crumbhold.Tests.Engine.Services;

/// <summary>One running game per data folder: a second start is refused while the first holds the folder, and not after it ended.</summary>
public class DataFolderLockTests
{
    private static string TestsDll() => typeof(ChildProgram).Assembly.Location;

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
        Process? child = null;
        try
        {
            switch (holder)
            {
                case Holder.ChildRunning:
                case Holder.ChildKilled:
                    string ready = dir.File("ready");
                    var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true };
                    foreach (var a in new[] { TestsDll(), ChildProgram.HOLD_LOCK, folder, ready }) psi.ArgumentList.Add(a);
                    child = Process.Start(psi)!;
                    var waited = Stopwatch.StartNew();
                    while (!File.Exists(ready) && !child.HasExited && waited.Elapsed < TimeSpan.FromSeconds(30)) Thread.Sleep(5);
                    Assert.True(File.Exists(ready), "the child did not take the lock: " + (child.HasExited ? child.StandardError.ReadToEnd() : "timed out"));
                    if (holder == Holder.ChildKilled)
                    {
                        child.Kill(); // SIGKILL: nothing of the child runs to release it
                        child.WaitForExit();
                    }
                    break;
                case Holder.SameProcessReleased:
                    DataFolderLock.TryAcquire(folder, out _)!.Dispose();
                    break;
                case Holder.OtherFolder:
                    string other = dir.File("other");
                    Directory.CreateDirectory(other);
                    using (var first = DataFolderLock.TryAcquire(other, out _)) Assert.NotNull(first);
                    break;
            }

            using var second = DataFolderLock.TryAcquire(folder, out string error);
            Assert.Equal(acquired, second != null);
            if (acquired) Assert.Equal("", error);
            else
            {
                Assert.Contains("already running on the data folder " + folder, error);
                Assert.DoesNotContain("\n", error);
            }
        }
        finally
        {
            if (child != null && !child.HasExited) { child.Kill(); child.WaitForExit(); }
            child?.Dispose();
        }
    }

    [Fact]
    public void The_lock_is_refused_inside_one_process_too_while_it_is_held()
    {
        using var dir = new TempDir();
        using var first = DataFolderLock.TryAcquire(dir.Path, out _);
        Assert.NotNull(first);
        Assert.Null(DataFolderLock.TryAcquire(dir.Path, out _));
    }
}
