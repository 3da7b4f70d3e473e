using System.Globalization;
using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>
/// The mode menu: Single, Cooperation and Live as buttons the configuration can hide, the day's rewarded-ad
/// count toward the no-ads switch, and the settings, rank, prop-lock and feedback buttons. Single opens the hub
/// with the tab bar at once; Cooperation and Live first wait 3 to 7 seconds of game time as if matching, then
/// open the hub without the tab bar.
/// </summary>
public class MenuUI : UIMenuBase
{
    public const string LAST_FIRST_LOGIN_KEY = "LastFirstLoginTime";
    public const float MIN_WAIT = 3f, MAX_WAIT = 7f;
    public const string SINGLE_BUTTON = "BtnSingle", COOPERATION_BUTTON = "BtnCooperation", LIVE_BUTTON = "BtnLive";
    public const string SETTINGS_BUTTON = "BtnSetting", RANK_BUTTON = "BtnRank", PROP_LOCK_BUTTON = "BtnPropLock", FEEDBACK_BUTTON = "BtnFeedback";

    public GameObject? Feedback;
    public Text? ADProgress;
    public GameObject? ADProgressObject;
    public GameObject? Btns;
    public GameObject?[] ModeBtns = new GameObject?[3];
    public Text? TxtMatching;
    public GameObject? RealName, RankBtn;
    private Timer? m_Matching;
    private int m_ShownSecond = -1;
    private Action? m_RewardText;

    /// <summary>The wait drawn for the running matching, in seconds of game time; 0 when none runs.</summary>
    public float MatchingSeconds { get; private set; }

    public bool Matching => m_Matching != null && !m_Matching.IsDone;

    public override void Setup()
    {
        base.Setup();
        BindButton(SINGLE_BUTTON, OnClickStartGame);
        BindButton(COOPERATION_BUTTON, OnClickStartNetWorkGame);
        BindButton(LIVE_BUTTON, OnClickStartLiveGame);
        BindButton(SETTINGS_BUTTON, OnClickSetting);
        BindButton(RANK_BUTTON, OnClickOpenRankPanel);
        // the page builds no prop-lock button; one that has it gets its press
        BindButton(PROP_LOCK_BUTTON, OnClickPropLock, optional: true);
        BindButton(FEEDBACK_BUTTON, OnClickOpenFeedBackPanel);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        m_RewardText ??= UpdateRewardText;
        EventHelper.onWatchRewardAD += m_RewardText;
    }

    protected override void OnDisable()
    {
        EventHelper.onWatchRewardAD -= m_RewardText;
        base.OnDisable();
    }

    public override void Init()
    {
        base.Init();
        var config = ClientStaticConfig.Instance;
        ADProgressObject?.SetActive(!config.MIPaySwitch);
        TodayFirstLogin();
        UpdateRewardText();
        var modes = config.OpenMode ?? Array.Empty<int>();
        for (int i = 0; i < ModeBtns.Length; i++) ModeBtns[i]?.SetActive(i < modes.Length && modes[i] > 0);
        Btns?.SetActive(true);
        MatchingPanel?.SetActive(false);
        PlayerManager.ins.InitMyPlayer();
        Crumbhold.RealName.OpenIfNeeded();
    }

    private GameObject? MatchingPanel => TxtMatching?.Transform.Parent?.GameObject;

    /// <summary>
    /// On the first opening of a calendar day the day's rewarded-ad count starts again; in every case the
    /// ads are paused while that count has reached the configured limit.
    /// </summary>
    public static void TodayFirstLogin()
    {
        string today = DeviceClock.LocalNow.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        if (Prefs.GetString(LAST_FIRST_LOGIN_KEY, "") != today)
        {
            Prefs.SetString(LAST_FIRST_LOGIN_KEY, today);
            Prefs.SetInt(EventHelper.WATCH_REWARD_PROGRESS_KEY, 0);
        }
        Advertisement.NOAD = Prefs.GetInt(EventHelper.WATCH_REWARD_PROGRESS_KEY, 0) >= ClientStaticConfig.Instance.PauseADNumber;
    }

    public void UpdateRewardText()
    {
        if (ADProgress == null) return;
        ADProgress.Value = Prefs.GetInt(EventHelper.WATCH_REWARD_PROGRESS_KEY, 0).ToString(CultureInfo.InvariantCulture)
            + "/" + ClientStaticConfig.Instance.PauseADNumber.ToString(CultureInfo.InvariantCulture);
    }

    private static void SetMode(GameMode mode, bool manualAim, bool friendHurt)
    {
        var settings = ServerGameConfig.ins;
        settings.mGameMode = mode;
        settings.OpenManualAim = manualAim;
        settings.mOpenFriendHurt = friendHurt;
    }

