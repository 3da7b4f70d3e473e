namespace Crumbhold;

/// <summary>The kind of a reward.</summary>
public enum RewardItemType
{
    None = 0,
    Golds = 1,
    Diamond = 2,
    Strength = 3,
    Weapon = 4,
    Equip = 5,
    WeaponDebris = 6,
}

/// <summary>One reward of a data asset: a kind and an amount, or a card number for weapons and equipment.</summary>
public class ItemData
{
    public RewardItemType ItemCardType;
    public int Value;
}

/// <summary>A list of rewards of a data asset.</summary>
public class RewardItemData
{
    public List<ItemData> Datas = new();
}
