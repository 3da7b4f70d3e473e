using System.Globalization;
using System.Numerics;
using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>
/// The daily challenge's page: its countdown to midnight, tips on its buffs and rewards, and the start. The start
/// enters the run the hub has prepared; a try is counted down only when that run really starts.
/// </summary>
public class MenuActivityUI : UIMenuBase
{
    public const string START_BUTTON = "BtnStart";
    /// <summary>The buff pictures' tip: a key whose Chinese text is the challenge's own note.</summary>
    public const string BUFFER_TIP = "Txt_Activity_BufferTip";
    public const string NO_TIMES_KEY = "Txt_Activity_NoTimes";
    /// <summary>The rewards the tip of a reward picture shows, as pairs of kind and amount.</summary>
    public static readonly int[] TipRewards = { 1, 1000, 2, 2000, 3, 3000 };
    public const int TIP_SLOTS = 3;

    public OnTouchEvent? OnTouchEvent;
    public Text? TxtCountDown;
    public Image?[] ImgBuffers = Array.Empty<Image?>();
    public Image?[] ImgRewards = Array.Empty<Image?>();
    public RectTransform? TipsTrans;
    public ActivityConfig? config;
    private MidnightCountdown m_Countdown = new();

    public long nextDaySecond { get => m_Countdown.nextDaySecond; set => m_Countdown.nextDaySecond = value; }

    public override void Setup()
    {
        base.Setup();
        if (OnTouchEvent != null) OnTouchEvent.OnEventUp = OnPointerUp;
        for (int i = 0; i < ImgBuffers.Length; i++)
        {
            int index = i;
            ImgBuffers[i]?.GetComponent<Button>()?.OnClick.AddListener(() => OnClickBuffer(index));
        }
        for (int i = 0; i < ImgRewards.Length; i++)
        {
            int index = i;
            ImgRewards[i]?.GetComponent<Button>()?.OnClick.AddListener(() => OnClickReward(index));
        }
        BindButton(START_BUTTON, OnClickStart);
        SetCountDown();
    }

    protected override void OnCloned(Component source)
    {
        base.OnCloned(source);
        m_Countdown = new MidnightCountdown();
    }

    protected override void Update() => m_Countdown.Tick(Time.UnscaledDeltaTime, TxtCountDown);

    public void SetActivityConfig(ActivityConfig cfg) => config = cfg;

    public void SetCountDown() => m_Countdown.Refresh(TxtCountDown);

    public void OnClickBuffer(int id)
    {
        if (id >= 0 && id < ImgBuffers.Length) ShowTips(ImgBuffers[id]?.Transform, BUFFER_TIP, null);
    }

    public void OnClickReward(int id)
    {
        if (id >= 0 && id < ImgRewards.Length) ShowTips(ImgRewards[id]?.Transform, "", TipRewards);
    }

    /// <summary>The tip box over a picture: the text alone, or, with rewards, one slot per pair showing its amount.</summary>
    public void ShowTips(Transform? parent, string content, int[]? rewards)
    {
        if (TipsTrans == null || parent == null) return;
        TipsTrans.SetParent(parent, false);
        TipsTrans.AnchoredPosition = new Vector2(0, 20);
        TipsTrans.GameObject.SetActive(true);
        bool hasRewards = rewards != null && rewards.Length > 0;
        var text = TipsTrans.Find("Text");
        if (text != null)
        {
            text.GameObject.SetActive(!hasRewards);
            var t = text.GameObject.GetComponent<Text>();
            if (t != null && content.Length > 0) Texts.Bind(t, content);
        }
        var group = TipsTrans.Find("Reward");
        if (group == null) return;
        group.GameObject.SetActive(hasRewards);
        if (!hasRewards) return;
        int pairs = rewards!.Length / 2;
        for (int i = 0; i < TIP_SLOTS; i++)
        {
            var slot = group.Find("reward" + i.ToString(CultureInfo.InvariantCulture));
            if (slot == null) continue;
            bool shown = i < pairs;
            slot.GameObject.SetActive(shown);
            if (!shown) continue;
            var num = slot.Find("num")?.GameObject.GetComponent<Text>();
            if (num != null) num.Value = rewards[2 * i + 1].ToString(CultureInfo.InvariantCulture);
        }
    }

    public void OnPointerUp(PointerEventData e) => TipsTrans?.GameObject.SetActive(false);

