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

        using var host = new WindowHost(options);
        host.Open();
        using var audio = RaylibAudioBackend.TryOpen();
        if (audio != null) Audio.Backend = audio;
        StartupScene.Start(host, options.UiDemo);
        int code = host.Run();
        Prefs.Save();
        Audio.Backend = new NullAudioBackend(); // release the device's sounds before it closes
        return code;
    }
}

/// <summary>What the program shows first. The engine demo stands here until the game's own first scene exists.</summary>
internal static class StartupScene
{
    public static void Start(WindowHost host, bool uiDemo = false)
    {
        host.AddLayer(new Drawing.WorldRenderer(host.Text));
        host.AddLayer(new Ui.UiRenderer(host.Text));
        if (uiDemo) Ui.UiDemoScene.Start();
        else DemoScene.Start(host);
    }
}
