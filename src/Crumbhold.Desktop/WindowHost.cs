using System.Numerics;
using System.Diagnostics;
using Crumbhold.Desktop.InputSources;
using Crumbhold.Desktop.Text;
using Crumbhold.Engine;
using Raylib_cs;

namespace Crumbhold.Desktop;

/// <summary>
/// Opens the window and runs the frame loop: feeds input and the screen size to the engine, steps
/// it once per drawn frame, then draws the layers inside a letterboxed area that keeps the game's
/// aspect. With a screenshot path it draws a set number of frames on a fixed step, saves the window
/// as PNG and quits. Input comes from a source, the devices or a script, through one mapping.
/// </summary>
public sealed class WindowHost : IDisposable
{
    private readonly DesktopOptions m_Options;
    private readonly IInputSource m_Input;
    private readonly InputScriptPlayer? m_Script;
    private readonly List<IDrawLayer> m_Layers = new();
    private bool m_Open;
    private int m_Fps;

    /// <summary>The text renderer: its glyphs read by <see cref="PrepareText"/> (waited for here) or by <see cref="Open"/>.</summary>
    public TextRenderer Text
    {
        get
        {
            if (m_Text == null) PrepareText();
            return m_Text ??= m_TextReading!.Result;
        }
    }

    private TextRenderer? m_Text;
    private Task<TextRenderer>? m_TextReading;

    /// <summary>
    /// Starts reading the installed fonts and packing their first glyphs on a worker (no window needed), so
    /// texts measure with them before the window opens; <see cref="Open"/> makes the atlas' texture.
    /// </summary>
    public void PrepareText()
    {
        if (m_TextReading != null) return;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        m_TextReading = Task.Run(() => new TextRenderer(FontFiles.FindAll(), upload: false));
    }

    public HostView View { get; private set; }
    public float Aspect { get; } = (float)DesktopOptions.DEFAULT_WIDTH / DesktopOptions.DEFAULT_HEIGHT;

    /// <summary>Draws as fast as it can, without waiting for the frame rate (the drawing benchmark).</summary>
    public bool Unpaced { get; init; }

    /// <summary>Asked once a frame; true ends the loop as a window close would (a stop signal).</summary>
    public Func<bool>? ShouldStop { get; init; }

    /// <summary>Reads the devices unless <paramref name="input"/> is given; a <paramref name="script"/> plays into it each frame.</summary>
    public WindowHost(DesktopOptions options, IInputSource? input = null, InputScriptPlayer? script = null)
    {
        m_Options = options;
        m_Input = input ?? new RaylibInputSource();
        m_Script = script;
    }

    private bool m_DisplayChecked;

    /// <summary>Throws when there is no display to open the window on (raylib would crash the process there instead).</summary>
    public void CheckDisplay()
    {
        string? problem = DisplayCheck.Problem();
        if (problem != null) throw new InvalidOperationException("no display to open the window on (" + problem + "; on a headless machine use xvfb-run)");
        m_DisplayChecked = true;
    }

    /// <summary>Opens the window and loads the font; call before adding layers that draw text.</summary>
    public void Open()
    {
        if (!m_DisplayChecked) CheckDisplay();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(DesktopOptions.DEFAULT_WIDTH, DesktopOptions.DEFAULT_HEIGHT, "Crumbhold");
        DisplayCheck.Release();
        if (!Raylib.IsWindowReady())
            throw new InvalidOperationException("the window could not be opened (is there a display? under a headless machine use xvfb-run)");
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is the game's back key
        Raylib.SetWindowMinSize(180, 320);
        // a screenshot run draws its frames on a fixed step as fast as it can
        m_Fps = m_Options.ScreenshotPath != null || Unpaced ? 0 : Time.TargetFrameRate;
        Raylib.SetTargetFPS(m_Fps);
        m_Open = true;
        Text.Upload();
        UpdateView();
    }

    public void AddLayer(IDrawLayer layer)
    {
        m_Layers.Add(layer);
        m_Layers.Sort((a, b) => a.Order.CompareTo(b.Order));
    }

