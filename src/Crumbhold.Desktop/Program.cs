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

        string dataDir = DataDirectory.Resolve();
        Log.OpenFile(Path.Combine(dataDir, "crumbhold.log"));
        Log.Info("data folder: " + dataDir);

        using var host = new WindowHost(options);
        host.Open();
        StartupScene.Start(host);
        int code = host.Run();
        Prefs.Save();
        return code;
    }
}

/// <summary>What the program shows first. The engine demo stands here until the game's own first scene exists.</summary>
internal static class StartupScene
{
    public static void Start(WindowHost host) => DemoScene.Start(host);
}
