using System.Collections;
using System.Globalization;
using System.Numerics;
using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>
/// The pause overlay over a frozen battlefield: the items held (pressing one shows its info panel), the
/// equipment dropped in this run, the diamonds found, and the buttons that continue, leave for the menu,
/// or start the run again. Loaded once per run scene; its item strip keeps counting while it is hidden.
/// </summary>
public class MenuPause : UIMenuBase
{
    public const string CONTINUE = "Continue", BACK = "BackMenu", NEW_GAME = "NewGame";

    public Text? TitleText;
    public UIEquipItemBase? WeaponItemTemplate;
    public Transform? WeaponItemParent;
    public UIShowItemBase[] ResItems = Array.Empty<UIShowItemBase>();
    public readonly List<UIEquipItemBase> EquipItems = new();
    public UIItemBase? ItemTemplate;
    public Transform? PropItemParent;
    public ItemStatsPanel? ItemStatsPanel;
    public Image? BackItemPanel;
    public readonly Dictionary<int, UIItemBase> m_PropItemList = new();
    public readonly Dictionary<int, int> m_PropItemCount = new();
    private bool m_Filled;
    private Action<CardBase, bool>? m_Listener;
    private Action<UIItemBase>? m_OnItemClick;
    private Action<UIItemBase, PointerEventData?, bool>? m_OnItemPoint;
    private Action<UIEquipItemBase>? m_OnClickWeapon;

    public override void Setup()
    {
        base.Setup();
        MenuGame.Bind(this, CONTINUE, OnClickContinue);
        MenuGame.Bind(this, BACK, BackMenu);
        MenuGame.Bind(this, NEW_GAME, NewGame);
    }

    public override void Init()
    {
        base.Init();
        m_OnClickWeapon ??= OnClickWeapon;
        var run = RunData.ins;
        for (int i = 0; i < EquipItems.Count; i++) EquipItems[i].GameObject.SetActive(false);
        for (int i = 0; i < run.BagEquips.Count; i++)
        {
            if (i >= EquipItems.Count)
            {
                if (WeaponItemTemplate == null) break;
                EquipItems.Add(EngineObject.Instantiate(WeaponItemTemplate.GameObject, WeaponItemParent ?? Transform).GetComponent<UIEquipItemBase>()!);
            }
            EquipItems[i].ItemSetData(run.BagEquips[i], m_OnClickWeapon);
        }
        for (int i = 0; i < ResItems.Length; i++) ResItems[i].GameObject.SetActive(false);
        if (run.DiamondNumber > 0 && ResItems.Length > 0) ResItems[0].SetData(RewardItemType.Diamond, run.DiamondNumber, null);
        if (!m_Filled) FirstShown();
    }

    private void FirstShown()
    {
        m_Filled = true;
        if (ItemTemplate != null)
        {
            if (ItemTemplate.CountText != null) ItemTemplate.CountText.Value = "";
            ItemTemplate.GameObject.SetActive(false);
        }
        CloseTipPage();
        m_OnItemClick = OnItemClick;
        m_OnItemPoint = OnItemPointClick;
        m_Listener = UpdateCardList;
        EventHelper.onUpdatePlayerCards += m_Listener;
        StartCoroutine(FillItems());
    }

    protected override void OnDestroy()
    {
        if (m_Listener != null) EventHelper.onUpdatePlayerCards -= m_Listener;
    }

    // The items the run held before the page was first shown count as additions, one a frame.
    private IEnumerator FillItems()
    {
        var items = RunData.ins.Items.ToArray();
        for (int i = 0; i < items.Length; i++)
        {
            yield return WaitForEndOfFrame.Instance;
            UpdateCardList(items[i], true);
        }
    }

    /// <summary>Counts an item of the player: an addition raises its icon's count, a removal lowers it and hides the icon at 0.</summary>
    public void UpdateCardList(CardBase card, bool equip)
    {
        if (card == null || card.GetType() != typeof(PropCard) || ItemTemplate == null) return;
        if (m_PropItemList.TryGetValue(card.CardNumber, out var icon))
        {
            int count = Math.Max(0, m_PropItemCount[card.CardNumber] + (equip ? 1 : -1));
            m_PropItemCount[card.CardNumber] = count;
            icon.GameObject.SetActive(count > 0);
            if (count > 0) icon.ItemSetData(card, m_OnItemClick);
            icon.SetOnPointCallBack(m_OnItemPoint);
            UICardList.ShowCount(icon, count);
            return;
        }
        if (!equip) return;
        var made = EngineObject.Instantiate(ItemTemplate.GameObject, PropItemParent ?? Transform).GetComponent<UIItemBase>()!;
        made.ItemSetData(card, m_OnItemClick);
        m_PropItemList[card.CardNumber] = made;
        m_PropItemCount[card.CardNumber] = 1;
        UICardList.ShowCount(made, 1);
        made.SetOnPointCallBack(m_OnItemPoint);
    }

