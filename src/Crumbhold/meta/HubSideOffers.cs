using System.Globalization;
using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>
/// The smaller offers around the hub's centre: one button per kept gift offer, the one-time side-bar reward of
/// 500 golds, the ad-voucher panel and the two policy links. The hub page holds one and calls its hooks.
/// </summary>
public class HubSideOffers : UiBehaviour
{
    public const string SIDEBAR_KEY = "DY_SideBarReward";
    public const int SIDEBAR_GOLDS = 500;

    public Button? BtnGift;
    public Sprite?[] giftIcons = Array.Empty<Sprite?>();
    public Transform? LeftBtns, RightBtns;
    public readonly List<GameObject> giftBtns = new();
    public GameObject? BtnDYSidebar, DYSidebarPanel, DYSidebarPanelBtn1, DYSidebarPanelBtn2;
    public GameObject? flPanel;
    public Text? curGgjPro, curGgjCount;

    /// <summary>The side-bar state: 0 nothing earned, 1 earned and unclaimed, 2 claimed.</summary>
    public static int DY_SideBarReward;

    private EventCallBack<object?>? m_Refresh;
    private Action<bool>? m_Shown;

    /// <summary>When the hub page is made: the side-bar panel hidden, the stored state read, the platform's show hook set.</summary>
    public void Created()
    {
        DYSidebarPanel?.SetActive(false);
        DY_SideBarReward = Prefs.GetInt(SIDEBAR_KEY, 0);
        m_Shown ??= OnSideBarShow;
        DYMgr.OnShowCallback = m_Shown;
        CheckDYSidebar();
    }

    private void OnSideBarShow(bool fromSideBar)
    {
        Log.Info("用户通过侧边栏入口场景启动");
        if (fromSideBar && DY_SideBarReward == 0)
        {
            DY_SideBarReward = 1;
            Prefs.SetInt(SIDEBAR_KEY, 1);
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        m_Refresh ??= RefreshGift;
        ClientMsgListener.AddListener(ClientListenerType.RefreshGift, m_Refresh);
    }

    protected override void OnDisable()
    {
        ClientMsgListener.RemoveListener(ClientListenerType.RefreshGift, m_Refresh!);
        base.OnDisable();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(DYMgr.OnShowCallback, m_Shown)) DYMgr.OnShowCallback = null;
        base.OnDestroy();
    }

    public void RefreshGift(object? arg) => InitGift();

    /// <summary>Rebuilds the gift buttons from the kept offers that have not lapsed, alternately in the left and right columns.</summary>
    public void InitGift()
    {
        foreach (var b in giftBtns) EngineObject.Destroy(b);
        giftBtns.Clear();
        var save = SaveManager.Instance;
        if (save == null || BtnGift == null) return;
        save.RemoveExpireGiftData();
        DropUnconfigured(save);
        var kept = save.state.GiftDatas;
        for (int i = 0; i < kept.Count; i++)
        {
            var record = kept[i];
            var config = save.GetGiftConfig(record.Id)!;
            var go = EngineObject.Instantiate(BtnGift.GameObject, (i % 2 == 0 ? LeftBtns : RightBtns) ?? Transform);
            go.Name = "Gift" + i.ToString(CultureInfo.InvariantCulture);
            go.SetActive(true);
            var label = go.GetComponentInChildren<Text>(true);
            if (label != null) Texts.Bind(label, config.Name ?? "");
            var image = go.GetComponent<Image>();
            if (image != null && config.IconIndex >= 0 && config.IconIndex < giftIcons.Length && giftIcons[config.IconIndex] != null) image.Sprite = giftIcons[config.IconIndex];
            go.GetComponent<Button>()?.OnClick.AddListener(() => OnClickGift(record));
            giftBtns.Add(go);
        }
    }

    // a kept offer whose configuration is gone can never be shown or granted
    private static void DropUnconfigured(SaveManager save)
    {
        var kept = save.state.GiftDatas;
        bool dropped = false;
        for (int i = kept.Count - 1; i >= 0; i--)
        {
            if (save.GetGiftConfig(kept[i].Id) != null) continue;
            Log.Warn("kept gift offer " + kept[i].Id.ToString(CultureInfo.InvariantCulture) + " is no longer configured; it is dropped");
            kept.RemoveAt(i);
            dropped = true;
        }
        if (dropped) save.Save();
    }