    /// <summary>Runs until the window closes, the game quits or the screenshot is taken. Returns the exit code.</summary>
    public int Run()
    {
        int frame = 0;
        bool screenshot = m_Options.ScreenshotPath != null;
        int measureFrom = m_Options.Frames / 2 + 1;
        long allocatedBefore = 0;
        var clock = Stopwatch.StartNew();
        while (!Raylib.WindowShouldClose() && !Screen.QuitRequested && !(ShouldStop?.Invoke() ?? false))
        {
            frame++;
            if (screenshot && frame == measureFrom) allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
            UpdateView();
            m_Input.BeginFrame();
            m_Script?.Update(clock.Elapsed.TotalSeconds, View);
            FeedInput();
            float dt = screenshot ? 1f / 60f : TakeStepSeconds();
            GameLoop.Step(dt);
            if (m_Script != null && m_Script.AdvanceSeconds > 0) Advance(m_Script.AdvanceSeconds);
            var cam = Engine.Camera.Main;
            if (cam != null) Audio.ListenerPosition = cam.Transform.Position;
            if (!screenshot && Time.TargetFrameRate != m_Fps) { m_Fps = Time.TargetFrameRate; Raylib.SetTargetFPS(m_Fps); }

            bool last = screenshot && frame >= m_Options.Frames;
            if (last && frame > measureFrom)
            {
                long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
                Log.Info($"frame loop allocated {allocated} bytes over the last {frame - measureFrom} frames");
            }
            // a screenshot run keeps the atlas clock on its fixed step, so late text is in the picture however fast it draws
            DrawFrame(screenshot ? frame / 60.0 : Raylib.GetTime(), last ? m_Options.ScreenshotPath : m_Script?.ShotPath);
            if (last) return File.Exists(m_Options.ScreenshotPath!) ? 0 : 1;
        }
        return 0;
    }

    // Real time between two steps of the engine, on one clock from the first step on, whether the window was
    // open or not: the frames stepped before it opened and the time it took to open count, so a timer of real
    // time (the loading cover) ends when its seconds have passed.
    private readonly Stopwatch m_StepClock = Stopwatch.StartNew();
    private double m_LastStep = -1;

    private float TakeStepSeconds()
    {
        double now = m_StepClock.Elapsed.TotalSeconds;
        float dt = m_LastStep < 0 ? 1f / 60f : (float)(now - m_LastStep);
        m_LastStep = now;
        return dt > 0 && !float.IsNaN(dt) ? dt : 1f / 60f;
    }

    /// <summary>
    /// Steps the engine one frame before the window is open: real time passes on the frame loop's clock,
    /// nothing is drawn and no input is read.
    /// </summary>
    public void StepBeforeOpen()
    {
        if (m_Open) throw new InvalidOperationException("the window is open: its frame loop steps the engine");
        GameLoop.Step(TakeStepSeconds());
    }

    /// <summary>
    /// Runs <paramref name="seconds"/> of frames at the usual step without drawing (a script's advance), the
    /// input held as it is; a quit or a stop signal ends it early.
    /// </summary>
    private void Advance(double seconds)
    {
        const float STEP = 1f / 60f;
        long frames = (long)Math.Ceiling(seconds / STEP - 1e-6);
        for (long i = 0; i < frames && !Screen.QuitRequested && !(ShouldStop?.Invoke() ?? false); i++)
        {
            m_Input.BeginFrame();
            FeedInput();
            GameLoop.Step(STEP);
        }
    }

    /// <summary>
    /// Draws one frame of every layer and shows it; with <paramref name="screenshotPath"/>, saves it there
    /// as PNG first. <paramref name="now"/> is the clock the glyph atlas' rebuilds are throttled by.
    /// </summary>
    public void DrawFrame(double now, string? screenshotPath = null)
    {
        Raylib.BeginDrawing();
        // everything is drawn in order, back to front: nothing may hide a later layer by its depth
        Rlgl.DisableDepthTest();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        var v = View;
        Raylib.BeginScissorMode((int)v.X, (int)v.Y, (int)v.Width, (int)v.Height);
        // what an opaque page hides is not drawn under it
        int first = m_Layers.Count - 1;
        while (first > 0 && !m_Layers[first].CoversView(v)) first--;
        // the layers' lists are built: the glyphs of texts shown for the first time are drawn with them, not a frame later
        Text.RefreshAtlas(now);
        for (int i = Math.Max(0, first); i < m_Layers.Count; i++) m_Layers[i].Draw(v);
        Raylib.EndScissorMode();
        if (screenshotPath != null)
        {
            Rlgl.DrawRenderBatchActive();
            SaveScreenshot(screenshotPath);
        }
        Raylib.EndDrawing();
        Text.RefreshAtlas(now);
    }

