namespace Crumbhold;

/// <summary>A stat amount kept in a list of stat effects (under <see cref="EffectKey"/>) for a later trigger.</summary>
public class StatEffect : Effect
{
    public string EffectKey = "";

    public override string GetID() => "stat";
    public override void Apply(RunData run) => AddToList<StatEffect>(run, EffectKey);
    public override void UnApply(RunData run) => RemoveFromList<StatEffect>(run, EffectKey);

    public override string[] GetArgs(RunData run, CardBase? card, int Level, int EquipId)
    {
        string third;
        if (EffectKey == "unique_weapon_effects")
        {
            third = Int(run.UniqueEffects.Count * value) + "%";
            if (value > 0) third = "+" + third;
        }
        else if (EffectKey == "additional_weapon_effects")
        {
            int amount = run.Weapons.Count * value;
            third = amount == 0 ? "-0%" : Int(amount);
        }
        else third = Int(run.Weapons.Count * value);
        return new[] { Int(value), Key, third };
    }
}

/// <summary>A stat effect with a cap; <see cref="CurValue"/> counts what it has given and lives on the shared asset.</summary>
public class StatWithMaxEffect : StatEffect
{
    public int MaxValue;
    [AssetIgnore] public int CurValue;

    public override string GetID() => "stat_with_max";
    public override void Apply(RunData run) => AddToList<StatEffect>(run, CustomKey);
    public override void UnApply(RunData run) => RemoveFromList<StatEffect>(run, CustomKey);
    public override string[] GetArgs(RunData run, CardBase? card, int Level, int EquipId) => new[] { Int(value), Key, Int(MaxValue) };
}

/// <summary>Changes the gain factors ("gain_" + stat) of several stats.</summary>
public class StatGainsModificationEffect : Effect
{
    public string StatDisplayed = "";
    public List<string> StatsModified = new();

    public override string GetID() => "stat_gains_modifications";

    public override void Apply(RunData run)
    {
        foreach (var s in StatsModified) run.UpdateEffectValue("gain_" + s, ReadInt(run, "gain_" + s) + value);
    }

    public override void UnApply(RunData run)
    {
        foreach (var s in StatsModified) run.UpdateEffectValue("gain_" + s, ReadInt(run, "gain_" + s) - value);
    }

    public override string[] GetArgs(RunData run, CardBase? card, int Level, int EquipId)
        => new[] { Translated(StatDisplayed), Int(Math.Abs(GetValue(run, card, Level, EquipId))) };
}

/// <summary>So much of a stat for every so many units of another quantity (read by the linked stats).</summary>
public class GainStatForEveryStatEffect : Effect
{
    public int NumberStatScaled;
    public string StatScaled = "";

    public override void Apply(RunData run) => AddToList<GainStatForEveryStatEffect>(run, "stat_links");
    public override void UnApply(RunData run) => RemoveFromList<GainStatForEveryStatEffect>(run, "stat_links");

    public override string[] GetArgs(RunData run, CardBase? card, int Level, int EquipId)
        => new[] { Int(value), Key, Int(NumberStatScaled), StatScaled, Int(CurrentGain(run)) };

    /// <summary>The gain the link gives now, as its description shows it.</summary>
    public int CurrentGain(RunData run)
    {
        float amount;
        switch (StatScaled)
        {
            case "materials": amount = run.Gold; break;
            case "structure": amount = ListOf<StructureEffect>(run, "structures")?.Count ?? 0; break;
            case "living_enemy": amount = RunWorld.LivingEnemiesWhilePlaying(); break;
            default:
                amount = run.GetStat(StatScaled) + run.mTempStats.GetStat(StatScaled);
                if (StatScaled == "stat_max_hp" && amount <= 0) amount = 10;
                break;
        }
        return LinkedStats.Step(amount, NumberStatScaled, value);
    }
}

/// <summary>A weapon marker: every so many kills of the wave add to a stat.</summary>
public class GainStatEveryKilledEnemiesEffect : NullEffect
{
    public string Stat = "";
    public int StatNumber;

    public override string GetID() => "weapon_gain_stat_every_killed_enemies";
    public override string[] GetArgs(RunData run, CardBase? card, int Level, int EquipId) => new[] { Int(StatNumber), Stat, Int(value) };
}

/// <summary>A conversion of one stat into another at a fixed moment of a wave (kept in the list under <see cref="EffectKey"/>).</summary>
public class ConvertStatEffect : Effect
{
    public string EffectKey = "";
    public float PctConverted;
    public string ToStat = "stat_max_hp";
    public int ToValue = 1;

    public override string GetID() => "convert_stat";
    public override void Apply(RunData run) => AddToList<ConvertStatEffect>(run, EffectKey);
    public override void UnApply(RunData run) => RemoveFromList<ConvertStatEffect>(run, EffectKey);

    public override string[] GetArgs(RunData run, CardBase? card, int Level, int EquipId)
        => new[] { Single(PctConverted), Key, ToStat, Int(Math.Abs(value)), Int(Math.Abs(ToValue)) };
}

/// <summary>Bounds the maximum HP ("hp_cap"; 999999 is uncapped).</summary>
public class HpCapEffect : Effect
{
    public const int UNCAPPED = 999999;
    public bool SetCapToCurrentMaxHp;

    public override string GetID() => "hp_cap";
    public override void Apply(RunData run)
        => run.UpdateEffectValue("hp_cap", SetCapToCurrentMaxHp ? (int)run.GetAllStat("stat_max_hp") : value);
    public override void UnApply(RunData run) => run.UpdateEffectValue("hp_cap", UNCAPPED);