    /// <summary>Reopens a kept offer; an accepted one is expired, granted with its kept value and the buttons rebuilt.</summary>
    public void OnClickGift(GiftData data)
    {
        UIManagers.Instance?.AddOverlayMenu<UIMenuGift>(UIMenuBase.MenuType.MenuGift, popup => popup.SetTypeId(data, (result, config) =>
        {
            if (result != UIMenuGift.ACCEPTED) return;
            var save = SaveManager.Instance;
            if (save == null) return;
            // the kept offer goes in the write that grants it
            using (save.OneWrite())
            {
                data.ExpireTime = 0;
                save.RemoveExpireGiftData();
                save.AddGiftGoods(config, data.Value);
            }
            InitGift();
        }));
    }

    public void CheckDYSidebar()
    {
        DY_SideBarReward = Prefs.GetInt(SIDEBAR_KEY, 0);
        DYMgr.CheckDYSceneCanUse(OnSideBarAnswer);
        DYSidebarPanelBtn1?.SetActive(DY_SideBarReward == 0);
        DYSidebarPanelBtn2?.SetActive(DY_SideBarReward == 1);
    }

    private void OnSideBarAnswer(bool usable)
    {
        BtnDYSidebar?.SetActive(usable && DY_SideBarReward < 2);
        if (!usable || !DYMgr.CheckIsSibeBarInGame()) return;
        Log.Info("用户通过侧边栏入口启动场景, 获得奖励500金币");
        if (DY_SideBarReward == 0) Prefs.SetInt(SIDEBAR_KEY, 1);
    }

    public void OnClickDYGiftBtn() => DYSidebarPanel?.SetActive(true);

    public void OnClickDYSidebarClose() => DYSidebarPanel?.SetActive(false);

    public void OnClickGotoDYSidebar() => DYMgr.NavigateToScene(ok => { if (ok) CheckDYSidebar(); });

    public void OnClickGetDYReward()
    {
        if (Prefs.GetInt(SIDEBAR_KEY, 0) != 1) return;
        MetaOffers.ToastKey(ToastType.Tips4, UIManagers.OBTAIN_GOLD_TEXT, SIDEBAR_GOLDS);
        // the claimed mark and its golds reach the disk in one write
        using (SaveManager.Instance?.OneWrite() ?? default)
        {
            Prefs.SetInt(SIDEBAR_KEY, 2);
            CurrentSettings.Instance?.UpdateGolds(SIDEBAR_GOLDS);
        }
        DY_SideBarReward = 2;
        BtnDYSidebar?.SetActive(false);
        DYSidebarPanel?.SetActive(false);
    }

    public void OpenGgjUI()
    {
        flPanel?.SetActive(true);
        // the voucher panel's own fixed lines
        if (curGgjPro != null) curGgjPro.Value = GGJmanager.ProgressLine(GGJmanager.AdTimes);
        if (curGgjCount != null) curGgjCount.Value = GGJmanager.CountLine(GGJmanager.GgjNum);
    }

    public void PrivacyURL() => PrivacyScene.OpenPolicy(PrivacyScene.PRIVACY_PAGE);

    public void AgreementURL() => PrivacyScene.OpenPolicy(PrivacyScene.AGREEMENT_PAGE);

    /// <summary>Where a hub page puts the side offers' controls.</summary>
    public sealed class Places
    {
        public PageNode Root = null!, LeftGifts = null!, RightGifts = null!, LeftColumn = null!, RightColumn = null!, PolicyLeft = null!, PolicyRight = null!;
    }

    /// <summary>The side offers' controls in one column under a bare parent (a test's canvas).</summary>
    public static HubSideOffers Build(RectTransform parent)
    {
        var root = PageBuilder.On(parent);
        var column = root.Column("SideOfferControls");
        return Build(new Places { Root = root, LeftGifts = column, RightGifts = column, LeftColumn = column, RightColumn = column, PolicyLeft = column, PolicyRight = column });
    }

