using System.Collections;
using System.Globalization;
using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>
/// The wave clock and the part of the heads-up display that shows it. At the entry into a wave it builds
/// the spawn schedule, plays the wave banner and then counts the wave down on scaled game time; once per
/// whole second it hands the due spawn groups and repeats to the spawner. When the clock has run out it
/// watches for the moment no enemy or boss is alive and ends the wave two seconds later.
/// </summary>
public class UIMatchInfor : Behaviour
{
    /// <summary>One spawn group waiting to repeat.</summary>
    public sealed class GroupsToRepeat
    {
        public WaveGroupData groupData = null!;
        public int repeating;
        public int repeating_interval;
        public int reduce_repeating_interval;
        public int min_repeating_interval;
        public int nextSpawnTiming;
    }

    /// <summary>The off-screen x of the wave banner: the reference width of the interface.</summary>
    public const float BANNER_OFF_X = 640f;

    private static UIMatchInfor? s_Instance;

    private readonly List<WaveGroupData> m_CurrentWaveGroupData = new();
    private readonly Queue<WaveGroupData> m_GroupsToRemove = new();
    private readonly List<GroupsToRepeat> m_GroupsToRepeat = new();
    private readonly Queue<GroupsToRepeat> m_GroupsRepeatToRemove = new();
    private readonly Stack<GroupsToRepeat> m_RepeatPool = new();
    private int m_Difficulty;
    private float m_GameDuration;
    private int m_LastTimeChecked;
    private Timer? m_WaveTimer;
    private bool m_ConvertStatsHalfWave;
    public bool isTimeOver;
    /// <summary>Seconds of a wait before the clock starts; nothing in the run sets it.</summary>
    public float GameWaitTime;
    public bool isCallMiner;
    public bool isWin;
    private EntitySpawnerManager? m_SpawnerManger;
    private readonly Action<float> m_OnTimerUpdate;
    private readonly Action m_OnTimeOver;

    // ---- what the display shows ----
    public string CountDownTime = "";
    public string PassLevel = "";
    public string WaveName = "";
    public float TipWinScale;
    public bool TipFailShown;
    public bool BannerShown;
    public float WaveSliderFill = 0.4f;
    public readonly string[] WaveTexts = { "", "", "", "" };
    public bool LevelSliderShown;
    public float LevelSliderValue;
    public bool BtnBackShown;
    public bool TeachTextsShown;
    /// <summary>Owned items by card number: how many of each the strip counts.</summary>
    public readonly Dictionary<int, int> m_PropItemCount = new();

    public UIMatchInfor()
    {
        m_OnTimerUpdate = OnTimerUpdate;
        m_OnTimeOver = TimeOver;
    }

    public static UIMatchInfor? Instance
    {
        get
        {
            if (!EngineObject.Alive(s_Instance)) s_Instance = GameObject.FindObjectOfType<UIMatchInfor>();
            return s_Instance;
        }
    }

    /// <summary>Groups of this wave not come due yet, and pending repeats (tests).</summary>
    public IReadOnlyList<WaveGroupData> PendingGroups => m_CurrentWaveGroupData;
    public IReadOnlyList<GroupsToRepeat> PendingRepeats => m_GroupsToRepeat;
    public int RemainingSeconds => m_LastTimeChecked;
    public bool ClockRunning => m_WaveTimer != null && !m_WaveTimer.IsDone;

    protected override void Awake()
    {
        PassLevel = "";
        TipWinScale = 0;
        TeachTextsShown = false;
        BtnBackShown = false;
    }

    protected override void Start()
    {
        m_SpawnerManger = GameManager.Instance?.EntitySpawnerManager;
        CountDownTime = "";
        var items = RunData.ins.Items;
        for (int i = 0; i < items.Count; i++) UpdateCardList(items[i], false);
        EventHelper.onUpdatePlayerCards += UpdateCardList;
    }

    protected override void OnDestroy()
    {
        EventHelper.onUpdatePlayerCards -= UpdateCardList;
        Timer.Cancel(m_WaveTimer);
        if (ReferenceEquals(s_Instance, this)) s_Instance = null;
    }

    protected override void Update()
    {
        CheckGameOver();
        UpdateGameWait();
    }

    public void InitData(DifficultyCard settings)
    {
        RunData.NumberofWaves = settings.MaxWave;
        m_Difficulty = settings.Level;
    }

