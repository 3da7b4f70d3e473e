using System.Globalization;
using System.Numerics;
using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>
/// The hub page: the current character in the preview, the chosen difficulty with its name, best wave, map
/// and monster, the start button and the task and settings buttons. Each time it is shown it rebuilds the
/// local run state from the profile; a run is started, restarted or resumed from here.
/// </summary>
public partial class UIChoicePage : UIMenuBase, ILobbyHost
{
    public const string START_BUTTON = "MenuStart";
    public const string RESTART_BUTTON = "Restart";
    public const string SETTINGS_BUTTON = "Settings";
    public const string NEW_PLAYER_TASK_BUTTON = "NewPlayerTask";
    public const string DAILY_TASK_BUTTON = "DailyTask";
    public const string LOADOUT_BUTTON = "MenuLoadout";
    public const string LEVEL_LEFT = "LevelLeft", LEVEL_RIGHT = "LevelRight";
    public const string LEVEL_NAME = "LevelName", LEVEL_MAX = "LevelMax";

    /// <summary>Weapons the loadout must hold before a run starts.</summary>
    public const int NEEDED_WEAPONS = 8;
    /// <summary>Stamina one run costs.</summary>
    public const int RUN_STRENGTH = 5;
    /// <summary>Horizontal pointer travel (screen pixels) beyond which a press and release changes the difficulty.</summary>
    public const float SWIPE_PIXELS = 50f;
    /// <summary>The character shown when the stored one has no card.</summary>
    public const int DEFAULT_CHARACTER = 1001;
    /// <summary>The item a Live run's local player is given when readied.</summary>
    public const int LIVE_ITEM = 100123;
    public const int LIVE_HP_FACTOR = 10;

    public const string EQUIP_TIP_KEY = "Txt_BackpackGameUI_EquioTip1";
    public const string RESTART_KEY = "Txt_Tips_Restart";
    public const string LOCK_LEVEL_KEY = "Txt_UI_LockLevel";
    public const string PASS_LEVEL_KEY = "Txt_UI_PassLevel", MAX_LEVEL_KEY = "Txt_UI_MaxLevel", NONE_YET_KEY = "Txt_GameUI_Tip_Noneyet";

    // ---- template fields ----
    public OnTouchEvent? OnTouchEvent;
    public Button?[] StartButton = Array.Empty<Button?>();
    public Button? RestartButton;
    public Button? BackBtn;
    public GameObject? StartObject;
    public Text? LockLevel;
    public ShowPlayer? ShowPlayer;
    public ShowPlayer? CurShowPlayer;
    /// <summary>Where the preview is drawn: the figures below it are drawn in the page itself.</summary>
    public RendererView? PreviewImage;
    public Image? BgImage;
    public Image? MapIcon;
    public Sprite?[] SpMapIcons = Array.Empty<Sprite?>();
    public Image? MonsterIcon;
    public Sprite?[] SpMonsterIcons = Array.Empty<Sprite?>();
    public MonsterAnimationUI? MonsterAnimation;
    public string[] DateNames = Array.Empty<string>();
    public Text? LevelName, LevelMax;
    public GameObject?[] LevelBtns = new GameObject?[2];
    public GameObject? NewPlayerTaskRedPoint, DailyTaskRedPoint;
    public Button? SettingsButton, NewPlayerTaskButton, DailyTaskButton;
    /// <summary>Opens the loadout page until the tab bar leads there.</summary>
    public Button? LoadoutButton;
    /// <summary>The lobby of a Cooperation or Live match; hidden in Single.</summary>
    public UIPlayerInfo? PlayerInfo;

    // ---- state ----
    private CharacterCard? m_SelectCharacter;
    private DifficultyCard? m_SelectDifficulty;
    private EquipData? m_SelectWeapon;
    public int CurLevelIndex;
    public Vector2 PointVec;
    public Dictionary<string, Sprite> MapIcons = new();
    // Readied once and entered once per visit: a second call from the lobby or a second press changes nothing.
    private bool m_Ready;
    private bool m_Spent;
    private bool m_Entered;
    private int m_KeepLevel = -1;

