using System.Globalization;
using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>A run stat that adds to a weapon's damage, with its scale.</summary>
public struct ScalingStat
{
    public string StatName;
    public float StatScale;

    public ScalingStat(string name, float scale) { StatName = name; StatScale = scale; }
}

/// <summary>
/// The base stats of a weapon (a data asset). The effective stats of a run are private copies made by
/// <see cref="WeaponService"/>; the asset itself is never written.
/// </summary>
public partial class WeaponStats : DataAsset
{
    public int coolDown = 60;
    public int damage = 1;
    public float accuracy = 1;
    public float critChance = 0.03f;
    public float critDamage = 1.5f;
    public int minRange;
    public int maxRange;
    public int knockback;
    public float effectScale;
    public float lifeSteal;
    public string Remarks = "";
    public List<ScalingStat> ScalingStats = new();
    public string[] ShootingSoundPaths = Array.Empty<string>();
    public bool IsHealing;
    public string CustomOnCooldownSpritePath = "";
    public int Recoil = 25;
    public float RecoilDuration = 0.1f;
    public int AdditionalCooldownEveryXShots = -1;
    public float AdditionalCooldownMultiplier = -1;
    public BurningData BurningData = new();
    public int DamageStack;
    public float AttackSpeedMod;

    [AssetIgnore] public int CoolDown { get => coolDown; set => coolDown = value; }
    [AssetIgnore] public int Damage { get => damage; set => damage = value; }
    [AssetIgnore] public float Accuracy { get => accuracy; set => accuracy = value; }
    [AssetIgnore] public float CritChance { get => critChance; set => critChance = value; }
    [AssetIgnore] public float CritDamage { get => critDamage; set => critDamage = value; }
    [AssetIgnore] public int MinRange { get => minRange; set => minRange = value; }
    [AssetIgnore] public int MaxRange { get => maxRange; set => maxRange = value; }
    [AssetIgnore] public int Knockback { get => knockback; set => knockback = value; }
    [AssetIgnore] public float EffectScale { get => effectScale; set => effectScale = value; }
    [AssetIgnore] public float LifeSteal { get => lifeSteal; set => lifeSteal = value; }

    /// <summary>A field-by-field copy with its own scaling list and burning record.</summary>
    public virtual WeaponStats Copy()
    {
        var copy = (WeaponStats)MemberwiseClone();
        copy.ScalingStats = new List<ScalingStat>(ScalingStats);
        copy.BurningData = BurningData.Clone();
        copy.AssetId = "";
        return copy;
    }
}

public partial class RangedWeaponStats : WeaponStats
{
    public int NbProjectiles = 1;
    public float ProjectileSpread;
    public int Piercing;
    public float PiercingDmgReduction = 0.3f;
    public int Bounce;
    public float BounceDmgReduction = 0.5f;
    public int ProjectileSpeed = 3000;
    public bool InCreaseProjectileSpeedWithRange;
    public string ProjectileTemplatePath = "";
}

public partial class MeleeWeaponStats : WeaponStats
{
    public bool DealDmgOnReturen;
    public bool AlternateAttackType;
}

/// <summary>
/// Effective weapon stats. This holds the tables and the stat-free parts the effect descriptions need;
/// the run-stat steps of the effective stats are added with the weapon-stat rules.
/// </summary>
public static partial class WeaponService
{
    public const int MIN_RANGE = 25;

    public static readonly IReadOnlyDictionary<string, string> ScalingStatText = new Dictionary<string, string>
    {
        ["stat_armor"] = "[0]", ["stat_attack_speed"] = "[1]", ["stat_lifesteal"] = "[2]", ["stat_crit_chance"] = "[3]",
        ["stat_percent_damage"] = "[4]", ["stat_dodge"] = "[5]", ["stat_elemental_damage"] = "[6]", ["stat_engineering"] = "[7]",
        ["stat_harvesting"] = "[8]", ["stat_max_hp"] = "[9]", ["stat_luck"] = "[10]", ["stat_melee_damage"] = "[11]",
        ["stat_range"] = "[12]", ["stat_ranged_damage"] = "[13]", ["stat_hp_regeneration"] = "[14]", ["stat_speed"] = "[15]",
    };

    public static float GetScalingStatsValue(RunData runData, List<ScalingStat>? p_scaling_stats)
    {
        float sum = 0;
        if (p_scaling_stats == null) return 0;
        for (int i = 0; i < p_scaling_stats.Count; i++) sum += runData.GetAllStat(p_scaling_stats[i].StatName) * p_scaling_stats[i].StatScale;
        return sum;
    }

    public static string GetScalingStatsIcons(List<ScalingStat>? p_scaling_stats)
    {
        var sb = new System.Text.StringBuilder("<color=white>");
        if (p_scaling_stats != null)
            foreach (var s in p_scaling_stats)
                sb.Append(ExtensionsStatic.FloatToInt(s.StatScale * 100).ToString(CultureInfo.InvariantCulture)).Append('%').Append(Tag(s.StatName));
        return sb.Append("</color>").ToString();
    }

    public static string GetScalingStatsText(string stat, float scaling)
    {
        string pct = scaling != 1f ? "<color=white>" + ExtensionsStatic.FloatToInt(scaling * 100).ToString(CultureInfo.InvariantCulture) + "%</color>" : "";
        return pct + Tag(stat);
    }

    private static string Tag(string stat) => ScalingStatText.TryGetValue(stat ?? "", out var tag) ? tag : "";

    public static WeaponStats InitBaseStats(RunData runData, WeaponStats from_stats, int weapon_id, int UpLevel, int EquipId,
        List<CardType>? weapon_class, List<Effect>? effects, bool is_structure, Component? weaponBase)
        => from_stats.Copy();

    public static RangedWeaponStats InitRangedStats(RunData runData, RangedWeaponStats from_stats, int weapon_id, int UpLevel, int EquipId,
        List<CardType>? weapon_class, List<Effect>? effects, bool is_structure, Component? weaponBase)
        => (RangedWeaponStats)InitBaseStats(runData, from_stats, weapon_id, UpLevel, EquipId, weapon_class, effects, is_structure, weaponBase);

    public static MeleeWeaponStats InitMeleeStats(RunData runData, MeleeWeaponStats from_stats, int weapon_id, int UpLevel, int EquipId,
        List<CardType>? weapon_class, List<Effect>? effects, bool is_structure, Component? weaponBase)
        => (MeleeWeaponStats)InitBaseStats(runData, from_stats, weapon_id, UpLevel, EquipId, weapon_class, effects, is_structure, weaponBase);

    public static BurningData InitBurningData(RunData runData, BurningData base_buring_data, bool is_global, bool is_structure)
        => base_buring_data.Clone();
}
