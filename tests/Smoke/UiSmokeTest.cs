using System.Diagnostics;

namespace Crumbhold.Tests.Smoke;

/// <summary>Runs the desktop program's UI demo tree (every control kind) under a virtual display and
/// checks that the screenshot shows the controls in their colours where the layout puts them.</summary>
public class UiSmokeTest
{
    // canvas units (640 x 1136 reference, measured from the top left) to window pixels of the 540 x 960 window
    private const float SCALE = 0.84375f;

    private static string DesktopDll()
    {
        var testOut = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string tfm = testOut.Name, config = testOut.Parent!.Name;
        var root = testOut;
        while (root != null && !File.Exists(Path.Combine(root.FullName, "Crumbhold.slnx"))) root = root.Parent;
        Assert.True(root != null, "repository root not found");
        var dll = Path.Combine(root!.FullName, "src", "Crumbhold.Desktop", "bin", config, tfm, "Crumbhold.Desktop.dll");
        Assert.True(File.Exists(dll), "desktop program not built: " + dll);
        return dll;
    }

    /// <summary>Whether a pixel near (x, y) in canvas units is within <paramref name="tolerance"/> of a colour.</summary>
    private static bool Near(PngImage png, float cx, float cy, int rgb, int tolerance = 40)
    {
        int x0 = (int)(cx * SCALE), y0 = (int)(cy * SCALE);
        for (int y = y0 - 3; y <= y0 + 3; y++)
            for (int x = x0 - 3; x <= x0 + 3; x++)
            {
                if (x < 0 || y < 0 || x >= png.Width || y >= png.Height) continue;
                int p = png.RgbAt(x, y);
                int dr = Math.Abs(((p >> 16) & 255) - ((rgb >> 16) & 255)), dg = Math.Abs(((p >> 8) & 255) - ((rgb >> 8) & 255)), db = Math.Abs((p & 255) - (rgb & 255));
                if (dr <= tolerance && dg <= tolerance && db <= tolerance) return true;
            }
        return false;
    }

    [WindowFact]
    public void The_ui_demo_draws_every_control_kind()
    {
        using var display = Support.VirtualDisplay.Start();
        var work = Directory.CreateTempSubdirectory("crumbhold-ui-smoke-");
        try
        {
            var shot = Path.Combine(work.FullName, "ui.png");
            var dataDir = Path.Combine(work.FullName, "data");
            var psi = display.Program(DesktopDll(), work.FullName, new[] { "--ui-demo", "--screenshot", shot, "--frames", "75" });
            psi.Environment["CRUMBHOLD_DATA_DIR"] = dataDir;
            using var p = Process.Start(psi)!;
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(90_000)) { p.Kill(entireProcessTree: true); Assert.Fail("the desktop program did not finish within 90 s"); }
            string output = stdout.Result + stderr.Result;
            Assert.True(p.ExitCode == 0, $"exit code {p.ExitCode}:\n{output}");
            var log = File.ReadAllText(Path.Combine(dataDir, "crumbhold.log"));
            Assert.Contains("ui demo: ", log);
            Assert.DoesNotContain("[ERROR]", log);

            var png = PngImage.Decode(File.ReadAllBytes(shot));
            Assert.Equal((540, 960), (png.Width, png.Height));
            // buttons in a horizontal group: blue, green and the disabled (dimmed) red
            Assert.True(Near(png, 40, 132, 0x3A7BE0), "play button");
            Assert.True(Near(png, 150, 118, 0x38A860), "shop button");
            Assert.True(Near(png, 260, 150, 0x9C3636, 60), "disabled quit button");
            // the toggle that is on shows its green mark
            Assert.True(Near(png, 44, 205, 0x4DB34D, 50), "toggle mark");
            // the slider's fill up to its value, the open drop-down's selected row
            Assert.True(Near(png, 60, 338, 0x4DBF66, 50), "slider fill");
            Assert.True(Near(png, 200, 500, 0x4073D9, 40), "selected drop-down row");
            // the title's rich-text colour and the scroll area's rows
            Assert.True(Near(png, 245, 50, 0xFFB800, 60), "gold title text");
            Assert.True(Near(png, 400, 110, 0x323A55, 20), "scroll row");
        }
        finally
        {
            try { work.Delete(recursive: true); } catch (IOException) { }
        }
    }
}
