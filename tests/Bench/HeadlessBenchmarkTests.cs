using System.Diagnostics;
using System.Text.RegularExpressions;
using Crumbhold.Tests.Smoke;
using Crumbhold.Tests.Support;

namespace Crumbhold.Tests.Bench;

/// <summary>
/// The headless benchmarks as their program runs them, each in a process of its own: every benchmark sets up
/// what it stands on (alone, or after others in any order), and the headless wave's frames allocate nothing
/// after its warm-up, counted exactly over a fixed number of frames of the seeded wave. The shipped desktop
/// program carries none of them.
/// </summary>
[OwnProcesses]
public class HeadlessBenchmarkTests
{
    private const int GUARDED_FRAMES = 400;

    private static (int code, string output) RunBench(IReadOnlyDictionary<string, string> env, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(WindowSmokeTest.BenchDll());
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in env) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(300_000))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("the benchmarks did not finish within 300 s: " + string.Join(" ", args));
        }
        p.WaitForExit();
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    private static readonly Dictionary<string, string> NO_ENV = new();

    [Theory]
    [InlineData("engine")]
    [InlineData("combat")]
    [InlineData("ui")]
    [InlineData("wave")]
    [InlineData("wave", "ui", "combat", "engine", "wave")]
    public void Each_benchmark_sets_up_alone_and_after_any_other(params string[] names)
    {
        var (code, output) = RunBench(NO_ENV, new[] { "--frames", "60" }.Concat(names).ToArray());
        Assert.True(code == 0, $"exit code {code}:\n{output}");
        var lines = Regex.Matches(output, @"^bench=(\w+) .*$", RegexOptions.Multiline).Select(m => m.Groups[1].Value).ToArray();
        Assert.Equal(names, lines);
        Assert.DoesNotContain("error=", output);
    }

    private static long TotalBytes(string output, int frames)
    {
        var line = Regex.Match(output, @"^bench=wave .*alloc_bytes_total=(\d+) .*frames=(\d+) ", RegexOptions.Multiline);
        Assert.True(line.Success, "no wave line in:\n" + output);
        Assert.Equal(frames, int.Parse(line.Groups[2].Value));
        return long.Parse(line.Groups[1].Value);
    }

    [Fact]
    public void The_shipped_program_carries_no_benchmark()
    {
        // the benchmarks' program stands on the desktop program, never the other way round
        string desktop = WindowSmokeTest.DesktopDll();
        string folder = Path.GetDirectoryName(desktop)!;
        Assert.False(File.Exists(Path.Combine(folder, "Crumbhold.Bench.dll")), "the benchmarks are built into the desktop program's folder");
        Assert.DoesNotContain("Crumbhold.Bench", File.ReadAllText(Path.ChangeExtension(desktop, ".deps.json")));
    }

    [Fact]
    public void The_headless_wave_allocates_nothing_after_its_warm_up()
    {
        var (code, output) = RunBench(new Dictionary<string, string> { ["WAVE_BENCH_FRAMES"] = GUARDED_FRAMES.ToString() }, "wave");
        Assert.True(code == 0, $"exit code {code}:\n{output}");
        Assert.Equal(0, TotalBytes(output, GUARDED_FRAMES));
    }

    [Fact]
    public void One_object_allocated_a_frame_shows_in_the_headless_wave_count()
    {
        var env = new Dictionary<string, string> { ["WAVE_BENCH_FRAMES"] = GUARDED_FRAMES.ToString(), ["WAVE_BENCH_EXTRA"] = "1" };
        var (code, output) = RunBench(env, "wave");
        Assert.True(code == 0, $"exit code {code}:\n{output}");
        long before = GC.GetAllocatedBytesForCurrentThread();
        var one = new object();
        long objectBytes = GC.GetAllocatedBytesForCurrentThread() - before;
        GC.KeepAlive(one);
        Assert.Equal(GUARDED_FRAMES * objectBytes, TotalBytes(output, GUARDED_FRAMES));
    }
}
