/*
 * Plays a scripted press, drag and release in a wave, and checks from one dump during the drag and
 * one after it that the stick stays where the finger landed and then goes.
 */
using System.Text.Json;

namespace Crumbhold.Tests.Smoke;

public class JoystickWindowTests
{
    [WindowFact]
    public void A_press_in_the_wave_centres_the_stick_under_it_and_the_first_touch_ends_the_hint()
    {
        using var run = ScriptedWindow.RunPastConsent(ScriptedWindow.FromHubIntoRun(
            // the first seconds of the wave (its banner) run without drawing
            "0 wait Start\n0 tap Start\n0 wait Wave 1 30\n0.5 advance 3\n0.2 press 320 800\n0.4 move 320 790\n0.6 move 200 800\n0.8 dump drag.jsonl\n1.2 release 200 800\n1.5 dump after.jsonl\n1.5 quit\n"));
        run.AssertExited(0);
        var drag = run.Dump("drag.jsonl");
        var stick = drag.Single(e => e.Name == "JoystickBase");
        // The finger is at x 200 when this dump is taken, 120 away from the press at 320, so a
        // base still near 320 has not followed the drag.
        Assert.InRange(stick.CenterX, 318, 322);
        Assert.InRange(stick.CenterY, 798, 802);
        Assert.DoesNotContain(run.Dump("after.jsonl"), e => e.Name == "JoystickBase");
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(run.DataDir, "prefs.json")));
        Assert.Equal(0, doc.RootElement.GetProperty("values").GetProperty("FirstPlayGame_InputCanvas").GetProperty("value").GetInt32());
    }
}
