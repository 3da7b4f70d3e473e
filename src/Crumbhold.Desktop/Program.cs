using Crumbhold.Desktop.InputSources;
using Crumbhold.Desktop.Sound;
using Crumbhold.Engine;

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

        if (!DataPaths.TryEnsureDataDirectory(out string dataDir, out string dirError))
        {
            Console.Error.WriteLine("Crumbhold cannot start: " + dirError + ". Set " + DataPaths.ENV_DATA_DIR + " to a folder that can be written.");
            return 1;
        }
        if (!Log.OpenFile(DataPaths.FileIn(DataPaths.LOG_FILE)))
        {
            Console.Error.WriteLine("Crumbhold cannot start: the data folder " + dataDir + " cannot be written. Set " + DataPaths.ENV_DATA_DIR + " to a folder that can be written.");
            return 1;
        }
        Log.Info("data folder: " + dataDir);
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
        if (options.InputPath != null)
        {
            // a bad script stops the program before the window opens
            var loaded = LoadInputScript(options.InputPath);
            if (loaded == null) return 2;
            scripted = new ScriptedInputSource();
            script = new InputScriptPlayer(loaded, scripted);
        }

        StartupScene.PrepareContent(); // read while the window opens
        using var host = new WindowHost(options, scripted, script) { ShouldStop = () => signals.StopRequested };
        try { host.Open(); }
        catch (InvalidOperationException e)
        {
            Log.Error(e.Message);
            return 1;
        }
        finally { StartupScene.WaitForContent(); }
        if (options.BenchDraw != null) return DrawBenchmark.Run(host, options.BenchDraw, options.ScreenshotPath); // silent: the game's sound is not measured
        using var audio = RaylibAudioBackend.TryOpen();
        if (audio != null) Audio.Backend = audio;
        int code = CrashSave.Run(() =>
        {
            StartupScene.Start(host, options.UiDemo);
            return host.Run();
        }, store);
        store.Save();
        signals.MarkFinished();
        if (signals.StopRequested) Log.Info("stopped by a signal; everything is saved");
        Audio.Backend = new NullAudioBackend(); // release the device's sounds before it closes
        return code;
    }

    private static InputScript? LoadInputScript(string path)
    {
        try
        {
            var script = InputScript.Parse(File.ReadAllText(path));
            Log.Info($"input script: {path} ({script.Events.Count} events)");
            return script;
        }
        catch (InputScriptException e)
        {
            Log.Error($"input script {path}: {e.Message}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"input script {path} could not be read: {e.Message}");
        }
        return null;
    }
}

/// <summary>
/// What the program draws and shows first. The interface layer and the game's first scene plug in
/// through the partial methods below (implemented in their own files); when the content cannot make a
/// run, an error screen names the log instead.
/// </summary>
internal static partial class StartupScene
{
    public static void Start(WindowHost host, bool uiDemo = false)
    {
        AddLayers(host);
        if (uiDemo) { Ui.UiDemoScene.Start(); return; }
        bool started = false;
        try { StartGame(host, ref started); }
        catch (Exception e) { Log.Error("the run could not be started: " + e); started = false; }
        if (!started) StartupErrorScene.Start(host);
    }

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
