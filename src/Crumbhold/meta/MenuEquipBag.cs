/*
 * Lets the player move unlocked weapons between a list and a fixed set of loadout slots, with the
 * locked weapons listed below. Init calls InitEquipData, which hides what an earlier opening
 * showed, deals the cards out to the slots and the two lists, and counts the equipped ones. A
 * cell's request to be taken or put back arrives at OnClickItemTake and goes on to
 * ChangeItemState, which flips the card's flag and moves that one card without a rebuild. The
 * slots, the cell lists, takeCount and each card's IsEquiped describe the same state, so a change
 * to one has to carry the others along.
 */
using System.Globalization;
using System.Numerics;
using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>
/// The loadout page: every first-tier weapon, the eight loadout slots of the equipped ones, the unlocked ones to
/// choose from and the locked ones with their unlock condition. Runs draw only equipped weapons.
/// </summary>
public class MenuEquipBag : UIMenuBase
{
    public const int MAX_TAKE = 8;
    public const float ROW_HEIGHT = 210, LIST_WIDTH = 568;
    public const int PER_ROW = 4;
    /// <summary>The toast of a full loadout: a key whose Chinese text is the page's own.</summary>
    public const string FULL_TIP = "Txt_Loadout_Full";

    /// <summary>
    /// A slot is free while its object is hidden; FirstHiddenSlot searches by that, so hiding a
    /// slot is what releases it. Null entries are skipped.
    /// </summary>
    public UIEquipItem?[] TakeItems = Array.Empty<UIEquipItem?>();
    public Text? TakeCount;
    public UIEquipItem? ItemTemplate;
    public RectTransform? UnlockParent;
    public RectTransform? LockedParent;
    /// <summary>
    /// Cells stay here between refills and are reused by index. Some may be hidden, so Count can
    /// exceed the number on show, and ActiveCount is what sizes the list after a move.
    /// </summary>
    public List<UIEquipItem> EquipItems = new();
    public List<UIEquipItem> LockedEquipItems = new();
    public int takeCount;
    public Button? BtnClose;
    private Action<UIEquipItem, bool>? m_Take;
    private Action? m_Item;

    /// <summary>The loadout page and the weapon level-up panel.</summary>
    public static readonly CodeTemplate[] Templates =
    {
        new(MenuType.MenuEquipBag, BuildTemplate),
        new(MenuType.UIEquipLvUpInfo, UIEquipLvUpInfo.BuildTemplate),
    };

    public override void Setup()
    {
        base.Setup();
        BtnClose?.OnClick.AddListener(UIResponse_Close);
    }

    public override void Init()
    {
        base.Init();
        InitEquipData();
    }

    /// <summary>
    /// The delegate is made on first use and then shared, so a refill does not allocate one per
    /// cell.
    /// </summary>
    private Action<UIEquipItem, bool> Take => m_Take ??= OnClickItemTake;
    private Action Item => m_Item ??= OnClickItem;

    /// <summary>
    /// Clears first and then refills, so it can run at each Init: the cells made earlier are hidden
    /// and handed out again from index 0. Without a database the weapon list is empty, the count is
    /// 0 and both lists keep the height of one row.
    /// </summary>
    public void InitEquipData()
    {
        foreach (var slot in TakeItems) slot?.GameObject.SetActive(false);
        foreach (var cell in EquipItems) cell.GameObject.SetActive(false);
        foreach (var cell in LockedEquipItems) cell.GameObject.SetActive(false);
        takeCount = 0;
        var db = GameData.Instance;
        var weapons = db == null ? new List<WeaponCard>() : db.GetWeaponCards(1, false);
        var unlocked = new List<WeaponCard>();
        var locked = new List<WeaponCard>();
        foreach (var w in weapons) (w.IsLock ? locked : unlocked).Add(w);

        int used = 0;
        foreach (var card in unlocked)
        {
            if (card.IsEquiped)
            {
                // Equipped cards skip the unlocked list, and used does not move for them, so the
                // cells below fill without gaps.
                FirstHiddenSlot()?.ItemSetData(card, Take, Item);
                takeCount++;
                continue;
            }
            Cell(EquipItems, UnlockParent, used++).ItemSetData(card, Take, Item);
        }
        SizeList(UnlockParent, used);

        // equal conditions in no fixed order
        locked.Sort((a, b) => a.UnLockCondition.CompareTo(b.UnLockCondition));
        // Locked cells get no handlers, so they cannot ask this page to equip a weapon or to clear
        // the selection.
        for (int i = 0; i < locked.Count; i++) Cell(LockedEquipItems, LockedParent, i).ItemSetData(locked[i], null, null);
        SizeList(LockedParent, locked.Count);
        ShowCount();
    }

