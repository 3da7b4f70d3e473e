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

/// <summary>A row of the reveal grid, which credits it when it shows it.</summary>
public class GoodsItemNew
{
    public RewardItemType ItemType;
    public int Id;
    public int Value;
    /// <summary>For weapon debris: the weapon card's name.</summary>
    public string Name = "";
    public int Rarity;
}

/// <summary>A row of the goods popup: an amount for golds and diamonds, else a card number, with the owned record it made or describes.</summary>
public class GoodsItem
{
    public RewardItemType ItemType;
    public int Value;
    public EquipData? Data;
}

/// <summary>What the goods popup shows: received or previewed goods as a list, or one item's description.</summary>
public enum GetGoodsType
{
    GetGoods = 0,
    GetGoodsInfo = 1,
    SeeGoods = 2,
    SeeGoodsInfo = 3,
}

/// <summary>One reward of a data asset: a kind and an amount, or a card number for weapons and equipment.</summary>
public class ItemData
{
    public RewardItemType ItemCardType;
    public int Value;

    /// <summary>
    /// The row, credited: diamonds and golds to the wallet; any other kind is read as a card number and, when an
    /// equipment or weapon card has it, becomes a new owned record in the profile.
    /// </summary>
    public GoodsItem AddGoods()
    {
        var row = GetGoods();
        switch (ItemCardType)
        {
            case RewardItemType.Diamond: CurrentSettings.Instance?.UpdateCurrency(Value); break;
            case RewardItemType.Golds: CurrentSettings.Instance?.UpdateGolds(Value); break;
            default:
                var card = GameData.Instance?.GetEquipCard(Value);
                var save = SaveManager.Instance;
                if (card != null && save != null) row.Data = save.CreateEquip(card);
                break;
        }
        return row;
    }

    /// <summary>The same row, credited to nobody.</summary>
    public GoodsItem GetGoods() => new() { ItemType = ItemCardType, Value = Value };
}

/// <summary>A list of rewards of a data asset.</summary>
public class RewardItemData
{
    public List<ItemData> Datas = new();

    public GoodsItem[] AddGoods()
    {
        var rows = new GoodsItem[Datas.Count];
        for (int i = 0; i < rows.Length; i++) rows[i] = Datas[i].AddGoods();
        return rows;
    }

    public GoodsItem[] GetGoods()
    {
        var rows = new GoodsItem[Datas.Count];
        for (int i = 0; i < rows.Length; i++) rows[i] = Datas[i].GetGoods();
        return rows;
    }
}
