/*
 * Starts the built desktop program as a child process with something wrong in its arguments,
 * script file, data folder, log or display, and checks how it refuses. Every test reaches the
 * program through StartOn, which returns the exit code and both output streams joined; Start is
 * the same with an empty display. Bad arguments and scripts must give exit code 2, while a bad
 * data folder, log or display gives 1. Tests that need files make them in a temporary place and
 * delete them in a finally block.
 */
using System.Diagnostics;

namespace Crumbhold.Tests.Smoke;

/// <summary>The program's start refuses bad arguments and an unusable data folder in one plain line; no display needed.</summary>
[Crumbhold.Tests.Support.OwnProcesses]
public class ProgramStartTests
{
    private static (int Code, string Output) Start(string? dataDir, params string[] args) => StartOn("", dataDir, args);

    /// <summary>
    /// A null dataDir is replaced by a random path under the temp folder. The returned text is all
    /// of standard output followed by all of standard error, so a test that counts lines counts
    /// both streams and cannot tell which one spoke.
    /// </summary>
    private static (int Code, string Output) StartOn(string display, string? dataDir, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // dotnet takes the first argument as the program to run and hands it the rest.
        // ArgumentList keeps each item as one argument, so "" and "   " arrive as they are,
        // without quoting.
        psi.ArgumentList.Add(WindowSmokeTest.DesktopDll());
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["CRUMBHOLD_DATA_DIR"] = dataDir ?? Path.Combine(Path.GetTempPath(), "crumbhold-never-" + Guid.NewGuid().ToString("N"));
        psi.Environment["DISPLAY"] = display; // empty: should the arguments pass by mistake, no window opens
        // The child inherits the test run's environment, so on a Wayland desktop this variable
        // would still point to a usable display however DISPLAY is set.
        psi.Environment.Remove("WAYLAND_DISPLAY");
        using var p = Process.Start(psi)!;
        // Both reads begin before the wait. A child that fills a pipe nobody drains blocks on its
        // write and would never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000)) { p.Kill(entireProcessTree: true); Assert.Fail("the program did not stop"); }
        return (p.ExitCode, stdout.GetAwaiter().GetResult() + stderr.GetAwaiter().GetResult());
    }

    /// <summary>
    /// Each row is one whole command line. "--frames 5" lacks the --screenshot it belongs to; 0, -3
    /// and "many" come with a valid --screenshot, so only the count can be what is refused.
    /// </summary>
    public static TheoryData<string[]> BadArguments => new()
    {
        new[] { "--screenshot", "" },
        new[] { "--screenshot", "   " },
        new[] { "--screenshot" },
        new[] { "--frames", "5" },
        new[] { "--frames", "0", "--screenshot", "a.png" },
        new[] { "--frames", "-3", "--screenshot", "a.png" },
        new[] { "--frames", "many", "--screenshot", "a.png" },
        new[] { "--screenshot", "a.png", "--screenshot", "b.png" },
        new[] { "--input" },
        new[] { "--input", "" },
        new[] { "--bogus" },
        new[] { "" },
    };

    [Theory]
    [MemberData(nameof(BadArguments))]
    public void EveryBadArgumentGivesOneLineOfUsageAndExit2(string[] args)
    {
        var (code, output) = Start(null, args);
        Assert.Equal(2, code);
        // Dropping empty entries removes the piece after the final newline, so "usage...\n" counts
        // as one line.
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(lines.Length == 1, "expected one line:\n" + output);
        Assert.Contains("usage: Crumbhold.Desktop [--screenshot FILE [--frames N]] [--input FILE] [--ui-demo]", lines[0]);
    }

    [Fact]
    public void ADataFolderThatIsAFileGivesAClearMessageAndANonZeroExit()
    {
        // GetTempFileName also creates the file, so the path is taken and no folder can be made
        // there.
        var file = Path.GetTempFileName();
        try
        {
            var (code, output) = Start(file);
            Assert.Equal(1, code);
            Assert.Contains("cannot start", output);
            Assert.Contains(file, output);
            // .NET stack trace lines begin this way, so an unhandled exception printed by the
            // runtime fails here.
            Assert.DoesNotContain("   at ", output);
            Assert.DoesNotContain("Exception", output);
        }
        finally { File.Delete(file); }
    }

