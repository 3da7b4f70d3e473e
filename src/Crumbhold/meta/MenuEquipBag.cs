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
    public const float ROW_HEIGHT = 210, LIST_WIDTH = 640;
    public const int PER_ROW = 4;
    public const string FULL_TIP = "上阵已达上限！";

    public UIEquipItem?[] TakeItems = Array.Empty<UIEquipItem?>();
    public Text? TakeCount;
    public UIEquipItem? ItemTemplate;
    public RectTransform? UnlockParent;
    public RectTransform? LockedParent;
    public List<UIEquipItem> EquipItems = new();
    public List<UIEquipItem> LockedEquipItems = new();
    public int takeCount;
    public Button? BtnClose;
    private Action<UIEquipItem, bool>? m_Take;
    private Action? m_Item;

    /// <summary>Registers the loadout page and the weapon level-up panel, unless templates are registered there.</summary>
    public static void RegisterTemplates()
    {
        if (!Assets.HasTemplate(MenuType.MenuEquipBag.ToString())) Assets.RegisterTemplate(MenuType.MenuEquipBag.ToString(), BuildTemplate);
        if (!Assets.HasTemplate(MenuType.UIEquipLvUpInfo.ToString())) Assets.RegisterTemplate(MenuType.UIEquipLvUpInfo.ToString(), UIEquipLvUpInfo.BuildTemplate);
    }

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

    private Action<UIEquipItem, bool> Take => m_Take ??= OnClickItemTake;
    private Action Item => m_Item ??= OnClickItem;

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
                FirstHiddenSlot()?.ItemSetData(card, Take, Item);
                takeCount++;
                continue;
            }
            Cell(EquipItems, UnlockParent, used++).ItemSetData(card, Take, Item);
        }
        SizeList(UnlockParent, used);

        // equal conditions in no fixed order
        locked.Sort((a, b) => a.UnLockCondition.CompareTo(b.UnLockCondition));
        for (int i = 0; i < locked.Count; i++) Cell(LockedEquipItems, LockedParent, i).ItemSetData(locked[i], null, null);
        SizeList(LockedParent, locked.Count);
        ShowCount();
    }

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
        cell.GameObject.SetActive(true);
        return cell;
    }

    /// <summary>One row of 210 per started row of four cells, never less than one row.</summary>
    public static float ListHeight(int cells) => ROW_HEIGHT * (1 + (cells - 1) / PER_ROW);

    private static void SizeList(RectTransform? parent, int cells)
    {
        if (parent == null) return;
        parent.SizeDelta = new Vector2(LIST_WIDTH, ListHeight(Math.Max(0, cells) == 0 ? 1 : cells));
        var grid = parent.GameObject.GetComponent<GridLayoutGroup>();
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

    public void ChangeItemState(UIEquipItem cell, bool isEquip)
    {
        if (isEquip && takeCount >= MAX_TAKE)
        {
            UIManagers.Instance?.ShowToast(ToastType.Tips4, FULL_TIP, 3f);
            return;
        }
        var card = cell.data!;
        card.IsEquiped = isEquip;
        if (isEquip)
        {
            if (EquipItems.Remove(cell)) EngineObject.Destroy(cell.GameObject);
            SizeList(UnlockParent, ActiveCount(EquipItems));
            FirstHiddenSlot()?.ItemSetData(card, Take, Item);
            takeCount++;
        }
        else
        {
            cell.GameObject.SetActive(false);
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

    /// <summary>The page's template: the count, eight slots in two rows, the two scrolling lists and a close button.</summary>
    public static GameObject BuildTemplate()
    {
        var (go, rt, page) = ShellTemplates.Root<MenuEquipBag>(MenuType.MenuEquipBag);
        var bg = Ui.Image(rt, "Background", new Color(0.08f, 0.09f, 0.13f, 1f));
        bg.RectTransform.Stretch();
        Ui.Text(rt, "Title", "Loadout", 40).RectTransform.Place(-120, 520, 360, 60);
        page.TakeCount = Ui.Text(rt, "TakeCount", "0/8", 34);
        page.TakeCount.RectTransform.Place(200, 520, 160, 60);
        var slots = new UIEquipItem?[MAX_TAKE];
        for (int i = 0; i < MAX_TAKE; i++)
        {
            var slot = UIEquipItem.Build(rt, "TakeItem " + (i + 1).ToString(CultureInfo.InvariantCulture));
            slot.RectTransform().Place(-225 + (i % PER_ROW) * 150, 375 - (i / PER_ROW) * 200, 140, 190);
            slot.GameObject.SetActive(false);
            slots[i] = slot;
        }
        page.TakeItems = slots;

        var view = Ui.ScrollView(rt, "Lists", new Vector2(LIST_WIDTH, 560));
        view.RectTransform().Place(0, -245, LIST_WIDTH, 560);
        var content = view.Content!;
        var column = content.GameObject.AddComponent<VerticalLayoutGroup>();
        column.ChildControlHeight = false;
        column.ChildControlWidth = false;
        content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        page.UnlockParent = List(content, "UnlockParent");
        Ui.Text(content, "LockedTitle", "Locked", 28).RectTransform.SizeDelta = new Vector2(LIST_WIDTH, 44);
        page.LockedParent = List(content, "LockedParent");

        var template = UIEquipItem.Build(rt, "EquipItem");
        template.GameObject.SetActive(false);
        page.ItemTemplate = template;
        var close = Ui.Button(rt, "CloseEquipBag", "Close", new Color(0.45f, 0.45f, 0.5f), 28);
        close.RectTransform.Place(0, -530, 200, 60);
        page.BtnClose = close;
        return go;
    }

    private static RectTransform List(RectTransform content, string name)
    {
        var list = Ui.Element(name, content);
        list.SizeDelta = new Vector2(LIST_WIDTH, ROW_HEIGHT);
        var grid = list.GameObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(140, 190);
        grid.Spacing = new Vector2(10, 20);
        grid.ChildAlignment = TextAnchor.UpperCenter;
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = PER_ROW;
        return list;
    }
}

internal static class MetaUiExtensions
{
    public static RectTransform RectTransform(this Component c) => (RectTransform)c.Transform;
}
