/*
 * Shows the wallet and tabs above the meta pages and turns tab presses into page pushes.
 * BuildTemplate makes the objects and fills the public fields, Setup binds the presses, Init
 * writes the numbers and selects the hub, and OnEnable and OnDisable join and leave the message
 * listeners. Balance messages reach the Change methods, which read the profile again, while Update
 * writes the countdown and ends the gain effects. CurSelectIndex is shared by the tab methods and
 * decides whether a press does anything and which tab is lit. A run start and a rebuild purchase
 * are also kept here.
 */
using System.Globalization;
using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>
/// The tab bar over the meta pages: the wallet with a short effect on each gain, the countdown to the next
/// stamina point, the four tabs with their red points, the back button of an open activity, and the settings
/// and stamina buttons.
/// </summary>
public class Navigation : UIMenuBase
{
    /// <summary>
    /// Tab numbers start at 1 while the arrays start at 0, so TAB_BAG, 3, opens s_TabPages[2].
    /// TAB_BACK has no page and no tab button; it stands for an open activity.
    /// </summary>
    public const int TAB_SHOP = 1, TAB_HUB = 2, TAB_BAG = 3, TAB_ACTIVITIES = 4, TAB_BACK = 5;
    public const float EFFECT_SECONDS = 3f;
    public const int REBUILD_PRICE = 25000;
    /// <summary>Heights of the bar's strips at the top and the bottom of the reference area; pages under it keep them free.</summary>
    public const float TOP_STRIP = 64, BOTTOM_STRIP = 90;
    public const string SETTINGS_BUTTON = "BtnSetting", STRENGTH_BUTTON = "BtnStrength";
    public const string AD_BUTTON = "BtnAd", GOLDS_AD_BUTTON = "BtnGoldsAd";
    public static readonly string[] TabNames = { "TabShop", "TabHub", "TabBag", "TabActivities" };
    /// <summary>
    /// Same order as TabNames, TabKeys and the tab numbers; moving an entry in one means moving it
    /// in the others.
    /// </summary>
    private static readonly MenuType[] s_TabPages = { MenuType.MenuShop, MenuType.MenuChoicePage, MenuType.MenuEquipBag, MenuType.MenuActivities };

    /// <summary>The latest tab bar made; none before the first.</summary>
    public static Navigation? ins;

    public Text? TxtStrength, TxtDiamond, TxtGolds, TxtStrengthCD;
    public UISelectButton?[] MenuBtns = Array.Empty<UISelectButton?>();
    /// <summary>
    /// Indexed from 0: shop, hub, bag. The template makes three dots for four tabs, so the
    /// activities tab has none.
    /// </summary>
    public GameObject?[] RedPoints = Array.Empty<GameObject?>();
    public GameObject? BtsParent, BtnBack;
    public GameObject? GetGoldEffect, GetGemEffect, GetStrengthEffect;
    /// <summary>
    /// Zero until the first selection, which matches no tab, so the hub selection made by Init gets
    /// past the equality test in OnClickBtns.
    /// </summary>
    public int CurSelectIndex;

    /// <summary>
    /// The countdown value last written. The start value can't equal a positive countdown, so the
    /// first one is written.
    /// </summary>
    private int m_ShownCD = int.MinValue;
    /// <summary>
    /// Seconds each gain effect still has to run; zero or less means that it is not being timed.
    /// </summary>
    private float m_GoldLeft, m_GemLeft, m_StrengthLeft;
    /// <summary>
    /// Kept in fields so that OnDisable removes the very delegates that OnEnable added, and so that
    /// enabling again makes no new ones.
    /// </summary>
    private EventCallBack<object?>? m_Gold, m_Diamond, m_Strength, m_Character;

    protected override void Awake()
    {
        base.Awake();
        ins = this;
    }

