using Crumbhold.Desktop.InputSources;
using Crumbhold.Desktop.Sound;
using Crumbhold.Engine;

namespace Crumbhold.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var options = DesktopOptions.Parse(args, out string? error);
        if (options == null)
        {
            Console.Error.WriteLine(error);
            return 2;
        }

        string dataDir = DataPaths.EnsureDataDirectory();
        Log.OpenFile(DataPaths.FileIn(DataPaths.LOG_FILE));
        Log.Info("data folder: " + dataDir);
        Prefs.Store = new FilePrefsStore(DataPaths.FileIn(DataPaths.PREFS_FILE));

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

        using var host = new WindowHost(options, scripted, script);
        try { host.Open(); }
        catch (InvalidOperationException e)
        {
            Log.Error(e.Message);
            return 1;
        }
        if (options.BenchDraw != null) return DrawBenchmark.Run(host, options.BenchDraw == "wave", options.ScreenshotPath); // silent: the game's sound is not measured
        using var audio = RaylibAudioBackend.TryOpen();
        if (audio != null) Audio.Backend = audio;
        StartupScene.Start(host, options.UiDemo);
        int code = host.Run();
        Prefs.Save();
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
/// through the partial methods below (implemented in their own files); until the game starts a
/// scene of its own, the engine demo runs.
/// </summary>
internal static partial class StartupScene
{
    public static void Start(WindowHost host, bool uiDemo = false)
    {
        AddLayers(host);
        if (uiDemo) { Ui.UiDemoScene.Start(); return; }
        bool started = false;
        StartGame(host, ref started);
        if (!started) DemoScene.Start(host);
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
