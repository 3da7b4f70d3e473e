/*
 * Drives the run scene wave by wave, through calls from outside and events hooked up in Start.
 * OnWaveEnter resets the per-wave state, OnUpdate steps loot and timers, OnWaveTimerTimeout
 * applies the payouts and clears the field through CleanUpRoom, and a separate end-of-wave event
 * opens the rest phase. A death goes from OnPlayerDied straight to CleanUpRoom and sets the flag
 * that keeps the rest phase shut. Stat and gold events lead to ReloadStats for the local player.
 * The steps read and change the same RunData, so their order matters.
 */
using System.Collections;
using System.Numerics;
using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>
/// The run service of the run scene: carries a wave from its entry to its end (boxes sold, pickup scenes,
/// stats reset, map size, wave-start gold), steps the pickups and the stacking stats each frame, runs the
/// Live-mode harvest and safe circle, applies the end-of-wave effects, harvesting and clean-up, opens the
/// rest phase, and ends the run as won or lost. Kills, loot and the revive offer are in its other files.
/// </summary>
public partial class MainService : BehaviourBase
{
    private static MainService? s_Instance;

    public GameObject? CameraBounds;
    public EntitySpawnerManager? SpawnerManager;
    public TipManager? TipManager;
    public ScreenShark? ScreenShark;
    public ADBuyUI? ADBuyUI;
    public AudioClip? LevelupClip;
    public AudioClip[] RunWonSounds = Array.Empty<AudioClip>();
    public AudioClip[] RunLostSounds = Array.Empty<AudioClip>();
    public AudioClip[] EndWaveSounds = Array.Empty<AudioClip>();
    public Sprite? ConsumableSprite, DiamondSprite, WoodSprite, GameGoldSprite;

    public UIPlayerBank? PlayerBank;
    public FirstPlayerController? Player;
    public List<PropCard> BoxItems = new();
    /// <summary>
    /// Levels reached whose upgrades are still to be handled; OnLevelledUp appends to it and
    /// OnGameResumed refills it from the save.
    /// </summary>
    public List<int> UpgradesToProcess = new();
    private readonly WaitForSeconds m_HarvestingTimer = new(0.66f);
    private readonly List<PickupLoot> m_Consumables = new();
    private readonly List<PickupLoot> m_Golds = new();
    private readonly Queue<PickupLoot> m_GoldPickPool = new();
    private readonly Queue<PickupLoot> m_ConsumablePickPool = new();
    /// <summary>
    /// ReloadStats empties this cache, so an entry must not be relied on across a stat change.
    /// </summary>
    private readonly Dictionary<int, RangedWeaponStats> m_ProjOnDeathStatCache = new();
    private readonly List<EquipData> m_DropEquips = new();
    private Scene? m_ItemScene, m_ConsumableScene, m_BoxItemsScene;
    public WXShare? wxShare;
    private int m_ItemsSpawnedThisWave;
    /// <summary>
    /// Holds the gold amount divided by 30, not the amount itself; OnGoldChange compares it with
    /// the new quotient.
    /// </summary>
    private int m_LastGoldAmountUsedToReloadStats;
    private int m_NbBossesKilledThisWave;
    private float m_FiveSecondsTimer = 5;
    private bool m_IsHordeWave;
    /// <summary>
    /// Set by OnWaveEnter when a stat link scales with "materials"; while it is false OnGoldChange
    /// does nothing.
    /// </summary>
    private bool m_UpdateStatsOnGoldChanged;
    private bool m_Cleaningup;
    private bool m_IsRunLost, m_IsRunWon;
    private float m_UpdateManageHarvestingTime, m_UpdateCircleAreaTime;

    /// <summary>
    /// The handlers are built once in the constructor and kept, so Start and OnDestroy add and
    /// remove the same delegate objects.
    /// </summary>
    private readonly Action<Unit, Unit?> m_OnPlayerDied;
    private readonly Action<Unit, Unit?> m_OnEnemyDied;
    private readonly Action<Unit, Unit?> m_OnNeutralDied;
    private readonly Action<Unit, EntityType> m_OnEntitySpawn;
    private readonly Action<RunData, string, int> m_OnStatUpdated;
    private readonly Action m_OnEndWaveTimerTimeout;
    private readonly Action<int> m_OnGoldChange;
    private readonly Action m_OnLevelledUp;
    private readonly Action<Action> m_ShowPlayerRebirthPage;
    private readonly Action<PickupLoot> m_OnLootPickedUp;
    private bool m_Subscribed;