    public override string[] GetArgs(RunData run, CardBase? card, int Level, int EquipId)
    {
        int cap = ReadInt(run, "hp_cap");
        return new[] { Int(cap > 9998 ? (int)run.GetAllStat("stat_max_hp") : cap) };
    }
}

/// <summary>A bonus to one weapon stat of the weapons of a class.</summary>
public class ClassBonusEffect : Effect
{
    public CardType CardType = CardType.Character;
    public string StatDisplayedName = "stat_damage";
    public string StatName = "Damage";

    public override string GetID() => "class_bonus";
    public override void Apply(RunData run) => AddToList<ClassBonusEffect>(run, "weapon_class_bonus");
    public override void UnApply(RunData run) => RemoveFromList<ClassBonusEffect>(run, "weapon_class_bonus");

    public override string[] GetArgs(RunData run, CardBase? card, int Level, int EquipId)
        => new[]
        {
            Int(GetValue(run, card, Level, EquipId)),
            Translated(StatDisplayedName),
            Engine.Localization.Get(GameText.CardTypeName.TryGetValue(CardType, out var term) ? term : CardType.ToString()),
        };
}

/// <summary>A chance to deal damage scaled by a stat (kept in the chance-damage list under <see cref="Effect.CustomKey"/>).</summary>
public class ChanceStatDamageEffect : Effect
{
    public int Chance = 3;

    public override string GetID() => "chance_stat_damage";
    public override void Apply(RunData run) => AddToList<ChanceStatDamageEffect>(run, CustomKey);
    public override void UnApply(RunData run) => RemoveFromList<ChanceStatDamageEffect>(run, CustomKey);

    public override string[] GetArgs(RunData run, CardBase? card, int Level, int EquipId)
    {
        if (string.IsNullOrEmpty(Key)) return new[] { Int(Chance), Int(value), "" };
        int damage = run.GetDmg(run.GetAllStat(Key) * value * 0.01f);
        return new[] { Int(Chance), Int(damage), WeaponService.GetScalingStatsText(Key, value * 0.01f) };
    }
}

/// <summary>Heals at once by the run's "consumable_heal"; the amount is copied onto the shared asset.</summary>
public class HealingEffect : Effect
{
    public override string GetID() => "healing";

    public override void Apply(RunData run)
    {
        value = ReadInt(run, "consumable_heal");
        EventHelper.DispatchOnHealingEffect(Math.Max(1, value));
    }

    public override void UnApply(RunData run) { }
}

/// <summary>The harvesting percentage of a pacifist run ("pacifist"); stored like a plain effect.</summary>
public class PacifistEffect : Effect
{
    public override string GetID() => "pacifist";
    public override string[] GetArgs(RunData run, CardBase? card, int Level, int EquipId) => new[] { Single(value * 0.01f) };
}

/// <summary>Slows enemies per hit; element 0 of "remove_speed" is the amount per hit, element 1 the most in all.</summary>
public class RemoveSpeedEffect : Effect
{
    public int MaxRemoved = 20;

    public override string GetID() => "remove_speed";

    public override void Apply(RunData run)
    {
        var pair = SpeedPair(run);
        pair[0] += value;
        pair[1] = MaxRemoved;
        run.UpdateEffectValue("remove_speed", pair);
    }

    public override void UnApply(RunData run)
    {
        var pair = SpeedPair(run);
        pair[0] -= value;
        pair[1] = 0;
        run.UpdateEffectValue("remove_speed", pair);
    }

    private static int[] SpeedPair(RunData run)
    {
        var pair = ExtensionsStatic.GetEffect<int[]>(run.Effects, "remove_speed");
        return pair is { Length: >= 2 } ? pair : new int[2];
    }

    public override string[] GetArgs(RunData run, CardBase? card, int Level, int EquipId) => new[] { Int(value), Int(MaxRemoved) };
}

/// <summary>Names one of the two characters of a mixed run in a description; stores nothing.</summary>
public class MixEffect : Effect
{
    public override string GetID() => "mix";
    public override void Apply(RunData run) { }
    public override void UnApply(RunData run) { }

    public override string[] GetArgs(RunData run, CardBase? card, int Level, int EquipId)
        => new[] { (value != 0 ? run.CurrentOtherCharacter : run.CurrentCharacter)?.ItemName ?? "" };
}

/// <summary>Replaces an integer entry and restores it when taken back; the found value is kept on the shared asset.</summary>
public class ReplaceEffect : Effect
{
    [AssetIgnore] private int m_BaseValue;

    [AssetIgnore] public new int BaseValue { get => m_BaseValue; set => m_BaseValue = value; }

    public override string GetID() => "replace";

    public override void Apply(RunData run)
    {
        m_BaseValue = ReadInt(run, Key);
        run.UpdateEffectValue(Key, value);
    }

    public override void UnApply(RunData run) => run.UpdateEffectValue(Key, m_BaseValue);
}

/// <summary>A replacing effect whose description shows a tier numeral.</summary>
public class TierEffect : ReplaceEffect
{
    public override string[] GetArgs(RunData run, CardBase? card, int Level, int EquipId)
        => new[] { GameText.IntToStringLevelText.TryGetValue(value, out var numeral) ? numeral : "" };
}

/// <summary>Stores nothing; base of the weapon marker kinds that the combat code reads from a weapon card.</summary>
public class NullEffect : Effect
{
    public override string GetID() => "weapon_null";
    public override void Apply(RunData run) { }
    public override void UnApply(RunData run) { }
}
