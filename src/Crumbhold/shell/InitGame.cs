using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>
/// Runs when the "Menu" scene starts. The first entry of the process sets up a new player (starting
/// equipment, "NewPlayer" 1 and the default weapons as the starting loadout) and stamps the registration
/// time (and names a player who has no name yet); later entries clear the pages left over. Every entry then
/// restarts the roster and opens the menu page. Until the hub comes,
/// that page is the plain start page (<see cref="MenuStartPage"/>).
/// </summary>
public sealed class InitGame : Behaviour
{
    /// <summary>True until the first entry of the process has run.</summary>
    public static bool IsFirstGameLogin = true;

    protected override void Start()
    {
        Time.TimeScale = 1f;
        if (IsFirstGameLogin)
        {
            IsFirstGameLogin = false;
            RandomNames.NameNewPlayer();
            FirstEntry();
        }
        else
        {
            var ui = UIManagers.Instance;
            if (ui != null)
            {
                ui.RemoveAllOverlayMenu(true);
                ui.PopAllMenus();
                ui.DestroyAllUI();
            }
        }
        EnterGame();
    }

    /// <summary>The new player's set-up and the registration time.</summary>
    public static void FirstEntry()
    {
        var save = SaveManager.Instance;
        if (Prefs.GetInt("NewPlayer", 0) != 1)
        {
            save?.InitEquipData();
            Prefs.SetInt("NewPlayer", 1);
            var db = GameData.Instance;
            if (db != null)
            {
                var weapons = db.GetWeaponCards(1, false);
                for (int i = 0; i < weapons.Count; i++) weapons[i].IsEquiped = weapons[i].IsDefaultLock;
            }
        }
        if (save != null && save.RegisterTime == 0) save.RegisterTime = ExtensionsStatic.GetTimestampSeconds();
        Prefs.Save();
    }

    /// <summary>A fresh roster with the local player, Single mode without manual aim or friendly fire, then the menu page.</summary>
    public static void EnterGame()
    {
        PlayerManager.ins.InitMyPlayer();
        ServerGameConfig.ins.SetSingle();
        UIManagers.Instance?.PushMenu<MenuStartPage>(UIMenuBase.MenuType.MenuChoicePage);
    }
}
