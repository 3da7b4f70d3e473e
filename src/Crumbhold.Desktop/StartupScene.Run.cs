using Crumbhold.Engine;

namespace Crumbhold.Desktop;

internal static partial class StartupScene
{
    /// <summary>Until the menus come, the program starts a run of difficulty 0 with the character 1001.</summary>
    static partial void StartGame(WindowHost host, ref bool started)
    {
        var db = GameData.Instance;
        if (db == null || db.AllDifficulty.Length == 0) return;
        if (SaveManager.Instance == null) new GameObject("SaveManager").AddComponent<SaveManager>();
        RunStart.PrepareFirstRun(db);
        SceneManager.SceneLoaded += scene => { if (scene.Name == RunScene.NAME) RunHud.Create(); };
        RunStart.LoadRunScene();
        started = true;
    }
}
