namespace Crumbhold;

/// <summary>The global scaling of enemies; only the health factor is read (it joins a unit's health factor).</summary>
public class EnemyScaling
{
    public float Health = 1;
    public float Damage = 1;
    public float Speed = 1;
}

/// <summary>The run's global progress settings, a data singleton loaded from "Singletons/ProgressData".</summary>
public class ProgressData : SignletonsDataBase<ProgressData>
{
    public EnemyScaling EnemyScaling = new();
}

/// <summary>The kind of a pickup lying on the arena.</summary>
public enum PickupType
{
    None = -1,
    Gold = 0,
    Food = 1,
    Box = 2,
    LegendaryBox = 3,
    Diamond = 4,
    Equip = 5,
    Wood = 6,
}

/// <summary>The kind of an arena NPC.</summary>
public enum NPCType
{
    None = -1,
    ShopNPC = 0,
    LevelNPC = 1,
}

/// <summary>What a miner of the home base works for.</summary>
public enum MinerType
{
    Gold = 0,
    Wood = 1,
}
