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
    public const string BUFFER_TIP = "这里是Buffer的说明。";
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
        MetaUi.Bind(this, START_BUTTON, OnClickStart);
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
            if (t != null) t.Value = content;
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
        if (!hub.GameStart()) return;
        config.SetDayTimes(left - 1);
        Prefs.Save();
        Log.Info("activity: " + config.DayTimesKey + " " + (left - 1).ToString(CultureInfo.InvariantCulture) + " left");
    }

    private static readonly Color[] s_RewardColors = { new(1f, 0.82f, 0.25f), new(0.45f, 0.8f, 1f), new(0.5f, 1f, 0.5f) };

    public static GameObject BuildTemplate()
    {
        var (go, rt, page) = ShellTemplates.Root<MenuActivityUI>(MenuType.MenuActivityUI);
        MetaUi.Page(rt);
        // the page's background relays the pointer release that closes the tip
        page.OnTouchEvent = rt.Find("bg")!.GameObject.AddComponent<OnTouchEvent>();
        var content = Ui.Element("Content", rt);
        content.Stretch();
        var title = MetaUi.Label(content, "Title", ActivityConfig.DAILY_CHALLENGE_NAME, 36, 0, 440, 400, 50);
        title.GameObject.AddComponent<LocalizedLabel>().Key = ActivityConfig.DAILY_CHALLENGE_NAME;
        page.TxtCountDown = MetaUi.Label(content, "TxtCountDown", "", 26, 0, 390, 240, 36);
        var map = Ui.Image(content, "Map", new Color(0.2f, 0.3f, 0.25f), SpriteShape.RoundedBox);
        map.RectTransform.Place(0, 230, 520, 240);
        map.RaycastTarget = false;

        MetaUi.Label(content, "BuffersLabel", "Buffs", 26, 0, 60, 300, 36);
        page.ImgBuffers = Pictures(content, "ImgBuffer", -10, new Color(0.75f, 0.45f, 0.9f), SpriteShape.Hexagon, null);
        MetaUi.Label(content, "RewardsLabel", "Rewards", 26, 0, -110, 300, 36);
        page.ImgRewards = Pictures(content, "ImgReward", -180, Color.White, SpriteShape.Circle, s_RewardColors);
        MetaUi.Btn(content, START_BUTTON, "Start (5 stamina)", 0, -330, 300, 80);

        var tip = Ui.Image(rt, "TipsTrans", new Color(0.05f, 0.06f, 0.1f, 0.95f), SpriteShape.RoundedBox);
        tip.RectTransform.Place(0, 0, 320, 110);
        // anchored to the top of the picture it is shown at, so it stands just above it
        tip.RectTransform.Anchor(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 0f));
        tip.RaycastTarget = false;
        var text = MetaUi.Label(tip.RectTransform, "Text", "", 22, 0, 0, 300, 100);
        text.RaycastTarget = false;
        var group = Ui.Element("Reward", tip.RectTransform);
        group.Stretch();
        for (int i = 0; i < TIP_SLOTS; i++)
        {
            var slot = Ui.Element("reward" + i.ToString(CultureInfo.InvariantCulture), group);
            slot.Place(-100 + i * 100, 0, 96, 100);
            var icon = Ui.Image(slot, "icon", s_RewardColors[i], SpriteShape.Circle);
            icon.RectTransform.Place(0, 15, 44, 44);
            icon.RaycastTarget = false;
            MetaUi.Label(slot, "num", "", 20, 0, -30, 96, 28).RaycastTarget = false;
        }
        tip.GameObject.SetActive(false);
        page.TipsTrans = tip.RectTransform;
        return go;
    }

    private static Image?[] Pictures(RectTransform parent, string stem, float y, Color color, SpriteShape shape, Color[]? colors)
    {
        var pictures = new Image?[TIP_SLOTS];
        for (int i = 0; i < TIP_SLOTS; i++)
        {
            var img = Ui.Image(parent, stem + i.ToString(CultureInfo.InvariantCulture), colors != null ? colors[i] : color, shape);
            img.RectTransform.Place(-150 + i * 150, y, 100, 100);
            img.RaycastTarget = true;
            img.GameObject.AddComponent<Button>();
            pictures[i] = img;
        }
        return pictures;
    }
}
