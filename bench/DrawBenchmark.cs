using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Crumbhold.Desktop;
using Crumbhold.Desktop.Drawing;
using Crumbhold.Engine;
using Raylib_cs;

namespace Crumbhold.Bench;

/// <summary>
/// The drawing benchmark (<c>Crumbhold.Bench --bench-draw [wave|hub] [--screenshot FILE]</c>, in a window of
/// the desktop program's own host and layers): draws the combat bench's battlefield (1,000
/// chasing monsters, their shots and the player's), difficulty 0's busiest wave at game speed 3
/// through the run's own scene, with the heads-up display (its level-ups held back: the pick page would
/// pause the battlefield over the measured frames), or the hub a new player meets (the tab bar and the
/// character's preview), as fast as it can after a warm-up; in turns
/// of ten frames with that, it draws as many plain raylib textured quads as the last frame drew (the world's
/// sprites, the interface's quads and its glyphs), at their places and sizes, in the same window. Only the drawing is timed and its allocations counted: the simulation's step between
/// frames is what the headless benchmarks measure. Prints one line and answers the exit code.
/// CRUMBHOLD_BENCH_DRAW_EXTRA=1 adds one element that allocates while it is drawn and draws from a texture
/// of its own: the frame the budget guards must catch.
/// </summary>
internal static class DrawBenchmark
{
    private const float FIELD_STEP = 0.02f;
    private const int DRAW_WARMUP = 120;
    /// <summary>Frames drawn and timed (CRUMBHOLD_BENCH_DRAW_FRAMES changes it, as the window test does for a quick run).</summary>
    private static readonly int FRAMES = int.TryParse(Environment.GetEnvironmentVariable("CRUMBHOLD_BENCH_DRAW_FRAMES"), out int f) && f > 0 ? f : 300;
    private const int MAX_RECORDED = 100_000;
    private const int BLOCK = 10;

    public const string OPTION = "--bench-draw";
    public const string USAGE = "usage: Crumbhold.Bench --bench-draw [wave|hub] [--screenshot FILE]";

