using System.Text.RegularExpressions;

namespace Crumbhold.Tests.Smoke;

/// <summary>
/// The frame budget of the drawn wave and of the hub: after the warm-up a drawn frame allocates nothing and
/// goes out in a fixed number of draw calls (the world's shapes in one, the interface's shapes and texts in
/// one more; the hub's page, with its preview of the character, in one). Counts, not times: they are the same on
/// any machine, so an element that allocates or draws on a road of its own while the frame is drawn fails
/// here. A page that truly needs another draw call raises its figure below, knowingly.
/// </summary>
public class FrameBudgetWindowTests
{
    private static readonly Dictionary<string, int> DRAW_CALLS = new() { ["wave"] = 2, ["hub"] = 1 };

    /// <summary>What of the budget a drawing bench line breaks, empty when it keeps it.</summary>
    public static List<string> Breaches(string scene, string output)
    {
        var line = Regex.Match(output, @"^bench=draw .*draw_calls=(\d+) alloc_bytes_per_frame=(\d+)$", RegexOptions.Multiline);
        Assert.True(line.Success, "no drawing bench line in:\n" + output);
        var breaches = new List<string>();
        long bytes = long.Parse(line.Groups[2].Value);
        int calls = int.Parse(line.Groups[1].Value);
        if (bytes != 0) breaches.Add($"a drawn {scene} frame allocates {bytes} bytes");
        if (calls > DRAW_CALLS[scene]) breaches.Add($"a drawn {scene} frame takes {calls} draw calls, its budget is {DRAW_CALLS[scene]}");
        return breaches;
    }

    private static string DrawBench(string scene, bool breaker)
    {
        var env = new Dictionary<string, string> { ["CRUMBHOLD_BENCH_DRAW_FRAMES"] = "30" };
        if (breaker) env["CRUMBHOLD_BENCH_DRAW_EXTRA"] = "1";
        var (code, output) = Smoke.DrawBench.Run(env, 180, scene);
        Assert.True(code == 0, $"exit code {code}:\n{output}");
        return output;
    }

    [WindowTheory]
    [InlineData("wave")]
    [InlineData("hub")]
    public void A_drawn_frame_allocates_nothing_and_keeps_its_draw_calls(string scene)
    {
        var breaches = Breaches(scene, DrawBench(scene, breaker: false));
        Assert.True(breaches.Count == 0, string.Join("; ", breaches));
    }

    [WindowTheory]
    [InlineData("wave")]
    [InlineData("hub")]
    public void One_element_that_allocates_while_drawn_breaks_both_budgets(string scene)
    {
        var breaches = Breaches(scene, DrawBench(scene, breaker: true));
        Assert.Contains(breaches, b => b.Contains("allocates"));
        Assert.Contains(breaches, b => b.Contains("draw calls"));
    }
}
