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
        CharacterCard? character = null;
        foreach (var c in db.AllCharacter) if (c.CardNumber == 1001) character = c;
        WeaponCard? weapon = null;
        if (character != null)
            foreach (var w in character.FirstWeapons) if (w != null) { weapon = w; break; }
        RunStart.PrepareLocalRun(db.AllDifficulty[0], character, weapon);
        SceneManager.SceneLoaded += scene => { if (scene.Name == RunScene.NAME) RunHud.Create(); };
        RunScene.Register();
        SceneManager.LoadScene(RunScene.NAME);
        started = true;
    }
}