    /// <summary>
    /// The side offers' controls in their places on a hub page: gift columns at the sides, the side-bar and
    /// voucher buttons in the side columns, the policy links, and the side-bar and voucher popups over it all.
    /// </summary>
    public static HubSideOffers Build(Places at)
    {
        var root = at.Root.Stack("SideOffers").Fill();
        var offers = root.GameObject.AddComponent<HubSideOffers>();
        var tab = PageTheme.Tab.Sized(120, 50) with { Label = PageTheme.Tab.Label.Sized(20) };
        offers.LeftBtns = at.LeftGifts.Column("LeftBtns", 10).Transform;
        offers.RightBtns = at.RightGifts.Column("RightBtns", 10).Transform;
        var gift = root.Button("BtnGift", "", PageTheme.Primary.Sized(100, 100) with { Color = PageTheme.GIFT, Label = PageTheme.Primary.Label.Sized(16) with { Wrap = true } });
        gift.GameObject.SetActive(false);
        offers.BtnGift = gift;
        var side = at.LeftColumn.Button("BtnDYSidebar", "Txt_Hub_Gift", tab.With(PageTheme.GIFT));
        side.GameObject.SetActive(false);
        offers.BtnDYSidebar = side.GameObject;
        at.RightColumn.Button("BtnGgj", "Txt_Hub_Vouchers", tab);
        var small = PageTheme.Tab.Sized(110, 40) with { Label = PageTheme.Tab.Label.Sized(18) };
        at.PolicyLeft.Button("BtnPrivacy", "Txt_Hub_Privacy", small);
        at.PolicyRight.Button("BtnAgreement", "Txt_Hub_Agreement", small);

        var sidebar = root.Stack("DYSidebarPanel").Fill();
        sidebar.Backdrop();
        var panel = sidebar.Popup(480, "Panel");
        panel.Label("Title", "Txt_Hub_SidebarTitle", PageTheme.Title);
        panel.Label("Text", "Txt_Hub_SidebarText", PageTheme.Body, SIDEBAR_GOLDS);
        var row = panel.Row("Buttons");
        var slot = row.Stack("Slot").Size(200, 64);
        var go = slot.Button("DYSidebarPanelBtn1", "Txt_Activity_Go");
        PageNode.Of(go).Pin(TextAnchor.MiddleCenter, 200, 64);
        offers.DYSidebarPanelBtn1 = go.GameObject;
        var claim = slot.Button("DYSidebarPanelBtn2", "Txt_Hub_SidebarClaim");
        PageNode.Of(claim).Pin(TextAnchor.MiddleCenter, 200, 64);
        MetaUi.LabelOf(claim).Set("Txt_Hub_SidebarClaim", SIDEBAR_GOLDS);
        claim.GameObject.SetActive(false);
        offers.DYSidebarPanelBtn2 = claim.GameObject;
        row.Button("DYSidebarClose", ShellTemplates.CLOSE_KEY, PageTheme.Cancel);
        sidebar.Hidden();
        offers.DYSidebarPanel = sidebar.GameObject;

        // the voucher panel: over a backdrop, with its title
        var fl = root.Stack("flPanel").Fill();
        fl.Backdrop();
        var vouchers = fl.Popup(480, "Panel");
        vouchers.Label("Title", "Txt_Hub_Vouchers", PageTheme.Title);
        offers.curGgjPro = FixedText.Show(vouchers.Value("curGgjPro", PageTheme.Body), GGJmanager.ProgressLine(0));
        offers.curGgjCount = FixedText.Show(vouchers.Value("curGgjCount", PageTheme.Body), GGJmanager.CountLine(0));
        vouchers.Button("flClose", ShellTemplates.CLOSE_KEY, PageTheme.Cancel);
        fl.Hidden();
        offers.flPanel = fl.GameObject;
        return offers;
    }

    /// <summary>Binds the side offers' buttons (after the page is made from its template).</summary>
    public void BindButtons()
    {
        BindOne("DYSidebarPanelBtn1", OnClickGotoDYSidebar);
        BindOne("DYSidebarPanelBtn2", OnClickGetDYReward);
        BindOne("DYSidebarClose", OnClickDYSidebarClose);
        BindOne("BtnDYSidebar", OnClickDYGiftBtn);
        BindOne("flClose", () => flPanel?.SetActive(false));
        BindOne("BtnGgj", OpenGgjUI);
        BindOne("BtnPrivacy", PrivacyURL);
        BindOne("BtnAgreement", AgreementURL);
    }

    // the controls stand about the hub page: they are looked up from its root
    private void BindOne(string name, Action call) => PageRoot().FindDeep(name)?.GameObject.GetComponent<Button>()?.OnClick.AddListener(call);

    private Transform PageRoot()
    {
        var t = Transform;
        while (t.Parent != null && t.GameObject.GetComponent<UIMenuBase>() == null) t = t.Parent;
        return t;
    }
}
