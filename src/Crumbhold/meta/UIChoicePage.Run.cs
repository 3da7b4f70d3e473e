using Crumbhold.Engine;

namespace Crumbhold;

// Starting, restarting and resuming a run from the hub, the pretend online path, the page's buttons and the
// task red points.
public partial class UIChoicePage
{
    /// <summary>
    /// The start button. In Single it starts a run with what the page has applied: the loadout must hold 8
    /// weapons, then 5 stamina are spent, then the run scene loads. Outside Single it only readies the local
    /// player for the lobby, which enters the run itself (<see cref="AutoGameStart"/>). Once the scene is
    /// requested, further calls in this visit do nothing. Returns whether this call started the run, so a caller
    /// that pays for a start (a ticket, a challenge try) pays only then.
    /// </summary>
    public bool GameStart() => StartRun(ServerGameConfig.ins.mGameMode == GameMode.Single);

    /// <summary>
    /// Checks the loadout, spends the stamina once per visit, readies the local player outside Single and, when
    /// <paramref name="enter"/>, loads the run scene. A press and the lobby's start in one match pay once.
    /// </summary>
    private bool StartRun(bool enter)
    {
        if (m_Entered) return false;
        var db = GameData.Instance;
        var ui = UIManagers.Instance;
        if (db == null || db.GetEquipedWeapons().Count < NEEDED_WEAPONS)
        {
            ui?.ShowToast(ToastType.Tips4, ExtensionsStatic.GetTranslation(EQUIP_TIP_KEY), 3f);
            return false;
        }
        if (!m_Spent)
        {
            var settings = CurrentSettings.Instance;
            if (settings == null || !settings.UpdateStrength(-RUN_STRENGTH, false)) return false;
            m_Spent = true;
        }
        for (int i = db.AllCharacter.Length - 1; i >= 0; i--) db.AllCharacter[i].ClearCache();
        if (ServerGameConfig.ins.mGameMode != GameMode.Single) SetReady();
        if (enter)
        {
            var run = RunData.ins;
            run.AddStartingItem();
            run.InitElitesSpawn(10, 0.4f);
            m_Entered = true;
            EnterRunScene();
            Report("EnterGame");
        }
        // in every mode, a readied match too: the page's pictures go and the tutorial hears the start
        Assets.UnloadUnusedAssets();
        GC.Collect();
        TeachManager.ins?.CheckGameTeachOver(null, TeachWaitEvent.点击按钮, "StartGame");
        return enter;
    }

    /// <summary>
    /// The daily challenge's start: the hub's start, refused on a locked difficulty (the challenge calls in
    /// without the start button) with the lock notice as a toast and a log line.
    /// </summary>
    public bool ChallengeStart() => !DifficultyRefused() && GameStart();

    private bool DifficultyRefused()
    {
        var d = m_SelectDifficulty;
        if (d == null || !d.IsLock) return false;
        Log.Warn("hub: difficulty " + d.Level + " is locked; no run starts on it");
        UIManagers.Instance?.ShowToast(ToastType.Tips4, ExtensionsStatic.GetTranslation(LOCK_LEVEL_KEY), 3f);
        return true;
    }

    /// <summary>Whether a start asked for now would go through: the loadout is full enough and the stamina is there, unless this visit already spent it.</summary>
    public bool CanGameStart()
    {
        var db = GameData.Instance;
        if (m_Entered || db == null || db.GetEquipedWeapons().Count < NEEDED_WEAPONS) return false;
        return m_Spent || (SaveManager.Instance?.state?.StrengthNumber ?? 0) >= RUN_STRENGTH;
    }

    /// <summary>The analytics label of a run: the match mode, the endless flag and the mixed flag.</summary>
    public static string RunLabel()
        => ServerGameConfig.ins.mGameMode.ToString() + "_" + (RunData.IsEndLessRun ? "EndLess" : "Normal") + "_" + (RunData.IsMixRun ? "MixRun" : "Normal");

    // The analytics hosts log only the event's name; the log keeps the label too.
    private static void Report(string name)
    {
        string label = RunLabel();
        Reporter.Event(name, label);
        Log.Info("hub: " + name + " " + label);
    }

    /// <summary>Loads the run scene through the scene loader.</summary>
    public static void EnterRunScene()
    {
        RunScene.Register();
        var loader = SceneMgr.ins;
        if (loader != null) loader.LoadLevel(RunScene.NAME);
        else SceneManager.LoadSceneDeferred(RunScene.NAME);
    }

    /// <summary>Marks the local player ready for a pretend online match, once per visit.</summary>
    public void SetReady()
    {
        if (m_Ready) return;
        m_Ready = true;
        ReadyLocalPlayer();
        BackBtn?.GameObject.SetActive(false);
        PlayerInfo?.SetPlayerReady();
    }

    /// <summary>In Live mode the local player gets ten times its max HP and the Live item.</summary>
    public static void ReadyLocalPlayer()
    {
        if (ServerGameConfig.ins.mGameMode == GameMode.Live)
        {
            var run = RunData.ins;
            int hp = run.Effects.TryGetValue("stat_max_hp", out var v) && v is int i ? i : 0;
            run.UpdateEffectValue("stat_max_hp", hp * LIVE_HP_FACTOR);
            var db = GameData.Instance;
            PropCard? item = null;
            if (db != null) foreach (var p in db.AllProp) if (p.CardNumber == LIVE_ITEM) { item = p; break; }
            if (item != null) run.AddItem(item);
            else Log.Warn("no item " + LIVE_ITEM + " for the Live player");
        }
    }