    /// <summary>Takes the window's size as the engine's screen (the frame loop does this before each step).</summary>
    public void UpdateView()
    {
        View = HostView.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), Aspect);
        Screen.Width = Math.Max(1, (int)View.Width);
        Screen.Height = Math.Max(1, (int)View.Height);
    }

    // What the source reported since the last frame, handed to the game one change a frame for the button and
    // for each key, so a press and a release between two frames (a quick click on a slow frame) are a tap.
    private readonly PressQueue m_Pointer = new();
    private readonly PressQueue[] m_Keys = NewQueues(s_NamedKeys.Length);
    private readonly int[] m_KeyPresses = new int[s_NamedKeys.Length];
    private readonly List<bool> m_PointerChanges = new();
    private readonly List<KeyboardKey> m_PressedKeys = new();

    private static PressQueue[] NewQueues(int n)
    {
        var queues = new PressQueue[n];
        for (int i = 0; i < n; i++) queues[i] = new PressQueue();
        return queues;
    }

    private void FeedInput()
    {
        var src = m_Input;
        TakeReports(src);
        var mouse = src.MousePosition;
        bool present = src.MouseOnWindow && View.ContainsWindowPoint(mouse);
        float x = 0, y = 0;
        if (KeyHeld(KeyboardKey.D) || KeyHeld(KeyboardKey.Right)) x += 1;
        if (KeyHeld(KeyboardKey.A) || KeyHeld(KeyboardKey.Left)) x -= 1;
        if (KeyHeld(KeyboardKey.W) || KeyHeld(KeyboardKey.Up)) y += 1;
        if (KeyHeld(KeyboardKey.S) || KeyHeld(KeyboardKey.Down)) y -= 1;
        var move = new Vector2(x, y);
        if (move.LengthSquared() > 1) move = Vector2.Normalize(move);
        Input.Feed(View.WindowToScreen(mouse), m_Pointer.Held, src.WheelMove, move, KeyHeld(KeyboardKey.Escape), present);
        Ui.UiInputMapping.Feed(src, KeyPressed(KeyboardKey.Backspace), KeyPressed(KeyboardKey.Enter) || KeyPressed(KeyboardKey.KpEnter));
        for (int i = 0; i < s_NamedKeys.Length; i++) Input.SetKey(s_NamedKeyNames[i], m_Keys[i].Held);
    }

    // Queues the frame's presses and releases and takes this frame's state of the button and of every key.
    private void TakeReports(IInputSource src)
    {
        m_PointerChanges.Clear();
        if (src.TakePointerChanges(m_PointerChanges))
            for (int i = 0; i < m_PointerChanges.Count; i++) m_Pointer.Report(m_PointerChanges[i]);
        else m_Pointer.Sync(0, src.MouseLeftDown);
        m_Pointer.NextFrame();

        m_PressedKeys.Clear();
        src.TakeKeyPresses(m_PressedKeys);
        Array.Clear(m_KeyPresses);
        for (int i = 0; i < m_PressedKeys.Count; i++)
        {
            int k = Array.IndexOf(s_NamedKeys, m_PressedKeys[i]);
            if (k >= 0) m_KeyPresses[k]++;
        }
        for (int i = 0; i < s_NamedKeys.Length; i++)
        {
            m_Keys[i].Sync(m_KeyPresses[i], src.IsKeyDown(s_NamedKeys[i]));
            m_Keys[i].NextFrame();
        }
    }

    private bool KeyHeld(KeyboardKey key) => m_Keys[Array.IndexOf(s_NamedKeys, key)].Held;

    private bool KeyPressed(KeyboardKey key) => m_Keys[Array.IndexOf(s_NamedKeys, key)].Pressed;

    // Keys the engine can ask for by name (Input.GetKey("Space")): letters, digits, editing and arrow keys;
    // every key the game reads goes through this list.
    private static readonly KeyboardKey[] s_NamedKeys = BuildNamedKeys();
    private static readonly string[] s_NamedKeyNames = Array.ConvertAll(s_NamedKeys, k => k.ToString());

    private static KeyboardKey[] BuildNamedKeys()
    {
        var keys = new List<KeyboardKey>();
        for (var k = KeyboardKey.A; k <= KeyboardKey.Z; k++) keys.Add(k);
        for (var k = KeyboardKey.Zero; k <= KeyboardKey.Nine; k++) keys.Add(k);
        keys.AddRange(new[]
        {
            KeyboardKey.Space, KeyboardKey.Enter, KeyboardKey.Backspace, KeyboardKey.Tab, KeyboardKey.Escape, KeyboardKey.Delete,
            KeyboardKey.Up, KeyboardKey.Down, KeyboardKey.Left, KeyboardKey.Right,
            KeyboardKey.LeftShift, KeyboardKey.RightShift, KeyboardKey.LeftControl, KeyboardKey.RightControl, KeyboardKey.KpEnter,
        });
        return keys.ToArray();
    }

    /// <summary>Saves the current frame as PNG at an absolute path (raylib's own screenshot writes beside the working folder).</summary>
    public static void SaveScreenshot(string path)
    {
        var refused = DataPaths.RefusedOutput(path);
        if (refused != null)
        {
            Log.Error("screenshot refused: " + path + ": " + refused);
            return;
        }
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var image = Raylib.LoadImageFromScreen();
            bool ok = Raylib.ExportImage(image, path);
            Raylib.UnloadImage(image);
            if (ok) Log.Info("screenshot saved: " + path);
            else Log.Error("screenshot could not be written: " + path);
        }
        catch (Exception e) { Log.Error("screenshot failed: " + e.Message); }
    }

    public void Dispose()
    {
        if (!m_Open) return;
        (m_Input as IDisposable)?.Dispose();
        m_Text?.Dispose();
        Drawing.SpriteBatch.Dispose();
        Raylib.CloseWindow();
        m_Open = false;
    }
}