    public void OnClickStartGame()
    {
        SetMode(GameMode.Single, false, false);
        Reporter.Event("GameClick", "Single");
        GeneratePage(true);
    }

    public void OnClickStartNetWorkGame() => StartMatching(GameMode.Cooperation, false, false, "Cooperation");

    public void OnClickStartLiveGame() => StartMatching(GameMode.Live, true, true, "Live");

    /// <summary>
    /// The pretend matching wait of Cooperation and Live: 3 to 7 seconds of game time with the whole seconds
    /// counted in the matching text, then the hub without the tab bar. It cannot be cancelled here.
    /// </summary>
    private void StartMatching(GameMode mode, bool manualAim, bool friendHurt, string label)
    {
        if (Matching) return;
        SetMode(mode, manualAim, friendHurt);
        MatchingSeconds = RandomSource.Range(MIN_WAIT, MAX_WAIT);
        m_ShownSecond = -1;
        m_Matching = Timer.Register(MatchingSeconds, () =>
        {
            MatchingSeconds = 0f;
            GeneratePage(false);
        }, ShowMatching, owner: this);
        Btns?.SetActive(false);
        MatchingPanel?.SetActive(true);
        ShowMatching(0f);
        Reporter.Event("GameClick", label);
    }

    private void ShowMatching(float elapsed)
    {
        int s = (int)elapsed;
        if (s == m_ShownSecond || TxtMatching == null) return;
        m_ShownSecond = s;
        Texts.Bind(TxtMatching, "Txt_GameUI_Matching").Set("Txt_GameUI_Matching", s);
    }

    /// <summary>Pushes the hub page and, when asked and configured, adds the tab bar over it.</summary>
    public void GeneratePage(bool AddNavigation)
    {
        var ui = UIManagers.Instance;
        if (ui == null) return;
        ui.PushMenu<UIMenuBase>(MenuType.MenuChoicePage);
        if (ClientStaticConfig.Instance.OpenLevelUp && AddNavigation) ui.AddOverlayMenu<Navigation>(MenuType.MenuNavigation);
    }

    public void OnClickSetting() => UIManagers.Instance?.AddOverlayMenu<MenuSettings>(MenuType.MenuSettings);
    public void OnClickOpenRankPanel() => UIManagers.Instance?.AddOverlayMenu<MenuWeChatRank>(MenuType.MenuWeChatRank);
    public void OnClickPropLock() => UIManagers.Instance?.PushMenu<UIMenuBase>(MenuType.MenuPropLock);
    public void OnClickOpenFeedBackPanel() => Feedback?.SetActive(true);

    public static GameObject BuildTemplate()
    {
        var (go, page, root) = PageBuilder.Page<MenuUI>(MenuType.MenuUI);
        root.Background();
        var body = root.Body("Body", 120, 60, 24, PageTheme.PAD);
        body.Label("Title", "Txt_UI_GameName", PageTheme.Title.Sized(56));
        var ad = body.Row("ADProgressObject", 8);
        page.ADProgressObject = ad.GameObject;
        ad.Label("ADLabel", "Txt_Mode_AdsToday", PageTheme.Body.Sized(22) with { Wrap = false });
        page.ADProgress = ad.Value("ADProgress", PageTheme.Value.Sized(22));
        body.Space(40);
        var btns = body.Column("Btns", 20);
        page.Btns = btns.GameObject;
        var mode = PageTheme.Primary.Sized(300, 80);
        page.ModeBtns = new GameObject?[]
        {
            btns.Button(SINGLE_BUTTON, "Txt_Mode_Single", mode).GameObject,
            btns.Button(COOPERATION_BUTTON, "Txt_Mode_Cooperation", mode).GameObject,
            btns.Button(LIVE_BUTTON, "Txt_Mode_Live", mode).GameObject,
        };
        body.Space();
        var tools = body.Row("Tools", PageTheme.GAP);
        var tool = PageTheme.Tab.Sized(170, 60) with { Label = PageTheme.Tab.Label.Sized(22) };
        tools.Button(SETTINGS_BUTTON, ShellTemplates.SETTINGS_TITLE_KEY, tool);
        page.RankBtn = tools.Button(RANK_BUTTON, "Txt_Mode_Rank", tool).GameObject;
        tools.Button(FEEDBACK_BUTTON, "Txt_Hub_Feedback", tool);
        // the matching notice in the mode buttons' place (they hide while it shows)
        var panel = root.Popup(420, "Matching");
        page.TxtMatching = panel.Value("TxtMatching", PageTheme.Heading);
        panel.Hidden();
        // the working form (phone number, suggestion, send); it closes itself
        page.Feedback = UIFeedBack.Build(root.Rect).GameObject;
        return go;
    }
}
