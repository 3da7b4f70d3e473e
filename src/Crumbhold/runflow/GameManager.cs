using System.Collections;
using System.Numerics;
using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>
/// The manager of the run scene "GameLevel": owns the match state and drives a run through its phases
/// (creation of the local player, the map, entry into each wave, the wave end, the rest phase, pause and
/// game speed, the end of the run, the portal exit, the Live-mode AI players, the miners, the kill-all skill)
/// and records the wave's cache scenes, unloading them between waves.
/// </summary>
public class GameManager : BehaviourBase
{
    private static MatchState s_MatchState = MatchState.Finish;
    private static GameManager? s_Instance;

    public EntitySpawnerManager? EntitySpawnerManager;
    public EffectPoolManager? EffectPoolManager;
    public ProjectilesPool? ProjectilesPool;
    public MainService? MainService;
    public Transform? MapContainer;
    public NPCGold? NPCGold;
    public Camera? MainRenderCamera;
    public PlayerReferences? LocalPlayerReferences;
    public FirstPlayerController? LocalPlayer;

    /// <summary>Set by the retry actions just before "GameLevel" is loaded again; consumed by the restart routine.</summary>
    public static bool GameIsRetry;
    public static bool GameIsWin;
    /// <summary>Seconds of scaled game time spent fighting in this run.</summary>
    public static float GameCombatTime;

    public bool IsGameStart;
    private float m_RecordTime;
    private readonly Dictionary<string, Scene> m_CacheScenes = new();
    private MatchState m_LastMatchState;
    private bool m_CooperationActorsMade;
    private Timer? m_Timer;
    private bool m_Finished;
    private bool m_RoundOverHeld;

    /// <summary>The process-wide match state; a write raises the state-changed event before the value is stored.</summary>
    public static MatchState MatchState
    {
        get => s_MatchState;
        set
        {
            EventHelper.DispatchMatchStateChange(value, s_MatchState == MatchState.Pause);
            s_MatchState = value;
        }
    }

    public static GameManager? Instance
    {
        get
        {
            if (!EngineObject.Alive(s_Instance)) s_Instance = GameObject.FindObjectOfType<GameManager>();
            return s_Instance;
        }
    }

    /// <summary>The cache scenes recorded since the last unload (tests and the wave bench).</summary>
    public IReadOnlyDictionary<string, Scene> CacheScenes => m_CacheScenes;

    private static float ChosenSpeed => SaveManager.Instance != null ? SaveManager.Instance.GameSpeed : 1f;

    protected override void Awake()
    {
        base.Awake();
        s_Instance = this;
        ExtensionsStatic.MainRenderCamera = MainRenderCamera;
        var db = GameData.Instance;

        // Values a run writes into shared data assets start afresh with every run.
        RunAssets.ResetRunWrittenValues(db);

        var template = RunAssets.LocalPlayerTemplate;
        if (template != null)
        {
            var player = EngineObject.Instantiate(template, null);
            player.Transform.Position = Vector3.Zero;
            LocalPlayerReferences = player.GetComponent<PlayerReferences>();
            LocalPlayer = LocalPlayerReferences?.FirstPlayer;
        }
        var me = PlayerManager.ins.GetMyPlayer();
        if (LocalPlayer != null)
        {
            if (db?.PlayerStats != null) LocalPlayer.Stats = db.PlayerStats;
            LocalPlayer.Info = me;
            if (me != null) me.PlayerController = LocalPlayer;
            LocalPlayer.Transform.Position = new Vector3(0, -400, 0);
        }
        if (MainService != null) MainService.Player = LocalPlayer;
        ConnectWorld();

        MatchState = MatchState.Wait;
        GameIsWin = false;
        GameCombatTime = 0;
        IsGameStart = false;
        Time.TimeScale = ChosenSpeed;

        if (GameIsRetry)
        {
            SaveManager.Instance?.ClearTempEquipDatas();
            RunData.ins.Reset(true);
            InitWeapon();
            StartCoroutine(GameRestart());
        }
        else
        {
            InitWeapon();
            StartCoroutine(GameStart());
        }
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        Timer.Cancel(m_Timer);
        if (ReferenceEquals(s_Instance, this)) s_Instance = null;
        RunAssets.ClearSceneSingletons();
    }

