using Crumbhold.Standins;
using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>A cell of the backpack grid (least form).</summary>
public class UIBagItem : Behaviour
{
    public int Id;
    /// <summary>The shape lying on the cell, or none.</summary>
    public UIDragItem? CurItem;
    /// <summary>The cells one row up, one row down, left and right (none where the grid ends); the grid fills them.</summary>
    public UIBagItem?[] NearBagItems = new UIBagItem?[4];

    public UIBagItem?[] GetNearBagItem() => NearBagItems;
}

/// <summary>A weapon shape on the backpack grid or in the shop row (least form).</summary>
public class UIDragItem : Behaviour
{
    public WeaponCard? WeaponCard;
    /// <summary>The grid cells the shape covers, in the shape's order.</summary>
    public List<UIBagItem> CurBagItems = new();
    /// <summary>The cell the shape is anchored on.</summary>
    public UIBagItem? PlaceBagItem;

    /// <summary>For each covered cell in order, its neighbours that the shape does not cover; a cell next to two covered cells is listed twice.</summary>
    public List<UIBagItem> GetNearBagItem()
    {
        var result = new List<UIBagItem>();
        foreach (var cell in CurBagItems)
            foreach (var near in cell.GetNearBagItem())
                if (near != null && !CurBagItems.Contains(near)) result.Add(near);
        return result;
    }
}