    /// <summary>The wave's duration in seconds before the schedule is assembled (Live 180; endless beyond the table 20).</summary>
    public static float WaveDuration(DifficultyCard? difficulty, int gameWave)
    {
        float d = 20;
        if (difficulty != null && gameWave >= 0 && gameWave < difficulty.LevelTime.Length) d = difficulty.LevelTime[gameWave];
        return d;
    }

    /// <summary>Builds the wave's schedule and duration and plays the wave banner; the banner's end starts the clock.</summary>
    public void EnterLevel(WaveData waveData)
    {
        var run = RunData.ins;
        var db = GameData.Instance;
        int wave = RunData.GameWave;
        isTimeOver = false;
        m_ConvertStatsHalfWave = false;
        m_CurrentWaveGroupData.Clear();
        m_CurrentWaveGroupData.AddRange(waveData.GroupsData);
        // one repeat record for each repeating group of the wave is ready before the clock runs
        int repeating = 0;
        for (int i = 0; i < waveData.GroupsData.Count; i++) if (waveData.GroupsData[i].repeating >= 1) repeating++;
        while (m_RepeatPool.Count + m_GroupsToRepeat.Count < repeating) m_RepeatPool.Push(new GroupsToRepeat());
        if (m_GroupsToRepeat.Capacity < repeating) m_GroupsToRepeat.Capacity = repeating;
        WaveName = ExtensionsStatic.GetTranslation("Txt_TowerGameUI_Wave", wave + 1);

        var difficulty = RunData.Difficulty;
        m_GameDuration = WaveDuration(difficulty, wave);
        int tableLength = db?.AllWaveData.Length ?? 0;
        if (ServerGameConfig.ins.mGameMode == GameMode.Live) m_GameDuration = 180;
        else if (RunData.IsEndLessRun && wave >= tableLength - 1 && tableLength > 0)
        {
            m_GameDuration = 20;
            int r = wave % tableLength;
            int k = r > 9 ? r : r + 10;
            if (difficulty != null) difficulty.CurMaxEnemies = (int)((k * 0.01f + 1.25f) * difficulty.MaxEnemies);
            if (db != null) m_CurrentWaveGroupData.AddRange(db.GetAdditionalGroups((int)((wave + 1) / 10f * 2), 60));
        }
        m_LastTimeChecked = (int)m_GameDuration;
        StartCoroutine(WaveBanner());

        if (db != null)
        {
            m_CurrentWaveGroupData.AddRange(db.GroupsDataInAllWaves);
            if (RunEffects.Int(run, "extra_enemies_next_wave") >= 1)
            {
                m_CurrentWaveGroupData.AddRange(db.ExtraGroups);
                run.UpdateEffectValue("extra_enemies_next_wave", 0);
            }
            AddEliteGroups(run, db, wave);
        }
        // the per-second tick's queues have room for every group of the wave before the clock runs
        m_GroupsToRemove.EnsureCapacity(m_CurrentWaveGroupData.Count);
        m_GroupsRepeatToRemove.EnsureCapacity(m_CurrentWaveGroupData.Count);
    }

    private void AddEliteGroups(RunData run, GameData db, int wave)
    {
        var elites = ItemService.Instance?.Elites ?? Array.Empty<MonsterSettings>();
        for (int i = 0; i < run.ElitesSpawn.Count; i++)
        {
            var entry = run.ElitesSpawn[i];
            if (entry.Wave != wave) continue;
            if (entry.Type == EliteType.ELITE && db.EliteGroup != null)
            {
                var group = db.EliteGroup.Clone();
                for (int e = 0; e < elites.Length; e++)
                    if (elites[e] != null && ReferenceEquals(elites[e].Settings, entry.UnitStats))
                        group.wave_units_data.Add(new WaveUnitData { UnitType = EntityType.BOSS, UnitData = elites[e] });
                m_CurrentWaveGroupData.Add(group);
            }
            else if (entry.Type == EliteType.HORDE)
            {
                for (int h = 0; h < db.HordeGroups.Count; h++)
                {
                    var g = db.HordeGroups[h];
                    if (g.min_wave <= wave + 1 && wave + 1 <= g.max_wave) m_CurrentWaveGroupData.Add(g);
                }
            }
        }
    }