    private Action? m_OnLanguage;
    private EventCallBack<object?>? m_OnMissions, m_OnDaily;
    private List<WeaponCard> m_ShownWeapons = new(1);

    public CharacterCard? SelectCharacter => m_SelectCharacter;
    public DifficultyCard? SelectDifficulty => m_SelectDifficulty;
    public EquipData? SelectWeapon => m_SelectWeapon;
    public bool IsReady => m_Ready;

    public override void Setup()
    {
        base.Setup();
        m_OnLanguage = OnLanguageChanged;
        EventHelper.onLanguageChanged += m_OnLanguage;
        if (OnTouchEvent != null)
        {
            OnTouchEvent.OnEventDown = OnPointerDown;
            OnTouchEvent.OnEventUp = OnPointerUp;
        }
        Bind(StartButton.Length > 0 ? StartButton[0] : null, () => GameStart());
        Bind(RestartButton, GameRestart);
        Bind(BackBtn, OnClickBack);
        Bind(SettingsButton, OnClickSetting);
        Bind(NewPlayerTaskButton, OnClickNewPlayerTask);
        Bind(DailyTaskButton, OnClickDailyTask);
        Bind(LoadoutButton, OnClickLoadout);
        SetupOffers();
        Bind(LevelBtns[0]?.GetComponent<Button>(), OnClickLevelLeft);
        Bind(LevelBtns[1]?.GetComponent<Button>(), OnClickLevelRight);
        CurShowPlayer ??= ShowPlayer;
    }

    private static void Bind(Button? button, Action action) => button?.OnClick.AddListener(action);

    protected override void OnDestroy()
    {
        if (m_OnLanguage != null) EventHelper.onLanguageChanged -= m_OnLanguage;
        m_OnLanguage = null;
        base.OnDestroy();
    }

    protected override void OnCloned(Component source)
    {
        base.OnCloned(source);
        MapIcons = new Dictionary<string, Sprite>();
        m_ShownWeapons = new List<WeaponCard>(1);
        m_KeepLevel = -1;
        m_OnLanguage = null;
        m_OnMissions = null;
        m_OnDaily = null;
    }

    protected override void OnEnable()
    {
        m_OnMissions ??= InitMissionRedPoint;
        m_OnDaily ??= InitDailyTask;
        ClientMsgListener.AddListener(ClientListenerType.UpgradeMissionProgress, m_OnMissions);
        ClientMsgListener.AddListener(ClientListenerType.UpgradeDailyTask, m_OnDaily);
    }

    protected override void OnDisable()
    {
        if (m_OnMissions != null) ClientMsgListener.RemoveListener(ClientListenerType.UpgradeMissionProgress, m_OnMissions);
        if (m_OnDaily != null) ClientMsgListener.RemoveListener(ClientListenerType.UpgradeDailyTask, m_OnDaily);
    }

    public override void Init()
    {
        base.Init();
        m_Ready = false;
        m_Spent = false;
        m_Entered = false;
        SetCharacter();
        OpenLobby();
        ShowPreview();
        InitMissionRedPoint(null);
        InitDailyTask(null);
        InitOffers();
        RealName.OpenIfNeeded();
        RestartButton?.GameObject.SetActive(SaveManager.Instance?.GameSaveData != null);
    }

    /// <summary>
    /// On top again (a page pushed over it was closed): what the character and weapon pages chose is in the
    /// profile, so a Single hub rebuilds its run state on the difficulty it showed, its preview and its gift
    /// buttons (a declined offer was stored while the hub was hidden and heard no message).
    /// </summary>
    public override void Resume()
    {
        base.Resume();
        if (!m_Entered && !m_Ready && ServerGameConfig.ins.mGameMode == GameMode.Single)
        {
            m_KeepLevel = CurLevelIndex;
            SetCharacter();
            ShowPreview();
        }
        SideOffers?.InitGift();
    }

