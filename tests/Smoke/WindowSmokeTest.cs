using System.Diagnostics;

namespace Crumbhold.Tests.Smoke;

/// <summary>
/// A test that needs a virtual display: skipped without Xvfb, except under CI where that is a failure.
/// Its class runs in parallel with the other tests (Support/TestCollections.cs), so it drives the
/// program only in processes of its own and reads nothing through the engine's process-wide state.
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!Support.VirtualDisplay.Available && !WindowSmokeTest.UnderCi)
            Skip = "Xvfb is not installed (apt-get install xvfb)";
    }
}

/// <summary>A table of cases that need a virtual display, skipped like <see cref="WindowFactAttribute"/>.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (!Support.VirtualDisplay.Available && !WindowSmokeTest.UnderCi)
            Skip = "Xvfb is not installed (apt-get install xvfb)";
    }
}

/// <summary>Starts the real desktop program under a virtual display and checks the screenshot it saves.</summary>
public class WindowSmokeTest
{
    public static bool UnderCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    public static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            var full = Path.Combine(dir, name);
            if (File.Exists(full)) return full;
        }
        return null;
    }

    /// <summary>The desktop program built beside the tests (same configuration; the test project builds it).</summary>
    internal static string DesktopDll() => BuiltProgram(Path.Combine("src", "Crumbhold.Desktop"), "Crumbhold.Desktop.dll");

    /// <summary>The benchmarks' program (bench/), built beside the tests.</summary>
    internal static string BenchDll() => BuiltProgram("bench", "Crumbhold.Bench.dll");

    /// <summary>A program of the repository built in the tests' own configuration.</summary>
    private static string BuiltProgram(string projectFolder, string dllName)
    {
        // tests/bin/<Configuration>/<tfm>/ -> repository root
        var testOut = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string tfm = testOut.Name, config = testOut.Parent!.Name;
        var root = testOut;
        while (root != null && !File.Exists(Path.Combine(root.FullName, "Crumbhold.slnx"))) root = root.Parent;
        Assert.True(root != null, "repository root not found above " + AppContext.BaseDirectory);
        var dll = Path.Combine(root!.FullName, projectFolder, "bin", config, tfm, dllName);
        Assert.True(File.Exists(dll), "program not built: " + dll);
        return dll;
    }

    [WindowFact]
    public void ProgramDrawsFramesAndSavesAScreenshot()
    {
        using var display = Support.VirtualDisplay.Start();
        var work = Directory.CreateTempSubdirectory("crumbhold-smoke-");
        try
        {
            var shot = Path.Combine(work.FullName, "shot.png");
            var dataDir = Path.Combine(work.FullName, "data");
            var psi = display.Program(DesktopDll(), work.FullName, new[] { "--screenshot", shot, "--frames", "30" });
            psi.Environment["CRUMBHOLD_DATA_DIR"] = dataDir;

            using var p = Process.Start(psi)!;
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(90_000))
            {
                p.Kill(entireProcessTree: true);
                Assert.Fail("the desktop program did not finish within 90 s");
            }
            string output = stdout.Result + stderr.Result;
            Assert.True(p.ExitCode == 0, $"exit code {p.ExitCode}:\n{output}");
            Assert.True(File.Exists(shot), "no screenshot written:\n" + output);
            Assert.True(File.Exists(Path.Combine(dataDir, "crumbhold.log")), "no log file in the data folder");
            // the collection font is unpacked in memory and its atlas built (the machine CI sets up has it)
            if (File.Exists("/usr/share/fonts/truetype/wqy/wqy-microhei.ttc"))
            {
                Assert.Contains("covers Chinese", output);
                Assert.DoesNotContain("font atlas could not be built", output);
            }

            var bytes = File.ReadAllBytes(shot);
            Assert.Equal((540, 960), PngImage.ReadSize(bytes));

            // A drawn frame has many colours; a blank or failed one is a single flat colour.
            var png = PngImage.Decode(bytes);
            var colours = new HashSet<int>();
            for (int y = 0; y < png.Height; y += 7)
                for (int x = 0; x < png.Width; x += 7)
                    colours.Add(png.RgbAt(x, y));
            Assert.True(colours.Count >= 8, $"screenshot looks blank: {colours.Count} distinct colours sampled");
        }
        finally
        {
            try { work.Delete(recursive: true); } catch (IOException) { }
        }
    }
}