    private IEnumerator WaveBanner()
    {
        int wave = RunData.GameWave;
        BannerShown = true;
        WaveSliderFill = 0.4f;
        for (int i = 0; i < 4; i++) WaveTexts[i] = GetWaveText(wave - 1 + i);
        yield return new WaitForSeconds(0.5f); // slides in
        WaveSliderFill = 0.6f;
        yield return new WaitForSeconds(0.5f); // fills
        yield return new WaitForSeconds(0.5f); // the strip moves on to the coming wave
        yield return new WaitForSeconds(1.0f); // stays, then slides out
        BannerShown = false;
        var run = RunData.ins;
        if (RunEffects.Int(run, "add_wave_gold") >= 1) run.AddWaveGameGold += 1;
        StartTimer();
        UpdateCountTimeUI();
        GameManager.Instance?.StartPlayGame();
    }

    /// <summary>A wave number for the banner, or empty below 0 and past the last wave of a run that is not endless.</summary>
    public static string GetWaveText(int wave)
    {
        if (wave < 0) return "";
        if (WavesInMatch >= wave || RunData.IsEndLessRun) return wave.ToString(CultureInfo.InvariantCulture);
        return "";
    }

    /// <summary>(Re)starts the countdown from the wave's duration.</summary>
    public void StartTimer()
    {
        isTimeOver = false;
        Timer.Cancel(m_WaveTimer);
        m_LastTimeChecked = (int)m_GameDuration;
        m_WaveTimer = Timer.Register(m_GameDuration, m_OnTimeOver, m_OnTimerUpdate, owner: this);
    }

    /// <summary>The per-second tick: fires the due groups and repeats when the rounded-up remaining time changes.</summary>
    public void OnTimerUpdate(float secondsElapsed)
    {
        if (m_WaveTimer == null) return;
        int c = (int)MathF.Ceiling(m_WaveTimer.GetTimeRemaining());
        if (c == m_LastTimeChecked) return;
        m_LastTimeChecked = c;
        UpdateCountTimeUI();
        int R = c;
        float D = m_WaveTimer.Duration;
        var run = RunData.ins;
        bool treesAtStart = RunEffects.Int(run, "trees_start_wave") >= 1;

        for (int i = 0; i < m_CurrentWaveGroupData.Count; i++)
        {
            var g = m_CurrentWaveGroupData[i];
            bool forced = g.is_boss || (g.is_neutral && treesAtStart && D - 5 <= R);
            if (m_Difficulty < g.min_difficulty || !(D - g.spawn_timing >= R || forced)) continue;
            if (RandomSource.Value <= g.spawn_chance) m_SpawnerManger?.OnGroupSpawnTimingReached(g);
            if (g.repeating >= 1) m_GroupsToRepeat.Add(NewRepeat(g, D));
            m_GroupsToRemove.Enqueue(g);
        }
        for (int i = 0; i < m_GroupsToRepeat.Count; i++)
        {
            var rep = m_GroupsToRepeat[i];
            if (rep.nextSpawnTiming < R) continue;
            m_SpawnerManger?.OnGroupSpawnTimingReached(rep.groupData);
            rep.repeating -= 1;
            if (rep.repeating <= 0) m_GroupsRepeatToRemove.Enqueue(rep);
            rep.repeating_interval = Math.Max(rep.min_repeating_interval, rep.repeating_interval - rep.reduce_repeating_interval);
            rep.nextSpawnTiming -= rep.repeating_interval;
        }
        while (m_GroupsToRemove.Count > 0) m_CurrentWaveGroupData.Remove(m_GroupsToRemove.Dequeue());
        while (m_GroupsRepeatToRemove.Count > 0)
        {
            var rep = m_GroupsRepeatToRemove.Dequeue();
            m_GroupsToRepeat.Remove(rep);
            m_RepeatPool.Push(rep);
        }
    }

    private GroupsToRepeat NewRepeat(WaveGroupData g, float D)
    {
        var rep = m_RepeatPool.Count > 0 ? m_RepeatPool.Pop() : new GroupsToRepeat();
        rep.groupData = g;
        rep.repeating = g.repeating;
        rep.repeating_interval = g.repeating_interval;
        rep.reduce_repeating_interval = g.reduce_repeating_interval;
        rep.min_repeating_interval = g.min_repeating_interval;
        rep.nextSpawnTiming = (int)D - g.spawn_timing - g.repeating_interval;
        return rep;
    }

