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
        MetaUi.Bind(this, SINGLE_BUTTON, OnClickStartGame);
        MetaUi.Bind(this, COOPERATION_BUTTON, OnClickStartNetWorkGame);
        MetaUi.Bind(this, LIVE_BUTTON, OnClickStartLiveGame);
        MetaUi.Bind(this, SETTINGS_BUTTON, OnClickSetting);
        MetaUi.Bind(this, RANK_BUTTON, OnClickOpenRankPanel);
        MetaUi.Bind(this, PROP_LOCK_BUTTON, OnClickPropLock);
        MetaUi.Bind(this, FEEDBACK_BUTTON, OnClickOpenFeedBackPanel);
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
        TxtMatching.Value = ExtensionsStatic.GetTranslation("Txt_GameUI_Matching", s);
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
        var (go, rt, page) = ShellTemplates.Root<MenuUI>(MenuType.MenuUI);
        MetaUi.Page(rt);
        MetaUi.Label(rt, "Title", "Crumbhold", 56, 330, 560, 90);
        var ad = Ui.Element("ADProgressObject", rt);
        ad.Place(0, 240, 400, 40);
        page.ADProgressObject = ad.GameObject;
        MetaUi.Label(ad, "ADLabel", "Ads today", 22, -60, 0, 160, 36);
        page.ADProgress = MetaUi.Label(ad, "ADProgress", "", 22, 70, 0, 120, 36);
        var btns = Ui.Element("Btns", rt);
        btns.Place(0, 0, 400, 400);
        page.Btns = btns.GameObject;
        page.ModeBtns = new GameObject?[]
        {
            MetaUi.Btn(btns, SINGLE_BUTTON, "Single", 0, 120, 300, 80).GameObject,
            MetaUi.Btn(btns, COOPERATION_BUTTON, "Cooperation", 0, 20, 300, 80).GameObject,
            MetaUi.Btn(btns, LIVE_BUTTON, "Live", 0, -80, 300, 80).GameObject,
        };
        var matching = Ui.Image(rt, "Matching", MetaUi.PANEL, SpriteShape.RoundedBox);
        matching.RectTransform.Place(0, 0, 420, 140);
        page.TxtMatching = MetaUi.Label(matching.RectTransform, "TxtMatching", "", 30, 0, 0, 400, 60);
        matching.GameObject.SetActive(false);
        MetaUi.Btn(rt, SETTINGS_BUTTON, "Settings", -200, -380, 160, 60, MetaUi.TAB, 22);
        page.RankBtn = MetaUi.Btn(rt, RANK_BUTTON, "Rank", 0, -380, 160, 60, MetaUi.TAB, 22).GameObject;
        MetaUi.Btn(rt, FEEDBACK_BUTTON, "Feedback", 200, -380, 160, 60, MetaUi.TAB, 22);
        // the working form (phone number, suggestion, send); it closes itself
        page.Feedback = UIFeedBack.Build(rt).GameObject;
        return go;
    }
}
