using System.Globalization;
using System.Numerics;
using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>
/// The ad voucher: every 2 ads watched to the end earn 1 voucher, which can stand in for a later rewarded
/// ad. Every rewarded request passes its panel, whose one button spends a voucher or starts the search for
/// an ad. The panel lives on a process-wide object made once in code, so every scene has it.
/// </summary>
public sealed class GGJmanager : Behaviour
{
    public const string ADTIMES_KEY = "ADTIMES", GGJNUM_KEY = "GGJNUM";
    /// <summary>The two counter lines, fixed as written in every language ({0} ads watched of {1}; {0} vouchers held).</summary>
    public const string PROGRESS_TEXT = "今日广告卷进度:{0}/{1}", COUNT_TEXT = "今日广告卷数量:{0}";
    /// <summary>The key of the action that spends a voucher.</summary>
    public const string USE_KEY = "Txt_Ggj_Use";
    public const string BUTTON = "GgjButton", CLOSE_BUTTON = "GgjClose", OBJECT_NAME = "GGJmanager";
    public const int SORT = 26;
    public const int maxTimes = 2;
    public const int rewardTime = 1;

    /// <summary>The voucher component that started last.</summary>
    public static GGJmanager? ins;

    public GameObject? ggjPanel;
    public Text? curGgjPro;
    public Text? curGgjCount;
    public Button? button;
    public Image? adIcon;
    private Text? m_ButtonText;

    /// <summary><see cref="ins"/> when it is alive, else null.</summary>
    public static GGJmanager? Live => EngineObject.Alive(ins) ? ins : null;

    /// <summary>Ads watched to the end since the last voucher; writing 2 or more turns 2 of them into a voucher.</summary>
    public static int AdTimes
    {
        get => StoredRanges.InRange(ADTIMES_KEY, Prefs.GetInt(ADTIMES_KEY, 0), 0, int.MaxValue);
        set
        {
            if (value >= maxTimes)
            {
                GgjNum = GgjNum + rewardTime;
                Prefs.SetInt(ADTIMES_KEY, value - maxTimes);
            }
            else Prefs.SetInt(ADTIMES_KEY, value);
            Prefs.Save();
        }
    }

    /// <summary>Vouchers held.</summary>
    public static int GgjNum
    {
        get => StoredRanges.InRange(GGJNUM_KEY, Prefs.GetInt(GGJNUM_KEY, 0), 0, int.MaxValue);
        set
        {
            Prefs.SetInt(GGJNUM_KEY, value);
            Prefs.Save();
        }
    }

    public static void ClearGgj()
    {
        AdTimes = 0;
        GgjNum = 0;
    }

    /// <summary>The process-wide voucher object with its panel, made once.</summary>
    public static GGJmanager EnsureProcessObject()
    {
        if (Live != null) return ins!;
        var go = new GameObject(OBJECT_NAME);
        GameObject.DontDestroyOnLoad(go);
        var manager = go.AddComponent<GGJmanager>();
        manager.BuildPanel();
        ins = manager;
        return manager;
    }

    protected override void Start() => ins = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(ins, this)) ins = null;
    }

    private void BuildPanel()
    {
        var canvas = Ui.Canvas("GgjCanvas", SORT);
        canvas.Transform.SetParent(Transform, false);
        var (shade, box) = BuildPanel(PageBuilder.On(canvas.RectTransform));
        ggjPanel = shade.GameObject;
        curGgjPro = Part<Text>(box, "GgjProgress");
        curGgjCount = Part<Text>(box, "GgjCount");
        button = Part<Button>(box, BUTTON);
        m_ButtonText = button?.GetComponentInChildren<Text>();
        adIcon = Part<Image>(box, "GgjAdIcon");
        Part<Button>(box, CLOSE_BUTTON)?.OnClick.AddListener(HidePanel);
        ggjPanel.SetActive(false);
    }

    private static T? Part<T>(PageNode box, string name) where T : Component
    {
        foreach (var c in box.GameObject.GetComponentsInChildren<T>(true)) if (c.GameObject.Name == name) return c;
        return null;
    }

    /// <summary>The voucher panel under a full-screen element: a shade, and on it a box with the two counters, the action and a close cross.</summary>
    public static (PageNode Shade, PageNode Box) BuildPanel(PageNode parent)
    {
        var shade = parent.Stack("GgjPanel", PageTheme.ShadeBackdrop).Fill();
        var box = shade.Popup(520, "GgjBox", spacing: 20);
        var head = box.Row("GgjHead", 0, 0, TextAnchor.MiddleRight);
        head.CloseButton(CLOSE_BUTTON, PageTheme.SmallButton.With(PageTheme.CANCEL), 64);
        FixedText.Show(box.Value("GgjProgress", PageTheme.Heading), ProgressLine(0));
        FixedText.Show(box.Value("GgjCount", PageTheme.Heading), CountLine(0));
        var button = box.Button(BUTTON, ShellTemplates.WATCH_AD_KEY, PageTheme.Primary.Sized(300, 90));
        var ad = PageNode.Of(button).Image("GgjAdIcon", new Color(1f, 0.75f, 0.2f, 1f), SpriteShape.RoundedBox, 52, 32);
        PageNode.Of(ad).Pin(TextAnchor.UpperRight, 52, 32, -6);
        Texts.Bind(PageNode.Of(ad).Value("GgjAdMark", PageTheme.Value.Sized(20).With(PageTheme.MARK_TEXT)), "Txt_UI_AdMark");
        return (shade, box);
    }

    /// <summary>Opens the panel with its counters and one action on its button.</summary>
    public void OpenGgjPanel(Action action)
    {
        int held = GgjNum;
        if (curGgjPro != null) curGgjPro.Value = ProgressLine(AdTimes);
        if (curGgjCount != null) curGgjCount.Value = CountLine(held);
        adIcon?.GameObject.SetActive(held <= 0);
        if (m_ButtonText != null) Texts.Bind(m_ButtonText, held > 0 ? USE_KEY : ShellTemplates.WATCH_AD_KEY);
        ggjPanel?.SetActive(true);
        if (button == null) return;
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(action);
    }

    public void HidePanel() => ggjPanel?.SetActive(false);

    /// <summary>The progress line: <paramref name="adTimes"/> ads watched toward the next voucher, of <see cref="maxTimes"/>.</summary>
    public static string ProgressLine(int adTimes)
        => string.Format(CultureInfo.InvariantCulture, PROGRESS_TEXT, adTimes, maxTimes);

    /// <summary>The count line: <paramref name="held"/> vouchers held.</summary>
    public static string CountLine(int held) => string.Format(CultureInfo.InvariantCulture, COUNT_TEXT, held);

    public bool PanelShown => ggjPanel != null && ggjPanel.ActiveSelf;
}