    private void UpdateCountTimeUI()
    {
        int R = m_LastTimeChecked;
        var run = RunData.ins;
        var half = RunEffects.List<ConvertStatEffect>(run, "convert_stats_half_wave");
        float D = m_WaveTimer?.Duration ?? m_GameDuration;
        if (R < 7)
        {
            AudioManager.Instance?.Play2D(TickSounds, 0, 0.1f, true);
            CountDownTime = SecondsText.Red(R);
        }
        else if (half != null && half.Count > 0 && D * 0.5f >= R) CountDownTime = SecondsText.Blue(R);
        else CountDownTime = SecondsText.Plain(R);

        if (!m_ConvertStatsHalfWave && D * 0.5f >= R)
        {
            var players = PlayerManager.ins.players;
            for (int i = 0; i < players.Count; i++)
            {
                var list = RunEffects.List<ConvertStatEffect>(players[i].RunData, "convert_stats_half_wave");
                if (list != null && list.Count > 0) ExtensionsStatic.ConvertStats(players[i].RunData, list, false);
            }
            m_ConvertStatsHalfWave = true;
        }
    }

    /// <summary>The tick sound of the last seconds; none in this build.</summary>
    public AudioClip? TickSounds;

    public void TimeOver()
    {
        isTimeOver = true;
        m_TimeOverSeconds = 0;
        CountDownTime = "";
    }

    /// <summary>
    /// Seconds of game time past its clock after which a wave still open ends whatever it still holds, with one
    /// log line naming it. The wave waits for its live enemies and bosses; this only keeps one that can never be
    /// reached (a monster that keeps away from a player who cannot catch it) from holding the run for ever.
    /// </summary>
    public const float SAFETY_NET_SECONDS = 60;

    private float m_TimeOverSeconds;

    public void CheckGameOver()
    {
        if (!isTimeOver) return;
        var spawner = m_SpawnerManger;
        if (spawner != null)
        {
            m_TimeOverSeconds += Time.DeltaTime;
            // a follower farther than its chasing distance from every player walks straight down, away for good
            spawner.RemoveBeyondEveryPlayer(FollowPlayerMovementBehavior.FOLLOW_DISTANCE);
            if (spawner.CheckHaveEnemyLive())
            {
                if (m_TimeOverSeconds < SAFETY_NET_SECONDS) return;
                Log.Warn("wave " + (RunData.GameWave + 1).ToString(CultureInfo.InvariantCulture) + " still open "
                    + SAFETY_NET_SECONDS.ToString(CultureInfo.InvariantCulture) + " s after its clock; it ends without "
                    + spawner.DescribeLiving());
                spawner.RemoveLiving();
            }
        }
        isTimeOver = false;
        StartCoroutine(GameRoundOver());
    }

    /// <summary>The waves of this match: Live ends after its third, every other run after its difficulty's.</summary>
    public static int WavesInMatch => ServerGameConfig.ins.mGameMode == GameMode.Live ? LIVE_WAVES : RunData.NumberofWaves;

    public const int LIVE_WAVES = 3;

    private static readonly WaitForSeconds s_WaveEndWait = new(2f);

    public IEnumerator GameRoundOver()
    {
        yield return s_WaveEndWait;
        GameManager.Instance?.GameRoundOver();
    }

    public void LevelOver()
    {
        ShowLiveMode();
        PassLevel = GameText.PassLevel;
        TipWinScale = 1;
        Invoke(nameof(ShowUIPage), 2f);
    }

    public void GameFinish(bool win)
    {
        ShowLiveMode();
        isWin = win;
        if (win)
        {
            PassLevel = GameText.GameWin;
            TipWinScale = 1;
            Invoke(nameof(ShowUIPage), 3f);
        }
        else
        {
            TipFailShown = true;
            Invoke(nameof(ShowUIPage), 2.5f);
        }
    }

    public void ShowUIPage()
    {
        LevelSliderShown = false;
        if (GameManager.MatchState == MatchState.Shoping)
        {
            CountDownTime = "";
            TipWinScale = 0;
        }
        else
        {
            bool win = isWin;
            UIManagers.Instance?.AddOverlayMenu<MenuGameOver>(UIMenuBase.MenuType.MenuGameOver, page => page.SetTypeId(win ? 0 : 1));
        }
        EventHelper.DispatchEndWaveTimeout();
    }

