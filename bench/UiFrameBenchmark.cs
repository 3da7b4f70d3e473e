using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Crumbhold.Engine;

namespace Crumbhold.Bench;

/// <summary>
/// The UI layer on a phone-sized screen: a grid of <see cref="Cells"/> cells (a rounded image, a
/// radial cooldown fill that changes every frame, a rich text with an icon), a scroll area of
/// <see cref="Rows"/> text rows and one of each control. Every frame moves the pointer, steps the
/// loop (events, layout) and builds the draw list; every tenth frame a cell is switched off or on,
/// so the grid lays itself out again. The warm-up plays the measured frames once: a cell switched back on
/// grows its fill's quad lists to their peak only once it has shown every fill amount, and that first growth
/// is not a frame's garbage. Reports the mean frame time and bytes allocated per frame.
/// </summary>
public sealed class UiFrameBenchmark : IBenchmark
{
    public int Cells { get; init; } = 120;
    public int Rows { get; init; } = 60;
    public int WarmUpFrames { get; set; } = 2000;
    public int Frames { get; set; } = 2000;

    public string Name => "ui";

    public void Shorten(int frames) { WarmUpFrames = frames; Frames = frames; }

    public string Run()
    {
        GameLoop.Reset();
        Screen.Width = 540; Screen.Height = 960;
        var canvas = Ui.Canvas();
        var root = canvas.RectTransform;
        var grid = Ui.Image(root, "Grid", Color.Black, SpriteShape.RoundedBox);
        grid.RectTransform.Place(0, -200, 620, 700);
        var gl = grid.GameObject.AddComponent<GridLayoutGroup>();
        gl.CellSize = new Vector2(90, 90); gl.Spacing = new Vector2(8, 8);
        gl.Constraint = GridConstraint.FixedColumnCount; gl.ConstraintCount = 6;
        var fills = new List<Image>();
        for (int i = 0; i < Cells; i++)
        {
            var cell = Ui.Image(grid.RectTransform, "Cell" + i, Color.White, SpriteShape.RoundedBox);
            var fill = Ui.Image(cell.RectTransform, "Fill", new Color(0, 0, 0, 0.5f));
            fill.RectTransform.Stretch();
            fill.Type = ImageType.Filled; fill.FillMethod = FillMethod.Radial360;
            fills.Add(fill);
            Ui.Text(cell.RectTransform, "Label", $"<color=#FFB800>LV.{i % 5 + 1}</color> [{i % 16}]", 18);
        }
        var list = Ui.ScrollView(root, "List", new Vector2(300, 300));
        list.RectTransform.AnchoredPosition = new Vector2(0, 350);
        for (int i = 0; i < Rows; i++) Ui.Text(list.Content!, "Row" + i, "Row " + i, 22).RectTransform.SizeDelta = new Vector2(0, 30);
        Ui.Button(root, "Button", "Go").RectTransform.AnchoredPosition = new Vector2(-200, 500);
        Ui.Toggle(root, "Toggle", "On", true).RectTransform.AnchoredPosition = new Vector2(0, 500);
        Ui.Slider(root, "Slider").RectTransform.AnchoredPosition = new Vector2(0, 450);
        Ui.Dropdown(root, "Drop", new[] { "a", "b", "c" }).RectTransform.AnchoredPosition = new Vector2(0, 400);
        int elements = Count(root);

        for (int i = 0; i < WarmUpFrames; i++) Frame(i, fills, grid.RectTransform);
        GC.Collect(); GC.WaitForPendingFinalizers(); GC.Collect();
        var sampler = Environment.GetEnvironmentVariable("UI_BENCH_ALLOCS") != null ? new AllocationSampler() : null;
        if (sampler != null) sampler.On = true;
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < Frames; i++) Frame(i, fills, grid.RectTransform);
        sw.Stop();
        if (sampler != null) { sampler.On = false; sampler.Print("ui"); sampler.Dispose(); }
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        int commands = UiSystem.DrawList.Commands.Count;
        GameLoop.Reset();
        return string.Format(CultureInfo.InvariantCulture,
            "bench=ui elements={0} commands={1} frames={2} mean_ms={3:F3} bytes_per_frame={4:F0}",
            elements, commands, Frames, sw.Elapsed.TotalMilliseconds / Frames, (double)bytes / Frames);
    }

    private static void Frame(int i, List<Image> fills, RectTransform grid)
    {
        for (int k = 0; k < fills.Count; k++) fills[k].FillAmount = (i * 0.01f + k * 0.013f) % 1f;
        if (i % 10 == 0) { var c = grid.GetChild(i / 10 % grid.ChildCount).GameObject; c.SetActive(!c.ActiveSelf); }
        Input.Feed(new Vector2(100 + i % 200, 300), false, 0, Vector2.Zero, false);
        GameLoop.Step(1f / 60f);
        UiSystem.BuildDrawList();
    }

    private static int Count(Transform t) { int n = 1; for (int i = 0; i < t.ChildCount; i++) n += Count(t.GetChild(i)); return n; }
}
