using System.Diagnostics;

namespace Crumbhold.Tests.Smoke;

/// <summary>Runs the drawing benchmark (the benchmarks' program with <c>--bench-draw</c>) under a virtual display.</summary>
internal static class DrawBench
{
    /// <summary>Runs <c>--bench-draw</c> with <paramref name="args"/> and extra environment; answers its exit code and output.</summary>
    public static (int Code, string Output) Run(IReadOnlyDictionary<string, string> env, int timeoutSeconds, params string[] args)
    {
        var work = Directory.CreateTempSubdirectory("crumbhold-bench-draw-");
        try
        {
            using var display = Support.VirtualDisplay.Start();
            var psi = display.Program(WindowSmokeTest.BenchDll(), work.FullName, new[] { "--bench-draw" }.Concat(args));
            foreach (var (k, v) in env) psi.Environment[k] = v;
            using var p = Process.Start(psi)!;
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(timeoutSeconds * 1000))
            {
                p.Kill(entireProcessTree: true);
                Assert.Fail($"the drawing benchmark did not finish within {timeoutSeconds} s");
            }
            p.WaitForExit();
            return (p.ExitCode, stdout.Result + stderr.Result);
        }
        finally
        {
            try { work.Delete(recursive: true); } catch (IOException) { }
        }
    }
}
