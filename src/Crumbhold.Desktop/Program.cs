using Crumbhold.Desktop.InputSources;
using Crumbhold.Desktop.Sound;
using Crumbhold.Engine;
using Crumbhold.Simulated;

namespace Crumbhold.Desktop;

public static class Program
{
    /// <summary>How soon after a change the stored preferences are written (several changes in one write).</summary>
    public static readonly TimeSpan PREFS_WRITE_DELAY = TimeSpan.FromSeconds(0.5);

    public static int Main(string[] args)
    {
        var options = DesktopOptions.Parse(args, out string? error);
        if (options == null)
        {
            Console.Error.WriteLine(error);
            return 2;
        }
        // a bad script is a bad argument: one line, before the data folder or the window is touched
        InputScript? loadedScript = null;
        if (options.InputPath != null)
        {
            loadedScript = LoadInputScript(options.InputPath, out string? scriptError);
            if (loadedScript == null)
            {
                Console.Error.WriteLine(scriptError);
                return 2;
            }
        }

        string? compileProfileOff = StartupScene.StartCompileProfile();
        if (!DataPaths.TryEnsureDataDirectory(out string dataDir, out string dirError))
        {
            Console.Error.WriteLine("Crumbhold cannot start: " + dirError + ". Set " + DataPaths.ENV_DATA_DIR + " to a folder that can be written.");
            return 1;
        }
        using var folderLock = DataFolderLock.TryAcquire(dataDir, out string lockError);
        if (folderLock == null) { Console.Error.WriteLine(lockError); return 1; }
        string logPath = DataPaths.FileIn(DataPaths.LOG_FILE);
        if (!Log.OpenFile(logPath, out string logError))
        {
            // a FIFO there is opened only while something reads it: the start never waits for a reader
            Console.Error.WriteLine(FileKinds.Of(logPath, followLinks: true) == FileKind.Fifo
                ? "Crumbhold cannot start: the log " + logPath + " is a FIFO that nobody reads; read from it or remove it."
                : DataPaths.CannotBeWritten(dataDir, logError));
            return 1;
        }
        Log.Info("data folder: " + dataDir);
        if (compileProfileOff != null) Log.Warn(compileProfileOff);
        using var store = new FilePrefsStore(DataPaths.FileIn(DataPaths.PREFS_FILE)) { AutoSaveDelay = PREFS_WRITE_DELAY };
        Prefs.Store = store;
        // last chances for what is pending: a crash on another thread, or an exit from anywhere
        AppDomain.CurrentDomain.UnhandledException += (_, e) => { Log.Error("unhandled error: " + e.ExceptionObject); store.Save(); };
        AppDomain.CurrentDomain.ProcessExit += (_, _) => store.Save();
        using var signals = new ShutdownSignals(store.Save);
        // the simulated ad networks: every load succeeds or fails, and an ad waits for the player's Close
        AdSimulation.Success = options.AdSuccess;
        AdSimulation.WaitForPlayer = true;
        AdSimulation.ShowSeconds = 3f;
        // only checked web addresses reach the system's opener
        SystemBrowser.Opener = url =>
        {
            try { System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo(url) { UseShellExecute = true }); }
            catch (Exception e) { Log.Error("the browser could not be opened: " + e.Message); }
        };
        if (options.Seed.HasValue) RandomSource.InitState(options.Seed.Value);

        ScriptedInputSource? scripted = null;
        InputScriptPlayer? script = null;
        if (loadedScript != null)
        {
            Log.Info($"input script: {options.InputPath} ({loadedScript.Events.Count} events)");
            scripted = new ScriptedInputSource();
            script = new InputScriptPlayer(loadedScript, scripted);
        }

