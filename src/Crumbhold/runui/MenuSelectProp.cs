using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>
/// The pick overlay: the items found in boxes during the wave, one at a time (take or sell), then three
/// choices for every level gained. The run stays paused from its opening until nothing is pending; the
/// pending lists belong to the run service.
/// </summary>
public class MenuSelectProp : UIMenuBase
{
    public const string REFRESH_AD_NAME = "特性刷新", GET_ALL_AD_NAME = "获得全部特性";
    public const string GET_BOX = "GetBox", SELL_BOX = "SellBox", REFRESH = "Refresh", GET_ALL = "GetAll", CHOICE = "Choice";
    public const int STARTING_WEAPON_COPY = 100171;

    public GameObject? BoxItem;
    public ItemStatsPanel? BoxItemPanel;
    public RectTransform? LevelItem;
    public List<ItemStatsPanel> LevelItemPanel = new();
    public List<int> m_UpgradesProcess = new();
    public List<ShopItem> m_ShopItems = new();

    private static MainService? Service => MainService.Instance;

    /// <summary>The number of choices per level.</summary>
    public static int GetPropNum() => 3;

    public override void Setup()
    {
        base.Setup();
        BindButton(GET_BOX, OnClickGetBox);
        BindButton(SELL_BOX, OnClickSellBox);
        BindButton(REFRESH, OnClickRefresh);
        BindButton(GET_ALL, OnClickGetAll);
        for (int i = 0; i < LevelItemPanel.Count; i++)
        {
            var panel = LevelItemPanel[i];
            panel.GameObject.GetComponent<Button>()?.OnClick.AddListener(panel.OnClickItem);
        }
    }

    public override void Init()
    {
        base.Init();
        GameManager.Instance?.GamePause(true);
        SetActivePanel();
        var save = SaveManager.Instance;
        if (save != null && !save.TeachProp)
        {
            save.TeachProp = true;
            UIManagers.Instance?.ShowTeach(TeachDialogType.Prop, 0,
                () => UIManagers.Instance?.AddOverlayMenu<MenuSelectProp>(MenuType.MenuSelectProp));
        }
    }

    /// <summary>What comes next: a pending box item, else the first pending level's choices, else the page closes.</summary>
    public void SetActivePanel()
    {
        ZoomInWrapper();
        BoxItem?.SetActive(false);
        LevelItem?.GameObject.SetActive(false);
        var main = Service;
        if (main != null) DropLostBoxItems(main.BoxItems);
        if (main != null && main.BoxItems.Count > 0)
        {
            BoxItem?.SetActive(true);
            InitBoxItem();
            return;
        }
        while (main != null && main.UpgradesToProcess.Count > 0)
        {
            InitLevelItems();
            if (m_ShopItems.Count > 0) break;
            // with nothing to offer the page would stay open over a paused run for good
            Log.Warn("level-up picks: no item to offer for level " + main.UpgradesToProcess[0] + "; the level is passed over");
            main.UpgradesToProcess.RemoveAt(0);
        }
        if (main == null || main.UpgradesToProcess.Count == 0)
        {
            UIResponse_Close();
            DismissNotice();
            GameManager.Instance?.GamePause(false);
            return;
        }
        LevelItem?.GameObject.SetActive(true);
    }

    // The first pick's notice goes with the page: left open, it would speak of picks over the running wave.
    private static void DismissNotice()
    {
        var ui = UIManagers.Instance;
        var notice = ui?.GetMenu<UIMenuTeachDialog>(MenuType.MenuDialog);
        if (notice != null && ui!.IsOverlayMenu(notice) && notice.typeId == (int)TeachDialogType.Prop) notice.Dismiss();
    }

    // a box item whose card is gone (a run resumed over changed content) is passed over
    private static void DropLostBoxItems(List<PropCard> items)
    {
        for (int i = items.Count - 1; i >= 0; i--)
        {
            if (items[i] != null) continue;
            Log.Warn("level-up picks: a box item without its card is dropped");
            items.RemoveAt(i);
        }
    }

    public void InitBoxItem()
    {
        var main = Service;
        if (main == null || main.BoxItems.Count == 0) return;
        BoxItemPanel?.UpdatePanelInfor(main.BoxItems[0], true);
    }

