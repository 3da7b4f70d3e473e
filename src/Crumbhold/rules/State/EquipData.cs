using System.Text;
using System.Xml.Serialization;

namespace Crumbhold;

/// <summary>
/// One owned equipment piece or weapon: its card, level, whether it is worn, and the extra stats rolled
/// when it was made. Stored in the profile; its effects are rebuilt from the stored pairs after loading.
/// </summary>
public class EquipData
{
    /// <summary>The keys of the extra stats an equipment piece can roll.</summary>
    public static readonly string[] effectKey =
    {
        "stat_dodge", "stat_crit_chance", "stat_luck", "stat_melee_damage", "stat_ranged_damage",
        "stat_elemental_damage", "stat_engineering", "stat_lifesteal", "stat_hp_regeneration",
    };

    /// <summary>The amount of key index k at tier t (1 to 4) is at 4k + t − 1.</summary>
    public static readonly int[] effectValue =
    {
        3, 5, 8, 10, 3, 8, 15, 20, 5, 10, 25, 40, 3, 7, 10, 15, 2, 4, 8, 12, 2, 4, 8, 12, 2, 5, 10, 15, 2, 4, 6, 8, 1, 2, 3, 4,
    };

    /// <summary>The growth per record level of key index k at tier t is at 4k + t − 1.</summary>
    public static readonly float[] effectLevelUpValue =
    {
        1.0f, 1.3f, 1.6f, 2.0f, 1.0f, 1.6f, 2.3f, 3.0f, 1.0f, 2.0f, 3.0f, 4.0f, 2.0f, 4.0f, 6.0f, 8.0f,
        1.0f, 2.0f, 3.0f, 4.0f, 1.0f, 2.0f, 3.0f, 4.0f, 2.0f, 4.0f, 6.0f, 8.0f, 0.6f, 0.8f, 1.0f, 1.2f,
        0.3f, 0.4f, 0.5f, 0.6f,
    };

    /// <summary>The lowest record level: a new record starts there.</summary>
    public const int MIN_LEVEL = 1;

    private int m_Id, m_CardNumber, m_Level = MIN_LEVEL;
    private bool m_IsEquip;
    private List<Effect> Effects = new();

    public List<(string, int)> ExtraEffects = new();

    public int Id { get => m_Id; set => m_Id = value; }
    public int CardNumber { get => m_CardNumber; set => m_CardNumber = value; }
    public bool IsEquip { get => m_IsEquip; set => m_IsEquip = value; }
    /// <summary>The upgrade level, 1 to 10; a stored 0 (or less), from before records started at 1, reads as 1.</summary>
    public int Level { get => m_Level; set => m_Level = Math.Max(MIN_LEVEL, value); }

    [XmlIgnore] public EquipCard? Card => GameData.Instance?.GetEquipCard(CardNumber);
    [XmlIgnore] public WeaponCard? WeaponCard => Card as WeaponCard;

    /// <summary>The rebuilt effects of the extra stats (not stored).</summary>
    [XmlIgnore] public IReadOnlyList<Effect> ExtraStatEffects => Effects;

    public static EquipData Create(int CardNumber) => new() { Id = -CardNumber, CardNumber = CardNumber };

    public EquipData Clone()
    {
        var copy = new EquipData { Id = Id, CardNumber = CardNumber, Level = Level, ExtraEffects = new List<(string, int)>(ExtraEffects) };
        copy.InitEffect();
        return copy;
    }

    /// <summary>Rolls the extra stats of a new record and builds its effects.</summary>
    public void CreateEffect()
    {
        Effects.Clear();
        var card = Card;
        if (card == null) return;
        if (card.EquipType != EquipType.Weapon)
        {
            var drawn = ExtensionsStatic.GetRandomN(0, effectKey.Length, 2);
            Array.Sort(drawn);
            int taken = card.EquipType == EquipType.Ring ? 2 : 1;
            int tier = Math.Clamp(card.Level, 1, 4);
            for (int i = 0; i < taken; i++)
            {
                int k = drawn[i];
                ExtraEffects.Add((effectKey[k], effectValue[4 * k + tier - 1]));
            }
        }
        else
        {
            ExtraEffects.Add((card.EffectContainType<TurretEffect>() ? "stat_engineering" : "stat_percent_damage", 0));
            ExtraEffects.Add(("stat_attack_speed", 0));
        }
        InitEffect();
    }

    /// <summary>Rebuilds one plain summing effect per stored pair.</summary>
    public void InitEffect()
    {
        Effects.Clear();
        foreach (var (key, amount) in ExtraEffects) Effects.Add(new Effect { Key = key, value = amount });
    }

    /// <summary>The growth of one of the record's stats at an upgrade level, rounded to one decimal.</summary>
    public float GetLevelUpProp(Effect e, int LevelUp)
    {
        var card = Card;
        if (card == null || LevelUp <= 0) return 0;
        float result;
        int i = card.Effects.FindIndex(x => x != null && x.Matches(e));
        bool weapon = card.EquipType == EquipType.Weapon;
        if (i >= 0 && !weapon) result = SumUpgrades(card, i, LevelUp);
        else
        {
            int a = Effects.FindIndex(x => x.Matches(e));
            if (a < 0) return 0;
            if (weapon) result = SumUpgrades(card, a, LevelUp);
            else
            {
                int k = Array.IndexOf(effectKey, e.Key);
                int tier = Math.Clamp(card.Level, 1, 4);
                result = k < 0 ? 0 : effectLevelUpValue[4 * k + tier - 1] * LevelUp;
            }
        }
        return MathF.Round(result, 1, MidpointRounding.ToEven);
    }

    public float GetLevelUpProp(int index, int LevelUp)
        => index >= 0 && index < Effects.Count ? GetLevelUpProp(Effects[index], LevelUp) : 0;

    private static float SumUpgrades(EquipCard card, int slot, int LevelUp)
    {
        float sum = 0;
        for (int j = 0; j < LevelUp; j++)
        {
            int at = slot + 2 * j;
            if (at < card.UpgradeValues.Length) sum += card.UpgradeValues[at];
        }
        return sum;
    }

    public void EquipThis(RunData run)
    {
        foreach (var e in Effects)
        {
            e.Apply(run);
            run.UpdateEffectValue(e.Key, ExtensionsStatic.GetEffect<int>(run.Effects, e.Key) + (int)GetLevelUpProp(e, Level));
        }
    }

    public void DiscardThis(RunData run)
    {
        foreach (var e in Effects)
        {
            e.UnApply(run);
            run.UpdateEffectValue(e.Key, ExtensionsStatic.GetEffect<int>(run.Effects, e.Key) - (int)GetLevelUpProp(e, Level));
        }
    }

    /// <summary>The extra stats' lines with a gold preview of their growth up to <paramref name="UpLevel"/>.</summary>
    public string GetStatsText(int UpLevel)
    {
        var sb = new StringBuilder();
        foreach (var e in Effects)
        {
            string text = e.GetText(RunData.ins, Card, Level, Id, true);
            sb.Append(text);
            if (Level < UpLevel)
            {
                float d = MathF.Round(GetLevelUpProp(e, UpLevel) - GetLevelUpProp(e, Level), 1, MidpointRounding.ToEven);
                if (d != 0) sb.Append("<color=#FFB800>  (").Append('+').Append(Effect.Single(d)).Append(")</color>");
            }
            if (text.Length > 0) sb.Append("\r\n");
        }
        return sb.ToString();
    }
}