    // The run rules reach the battlefield through these hooks.
    private void ConnectWorld()
    {
        var spawner = EntitySpawnerManager;
        RunWorld.LivingEnemies = () => spawner != null ? spawner.LivingEnemyCount() : 0;
        RunWorld.LivingEnemiesWhilePlaying = () => spawner != null && (MatchState == MatchState.Playing || MatchState == MatchState.Pause) ? spawner.LivingEnemyCount() : 0;
    }

    public void InitWeapon()
    {
        if (SaveManager.Instance != null) SaveManager.Instance.EnterGameTimes += 1;
        RunData.ins.RemoveAllWeapons();
    }

    public AssetHandle<GameObject> LoadingMap()
        => ExtensionsStatic.AsyncLoadAssetByAddress<GameObject>(RunData.Difficulty?.DifficultyMapInfor.MapAssetName ?? "");

    private IEnumerator GameStart() => StartRoutine(false);

    private IEnumerator GameRestart() => StartRoutine(true);

    private IEnumerator StartRoutine(bool restart)
    {
        if (restart) RunData.GameWave = 0;
        var handle = LoadingMap();
        yield return handle;
        if (handle.Result != null) EngineObject.Instantiate(handle.Result, MapContainer);
        yield return WaitForEndOfFrame.Instance;
        if (MainService != null) yield return StartCoroutine(MainService.SpawnUI());
        yield return WaitForEndOfFrame.Instance;
        if (restart) GameIsRetry = false;

        var difficulty = RunData.Difficulty;
        if (difficulty != null) UIMatchInfor.Instance?.InitData(difficulty);
        var run = RunData.ins;
        Reporter.Event(restart ? "RestartGame" : "StartGame", RunLabel());

        if (!restart && !RunData.ResumedFromState)
        {
            RunData.GameWave = 0;
            SaveManager.Instance?.ClearTempEquipDatas();
            int number = run.CurrentCharacter?.CardNumber ?? 0;
            MissionData_SO.Instance?.UpdateMissionProgress(E_MissionName.使用角色, 1, number, 0);
            MissionData_SO.Instance?.UpdateMissionProgress(E_MissionName.使用不同角色, 1, 0, number);
        }
        LocalPlayer?.Init();
        UIBackPack.Instance?.Show(true);
        MissionData_SO.Instance?.CheckMissionGameEffect();
        DYMgr.StartRecord();
    }