    public void OnItemClick(UIItemBase item) { }

    public void OnItemPointClick(UIItemBase item, PointerEventData? e, bool Press)
    {
        if (!Press)
        {
            CloseTipPage();
            return;
        }
        if (item.propertyBase == null || ItemStatsPanel == null) return;
        ItemStatsPanel.UpdatePanelInfor(item.propertyBase, true);
        StartCoroutine(PlacePanel(item));
    }

    private IEnumerator PlacePanel(UIItemBase item)
    {
        yield return null;
        if (ItemStatsPanel == null) yield break;
        var at = TipOffset(item.Transform.Position, ItemStatsPanel.RectTransform().SizeDelta, ServerGameConfig.ins.mPortraitMode);
        ItemStatsPanel.Transform.Position = item.Transform.Position + new Vector3(at, 0);
        yield return WaitForEndOfFrame.Instance;
        ShowTipPage();
    }

    /// <summary>Where the info panel opens from an icon at a screen point: towards the middle of the screen.</summary>
    public static Vector2 TipOffset(Vector3 iconScreen, Vector2 panelSize, bool portrait)
    {
        float sy = portrait ? Screen.Height / 1136f : Screen.Height / 640f;
        float sx = portrait ? Screen.Width / 640f : Screen.Width / 1136f;
        var h = panelSize * 0.5f;
        float dx = sx * h.X - sx * 30;
        float dy = sy * 30 + sy * h.Y;
        if (iconScreen.X > Screen.Width * 0.5f) dx = -dx;
        if (iconScreen.Y > Screen.Height * 0.5f) dy = -dy;
        return new Vector2(dx, dy);
    }

    public void ShowTipPage()
    {
        if (BackItemPanel != null) BackItemPanel.Color = new Color(0, 0, 0, 0.4f);
        SetPanel(1, true);
    }

    public void CloseTipPage()
    {
        if (BackItemPanel != null)
        {
            BackItemPanel.RaycastTarget = false;
            BackItemPanel.Color = new Color(0, 0, 0, 0);
        }
        SetPanel(0, false);
    }

    private void SetPanel(float alpha, bool touches)
    {
        var group = ItemStatsPanel?.Group;
        if (group == null) return;
        group.Alpha = alpha;
        group.BlocksRaycasts = touches;
        group.Interactable = touches;
    }

    public void OnClickWeapon(UIEquipItemBase cell)
    {
        var record = cell?.propertyBase;
        if (record == null) return;
        UIManagers.Instance?.AddOverlayMenu<UIMenuGetGoods>(MenuType.MenuGetGoods, page => page.SetTypeId(GetGoodsType.GetGoodsInfo, record));
    }

    public void OnClickContinue()
    {
        GameManager.Instance?.GamePause(false);
        UIResponse_Close();
    }

    /// <summary>"Single_Normal_Normal" and the like: the mode, endless or not, mixed or not.</summary>
    public static string ModeLabel()
        => ServerGameConfig.ins.mGameMode + "_" + (RunData.IsEndLessRun ? "EndLess" : "Normal") + "_" + (RunData.IsMixRun ? "MixRun" : "Normal");

    private static string RunLabel()
        => (RunData.ins.CurrentCharacter?.ItemName ?? "") + "_" + (RunData.Difficulty?.Level ?? 0).ToString(CultureInfo.InvariantCulture);

    /// <summary>Leaves the run for the menu; the saved run is kept, so it can be resumed.</summary>
    public void BackMenu()
    {
        Reporter.Event("GameExit", ModeLabel());
        Time.TimeScale = 1;
        Load(FirstScene.MENU_SCENE);
        Reporter.Event("MidGameQuit", RunLabel());
    }

    public void NewGame()
    {
        if (ServerGameConfig.ins.mGameMode != GameMode.Single)
        {
            Time.TimeScale = 1;
            Load(FirstScene.MENU_SCENE);
            Reporter.Event("GameExit", ModeLabel());
            return;
        }
        UIManagers.Instance?.ShowToast(ToastType.Tips3, ExtensionsStatic.GetTranslation("Txt_Tips_Restart"), 0, ReStartGame, null);
    }

    public void ReStartGame()
    {
        Time.TimeScale = 1;
        GameManager.GameIsRetry = true;
        Load(RunScene.NAME);
        Reporter.Event("GameNewGame", ModeLabel());
        Reporter.Event("NewGame", RunLabel());
    }