    public void AddGroups(List<WaveGroupData> groups_to_add) => m_CurrentWaveGroupData.AddRange(groups_to_add);

    public void SetGameTimeDownToOver()
    {
        m_GameDuration = 0.1f;
        StartTimer();
    }

    /// <summary>Elapsed whole seconds of the countdown.</summary>
    public int GetCurrentTime() => m_WaveTimer == null ? 0 : (int)m_WaveTimer.GetTimeElapsed();

    public float GetDurationValue() => m_GameDuration;

    public void CleaupRoom()
    {
        for (int i = 0; i < m_GroupsToRepeat.Count; i++) m_RepeatPool.Push(m_GroupsToRepeat[i]);
        m_GroupsToRepeat.Clear();
        m_GroupsToRemove.Clear();
        m_GroupsRepeatToRemove.Clear();
        Timer.Cancel(m_WaveTimer);
    }

    public void ShowLiveMode()
    {
        LevelSliderShown = ServerGameConfig.ins.mGameMode == GameMode.Live;
        if (!LevelSliderShown) return;
        LevelSliderValue = RunData.GameWave == 0 ? 0 : RunData.GameWave == 1 ? 0.5f : 1;
    }

    public float GetWaitTime()
    {
        var db = GameData.Instance;
        if (db == null || db.HomeConfigs.Length == 0) return 0;
        return db.HomeConfigs[Math.Clamp(db.GetHomeLevel(HomeProp.Wait, 0), 0, db.HomeConfigs.Length - 1)].WaitEnemy;
    }

    public void UpdateGameWait()
    {
        if (GameWaitTime <= 0) return;
        GameWaitTime = Math.Max(0, GameWaitTime - Time.DeltaTime);
        CountDownTime = SecondsText.Plain((int)GameWaitTime);
        if (GameWaitTime > 0) return;
        BtnBackShown = false;
        StartTimer();
        UpdateCountTimeUI();
        GameManager.Instance?.StartPlayGame();
    }

    /// <summary>Counts an owned item in the strip (only exact item cards count).</summary>
    public void UpdateCardList(CardBase card, bool equip)
    {
        if (card == null || card.GetType() != typeof(PropCard)) return;
        m_PropItemCount[card.CardNumber] = (m_PropItemCount.TryGetValue(card.CardNumber, out int n) ? n : 0) + 1;
    }

    /// <summary>The miner offer for a rewarded ad, once per run scene.</summary>
    public bool ShowCallMiner()
    {
        if (isCallMiner) return false;
        isCallMiner = true;
        var gm = GameManager.Instance;
        gm?.GamePause(true);
        UIManagers.Instance?.ShowAdToast(AdType.Call, null, () =>
        {
            AdMgrHelper.ShowAD(AdMgrHelper.REWARDED, () =>
            {
                gm?.GamePause(false);
                if (gm != null) gm.StartCoroutine(gm.AddMiner(1, 1));
                UIMenuAdTips.Current?.SetCloseUI();
            }, () => gm?.GamePause(false), null);
        }, () => gm?.GamePause(false));
        return true;
    }

    public void OnClickGameOver()
    {
        GameManager.Instance?.GamePause(true);
        UIManagers.Instance?.AddOverlayMenu<MenuGameOver>(UIMenuBase.MenuType.MenuGameOver, page => page.SetTypeId(0));
    }

    public IEnumerator SetTeachTips()
    {
        TeachTextsShown = true;
        yield return new WaitForSeconds(2f);
        TeachTextsShown = false;
    }
}

/// <summary>The countdown's texts for each whole second, made once so the clock formats nothing per frame.</summary>
public static class SecondsText
{
    private const int MAX = 400;
    private static readonly string[] s_Plain = new string[MAX];
    private static readonly string[] s_Red = new string[MAX];
    private static readonly string[] s_Blue = new string[MAX];

    private static string Get(string[] cache, int value, string format)
    {
        if (value < 0 || value >= MAX) return string.Format(CultureInfo.InvariantCulture, format, value);
        return cache[value] ??= string.Format(CultureInfo.InvariantCulture, format, value);
    }

    public static string Plain(int value) => Get(s_Plain, value, "{0}");
    public static string Red(int value) => Get(s_Red, value, "<color=#BB0F12>{0}</color>");
    public static string Blue(int value) => Get(s_Blue, value, "<color=#00BFFF>{0}</color>");
}
