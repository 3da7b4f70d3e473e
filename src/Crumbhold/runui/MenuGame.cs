using System.Collections;
using System.Numerics;
using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>
/// The control screen over the battlefield for the whole run: the movement stick, the heads-up bank, the
/// three game speeds with their ad unlocks, the kill-all button with its banner, the tower button that opens
/// the property upgrades, the pause button and the weapon cooldown row. Which speeds are unlocked lives in
/// the profile, the kill-all uses in the run state and the chosen speed in the stored preferences.
/// </summary>
public class MenuGame : UIMenuBase
{
    public const string SPEED2_AD_NAME = "解锁2倍速", SPEED4_AD_NAME = "解锁4倍速", SKILL_AD_NAME = "一次性消灭所有怪物";
    /// <summary>The toast of a kill-all with no enemy alive ("有怪物在使用吧！").</summary>
    public const string NO_ENEMY_KEY = "Txt_GameUI_NoEnemy";
    public const string KILL_ALL = "KillAll", PAUSE = "Pause", TOWER = "Tower", BACKGROUND = "TowerPanelBg";
    public const float BANNER_FROM = -400, BANNER_TO = 600, BANNER_SECONDS = 0.5f;

    public PlayerUIInput.UIJoystick? UIMoveJoystick;
    public UISelectButton[] BtnsSpeed = Array.Empty<UISelectButton>();
    public GameObject? ImgSkillAd;
    public static readonly float[] Speeds = SaveManager.OfferedSpeeds;
    public int curSelect;
    public GameObject? TowerRedPoint;
    public UIGameWeaponItem? WeaponItem;
    public RectTransform? WeaponParent;
    public RectTransform? RectSkillEffect;
    public UIPlayerBank? PlayerBank;
    public readonly List<UIGameWeaponItem> Weapons = new();
    public bool isOpenTowerPanel;
    public GameObject? TowerPanelBg;
    /// <summary>The speeds, the towers and the wipe-out, hidden while the backpack screen is open.</summary>
    public GameObject? WaveControls;

    private Action<float>? m_OnWood;
    private Timer? m_BannerTimer;
    // set from a kill-all press until its routine has finished
    private bool m_SkillPending;
    // set while a kill-all waits on its rewarded ad: an ad closed early or a voucher panel closed reports
    // nothing back, so the wait ends as soon as neither the ad nor the panel is up any more
    private bool m_SkillAdWaiting;

    public static MenuGame? Instance => UIManagers.Instance?.GetMenu<MenuGame>(MenuType.MenuGame);

    /// <summary>The kill-all button (the parent of its ad mark).</summary>
    public GameObject? SkillButton => ImgSkillAd?.Transform.Parent?.GameObject;

    public bool SkillPending => m_SkillPending || SkillAdWaiting;

    private bool SkillAdWaiting
    {
        get
        {
            if (m_SkillAdWaiting && !AdMgrHelper.AdPlaying && GGJmanager.Live?.PanelShown != true) m_SkillAdWaiting = false;
            return m_SkillAdWaiting;
        }
    }

    protected override void Awake()
    {
        m_OnWood = UpdateWood;
        EventHelper.onWoodChanged += m_OnWood;
    }

    protected override void OnDestroy()
    {
        if (m_OnWood != null) EventHelper.onWoodChanged -= m_OnWood;
        Timer.Cancel(m_BannerTimer);
    }

    /// <summary>Binds the buttons of this copy of the template (a copy's buttons start without listeners).</summary>
    public override void Setup()
    {
        base.Setup();
        BindButton(BACKGROUND, OnClickBg);
        BindButton(PAUSE, GamePause);
        BindButton(TOWER, OnClickTower);
        BindButton(KILL_ALL, OnClickUseSkill);
        for (int i = 0; i < BtnsSpeed.Length; i++)
        {
            int index = i;
            BtnsSpeed[i].GetComponent<Button>()?.OnClick.AddListener(() => AddSpeed(index));
        }
    }

    /// <summary>Adds a listener to the page's button of that name.</summary>
    public override void Init()
    {
        base.Init();
        float stored = SaveManager.Instance?.GameSpeed ?? 1f;
        curSelect = 0;
        for (int i = 0; i < Speeds.Length; i++) if (Speeds[i] == stored) curSelect = i;
        InitSpeed(curSelect);
        SkillButton?.SetActive(false);
        RectSkillEffect?.GameObject.SetActive(false);
        MenuPropertyAddition.CheckRedPoint(TowerRedPoint, true);
        var main = MainService.Instance;
        if (main != null && PlayerBank != null)
        {
            main.PlayerBank = PlayerBank;
            main.Player?.SetPlayerBank(PlayerBank);
        }
    }