    /// <summary>
    /// Starts the hub's prepared run, which checks the loadout and spends its stamina; a try is taken only when
    /// the run starts. With no try left nothing is spent.
    /// </summary>
    public void OnClickStart()
    {
        if (config == null) return;
        int left = config.GetDayTimes();
        if (left <= 0)
        {
            MetaOffers.ToastKey(ToastType.Tips4, NO_TIMES_KEY);
            return;
        }
        var hub = UIManagers.Instance?.GetMenu<UIChoicePage>(MenuType.MenuChoicePage);
        if (hub == null)
        {
            Log.Warn("activity: no hub page holds a prepared run; the challenge does not start");
            return;
        }
        if (!hub.ChallengeStart()) return;
        config.SetDayTimes(left - 1);
        Prefs.Save();
        Log.Info("activity: " + config.DayTimesKey + " " + (left - 1).ToString(CultureInfo.InvariantCulture) + " left");
    }


    public static GameObject BuildTemplate()
    {
        var (go, page, root) = PageBuilder.Page<MenuActivityUI>(MenuType.MenuActivityUI);
        // the page's background relays the pointer release that closes the tip
        page.OnTouchEvent = root.Background().GameObject.AddComponent<OnTouchEvent>();
        var content = root.Body("Content", Navigation.TOP_STRIP, Navigation.BOTTOM_STRIP);
        content.Label("Title", ActivityConfig.DAILY_CHALLENGE_NAME, PageTheme.Title);
        page.TxtCountDown = content.Value("TxtCountDown", PageTheme.Heading with { Wrap = false });
        // the arena's picture, saying what it is
        var map = content.Stack("Map", PageTheme.Row with { Color = new Color(0.2f, 0.3f, 0.25f), BlocksTouches = false }).Size(520, 220);
        PageNode.Of(map.Label("MapLabel", "Txt_Activity_Map", PageTheme.Heading)).Pin(TextAnchor.LowerCenter, 500, 50, 8);

        content.Label("BuffersLabel", "Txt_Activity_Buffs", PageTheme.Heading);
        page.ImgBuffers = Pictures(content.Row("Buffers", 50), "ImgBuffer", i => (SpriteShape.Hexagon, new Color(0.75f, 0.45f, 0.9f)));
        content.Label("RewardsLabel", "Txt_Activity_Rewards", PageTheme.Heading);
        page.ImgRewards = Pictures(content.Row("Rewards", 50), "ImgReward", i => PageTheme.RewardLook((RewardItemType)TipRewards[2 * i]));
        content.Space();
        var start = content.Button(START_BUTTON, "Txt_Activity_Start", PageTheme.Primary.Sized(300, 80));
        MetaUi.LabelOf(start).Set("Txt_Activity_Start", UIChoicePage.RUN_STRENGTH);

        // the tip over a picture: placed at the picture it is shown at, just above it
        var tip = root.Column("TipsTrans", 0, 8, TextAnchor.MiddleCenter, PageTheme.Popup with { Color = new Color(0.05f, 0.06f, 0.1f, 0.95f), BlocksTouches = false });
        tip.Layout().IgnoreLayout = true;
        tip.Rect.Anchor(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 0f));
        tip.Rect.SizeDelta = new Vector2(320, 110);
        // until it is shown at a picture, in the page's upper half
        tip.Rect.AnchoredPosition = new Vector2(0, -400);
        var text = tip.Label("Text", BUFFER_TIP, PageTheme.Small.With(PageTheme.TEXT));
        PageNode.Of(text).Height(94);
        var group = tip.Row("Reward", 4);
        group.Height(94);
        for (int i = 0; i < TIP_SLOTS; i++)
        {
            var slot = group.Column("reward" + i.ToString(CultureInfo.InvariantCulture), 4).Width(96);
            slot.RewardIcon("icon", (RewardItemType)TipRewards[2 * i], 0, 44);
            slot.Value("num", PageTheme.Value.Sized(20));
        }
        tip.GameObject.SetActive(false);
        page.TipsTrans = tip.Rect;
        return go;
    }

    private static Image?[] Pictures(PageNode row, string stem, Func<int, (SpriteShape, Color)> look)
    {
        var pictures = new Image?[TIP_SLOTS];
        for (int i = 0; i < TIP_SLOTS; i++)
        {
            var (shape, color) = look(i);
            var img = row.Image(stem + i.ToString(CultureInfo.InvariantCulture), color, shape, 100, 100);
            img.RaycastTarget = true;
            img.GameObject.AddComponent<Button>();
            pictures[i] = img;
        }
        return pictures;
    }
}