    public MainService()
    {
        m_OnPlayerDied = (e, k) => OnPlayerDied(e, k);
        m_OnEnemyDied = OnEnemyDied;
        m_OnNeutralDied = OnNeutralDied;
        m_OnEntitySpawn = OnEntitySpawn;
        m_OnStatUpdated = OnStatUpdated;
        m_OnEndWaveTimerTimeout = OnEndWaveTimerTimeout;
        m_OnGoldChange = OnGoldChange;
        m_OnLevelledUp = OnLevelledUp;
        m_ShowPlayerRebirthPage = ShowPlayerRebirthPage;
        m_OnLootPickedUp = OnLootPickedUp;
    }

    public static MainService? Instance
    {
        // The cached service is reused while it is alive; otherwise the scene is searched again.
        // The result is null when no service exists, so callers have to check it.
        get
        {
            if (!EngineObject.Alive(s_Instance)) s_Instance = GameObject.FindObjectOfType<MainService>();
            return s_Instance;
        }
    }

    /// <summary>
    /// True from CleanUpRoom until the next OnWaveEnter, so it also covers the rest phase between
    /// them.
    /// </summary>
    public bool IsCleaningUp => m_Cleaningup;
    public bool IsRunLost => m_IsRunLost;
    public bool IsRunWon => m_IsRunWon;
    public IReadOnlyList<PickupLoot> Consumables => m_Consumables;
    public IReadOnlyList<PickupLoot> Golds => m_Golds;
    public IReadOnlyList<EquipData> DropEquips => m_DropEquips;

    /// <summary>The movement joystick of the control screen, or none while it is not loaded.</summary>
    public PlayerUIInput.UIJoystick? UIMoveJoystick => UIManagers.Instance?.GetMenu<MenuGame>(UIMenuBase.MenuType.MenuGame)?.UIMoveJoystick;

    protected override void Start()
    {
        s_Instance = this;
        // Player and SpawnerManager must be assigned before this runs: a missing one is skipped
        // without an error, and the flag then stops a second Start from hooking it up.
        if (m_Subscribed) return;
        m_Subscribed = true;
        Player?.AddUnitDead(m_OnPlayerDied);
        if (SpawnerManager != null) SpawnerManager.OnEntitySpawn += m_OnEntitySpawn;
        EventHelper.onTempStatUpdated += m_OnStatUpdated;
        EventHelper.onEndWaveTimeout += m_OnEndWaveTimerTimeout;
        EventHelper.onGoldChanged += m_OnGoldChange;
        EventHelper.onPlayerLevelUp += m_OnLevelledUp;
        EventHelper.onStatUpdated += m_OnStatUpdated;
        EventHelper.onPlayerWillDie += m_ShowPlayerRebirthPage;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        // These events are static and outlive the scene; a handler left on them would keep this
        // service in memory and go on running against a destroyed scene.
        EventHelper.onTempStatUpdated -= m_OnStatUpdated;
        EventHelper.onEndWaveTimeout -= m_OnEndWaveTimerTimeout;
        EventHelper.onGoldChanged -= m_OnGoldChange;
        EventHelper.onPlayerLevelUp -= m_OnLevelledUp;
        EventHelper.onStatUpdated -= m_OnStatUpdated;
        EventHelper.onPlayerWillDie -= m_ShowPlayerRebirthPage;
        // The check matters when a newer service has already registered itself: the old one's
        // destruction must not wipe the new reference.
        if (ReferenceEquals(s_Instance, this)) s_Instance = null;
    }

    /// <summary>Loads the in-run control screen, pushes it and gives the local player its heads-up display.</summary>
    public IEnumerator SpawnUI()
    {
        var ui = UIManagers.Instance;
        if (ui == null) yield break;
        MenuGame? page = null;
        var handle = ui.Load<MenuGame>(UIMenuBase.MenuType.MenuGame, p => page = p);
        if (handle != null) yield return handle;
        // Falls back to a page the UI manager already holds when the load callback has delivered
        // none. If that fails too, PlayerBank is not assigned here, which the rest of the class
        // allows for with null checks.
        page ??= ui.GetMenu<MenuGame>(UIMenuBase.MenuType.MenuGame);
        if (page == null) yield break;
        ui.PushMenu(page, true);
        PlayerBank = page.PlayerBank;
        if (PlayerBank != null) Player?.SetPlayerBank(PlayerBank);
    }

    // ---- wave entry ----