    public void AutoReady() => SetReady();

    /// <summary>
    /// The lobby's start: the last difficulty, selected as the arrows select one (the difficulty selected before
    /// is taken out of the run, so two never apply at once, and the hub names what is played), then the start.
    /// </summary>
    public void AutoGameStart()
    {
        var db = GameData.Instance;
        if (db == null || db.AllDifficulty.Length == 0) return;
        CurLevelIndex = db.AllDifficulty.Length - 1;
        SelectLevel(CurLevelIndex);
        if (m_SelectDifficulty != null) Log.Info("hub: the match plays difficulty " + m_SelectDifficulty.Level + " " + m_SelectDifficulty.ItemName);
        StartRun(true);
    }

    /// <summary>The index of the last difficulty that is not locked (0 when all are).</summary>
    public static int HighestUnlocked(GameData db)
    {
        int unlocked = 0;
        for (int i = 0; i < db.AllDifficulty.Length; i++) if (!db.AllDifficulty[i].IsLock) unlocked = i;
        return unlocked;
    }

    /// <summary>Enters the saved run at its wave: nothing is spent and nothing is checked.</summary>
    public void GameResume()
    {
        var save = SaveManager.Instance?.GameSaveData;
        var db = GameData.Instance;
        if (save == null || db == null || m_Entered) return;
        var run = RunData.ins;
        run.ResumeFromState(save);
        int index = save.CurrentCharacterID;
        m_SelectCharacter = index >= 0 && index < db.AllCharacter.Length ? db.AllCharacter[index] : null;
        var me = PlayerManager.ins.GetMyPlayer();
        if (me != null) me.Card = m_SelectCharacter;
        m_Entered = true;
        EnterRunScene();
        Report("LoadGame");
    }

    /// <summary>Asks, then drops the saved run and starts anew.</summary>
    public void GameRestart()
    {
        UIManagers.Instance?.ShowToast(ToastType.Tips3, ExtensionsStatic.GetTranslation(RESTART_KEY), -1f, () =>
        {
            SaveManager.Instance?.DeleteGameData();
            Prefs.Save();
            RestartButton?.GameObject.SetActive(false);
            GameStart();
        });
    }

    // ---- buttons ----

    public void OnClickBack()
    {
        var ui = UIManagers.Instance;
        if (ui == null) return;
        ui.RemoveAllOverlayMenu(true);
        ui.PushMenu<MenuUI>(MenuType.MenuUI);
    }

    public void OnClickSetting()
    {
        UIManagers.Instance?.AddOverlayMenu<MenuSettings>(MenuType.MenuSettings);
        AdMgrHelper.ShowAD(ClientStaticConfig.Instance.EnableSettingButtonAD, null, null, null);
    }

    public void OnClickNewPlayerTask()
    {
        UIManagers.Instance?.AddOverlayMenu<MenuNewPlayerTask>(MenuType.MenuNewPlayerTask);
        AdMgrHelper.ShowAD(ClientStaticConfig.Instance.EnableSevendaysButtonAD, null, null, null);
    }

    public void OnClickDailyTask()
    {
        UIManagers.Instance?.AddOverlayMenu<MenuDailyTask>(MenuType.MenuDailyTask);
        AdMgrHelper.ShowAD(ClientStaticConfig.Instance.EnableDailyButtonAD, null, null, null);
    }

    /// <summary>The loadout page: the weapons that go into runs.</summary>
    public void OnClickLoadout() => UIManagers.Instance?.PushMenu<MenuEquipBag>(MenuType.MenuEquipBag);

    // ---- red points ----

    /// <summary>The new-player red point: a claimable mission of any day, else a reached and unopened score box.</summary>
    public void InitMissionRedPoint(object? arg)
    {
        if (NewPlayerTaskRedPoint == null) return;
        NewPlayerTaskRedPoint.SetActive(HasNewPlayerReward());
    }

    public static bool HasNewPlayerReward()
    {
        var missions = MissionData_SO.Instance;
        if (missions != null)
            foreach (var day in missions.NewPlayerMissionConfig)
                foreach (var m in day.missions) if (m.IsClaimable) return true;
        var save = SaveManager.Instance;
        if (save == null) return false;
        int score = save.NewTaskScore;
        for (int i = 0; i < MenuNewPlayerTask.Scores.Length; i++)
            if (score >= MenuNewPlayerTask.Scores[i] && !save.GetNewTaskBoxState(i)) return true;
        return false;
    }

    public void InitDailyTask(object? arg)
    {
        if (DailyTaskRedPoint == null) return;
        DailyTaskRedPoint.SetActive(HasDailyReward());
    }

    public static bool HasDailyReward()
    {
        var missions = MissionData_SO.Instance;
        if (missions == null) return false;
        foreach (var m in missions.DailyMissionConfig) if (m.IsClaimable) return true;
        return false;
    }
}