    /// <summary>
    /// Answers null when no slot is hidden; the callers then skip the fill through the null check.
    /// </summary>
    private UIEquipItem? FirstHiddenSlot()
    {
        foreach (var slot in TakeItems) if (slot != null && !slot.GameObject.ActiveSelf) return slot;
        return null;
    }

    // the existing cell at the index, or a new one made from the template at the end of the list
    private UIEquipItem Cell(List<UIEquipItem> list, RectTransform? parent, int index)
    {
        if (index < list.Count) return list[index];
        var cell = NewCell(parent);
        list.Add(cell);
        return cell;
    }

    private UIEquipItem NewCell(RectTransform? parent)
    {
        var cell = ItemTemplate != null ? EngineObject.Instantiate(ItemTemplate, parent) : UIEquipItem.Build(parent ?? Transform, "EquipItem");
        // The template is kept hidden and its copies start the same way, so each has to be
        // switched on.
        cell.GameObject.SetActive(true);
        return cell;
    }

    /// <summary>One row of 210 per started row of four cells, never less than one row.</summary>
    public static float ListHeight(int cells) => ROW_HEIGHT * (1 + (cells - 1) / PER_ROW);

    private static void SizeList(RectTransform? parent, int cells)
    {
        if (parent == null) return;
        // Zero cells count as one, so an empty list still takes a row. Four cells give 210 * (1 +
        // 3 / 4) = 210 in integer division, five give 210 * (1 + 4 / 4) = 420.
        float height = ListHeight(Math.Max(0, cells) == 0 ? 1 : cells);
        parent.SizeDelta = new Vector2(LIST_WIDTH, height);
        // the scrolling column gives the list the height its rows take
        var le = parent.GameObject.GetComponent<LayoutElement>();
        if (le != null) { le.PreferredHeight = height; le.MinHeight = height; }
        var grid = parent.GameObject.GetComponent<GridLayoutGroup>();
        // Places the cells at once with the new size instead of waiting for the next layout pass.
        if (grid != null) LayoutRebuilder.ForceRebuildLayoutImmediate(parent);
    }

    public void OnClickItem()
    {
        foreach (var cell in EquipItems) cell.CloseSelectState();
        foreach (var slot in TakeItems) slot?.CloseSelectState();
    }

    public void OnClickItemTake(UIEquipItem? cell, bool isEquip)
    {
        if (cell == null || cell.data == null) return;
        ChangeItemState(cell, isEquip);
    }

    /// <summary>
    /// Needs a cell with data, which OnClickItemTake checks. The limit applies to equipping alone:
    /// with takeCount at 8 the toast shows and neither the card nor the cells change, while putting
    /// a weapon back stays possible.
    /// </summary>
    public void ChangeItemState(UIEquipItem cell, bool isEquip)
    {
        if (isEquip && takeCount >= MAX_TAKE)
        {
            UIManagers.Instance?.ShowToast(ToastType.Tips4, ExtensionsStatic.GetTranslation(FULL_TIP), 3f);
            return;
        }
        var card = cell.data!;
        card.IsEquiped = isEquip;
        if (isEquip)
        {
            // The cell leaves the list before the list is measured, or ActiveCount could still
            // include it. The card was read beforehand, so it outlives the cell.
            if (EquipItems.Remove(cell)) EngineObject.Destroy(cell.GameObject);
            SizeList(UnlockParent, ActiveCount(EquipItems));
            FirstHiddenSlot()?.ItemSetData(card, Take, Item);
            takeCount++;
        }
        else
        {
            cell.GameObject.SetActive(false);
            // A weapon put back goes into a new cell at the end of the list; the database order
            // returns with the next InitEquipData.
            var back = NewCell(UnlockParent);
            EquipItems.Add(back);
            back.ItemSetData(card, Take, Item);
            SizeList(UnlockParent, ActiveCount(EquipItems));
            takeCount--;
        }
        ShowCount();
    }

