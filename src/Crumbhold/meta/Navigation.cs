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
    public const int TAB_SHOP = 1, TAB_HUB = 2, TAB_BAG = 3, TAB_ACTIVITIES = 4, TAB_BACK = 5;
    public const float EFFECT_SECONDS = 3f;
    public const int REBUILD_PRICE = 25000;
    /// <summary>Heights of the bar's strips at the top and the bottom of the reference area; pages under it keep them free.</summary>
    public const float TOP_STRIP = 64, BOTTOM_STRIP = 90;
    public const string SETTINGS_BUTTON = "BtnSetting", STRENGTH_BUTTON = "BtnStrength";
    public const string AD_BUTTON = "BtnAd", GOLDS_AD_BUTTON = "BtnGoldsAd";
    public static readonly string[] TabNames = { "TabShop", "TabHub", "TabBag", "TabActivities" };
    private static readonly MenuType[] s_TabPages = { MenuType.MenuShop, MenuType.MenuChoicePage, MenuType.MenuEquipBag, MenuType.MenuActivities };

    /// <summary>The latest tab bar made; none before the first.</summary>
    public static Navigation? ins;

    public Text? TxtStrength, TxtDiamond, TxtGolds, TxtStrengthCD;
    public UISelectButton?[] MenuBtns = Array.Empty<UISelectButton?>();
    public GameObject?[] RedPoints = Array.Empty<GameObject?>();
    public GameObject? BtsParent, BtnBack;
    public GameObject? GetGoldEffect, GetGemEffect, GetStrengthEffect;
    public int CurSelectIndex;

    private int m_ShownCD = int.MinValue;
    private float m_GoldLeft, m_GemLeft, m_StrengthLeft;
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
            int index = i + 1;
            MenuBtns[i]?.GetComponent<Button>()?.OnClick.AddListener(() => OnClickBtns(index));
        }
        BtnBack?.GetComponent<Button>()?.OnClick.AddListener(OnClickBack);
        MetaUi.Bind(this, SETTINGS_BUTTON, OnClickSetting);
        MetaUi.Bind(this, STRENGTH_BUTTON, OnClickStrength);
        MetaUi.Bind(this, AD_BUTTON, OnClickAd);
        MetaUi.Bind(this, GOLDS_AD_BUTTON, OnClickGoldsAd);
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
        ClientMsgListener.RemoveListener(ClientListenerType.ChangeDiamond, m_Diamond!);
        ClientMsgListener.RemoveListener(ClientListenerType.UpgradeRedPoint, m_Diamond!);
        ClientMsgListener.RemoveListener(ClientListenerType.ChangeGolds, m_Gold!);
        ClientMsgListener.RemoveListener(ClientListenerType.ChangeStrength, m_Strength!);
        ClientMsgListener.RemoveListener(ClientListenerType.ChangeCharacter, m_Character!);
        base.OnDisable();
    }

    protected override void OnDestroy()
    {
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

    private void ShowCountdown() => TxtStrengthCD?.GameObject.SetActive((SaveManager.Instance?.state.StrengthNumber ?? 0) < CurrentSettings.MAX_STRENGTH);

    /// <summary>Seconds to the next stamina point as minutes and seconds, two digits each.</summary>
    public static string FormatStrengthCD(int cd) => MetaOffers.D2(cd / 60) + ":" + MetaOffers.D2(cd % 60);

    protected override void Update()
    {
        int cd = NetworkTime.StrengthCD;
        if (cd > 0 && cd != m_ShownCD)
        {
            m_ShownCD = cd;
            if (TxtStrengthCD != null) TxtStrengthCD.Value = FormatStrengthCD(cd);
        }
        float dt = Time.UnscaledDeltaTime;
        Tick(ref m_GoldLeft, GetGoldEffect, dt);
        Tick(ref m_GemLeft, GetGemEffect, dt);
        Tick(ref m_StrengthLeft, GetStrengthEffect, dt);
    }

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
        effect.SetActive(false);
        effect.SetActive(true);
        left = EFFECT_SECONDS;
    }

    public bool GoldEffectShown => GetGoldEffect != null && GetGoldEffect.ActiveSelf;

    public void ChangeGold(object? change)
    {
        SetNumber(TxtGolds, SaveManager.Instance?.state.GoldsNumber ?? 0);
        if (change is int n && n > 0) Play(GetGoldEffect, ref m_GoldLeft);
        ChangeBagRedPoint();
    }

    public void ChangeDiamond(object? change)
    {
        SetNumber(TxtDiamond, SaveManager.Instance?.state.DiamondNumber ?? 0);
        if (change is int n && n > 0) Play(GetGemEffect, ref m_GemLeft);
    }

    public void ChangeStrength(object? isReward)
    {
        SetNumber(TxtStrength, SaveManager.Instance?.state.StrengthNumber ?? 0);
        ShowCountdown();
        if (isReward is bool b && b) Play(GetStrengthEffect, ref m_StrengthLeft);
    }

    public void ChangeCharacter(object? arg) { }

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
        if (Index >= 1 && Index <= s_TabPages.Length) UIManagers.Instance?.PushMenu<UIMenuBase>(s_TabPages[Index - 1]);
        ShowTabs();
    }

    private void ShowTabs()
    {
        BtsParent?.SetActive(true);
        BtnBack?.SetActive(false);
        for (int i = 0; i < MenuBtns.Length; i++) MenuBtns[i]?.SetState(CurSelectIndex == i + 1 ? 1 : 0);
    }

    public void OnClickBack() => OnClickBtns(TAB_ACTIVITIES);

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

    public void InitRedPoints()
    {
        ChangeShopRedPoint();
        ChangeBattleRedPoint();
        ChangeBagRedPoint();
    }

    private void SetRedPoint(int i, bool shown)
    {
        if (i < RedPoints.Length) RedPoints[i]?.SetActive(shown);
    }

    public bool RedPointShown(int i) => i < RedPoints.Length && RedPoints[i] != null && RedPoints[i]!.ActiveSelf;

    public void ChangeShopRedPoint() => SetRedPoint(0, Prefs.GetInt(MenuShop.GOLD_FREE_KEY, 0) == 0 || Prefs.GetInt(MenuShop.GEM_FREE_KEY, 0) == 0);

    public void ChangeBattleRedPoint()
    {
        var db = GameData.Instance;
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
            if (l < 0 || l >= w.UpgradePrices.Length || l >= w.UpgradeDebris.Length) continue;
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
        for (int i = db.AllCharacter.Length - 1; i >= 0; i--) db.AllCharacter[i].ClearCache();
        if (ServerGameConfig.ins.mGameMode != GameMode.Single)
        {
            SetReady();
            return;
        }
        var run = RunData.ins;
        run.AddStartingItem();
        run.InitElitesSpawn(10, 0.4f);
        UIChoicePage.EnterRunScene();
        Reporter.Event("EnterGame", UIChoicePage.RunLabel());
        Assets.UnloadUnusedAssets();
        GC.Collect();
        TeachManager.ins?.CheckGameTeachOver(null, TeachWaitEvent.点击按钮, "StartGame");
    }

    /// <summary>Readies the local player as the hub does, except that no back button is hidden.</summary>
    public void SetReady() => UIChoicePage.ReadyLocalPlayer();

    /// <summary>25000 golds for the rebuild dialog; bound to no control.</summary>
    public void OnClickRebuild()
    {
        var profile = SaveManager.Instance?.state;
        if (profile != null && profile.GoldsNumber > REBUILD_PRICE - 1)
        {
            CurrentSettings.Instance?.UpdateGolds(-REBUILD_PRICE);
            UIManagers.Instance?.ShowTeach(TeachDialogType.ReBuild, 0, null);
            return;
        }
        UIManagers.Instance?.CreateToast(ToastType.Tips2, ExtensionsStatic.GetTranslation("Txt_TowerGameUI_RecTip"), MetaOffers.TOAST_SECONDS);
    }

    public static GameObject BuildTemplate()
    {
        var (go, rt, page) = ShellTemplates.Root<Navigation>(MenuType.MenuNavigation);
        // the bar lets touches through to the page below except on its own strips
        var top = Ui.Image(rt, "Top", MetaUi.PANEL);
        top.RectTransform.Anchor(new System.Numerics.Vector2(0, 1), new System.Numerics.Vector2(1, 1), new System.Numerics.Vector2(0.5f, 1));
        top.RectTransform.SizeDelta = new System.Numerics.Vector2(0, TOP_STRIP);
        top.RectTransform.AnchoredPosition = System.Numerics.Vector2.Zero;
        top.RaycastTarget = true;
        var t = top.RectTransform;
        page.TxtGolds = Wallet(t, "Golds", -250, new Color(1f, 0.82f, 0.25f), out page.GetGoldEffect);
        page.TxtDiamond = Wallet(t, "Diamond", -60, new Color(0.45f, 0.8f, 1f), out page.GetGemEffect);
        page.TxtStrength = Wallet(t, "Strength", 130, new Color(0.5f, 1f, 0.5f), out page.GetStrengthEffect);
        page.TxtStrengthCD = MetaUi.Label(t, "TxtStrengthCD", "", 16, 130, -22, 120, 18);
        MetaUi.Btn(t, STRENGTH_BUTTON, "+", 215, 0, 40, 40, null, 26);
        MetaUi.Btn(t, SETTINGS_BUTTON, "Set", 280, 0, 60, 46, MetaUi.TAB, 20);

        var bottom = Ui.Image(rt, "Bottom", MetaUi.PANEL);
        bottom.RectTransform.Anchor(System.Numerics.Vector2.Zero, new System.Numerics.Vector2(1, 0), new System.Numerics.Vector2(0.5f, 0));
        bottom.RectTransform.SizeDelta = new System.Numerics.Vector2(0, BOTTOM_STRIP);
        bottom.RectTransform.AnchoredPosition = System.Numerics.Vector2.Zero;
        bottom.RaycastTarget = true;
        var tabs = Ui.Element("BtsParent", bottom.RectTransform);
        tabs.Stretch();
        page.BtsParent = tabs.GameObject;
        string[] labels = { "Shop", "Battle", "Bag", "Events" };
        page.MenuBtns = new UISelectButton?[4];
        page.RedPoints = new GameObject?[3];
        for (int i = 0; i < 4; i++)
        {
            var b = MetaUi.Btn(tabs, TabNames[i], labels[i], -240 + i * 160, 0, 150, 76, MetaUi.TAB, 26);
            var select = b.GameObject.AddComponent<UISelectButton>();
            select.bg = b.GameObject.GetComponent<Image>();
            select.colorBg = new[] { MetaUi.TAB, new Color(0.35f, 0.55f, 0.9f) };
            page.MenuBtns[i] = select;
            if (i < 3) page.RedPoints[i] = MetaUi.Dot(b.Transform, "RedPoint", 62, 30);
        }
        var back = MetaUi.Btn(bottom.RectTransform, "BtnBack", "Back", 0, 0, 200, 80, MetaUi.CANCEL);
        back.GameObject.SetActive(false);
        page.BtnBack = back.GameObject;
        return go;
    }

    private static Text Wallet(RectTransform parent, string name, float x, Color color, out GameObject? effect)
    {
        var icon = Ui.Image(parent, name + "Icon", color, SpriteShape.Circle);
        icon.RectTransform.Place(x - 55, 0, 34, 34);
        icon.RaycastTarget = false;
        var text = MetaUi.Label(parent, "Txt" + name, "0", 26, x + 10, 2, 110, 40);
        var glow = Ui.Image(parent, name + "Effect", new Color(color.R, color.G, color.B, 0.45f), SpriteShape.Ring);
        glow.RectTransform.Place(x - 55, 0, 60, 60);
        glow.RaycastTarget = false;
        glow.GameObject.SetActive(false);
        effect = glow.GameObject;
        return text;
    }
}