    /// <summary>Script files the program cannot use (made by <see cref="MakeScript"/>) and what its one line says.</summary>
    public static TheoryData<string, string> UnusableScripts => new()
    {
        { "missing", "could not be read: there is no such file" },
        { "folder", "could not be read: it is a folder" },
        { "fifo", "could not be read: it is a FIFO, not a regular file" },
        { "/dev/zero", "could not be read: it is a device, not a regular file" },
        { "link to a fifo", "could not be read: it is a FIFO, not a regular file" },
        { "link loop", "could not be read: it is a link that leads round in a loop" },
        { "empty", "holds no event: it is empty" },
        { "only comments", "holds no event: only blank lines and comments" },
        { "huge", "more than the 4194304" },
        { "nul in a dump", "line 2: dump: the file name holds a character no file name may have" },
        { "folder as a shot", "line 3: shot: 'pictures/' names a folder, not a file" },
    };

    /// <summary>
    /// Builds the file for one row of UnusableScripts and returns its path. A kind without a case
    /// returns a path where nothing exists, just as "missing" does, so a new row needs its own
    /// case.
    /// </summary>
    private static string MakeScript(string kind, string dir)
    {
        string path = Path.Combine(dir, "input.txt");
        switch (kind)
        {
            case "missing": break;
            case "folder": Directory.CreateDirectory(path); break;
            // 0x180 is octal 600, read and write for the owner. Opening a FIFO to read normally
            // blocks until a writer comes, so a program that simply opened it would hang.
            case "fifo": Assert.Equal(0, mkfifo(path, 0x180)); break;
            case "/dev/zero": return "/dev/zero";
            case "link to a fifo":
                Assert.Equal(0, mkfifo(path + ".fifo", 0x180));
                File.CreateSymbolicLink(path, path + ".fifo");
                break;
            // The link's target is its own path, so resolving it never reaches a file.
            case "link loop": File.CreateSymbolicLink(path, path); break;
            case "empty": File.WriteAllText(path, ""); break;
            case "only comments": File.WriteAllText(path, "# nothing to do\n\n   \n# still nothing\n"); break;
            // The first line is a valid event of 7 bytes, so the file has 7 + 4194304 = 4194311
            // bytes and only its size is at fault.
            case "huge": File.WriteAllText(path, "0 quit\n" + new string('#', 4 * 1024 * 1024)); break;
            case "nul in a dump": File.WriteAllText(path, "0 tap Agree\n1 dump ui\0.jsonl\n2 quit\n"); break;
            case "folder as a shot": File.WriteAllText(path, "# pictures\n0 tap Agree\n1 shot pictures/\n2 quit\n"); break;
        }
        return path;
    }

    /// <summary>
    /// This comes from the C library, so the tests that use it need a Unix system. It returns 0 on
    /// success, which the callers assert.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int mkfifo(string path, uint mode);

    [Theory]
    [MemberData(nameof(UnusableScripts))]
    public void An_unusable_script_file_stops_the_start_with_one_line_and_exit_2_without_waiting_on_it(string kind, string message)
    {
        var dir = Directory.CreateTempSubdirectory("crumbhold-script-");
        try
        {
            string script = MakeScript(kind, dir.FullName);
            var clock = Stopwatch.StartNew();
            // The data folder is named but not created, so its absence afterwards shows that the
            // script was checked first. A start that hangs on the script fails at StartOn's
            // 60-second limit.
            var (code, output) = Start(Path.Combine(dir.FullName, "data"), "--input", script);
            Assert.True(code == 2, $"exit code {code}:\n{output}");
            var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.True(lines.Length == 1, "expected one line:\n" + output);
            // For a link, the line must name the path given on the command line, not the link's
            // target.
            Assert.StartsWith("input script " + script, lines[0]);
            Assert.Contains(message, lines[0]);
            Assert.DoesNotContain("   at ", output);
            // refused before the data folder is made, let alone a window
            Assert.False(Directory.Exists(Path.Combine(dir.FullName, "data")), "the data folder was made for a script that cannot run");
        }
        finally { dir.Delete(recursive: true); }
    }

