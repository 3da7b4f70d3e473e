using System.Xml.Serialization;

namespace Crumbhold;

/// <summary>A placed weapon shape of the backpack in the run snapshot.</summary>
public sealed class SaveDragItem
{
    [XmlElement(Order = 0)] public int PlaceId { get; set; }
    [XmlElement(Order = 1)] public int CardNumber { get; set; }
    [XmlArray(Order = 2)] public List<int> BagItems { get; set; } = new();
}

/// <summary>
/// The snapshot of an unfinished run, stored as one XML document under "GameSave". The element order
/// is pinned: the list and array members first, then the plain values, each group in declaration order.
/// </summary>
public sealed class GameSave
{
    [XmlArray(Order = 0)] public List<string> ElitesSpawn = new();
    [XmlArray(Order = 1)] public List<int> Weapons = new();
    [XmlArray(Order = 2)] public List<int> Items = new();
    [XmlArray(Order = 3)] public List<int> Equips = new();
    [XmlArray(Order = 4)] public List<int> BagEquips = new();
    [XmlArray(Order = 5)] public List<ValueTuple<string, int>> Effects = new();
    [XmlArray(Order = 6)] public List<ValueTuple<string, int>> StatsNextWave = new();
    [XmlArray(Order = 7)] public List<int> LevelUpItems = new();
    [XmlArray(Order = 8)] public List<ValueTuple<int, int, int>> LockedShopItems = new();
    [XmlArray(Order = 9)] public List<int> ShopItems = new();
    [XmlArray(Order = 10)] public List<int> BoxItems = new();
    [XmlArray(Order = 11)] public int[] UpgradeCards = new int[4];
    [XmlArray(Order = 12)] public List<SaveDragItem> BagItems = new();
    [XmlArray(Order = 13)] public List<int> BagUnLocks = new();
    [XmlElement(Order = 14)] public int NumberofWaves { get; set; }
    [XmlElement(Order = 15)] public int GameWave { get; set; }
    [XmlElement(Order = 16)] public int RebirthNumber { get; set; }
    [XmlElement(Order = 17)] public int RebirthADCount { get; set; }
    [XmlElement(Order = 18)] public int ShopBuyAssetCount { get; set; }
    [XmlElement(Order = 19)] public int ShopBuyAssetADCount { get; set; }
    [XmlElement(Order = 20)] public bool IsEndLessRun { get; set; }
    [XmlElement(Order = 21)] public bool IsMixRun { get; set; }
    [XmlElement(Order = 22)] public int ShareReviveCount { get; set; }
    [XmlElement(Order = 23)] public int DifficultyID { get; set; }
    [XmlElement(Order = 24)] public int BonusGold { get; set; }
    [XmlElement(Order = 25)] public int Gold { get; set; }
    [XmlElement(Order = 26)] public float GameGold { get; set; }
    [XmlElement(Order = 27)] public float Wood { get; set; }
    [XmlElement(Order = 28)] public int CurrentLevel { get; set; }
    [XmlElement(Order = 29)] public float CurrentXp { get; set; }
    [XmlElement(Order = 30)] public int DiamondNumber { get; set; }
    [XmlElement(Order = 31)] public int FreeRefreshTime { get; set; }
    [XmlElement(Order = 32)] public int CurrentCharacterID { get; set; }
    [XmlElement(Order = 33)] public int CurrentOtherCharacterID { get; set; }
    [XmlElement(Order = 34)] public int EquipId { get; set; }
    [XmlElement(Order = 35)] public int StartingWeapon { get; set; }
    [XmlElement(Order = 36)] public int ShopRerollPrice { get; set; }
    [XmlElement(Order = 37)] public int UpgradeRerollPrice { get; set; }
    [XmlElement(Order = 38)] public int LastRerollPrice { get; set; }
    [XmlElement(Order = 39)] public int InitialFreeRerolls { get; set; }
    [XmlElement(Order = 40)] public int FreeRerolls { get; set; }
    /// <summary>Nothing until the first snapshot; left out of the document while it holds nothing.</summary>
    [XmlIgnore] public List<int>? UpgradesToProcess { get; set; }

    /// <summary>
    /// The document's view of <see cref="UpgradesToProcess"/>. An array, because the platform's reader
    /// would create an empty list for a missing list element, while a missing element must read as nothing.
    /// </summary>
    [XmlArray("UpgradesToProcess", Order = 41)]
    [System.ComponentModel.EditorBrowsable(System.ComponentModel.EditorBrowsableState.Never)]
    public int[]? UpgradesToProcessDocument
    {
        get => UpgradesToProcess?.ToArray();
        set => UpgradesToProcess = value == null ? null : new List<int>(value);
    }
    [XmlElement(Order = 42)] public float GameCombatTime { get; set; }
    [XmlArray(Order = 43)] public int[] HomeLevels { get; set; } = new int[6];
    [XmlArray(Order = 44)] public int[] WeaponLevels { get; set; } = new int[48];
    [XmlArray(Order = 45)] public int[] MinerLevels { get; set; } = new int[6];
    [XmlElement(Order = 46)] public int CurBagIndex { get; set; }
    [XmlElement(Order = 47)] public bool CurBagAD { get; set; }
}
