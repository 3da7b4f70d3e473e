using System.Text.Json;
using System.Text.RegularExpressions;

namespace Crumbhold.Tests.Smoke;

public class BackpackWindowTests
{
    private static bool Inside(DumpedElement outer, float x, float y) => x >= outer.X && x <= outer.X + outer.Width && y >= outer.Y && y <= outer.Y + outer.Height;

    [WindowFact]
    public void A_shape_dragged_onto_the_grid_is_placed_and_saved_at_start_and_one_dropped_off_the_grid_returns()
    {
        using var run = ScriptedWindow.Run(ScriptedWindow.IntoRun(
            "2 dump open.jsonl\n" +
            "2.2 press 295 680\n2.4 move 310 600\n2.6 move 290 400\n2.8 move 275 260\n3 release 275 260\n3.6 dump placed.jsonl\n" +
            "3.8 press 245 680\n4 move 400 800\n4.2 move 600 1100\n4.4 release 600 1100\n5 dump returned.jsonl\n" +
            "5.2 tap Start\n6.2 quit\n"), 90, "--seed", "5");
        run.AssertExited(0);
        var open = run.Dump("open.jsonl");
        Assert.Contains(open, e => e.Name == "Cell 8");
        var row = open.Where(e => e.Name.StartsWith("Shape ") && e.Y > 600).ToList();
        Assert.True(row.Count >= 2, string.Join("\n", open));
        Assert.DoesNotContain(open, e => e.Name == "TxtSilver");   // the first refresh is free: no price shown
        var dragged = row.Single(e => Inside(e, 295, 680));

        var placed = run.Dump("placed.jsonl");
        var onGrid = placed.Where(e => e.Name == dragged.Name && e.Y < 590).ToList();
        Assert.True(onGrid.Count == 1, string.Join("\n", placed));
        var shape = onGrid[0];
        var cells = placed.Where(e => e.Name.StartsWith("Cell ") && Inside(shape, e.CenterX, e.CenterY)).ToList();
        Assert.NotEmpty(cells);

        var returned = run.Dump("returned.jsonl");
        Assert.True(returned.Count(e => e.Name.StartsWith("Shape ") && e.Y > 600) >= row.Count - 1, string.Join("\n", returned));

        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(run.DataDir, "prefs.json")));
        string save = doc.RootElement.GetProperty("values").GetProperty("GameSave").GetProperty("value").GetString()!;
        string number = dragged.Name["Shape ".Length..];
        var m = Regex.Match(save, @"<SaveDragItem>\s*<PlaceId>(\d+)</PlaceId>\s*<CardNumber>" + number + "</CardNumber>");
        Assert.True(m.Success, save);
        Assert.Contains(cells, c => c.Name == "Cell " + m.Groups[1].Value);
    }

    [WindowFact]
    public void A_short_tap_on_a_shape_opens_its_popup_with_the_level_and_close_hides_it()
    {
        using var run = ScriptedWindow.Run(ScriptedWindow.IntoRun(
            "2 press 295 680\n2.05 release 295 680\n2.6 dump popup.jsonl\n3 tap Close\n3.6 dump closed.jsonl\n4 quit\n"), 90, "--seed", "5");
        run.AssertExited(0);
        var popup = run.Dump("popup.jsonl");
        Assert.Contains(popup, e => e.Text != null && e.Text.StartsWith("Lv."));
        Assert.DoesNotContain(run.Dump("closed.jsonl"), e => e.Text != null && e.Text.StartsWith("Lv."));
    }
}
