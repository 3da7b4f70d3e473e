using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>
/// The time to the next local midnight, written once a second as "hh:mm:ss". The target is taken when its owner
/// is made; once that midnight has passed the countdown runs to the next one instead of going negative.
/// </summary>
public sealed class MidnightCountdown
{
    public long nextDaySecond = MetaOffers.NextMidnight();
    private float m_Second;
    private long m_Shown = -1;

    public void Tick(float dt, Text? text)
    {
        m_Second += dt;
        if (m_Second < 1f) return;
        m_Second -= 1f;
        Refresh(text);
    }

    public void Refresh(Text? text)
    {
        long r = MetaOffers.SecondsToMidnight(nextDaySecond);
        if (r == m_Shown) return;
        m_Shown = r;
        if (text != null) text.Value = MetaOffers.Clock(r);
    }
}

/// <summary>One cell of the activities tab: its picture, the tries left today and the countdown to midnight.</summary>
public class UIActivityItem : UiBehaviour
{
    public const string GO_BUTTON = "BtnGo";

    public Image? ImgIcon, ImgBg;
    public Text? TxtCountDown, TxtDayTimes, TxtName;
    public Button? BtnGo;
    public ActivityConfig? propertyBase;
    private Action<UIActivityItem>? m_OnClickCallBack;
    private MidnightCountdown m_Countdown = new();
    private bool m_Bound;
    // the pictures' own colours, which the lock tint multiplies
    private Color? m_BgColor, m_IconColor;

    public long nextDaySecond { get => m_Countdown.nextDaySecond; set => m_Countdown.nextDaySecond = value; }

    protected override void OnCloned(Component source)
    {
        base.OnCloned(source);
        m_Bound = false;
        m_OnClickCallBack = null;
        m_BgColor = m_IconColor = null;
        m_Countdown = new MidnightCountdown();
    }

    protected override void Start()
    {
        InitData(propertyBase);
        m_Countdown.Refresh(TxtCountDown);
    }

    protected override void Update() => m_Countdown.Tick(Time.UnscaledDeltaTime, TxtCountDown);

    public void ItemSetData(ActivityConfig property, Action<UIActivityItem>? call, bool isLocked)
    {
        if (!m_Bound && BtnGo != null)
        {
            BtnGo.OnClick.AddListener(OnClickGo);
            m_Bound = true;
        }
        GameObject.SetActive(true);
        ImgIcon?.GameObject.SetActive(true);
        propertyBase = property;
        m_OnClickCallBack = call;
        InitData(property);
        var tint = isLocked ? PageTheme.LOCKED : Color.White;
        if (ImgBg != null) ImgBg.Color = (m_BgColor ??= ImgBg.Color) * tint;
        if (ImgIcon != null) ImgIcon.Color = (m_IconColor ??= ImgIcon.Color) * tint;
        m_Countdown.Refresh(TxtCountDown);
    }

    public void InitData(ActivityConfig? config)
    {
        if (config == null) return;
        if (TxtDayTimes != null) TxtDayTimes.Value = config.GetDayTimes().ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (TxtName != null) Texts.Bind(TxtName, config.Name);
    }

    public void SetCountDown() => m_Countdown.Refresh(TxtCountDown);

    public void OnClickGo()
    {
        m_OnClickCallBack?.Invoke(this);
        UISFX.Instance?.PlayrAudio(UISFXType.Click, null);
    }
}

/// <summary>
/// The activities tab: one cell per activity, today only the daily challenge. Choosing a cell puts the tab bar
/// into its back mode and opens the activity's page.
/// </summary>
public class MenuActivities : UIMenuBase
{
    public UIActivityItem? ItemTemplate;
    public Transform? ItemParent;
    public readonly List<UIActivityItem> ActivityItems = new();
    private Action<UIActivityItem>? m_OnClick;

    public override void Init()
    {
        base.Init();
        var record = ActivityConfig.DailyChallenge();
        UIActivityItem? cell = ActivityItems.Count > 0 ? ActivityItems[0] : null;
        if (cell == null && ItemTemplate != null && ItemParent != null)
        {
            cell = EngineObject.Instantiate(ItemTemplate.GameObject, ItemParent).GetComponent<UIActivityItem>();
            if (cell != null) ActivityItems.Add(cell);
        }
        cell?.ItemSetData(record, m_OnClick ??= OnClickItem, false);
    }

    protected override void OnCloned(Component source)
    {
        base.OnCloned(source);
        m_OnClick = null;
    }

    public void OnClickItem(UIActivityItem? itemBase)
    {
        var config = itemBase?.propertyBase;
        if (itemBase == null || config == null) return;
        var ui = UIManagers.Instance;
        ui?.GetMenu<Navigation>(MenuType.MenuNavigation)?.OnClickBtns(Navigation.TAB_BACK);
        ui?.PushMenu<MenuActivityUI>(MenuType.MenuActivityUI, page => page.SetActivityConfig(config));
    }

    public static GameObject BuildTemplate()
    {
        var (go, page, root) = PageBuilder.Page<MenuActivities>(MenuType.MenuActivities);
        root.Background();
        var content = root.Body("Content", Navigation.TOP_STRIP, Navigation.BOTTOM_STRIP);
        content.Label("Title", "Txt_Activity_Title", PageTheme.Title);
        page.ItemParent = content.Transform;

        // one cell: the activity's picture with its name under it, the tries left, the countdown and the way in
        var cellNode = content.Row("ActivityItem", PageTheme.GAP, PageTheme.PAD, TextAnchor.MiddleLeft, PageTheme.Row);
        var cell = cellNode.GameObject.AddComponent<UIActivityItem>();
        cell.ImgBg = cellNode.GameObject.GetComponent<Image>();
        var picture = cellNode.Stack("Picture").Size(140, 170);
        cell.ImgIcon = picture.Image("Icon", new Color(0.95f, 0.6f, 0.25f), SpriteShape.Star, 130, 130);
        PageNode.Of(cell.ImgIcon).Pin(TextAnchor.UpperCenter, 130, 130);
        var info = cellNode.Column("Info", 6, 0, TextAnchor.MiddleLeft).Grow(1, 0);
        cell.TxtName = info.Value("TxtName", PageTheme.Heading.With(TextAnchor.MiddleLeft));
        var times = info.Row("DayTimes", 8, 0, TextAnchor.MiddleLeft);
        times.Label("DayTimesLabel", "Txt_Activity_TriesLeft", PageTheme.Small with { Wrap = false });
        cell.TxtDayTimes = times.Value("TxtDayTimes", PageTheme.Value);
        cell.TxtCountDown = info.Value("TxtCountDown", PageTheme.Small.With(TextAnchor.MiddleLeft) with { Wrap = false });
        cell.BtnGo = info.Button(UIActivityItem.GO_BUTTON, "Txt_Activity_Go", PageTheme.Primary.Sized(150, 60));
        page.ItemTemplate = cell;
        // the template stays hidden; its copy is the shown cell
        cellNode.GameObject.SetActive(false);
        return go;
    }
}
