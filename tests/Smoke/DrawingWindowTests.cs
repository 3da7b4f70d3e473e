using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Crumbhold.Tests.Smoke;

/// <summary>
/// The window's drawing under a virtual display: the drawing benchmark's line and allocations, the
/// heads-up display above a crowded battlefield, smooth corners on a large rounded panel and clean large fills.
/// </summary>
public class DrawingWindowTests
{
    /// <summary>Runs the desktop program with <paramref name="args"/> and extra environment; answers its output and exit code.</summary>
    private static (int code, string output) RunProgram(string folder, IReadOnlyDictionary<string, string> env, params string[] args)
    {
        using var display = Support.VirtualDisplay.Start();
        var psi = display.Program(WindowSmokeTest.DesktopDll(), folder, args);
        psi.Environment["CRUMBHOLD_DATA_DIR"] = Path.Combine(folder, "data-" + Guid.NewGuid().ToString("N"));
        foreach (var kv in env) psi.Environment[kv.Key] = kv.Value;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("the desktop program did not finish within 120 s");
        }
        p.WaitForExit();
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    private static readonly Dictionary<string, string> NO_ENV = new();

    /// <summary>Runs the program into a run (through the consent and the menu page) and saves the backpack screen there.</summary>
    private static (int code, string output) RunShotInRun(string folder, string shot)
    {
        string script = Path.Combine(folder, "into-run-" + Guid.NewGuid().ToString("N") + ".txt");
        File.WriteAllText(script, ScriptedWindow.IntoRun("2 shot " + shot + "\n2.5 quit\n"));
        return RunProgram(folder, NO_ENV, "--input", script);
    }

    // the heads-up display's "Gold" label: its yellow letters, counted where the label stands
    private static int GoldLabelPixels(PngImage png)
    {
        int n = 0;
        for (int y = 95; y < 125; y++)
            for (int x = 10; x < 62; x++)
            {
                int c = png.RgbAt(x, y);
                int r = c >> 16 & 255, g = c >> 8 & 255, b = c & 255;
                if (r > 200 && g > 170 && b < 140) n++;
            }
        return n;
    }

    [WindowFact]
    public void The_drawing_benchmark_prints_its_line_allocates_nothing_and_keeps_the_display_on_top()
    {
        var work = Directory.CreateTempSubdirectory("crumbhold-draw-");
        try
        {
            // a small battlefield and few frames: the figures are not judged here, only their line
            var env = new Dictionary<string, string> { ["CRUMBHOLD_BENCH_DRAW_FRAMES"] = "5", ["COMBAT_BENCH_ENEMIES"] = "300", ["COMBAT_BENCH_WARMUP"] = "300" };
            string benchShot = Path.Combine(work.FullName, "bench.png");
            var (code, output) = DrawBench.Run(env, 120, "--screenshot", benchShot);
            Assert.True(code == 0, $"exit code {code}:\n{output}");
            var line = Regex.Match(output, @"^bench=draw frame_ms_mean=(\d+\.\d+) raw_quads_ms_mean=(\d+\.\d+) ratio=(\d+\.\d+) sprites=(\d+) quads=\d+ draw_calls=(\d+) alloc_bytes_per_frame=(\d+)$", RegexOptions.Multiline);
            Assert.True(line.Success, "no benchmark line in:\n" + output);
            Assert.True(int.Parse(line.Groups[4].Value) > 1000, "too few sprites drawn: " + line.Value);
            Assert.True(int.Parse(line.Groups[5].Value) >= 1, line.Value);
            Assert.Equal("0", line.Groups[6].Value);

            // the same label over the crowd as over the plain backpack screen: nothing of the world covers it
            string plainShot = Path.Combine(work.FullName, "plain.png");
            var (plainCode, plainOutput) = RunShotInRun(work.FullName, plainShot);
            Assert.True(plainCode == 0, $"exit code {plainCode}:\n{plainOutput}");
            int plain = GoldLabelPixels(PngImage.Decode(File.ReadAllBytes(plainShot)));
            int crowded = GoldLabelPixels(PngImage.Decode(File.ReadAllBytes(benchShot)));
            Assert.True(plain > 50, $"the label was not found on the backpack screen ({plain} pixels)");
            Assert.True(crowded >= plain * 0.9, $"the world covers the heads-up display: {crowded} of {plain} label pixels show");
        }
        finally
        {
            try { work.Delete(recursive: true); } catch (IOException) { }
        }
    }

