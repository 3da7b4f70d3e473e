/*
 * Runs the pause page from two sources: Init reads equipment and diamonds from RunData at each
 * call, while item icons are counted from events. The first Init also subscribes UpdateCardList to
 * the card event and starts a coroutine that feeds it the items already held, so both paths share
 * the same two dictionaries. Pressing an icon fills the info panel, a second coroutine places it
 * and then reveals it, and a release hides it. The leaving buttons restore the global time scale
 * before loading a scene. BuildTemplate creates the object tree and fills the fields the other
 * methods use.
 */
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
    /// <summary>
    /// Each string is used twice: BuildTemplate names the button with it and Setup binds the
    /// handler by it, so both must keep using the constant.
    /// </summary>
    public const string CONTINUE = "Continue", BACK = "BackMenu", NEW_GAME = "NewGame";

    public Text? TitleText;
    public UIEquipItemBase? WeaponItemTemplate;
    public Transform? WeaponItemParent;
    public UIShowItemBase[] ResItems = Array.Empty<UIShowItemBase>();
    /// <summary>
    /// A pool of cells that only grows: Init reuses them by index and hides those it does not need.
    /// </summary>
    public readonly List<UIEquipItemBase> EquipItems = new();
    public UIItemBase? ItemTemplate;
    public Transform? PropItemParent;
    public ItemStatsPanel? ItemStatsPanel;
    public Image? BackItemPanel;
    /// <summary>
    /// Both dictionaries are keyed by CardNumber and gain a key together, so a card with an icon
    /// also has a count. Entries stay when the count falls to 0.
    /// </summary>
    public readonly Dictionary<int, UIItemBase> m_PropItemList = new();
    public readonly Dictionary<int, int> m_PropItemCount = new();
    /// <summary>
    /// Set on the first Init and not cleared here, which keeps the subscription and the initial
    /// fill from running twice and doubling the counts.
    /// </summary>
    private bool m_Filled;
    private Action<CardBase, bool>? m_Listener;
    private Action<UIItemBase>? m_OnItemClick;
    private Action<UIItemBase, PointerEventData?, bool>? m_OnItemPoint;
    private Action<UIEquipItemBase>? m_OnClickWeapon;

    public override void Setup()
    {
        base.Setup();
        BindButton(CONTINUE, OnClickContinue);
        BindButton(BACK, BackMenu);
        BindButton(NEW_GAME, NewGame);
    }

    public override void Init()
    {
        base.Init();
        m_OnClickWeapon ??= OnClickWeapon;
        var run = RunData.ins;
        // Hiding every cell first clears leftovers from an earlier showing: with 5 cells and 3
        // equips, the last two stay hidden.
        for (int i = 0; i < EquipItems.Count; i++) EquipItems[i].GameObject.SetActive(false);
        for (int i = 0; i < run.BagEquips.Count; i++)
        {
            if (i >= EquipItems.Count)
            {
                // Without a template no cell can be made, so equips beyond the existing cells are
                // left out.
                if (WeaponItemTemplate == null) break;
                EquipItems.Add(EngineObject.Instantiate(WeaponItemTemplate.GameObject, WeaponItemParent ?? Transform).GetComponent<UIEquipItemBase>()!);
            }
            EquipItems[i].ItemSetData(run.BagEquips[i], m_OnClickWeapon);
        }
        for (int i = 0; i < ResItems.Length; i++) ResItems[i].GameObject.SetActive(false);
        // Only the first slot is used; with no diamonds it stays hidden from the loop above.
        if (run.DiamondNumber > 0 && ResItems.Length > 0) ResItems[0].SetData(RewardItemType.Diamond, run.DiamondNumber, null);
        if (!m_Filled) FirstShown();
    }

    private void FirstShown()
    {
        m_Filled = true;
        if (ItemTemplate != null)
        {
            // Icons are cloned from this template, so its sample count is emptied before the first
            // clone is made.
            if (ItemTemplate.CountText != null) ItemTemplate.CountText.Value = "";
            ItemTemplate.GameObject.SetActive(false);
        }
        CloseTipPage();
        // The callbacks are stored before the subscription because UpdateCardList hands these
        // fields to the icons it fills.
        m_OnItemClick = OnItemClick;
        m_OnItemPoint = OnItemPointClick;
        m_Listener = UpdateCardList;
        EventHelper.onUpdatePlayerCards += m_Listener;
        StartCoroutine(FillItems());
    }

    protected override void OnDestroy()
    {
        // The event is static and would keep calling a destroyed page. A null listener means the
        // page was never initialised, so there is nothing to remove.
        if (m_Listener != null) EventHelper.onUpdatePlayerCards -= m_Listener;
    }

    // The items the run held before the page was first shown count as additions, one a frame.
    private IEnumerator FillItems()
    {
        // Works on a copy because the run's list may change while the loop is spread over frames:
        // 10 items need 10 frames. Items gained after the copy are counted through the event
        // instead.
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
        // The exact type is compared, so a class derived from PropCard is not counted either,
        // which an "is" test would let through.
        if (card == null || card.GetType() != typeof(PropCard) || ItemTemplate == null) return;
        if (m_PropItemList.TryGetValue(card.CardNumber, out var icon))
        {
            // The floor of 0 stops extra removals from going negative. With one held, a removal
            // gives 0 and hides the icon; the next addition gives 1 and shows the same icon again,
            // with no new clone.
            int count = Math.Max(0, m_PropItemCount[card.CardNumber] + (equip ? 1 : -1));
            m_PropItemCount[card.CardNumber] = count;
            icon.GameObject.SetActive(count > 0);
            if (count > 0) icon.ItemSetData(card, m_OnItemClick);
            icon.SetOnPointCallBack(m_OnItemPoint);
            UICardList.ShowCount(icon, count);
            return;
        }
        // Removing a card that has no icon changes nothing, so a new entry can only start from an
        // addition, at 1.
        if (!equip) return;
        var made = EngineObject.Instantiate(ItemTemplate.GameObject, PropItemParent ?? Transform).GetComponent<UIItemBase>()!;
        made.ItemSetData(card, m_OnItemClick);
        // Both entries must be written together: the branch above reads the count by index and
        // would throw if only the icon were stored.
        m_PropItemList[card.CardNumber] = made;
        m_PropItemCount[card.CardNumber] = 1;
        UICardList.ShowCount(made, 1);
        made.SetOnPointCallBack(m_OnItemPoint);
    }

    /// <summary>
    /// Does nothing on a click; it exists as the callback ItemSetData is given, while the info
    /// panel is driven by OnItemPointClick.
    /// </summary>
    public void OnItemClick(UIItemBase item) { }

    /// <summary>
    /// A release closes the panel whatever the icon holds; a press on an icon without data leaves
    /// everything as it was.
    /// </summary>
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
        // The size is read a frame after the panel was filled, not in the same call. The wait also
        // means the panel may have gone, hence the check that follows.
        yield return null;
        if (ItemStatsPanel == null) yield break;
        var at = TipOffset(item.Transform.Position, ItemStatsPanel.RectTransform().SizeDelta, ServerGameConfig.ins.mPortraitMode);
        ItemStatsPanel.Transform.Position = item.Transform.Position + new Vector3(at, 0);
        // The panel is moved first and revealed at the end of the frame, so one that was closed
        // does not flash at its former place.
        yield return WaitForEndOfFrame.Instance;
        ShowTipPage();
    }

    /// <summary>Where the info panel opens from an icon at a screen point: towards the middle of the screen.</summary>
    public static Vector2 TipOffset(Vector3 iconScreen, Vector2 panelSize, bool portrait)
    {
        // Scales from a 640 by 1136 layout, with the sides swapped in landscape, to real pixels.
        // On a 1280 by 2272 portrait screen both factors are 2.
        float sy = portrait ? Screen.Height / 1136f : Screen.Height / 640f;
        float sx = portrait ? Screen.Width / 640f : Screen.Width / 1136f;
        var h = panelSize * 0.5f;
        // Sideways the offset is half the panel less 30 units, vertically half plus 30. A 420 by
        // 300 panel at scale 1 gives 210 - 30 = 180 and 30 + 150 = 180.
        float dx = sx * h.X - sx * 30;
        float dy = sy * 30 + sy * h.Y;
        // Signs flip past the middle: on a 640 by 1136 screen an icon at (100, 200) gets (180,
        // 180), one at (500, 900) gets (-180, -180). An icon exactly on the middle keeps the
        // positive offset.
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

    /// <summary>
    /// Alpha and touch handling change together, since a group with alpha 0 alone would be
    /// invisible yet still take touches. Without a group nothing changes.
    /// </summary>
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
        // Lifts the pause before closing, as closing by itself is not relied on to resume the
        // game.
        GameManager.Instance?.GamePause(false);
        UIResponse_Close();
    }

    /// <summary>"Single_Normal_Normal" and the like: the mode, endless or not, mixed or not.</summary>
    public static string ModeLabel()
        => ServerGameConfig.ins.mGameMode + "_" + (RunData.IsEndLessRun ? "EndLess" : "Normal") + "_" + (RunData.IsMixRun ? "MixRun" : "Normal");

    /// <summary>
    /// Gives, for example, "Name_3"; a missing character leaves the first part empty and a missing
    /// difficulty counts as level 0, so the worst case is "_0".
    /// </summary>
    private static string RunLabel()
        => (RunData.ins.CurrentCharacter?.ItemName ?? "") + "_" + (RunData.Difficulty?.Level ?? 0).ToString(CultureInfo.InvariantCulture);

    /// <summary>Leaves the run for the menu; the saved run is kept, so it can be resumed.</summary>
    public void BackMenu()
    {
        Reporter.Event("GameExit", ModeLabel());
        // The time scale is global and would otherwise stay at its paused value in the next scene.
        Time.TimeScale = 1;
        Load(FirstScene.MENU_SCENE);
        // Sent after Load, and the label reads RunData.ins, so the run data must still be there
        // when Load returns.
        Reporter.Event("MidGameQuit", RunLabel());
    }

    public void NewGame()
    {
        // Only the single mode can restart in place; the others go back to the menu without
        // asking.
        if (ServerGameConfig.ins.mGameMode != GameMode.Single)
        {
            Time.TimeScale = 1;
            Load(FirstScene.MENU_SCENE);
            Reporter.Event("GameExit", ModeLabel());
            return;
        }
        // The restart is handed to the toast as a callback, so the run and the time scale stay
        // untouched until it is called.
        UIManagers.Instance?.ShowToast(ToastType.Tips3, ExtensionsStatic.GetTranslation("Txt_Tips_Restart"), 0, ReStartGame, null);
    }

    public void ReStartGame()
    {
        Time.TimeScale = 1;
        // A static flag outlives this page; it is set before the load so that the new scene can
        // find it.
        GameManager.GameIsRetry = true;
        Load(RunScene.NAME);
        Reporter.Event("GameNewGame", ModeLabel());
        Reporter.Event("NewGame", RunLabel());
    }

    private static void Load(string scene)
    {
        // Goes through the scene manager object when there is one, and otherwise asks the engine
        // for a deferred load.
        if (SceneMgr.ins != null) SceneMgr.ins.LoadLevel(scene);
        else SceneManager.LoadSceneDeferred(scene);
    }

    public override void UIResponse_Close() => base.UIResponse_Close();

    /// <summary>The page's template: a dimmed screen, the panel with its rows and buttons, and the info panel over them.</summary>
    public static GameObject BuildTemplate()
    {
        var (go, page, root) = PageBuilder.Page<MenuPause>(MenuType.MenuPause);
        var rt = root.Rect;
        // a screen of its own: the battlefield is not drawn under it, and its panel hides the heads-up's banner
        go.AddComponent<ScreenCover>();
        root.Backdrop();
        var p = root.Popup(580, WRAPPER_NAME, spacing: 10, style: PageTheme.RunPanel);
        page.TitleText = p.Label("Title", RunHud.PAUSED_KEY, PageTheme.Title.Sized(44));

        Caption(p, "ItemsCaption", "Txt_Pause_Items");
        page.PropItemParent = Cells(p, "Items", 2);
        page.ItemTemplate = UIItemBase.Build(page.PropItemParent, "ItemTemplate", 84, withLevel: false);

        Caption(p, "EquipCaption", "Txt_Pause_Equipment");
        var equipment = Cells(p, "Equipment", 1);
        page.WeaponItemParent = equipment;
        var cell = PageBuilder.On(equipment).Stack("EquipTemplate", PageTheme.Slot with { Color = new Color(0.22f, 0.25f, 0.32f, 1f) });
        var cellIcon = cell.Image("Icon", Color.White, SpriteShape.Hexagon, 56, 56);
        PageNode.Of(cellIcon).Pin(TextAnchor.MiddleCenter, 56, 56);
        var cellLevel = cell.Value("Level", PageTheme.Value.Sized(16).With(TextAnchor.LowerLeft));
        PageNode.Of(cellLevel).Fill(4);
        var equip = cell.GameObject.AddComponent<UIEquipItemBase>();
        equip.Icon = cellIcon;
        equip.LevelUpText = cellLevel;
        equip.m_BackImage = cell.GameObject.GetComponent<Image>();
        // Hidden because it serves only as the source Init clones; the item template is hidden
        // later, in FirstShown.
        cell.Hidden();
        page.WeaponItemTemplate = equip;

        Caption(p, "ResCaption", "Txt_Pause_Found");
        var found = p.Row("Found", PageTheme.GAP, 0, TextAnchor.MiddleLeft);
        var res = UIShowItemBase.Build(found.Rect, "Diamonds");
        PageNode.Of(res).Size(110, 140);
        // A single slot, the one Init fills at index 0.
        page.ResItems = new[] { res };

        var buttons = p.Row("Buttons");
        Button(buttons, BACK, "Txt_Pause_Menu", new Color(0.35f, 0.4f, 0.55f));
        Button(buttons, CONTINUE, "Txt_Pause_Continue", PageTheme.OK);
        Button(buttons, NEW_GAME, "Txt_Pause_NewGame", new Color(0.75f, 0.45f, 0.25f));

        // the info panel opens beside the cell it tells of, over the page
        page.BackItemPanel = Ui.Image(rt, "BackItemPanel", new Color(0, 0, 0, 0));
        page.BackItemPanel.RectTransform.Stretch();
        page.BackItemPanel.RaycastTarget = false;
        // Created after BackItemPanel under the same parent, so it is drawn above the dim. It
        // starts closed only once FirstShown has called CloseTipPage.
        page.ItemStatsPanel = ItemStatsPanel.Build(rt, "ItemStatsPanel", 420, 300);
        page.ItemStatsPanel.GameObject.GetComponent<Image>()!.RaycastTarget = false;
        return go;
    }

    private static void Caption(PageNode panel, string name, string key)
        => panel.Label(name, key, PageTheme.Body.Sized(26).With(new Color(0.8f, 0.85f, 0.95f, 1f)).With(TextAnchor.MiddleLeft));

    // a grid of 84-pixel cells, six a line, as tall as the given number of lines
    private static RectTransform Cells(PageNode panel, string name, int lines)
    {
        var grid = panel.Grid(name, new Vector2(84, 84), 6, 6, TextAnchor.UpperLeft);
        // Gaps lie only between lines: two lines take 2 * 84 + 6 = 174, one line takes 84.
        grid.Height(lines * 84 + (lines - 1) * 6);
        return grid.Rect;
    }

    private static void Button(PageNode row, string name, string key, Color color)
        => row.Button(name, key, PageTheme.Primary.With(color).Sized(168, 76));
}
