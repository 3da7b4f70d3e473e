using System.Diagnostics;

namespace Crumbhold.Tests.Smoke;

/// <summary>The program's start refuses bad arguments and an unusable data folder in one plain line; no display needed.</summary>
public class ProgramStartTests
{
    private static (int Code, string Output) Start(string? dataDir, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(WindowSmokeTest.DesktopDll());
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["CRUMBHOLD_DATA_DIR"] = dataDir ?? Path.Combine(Path.GetTempPath(), "crumbhold-never-" + Guid.NewGuid().ToString("N"));
        psi.Environment["DISPLAY"] = ""; // should the arguments pass by mistake, no window opens
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000)) { p.Kill(entireProcessTree: true); Assert.Fail("the program did not stop"); }
        return (p.ExitCode, stdout.GetAwaiter().GetResult() + stderr.GetAwaiter().GetResult());
    }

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
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(lines.Length == 1, "expected one line:\n" + output);
        Assert.Contains("usage: Crumbhold.Desktop [--screenshot FILE [--frames N]] [--input FILE] [--ui-demo]", lines[0]);
    }

    [Fact]
    public void ADataFolderThatIsAFileGivesAClearMessageAndANonZeroExit()
    {
        var file = Path.GetTempFileName();
        try
        {
            var (code, output) = Start(file);
            Assert.Equal(1, code);
            Assert.Contains("cannot start", output);
            Assert.Contains(file, output);
            Assert.DoesNotContain("   at ", output);
            Assert.DoesNotContain("Exception", output);
        }
        finally { File.Delete(file); }
    }
}
