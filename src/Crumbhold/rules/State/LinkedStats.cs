namespace Crumbhold;

/// <summary>
/// The part of a participant's stats derived from something else: so much of a stat for every so many gold,
/// structures, living enemies or points of another stat. Recomputed from scratch from the links in "stat_links".
/// </summary>
public class LinkedStats
{
    public static readonly string[] Keys =
    {
        "stat_max_hp", "stat_armor", "stat_crit_chance", "stat_luck", "stat_attack_speed", "stat_elemental_damage",
        "stat_hp_regeneration", "stat_lifesteal", "stat_melee_damage", "stat_percent_damage", "stat_dodge",
        "stat_engineering", "stat_range", "stat_ranged_damage", "stat_speed", "stat_harvesting", "explosion_size",
        "explosion_damage",
    };

    /// <summary>True when a current link depends on gold, so gold changes recompute the links.</summary>
    public bool UpdateOnGoldChance;

    private readonly RunData runData;
    public Dictionary<string, int> Stats = new();
    private readonly List<string> m_KeyBuffer = new();

    public LinkedStats(RunData runData)
    {
        this.runData = runData;
        foreach (var k in Keys) Stats[k] = 0;
    }

    /// <summary>Recomputes every linked value from the current links.</summary>
    public void Reset()
    {
        InitStats();
        UpdateOnGoldChance = false;
        if (runData.Effects == null || !runData.Effects.TryGetValue("stat_links", out var entry) || entry is not List<GainStatForEveryStatEffect> links)
            return;
        for (int i = 0; i < links.Count; i++)
        {
            var link = links[i];
            float amount;
            switch (link.StatScaled)
            {
                case "materials":
                    amount = runData.Gold;
                    UpdateOnGoldChance = true;
                    break;
                case "structure":
                    amount = runData.Effects.TryGetValue("structures", out var s) && s is List<StructureEffect> structures ? structures.Count : 0;
                    break;
                case "living_enemy":
                    amount = RunWorld.LivingEnemies();
                    break;
                default:
                    amount = runData.GetStat(link.StatScaled) + runData.mTempStats.GetStat(link.StatScaled);
                    break;
            }
            AddStat(link.Key, Step(amount, link.NumberStatScaled, link.value));
        }
    }

    /// <summary>amount ÷ step × value in single precision, cut towards zero; a step of 0 gives nothing.</summary>
    internal static int Step(float amount, int step, int value) => step == 0 ? 0 : (int)(amount / step * value);

    /// <summary>Every linked value back to 0. Runs at every kill, so the keys go through a kept buffer (a value
    /// cannot be written while the dictionary is enumerated).</summary>
    public void InitStats()
    {
        m_KeyBuffer.Clear();
        foreach (var k in Stats.Keys) m_KeyBuffer.Add(k);
        for (int i = 0; i < m_KeyBuffer.Count; i++) Stats[m_KeyBuffer[i]] = 0;
    }

    public void AddStat(string stat_name, int value) => Stats[stat_name] = (Stats.TryGetValue(stat_name, out var v) ? v : 0) + value;

    public void RemoveStat(string stat_name, int value) => Stats[stat_name] = (Stats.TryGetValue(stat_name, out var v) ? v : 0) - value;

    public void SetStat(string stat_name, int value) => Stats[stat_name] = value;

    public int GetStat(string state_name)
        => Stats.TryGetValue(state_name, out var v) ? (int)(v * runData.GetStatGain(state_name)) : 0;
}
