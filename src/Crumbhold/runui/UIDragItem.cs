using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>A cell of the backpack grid (least form).</summary>
public class UIBagItem : Behaviour
{
    public int Id;
}

/// <summary>A weapon shape on the backpack grid or in the shop row (least form).</summary>
public class UIDragItem : Behaviour
{
    public WeaponCard? WeaponCard;
    /// <summary>The grid cells the shape covers, in the shape's order.</summary>
    public List<UIBagItem> CurBagItems = new();
    /// <summary>The cell the shape is anchored on.</summary>
    public UIBagItem? PlaceBagItem;
}