    public void OnWaveEnter()
    {
        RecycleBoxItems();
        var gm = GameManager.Instance;
        if (gm != null)
        {
            m_ItemScene = gm.CreateCacheScene("ItemesScene");
            m_ConsumableScene = gm.CreateCacheScene("ConsumablesScene");
            m_BoxItemsScene = gm.CreateCacheScene("BoxItemsScene");
        }
        PlayerBank?.SetPlayerPageState(1);
        var run = RunData.ins;
        // Kept for the whole wave because ManageHarvesting needs it later to halve the pacifist
        // bonus.
        m_IsHordeWave = run.IsEliteWave(EliteType.HORDE);
        var players = PlayerManager.ins.players;
        for (int i = 0; i < players.Count; i++)
        {
            var r = players[i].RunData;
            // Done for every player, computer players included, so that temporary and linked stats
            // from the last wave don't carry over into this one.
            r.mTempStats.Reset();
            r.mLinkedStats.Reset();
            r.ResetCache();
        }
        m_DropEquips.Clear();
        m_Cleaningup = false;
        m_UpdateManageHarvestingTime = 0;
        m_UpdateCircleAreaTime = 0;
        m_NbBossesKilledThisWave = 0;
        m_FiveSecondsTimer = 5;

        // A link scaled by "materials" makes stats depend on gold, so gold changes must then
        // trigger stat reloads.
        var links = RunEffects.List<GainStatForEveryStatEffect>(run, "stat_links");
        if (links != null)
            for (int i = 0; i < links.Count; i++)
                if (links[i].StatScaled == "materials") m_UpdateStatsOnGoldChanged = true;

        // map_size counts in percentage points on top of a base of 5 in Live mode and 1 elsewhere:
        // 20 gives a scale of 5.2 or 1.2.
        float c = (ServerGameConfig.ins.mGameMode == GameMode.Live ? 5 : 1) + RunEffects.Int(run, "map_size") * 0.01f;
        MapMananger.Instance?.SetMapSize(c);
        // The camera bounds don't shrink below their normal size even when the map does: a
        // map_size of -20 outside Live mode gives a map scale of 0.8 but bounds of 1.
        if (CameraBounds != null) CameraBounds.Transform.LocalScale = new Vector3(Math.Max(1, c), Math.Max(1, c), 1);

        // The bonus is a percentage of the gold held now, rounded down: 10 percent of 255 gold
        // adds 25. It stops once the zero-based GameWave reaches NumberofWaves.
        int d = RunEffects.Int(run, "gain_pct_gold_start_wave");
        if (d > 0 && RunData.GameWave < RunData.NumberofWaves) run.AddGold((int)(d * run.Gold * 0.01f));
    }

    // ---- every frame ----

    public override void OnUpdate()
    {
        // Updating a pickup can take it, or several at once, out of the list. Walking backwards
        // keeps the remaining indexes valid, and the second bounds check covers the case where
        // more than one has gone.
        for (int i = m_Consumables.Count - 1; i >= 0; i--)
            if (i < m_Consumables.Count) m_Consumables[i].OnUpdate();
        for (int i = m_Golds.Count - 1; i >= 0; i--)
            if (i < m_Golds.Count) m_Golds[i].OnUpdate();
        float dt = Time.DeltaTime;
        ScreenShark?.OnUpdate(dt);

        m_FiveSecondsTimer -= dt;
        if (m_FiveSecondsTimer <= 0)
        {
            var players = PlayerManager.ins.players;
            for (int p = 0; p < players.Count; p++)
            {
                var r = players[p].RunData;
                var list = RunEffects.List<StatEffect>(r, "temp_stats_stacking");
                if (list == null) continue;
                // The gain goes into the temporary stats, so stacks build up during a wave and are
                // lost when it ends.
                for (int i = 0; i < list.Count; i++) r.mTempStats.AddStat(list[i].Key, list[i].value);
            }
            // Starts again from a full 5 and drops any overshoot, so one long frame gives one
            // stack, not several.
            m_FiveSecondsTimer = 5;
        }

        UpdateLiveMode();
    }