    [Fact]
    public void A_log_that_is_a_fifo_nobody_reads_ends_the_start_with_one_line_at_once()
    {
        var dir = Directory.CreateTempSubdirectory("crumbhold-log-");
        try
        {
            string data = Path.Combine(dir.FullName, "data");
            Directory.CreateDirectory(data);
            string log = Path.Combine(data, "crumbhold.log");
            // Opening a FIFO to write normally blocks until someone reads it, and nobody does
            // here.
            Assert.Equal(0, mkfifo(log, 0x180));
            var clock = Stopwatch.StartNew();
            var (code, output) = Start(data);
            // The limit is half of StartOn's 60 seconds and includes the time the process takes to
            // start.
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(30), "the start waited on the log");
            Assert.True(code == 1, $"exit code {code}:\n{output}");
            var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.True(lines.Length == 1, "expected one line:\n" + output);
            Assert.Equal("Crumbhold cannot start: the log " + log + " is a FIFO that nobody reads; read from it or remove it.", lines[0]);
        }
        finally { dir.Delete(recursive: true); }
    }

    [Fact]
    public void A_data_folder_that_cannot_be_written_gets_the_cannot_be_written_line_not_already_running()
    {
        var dir = Directory.CreateTempSubdirectory("crumbhold-ro-");
        try
        {
            // Declared inside the try block, this is disposed before the finally block deletes the
            // folder around it.
            using var readOnly = Crumbhold.Tests.Support.ReadOnlyFolder.Make(Path.Combine(dir.FullName, "data"));
            var (code, output) = Start(readOnly.Path);
            Assert.True(code == 1, $"exit code {code}:\n{output}");
            var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.True(lines.Length == 1, "expected one line:\n" + output);
            Assert.StartsWith("Crumbhold cannot start: the data folder " + readOnly.Path + " cannot be written", lines[0]);
            Assert.DoesNotContain("already running", output);
        }
        finally { dir.Delete(recursive: true); }
    }

    /// <summary>
    /// Counts down from 1999 past each number that has an X socket or lock file: if only 1999 is
    /// taken, n becomes 1998.
    /// </summary>
    [Fact]
    public void A_display_no_server_answers_on_gives_the_same_clear_line_as_no_display_and_exit_1()
    {
        // a display number no server of this machine listens on
        int n = 1999;
        while (File.Exists("/tmp/.X11-unix/X" + n) || File.Exists("/tmp/.X" + n + "-lock")) n--;
        var dir = Directory.CreateTempSubdirectory("crumbhold-display-");
        try
        {
            // Each run has its own data folder, so nothing the first leaves behind can change the
            // second.
            var (unsetCode, unset) = StartOn("", Path.Combine(dir.FullName, "a"));
            var (code, output) = StartOn(":" + n, Path.Combine(dir.FullName, "b"));
            Assert.Equal(1, unsetCode);
            // 139 is 128 + 11, the exit code for a process ended by a segmentation fault.
            Assert.True(code == 1, $"exit code {code} (139 is the window library's crash):\n{output}");
            const string LINE = "no display to open the window on (";
            // StartOn sets DISPLAY to an empty string, which the program must report as not set.
            Assert.Contains(LINE + "DISPLAY is not set; on a headless machine use xvfb-run)", unset);
            Assert.Contains(LINE + "DISPLAY :" + n + " does not answer; on a headless machine use xvfb-run)", output);
            Assert.DoesNotContain("   at ", output);
        }
        finally { dir.Delete(recursive: true); }
    }
}
