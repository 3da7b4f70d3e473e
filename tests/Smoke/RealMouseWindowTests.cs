using System.Diagnostics;
using Crumbhold.Engine;

namespace Crumbhold.Tests.Smoke;

/// <summary>
/// The display's own mouse, driven by xdotool: a click whose press and release the X server sends back to back,
/// so both fall between two frames, lands on the consent's "Agree" as a tap does.
/// </summary>
public sealed class RealMouseWindowTests
{
    // the consent's "Agree" in the reference area (640 x 1136), in the window the program opens (540 x 960)
    private const int AGREE_X = 320 * 540 / 640, AGREE_Y = 544 * 960 / 1136;

    private static string Xdotool()
    {
        var tool = WindowSmokeTest.FindOnPath("xdotool");
        Assert.True(tool != null, "xdotool is required for this window test (apt-get install xdotool)");
        return tool!;
    }

    private static string Run(string tool, string display, params string[] args)
    {
        var psi = new ProcessStartInfo(tool) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return output.Trim();
    }

    private static bool Agreed(string dataDir)
        => FilePrefsStore.TryRead(Path.Combine(dataDir, "prefs.json"), out var values, out _)
            && values.TryGetValue("Privary", out var v) && v.Int == 1;

    [WindowFact]
    public void A_click_of_the_real_mouse_shorter_than_a_frame_lands_on_the_consent()
    {
        string tool = Xdotool();
        using var run = ScriptedWindow.LaunchWithDevices();
        run.WaitForLog("input: mouse presses and releases are read from the X server's raw button events");
        string window = Run(tool, run.DisplayName, "search", "--sync", "--name", "Crumbhold").Split('\n')[0];
        // a click can come before the panel takes presses: each one is given a second to be stored
        int clicks = 0;
        var clock = Stopwatch.StartNew();
        while (!Agreed(run.DataDir) && clicks < 10)
        {
            Run(tool, run.DisplayName, "mousemove", "--window", window, AGREE_X.ToString(), AGREE_Y.ToString(), "click", "1");
            clicks++;
            SpinWait.SpinUntil(() => Agreed(run.DataDir), TimeSpan.FromSeconds(1));
        }
        Assert.True(Agreed(run.DataDir), $"{clicks} clicks on Agree did not land in {clock.Elapsed.TotalSeconds:0.0} s:\n{run.Log()}");
        run.Signal(15);
        run.WaitForExit(60);
    }
}