    [WindowFact]
    public void A_large_rounded_panel_has_a_smooth_round_corner()
    {
        var work = Directory.CreateTempSubdirectory("crumbhold-corner-");
        try
        {
            // two shots a moment apart: the panel lets the arena show through, and a unit or a shot passing
            // behind the corner in one of them is not the corner's fault; a jagged corner is in both
            string first = Path.Combine(work.FullName, "first.png"), second = Path.Combine(work.FullName, "second.png");
            string script = Path.Combine(work.FullName, "into-run.txt");
            File.WriteAllText(script, ScriptedWindow.IntoRun("2 shot " + first + "\n2.6 shot " + second + "\n3 quit\n"));
            // a fixed seed fixes the shop row: a random one may be wide enough to lay a piece over the corner
            var (code, output) = RunProgram(work.FullName, NO_ENV, "--input", script, "--seed", "1");
            Assert.True(code == 0, $"exit code {code}:\n{output}");
            string? a = CornerFault(PngImage.Decode(File.ReadAllBytes(first)));
            string? b = a == null ? null : CornerFault(PngImage.Decode(File.ReadAllBytes(second)));
            Assert.True(a == null || b == null, a + "; a moment later: " + b);
        }
        finally
        {
            try { work.Delete(recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>What is wrong with the backpack shop panel's upper-left corner in a shot; null when it is a smooth large arc.</summary>
    private static string? CornerFault(PngImage png)
    {
        // the backpack's shop panel: a dark rounded box on the ground under the grid; find its left edge on a row of it
        int midY = 824;
        int ground = png.RgbAt(5, midY) >> 8 & 255;
        int left = 0;
        while (left < png.Width / 2 && Math.Abs((png.RgbAt(left, midY) >> 8 & 255) - ground) < 20) left++;
        if (!(left > 10 && left < png.Width / 3)) return "panel edge not found: " + left;
        int panel = png.RgbAt(left + 20, midY) >> 8 & 255;
        // walk up inside the panel to its top; all three channels are compared, because a button's
        // blended edge can match the ground's green alone
        int groundRgb = png.RgbAt(5, midY);
        bool IsGround(int rgb)
        {
            for (int shift = 0; shift <= 16; shift += 8)
                if (Math.Abs((rgb >> shift & 255) - (groundRgb >> shift & 255)) > 20) return false;
            return true;
        }
        int top = midY;
        while (top > 0 && !IsGround(png.RgbAt(left + 120, top))) top--;
        float radius = 0;
        // rows of the corner: how far in the edge stands, to a fraction of a pixel from the blended colours
        var edge = new List<float>();
        // a strip of the panel's left 100 px: wide enough for the corner, clear of the pieces of the seeded shop row
        const int STRIP = 100;
        for (int y = top + 1; y < top + 120; y++)
        {
            float covered = 0;
            for (int x = left - 3; x < left + STRIP; x++)
            {
                float t = ((png.RgbAt(x, y) >> 8 & 255) - ground) / (float)(panel - ground);
                covered += Math.Clamp(t, 0f, 1f);
            }
            float inset = STRIP - covered; // the three columns left of the edge are ground
            if (inset < 0.5f) { radius = y - top; break; }
            edge.Add(inset);
        }
        if (radius <= 40) return $"the corner is not a large round one (radius {radius})";
        // a circle's edge bends smoothly: the step from row to row changes little where the arc is steep
        int checkedRows = 0;
        for (int i = 1; i + 1 < edge.Count; i++)
        {
            float slopeIn = edge[i - 1] - edge[i], slopeOut = edge[i] - edge[i + 1];
            if (slopeIn > 1.2f || slopeOut > 1.2f) continue; // the flat top of the arc, where one row spans many pixels
            if (MathF.Abs(slopeIn - slopeOut) >= 0.6f) return $"the corner's edge jumps at row {i}: {edge[i - 1]:F2}, {edge[i]:F2}, {edge[i + 1]:F2}";
            checkedRows++;
        }
        return checkedRows > 20 ? null : "too few rows of the arc measured: " + checkedRows;
    }

    [WindowFact]
    public void A_large_outlined_shape_has_a_clean_fill_without_specks_of_its_outline()
    {
        using var run = ScriptedWindow.RunPastConsent("0 wait MenuStart\n0 wait MonsterPreview\n0 shot hub.png\n0 quit\n");
        run.AssertExited(0);
        var png = PngImage.Decode(File.ReadAllBytes(run.Shot("hub.png")));
        // the hub's monster: a star filled deep red with a white outline
        static bool Red(int rgb) => (rgb >> 16 & 255) > 140 && (rgb >> 8 & 255) < 70 && (rgb & 255) < 70;
        int reds = 0, specks = 0;
        for (int y = 2; y < png.Height - 2; y++)
            for (int x = 2; x < png.Width - 2; x++)
            {
                int c = png.RgbAt(x, y);
                if (Red(c)) reds++;
                // another colour with the fill on both sides is a speck inside the fill, not the outline or an eye
                else if (Red(png.RgbAt(x - 2, y)) && Red(png.RgbAt(x + 2, y))) specks++;
            }
        Assert.True(reds > 2000, "no large red fill found: " + reds);
        Assert.True(specks * 100 < reds, $"{specks} specks in {reds} fill pixels");
    }
}
