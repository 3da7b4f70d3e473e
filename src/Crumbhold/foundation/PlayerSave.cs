using System.Xml.Serialization;

namespace Crumbhold;

/// <summary>A permanent stat bonus won in the battle pass.</summary>
public sealed class PassDataValue
{
    [XmlElement(Order = 0)] public string Key = "";
    [XmlElement(Order = 1)] public int Value;
}

/// <summary>Fragments of one weapon, by the weapon card's name.</summary>
public sealed class WeaponDebris
{
    [XmlElement(Order = 0)] public string Name = "";
    [XmlElement(Order = 1)] public int Count;
}

/// <summary>
/// The player's profile, stored as one XML document under "save". The element order is pinned: the
/// lists first, then the plain values, each group in declaration order.
/// </summary>
public sealed class PlayerSave
{
    [XmlArray(Order = 0)] public List<PassDataValue> passDataValues = new();
    [XmlArray(Order = 1)] public List<EquipData> EquipDatas = new();
    [XmlArray(Order = 2)] public List<EquipData> TempEquipDatas = new();
    [XmlArray(Order = 3)] public List<GiftData> GiftDatas = new();
    [XmlArray(Order = 4)] public List<WeaponDebris> WeaponDebries = new();

    [XmlArray(Order = 5)] public int[] WeaponLocks { get; set; } = new int[12];
    [XmlArray(Order = 6)] public int[] HomeLevels { get; set; } = new int[6];
    [XmlArray(Order = 7)] public int[] WeaponLevels { get; set; } = new int[48];
    [XmlArray(Order = 8)] public int[] MinerLevels { get; set; } = new int[6];
    [XmlArray(Order = 9)] public int[] SpeedLocks { get; set; } = new int[3];
    [XmlElement(Order = 10)] public bool HighPassIsUnlock { get; set; }
    [XmlElement(Order = 11)] public int PassLevel { get; set; } = 1;
    [XmlElement(Order = 12)] public int UnlockedLevel { get; set; }
    [XmlElement(Order = 13)] public int CurrentPassEx { get; set; }
    [XmlElement(Order = 14)] public int StrengthNumber { get; set; }
    [XmlElement(Order = 15)] public int DiamondNumber { get; set; }
    [XmlElement(Order = 16)] public int DiamondCollect { get; set; }
    [XmlElement(Order = 17)] public int GoldsNumber { get; set; }
    [XmlElement(Order = 18)] public int MiddleCurrencyNumber { get; set; }
    [XmlElement(Order = 19)] public int HighCurrencyNumber { get; set; }
    [XmlElement(Order = 20)] public bool ShowPing { get; set; }
    [XmlElement(Order = 21)] public bool ShowFrameRate { get; set; } = true;
    [XmlElement(Order = 22)] public string? LanguageCode { get; set; }

    /// <summary>The first-start step of a new profile: the first tower and the first game speed are unlocked.</summary>
    public void Init()
    {
        WeaponLocks[0] = 1;
        SpeedLocks[0] = 1;
    }

    /// <summary>Adds to the last bonus of that key, or appends a new one. Does not save.</summary>
    public void AddPassDatavalueItem(string key, int value)
    {
        for (int i = passDataValues.Count - 1; i >= 0; i--)
        {
            if (passDataValues[i].Key == key)
            {
                passDataValues[i].Value = Saturating.Add(passDataValues[i].Value, value, "pass bonus " + key);
                return;
            }
        }
        passDataValues.Add(new PassDataValue { Key = key, Value = value });
    }
}
