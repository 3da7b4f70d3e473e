using Crumbhold.Engine;

namespace Crumbhold.Desktop;

internal static partial class StartupScene
{
    /// <summary>
    /// Reads the card database on a worker while the window opens (the hub needs it first, and nothing else
    /// touches the content until <see cref="WaitForContent"/>), and computes the shapes' first cells on others.
    /// </summary>
    public static void PrepareContent()
    {
        StartCompileProfile();
        Drawing.ShapeAtlas.Prepare();
        s_Content = Task.Run(() =>
        {
            try { _ = GameData.Instance; }
            catch (Exception e) { Log.Error("the card database could not be read: " + e); }
        });
    }

    private static Task? s_Content;
    /// <summary>The runtime's note of what the start compiles, in the cache folder.</summary>
    public const string JIT_PROFILE = "startup.jitprofile";

    /// <summary>
    /// The runtime notes which methods the start compiles and, on later launches, compiles them ahead on other
    /// cores while this thread opens the window. The note is a cache: anything but a regular file in its place
    /// (a FIFO would hold this thread until something wrote to it) turns it off with one line.
    /// </summary>
    private static void StartCompileProfile()
    {
        try
        {
            var dir = DataPaths.CacheDirectory;
            if (dir == null) { Log.Warn("the start-up compile profile is off: there is no cache folder"); return; }
            var path = Path.Combine(dir, JIT_PROFILE);
            var kind = FileKinds.Of(path, followLinks: false);
            if (kind != FileKind.Missing && kind != FileKind.Regular)
            {
                Log.Warn("the start-up compile profile is off: " + path + " is " + FileKinds.Describe(kind) + ", not a regular file");
                return;
            }
            Directory.CreateDirectory(dir);
            System.Runtime.ProfileOptimization.SetProfileRoot(dir);
            System.Runtime.ProfileOptimization.StartProfile(JIT_PROFILE);
        }
        catch (Exception e) { Log.Warn("the start-up compile profile is off: " + e.Message); }
    }

    /// <summary>Waits for what <see cref="PrepareContent"/> started (nothing when it was not started).</summary>
    public static void WaitForContent()
    {
        s_Content?.Wait();
        s_Content = null;
    }

    /// <summary>The program starts at the privacy scene; every run scene gets the heads-up display.</summary>
    static partial void StartGame(WindowHost host, ref bool started)
    {
        var db = GameData.Instance;
        if (db == null || db.AllDifficulty.Length == 0) return;
        SceneManager.SceneLoaded += scene => { if (scene.Name == RunScene.NAME) RunHud.Create(); };
        ShellScenes.Start();
        started = true;
    }
}