    public override void Setup()
    {
        base.Setup();
        for (int i = 0; i < MenuBtns.Length; i++)
        {
            // A copy for each pass. A lambda that used i would see its value after the loop, so
            // with four buttons each press would send 5, which is TAB_BACK.
            int index = i + 1;
            MenuBtns[i]?.GetComponent<Button>()?.OnClick.AddListener(() => OnClickBtns(index));
        }
        BtnBack?.GetComponent<Button>()?.OnClick.AddListener(OnClickBack);
        BindButton(SETTINGS_BUTTON, OnClickSetting);
        BindButton(STRENGTH_BUTTON, OnClickStrength);
        // the ad buttons of the tab bar are not built here; a page that has them gets their presses
        BindButton(AD_BUTTON, OnClickAd, optional: true);
        BindButton(GOLDS_AD_BUTTON, OnClickGoldsAd, optional: true);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        m_Gold ??= ChangeGold;
        m_Diamond ??= ChangeDiamond;
        m_Strength ??= ChangeStrength;
        m_Character ??= ChangeCharacter;
        ClientMsgListener.AddListener(ClientListenerType.ChangeDiamond, m_Diamond);
        ClientMsgListener.AddListener(ClientListenerType.UpgradeRedPoint, m_Diamond);
        ClientMsgListener.AddListener(ClientListenerType.ChangeGolds, m_Gold);
        ClientMsgListener.AddListener(ClientListenerType.ChangeStrength, m_Strength);
        ClientMsgListener.AddListener(ClientListenerType.ChangeCharacter, m_Character);
    }

    protected override void OnDisable()
    {
        // Must mirror the five pairs in OnEnable: a pair left out would stay registered and be
        // added again at the next enable. The delegates are set because OnEnable runs first.
        ClientMsgListener.RemoveListener(ClientListenerType.ChangeDiamond, m_Diamond!);
        ClientMsgListener.RemoveListener(ClientListenerType.UpgradeRedPoint, m_Diamond!);
        ClientMsgListener.RemoveListener(ClientListenerType.ChangeGolds, m_Gold!);
        ClientMsgListener.RemoveListener(ClientListenerType.ChangeStrength, m_Strength!);
        ClientMsgListener.RemoveListener(ClientListenerType.ChangeCharacter, m_Character!);
        base.OnDisable();
    }

    protected override void OnDestroy()
    {
        // A newer bar may already have taken ins, so an older one clears it only while it still
        // points to itself.
        if (ReferenceEquals(ins, this)) ins = null;
        base.OnDestroy();
    }

    public override void Init()
    {
        base.Init();
        var profile = SaveManager.Instance?.state;
        SetNumber(TxtStrength, profile?.StrengthNumber ?? 0);
        SetNumber(TxtDiamond, profile?.DiamondNumber ?? 0);
        SetNumber(TxtGolds, profile?.GoldsNumber ?? 0);
        // Effects are hidden and their timers zeroed together. An effect left showing with its
        // timer at zero would stay on, since Tick skips such timers.
        GetGoldEffect?.SetActive(false);
        GetGemEffect?.SetActive(false);
        GetStrengthEffect?.SetActive(false);
        m_GoldLeft = m_GemLeft = m_StrengthLeft = 0f;
        ShowCountdown();
        // with the hub just pushed this pushes it a second time, as the first opening of the bar always does
        OnClickBtns(TAB_HUB);
        InitRedPoints();
    }