    /// <summary>
    /// Live mode, while playing: every 30 seconds of game time harvesting and one growth step of every computer
    /// player; the safe circle shrinks over 180 seconds.
    /// </summary>
    public void UpdateLiveMode()
    {
        float dt = Time.DeltaTime;
        // only the fight counts: the backpack and the rest phase stop the harvest clock and the circle
        if (GameManager.MatchState != MatchState.Playing || ServerGameConfig.ins.mGameMode != GameMode.Live) return;
        m_UpdateManageHarvestingTime += dt;
        if (m_UpdateManageHarvestingTime >= 30)
        {
            m_UpdateManageHarvestingTime = 0;
            ManageHarvesting();
            var players = PlayerManager.ins.players;
            for (int i = 0; i < players.Count; i++)
                if (!players[i].HasControl) (players[i].PlayerController as AIPlayerController)?.AddAIDataEffects(-1);
        }
        m_UpdateCircleAreaTime += dt;
        // The fraction falls from 1 to 0: after 45 seconds it is 135 / 180 = 0.75. Past 180
        // seconds it turns negative, and SetLiveModeCircleSize holds it at 0.
        MapMananger.Instance?.SetLiveModeCircleSize((180 - m_UpdateCircleAreaTime) / 180);
    }

    // ---- end of a wave ----

    public void OnWaveTimerTimeout()
    {
        var players = PlayerManager.ins.players;
        // Temporary stats go before the permanent end-of-wave changes are made, and are reset
        // again at the end in case the steps between have added some.
        for (int i = 0; i < players.Count; i++) players[i].RunData.mTempStats.Reset();
        bool last = IsLastWave();
        for (int i = 0; i < players.Count; i++)
        {
            var r = players[i].RunData;
            var end = RunEffects.List<StatEffect>(r, "stats_end_of_wave");
            // Flat gains are added before the conversion below, which therefore works on the
            // raised stats.
            if (end != null) for (int k = 0; k < end.Count; k++) r.AddState(end[k].Key, end[k].value);
            var convert = RunEffects.List<ConvertStatEffect>(r, "convert_stats_end_of_wave");
            if (convert != null && convert.Count > 0) ExtensionsStatic.ConvertStats(r, convert, true);
        }
        // Must come before CleanUpRoom: the pacifist bonus counts the enemies still standing, and
        // the clean-up clears the spawner.
        ManageHarvesting();
        CleanUpRoom(last, false, false);
        if (last) AudioManager.Instance?.Play2D(RandomClip(RunWonSounds), -0.05f, 0, true);
        for (int i = 0; i < players.Count; i++) players[i].RunData.mTempStats.Reset();
    }

    /// <summary>The last wave of a run that is not endless; in Live mode the third wave.</summary>
    public bool IsLastWave()
    {
        // Without a difficulty the length is 0, which GameWave + 1 can't equal for a wave counted
        // from 0, so no wave is then the last outside Live mode.
        int length = RunData.Difficulty?.LevelTime.Length ?? 0;
        // Tested first, so in Live mode the third wave ends the run even if the endless flag is
        // set or the difficulty has more waves.
        if (ServerGameConfig.ins.mGameMode == GameMode.Live && RunData.GameWave == 2) return true;
        return RunData.GameWave + 1 == length && !RunData.IsEndLessRun;
    }

    public void ManageHarvesting()
    {
        var run = RunData.ins;
        float h = run.GetAllStat("stat_harvesting");
        int p = RunEffects.Int(run, "pacifist");
        if (h != 0 || p != 0)
        {
            // Enemies taken away for performance still count, so the bonus doesn't depend on how
            // many the game could keep alive.
            int n = (SpawnerManager?.GetllAllEnemies().Count ?? 0) + (SpawnerManager?.EnemiesRemovedForPerf ?? 0);
            // With harvesting 12, pacifist 50 and 10 enemies, the bonus is 5 and the payout 17; in
            // a horde wave the bonus is halved and cut to 2, for a payout of 14.
            int P = ExtensionsStatic.FloatToInt(p * n * 0.01f);
            if (m_IsHordeWave) P = (int)(P * 0.5f);
            int g = (int)(h + P);
            run.AddGold(g);
            if (Player != null) TipManager.Instance?.ShowTip(TipType.Harvest, g, Position2(Player.Transform), Player);
            if (h != 0) StartCoroutine(OnHarvestingTimerTimeout());
        }
        // Outside the condition, so the base 10 plus stat_silver is paid on every call, even with
        // no harvesting; in Live mode that includes the 30-second calls.
        run.AddGameGold(run.GetAllStat("stat_silver") + 10);
    }

