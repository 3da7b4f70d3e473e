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
    public const string PROGRESS_TEXT = "今日广告卷进度:{0}/{1}", COUNT_TEXT = "今日广告卷数量:{0}";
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
        get => Prefs.GetInt(ADTIMES_KEY, 0);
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
        get => Prefs.GetInt(GGJNUM_KEY, 0);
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
        var shade = Ui.Image(canvas.Transform, "GgjPanel", new Color(0f, 0f, 0f, 0.6f));
        shade.RectTransform.Stretch();
        shade.RaycastTarget = true;
        ggjPanel = shade.GameObject;
        var box = Ui.Image(shade.Transform, "GgjBox", new Color(0.13f, 0.15f, 0.22f, 0.98f), SpriteShape.RoundedBox);
        box.RectTransform.Place(0, 0, 520, 420);
        box.RaycastTarget = true;
        curGgjPro = Ui.Text(box.Transform, "GgjProgress", "", 30);
        curGgjPro.RectTransform.Place(0, 110, 480, 60);
        curGgjCount = Ui.Text(box.Transform, "GgjCount", "", 30);
        curGgjCount.RectTransform.Place(0, 40, 480, 60);
        button = Ui.Button(box.Transform, BUTTON, "", new Color(0.25f, 0.6f, 0.35f), 30);
        button.RectTransform.Place(0, -80, 300, 90);
        m_ButtonText = button.GetComponentInChildren<Text>();
        adIcon = Ui.Image(button.Transform, "GgjAdIcon", new Color(1f, 0.75f, 0.2f, 1f), SpriteShape.RoundedBox);
        adIcon.RectTransform.Anchor(Vector2.One, Vector2.One, Vector2.One).Place(-6, -6, 52, 32);
        Ui.Text(adIcon.Transform, "GgjAdMark", "AD", 20, color: new Color(0.1f, 0.1f, 0.1f, 1f)).RectTransform.Stretch();
        var close = Ui.Button(box.Transform, CLOSE_BUTTON, "X", new Color(0.5f, 0.5f, 0.55f), 30);
        close.RectTransform.Anchor(Vector2.One, Vector2.One, Vector2.One).Place(-10, -10, 64, 64);
        close.OnClick.AddListener(HidePanel);
        ggjPanel.SetActive(false);
    }

    /// <summary>Opens the panel with its counters and one action on its button.</summary>
    public void OpenGgjPanel(Action action)
    {
        int held = GgjNum;
        if (curGgjPro != null) curGgjPro.Value = string.Format(PROGRESS_TEXT, AdTimes, maxTimes);
        if (curGgjCount != null) curGgjCount.Value = string.Format(COUNT_TEXT, held);
        adIcon?.GameObject.SetActive(held <= 0);
        if (m_ButtonText != null) m_ButtonText.Value = held > 0 ? "Use voucher" : "Watch ad";
        ggjPanel?.SetActive(true);
        if (button == null) return;
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(action);
    }

    public void HidePanel() => ggjPanel?.SetActive(false);

    public bool PanelShown => ggjPanel != null && ggjPanel.ActiveSelf;
}