    public void InitLevelItems() => SetNewShopDatas();

    /// <summary>Draws choices for the first pending level and shows them.</summary>
    public void SetNewShopDatas()
    {
        m_ShopItems.Clear();
        var main = Service;
        var items = ItemService.Instance;
        if (main == null || main.UpgradesToProcess.Count == 0 || items == null) return;
        m_ShopItems.AddRange(items.GetSelectShopItems(main.UpgradesToProcess[0], GetPropNum()));
        ShowChoices();
    }

    private void ShowChoices()
    {
        for (int i = 0; i < LevelItemPanel.Count; i++) LevelItemPanel[i].GameObject.SetActive(false);
        for (int i = 0; i < m_ShopItems.Count && i < LevelItemPanel.Count; i++)
        {
            var card = m_ShopItems[i].Card;
            if (card == null) continue;
            LevelItemPanel[i].GameObject.SetActive(true);
            LevelItemPanel[i].SetClickAction(OnClickShopItem);
            LevelItemPanel[i].UpdatePanelInfor(card, false);
        }
    }

    public void OnClickShopItem(CardBase card)
    {
        AudioManager.Instance?.PlayBuyOnShot(1);
        m_ShopItems.Clear();
        AddShopItem(card);
        FinishLevel();
    }

    // The common tail of a taken choice and of a take-all: one level rewarded.
    private void FinishLevel()
    {
        EventHelper.DispatchOnStatUpdated(RunData.ins, "", 0);
        var main = Service;
        if (main != null && main.UpgradesToProcess.Count > 0) main.UpgradesToProcess.RemoveAt(0);
        SetActivePanel();
        MissionData_SO.Instance?.UpdateMissionProgress(E_MissionName.角色提升, 1, 0, 0);
        MissionData_SO.Instance?.CheckMissionGameEffect();
    }

    /// <summary>Applies one taken card to the run, by its kind.</summary>
    public static void AddShopItem(CardBase card)
    {
        var run = RunData.ins;
        switch (card)
        {
            case PropCard when card.CardNumber == STARTING_WEAPON_COPY:
                // the copy gets a shape, so that it fights and survives the next grid change
                var pack = UIBackPack.Instance;
                if (run.StartingWeapon == null) Log.Warn("starting weapon copy: the run has no starting weapon");
                else if (pack != null) pack.GiveWeapon(run.StartingWeapon);
                else run.AddWeapon(run.StartingWeapon, false);
                if (run.Weapons.Count == ExtensionsStatic.GetEffect<int>(run.Effects, "weapon_slot"))
                    MissionData_SO.Instance?.UpdateMissionProgress(E_MissionName.装满武器, 1, 0, 0);
                return;
            case PropCard:
                AddItemKeepingMissingHealth(run, card);
                for (int i = 0; i < card.Effects.Count; i++)
                    if (card.Effects[i].Key == "stat_get_silver") run.AddGameGold(card.Effects[i].value);
                return;
            case LevelUpCard:
                run.AddLevelUpItem(card);
                return;
            case WeaponCard weapon:
                // with no room for it the level still counts as rewarded
                if (run.HasWeaponSlotAvailable(weapon.AttackType)) run.AddWeapon(weapon, false);
                return;
        }
    }

    // An item that raises the maximum health keeps the health the player was missing.
    private static void AddItemKeepingMissingHealth(RunData run, CardBase card)
    {
        bool raisesHp = false;
        for (int i = 0; i < card.Effects.Count; i++) if (card.Effects[i].Key == "gain_stat_max_hp") raisesHp = true;
        var player = GameManager.Instance?.LocalPlayer;
        if (!raisesHp || player == null)
        {
            run.AddItem(card);
            return;
        }
        int oldMax = player.MaxStats.health, oldCurrent = player.CurrentStats.health;
        run.RemoveAllWeaponEffect();
        run.AddItem(card);
        run.AddAllWeaponEffect();
        player.UpdatePlayerStats();
        int health = oldCurrent + (player.MaxStats.health - oldMax);
        player.CurrentStats.health = health;
        player.CurHp = health;
        player.UpdateHealthUI(health, player.MaxStats.health);
    }

