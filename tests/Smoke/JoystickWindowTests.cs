using System.Text.Json;

namespace Crumbhold.Tests.Smoke;

public class JoystickWindowTests
{
    [WindowFact]
    public void A_press_in_the_wave_centres_the_stick_under_it_and_the_first_touch_ends_the_hint()
    {
        using var run = ScriptedWindow.Run(ScriptedWindow.IntoRun(
            "0.5 tap Start\n4 press 320 800\n4.2 move 320 790\n4.4 move 200 800\n4.6 dump drag.jsonl\n5 release 200 800\n5.3 dump after.jsonl\n5.5 quit\n"));
        run.AssertExited(0);
        var drag = run.Dump("drag.jsonl");
        var stick = drag.Single(e => e.Name == "JoystickBase");
        Assert.InRange(stick.CenterX, 318, 322);
        Assert.InRange(stick.CenterY, 798, 802);
        Assert.DoesNotContain(run.Dump("after.jsonl"), e => e.Name == "JoystickBase");
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(run.DataDir, "prefs.json")));
        Assert.Equal(0, doc.RootElement.GetProperty("values").GetProperty("FirstPlayGame_InputCanvas").GetProperty("value").GetInt32());
    }
}
