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
            (go.Transform as RectTransform)?.Place(0, -(i / 2) * 110, 100, 100);
            var label = go.GetComponentInChildren<Text>(true);
            if (label != null) label.Value = ExtensionsStatic.GetTranslation(config.Name ?? "");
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
        if (curGgjPro != null) curGgjPro.Value = "今日广告卷进度:" + GGJmanager.AdTimes.ToString(CultureInfo.InvariantCulture) + "/2";
        if (curGgjCount != null) curGgjCount.Value = "今日广告卷数量:" + GGJmanager.GgjNum.ToString(CultureInfo.InvariantCulture);
    }

    public void PrivacyURL() => PrivacyScene.OpenPolicy(PrivacyScene.PRIVACY_PAGE);

    public void AgreementURL() => PrivacyScene.OpenPolicy(PrivacyScene.AGREEMENT_PAGE);

    /// <summary>The side offers' controls under a hub page: gift columns at the sides, the voucher panel and the policy links.</summary>
    public static HubSideOffers Build(RectTransform parent)
    {
        var root = Ui.Element("SideOffers", parent);
        root.Stretch();
        var offers = root.GameObject.AddComponent<HubSideOffers>();
        var left = Ui.Element("LeftBtns", root);
        left.Place(-265, 250, 100, 100);
        var right = Ui.Element("RightBtns", root);
        right.Place(265, 250, 100, 100);
        offers.LeftBtns = left;
        offers.RightBtns = right;
        var gift = MetaUi.Btn(root, "BtnGift", "", 0, 0, 100, 100, new Color(0.85f, 0.45f, 0.2f), 16);
        gift.GameObject.SetActive(false);
        offers.BtnGift = gift;
        var side = MetaUi.Btn(root, "BtnDYSidebar", "Gift", -265, -265, 100, 50, new Color(0.85f, 0.45f, 0.2f), 20);
        side.GameObject.SetActive(false);
        offers.BtnDYSidebar = side.GameObject;
        var panel = Ui.Image(root, "DYSidebarPanel", MetaUi.PANEL, SpriteShape.RoundedBox);
        panel.RectTransform.Place(0, 0, 480, 300);
        offers.DYSidebarPanel = panel.GameObject;
        offers.DYSidebarPanelBtn1 = MetaUi.Btn(panel.RectTransform, "DYSidebarPanelBtn1", "Go", -100, -80, 160, 60).GameObject;
        offers.DYSidebarPanelBtn2 = MetaUi.Btn(panel.RectTransform, "DYSidebarPanelBtn2", "Claim 500", -100, -80, 160, 60).GameObject;
        MetaUi.Btn(panel.RectTransform, "DYSidebarClose", "Close", 100, -80, 160, 60, MetaUi.CANCEL);
        panel.GameObject.SetActive(false);
        var fl = Ui.Image(root, "flPanel", MetaUi.PANEL, SpriteShape.RoundedBox);
        fl.RectTransform.Place(0, 0, 460, 260);
        offers.flPanel = fl.GameObject;
        offers.curGgjPro = MetaUi.Label(fl.RectTransform, "curGgjPro", "", 24, 60, 420, 40);
        offers.curGgjCount = MetaUi.Label(fl.RectTransform, "curGgjCount", "", 24, 10, 420, 40);
        MetaUi.Btn(fl.RectTransform, "flClose", "Close", 0, -80, 160, 60, MetaUi.CANCEL);
        fl.GameObject.SetActive(false);
        MetaUi.Btn(root, "BtnGgj", "Vouchers", 265, -205, 100, 50, MetaUi.TAB, 18);
        MetaUi.Btn(root, "BtnPrivacy", "Privacy", -265, -395, 100, 36, MetaUi.TAB, 16);
        MetaUi.Btn(root, "BtnAgreement", "Agreement", 265, -395, 100, 36, MetaUi.TAB, 16);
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

    private void BindOne(string name, Action call) => Find(Transform, name)?.GameObject.GetComponent<Button>()?.OnClick.AddListener(call);

    private static Transform? Find(Transform t, string name)
    {
        foreach (var c in t.Children)
        {
            if (c.GameObject.Name == name) return c;
            var deeper = Find(c, name);
            if (deeper != null) return deeper;
        }
        return null;
    }
}
