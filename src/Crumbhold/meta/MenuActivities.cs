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
    public static readonly Color LOCKED = new(0.5f, 0.5f, 0.5f, 1f);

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
        var tint = isLocked ? LOCKED : Color.White;
        if (ImgBg != null) ImgBg.Color = (m_BgColor ??= ImgBg.Color) * tint;
        if (ImgIcon != null) ImgIcon.Color = (m_IconColor ??= ImgIcon.Color) * tint;
        m_Countdown.Refresh(TxtCountDown);
    }

    public void InitData(ActivityConfig? config)
    {
        if (config == null) return;
        if (TxtDayTimes != null) TxtDayTimes.Value = config.GetDayTimes().ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (TxtName != null) TxtName.Value = ExtensionsStatic.GetTranslation(config.Name);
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
        var (go, rt, page) = ShellTemplates.Root<MenuActivities>(MenuType.MenuActivities);
        MetaUi.Page(rt);
        var content = Ui.Element("Content", rt);
        content.Stretch();
        MetaUi.Label(content, "Title", "Events", 36, 0, 440, 400, 50);
        page.ItemParent = content;

        var bg = Ui.Image(content, "ActivityItem", MetaUi.PANEL, SpriteShape.RoundedBox);
        bg.RectTransform.Place(0, 250, 560, 220);
        bg.RaycastTarget = true;
        var cell = bg.GameObject.AddComponent<UIActivityItem>();
        cell.ImgBg = bg;
        cell.ImgIcon = Ui.Image(bg.RectTransform, "Icon", new Color(0.95f, 0.6f, 0.25f), SpriteShape.Star);
        cell.ImgIcon.RectTransform.Place(-190, 10, 130, 130);
        cell.ImgIcon.RaycastTarget = false;
        cell.TxtName = MetaUi.Label(bg.RectTransform, "TxtName", "", 32, 40, 60, 300, 44);
        MetaUi.Label(bg.RectTransform, "DayTimesLabel", "Tries left today:", 22, 0, 10, 220, 32);
        cell.TxtDayTimes = MetaUi.Label(bg.RectTransform, "TxtDayTimes", "", 26, 130, 10, 50, 32);
        cell.TxtCountDown = MetaUi.Label(bg.RectTransform, "TxtCountDown", "", 22, 40, -35, 240, 30);
        cell.BtnGo = MetaUi.Btn(bg.RectTransform, UIActivityItem.GO_BUTTON, "Go", 170, -70, 150, 56);
        page.ItemTemplate = cell;
        // the template stays hidden; its copy is the shown cell
        bg.GameObject.SetActive(false);
        return go;
    }
}