    private static void SetNumber(Text? t, int value)
    {
        if (t != null) t.Value = value.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The countdown shows only below the stamina maximum. Without a profile the stamina counts as
    /// 0.
    /// </summary>
    private void ShowCountdown() => TxtStrengthCD?.GameObject.SetActive((SaveManager.Instance?.state.StrengthNumber ?? 0) < CurrentSettings.MAX_STRENGTH);

    /// <summary>Seconds to the next stamina point as minutes and seconds, two digits each.</summary>
    public static string FormatStrengthCD(int cd) => MetaOffers.D2(cd / 60) + ":" + MetaOffers.D2(cd % 60);

    protected override void Update()
    {
        int cd = NetworkTime.StrengthCD;
        // The text is made anew only when the value changes, not each frame. At zero or below the
        // last text stays. A value of 125 gives 125 / 60 = 2 and 125 % 60 = 5, shown as "02:05".
        if (cd > 0 && cd != m_ShownCD)
        {
            m_ShownCD = cd;
            if (TxtStrengthCD != null) TxtStrengthCD.Value = FormatStrengthCD(cd);
        }
        // Unscaled time lets the effects end on schedule even while game time is slowed or
        // stopped.
        float dt = Time.UnscaledDeltaTime;
        Tick(ref m_GoldLeft, GetGoldEffect, dt);
        Tick(ref m_GemLeft, GetGemEffect, dt);
        Tick(ref m_StrengthLeft, GetStrengthEffect, dt);
    }

    /// <summary>
    /// Hides the effect once, on the frame its time runs out: with 0.01 left and a step of 0.016 it
    /// falls to -0.006 and hides, and the next frame returns at the first test.
    /// </summary>
    private static void Tick(ref float left, GameObject? effect, float dt)
    {
        if (left <= 0f) return;
        left -= dt;
        if (left <= 0f) effect?.SetActive(false);
    }

    /// <summary>Shows a gain effect from its start; one already playing starts again with a fresh close.</summary>
    private static void Play(GameObject? effect, ref float left)
    {
        if (effect == null) return;
        // Switched off first because activating an object that is already active changes nothing,
        // so a running effect would not restart.
        effect.SetActive(false);
        effect.SetActive(true);
        left = EFFECT_SECONDS;
    }

    public bool GoldEffectShown => GetGoldEffect != null && GetGoldEffect.ActiveSelf;

    /// <summary>
    /// The number comes from the profile; the argument only decides the effect. A positive int
    /// plays it, while a spend, null or another type just refreshes the text. The bag's dot is
    /// worked out again because weapon upgrades cost golds.
    /// </summary>
    public void ChangeGold(object? change)
    {
        SetNumber(TxtGolds, SaveManager.Instance?.state.GoldsNumber ?? 0);
        if (change is int n && n > 0) Play(GetGoldEffect, ref m_GoldLeft);
        ChangeBagRedPoint();
    }

    /// <summary>
    /// Works as ChangeGold does, but leaves the bag's dot alone, since diamonds play no part in
    /// AnyWeaponUpgradable.
    /// </summary>
    public void ChangeDiamond(object? change)
    {
        SetNumber(TxtDiamond, SaveManager.Instance?.state.DiamondNumber ?? 0);
        if (change is int n && n > 0) Play(GetGemEffect, ref m_GemLeft);
    }

    /// <summary>
    /// The argument here is a bool, not an amount: only true plays the effect. The countdown is
    /// checked again because the change may have reached the maximum or dropped below it.
    /// </summary>
    public void ChangeStrength(object? isReward)
    {
        SetNumber(TxtStrength, SaveManager.Instance?.state.StrengthNumber ?? 0);
        ShowCountdown();
        if (isReward is bool b && b) Play(GetStrengthEffect, ref m_StrengthLeft);
    }

    public void ChangeCharacter(object? arg) { }

    /// <summary>
    /// Selecting the current tab again does nothing, which keeps its page from being pushed twice.
    /// TAB_BACK pushes no page; it only puts the back button in the tabs' place, so the caller has
    /// to open the activity itself.
    /// </summary>
    public void OnClickBtns(int Index)
    {
        if (Index == CurSelectIndex) return;
        CurSelectIndex = Index;
        if (Index == TAB_BACK)
        {
            BtsParent?.SetActive(false);
            BtnBack?.SetActive(true);
            return;
        }
        // Index 2 opens s_TabPages[1], the hub. A number outside the table opens nothing, and
        // ShowTabs then lights no tab.
        if (Index >= 1 && Index <= s_TabPages.Length) UIManagers.Instance?.PushMenu<UIMenuBase>(s_TabPages[Index - 1]);
        ShowTabs();
    }

    private void ShowTabs()
    {
        BtsParent?.SetActive(true);
        BtnBack?.SetActive(false);
        for (int i = 0; i < MenuBtns.Length; i++) MenuBtns[i]?.SetState(CurSelectIndex == i + 1 ? 1 : 0);
    }

    /// <summary>
    /// While an activity is open CurSelectIndex is 5, so selecting 4 passes the equality test,
    /// pushes the activities page and brings the tabs back.
    /// </summary>
    public void OnClickBack() => OnClickBtns(TAB_ACTIVITIES);

    /// <summary>
    /// Sets the index itself instead of going through OnClickBtns, so the shop is pushed and moved
    /// to the position even when its tab is already selected.
    /// </summary>
    public void GotoShopInPos(int posH)
    {
        CurSelectIndex = TAB_SHOP;
        UIManagers.Instance?.PushMenu<MenuShop>(MenuType.MenuShop, shop => shop.SetContentPos(posH));
        ShowTabs();
    }

    public void OnClickAd() => GotoShopInPos(0);
    public void OnClickGoldsAd() => GotoShopInPos(1000);

    public void OnClickSetting() => UIManagers.Instance?.AddOverlayMenu<MenuSettings>(MenuType.MenuSettings);
    public void OnClickStrength() => UIManagers.Instance?.AddOverlayMenu<MenuBuyStrength>(MenuType.MenuBuyStrength);

    /// <summary>
    /// Works out the three dots from saved state. After this the bag's dot also follows gold
    /// changes, while the shop and battle dots change only when their own methods are called.
    /// </summary>
    public void InitRedPoints()
    {
        ChangeShopRedPoint();
        ChangeBattleRedPoint();
        ChangeBagRedPoint();
    }

    /// <summary>
    /// The index counts from 0 and must not be negative. One past the end is ignored, so a page
    /// with fewer dots still works.
    /// </summary>
    private void SetRedPoint(int i, bool shown)
    {
        if (i < RedPoints.Length) RedPoints[i]?.SetActive(shown);
    }

    public bool RedPointShown(int i) => i < RedPoints.Length && RedPoints[i] != null && RedPoints[i]!.ActiveSelf;

    /// <summary>
    /// Lit while either free offer's key reads 0. A key never stored also reads 0, so a new profile
    /// shows the dot; both must be non-zero to hide it.
    /// </summary>
    public void ChangeShopRedPoint() => SetRedPoint(0, Prefs.GetInt(MenuShop.GOLD_FREE_KEY, 0) == 0 || Prefs.GetInt(MenuShop.GEM_FREE_KEY, 0) == 0);

    public void ChangeBattleRedPoint()
    {
        var db = GameData.Instance;
        // Without a database the dot is hidden.
        SetRedPoint(1, db != null && RoundRewards.AnyClaimable(0, db.GetMaxPassLevel()));
    }

    public void ChangeBagRedPoint() => SetRedPoint(2, AnyWeaponUpgradable());

    /// <summary>Whether some unlocked first-tier weapon can take its next upgrade with the golds and fragments held.</summary>
    public static bool AnyWeaponUpgradable()
    {
        var db = GameData.Instance;
        var save = SaveManager.Instance;
        if (db == null || save == null) return false;
        int golds = save.state.GoldsNumber;
        foreach (var w in db.GetWeaponCards(1, true))
        {
            int l = w.LevelUp;
            // The upgrade level is the index of the next upgrade's cost. With four prices, level 4
            // has no next entry, and the weapon is skipped. Both arrays are tested because their
            // lengths could differ.
            if (l < 0 || l >= w.UpgradePrices.Length || l >= w.UpgradeDebris.Length) continue;
            // Both costs must be met by the same weapon, and an exact match is enough: a price of
            // 500 passes with 500 golds and fails with 499. The first weapon that passes ends the
            // search.
            if (golds >= w.UpgradePrices[l] && save.GetWeaponDebrisCountByName(w.ItemName) >= w.UpgradeDebris[l]) return true;
        }
        return false;
    }

    /// <summary>The bar's start, bound to no control: the hub's start without its loadout and stamina checks.</summary>
    public void OnClickGameStart() => GameStart();

    /// <summary>
    /// Starts from what the hub has applied, checking and spending nothing. Outside Single the player is only
    /// made ready; in Single the run scene loads.
    /// </summary>
    public void GameStart()
    {
        var db = GameData.Instance;
        if (db == null) return;
        // Done before the mode is tested, so it happens for a player who is only made ready as
        // well as for a run that loads.
        for (int i = db.AllCharacter.Length - 1; i >= 0; i--) db.AllCharacter[i].ClearCache();
        if (ServerGameConfig.ins.mGameMode != GameMode.Single)
        {
            SetReady();
            return;
        }
        var run = RunData.ins;
        // The run's data is prepared before the scene is entered, so the scene finds the starting
        // item and the elite spawns already set.
        run.AddStartingItem();
        run.InitElitesSpawn(10, 0.4f);
        UIChoicePage.EnterRunScene();
        Reporter.Event("EnterGame", UIChoicePage.RunLabel());
        Assets.UnloadUnusedAssets();
        // Forces a full collection here, so its pause falls at the scene change.
        GC.Collect();
        // Tells the tutorial that the start button was pressed. Modes other than Single have
        // returned by now and don't send it.
        TeachManager.ins?.CheckGameTeachOver(null, TeachWaitEvent.点击按钮, "StartGame");
    }

    /// <summary>Readies the local player as the hub does, except that no back button is hidden.</summary>
    public void SetReady() => UIChoicePage.ReadyLocalPlayer();

    /// <summary>25000 golds for the rebuild dialog; bound to no control.</summary>
    public void OnClickRebuild()
    {
        var profile = SaveManager.Instance?.state;
        // For whole numbers this means at least the price: 25000 passes because it is above 24999,
        // while 24999 gets the toast. A missing profile gets the toast too.
        if (profile != null && profile.GoldsNumber > REBUILD_PRICE - 1)
        {
            CurrentSettings.Instance?.UpdateGolds(-REBUILD_PRICE);
            UIManagers.Instance?.ShowTeach(TeachDialogType.ReBuild, 0, null);
            return;
        }
        UIManagers.Instance?.CreateToast(ToastType.Tips2, ExtensionsStatic.GetTranslation("Txt_TowerGameUI_RecTip"), MetaOffers.TOAST_SECONDS);
    }

    public static readonly string[] TabKeys = { "Txt_Tab_Shop", "Txt_Tab_Battle", "Txt_Tab_Bag", "Txt_Tab_Events" };

    public static GameObject BuildTemplate()
    {
        var (go, page, root) = PageBuilder.Page<Navigation>(MenuType.MenuNavigation);
        // the bar lets touches through to the page below except on its own strips
        var strip = new PanelStyle(PageTheme.PANEL, null);
        var top = root.Bar("Top", PageEdge.Top, TOP_STRIP, strip, 6, 6);
        page.TxtGolds = Wallet(top, "Golds", RewardItemType.Golds, out page.GetGoldEffect);
        page.TxtDiamond = Wallet(top, "Diamond", RewardItemType.Diamond, out page.GetGemEffect);
        page.TxtStrength = Wallet(top, "Strength", RewardItemType.Strength, out page.GetStrengthEffect);
        page.TxtStrengthCD = top.Value("TxtStrengthCD", PageTheme.Small.Sized(18));
        PageNode.Of(page.TxtStrengthCD).Width(56);
        // The same name constant is used by Setup to find and bind this button, as with the
        // settings button below.
        top.IconButton(STRENGTH_BUTTON, SpriteShape.Cross, PageTheme.SmallButton.With(PageTheme.OK), 40);
        top.Space();
        top.Button(SETTINGS_BUTTON, "Txt_UI_Settings", PageTheme.Tab.Sized(80, 48) with { Label = PageTheme.Tab.Label.Sized(20) });

        var bottom = root.Bar("Bottom", PageEdge.Bottom, BOTTOM_STRIP, strip, 0, 0);
        var tabs = bottom.Row("BtsParent", 8, 6);
        tabs.Grow(1, 1);
        page.BtsParent = tabs.GameObject;
        page.MenuBtns = new UISelectButton?[4];
        page.RedPoints = new GameObject?[3];
        for (int i = 0; i < 4; i++)
        {
            var b = tabs.Button(TabNames[i], TabKeys[i], PageTheme.Tab.Sized(146, 76));
            var select = b.GameObject.AddComponent<UISelectButton>();
            select.bg = b.GameObject.GetComponent<Image>();
            // Two colours for the two states ShowTabs sets: 0 for the other tabs and 1 for the
            // chosen one.
            select.colorBg = new[] { PageTheme.TAB, new Color(0.35f, 0.55f, 0.9f) };
            page.MenuBtns[i] = select;
            if (i < 3) page.RedPoints[i] = RedPoint(b);
        }
        // the back button of an open activity stands in the tabs' place
        var back = bottom.Button("BtnBack", "Txt_UI_Back", PageTheme.Cancel.Sized(200, 76));
        PageNode.Of(back).Pin(TextAnchor.MiddleCenter, 200, 76);
        // Starts hidden, as the tabs hold this place until OnClickBtns gets TAB_BACK.
        back.GameObject.SetActive(false);
        page.BtnBack = back.GameObject;
        return go;
    }

    /// <summary>A hidden red dot at a button's upper right corner.</summary>
    public static GameObject RedPoint(Component on, string name = "RedPoint")
    {
        // The component must sit on a RectTransform, or the cast throws. The dot starts hidden, so
        // whoever asks for it must switch it on.
        var dot = PageBuilder.On((RectTransform)on.Transform).Image(name, PageTheme.RED, SpriteShape.Circle, 22, 22);
        PageNode.Of(dot).Pin(TextAnchor.UpperRight, 22, 22, 2);
        dot.GameObject.SetActive(false);
        return dot.GameObject;
    }

    /// <summary>
    /// Adds one currency to the bar, an icon with its number, and hands back the number's text and
    /// the hidden ring that Play switches on for a gain.
    /// </summary>
    private static Text Wallet(PageNode bar, string name, RewardItemType kind, out GameObject? effect)
    {
        var icon = bar.Stack(name + "Icon").Size(48, 48);
        var (shape, color) = PageTheme.RewardLook(kind);
        var glow = icon.Image(name + "Effect", new Color(color.R, color.G, color.B, 0.45f), SpriteShape.Ring, 48, 48);
        PageNode.Of(glow).Pin(TextAnchor.MiddleCenter, 48, 48);
        glow.GameObject.SetActive(false);
        effect = glow.GameObject;
        // Added after the ring, so it is drawn over it; at 34 against 48 it leaves the ring
        // visible round its edge.
        var look = icon.Image("Look", color, shape, 34, 34);
        PageNode.Of(look).Pin(TextAnchor.MiddleCenter, 34, 34);
        var text = bar.Value("Txt" + name, PageTheme.Value);
        text.Value = "0";
        // A fixed width keeps the rest of the bar from shifting as the number gains or loses
        // digits. Stamina gets the narrower one.
        PageNode.Of(text).Width(kind == RewardItemType.Strength ? 48 : 80);
        return text;
    }
}
