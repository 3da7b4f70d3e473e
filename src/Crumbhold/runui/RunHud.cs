using System.Globalization;
using System.Numerics;
using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>
/// The least heads-up display of a run in the window, until the in-run screens come: the wave, its clock,
/// gold, the wave banners, the revive offer, the ad offers and the end of the run with a retry (health, level,
/// silver and wood are the control screen's bank, <see cref="UIPlayerBank"/>). Texts change only when their values do.
/// </summary>
public class RunHud : Behaviour
{
    private Text? m_Wave, m_Clock, m_Gold, m_Banner, m_Popup, m_Hint;

    /// <summary>The popup's text as shown (the backpack, the revive offer, the ad offers, the end of the run).</summary>
    public string PopupText => m_Popup?.Value ?? "";
    private Button? m_Yes, m_No, m_Retry;
    private RectTransform? m_PopupPanel;
    private int m_ShownWave = -1, m_ShownGold = -1;
    private string m_ShownClock = "", m_ShownBanner = "";
    private string? m_ShownRebirth, m_ShownAdCount;
    private bool m_ShownAdFailed;
    private int m_PopupKind = -1;

    /// <summary>Adds the display to the loaded run scene.</summary>
    public static RunHud Create() => new GameObject("RunHud").AddComponent<RunHud>();

    protected override void Awake()
    {
        var canvas = Ui.Canvas("RunHudCanvas", 10);
        canvas.Transform.SetParent(Transform, false);
        var root = canvas.RectTransform;
        var top = new Vector2(0, 1);
        m_Wave = Label(root, "Wave", 34, TextAnchor.MiddleLeft, top, 20, -20, 300);
        m_Clock = Label(root, "Clock", 56, TextAnchor.MiddleCenter, new Vector2(0.5f, 1), 0, -20, 200);
        m_Gold = Label(root, "Gold", 28, TextAnchor.MiddleLeft, top, 20, -110, 300);
        m_Banner = Label(root, "Banner", 52, TextAnchor.MiddleCenter, new Vector2(0.5f, 0.5f), 0, 160, 600);
        m_Hint = Label(root, "Hint", 22, TextAnchor.MiddleCenter, new Vector2(0.5f, 0), 0, 40, 600);
        m_Hint.Value = "WASD / arrows: move    Esc: pause";

        m_PopupPanel = Ui.Image(root, "Popup", new Color(0.1f, 0.12f, 0.18f, 0.92f), SpriteShape.RoundedBox).RectTransform;
        m_PopupPanel.Anchor(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f)).Place(0, -40, 520, 360);
        m_Popup = Label(m_PopupPanel, "PopupText", 32, TextAnchor.MiddleCenter, new Vector2(0.5f, 1), 0, -30, 480, 160);
        m_Yes = Ui.Button(m_PopupPanel, "Yes", "Watch ad", new Color(0.25f, 0.5f, 0.9f), 28);
        m_Yes.RectTransform.Place(-125, -100, 220, 80);
        m_Yes.OnClick.AddListener(OnYes);
        m_No = Ui.Button(m_PopupPanel, "No", "Give up", new Color(0.75f, 0.3f, 0.3f), 28);
        m_No.RectTransform.Place(125, -100, 220, 80);
        m_No.OnClick.AddListener(OnNo);
        m_Retry = Ui.Button(m_PopupPanel, "Retry", "Play again", new Color(0.25f, 0.5f, 0.9f), 30);
        m_Retry.RectTransform.Place(0, -100, 260, 80);
        m_Retry.OnClick.AddListener(OnRetry);
        ShowPopup(0);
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
        if (wave != m_ShownWave && m_Wave != null) { m_ShownWave = wave; m_Wave.Value = "Wave " + Num(wave) + " / " + Num(RunData.NumberofWaves); }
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

        // the revive offer and the game-over screen draw their own views
        int kind = 0;
        // an ad offer draws its own page over the display; the backpack screen has its own start button
        if (kind != m_PopupKind) ShowPopup(kind);
        if (kind == 2 && m_Popup != null)
        {
            var ad = MainService.Instance!.ADBuyUI!;
            // rebuilt only when the offer's texts change (they are new strings then)
            if (!ReferenceEquals(ad.RebirthText, m_ShownRebirth) || !ReferenceEquals(ad.AdCountText, m_ShownAdCount) || ad.LastAdFailed != m_ShownAdFailed)
            {
                m_ShownRebirth = ad.RebirthText; m_ShownAdCount = ad.AdCountText; m_ShownAdFailed = ad.LastAdFailed;
                // the revives left over the allowance on the second line, the ads watched over the ads needed below
                m_Popup.Value = "Revive?\n" + ad.RebirthText + "\nAds " + ad.AdCountText + (ad.LastAdFailed ? "\n<color=#FF8080>The ad failed</color>" : "");
            }
        }
    }

    private void ShowPopup(int kind)
    {
        m_PopupKind = kind;
        m_ShownRebirth = m_ShownAdCount = null;
        m_PopupPanel?.GameObject.SetActive(kind != 0);
        m_Yes?.GameObject.SetActive(kind == 2 || kind == 3);
        m_No?.GameObject.SetActive(kind == 2 || kind == 3);
        m_Retry?.GameObject.SetActive(kind == 4);
        if (m_Popup == null) return;
        switch (kind)
        {
            case 3: m_Popup.Value = "Watch an ad for the offer?"; break;
            case 4:
                var over = UIManagers.Instance?.GetMenu<MenuGameOver>(UIMenuBase.MenuType.MenuGameOver);
                m_Popup.Value = over?.TypeId == 0 ? "<color=#7CFC9A>Run won!</color>" : "<color=#FF6B6B>Run lost</color>";
                break;
        }
    }

    private static void OnYes()
    {
        var ad = MainService.Instance?.ADBuyUI;
        if (ad != null && ad.IsShowing) { ad.OnClickYes(); return; }
        UIMenuAdTips.Current?.OnClickOk();
    }

    private static void OnNo()
    {
        var ad = MainService.Instance?.ADBuyUI;
        if (ad != null && ad.IsShowing) { ad.OnClickNo(); return; }
        UIMenuAdTips.Current?.OnClickCancel();
    }

    private static void OnRetry()
    {
        GameManager.GameIsRetry = true;
        SceneManager.LoadSceneDeferred(RunScene.NAME);
    }

    private static void TogglePause()
    {
        var gm = GameManager.Instance;
        // the revive offer keeps the game stopped until it is answered
        if (gm == null || MainService.ReviveOfferOpen) return;
        if (GameManager.MatchState == MatchState.Pause) gm.GamePause(false);
        else if (GameManager.MatchState == MatchState.Playing || GameManager.MatchState == MatchState.Shoping) gm.GamePause(true);
    }
}