    private static int[] Locks => SaveManager.Instance?.state?.SpeedLocks ?? new[] { 1, 0, 0 };

    private static bool Unlocked(int[] locks, int i) => i < locks.Length && locks[i] >= 1;

    public void InitSpeed(int index)
    {
        var locks = Locks;
        for (int i = 0; i < BtnsSpeed.Length; i++)
        {
            var b = BtnsSpeed[i];
            b.SetState(i == index ? 1 : 0);
            b.SetImgVisible(!Unlocked(locks, i));
            b.GameObject.SetActive(i != 2 || Unlocked(locks, 1));
        }
    }

    public void AddSpeed(int index)
    {
        var gm = GameManager.Instance;
        var save = SaveManager.Instance;
        if (index < 0 || index >= Speeds.Length || save == null) return;
        if (Unlocked(Locks, index))
        {
            curSelect = index;
            save.GameSpeed = Speeds[index];
            gm?.ResetTimeScale();
            InitSpeed(index);
            return;
        }
        gm?.GamePause(true);
        string adName = index == 2 ? SPEED4_AD_NAME : SPEED2_AD_NAME;
        string unit = AdMgrHelper.GetRondomCharacters(5, 10);
        KestrinManager.ReporterRewardAd(adName, 1, unit);
        UIManagers.Instance?.ShowAdToast(index == 2 ? AdType.Speed4 : AdType.Speed2, null,
            () => KestrinManager.ShowReportedAd(adName, unit, () => OnSpeedAdWatched(index)),
            () => GameManager.Instance?.GamePause(false));
    }

    private void OnSpeedAdWatched(int index)
    {
        var run = RunData.ins;
        if (index == 1) run.AddGameGold(50);
        else run.AddState("stat_percent_damage", 25);
        var save = SaveManager.Instance;
        save?.SetSpeedUnLock(index);
        if (save != null) save.GameSpeed = Speeds[index];
        curSelect = index;
        var gm = GameManager.Instance;
        gm?.ResetTimeScale();
        InitSpeed(index);
        gm?.GamePause(false);
        UIManagers.Instance?.GetMenu<UIMenuAdTips>(MenuType.MenuAdTips)?.SetCloseUI();
    }

    /// <summary>Rebuilds the cooldown row from the local player's weapons, money weapons left out.</summary>
    public void InitWeapon()
    {
        for (int i = 0; i < Weapons.Count; i++) if (Weapons[i] != null) Destroy(Weapons[i].GameObject);
        Weapons.Clear();
        var player = MainService.Instance?.Player;
        if (player == null || WeaponItem == null) return;
        for (int i = 0; i < player.CurrentWeapons.Count; i++)
        {
            var w = player.CurrentWeapons[i];
            if (w.WeaponStats == null || w.WeaponStats.WeaponType == WeaponType.Money) continue;
            var icon = EngineObject.Instantiate(WeaponItem.GameObject, WeaponParent ?? Transform).GetComponent<UIGameWeaponItem>()!;
            icon.GameObject.SetActive(true);
            icon.Init(w);
            Weapons.Add(icon);
        }
    }

    /// <summary>The pause button: pauses and opens the pause menu (not once the run is finished, nor over the revive offer).</summary>
    public void GamePause()
    {
        if (GameManager.MatchState == MatchState.Finish || MainService.ReviveOfferOpen) return;
        GameManager.Instance?.GamePause(true);
        UIManagers.Instance?.AddOverlayMenu<MenuPause>(MenuType.MenuPause);
        AdMgrHelper.ShowAD(ClientStaticConfig.Instance.EnablePauseButtonAD, null, null, null);
    }

    public void OnClickTower()
    {
        var ui = UIManagers.Instance;
        if (ui == null) return;
        if (isOpenTowerPanel) ui.RemoveOverlayMenu(ui.GetMenu<MenuPropertyAddition>(MenuType.MenuPropertyAddition), true);
        else ui.AddOverlayMenu<MenuPropertyAddition>(MenuType.MenuPropertyAddition, page => page.SetPageType(1, true, 1));
        isOpenTowerPanel = !isOpenTowerPanel;
        TowerPanelBg?.SetActive(isOpenTowerPanel);
    }

    public void OnClickBg()
    {
        if (!isOpenTowerPanel) return;
        isOpenTowerPanel = false;
        TowerPanelBg?.SetActive(false);
        var ui = UIManagers.Instance;
        ui?.RemoveOverlayMenu(ui.GetMenu<MenuPropertyAddition>(MenuType.MenuPropertyAddition), true);
    }

