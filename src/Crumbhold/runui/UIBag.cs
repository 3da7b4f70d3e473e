using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>
/// The backpack grid: its cells, gathered once, and the shapes placed on it in placement order. The placed shapes
/// are the run's weapon list, rebuilt whenever one is added or removed.
/// </summary>
public class UIBag : Behaviour
{
    public static readonly Color NORMAL = Color.White;
    public static readonly Color LOCKED = new(0.45f, 0.45f, 0.5f, 1f);
    public static readonly Color VALID = new(0.35f, 0.85f, 0.4f, 1f);
    public static readonly Color INVALID = new(0.95f, 0.85f, 0.2f, 1f);

    public List<UIDragItem> Items = new();
    public List<UIBagItem> BagItems = new();

    /// <summary>Gathers every cell among the grid's children, hidden ones included, and shows the usable ones.</summary>
    public void Init()
    {
        BagItems.Clear();
        foreach (var child in Transform.Children)
        {
            var cell = child.GameObject.GetComponent<UIBagItem>();
            if (cell == null) continue;
            cell.Bag = this;
            BagItems.Add(cell);
        }
        for (int i = 0; i < BagItems.Count; i++) BagItems[i].Init();
    }

    public void AddItem(UIDragItem shape)
    {
        if (Items.Contains(shape)) return;
        Items.Add(shape);
        AddWeapons();
    }

    public void RemoveItem(UIDragItem shape)
    {
        if (!Items.Remove(shape)) return;
        AddWeapons();
    }

    /// <summary>The run's weapons become exactly the placed shapes' cards, in placement order.</summary>
    public void AddWeapons()
    {
        var run = RunData.ins;
        run.RemoveAllWeapons();
        for (int i = 0; i < Items.Count; i++) run.AddWeapon(Items[i]);
    }

    public bool ContainsItem(UIDragItem shape) => Items.Contains(shape);

    public List<UIDragItem> GetAllWeapon() => Items;

    public UIBagItem? GetBagItem(int id)
    {
        for (int i = 0; i < BagItems.Count; i++) if (BagItems[i].Id == id) return BagItems[i];
        return null;
    }

    public void ClearColor()
    {
        for (int i = 0; i < BagItems.Count; i++) BagItems[i].SetColor(NORMAL);
    }

    /// <summary>True shows every cell, locked ones grey (while a bag extension is dragged); false hides the locked ones again.</summary>
    public void SetVisible(bool Visible)
    {
        for (int i = 0; i < BagItems.Count; i++)
        {
            var cell = BagItems[i];
            if (!Visible) { cell.Init(); continue; }
            cell.GameObject.SetActive(true);
            cell.SetColor(cell.Active ? NORMAL : LOCKED);
        }
    }

    public void ClearNearTip()
    {
        for (int i = 0; i < Items.Count; i++) Items[i].NearTips?.SetActive(false);
    }

    /// <summary>Whether every cell the shape occupies is among <paramref name="cells"/>.</summary>
    public static bool IsContainsUIBagItem(UIDragItem shape, IReadOnlyList<UIBagItem> cells)
    {
        if (cells.Count == 0) return shape.CurBagItems.Count == 0;
        for (int i = 0; i < shape.CurBagItems.Count; i++)
        {
            bool found = false;
            for (int j = 0; j < cells.Count; j++) if (ReferenceEquals(cells[j], shape.CurBagItems[i])) { found = true; break; }
            if (!found) return false;
        }
        return true;
    }

    /// <summary>The first placed shape of the very same card, with a higher level, lying wholly under the dropped shape.</summary>
    public UIDragItem? CheckCanLevelUp(UIDragItem dropped, IReadOnlyList<UIBagItem> cells)
    {
        for (int i = 0; i < Items.Count; i++)
        {
            var p = Items[i];
            if (p.WeaponCard == null || !ReferenceEquals(p.WeaponCard, dropped.WeaponCard)) continue;
            if (p.WeaponCard.HigherLevelCard == null) continue;
            if (IsContainsUIBagItem(p, cells)) return p;
        }
        return null;
    }
}

/// <summary>One cell of the backpack grid.</summary>
public class UIBagItem : Behaviour
{
    public int Id;
    /// <summary>Usable from the start of every run.</summary>
    public bool IsActive = true;
    public Image? Bg;
    /// <summary>The shape lying on the cell, or none.</summary>
    public UIDragItem? CurItem;
    /// <summary>The cells one row up, one row down, left and right (none where the grid ends), refilled by every query.</summary>
    public UIBagItem?[] NearBagItems = new UIBagItem?[4];
    /// <summary>The grid the cell belongs to; without one the neighbours are what was set by hand.</summary>
    public UIBag? Bag;

    /// <summary>Usable: from the start, or unlocked in this run.</summary>
    public bool Active => IsActive || RunData.ins.BagUnLocks.Contains(Id);

    public void Init()
    {
        GameObject.SetActive(Active);
        SetColor(UIBag.NORMAL);
    }

    public void SetColor(Color color)
    {
        if (Bg != null) Bg.Color = color;
    }

    public UIBagItem?[] GetNearBagItem()
    {
        if (Bag == null) return NearBagItems;
        const int n = UIBackPack.BagLineNum;
        NearBagItems[0] = Bag.GetBagItem(Id - n);
        NearBagItems[1] = Bag.GetBagItem(Id + n);
        NearBagItems[2] = Id % n == 1 ? null : Bag.GetBagItem(Id - 1);
        NearBagItems[3] = Id % n == 0 ? null : Bag.GetBagItem(Id + 1);
        return NearBagItems;
    }
}