    private static void Load(string scene)
    {
        if (SceneMgr.ins != null) SceneMgr.ins.LoadLevel(scene);
        else SceneManager.LoadSceneDeferred(scene);
    }

    public override void UIResponse_Close() => base.UIResponse_Close();

    private static readonly Color PANEL = new(0.11f, 0.13f, 0.19f, 0.97f);

    /// <summary>The page's template: a dimmed screen, the panel with its rows and buttons, and the info panel over them.</summary>
    public static GameObject BuildTemplate()
    {
        var (go, rt, page) = ShellTemplates.Root<MenuPause>(MenuType.MenuPause);
        var dim = Ui.Image(rt, "bg", new Color(0, 0, 0, 0.55f));
        dim.RectTransform.Stretch();
        dim.RaycastTarget = true;
        var panel = Ui.Image(rt, WRAPPER_NAME, PANEL, SpriteShape.RoundedBox);
        panel.RectTransform.Place(0, 40, 580, 820);
        panel.RaycastTarget = true;
        var p = panel.RectTransform;
        page.TitleText = Ui.Text(p, "Title", "", 44);
        Texts.Bind(page.TitleText, RunHud.PAUSED_KEY);
        page.TitleText.RectTransform.Place(0, 360, 500, 64);

        Caption(p, "ItemsCaption", "Txt_Pause_Items", 290);
        page.PropItemParent = Row(p, "Items", 200, 150);
        page.ItemTemplate = UIItemBase.Build(page.PropItemParent, "ItemTemplate", 84);

        Caption(p, "EquipCaption", "Txt_Pause_Equipment", 100);
        page.WeaponItemParent = Row(p, "Equipment", 20, 130);
        var cell = Ui.Image(page.WeaponItemParent, "EquipTemplate", new Color(0.22f, 0.25f, 0.32f, 1f), SpriteShape.RoundedBox);
        cell.RaycastTarget = true;
        var cellIcon = Ui.Image(cell.RectTransform, "Icon", Color.White, SpriteShape.Hexagon);
        cellIcon.RectTransform.Place(0, 6, 56, 56);
        cellIcon.RaycastTarget = false;
        var cellLevel = Ui.Text(cell.RectTransform, "Level", "", 16, TextAnchor.LowerLeft);
        cellLevel.RectTransform.Place(0, 0, 76, 76);
        var equip = cell.GameObject.AddComponent<UIEquipItemBase>();
        equip.Icon = cellIcon;
        equip.LevelUpText = cellLevel;
        equip.m_BackImage = cell;
        cell.GameObject.SetActive(false);
        page.WeaponItemTemplate = equip;

        Caption(p, "ResCaption", "Txt_Pause_Found", -80);
        var res = UIShowItemBase.Build(p, "Diamonds");
        res.RectTransform.Place(-200, -170, 110, 140);
        page.ResItems = new[] { res };

        Button(p, CONTINUE, "Txt_Pause_Continue", new Color(0.25f, 0.65f, 0.35f), -290, 0);
        Button(p, BACK, "Txt_Pause_Menu", new Color(0.35f, 0.4f, 0.55f), -290, -1);
        Button(p, NEW_GAME, "Txt_Pause_NewGame", new Color(0.75f, 0.45f, 0.25f), -290, 1);

        page.BackItemPanel = Ui.Image(rt, "BackItemPanel", new Color(0, 0, 0, 0));
        page.BackItemPanel.RectTransform.Stretch();
        page.BackItemPanel.RaycastTarget = false;
        page.ItemStatsPanel = ItemStatsPanel.Build(rt, "ItemStatsPanel", 420, 300);
        page.ItemStatsPanel.GameObject.GetComponent<Image>()!.RaycastTarget = false;
        return go;
    }

    private static void Caption(RectTransform parent, string name, string text, float y)
    {
        var t = Ui.Text(parent, name, "", 26, TextAnchor.MiddleLeft, new Color(0.8f, 0.85f, 0.95f, 1f));
        Texts.Bind(t, text);
        t.RectTransform.Place(0, y, 520, 40);
    }

    private static RectTransform Row(RectTransform parent, string name, float y, float height)
    {
        var row = Ui.Element(name, parent);
        row.Place(0, y, 540, height);
        var grid = row.GameObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(84, 84);
        grid.Spacing = new Vector2(8, 8);
        return row;
    }

    private static void Button(RectTransform parent, string name, string label, Color color, float y, int column)
        => ShellTemplates.Sound(Texts.Keyed(Ui.Button(parent, name, "", color, 28), label)).RectTransform.Place(column * 180, y, 168, 76);
}