        StartupScene.PrepareContent();
        using var host = new WindowHost(options, scripted, script) { ShouldStop = () => signals.StopRequested };
        host.PrepareText();
        try { host.CheckDisplay(); }
        catch (InvalidOperationException e)
        {
            StartupScene.WaitForContent();
            Log.Error(e.Message);
            return 1;
        }
        int code = CrashSave.Run(() => OpenAndRun(host, options), store);
        store.Save();
        signals.MarkFinished();
        if (signals.StopRequested) Log.Info("stopped by a signal; everything is saved");
        if (code == 0 && script != null && script.Failed) code = SCRIPT_FAILED;
        return code;
    }

    /// <summary>
    /// Starts the game's first scenes, opens the window behind them (the launch's cover is already coming in by
    /// then), and runs the frame loop. Returns the exit code.
    /// </summary>
    private static int OpenAndRun(WindowHost host, DesktopOptions options)
    {
        bool? started = StartupScene.StartBeforeWindow(host, options);
        try { host.Open(); }
        catch (InvalidOperationException e)
        {
            Log.Error(e.Message);
            return 1;
        }
        finally { StartupScene.WaitForContent(); }
        using var audio = RaylibAudioBackend.TryOpen();
        if (audio != null) Audio.Backend = audio;
        try
        {
            StartupScene.Start(host, options.UiDemo, started);
            return host.Run();
        }
        finally { Audio.Backend = new NullAudioBackend(); } // release the device's sounds before it closes
    }

    /// <summary>The exit code of a run whose input script had a wait that timed out.</summary>
    public const int SCRIPT_FAILED = 3;

    /// <summary>The largest input script read (far more than any hand-written one); a bigger file is refused.</summary>
    public const int MAX_SCRIPT_BYTES = 4 * 1024 * 1024;

    /// <summary>
    /// Reads the script like the stored preferences: a regular file (or a link to one, read whole) of bounded
    /// size, never waiting on a FIFO or reading a device; null and one line for the user when it cannot be
    /// used or holds no event (a script that plays nothing would leave the window waiting for no one).
    /// </summary>
    private static InputScript? LoadInputScript(string path, out string? error)
    {
        error = null;
        var status = DurableFile.TryRead(path, MAX_SCRIPT_BYTES, out var bytes, out string why);
        switch (status)
        {
            case DurableFile.ReadStatus.Missing: error = $"input script {path} could not be read: there is no such file"; return null;
            case DurableFile.ReadStatus.Empty: error = $"input script {path} holds no event: it is empty"; return null;
            case DurableFile.ReadStatus.Unusable: error = $"input script {path} could not be read: {OneLine(why)}"; return null;
        }
        try
        {
            var script = InputScript.Parse(InputScript.Decode(bytes));
            if (script.Events.Count > 0) return script;
            error = $"input script {path} holds no event: only blank lines and comments";
            return null;
        }
        catch (InputScriptException e)
        {
            error = $"input script {path}: {OneLine(e.Message)}";
            return null;
        }
    }

    private static string OneLine(string s) => s.Replace('\n', ' ').Replace('\r', ' ');
}

/// <summary>
/// What the program draws and shows first. The interface layer and the game's first scene plug in
/// through the partial methods below (implemented in their own files); when the content cannot make a
/// run, an error screen names the log instead.
/// </summary>
internal static partial class StartupScene
{
    /// <summary>
    /// Starts the game before the window opens, unless the run draws on a fixed step (a screenshot) or shows the
    /// interface demo: the first scenes are built and stepped without being drawn (<see cref="RunFirstFrames"/>),
    /// while the content is still read on its worker. True when the game started, false when it could not,
    /// null when it is left for later.
    /// </summary>
    public static bool? StartBeforeWindow(WindowHost host, DesktopOptions options)
    {
        if (options.UiDemo || options.ScreenshotPath != null) return null;
        bool started = TryStartGame(host);
        // the first layout, in the first frame, measures texts with the font's own glyphs (read meanwhile)
        AddLayers(host);
        if (!started) return false;
        RunFirstFrames(host);
        return true;
    }

    /// <summary>
    /// Once the window is open (and the content read), starts what <see cref="StartBeforeWindow"/> did not: the
    /// interface demo, the game, or the error screen when the content cannot make a run; a game started before
    /// on content that turns out unusable is stopped for the error screen.
    /// </summary>
    public static void Start(WindowHost host, bool uiDemo = false, bool? startedBefore = null)
    {
        if (startedBefore == null) AddLayers(host);
        if (startedBefore == null && uiDemo) { Ui.UiDemoScene.Start(); return; }
        bool usable = false;
        CheckContent(ref usable);
        if (usable && startedBefore == true) return;
        if (usable && startedBefore == null && TryStartGame(host)) return;
        if (startedBefore != null) GameLoop.Reset(); // nothing of the game stays behind the error screen
        StartupErrorScene.Start(host);
    }

    private static bool TryStartGame(WindowHost host)
    {
        bool started = false;
        try { StartGame(host, ref started); }
        catch (Exception e) { Log.Error("the run could not be started: " + e); started = false; }
        return started;
    }

    /// <summary>Steps the game's first frames before the window opens (nothing without a game plugged in).</summary>
    static partial void RunFirstFrames(WindowHost host);

    /// <summary>Sets <paramref name="usable"/> when the content can make a run (waiting for it to be read).</summary>
    static partial void CheckContent(ref bool usable);

    /// <summary>The world and every layer drawn over it.</summary>
    public static void AddLayers(WindowHost host)
    {
        host.AddLayer(new Drawing.WorldRenderer(host.Text));
        AddInterfaceLayers(host);
    }

    /// <summary>Adds the layers drawn over the world (the interface, overlays).</summary>
    static partial void AddInterfaceLayers(WindowHost host);

    /// <summary>Starts the game's first scene and sets <paramref name="started"/>.</summary>
    static partial void StartGame(WindowHost host, ref bool started);
}
