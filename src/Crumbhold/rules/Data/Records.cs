namespace Crumbhold;

/// <summary>One upgrade step of a card: the effects added at that upgrade level.</summary>
public class UpgradeData : DataAsset
{
    public int CardNumber;
    public List<Effect> Effects = new();
    public string Remarks = "";
}

/// <summary>An upgrade step of a weapon, with the weapon stat steps it adds.</summary>
public class WeaponUpgradeData : UpgradeData
{
    public int CoolDown;
    public int Damage;
    public float Accuracy;
    public float CritChance;
    public float CritDamage;
    public int MinRange;
    public int MaxRange;
    public int Knockback;
    public float LifeSteal;
    public List<ScalingStat> ScalingStats = new();
}

/// <summary>One step of a set bonus.</summary>
public sealed class SetEffects
{
    public List<Effect> Effects = new();
}

/// <summary>The set bonus of a weapon class: tier i is the bonus for i + 2 weapons of the class.</summary>
public class SuitCardEffect : DataAsset
{
    /// <summary>The tiers a set must hold: six or more weapons of a class reach tier 4.</summary>
    public const int TIERS = 5;

    public CardType WeaponClass;
    public SetEffects[] SetBonuses = Array.Empty<SetEffects>();
    public string Remarks = "";
}

/// <summary>One miner upgrade row.</summary>
public class MinerConfig : DataAsset
{
    public float CollectTime = 7.5f;
    public int CollectPrice = 3;
    public int WoodNum;
    public int WoodPrice = 10;
    public int MinerNum = 1;
    public int MinerPrice = 10;
    public float MoveSpeed = 200;
    public int MoveSpeedPrice = 10;
    public float AddNum = 1;
    public int AddNumPrice = 20;
    public bool IgnoreEnemy;
    public int IgnorePrice = 5000;
}

/// <summary>One home upgrade row.</summary>
public class HomeConfig : DataAsset
{
    public int HP = 20;
    public int HPPrice = 5;
    public float AddHP = 0.1f;
    public int AddHPPrice = 10;
    public int PropNum = 2;
    public int PropPrice = 25;
    public float GoldRate = 0.3f;
    public int GoldRatePrice = 50;
    public int SkipWave;
    public int SkipWavePrice = 150;
    public float WaitEnemy = 10;
    public int WaitEnemyPrice = 50;
}

public sealed class LevelProbability
{
    public int Level;
    public List<float> Probability = new();
}

public class ProbabilityData : DataAsset
{
    public List<LevelProbability> LevelProbabilities = new();

    public LevelProbability GetLevelProbability(int index) => LevelProbabilities[index];
}

public enum MinerProp { Time = 0, Wood = 1, Miner = 2, Speed = 3, Cost = 4, Ignore = 5 }

public enum HomeProp { HP = 0, AddHP = 1, Prop = 2, GoldRate = 3, Skip = 4, Wait = 5 }

/// <summary>Pool and parameter names of the item draws' rarity tiers.</summary>
public enum TierData
{
    ALL_ITEMS = 0, ITEMS = 1, WEAPONS = 2, CONSUMABLES = 3, UPGRADES = 4, MIN_WAVE = 5, BASE_CHANCE = 6,
    WAVE_BONUS_CHANCE = 7, MAX_CHANCE = 8,
}
