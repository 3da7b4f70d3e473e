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
    private Text? m_Wave, m_Clock, m_Gold, m_Banner, m_Hint;
    private int m_ShownWave = -1, m_ShownGold = -1;
    private string m_ShownClock = "", m_ShownBanner = "";

    /// <summary>Adds the display to the loaded run scene.</summary>
    public static RunHud Create() => new GameObject("RunHud").AddComponent<RunHud>();

    protected override void Awake()
    {
        var canvas = Ui.Canvas("RunHudCanvas", 10);
        canvas.Transform.SetParent(Transform, false);
        var root = canvas.RectTransform;
        var top = new Vector2(0, 1);
        m_Wave = Label(root, "Wave", 34, TextAnchor.MiddleLeft, top, 20, -20, 300);
        m_Clock = Label(root, "Clock", 56, TextAnchor.MiddleCenter, new Vector2(0.5f, 1), 0, -20, 280);
        m_Gold = Label(root, "Gold", 28, TextAnchor.MiddleLeft, top, 20, -110, 300);
        m_Banner = Label(root, "Banner", 52, TextAnchor.MiddleCenter, new Vector2(0.5f, 0.5f), 0, 160, 600);
        m_Hint = Label(root, "Hint", 22, TextAnchor.MiddleCenter, new Vector2(0.5f, 0), 0, 40, 600);
        m_Hint.Value = "WASD / arrows: move    Esc: pause";
    }

    private static Text Label(RectTransform parent, string name, int size, TextAnchor align, Vector2 anchor, float x, float y, float w, float h = 44)
    {
        var t = Ui.Text(parent, name, "", size, align);
        t.RectTransform.Anchor(anchor, anchor, anchor).Place(x, y, w, h);
        return t;
    }

    private static string Num(int v) => SecondsText.Plain(v);

    protected override void Update()
    {
        int wave = RunData.GameWave + 1;
        if (wave != m_ShownWave && m_Wave != null) { m_ShownWave = wave; m_Wave.Value = "Wave " + Num(wave) + " / " + Num(UIMatchInfor.WavesInMatch); }
        var clock = UIMatchInfor.Instance;
        string c = clock?.CountDownTime ?? "";
        if (!ReferenceEquals(c, m_ShownClock) && m_Clock != null) { m_ShownClock = c; m_Clock.Value = c; }
        var run = RunData.ins;
        if (run.Gold != m_ShownGold && m_Gold != null) { m_ShownGold = run.Gold; m_Gold.Value = "<color=#FFD34D>Gold</color> " + run.Gold.ToString(CultureInfo.InvariantCulture); }

        string banner = "";
        if (clock != null)
        {
            if (clock.BannerShown) banner = "Wave " + Num(wave);
            else if (clock.TipWinScale > 0) banner = clock.PassLevel;
            else if (clock.TipFailShown) banner = "<color=#FF5050>Defeat</color>";
        }
        if (GameManager.MatchState == MatchState.Pause && !(MainService.Instance?.ADBuyUI?.IsShowing ?? false) && UIMenuAdTips.Current == null) banner = "Paused";
        if (banner != m_ShownBanner && m_Banner != null) { m_ShownBanner = banner; m_Banner.Value = banner; }
    }
}