    /// <summary>Free once a run, then one ad for each of two more uses, then hidden for the rest of the run.</summary>
    public void ShowSkillBtn()
    {
        int times = RunData.ins.UseSkillTimes;
        if (times > 2)
        {
            SkillButton?.SetActive(false);
            return;
        }
        SkillButton?.SetActive(true);
        ImgSkillAd?.SetActive(times != 0);
    }

    public void StartSkillEffect()
    {
        var banner = RectSkillEffect;
        if (banner == null) return;
        banner.GameObject.SetActive(true);
        Tweens.Complete(banner);
        banner.AnchoredPosition = new Vector2(banner.AnchoredPosition.X, BANNER_FROM);
        banner.AnchorPosYTo(BANNER_TO, BANNER_SECONDS);
        Timer.Cancel(m_BannerTimer);
        m_BannerTimer = Timer.Register(BANNER_SECONDS, HideBanner, owner: this);
    }

    private void HideBanner()
    {
        m_BannerTimer = null;
        RectSkillEffect?.GameObject.SetActive(false);
    }

    public void OnClickUseSkill()
    {
        if (SkillPending) return;
        var spawner = GameManager.Instance?.EntitySpawnerManager;
        if (spawner == null || spawner.GetllAllEnemies().Count == 0)
        {
            UIManagers.Instance?.CreateToast(ToastType.Tips1, ExtensionsStatic.GetTranslation(NO_ENEMY_KEY), 3);
            return;
        }
        if (RunData.ins.UseSkillTimes == 0)
        {
            m_SkillPending = true;
            StartCoroutine(KillAll());
            return;
        }
        string unit = AdMgrHelper.GetRondomCharacters(5, 10);
        KestrinManager.ReporterRewardAd(SKILL_AD_NAME, 1, unit);
        m_SkillAdWaiting = true;
        KestrinManager.ShowReportedAd(SKILL_AD_NAME, unit, () =>
        {
            m_SkillAdWaiting = false;
            m_SkillPending = true;
            StartCoroutine(KillAll());
        }, () => m_SkillAdWaiting = false);
    }

    private IEnumerator KillAll()
    {
        var gm = GameManager.Instance;
        if (gm != null) yield return gm.StartCoroutine(gm.UseSkill(true));
        m_SkillPending = false;
        ShowSkillBtn();
    }

    public void UpdateWood(float wood) => MenuPropertyAddition.CheckRedPoint(TowerRedPoint, true);

    protected override void Update()
    {
        // the back key is the pause button while nothing is laid over the screen, and continues from the pause menu
        if (!Input.BackPressed) return;
        var ui = UIManagers.Instance;
        if (ui == null) return;
        if (ui.Overlays.Count == 0) GamePause();
        else if (ui.GetCurrentMenu() is MenuPause pause) pause.OnClickContinue();
    }

    private static readonly Color BUTTON = new(0.2f, 0.23f, 0.32f, 0.92f);
    /// <summary>The pause button's distance from the top: under the level bar, beside the wallet's line.</summary>
    public const float PAUSE_TOP = 72;

    /// <summary>Shows or hides the wave's own controls (speeds, towers, wipe-out); the pause stays.</summary>
    public void ShowWaveControls(bool shown)
    {
        if (WaveControls != null && WaveControls.ActiveSelf != shown) WaveControls.SetActive(shown);
    }
    public const int WEAPONS_PER_LINE = 8;
    private static readonly Color SELECTED = new(0.95f, 0.7f, 0.2f, 1f);

    /// <summary>Adds the screen's own controls to its template, above the stick and the bank made there.</summary>
    public static void BuildControls(Transform root, MenuGame page)
    {
        var bg = Ui.Image(root, BACKGROUND, new Color(0, 0, 0, 0));
        bg.RectTransform.Stretch();
        bg.RaycastTarget = true;
        var bgButton = bg.GameObject.AddComponent<Button>();
        bgButton.TargetGraphic = bg;
        bg.GameObject.SetActive(false);
        page.TowerPanelBg = bg.GameObject;

        // the right edge beside the heads-up values: pause, then the speeds, one under the other; the speeds, the
        // towers and the wipe-out are the wave's own (WaveControls): the backpack screen between waves hides them,
        // as its grid reaches to both edges
        var pause = Corner(PageBuilder.On((RectTransform)root), PAUSE, "");
        PageNode.Of(pause).Pin(TextAnchor.UpperRight, 80, 70, 10, PAUSE_TOP);
        var wave = Ui.Element("WaveControls", root);
        wave.Stretch();
        page.WaveControls = wave.GameObject;
        var right = PageBuilder.On(wave).Column("RightButtons", 18).Pin(TextAnchor.UpperRight, 80, 70 * 3 + 18 * 2, 10, PAUSE_TOP + 70 + 18);
        // the pause mark: two upright bars
        for (int i = 0; i < 2; i++)
        {
            var bar = Ui.Image(pause.RectTransform, "Bar" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), Color.White, SpriteShape.Square);
            bar.RaycastTarget = false;
            PageNode.Of(bar).Pin(TextAnchor.MiddleCenter, 10, 30).Rect.AnchoredPosition = new Vector2(i == 0 ? -9 : 9, 0);
        }