    private IEnumerator OnHarvestingTimerTimeout()
    {
        yield return m_HarvestingTimer;
        var run = RunData.ins;
        // Read again after the wait, because the stat may have changed since the payout.
        float h = run.GetAllStat("stat_harvesting");
        if (RunData.GameWave < RunData.NumberofWaves)
        {
            // Rounded up, so small growth still counts: harvesting 12 with 5 percent growth is 0.6
            // and adds 1. Once GameWave reaches NumberofWaves the stat decays by a tenth instead,
            // also rounded up: 12 loses 2.
            int a = (int)MathF.Ceiling(h * RunEffects.Int(run, "harvesting_growth") * 0.01f);
            if (a > 0) run.AddState("stat_harvesting", a);
        }
        else run.RemoveState("stat_harvesting", (int)MathF.Ceiling(h * 0.1f));
    }

    /// <summary>Clears the battlefield at the end of a wave or of the run; finishes the run when it ends here.</summary>
    public void CleanUpRoom(bool is_last_wave, bool is_run_lost, bool is_run_won)
    {
        var save = SaveManager.Instance;
        // Dropped equipment is saved whether the run is won or lost. The list is not emptied here
        // but at the next wave entry, so a second clean-up in the same wave would hand the same
        // items over again.
        for (int i = 0; i < m_DropEquips.Count; i++)
        {
            var e = m_DropEquips[i];
            Log.Debug("获得装备：" + e.ToString());
            save?.AddDropEquip(e);
        }
        var gm = GameManager.Instance;
        int level = RunData.Difficulty?.Level ?? 0;
        if (is_run_lost)
        {
            gm?.GameFinish(false);
            AudioManager.Instance?.Play2D(RandomClip(RunLostSounds), -0.05f, 0, true);
        }
        else
        {
            if (is_last_wave || is_run_won) gm?.GameFinish(true);
            // Records the number of waves survived at this difficulty and only ever raises it:
            // finishing GameWave 4 stores 5 unless 5 or more is already there. A lost run skips
            // this.
            if (SaveData.ins.GetDifficultyMaxLevel(level) < RunData.GameWave + 1) SaveData.ins.SetDifficultyMaxLevel(level, RunData.GameWave + 1);
        }
        // In an endless run, new elite waves are drawn at each tenth wave from the planned end on:
        // with NumberofWaves at 25, first when GameWave is 29.
        if (RunData.IsEndLessRun && (RunData.GameWave + 1) % 10 == 0 && RunData.GameWave + 1 >= RunData.NumberofWaves)
            RunData.ins.InitElitesSpawn(RunData.GameWave, 0);
        AudioManager.Instance?.Play2D(RandomClip(EndWaveSounds), 0, 0, false);
        m_ItemsSpawnedThisWave = 0;
        // Set before the clean-up calls below, so code they run already sees IsCleaningUp as true.
        m_Cleaningup = true;

        Player?.CleanUp();
        var players = PlayerManager.ins.players;
        for (int i = 0; i < players.Count; i++)
            if (!players[i].HasControl) players[i].PlayerController?.CleanUp();
        UIMatchInfor.Instance?.CleaupRoom();
        SpawnerManager?.CleanUpRoom();

        var target = PlayerBank != null ? PlayerBank.GetAssetsWorldPos() : Vector2.Zero;
        // Gold left on the ground is released from whoever was attracting it, can no longer be
        // touched, and is sent to the bank display, or to the world origin if there is no bank.
        for (int i = 0; i < m_Golds.Count; i++)
        {
            var g = m_Golds[i];
            g.SetConsumablesAttractedBy(null);
            g.SetColliderEnabled(false);
            g.AttractedPos = new Vector3(target, 0);
        }
        // Outside Live mode, leftover consumables are drawn to the local player; in Live mode they
        // are left as they are.
        if (ServerGameConfig.ins.mGameMode != GameMode.Live && Player != null)
            for (int i = m_Consumables.Count - 1; i >= 0; i--) m_Consumables[i].SetConsumablesAttractedBy(Player.Transform);
    }

    // ---- rest phase ----

    public void OnEndWaveTimerTimeout()
    {
        // Reached from the end-of-wave event and from OnGameResumed. A finished run gets no rest
        // phase, and the last wave has none because no wave follows it.
        if (m_IsRunLost || m_IsRunWon || IsLastWave()) return;
        EnterRest();
        if (Player != null) Player.CanMove = true;
    }

    public void EnterRest()
    {
        PlayerBank?.SetHealthAndExSlderState(0);
        RunData.ResumedFromState = false;
        UIBackPack.Instance?.Show(false);
    }

