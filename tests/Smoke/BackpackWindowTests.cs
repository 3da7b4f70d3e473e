using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Crumbhold.Tests.Smoke;

public class BackpackWindowTests
{
    private static bool Inside(DumpedElement outer, float x, float y) => x >= outer.X && x <= outer.X + outer.Width && y >= outer.Y && y <= outer.Y + outer.Height;

    private static string P(float v) => v.ToString("0.#", CultureInfo.InvariantCulture);

    /// <summary>The shapes of the shop row in a dump (below the grid), each with the centre of its first part.</summary>
    private static List<(DumpedElement Shape, float X, float Y)> Row(IReadOnlyList<DumpedElement> dump)
    {
        var row = new List<(DumpedElement, float, float)>();
        for (int i = 0; i < dump.Count; i++)
        {
            var e = dump[i];
            if (!e.Name.StartsWith("Shape ") || e.Y < 690) continue;
            var part = dump.Skip(i + 1).First(p => p.Name == "Part");
            row.Add((e, part.CenterX, part.CenterY));
        }
        return row.OrderBy(r => r.Item1.X).ToList();
    }

    [WindowFact]
    public void A_shape_lifted_with_one_jump_lands_on_the_cell_is_saved_at_start_and_one_dropped_off_the_grid_returns()
    {
        // the same seed meets the same row: a first launch tells where its pieces and the cells are
        using var look = ScriptedWindow.Run(ScriptedWindow.IntoRun("0.5 dump open.jsonl\n1 quit\n"), 90, "--seed", "3");
        look.AssertExited(0);
        var open = look.Dump("open.jsonl");
        var row = Row(open);
        Assert.True(row.Count >= 2, string.Join("\n", open));
        Assert.DoesNotContain(open, e => e.Name == "TxtSilver");   // the first refresh is free: no price shown
        var cell = open.Single(e => e.Name == "Cell 9");
        var (first, fx, fy) = row[0];
        var (last, lx, ly) = row[^1];

        // the last piece is dropped beside the grid and comes back to its place; the first is pressed and moved to
        // the cell in a single move (the drag begins far from the press), then tapped there for its popup
        using var run = ScriptedWindow.Run(ScriptedWindow.IntoRun(
            // each piece's way back or onto the grid runs its game time without drawing before the dump
            $"0.5 press {P(lx)} {P(ly)}\n0.7 move 600 1120\n0.9 release 600 1120\n1 advance 1\n0 dump returned.jsonl\n" +
            $"0.2 press {P(fx)} {P(fy)}\n0.4 move {P(cell.CenterX)} {P(cell.CenterY)}\n0.6 release {P(cell.CenterX)} {P(cell.CenterY)}\n0.7 advance 1\n0 dump placed.jsonl\n" +
            $"0.2 press {P(cell.CenterX)} {P(cell.CenterY)}\n0.2 release {P(cell.CenterX)} {P(cell.CenterY)}\n0.2 wait Details\n0 dump popup.jsonl\n0 wait Close\n0 tap Close\n0.2 advance 1\n0 dump closed.jsonl\n" +
            "0.2 tap Start\n1.2 quit\n"), 90, "--seed", "3");
        run.AssertExited(0);

        var returned = run.Dump("returned.jsonl");
        Assert.Contains(returned, e => e.Name == last.Name && e.Y >= 690 && Math.Abs(e.X - last.X) < 2);

        var placed = run.Dump("placed.jsonl");
        // (the starting weapon may be the same card, placed on its own cells)
        Assert.True(placed.Count(e => e.Name == first.Name && e.Y < 690 && Inside(e, cell.CenterX, cell.CenterY)) == 1, string.Join("\n", placed));
        Assert.DoesNotContain(placed, e => e.Name == first.Name && e.Y >= 690 && Math.Abs(e.X - first.X) < 2);

        Assert.Contains(run.Dump("popup.jsonl"), e => e.Text != null && e.Text.StartsWith("Lv."));
        Assert.DoesNotContain(run.Dump("closed.jsonl"), e => e.Name == "TxtLevel");

        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(run.DataDir, "prefs.json")));
        string save = doc.RootElement.GetProperty("values").GetProperty("GameSave").GetProperty("value").GetString()!;
        string number = first.Name["Shape ".Length..];
        var saved = Regex.Matches(save, @"<SaveDragItem>\s*<PlaceId>(\d+)</PlaceId>\s*<CardNumber>" + number + "</CardNumber>");
        Assert.Contains(saved, m => m.Groups[1].Value == "9");
    }

    [WindowFact]
    public void A_short_tap_on_a_shape_opens_its_popup_with_the_level_and_close_hides_it()
    {
        using var look = ScriptedWindow.Run(ScriptedWindow.IntoRun("0.5 dump open.jsonl\n1 quit\n"), 90, "--seed", "5");
        look.AssertExited(0);
        var (_, x, y) = Row(look.Dump("open.jsonl"))[0];
        using var run = ScriptedWindow.Run(ScriptedWindow.IntoRun(
            $"2 press {P(x)} {P(y)}\n2 release {P(x)} {P(y)}\n2 wait Details\n0 dump popup.jsonl\n0 wait Close\n0 tap Close\n0.2 advance 1\n0 dump closed.jsonl\n0 quit\n"), 90, "--seed", "5");
        run.AssertExited(0);
        var popup = run.Dump("popup.jsonl");
        Assert.Contains(popup, e => e.Text != null && e.Text.StartsWith("Lv."));
        Assert.DoesNotContain(run.Dump("closed.jsonl"), e => e.Text != null && e.Text.StartsWith("Lv."));
    }

    [WindowFact]
    public void The_backpack_screen_keeps_the_grid_below_the_heads_up_band_and_the_bank_health_in_its_page()
    {
        using var run = ScriptedWindow.Run(ScriptedWindow.IntoRun("0.8 dump open.jsonl\n1 tap Start\n2 dump wave.jsonl\n2.2 quit\n"), 90, "--seed", "3");
        run.AssertExited(0);
        var open = run.Dump("open.jsonl");
        float bandBottom = open.Where(e => e.Name is "Wave" or "Gold" or "LevelText" or "MaterialsValue" or "BonusGoldLabel").Max(e => e.Y + e.Height);
        float gridTop = open.Where(e => e.Name.StartsWith("Cell ")).Min(e => e.Y);
        Assert.True(gridTop >= bandBottom, $"grid from {gridTop}, heads-up band to {bandBottom}");
        var health = open.Single(e => e.Name == "HealthValue");
        var start = open.Single(e => e.Name == "Start");
        Assert.True(health.Y > start.Y, "the health group stands in the backpack page under its start button: " + health);
        // the row's pieces are drawn at a readable size when they fit
        Assert.All(Row(open), r => Assert.True(r.Shape.Width >= 80, r.Shape.ToString()));

        var wave = run.Dump("wave.jsonl");
        var back = wave.Single(e => e.Name == "HealthValue");
        Assert.InRange(back.CenterY, 1136 - 245 - 2, 1136 - 245 + 2);
    }
}