    /// <summary>Takes every current choice, rewarding one level.</summary>
    public void AddAllShopItem()
    {
        for (int i = 0; i < m_ShopItems.Count; i++)
            if (m_ShopItems[i].Card != null) AddShopItem(m_ShopItems[i].Card!);
        AudioManager.Instance?.PlayBuyOnShot(1);
        m_ShopItems.Clear();
        FinishLevel();
    }

    public void OnClickGetBox()
    {
        var main = Service;
        if (main == null || main.BoxItems.Count == 0) return;
        // a box item goes in plainly: no health or silver handling
        RunData.ins.AddItem(main.BoxItems[0]);
        RemoveBoxItem();
        MissionData_SO.Instance?.UpdateMissionProgress(E_MissionName.角色提升, 1, 0, 0);
        MissionData_SO.Instance?.CheckMissionGameEffect();
    }

    /// <summary>Sells the box item: nothing is paid and no mission advances.</summary>
    public void OnClickSellBox() => RemoveBoxItem();

    public void RemoveBoxItem()
    {
        var main = Service;
        if (main != null && main.BoxItems.Count > 0) main.BoxItems.RemoveAt(0);
        SetActivePanel();
    }

    public void OnClickRefresh()
    {
        string unit = AdMgrHelper.GetRondomCharacters(5, 10);
        KestrinManager.ReporterRewardAd(REFRESH_AD_NAME, 1, unit);
        KestrinManager.ShowReportedAd(REFRESH_AD_NAME, unit, SetNewShopDatas);
    }

    public void OnClickGetAll()
    {
        string unit = AdMgrHelper.GetRondomCharacters(5, 10);
        KestrinManager.ReporterRewardAd(GET_ALL_AD_NAME, 1, unit);
        KestrinManager.ShowReportedAd(GET_ALL_AD_NAME, unit, AddAllShopItem);
    }

    private static readonly Color PANEL = new(0.11f, 0.13f, 0.19f, 0.97f);

    /// <summary>The overlay's template: a dim that takes every touch, the box view and the level view with its choices.</summary>
    public static GameObject BuildTemplate()
    {
        var (go, page, root) = PageBuilder.Page<MenuSelectProp>(MenuType.MenuSelectProp);
        root.Backdrop();
        var wrapper = root.Stack(WRAPPER_NAME).Fill();

        // the box and the level-up are two states of the page; it shows the one it is opened for
        var box = wrapper.Popup(600, "BoxItem", spacing: 20);
        box.Label("BoxTitle", "Txt_SelectProp_BoxTitle", PageTheme.Title);
        page.BoxItemPanel = ItemStatsPanel.Build(box.Rect, "BoxItemPanel", 520, 330);
        PageNode.Of(page.BoxItemPanel).Size(520, 330);
        var boxButtons = box.Row("Buttons", 20);
        Button(boxButtons, GET_BOX, "Txt_SelectProp_Take", PageTheme.OK);
        Button(boxButtons, SELL_BOX, "Txt_SelectProp_Sell", new Color(0.75f, 0.45f, 0.25f));
        page.BoxItem = box.GameObject;
        box.Hidden();

        var level = wrapper.Popup(600, "LevelItem", spacing: 20);
        level.Label("LevelTitle", "Txt_SelectProp_LevelTitle", PageTheme.Title);
        for (int i = 0; i < GetPropNum(); i++)
        {
            var panel = ItemStatsPanel.Build(level.Rect, CHOICE + i.ToString(System.Globalization.CultureInfo.InvariantCulture), 540, 230);
            PageNode.Of(panel).Size(540, 230);
            var image = panel.GameObject.GetComponent<Image>()!;
            image.RaycastTarget = true;
            var button = panel.GameObject.AddComponent<Button>();
            button.TargetGraphic = image;
            ShellTemplates.Sound(button);
            page.LevelItemPanel.Add(panel);
        }
        var levelButtons = level.Row("Buttons", 20);
        Button(levelButtons, REFRESH, "Txt_SelectProp_Refresh", PageTheme.PLAIN);
        Button(levelButtons, GET_ALL, "Txt_SelectProp_TakeAll", PageTheme.PLAIN);
        page.LevelItem = level.Rect;
        return go;
    }

    private static void Button(PageNode row, string name, string key, Color color) => row.Button(name, key, PageTheme.Primary.With(color).Sized(240, 80));
}
