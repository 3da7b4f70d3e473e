using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>
/// Runs when the "Menu" scene starts. The first entry of the process names the player, sets up a new player
/// (starting equipment, "NewPlayer" 1 and the default weapons as the starting loadout), stamps the registration
/// time, performs the daily refresh on a new day of the month, reports the login and offers to resume an
/// unfinished run; later entries clear the pages left over. Every entry then opens the hub in Single mode.
/// </summary>
public sealed class InitGame : Behaviour
{
    public const string READ_GAME_KEY = "Txt_UITips_ReadGame";

    /// <summary>True until the first entry of the process has run.</summary>
    public static bool IsFirstGameLogin = true;

    /// <summary>The nickname's own dice, so a seeded launch meets the same run draws whether or not it named a new player.</summary>
    public static Random NameDice = new();

    protected override void Start() => Enter();

    /// <summary>One entry into the menu scene.</summary>
    public static void Enter()
    {
        Time.TimeScale = 1f;
        Action<UIChoicePage>? callback = null;
        if (IsFirstGameLogin)
        {
            IsFirstGameLogin = false;
            FirstEntry();
            callback = OfferResume;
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
        EnterGame(callback);
    }

    /// <summary>The first entry's set-up of the profile, the daily refresh and the login report.</summary>
    public static void FirstEntry()
    {
        var save = SaveManager.Instance;
        var data = SaveData.ins;
        RandomNames.NameNewPlayer(NameDice);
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
        if (save != null && save.RegisterTimeMissing) save.RegisterTime = ExtensionsStatic.GetTimestampSeconds();
        int today = DeviceClock.LocalNow.Day;
        var missions = MissionData_SO.Instance;
        if (save != null && save.DailyRefresh != today)
        {
            missions?.ClearDailyTask();
            save.DailyRefresh = today;
            save.ClearDayData();
            ActivityConfig.ResetDayTimes();
            save.LoginDays += 1;
        }
        missions?.UpdateMissionProgress(E_MissionName.每日登录, 1, 0, today);
        Prefs.Save();
    }

    /// <summary>Resets the local player and the match settings (Single) and opens the hub, then the tab bar where configured.</summary>
    public static void EnterGame(Action<UIChoicePage>? callback)
    {
        PlayerManager.ins.InitMyPlayer();
        ServerGameConfig.ins.SetSingle();
        var ui = UIManagers.Instance;
        ui?.PushMenu<UIChoicePage>(UIMenuBase.MenuType.MenuChoicePage, page =>
        {
            // the tab bar's template comes later; until then its request is dropped
            if (ClientStaticConfig.Instance.OpenLevelUp) ui.AddOverlayMenu<UIMenuBase>(UIMenuBase.MenuType.MenuNavigation);
            callback?.Invoke(page);
        });
    }

    /// <summary>
    /// Asks whether to continue the unfinished run. A run whose character is not in the card database is not
    /// offered: its text is set aside as an unreadable run is.
    /// </summary>
    public static void OfferResume(UIChoicePage page)
    {
        var save = SaveManager.Instance;
        var run = save?.GameSaveData;
        if (save == null || run == null) return;
        int characters = GameData.Instance?.AllCharacter.Length ?? 0;
        if (run.CurrentCharacterID < 0 || run.CurrentCharacterID >= characters)
        {
            save.SetAsideGameData("its character " + run.CurrentCharacterID + " is not in the card database");
            return;
        }
        UIManagers.Instance?.ShowToast(ToastType.Tips3, ExtensionsStatic.GetTranslation(READ_GAME_KEY), -1f,
            page.GameResume,
            () =>
            {
                save.DeleteGameData();
                Prefs.Save();
                page.RestartButton?.GameObject.SetActive(false);
            });
    }
}