    /// <summary>Opens the window and runs the benchmark named by the arguments after <see cref="OPTION"/>.</summary>
    public static int Start(string[] args)
    {
        string scene = "combat";
        string? shot = null;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] is "wave" or "hub" && i == 0) scene = args[i];
            else if (args[i] == "--screenshot" && i + 1 < args.Length && shot == null) shot = Path.GetFullPath(args[++i]);
            else { Console.Error.WriteLine("unknown argument: " + args[i] + "; " + USAGE); return 2; }
        }
        // nothing the benchmark's start or hub writes is kept
        Prefs.UseMemory();
        ShapeAtlas.Prepare();
        var options = DesktopOptions.Parse(Array.Empty<string>(), out _)!;
        using var host = new WindowHost(options) { Unpaced = true };
        try { host.Open(); }
        catch (InvalidOperationException e)
        {
            Console.WriteLine("bench=draw error=" + e.Message);
            return 1;
        }
        // silent: the game's sound is not measured
        return Run(host, scene, shot);
    }

    private static int Run(WindowHost host, string scene, string? shot)
    {
        try
        {
            // the layers first: the interface's layer gives the layout its font's measures
            StartupScene.AddLayers(host);
            var step = scene switch { "wave" => EnterWave(), "hub" => EnterHub(host), _ => EnterField() };
            if (Environment.GetEnvironmentVariable("CRUMBHOLD_BENCH_DRAW_EXTRA") == "1") BudgetBreaker.Add();
            Console.WriteLine(Measure(host, step, scene, shot));
            return 0;
        }
        catch (Exception e)
        {
            Log.Error("drawing benchmark failed: " + e);
            Console.WriteLine("bench=draw error=" + e.GetType().Name + ": " + e.Message);
            return 1;
        }
    }

    private static Action EnterField()
    {
        GameLoop.Reset();
        // the combat bench's own field, size and warm-up (COMBAT_BENCH_ENEMIES, COMBAT_BENCH_WARMUP)
        var bench = new CombatBenchmark();
        bench.Build();
        RunHud.Create();
        for (int i = 0; i < bench.WarmUpFrames; i++) GameLoop.Step(FIELD_STEP);
        return () => GameLoop.Step(FIELD_STEP);
    }

    private static Action EnterWave()
    {
        // the wave bench's own set-up: the character gains no experience, so no level-up opens the pick page
        new WaveBenchmark().EnterBusyWave(null);
        // the program adds the display when the run scene loads; the wave bench loads it on its own
        RunHud.Create();
        return WaveBenchmark.Frame;
    }

    /// <summary>The program's own start for a new player who agreed to the terms, until the hub shows its start button.</summary>
    private static Action EnterHub(WindowHost host)
    {
        GameLoop.Reset();
        Prefs.SetInt(PrivacyScene.PRIVARY_KEY, 1);
        ShellScenes.Start();
        void Step() => GameLoop.Step(1f / 60f);
        int guard = 0;
        while (UiInspector.FindTapTarget("MenuStart") == null)
        {
            host.UpdateView();
            Step();
            if (++guard > 1200) throw new InvalidOperationException("the hub did not show its start button");
        }
        return Step;
    }

    private static string Measure(WindowHost host, Action step, string scene, string? shot)
    {
        int frame = 0;
        for (int i = 0; i < DRAW_WARMUP; i++) { Step(host, step); host.DrawFrame(++frame / 60.0); }
        SpriteBatch.ReserveRecording(MAX_RECORDED);
        var quads = new Placement[MAX_RECORDED];
        int quadCount = 0;
        var raw = RawTexture();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        // the two kinds of frame take turns in blocks, so a change in the machine's load falls on both alike
        var sampler = Environment.GetEnvironmentVariable("DRAW_BENCH_ALLOCS") != null ? new AllocationSampler() : null;
        if (sampler != null) sampler.On = true;
        long sprites = 0, allQuads = 0, calls = 0, bytes = 0, ticks = 0, rawTicks = 0;
        double uiMs = 0;
        int frames = 0, rawFrames = 0;
        while (frames < FRAMES)
        {
            for (int i = 0; i < BLOCK && frames < FRAMES; i++, frames++)
            {
                Step(host, step);
                SpriteBatch.ResetCounts();
                SpriteBatch.Recording = i == BLOCK - 1 || frames == FRAMES - 1;
                long before = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                host.DrawFrame(++frame / 60.0);
                ticks += Stopwatch.GetTimestamp() - t0;
                uiMs += Desktop.Ui.UiRenderer.LastDrawMs;
                bytes += GC.GetAllocatedBytesForCurrentThread() - before;
                sprites += SpriteBatch.Sprites;
                allQuads += SpriteBatch.Quads;
                calls += SpriteBatch.DrawCalls;
                if (SpriteBatch.Recording) { SpriteBatch.Recorded.CopyTo(quads); quadCount = SpriteBatch.RecordedCount; }
            }
            SpriteBatch.Recording = false;
            if (quadCount == 0) throw new InvalidOperationException("the " + scene + " drew no sprites");
            // as many plain quads as the block's last frame drew (the world's and the interface's, glyphs too), at their places and sizes
            for (int i = 0; i < BLOCK; i++, rawFrames++)
            {
                long t0 = Stopwatch.GetTimestamp();
                RawFrame(raw, quads, quadCount);
                rawTicks += Stopwatch.GetTimestamp() - t0;
            }
        }
        Raylib.UnloadTexture(raw);
        if (Environment.GetEnvironmentVariable("DRAW_BENCH_UI") != null) Console.WriteLine($"interface drawing {uiMs / frames:F3} ms a frame");
        if (sampler != null) { sampler.On = false; sampler.Print("draw"); sampler.Dispose(); }
        double frameMs = ticks * 1000.0 / Stopwatch.Frequency / frames;
        double rawMs = rawTicks * 1000.0 / Stopwatch.Frequency / rawFrames;
        // with --screenshot, one more frame is kept as a picture
        if (shot != null) { Step(host, step); host.DrawFrame(++frame / 60.0, shot); }
        return string.Create(CultureInfo.InvariantCulture,
            $"bench=draw frame_ms_mean={frameMs:F3} raw_quads_ms_mean={rawMs:F3} ratio={frameMs / rawMs:F3} sprites={sprites / frames} quads={allQuads / frames} draw_calls={calls / frames} alloc_bytes_per_frame={bytes / frames}");
    }

    private static void Step(WindowHost host, Action step)
    {
        host.UpdateView();
        step();
    }

    /// <summary>A white circle of a distance cell's size: the plain quads' texture.</summary>
    private static Texture2D RawTexture()
    {
        var image = ShapeAtlas.CoverageImage(SpriteShape.Circle, ShapeAtlas.CELL);
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        return texture;
    }

    /// <summary>A frame of plain raylib textured quads (its own shader and batch) at the given placements.</summary>
    private static void RawFrame(Texture2D texture, Placement[] quads, int count)
    {
        var source = new Rectangle(0, 0, texture.Width, texture.Height);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        for (int i = 0; i < count; i++)
        {
            ref readonly var p = ref quads[i];
            float w = p.Width, h = p.Height;
            var c = p.Center;
            float degrees = MathF.Atan2(p.U.Y, p.U.X) * 180f / MathF.PI;
            Raylib.DrawTexturePro(texture, source, new Rectangle(c.X, c.Y, w, h), new Vector2(w * 0.5f, h * 0.5f), degrees, Raylib_cs.Color.White);
        }
        Raylib.EndDrawing();
    }
}

/// <summary>
/// An element that breaks the frame budget on purpose: it lays itself out again every frame, allocating a
/// label while the frame is drawn, and draws from a repeating texture of its own.
/// </summary>
internal sealed class BudgetBreaker : Graphic
{
    private int m_Frame;

    public static void Add()
    {
        var canvas = Engine.Ui.Canvas("BudgetBreakerCanvas", 500);
        var go = new GameObject("BudgetBreaker", canvas.RectTransform);
        go.AddComponent<RectTransform>().Place(0, 0, 40, 40);
        go.AddComponent<BudgetBreaker>();
    }

    protected override bool IsStale => true;

    protected override void OnPopulateMesh(UiMesh mesh)
    {
        Label = "frame " + (++m_Frame).ToString(CultureInfo.InvariantCulture);
        mesh.AddQuad(UiSprites.RawKeyOf(SpriteShape.Circle), RectTransform.Rect, new UiRect(0, 0, 2, 2), Engine.Color.White);
    }

    public string Label { get; private set; } = "";
}
