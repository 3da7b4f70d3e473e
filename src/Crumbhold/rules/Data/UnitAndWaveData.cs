namespace Crumbhold;

// The data of units and wave tables as the card database holds them. The battlefield and the run flow
// add their behaviour to these partial classes.

/// <summary>The base stats of one kind of unit.</summary>
public partial class UnitStats : DataAsset
{
    public string TemplatePath = "";
    public int Health = 3;
    public float HealthIncreaseEachWave = 2;
    public int Speed = 250;
    public int SpeedRandomization;
    public int Damage = 1;
    public float DamageIncreaseEachWave = 1;
    public int CoinsDropped = 1;
    public float BaseDropChance = 1;
    public float ItemDropChance = 1;
    public float AttackCD = 1;
    public float knockback_resistance;
    public bool can_drop_consumables = true;
    public bool always_drop_consumables;
    public int Armor;
    public float ArmorIncreaseEachWave;
    public string UnitInformation = "";
    public string Remarks = "";

    /// <summary>The loaded template object of the unit, empty until first use.</summary>
    [AssetIgnore] public Engine.GameObject? CachedTemplate;

    /// <summary>Forgets the cached template; the next use loads it again.</summary>
    public void UnloadTemplate() => CachedTemplate = null;
}

/// <summary>A monster row of the card database.</summary>
public partial class MonsterSettings : DataAsset
{
    public int ID;
    public int Nubmer;
    public string Name = "";
    public UnitStats? Settings;
    public string Remarks = "";
}

public enum EntityType { ENEMY = 1, NEUTRAL = 2, STRUCTURE = 3, BOSS = 4 }

public enum EliteType { NONE = 0, ELITE = 1, HORDE = 2 }

/// <summary>One unit entry of a spawn group.</summary>
public partial class WaveUnitData : DataAsset
{
    public string Number = "";
    public EntityType UnitType = EntityType.ENEMY;
    public int min_number = 1;
    public int max_number = 1;
    public float spawn_chance = 1;
    public string MonsterSettingsContent = "";
    public MonsterSettings? UnitData;
    public string Remarks = "";

    public WaveUnitData Copy()
    {
        var copy = (WaveUnitData)MemberwiseClone();
        copy.AssetId = "";
        return copy;
    }
}

/// <summary>A spawn group of a wave.</summary>
public partial class WaveGroupData
{
    public float spawn_chance = 1;
    public int spawn_timing = 1;
    public int repeating = 999;
    public int repeating_interval = 3;
    public int reduce_repeating_interval;
    public int min_repeating_interval = 1;
    public int area = -1;
    public int spawn_dist_away_from_edges;
    public bool spawn_edge_of_map;
    public string WaveUnitsContents = "";
    public List<WaveUnitData> wave_units_data = new();
    public bool is_neutral;
    public bool is_boss;
    public bool is_horde;
    public int min_difficulty;
    public int min_wave;
    public int max_wave = 99;

    /// <summary>A member-wise copy with a new unit list holding the same unit entries.</summary>
    public WaveGroupData Clone()
    {
        var copy = (WaveGroupData)MemberwiseClone();
        copy.wave_units_data = new List<WaveUnitData>(wave_units_data);
        return copy;
    }
}

/// <summary>One wave of the wave tables.</summary>
public partial class WaveData : DataAsset
{
    public string WaveNumber = "";
    public List<WaveGroupData> GroupsData = new();
    public string Remarks = "";
}

/// <summary>One entry of a run's elite and horde schedule.</summary>
public struct ElitesSpawn
{
    public int Wave;
    public EliteType Type;
    public int CardNumber;
    public UnitStats? UnitStats;

    public ElitesSpawn(int wave, EliteType type, int CardNumber, UnitStats? unitStats)
    {
        Wave = wave; Type = type; this.CardNumber = CardNumber; UnitStats = unitStats;
    }
}
