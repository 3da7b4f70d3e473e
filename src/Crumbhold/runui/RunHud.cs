using System.Globalization;
using System.Numerics;
using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>
/// The least heads-up display of a run in the window, until the in-run screens come: the wave, its clock,
/// gold and the wave banners (health, level, silver and wood are the control screen's bank, <see cref="UIPlayerBank"/>;
/// the revive offer and the game-over screen draw their own views). Texts change only when their values do.
/// </summary>
public class RunHud : Behaviour
{
    public const string WAVE_OF_KEY = "Txt_BackpackGameUI_WaveOf", WAVE_KEY = "Txt_BackpackGameUI_Wave", GOLD_KEY = "Txt_BackpackGameUI_Gold",
        HINT_KEY = "Txt_BackpackGameUI_KeyHint", DEFEAT_KEY = "Txt_BackpackGameUI_Defeat", PAUSED_KEY = "Txt_BackpackGameUI_Paused";

    private Text? m_Wave, m_Clock, m_Gold, m_Banner, m_Hint;
    private int m_ShownWave = -1, m_ShownGold = -1;
    private string m_ShownClock = "", m_ShownBanner = "", m_BannerLanguage = "";
    private string m_Language = "";
    private int m_BannerKind = -1, m_BannerWave = -1;

    /// <summary>Adds the display to the loaded run scene.</summary>
    public static RunHud Create() => new GameObject("RunHud").AddComponent<RunHud>();

    protected override void Awake()
    {
        var canvas = Ui.Canvas("RunHudCanvas", 10);
        canvas.Transform.SetParent(Transform, false);
        var root = PageBuilder.On(canvas.RectTransform);
        // the wave and gold at the top left, the clock in the top's middle, the banner over the arena's middle
        m_Wave = Label(root, "Wave", 34, TextAnchor.MiddleLeft, TextAnchor.UpperLeft, 300, 20, 20);
        m_Clock = Label(root, "Clock", 56, TextAnchor.MiddleCenter, TextAnchor.UpperCenter, 280, 0, 20);
        m_Gold = Label(root, "Gold", 28, TextAnchor.MiddleLeft, TextAnchor.UpperLeft, 300, 20, 110);
        m_Banner = Label(root, "Banner", 52, TextAnchor.MiddleCenter, TextAnchor.MiddleCenter, 600, 0, 0);
        m_Banner.RectTransform.AnchoredPosition = new Vector2(0, 160);
        // over the weapon row's first line and under the bank's health bar; shown in the first wave only
        m_Hint = Label(root, "Hint", 22, TextAnchor.MiddleCenter, TextAnchor.LowerCenter, 600, 0, 130);
        Texts.Bind(m_Hint, HINT_KEY);
    }

    // a line of the display pinned to its corner or edge of the screen
    private static Text Label(PageNode root, string name, int size, TextAnchor align, TextAnchor corner, float w, float insetX, float insetY)
    {
        var t = root.Value(name, PageTheme.Value.Sized(size).With(align));
        t.RaycastTarget = false;
        PageNode.Of(t).Pin(corner, w, 44, insetX, insetY);
        return t;
    }

    private static string Num(int v) => SecondsText.Plain(v);

    protected override void Update()
    {
        int wave = RunData.GameWave + 1;
        if (m_Hint != null && m_Hint.GameObject.ActiveSelf != (wave == 1)) m_Hint.GameObject.SetActive(wave == 1);
        if (Localization.CurrentLanguage != m_Language) { m_Language = Localization.CurrentLanguage; m_ShownWave = -1; m_ShownGold = -1; }
        if (wave != m_ShownWave && m_Wave != null) { m_ShownWave = wave; m_Wave.Value = Texts.Format(WAVE_OF_KEY, Num(wave), Num(UIMatchInfor.WavesInMatch)); }
        var clock = UIMatchInfor.Instance;
        string c = clock?.CountDownTime ?? "";
        if (!ReferenceEquals(c, m_ShownClock) && m_Clock != null) { m_ShownClock = c; m_Clock.Value = c; }
        var run = RunData.ins;
        if (run.Gold != m_ShownGold && m_Gold != null) { m_ShownGold = run.Gold; m_Gold.Value = "<color=#FFD34D>" + Texts.Of(GOLD_KEY) + "</color> " + run.Gold.ToString(CultureInfo.InvariantCulture); }

        // the banner's text is made only when what it says changes, never each frame
        int kind = 0;
        if (clock != null)
        {
            if (clock.BannerShown) kind = 1;
            else if (clock.TipWinScale > 0) kind = 2;
            else if (clock.TipFailShown) kind = 3;
        }
        if (GameManager.MatchState == MatchState.Pause && !(MainService.Instance?.ADBuyUI?.IsShowing ?? false) && UIMenuAdTips.Current == null) kind = 4;
        string pass = kind == 2 ? clock!.PassLevel : "";
        if (m_Banner == null || (kind == m_BannerKind && wave == m_BannerWave && ReferenceEquals(pass, m_ShownBanner) && Localization.CurrentLanguage == m_BannerLanguage)) return;
        m_BannerKind = kind; m_BannerWave = wave; m_ShownBanner = pass; m_BannerLanguage = Localization.CurrentLanguage;
        m_Banner.Value = kind switch
        {
            1 => Texts.Format(WAVE_KEY, Num(wave)),
            2 => pass,
            3 => "<color=#FF5050>" + Texts.Of(DEFEAT_KEY) + "</color>",
            4 => Texts.Of(PAUSED_KEY),
            _ => "",
        };
    }
}
