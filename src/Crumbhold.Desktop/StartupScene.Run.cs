using Crumbhold.Engine;

namespace Crumbhold.Desktop;

internal static partial class StartupScene
{
    /// <summary>
    /// Reads the card database on a worker while the first scenes start (a use of it meanwhile waits for that
    /// load), makes the profile's serialisers on another (the first scene reads the profile), readies the reader
    /// of the texts' tables (the first text looked up reads one) and computes the shapes' first cells on others.
    /// </summary>
    public static void PrepareContent()
    {
        Drawing.ShapeAtlas.Prepare();
        _ = Task.Run(Localization.PrepareReader);
        _ = Task.Run(() =>
        {
            try { XmlDocuments.Prepare(typeof(PlayerSave), typeof(GameSave)); }
            catch (Exception e) { Log.Warn("the profile's serialisers could not be made ahead: " + e.Message); }
        });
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
    /// cores while this thread goes on; started first thing, before the log is open, so it answers what to log:
    /// null, or why it is off. The note is a cache: anything but a regular file in its place (a FIFO would hold
    /// this thread until something wrote to it) turns it off.
    /// </summary>
    public static string? StartCompileProfile()
    {
        try
        {
            var dir = DataPaths.CacheDirectory;
            if (dir == null) return "the start-up compile profile is off: there is no cache folder";
            var path = Path.Combine(dir, JIT_PROFILE);
            var kind = FileKinds.Of(path, followLinks: false);
            if (kind != FileKind.Missing && kind != FileKind.Regular)
                return "the start-up compile profile is off: " + path + " is " + FileKinds.Describe(kind) + ", not a regular file";
            Directory.CreateDirectory(dir);
            System.Runtime.ProfileOptimization.SetProfileRoot(dir);
            System.Runtime.ProfileOptimization.StartProfile(JIT_PROFILE);
            return null;
        }
        catch (Exception e) { return "the start-up compile profile is off: " + e.Message; }
    }

    /// <summary>Waits for what <see cref="PrepareContent"/> started (nothing when it was not started).</summary>
    public static void WaitForContent()
    {
        s_Content?.Wait();
        s_Content = null;
    }

    /// <summary>The privacy scene's first frames, stepped before the window opens (the cover may start in them).</summary>
    static partial void RunFirstFrames(WindowHost host) => ShellScenes.RunFirstFrames(host.StepBeforeOpen);

    /// <summary>The program starts at the privacy scene; every run scene gets the heads-up display.</summary>
    static partial void StartGame(WindowHost host, ref bool started)
    {
        SceneManager.SceneLoaded += scene => { if (scene.Name == RunScene.NAME) RunHud.Create(); };
        ShellScenes.Start();
        started = true;
    }

    /// <summary>A run needs the card database with a difficulty at least.</summary>
    static partial void CheckContent(ref bool usable)
    {
        WaitForContent();
        var db = GameData.Instance;
        usable = db != null && db.AllDifficulty.Length > 0;
    }
}
