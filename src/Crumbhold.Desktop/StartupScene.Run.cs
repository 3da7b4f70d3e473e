using Crumbhold.Engine;

namespace Crumbhold.Desktop;

internal static partial class StartupScene
{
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