    /// <summary>Outside Single the lobby opens with the local player in slot 0.</summary>
    private void OpenLobby()
    {
        if (PlayerInfo == null) return;
        bool match = ServerGameConfig.ins.mGameMode != GameMode.Single;
        PlayerInfo.GameObject.SetActive(match);
        // the lobby stands where the preview is: the slots show who plays
        ShowPlayer?.GameObject.SetActive(!match);
        MonsterAnimation?.GameObject.SetActive(!match);
        PlayerInfo.Init(this);
        var me = PlayerManager.ins.GetMyPlayer() ?? PlayerManager.ins.InitMyPlayer();
        if (match) PlayerInfo.InitPlayer(0, me);
    }

    public override void UnLoad()
    {
        base.UnLoad();
        MapIcons.Clear();
    }

    // ---- the run state ----

    /// <summary>Rebuilds the run state for the current character: difficulty, character, equipment and starting weapon.</summary>
    public void SetCharacter()
    {
        var run = RunData.ins;
        var db = GameData.Instance;
        run.Reset(false);
        m_SelectCharacter = db != null ? FindCharacter(db, SaveData.ins.CurCharacterId) : null;
        m_SelectDifficulty = null;
        CurLevelIndex = 0;
        run.ApplyWeaponSelectionBack();
        if (db == null) return;
        CurLevelIndex = HighestUnlocked(db);
        // a rebuild on resume stays on the difficulty the player browsed to
        if (m_KeepLevel >= 0 && m_KeepLevel < db.AllDifficulty.Length) CurLevelIndex = m_KeepLevel;
        m_KeepLevel = -1;
        if (db.AllDifficulty.Length > 0) SelectLevel(CurLevelIndex);
        if (m_SelectCharacter == null) return;
        run.AddCharacter(m_SelectCharacter);
        var me = PlayerManager.ins.GetMyPlayer();
        if (me != null) me.Card = m_SelectCharacter;
        var save = SaveManager.Instance;
        for (var slot = EquipType.Head; slot <= EquipType.Arm; slot++)
        {
            var record = save?.GetEquipData(m_SelectCharacter.CardNumber, slot);
            if (record != null) run.AddEquip(record);
        }
        m_SelectWeapon = null;
        SetWeapon(save?.GetEquipData(m_SelectCharacter.CardNumber, EquipType.Weapon));
    }

    /// <summary>
    /// The card of a character number; an unknown number falls back to <see cref="DEFAULT_CHARACTER"/>, then to the
    /// first character, with a log line, so the hub always has a character to build from.
    /// </summary>
    public static CharacterCard? FindCharacter(GameData db, int number)
    {
        foreach (var c in db.AllCharacter) if (c.CardNumber == number) return c;
        CharacterCard? fallback = null;
        foreach (var c in db.AllCharacter) if (c.CardNumber == DEFAULT_CHARACTER) { fallback = c; break; }
        if (fallback == null && db.AllCharacter.Length > 0) fallback = db.AllCharacter[0];
        if (fallback != null)
            Log.Warn("no character card " + number.ToString(CultureInfo.InvariantCulture) + "; the hub shows " + fallback.CardNumber.ToString(CultureInfo.InvariantCulture));
        return fallback;
    }

    /// <summary>Replaces the run's starting weapon record.</summary>
    public void SetWeapon(EquipData? weapon)
    {
        var run = RunData.ins;
        if (m_SelectWeapon != null) run.RemoveWeapon(m_SelectWeapon);
        if (weapon == null) return;
        m_SelectWeapon = weapon;
        run.AddWeapon(weapon, true);
    }

