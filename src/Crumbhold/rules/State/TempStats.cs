namespace Crumbhold;

/// <summary>
/// The part of a participant's stats that lasts only a while (standing still, moving, hits, stacking,
/// conversions). Kept apart from the effect dictionary so a reset clears it without touching the cards' values.
/// </summary>
public class TempStats
{
    public static readonly string[] Keys =
    {
        "stat_max_hp", "stat_armor", "stat_crit_chance", "stat_luck", "stat_attack_speed", "stat_elemental_damage",
        "stat_hp_regeneration", "stat_lifesteal", "stat_melee_damage", "stat_percent_damage", "stat_dodge",
        "stat_engineering", "stat_range", "stat_ranged_damage", "stat_speed", "stat_harvesting", "explosion_size",
        "explosion_damage", "xp_gain", "enemy_health", "enemy_damage", "enemy_speed",
    };

    private readonly RunData runData;
    public Dictionary<string, int> Stats = new();

    public TempStats(RunData runData)
    {
        this.runData = runData;
        foreach (var k in Keys) Stats[k] = 0;
    }

    public void Reset() => InitStats();

    public void InitStats()
    {
        foreach (var k in new List<string>(Stats.Keys)) Stats[k] = 0;
    }

    public void SetStat(string stat_name, int value)
    {
        Stats[stat_name] = value;
        EventHelper.DispatchOnTempStatUpdated(runData, stat_name, value);
    }

    public void AddStat(string stat_name, int value)
    {
        Stats[stat_name] = (Stats.TryGetValue(stat_name, out var v) ? v : 0) + value;
        EventHelper.DispatchOnTempStatUpdated(runData, stat_name, value);
    }

    public void RemoveStat(string stat_name, int value)
    {
        Stats[stat_name] = (Stats.TryGetValue(stat_name, out var v) ? v : 0) - value;
        EventHelper.DispatchOnTempStatUpdated(runData, stat_name, value);
    }

    public int GetStat(string state_name)
        => Stats.TryGetValue(state_name, out var v) ? (int)(v * runData.GetStatGain(state_name)) : 0;
}