        page.BtnsSpeed = new UISelectButton[Speeds.Length];
        for (int i = 0; i < Speeds.Length; i++)
        {
            int index = i;
            var b = Corner(right, "Speed" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture),
                "\u00D7" + Speeds[i].ToString(System.Globalization.CultureInfo.InvariantCulture));
            var select = b.GameObject.AddComponent<UISelectButton>();
            select.bg = b.GameObject.GetComponent<Image>();
            select.text = b.GameObject.GetComponentInChildren<Text>();
            select.colorBg = new[] { BUTTON, SELECTED };
            select.colorText = new[] { Color.White, new Color(0.1f, 0.1f, 0.1f, 1f) };
            select.Img = AdMark(b.RectTransform);
            page.BtnsSpeed[i] = select;
        }

        // top left under the heads-up values, clear of the property page that opens over the middle
        var tower = Corner(PageBuilder.On(wave), TOWER, "Txt_BackpackGameUI_Towers", 110, 64);
        PageNode.Of(tower).Pin(TextAnchor.UpperLeft, 110, 64, 15, 238);
        var red = Ui.Image(tower.RectTransform, "RedPoint", new Color(0.95f, 0.2f, 0.2f), SpriteShape.Circle);
        PageNode.Of(red).Pin(TextAnchor.UpperRight, 18, 18, 4);
        red.RaycastTarget = false;
        red.GameObject.SetActive(false);
        page.TowerRedPoint = red.GameObject;

        var skill = Corner(PageBuilder.On(wave), KILL_ALL, "Txt_BackpackGameUI_WipeOut", 140, 90);
        PageNode.Of(skill).Pin(TextAnchor.LowerRight, 140, 90, 10, 285);
        page.ImgSkillAd = AdMark(skill.RectTransform).GameObject;

        var banner = Ui.Image(root, "SkillEffect", new Color(0.9f, 0.3f, 0.2f, 0.85f), SpriteShape.Square);
        banner.RectTransform.Anchor(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f)).Place(0, BANNER_FROM, 640, 110);
        banner.RaycastTarget = false;
        var bannerText = Ui.Text(banner.RectTransform, "SkillEffectText", "", 48);
        Texts.Bind(bannerText, "Txt_BackpackGameUI_WipedOut");
        bannerText.RectTransform.Stretch();
        banner.GameObject.SetActive(false);
        page.RectSkillEffect = banner.RectTransform;

        // the weapons fill lines of eight from the bottom up, so any number stays on screen
        var row = Ui.Element("Weapons", root);
        row.Anchor(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0)).Place(0, 28, WEAPONS_PER_LINE * 66 - 6, 64);
        var layout = row.GameObject.AddComponent<GridLayoutGroup>();
        layout.CellSize = new Vector2(60, 60);
        layout.Spacing = new Vector2(6, 6);
        layout.StartCorner = GridCorner.LowerLeft;
        layout.ChildAlignment = TextAnchor.LowerCenter;
        layout.Constraint = GridConstraint.FixedColumnCount;
        layout.ConstraintCount = WEAPONS_PER_LINE;
        row.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        page.WeaponParent = row;
        var template = UIGameWeaponItem.Build(row, "WeaponItem");
        template.GameObject.SetActive(false);
        page.WeaponItem = template;
    }

    // a label with letters is a text key; signs and numbers ("×2") show as they are
    private static Button Corner(PageNode parent, string name, string label, float w = 80, float h = 70)
    {
        bool key = label.StartsWith("Txt_", StringComparison.Ordinal);
        var b = parent.Button(name, key ? label : "", PageTheme.Plain.With(BUTTON).Sized(w, h));
        var text = b.GameObject.GetComponentInChildren<Text>()!;
        text.FontSize = 26;
        if (!key) text.Value = label;
        return b;
    }

    private static Image AdMark(RectTransform parent)
    {
        var mark = Ui.Image(parent, "AdMark", new Color(0.2f, 0.7f, 0.95f, 1f), SpriteShape.RoundedBox);
        PageNode.Of(mark).Pin(TextAnchor.UpperRight, 34, 20, -5);
        mark.RaycastTarget = false;
        var t = Ui.Text(mark.RectTransform, "AdText", "", 14);
        Texts.Bind(t, "Txt_UI_AdMark");
        t.RectTransform.Stretch();
        return mark;
    }
}