    /// <summary>The preview shows the character's body and the starting weapon in the hand.</summary>
    private void ShowPreview()
    {
        ShowPlayer.ShowCharacter(CurShowPlayer ?? ShowPlayer, m_SelectCharacter, m_SelectWeapon?.WeaponCard, m_ShownWeapons);
    }

    // ---- the difficulty ----

    /// <summary>Shows and applies difficulty <paramref name="value"/> (an index into the card database's difficulties).</summary>
    public void SelectLevel(int value)
    {
        var db = GameData.Instance;
        if (db == null || value < 0 || value >= db.AllDifficulty.Length) return;
        LevelBtns[0]?.SetActive(CurLevelIndex != 0);
        LevelBtns[1]?.SetActive(CurLevelIndex + 1 != db.AllDifficulty.Length);
        var run = RunData.ins;
        m_SelectDifficulty?.DiscardThis(run, -1);
        m_SelectDifficulty = db.AllDifficulty[value];
        run.SetDifficulty(m_SelectDifficulty);
        SetLevelName();
        UpdateStartButtonState();
        // the rewards are kept by the difficulty's level, not by its place in the list
        SelectLevelRewards(m_SelectDifficulty.Level);
    }

    public void OnClickLevelLeft()
    {
        if (CurLevelIndex <= 0) return;
        CurLevelIndex--;
        SelectLevel(CurLevelIndex);
    }

    public void OnClickLevelRight()
    {
        int count = GameData.Instance?.AllDifficulty.Length ?? 0;
        if (CurLevelIndex >= count - 1) return;
        CurLevelIndex++;
        SelectLevel(CurLevelIndex);
    }

    public void OnPointerDown(PointerEventData e)
    {
        PointVec = e.Position;
        RoundRewards?.HideTips();
    }

    public void OnPointerUp(PointerEventData e)
    {
        float dx = e.Position.X - PointVec.X;
        if (dx > SWIPE_PIXELS) OnClickLevelLeft();
        else if (dx < -SWIPE_PIXELS) OnClickLevelRight();
    }

    public void SetLevelName()
    {
        var d = m_SelectDifficulty;
        if (d == null) return;
        if (LevelName != null) LevelName.Value = ExtensionsStatic.GetTranslation(d.ItemName);
        int best = SaveData.ins.GetDifficultyMaxLevel(d.Level);
        if (LevelMax != null)
        {
            LevelMax.Value = best >= d.MaxWave ? ExtensionsStatic.GetTranslation(PASS_LEVEL_KEY)
                : best <= 0 ? ExtensionsStatic.GetTranslation(NONE_YET_KEY)
                : ExtensionsStatic.GetTranslation(MAX_LEVEL_KEY, best.ToString(CultureInfo.InvariantCulture) + "/" + d.MaxWave.ToString(CultureInfo.InvariantCulture));
        }
        LoadMapIcon();
    }

    public void LoadMapIcon()
    {
        int level = m_SelectDifficulty?.Level ?? 0;
        MonsterAnimation?.CreateArmatureComponent(At(DateNames, level) ?? "");
        if (MapIcon != null) MapIcon.Sprite = At(SpMapIcons, level);
        if (MonsterIcon != null)
        {
            MonsterIcon.Sprite = At(SpMonsterIcons, level);
            MonsterIcon.SetNativeSize();
        }
    }

    // Template arrays hold one entry per difficulty level; a level past them shows nothing.
    private static T? At<T>(T[] entries, int index) where T : class? => index >= 0 && index < entries.Length ? entries[index] : null;

    public void UpdateStartButtonState()
    {
        foreach (var b in StartButton) b?.GameObject.SetActive(false);
        bool locked = m_SelectDifficulty == null || m_SelectDifficulty.IsLock;
        LockLevel?.GameObject.SetActive(locked);
        StartObject?.SetActive(!locked);
        if (!locked && StartButton.Length > 0) StartButton[0]?.GameObject.SetActive(true);
    }

    public void OnLanguageChanged() => SetLevelName();
}