    private static string RunLabel()
        => (RunData.ins.CurrentCharacter?.ItemName ?? "") + "_" + (RunData.Difficulty?.Level ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The backpack screen's start button: the first wave is entered at once, later ones through the unload.</summary>
    public void ContinueStartGame()
    {
        if (IsGameStart)
        {
            CompleteWork();
            return;
        }
        // a run resumed at a later wave enters it here, without the rest phase's end
        ShowSkillFromThirdWave();
        EnterLevel();
    }

    /// <summary>Ends the rest phase and enters the next wave (the wave counter was already advanced).</summary>
    public void CompleteWork()
    {
        var save = SaveManager.Instance;
        if (save != null && RunData.GameWave > save.MaxWave) save.MaxWave = RunData.GameWave;
        ShowSkillFromThirdWave();
        StartCoroutine(UnloadAllCacheScene());
    }

    // The kill-all button follows the wave about to be entered, however the run came to it.
    private static void ShowSkillFromThirdWave()
    {
        if (RunData.GameWave > 1) MenuGame.Instance?.ShowSkillBtn();
    }

    private IEnumerator UnloadAllCacheScene()
    {
        UnloadCaches();
        yield return null;
        EnterLevel();
    }

    /// <summary>Clears every pool, unloads the recorded cache scenes and releases what nothing references any more.</summary>
    public void UnloadCaches()
    {
        ProjectilesPool?.ClearCache();
        EffectPoolManager?.ClearCache();
        MainService?.ClearCache();
        EntitySpawnerManager?.ClearCache();
        GameData.Instance?.ClearCache();
        if (m_CacheScenes.Count > 0)
        {
            foreach (var scene in m_CacheScenes.Values) SceneManager.UnloadScene(scene);
            m_CacheScenes.Clear();
        }
        Assets.UnloadUnusedAssets();
        GC.Collect();
    }

    /// <summary>Plays the entry cutscene, then sets the wave up.</summary>
    public void EnterLevel()
    {
        float duration = LocalPlayer != null
            ? LocalPlayer.PlayCutscene(RunData.GameWave == 0 ? MoveState.CutsceneEnd : MoveState.Idle, 1)
            : 0.6f;
        Timer.Cancel(m_Timer);
        m_Timer = Timer.Register(duration, SetUpWave, owner: this);
    }

    /// <summary>The table entry of a wave index: past the end of the table endless waves cycle through entries 10 and up.</summary>
    public static int WaveTableIndex(int gameWave, int length)
    {
        if (length <= 0) return -1;
        if (gameWave < length) return gameWave;
        int r = gameWave % length;
        return r < 10 ? r + 10 : r;
    }

    private void SetUpWave()
    {
        m_Timer = null;
        IsGameStart = true;
        if (LocalPlayerReferences?.CameraFollow != null)
        {
            LocalPlayerReferences.CameraFollow.LocalPosition = Vector3.Zero;
            CameraController.Instance?.SetFollow(LocalPlayerReferences.CameraFollow);
        }
        var mode = ServerGameConfig.ins.mGameMode;
        if (mode == GameMode.Live && RunData.GameWave >= 1)
        {
            DestroyAIPlayer();
            InitAIPlayer(RunData.GameWave * 5 + 15);
        }
        else if (mode == GameMode.Cooperation && !m_CooperationActorsMade)
        {
            // the lobby's computer players get their actors once, at the run's first wave entry, and keep them
            m_CooperationActorsMade = true;
            InitAIPlayer(0);
        }
        RunData.ShopBuyAssetCount = ClientStaticConfig.Instance.ShopBuyAssetCount;

        var table = GameData.Instance?.AllWaveData ?? Array.Empty<WaveData>();
        int index = WaveTableIndex(RunData.GameWave, table.Length);
        var waveData = index >= 0 && index < table.Length ? table[index].CloneWave() : new WaveData();

        EntitySpawnerManager?.EnterWave(waveData);
        LocalPlayer?.Init();
        TowerHome.Instance?.MountWeapons();
        MainService?.OnWaveEnter();
        ProjectilesPool?.CreateCache();
        EffectPoolManager?.SetCleanUpState(false);
        UIMatchInfor.Instance?.EnterLevel(waveData);

        var players = PlayerManager.ins.players;
        int withoutActor = 0;
        for (int i = 0; i < players.Count; i++)
        {
            if (players[i].HasControl) continue;
            if (players[i].PlayerController == null) { withoutActor++; continue; }
            players[i].PlayerController!.Init();
            players[i].PlayerController!.Transform.Position = new Vector3(ExtensionsStatic.GetRandPos(64), 0);
        }
        // the lobby's computer players have no actor in the arena: every walk of the run passes them by
        if (withoutActor > 0) Log.Info(withoutActor + " computer player(s) without an actor take no part in this wave");
        StartCoroutine(Advertisement.PlayAD(ShowStartWaveAd));
    }

    private static void ShowStartWaveAd() => AdMgrHelper.ShowAD(ClientStaticConfig.Instance.EnableStartWaveAD, null, null, null);

    private static void ShowEndWaveAd() => AdMgrHelper.ShowAD(ClientStaticConfig.Instance.EnableEndWaveAD, null, null, null);

    /// <summary>The wave banner has ended: the fight is on.</summary>
    public void StartPlayGame()
    {
        MatchState = MatchState.Playing;
        m_RecordTime = Time.GameTime;
        EntitySpawnerManager?.StartStructureTimer();
    }

    /// <summary>The end of a wave's fight, 2 s after the clock ran out and the last enemy died.</summary>
    public void GameRoundOver()
    {
        // a run that a death has ended takes no wave end after it: no win, no record, no pay-out
        if (m_Finished) return;
        // a wave end that comes due under the revive offer waits for its answer: declined, the run is lost instead
        if (MainService.ReviveOfferOpen)
        {
            if (!m_RoundOverHeld)
            {
                m_RoundOverHeld = true;
                StartCoroutine(RoundOverAfterReviveOffer());
            }
            return;
        }
        var run = RunData.ins;
        if (MainService?.Player != null && MainService.Player.CurrentStats.health == 1)
            MissionData_SO.Instance?.UpdateMissionProgress(E_MissionName.以1生命过小关, 1, 0, 0);
        int waveGold = RunEffects.Int(run, "add_wave_gold");
        if (run.AddWaveGameGold == 9 && waveGold >= 1) run.AddGameGold(waveGold);
        MainService?.OnWaveTimerTimeout();
        EffectPoolManager?.SetCleanUpState(true);
        if (MatchState == MatchState.Playing)
        {
            UIMatchInfor.Instance?.LevelOver();
            MatchState = MatchState.Shoping;
        }
        var players = PlayerManager.ins.players;
        for (int i = 0; i < players.Count; i++)
            if (!players[i].HasControl) players[i].PlayerController?.GameRoundOver();
        StartCoroutine(Advertisement.PlayAD(ShowEndWaveAd));
        AddCombatTime();
    }

    private IEnumerator RoundOverAfterReviveOffer()
    {
        while (MainService.ReviveOfferOpen) yield return null;
        m_RoundOverHeld = false;
        GameRoundOver();
    }

    private void AddCombatTime()
    {
        GameCombatTime += Time.GameTime - m_RecordTime;
        m_RecordTime = Time.GameTime;
    }

    /// <summary>The end of the run: records, unlocks, reports and the end banner; only the first call of a run acts.</summary>
    public void GameFinish(bool win)
    {
        // a run ends once: what ended it first (a death that went ahead, the last wave) is its result
        if (m_Finished) return;
        m_Finished = true;
        // the last wave's fight counts before the pass is credited
        AddCombatTime();
        var save = SaveManager.Instance;
        // the saved run goes in the write that credits its rewards and its pass experience: a close or a kill
        // from here on, during the end banner or on the game-over screen, neither loses them nor offers the run again
        using (save?.OneWrite() ?? default)
        {
            if (ServerGameConfig.ins.mGameMode == GameMode.Single) save?.DeleteGameData();
            RecordResult(save, win);
            RunRewards = MenuGameOver.PayRunRewards(win);
            RunPass = UISettlement.Credit(GameCombatTime);
        }
        UIMatchInfor.Instance?.GameFinish(win);
        DYMgr.StopRecord();
    }

    /// <summary>Whether this run has ended (its rewards and pass experience are credited).</summary>
    public bool RunFinished => m_Finished;

    /// <summary>The rows the end of this run credited, shown by the game-over screen; none before the end.</summary>
    public List<GoodsItemNew>? RunRewards { get; private set; }

    /// <summary>What the end of this run credited to the pass, which the game-over screen's bar animates; none while the pass is off.</summary>
    public PassGain? RunPass { get; private set; }

    // The result's state, records, unlocks and reports.
    private void RecordResult(SaveManager? save, bool win)
    {
        GameIsWin = win;
        MatchState = MatchState.Finish;
        if (LocalPlayerReferences != null) LocalPlayerReferences.StopAllCoroutines();

        var run = RunData.ins;
        int level = RunData.Difficulty?.Level ?? 0;
        string name = run.CurrentCharacter?.ItemName ?? "";
        if (win)
        {
            if (save != null) save.Day_PassGame = 1;
            Reporter.Event("GameSuccess", RunLabel());
            save?.UpdateCharacterMaxLevel(name, level);
            var all = GameData.Instance?.AllDifficulty;
            if (all != null && level + 1 < all.Length && save != null && save.GetLockState(all[level + 1].ItemName) == 0)
            {
                SaveData.ins.NewDifficulty = 1;
                save.UpdateLockState(all[level + 1].ItemName, 1);
            }
            MissionData_SO.Instance?.UpdateMissionProgress(E_MissionName.通关章节, 1, level, 0);
        }
        else
        {
            if (save != null)
            {
                save.Day_FailGameTimes += 1;
                save.Day_PassGame = 2;
            }
            Reporter.Event("GameFail", RunLabel());
        }
        if (RunData.IsEndLessRun) save?.UpdateEndLessMaxLevel(name, RunData.GameWave + 1, level);
    }

    /// <summary>Pauses (time scale 0) or resumes the run; resuming restores the state the pause began in.
    /// Ignored while the revive offer is open: it holds the game stopped itself, and a resume under it would
    /// start the wave clock and the monsters behind the dialog.</summary>
    public void GamePause(bool pause)
    {
        if (MainService.ReviveOfferOpen) return;
        if (pause)
        {
            Time.TimeScale = 0;
            // a second pause (Escape over a speed offer) keeps the state the first one began in
            if (MatchState == MatchState.Pause) return;
            m_LastMatchState = MatchState;
            MatchState = MatchState.Pause;
        }
        else
        {
            MatchState = m_LastMatchState;
            Time.TimeScale = ChosenSpeed;
        }
    }

    /// <summary>Applies the chosen game speed unless the run is paused (then it takes effect at resume).</summary>
    public void ResetTimeScale()
    {
        if (MatchState != MatchState.Pause) Time.TimeScale = ChosenSpeed;
    }

    /// <summary>The portal exit: the player walks up into the portal; <paramref name="callBack"/> runs at 90 % of it.</summary>
    public void GoNextLevel(Action callBack)
    {
        MatchState = MatchState.Wait;
        CameraController.Instance?.SetFollow(null);
        float duration = LocalPlayer != null ? LocalPlayer.PlayCutscene(MoveState.CutsceneStart, 1) : 0.6f;
        if (LocalPlayer != null)
        {
            var p = LocalPlayer.Transform.Position;
            LocalPlayer.Transform.MoveTo(new Vector3(p.X, p.Y + 100, p.Z), duration).SetEase(Ease.InOutQuint);
        }
        Timer.Cancel(m_Timer);
        m_Timer = Timer.Register(0.9f * duration, callBack, owner: this);
    }

    /// <summary>Behind the portal's black screen: HUD page and NPCs hidden, player and camera reset.</summary>
    public void ReadEnterNextLevel()
    {
        MainService?.PlayerBank?.SetPlayerPageState(0);
        NPCManager.Instance?.HideNPC(NPCType.ShopNPC, null);
        NPCManager.Instance?.HideNPC(NPCType.LevelNPC, null);
        ResetPlayerPos();
        CameraController.Instance?.ResetPosiont();
    }

    public void ResetPlayerPos()
    {
        if (LocalPlayer == null) return;
        // (0, screen width + 30) lies beyond the top of a short arena: the player is kept inside the area there
        var at = new Vector2(0, Screen.Width + 30);
        if (SpawnZone.Instance != null) at = SpawnZone.Instance.ClampInside(at);
        LocalPlayer.Transform.Position = new Vector3(at, 0);
    }

    /// <summary>
    /// Makes the actors of every computer participant, each with its own copy of the AI player stats and its
    /// starting bonuses; in Live it first adds <paramref name="Num"/> computer players.
    /// </summary>
    public void InitAIPlayer(int Num)
    {
        var pm = PlayerManager.ins;
        if (ServerGameConfig.ins.mGameMode == GameMode.Live)
            for (int i = 0; i < Num; i++) pm.InitPlayer();
        var db = GameData.Instance;
        var template = db?.AIPlayerPrefabe ?? RunAssets.AIPlayerTemplate;
        if (template == null) Log.Warn("no computer player template: the computer players take no part in this run");
        for (int i = 0; i < pm.players.Count; i++)
        {
            var info = pm.players[i];
            if (info.AccountID == pm.AccountID || template == null) continue;
            var actor = EngineObject.Instantiate(template, null).GetComponent<PlayerController>();
            if (actor == null) continue;
            info.PlayerController = actor;
            actor.Info = info;
            if (db?.AIPlayerStats != null) actor.Stats = db.AIPlayerStats.CloneStats();
            (actor as AIPlayerController)?.InitAIData();
        }
        MainService?.AddAIPlayerDead();
    }

    /// <summary>Removes every computer player, its actor and its roster entry.</summary>
    public void DestroyAIPlayer()
    {
        var pm = PlayerManager.ins;
        for (int i = pm.players.Count - 1; i >= 0; i--)
        {
            var info = pm.players[i];
            if (info.AccountID == pm.AccountID) continue;
            if (info.PlayerController != null) Destroy(info.PlayerController.GameObject);
            pm.RemovePlayer(info.AccountID);
        }
    }

    /// <summary>Adds gold and wood miners at the home base, one frame later.</summary>
    public IEnumerator AddMiner(int num1, int num2)
    {
        yield return null;
        SpawnMiners(num1, num2);
    }

    /// <summary>Adds the miners that the current miner levels grant.</summary>
    public void InitMiner()
    {
        var db = GameData.Instance;
        if (db == null || db.MinerConfigs.Length == 0) return;
        var gold = db.MinerConfigs[Math.Clamp(db.GetMinerLevel(MinerProp.Miner, 0), 0, db.MinerConfigs.Length - 1)];
        var wood = db.MinerConfigs[Math.Clamp(db.GetMinerLevel(MinerProp.Wood, 0), 0, db.MinerConfigs.Length - 1)];
        SpawnMiners(gold.MinerNum, wood.WoodNum);
    }

    private void SpawnMiners(int gold, int wood)
    {
        if (NPCGold == null) return;
        var home = TowerHome.Instance;
        var at = home != null ? home.Transform.Position : Vector3.Zero;
        for (int i = 0; i < gold + wood; i++)
        {
            var miner = EngineObject.Instantiate(NPCGold.GameObject, null).GetComponent<NPCGold>()!;
            miner.MinerType = i < gold ? MinerType.Gold : MinerType.Wood;
            miner.Transform.Position = at;
            miner.GameObject.SetActive(true);
        }
    }

    /// <summary>The kill-all skill: every live enemy and boss dies a clean-up death.</summary>
    public IEnumerator UseSkill(bool AddTime)
    {
        yield return null;
        MenuGame.Instance?.StartSkillEffect();
        if (AddTime) RunData.ins.UseSkillTimes += 1;
        if (EntitySpawnerManager == null) yield break;
        var all = EntitySpawnerManager.GetllAllEnemies();
        for (int i = all.Count - 1; i >= 0; i--)
            if (!all[i].IsDead) all[i].Die(null, Vector2.Zero, true);
    }

    /// <summary>Creates an empty scene for this wave's pooled objects and records it.</summary>
    public Scene CreateCacheScene(string sceneName)
    {
        var scene = SceneManager.CreateScene(sceneName);
        m_CacheScenes[sceneName] = scene;
        return scene;
    }

    public Scene GetScene(string sceneName)
        => m_CacheScenes.TryGetValue(sceneName, out var scene) ? scene : CreateCacheScene(sceneName);

    /// <summary>Enters a resumed run directly into its rest phase.</summary>
    public void GameResumed()
    {
        GameCombatTime = SaveManager.Instance?.GameSaveData?.GameCombatTime ?? 0;
        float duration = LocalPlayer != null ? LocalPlayer.PlayCutscene(MoveState.CutsceneEnd, 1) : 0.6f;
        Timer.Cancel(m_Timer);
        m_Timer = Timer.Register(duration, () =>
        {
            MatchState = MatchState.Shoping;
            MainService?.OnGameResumed();
            if (LocalPlayerReferences?.CameraFollow != null)
            {
                LocalPlayerReferences.CameraFollow.LocalPosition = Vector3.Zero;
                CameraController.Instance?.SetFollow(LocalPlayerReferences.CameraFollow);
            }
            LocalPlayer?.SkeletonAniamtion?.Play("Idle");
        }, owner: this);
    }
}