    public void OnGameResumed()
    {
        var gm = GameManager.Instance;
        if (gm != null) m_BoxItemsScene = gm.CreateCacheScene("BoxItemsScene");
        Player?.ResumedGameSetStats();
        var save = SaveManager.Instance?.GameSaveData;
        var db = GameData.Instance;
        if (save != null && db != null)
        {
            // Entries are appended from the last to the first, so the restored order is the
            // reverse of the saved one; the upgrades below are treated the same way.
            for (int i = save.BoxItems.Count - 1; i >= 0; i--)
            {
                int id = save.BoxItems[i];
                // Saved ids are indexes into AllProp; one outside the table is dropped instead of
                // throwing.
                if (id >= 0 && id < db.AllProp.Length) BoxItems.Add(db.AllProp[id]);
            }
            var ups = save.UpgradesToProcess;
            if (ups != null) for (int i = ups.Count - 1; i >= 0; i--) UpgradesToProcess.Add(ups[i]);
        }
        // Comes last, because it opens the backpack and the boxes, upgrades and stats must be
        // restored by then.
        OnEndWaveTimerTimeout();
    }

    // ---- level-ups and stat reloads ----

    public void OnLevelledUp()
    {
        AudioManager.Instance?.Play2D(LevelupClip, 0, 0, true);
        UpgradesToProcess.Add(RunData.ins.CurrentLevel);
    }

    public void OnStatUpdated(RunData runData, string stat_name, int value)
    {
        // The stat's name and value are not used: any change recomputes everything for its owner.
        // The local player takes the fuller path, which also refreshes structures and the
        // projectile cache.
        if (runData.IsLocal)
        {
            ReloadStats();
            return;
        }
        var actor = runData.GetPlayer();
        if (actor == null) return;
        // The order counts: weapons are set up from the actor, so its own stats have to be current
        // and the old linked stats gone first.
        actor.UpdatePlayerStats();
        runData.mLinkedStats.Reset();
        for (int i = 0; i < actor.CurrentWeapons.Count; i++) actor.CurrentWeapons[i].InitWeaponStats(actor, false);
    }

    public void ReloadStats()
    {
        if (Player != null)
        {
            Player.UpdatePlayerStats();
            RunData.ins.mLinkedStats.Reset();
            for (int i = Player.CurrentWeapons.Count - 1; i >= 0; i--) Player.CurrentWeapons[i].InitWeaponStats(Player, false);
        }
        if (SpawnerManager != null)
            for (int i = SpawnerManager.StructuresList.Count - 1; i >= 0; i--)
                if (!SpawnerManager.StructuresList[i].IsDead) SpawnerManager.StructuresList[i].ReloadData();
        m_ProjOnDeathStatCache.Clear();
    }

    public void OnGoldChange(int gold)
    {
        if (!m_UpdateStatsOnGoldChanged) return;
        // Stats are reloaded when gold crosses a multiple of 30, not at every coin: 59 to 61 moves
        // from 1 to 2 and reloads, 61 to 89 stays at 2 and doesn't.
        int bucket = gold / 30;
        if (bucket == m_LastGoldAmountUsedToReloadStats) return;
        ReloadStats();
        m_LastGoldAmountUsedToReloadStats = bucket;
    }

    /// <summary>A cooldown reduced by the scaling stats of the effects, never below 2 of the caller's units.</summary>
    public float ApplyCooldownReduction(float base_cooldown, List<Effect> base_scaling_stats)
        => RunWorld.ApplyCooldownReduction(RunData.ins, base_cooldown, base_scaling_stats);

    /// <summary>The local player's death went ahead (or the home base fell): the run is lost.</summary>
    public void OnPlayerDied(Entity? entity, Unit? Killer)
    {
        // after the run's end there is no wave left to lose, and its clean-up is not run twice
        if (m_IsRunLost || GameManager.MatchState == MatchState.Finish) return;
        // Set before the clean-up, so a second death report during it returns at the guard above.
        m_IsRunLost = true;
        m_IsRunWon = false;
        CleanUpRoom(false, true, false);
    }

    public void ClearCache()
    {
        // Empties the lists and pools without destroying the pickups or saving the dropped
        // equipment; CleanUpRoom is what hands that to the save.
        m_ConsumablePickPool.Clear();
        m_Consumables.Clear();
        m_GoldPickPool.Clear();
        m_Golds.Clear();
        m_DropEquips.Clear();
    }

    /// <summary>
    /// An empty sound list gives null instead of an index error, and callers pass that null on to
    /// Play2D.
    /// </summary>
    private static AudioClip? RandomClip(AudioClip[] clips) => clips.Length == 0 ? null : clips[RandomSource.Range(0, clips.Length)];

    private static Vector2 Position2(Transform t) => new(t.Position.X, t.Position.Y);
}