    private static int ActiveCount(List<UIEquipItem> cells)
    {
        int n = 0;
        foreach (var c in cells) if (c.GameObject.ActiveSelf) n++;
        return n;
    }

    private void ShowCount()
    {
        if (TakeCount != null) TakeCount.Value = takeCount.ToString(CultureInfo.InvariantCulture) + "/8";
    }

    /// <summary>
    /// The page's template, between the tab bar's strips: the title with the count, eight slots in two rows,
    /// the two scrolling lists and a close button.
    /// </summary>
    public static GameObject BuildTemplate()
    {
        var (go, page, root) = PageBuilder.Page<MenuEquipBag>(MenuType.MenuEquipBag);
        root.Background("Background");
        var body = root.Body("Body", Navigation.TOP_STRIP, Navigation.BOTTOM_STRIP);
        var head = body.Row("Head", PageTheme.GAP, 0, TextAnchor.MiddleCenter);
        head.Label("Title", "Txt_UI_Loadout", PageTheme.Title with { Wrap = false });
        page.TakeCount = head.Value("TakeCount", PageTheme.Heading with { Wrap = false });
        page.TakeCount.Value = "0/" + MAX_TAKE.ToString(CultureInfo.InvariantCulture);
        var slotGrid = body.Grid("TakeItems", UIEquipItem.CELL, PER_ROW, 8);
        slotGrid.Height(UIEquipItem.CELL.Y * 2 + 8);
        var slots = new UIEquipItem?[MAX_TAKE];
        for (int i = 0; i < MAX_TAKE; i++)
        {
            var slot = UIEquipItem.Build(slotGrid.Transform, "TakeItem " + (i + 1).ToString(CultureInfo.InvariantCulture));
            // Hidden means free here, so an empty loadout starts with all its slots available.
            slot.GameObject.SetActive(false);
            slots[i] = slot;
        }
        page.TakeItems = slots;

        var content = body.Scroll("Lists", out _, 8, 0);
        page.UnlockParent = List(content, "UnlockParent");
        content.Label("LockedTitle", "Txt_Loadout_Locked", PageTheme.Heading);
        page.LockedParent = List(content, "LockedParent");

        var template = UIEquipItem.Build(root.Rect, "EquipItem");
        // The template sits directly under the page's root, so it is taken out of the layout and
        // reserves no space there.
        PageNode.Of(template).Layout().IgnoreLayout = true;
        template.GameObject.SetActive(false);
        page.ItemTemplate = template;
        page.BtnClose = body.Button("CloseEquipBag", ShellTemplates.CLOSE_KEY, PageTheme.Cancel);
        return go;
    }

    /// <summary>A list of four cells a row, a row every <see cref="ROW_HEIGHT"/>.</summary>
    private static RectTransform List(PageNode content, string name)
    {
        var list = content.Grid(name, UIEquipItem.CELL, PER_ROW, 8);
        // The vertical gap tops up the cell's height to ROW_HEIGHT, the same pitch ListHeight
        // multiplies; if the two differed, the list would be too short or too tall for its rows.
        list.GameObject.GetComponent<GridLayoutGroup>()!.Spacing = new Vector2(8, ROW_HEIGHT - UIEquipItem.CELL.Y);
        return list.Rect;
    }
}

internal static class MetaUiExtensions
{
    /// <summary>
    /// The cast throws for a component whose transform is not a RectTransform, so it suits UI
    /// objects.
    /// </summary>
    public static RectTransform RectTransform(this Component c) => (RectTransform)c.Transform;
}
