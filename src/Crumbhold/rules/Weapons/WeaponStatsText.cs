using System.Globalization;
using System.Text.RegularExpressions;
using Crumbhold.Engine;

namespace Crumbhold;

// The tooltip of a weapon: each line compares these effective stats with the weapon's base stats
// and may preview what the next upgrade step adds.
public partial class WeaponStats
{
    private static readonly Regex s_Markup = new("<.+?>", RegexOptions.Compiled);

    protected static string Num(int v) => v.ToString(CultureInfo.InvariantCulture);
    // Seven significant digits, as the effect texts write floats: a stored 0.3 shown as a percent is 30, not 30.000002.
    protected static string Num(float v) => v.ToString("G7", CultureInfo.InvariantCulture);

    /// <summary>The colour format of a value against its base: better, worse or equal.</summary>
    public string GetColor(float value, float base_value)
        => value > base_value ? col_pos : value != base_value ? col_neg : col_neutral;

    protected string Colored(float value, float base_value, string text) => string.Format(GetColor(value, base_value), text);

    protected string Label(string key) => string.Format(col, Localization.Get(key));

    /// <summary>The upgrade preview of one stat step, or nothing when the step does not change it.</summary>
    protected string Preview(float step, string text) => UpgradeData != null && step != 0 ? before + "+" + text + after : "";

    /// <summary>The upgrade step that level <paramref name="UpLevel"/> would add, or none when the card is already there.</summary>
    public WeaponUpgradeData? GetUpgradeData(int WeaponId, int UpLevel, int EquipId)
    {
        if (WeaponId < 0 || UpLevel < 0) return null;
        var card = WeaponService.FindWeapon(WeaponId);
        if (card == null || card.UpgradeDatas.Count == 0 || card.LevelUp >= UpLevel) return null;
        if (UpLevel < 1 || UpLevel > card.UpgradeDatas.Count) return null;
        return card.UpgradeDatas[UpLevel - 1] as WeaponUpgradeData;
    }

    /// <summary>The tooltip of these effective stats, compared with the base stats <paramref name="stats"/>.</summary>
    public string GetText(RunData runData, WeaponStats stats, int WeaponId, int UpLevel, int EquipId)
    {
        m_Builder.Clear();
        UpgradeData = GetUpgradeData(WeaponId, UpLevel, EquipId);
        m_Builder.Append(Label("Txt_GameUI_Damage")).Append(" : ").Append(GetDamageText(stats)).Append("\r\n");
        m_Builder.Append(Label("Txt_GameUI_Critical")).Append(" : ").Append(GetCritDamageText(stats)).Append(GetCritChanceText(stats)).Append("\r\n");
        m_Builder.Append(Label("Txt_GameUI_Cooldown")).Append(" : ").Append(GetCooldwonText(runData, stats, 1));
        if (UpgradeData != null && UpgradeData.CoolDown != 0)
            m_Builder.Append(before).Append(Num(MathF.Round(UpgradeData.CoolDown / 60f, 3, MidpointRounding.ToEven))).Append('s').Append(after);
        m_Builder.Append("\r\n");
        m_Builder.Append(GetKnockbackText(stats)).Append(GetRangeText(stats)).Append(GetBouncingText(stats))
            .Append(GetPiercingText(stats)).Append(GetLifestealText(stats)).Append(GetAdditionalCooldwonText(runData, stats));
        return m_Builder.ToString();
    }

    public virtual string GetDamageText(WeaponStats stats) => "";

    protected string GetDamageTextWithScalingStats(WeaponStats stats, int nb_projectiles)
    {
        string v = Colored(damage, stats.damage, Num(damage)) + Preview(UpgradeData?.Damage ?? 0, Num(UpgradeData?.Damage ?? 0));
        if (nb_projectiles > 1) v = v + "X" + Num(nb_projectiles);
        if (damage != stats.damage)
        {
            string baseText = nb_projectiles > 1 ? Num(stats.damage) + "X" + Num(nb_projectiles) : Num(stats.damage);
            v = v + "| " + string.Format(init, baseText);
        }
        string icons = WeaponService.GetScalingStatsIcons(ScalingStats);
        if (UpgradeData != null && UpgradeData.ScalingStats.Count > 0)
            return v + " (" + icons + before + "+" + s_Markup.Replace(WeaponService.GetScalingStatsIcons(UpgradeData.ScalingStats), "") + after + ")";
        return v + " (" + icons + ")";
    }

    public virtual string GetCritDamageText(WeaponStats stats)
        => "X" + Colored(critDamage, stats.critDamage, Num(critDamage)) + Preview(UpgradeData?.CritDamage ?? 0, Num(UpgradeData?.CritDamage ?? 0));

    public virtual string GetCritChanceText(WeaponStats stats)
    {
        int value = ExtensionsStatic.FloatToInt(critChance * 100), baseValue = ExtensionsStatic.FloatToInt(stats.critChance * 100);
        string shown = Colored(value, baseValue, Num(value));
        float step = UpgradeData?.CritChance ?? 0;
        if (UpgradeData != null && step != 0) return " (" + shown + "%" + before + "+" + Num(step * 100) + "%" + after + ") ";
        return " (" + shown + "%) ";
    }

    public virtual string GetCooldwonText(RunData runData, WeaponStats stats, float multiplier) => "";

    /// <summary>The whole attack time for a run, in seconds as every text writes it (two decimals, "s").</summary>
    public string CooldownSeconds(RunData runData) => Num(CooldownTime(runData)) + "s";

    /// <summary>The whole attack time in seconds, to two decimals, as the cooldown text counts it.</summary>
    public float CooldownTime(RunData runData)
    {
        float t = this switch
        {
            RangedWeaponStats r => r.AttackTime(runData),
            MeleeWeaponStats m => m.AttackTime(runData),
            _ => coolDown / 60f,
        };
        return MathF.Round(t, 2, MidpointRounding.ToEven);
    }

    /// <summary>A whole attack time in seconds as a coloured text: shorter than the base is better.</summary>
    protected string CooldownText(float t, float t_base)
        => Colored(-t, -t_base, Num(MathF.Round(t, 2, MidpointRounding.ToEven)) + "s");

    public virtual string GetAdditionalCooldwonText(RunData runData, WeaponStats stats)
    {
        if (AdditionalCooldownEveryXShots == -1) return "";
        return ExtensionsStatic.GetTranslation("Txt_Effect_AdditionalCooldwonText",
            GetCooldwonText(runData, stats, AdditionalCooldownMultiplier), AdditionalCooldownEveryXShots) + "\r\n";
    }

    public virtual string GetKnockbackText(WeaponStats stats)
    {
        if (knockback <= 0) return "";
        return Label("Txt_Stats_Name_Knockback") + " : " + Colored(knockback, stats.knockback, Num(knockback)) + "\r\n";
    }

    public virtual string GetRangeText(WeaponStats stats)
    {
        string text = Label("Txt_Stats_Name_Range") + " : " + Colored(maxRange, stats.maxRange, Num(maxRange))
            + Preview(UpgradeData?.MaxRange ?? 0, Num(UpgradeData?.MaxRange ?? 0));
        if (maxRange != stats.maxRange) text += " | " + string.Format(init, Num(stats.maxRange));
        return text + "\r\n";
    }

    public virtual string GetBouncingText(WeaponStats stats) => "";

    public virtual string GetPiercingText(WeaponStats stats) => "";

    public virtual string GetLifestealText(WeaponStats stats)
    {
        float step = UpgradeData?.LifeSteal ?? 0;
        bool preview = UpgradeData != null && step != 0;
        if (lifeSteal <= 0 && !preview) return "";
        string text = Label("Txt_GameUI_LifeSteal") + " : " + Colored(lifeSteal, stats.lifeSteal, lifeSteal.ToString("p0", CultureInfo.InvariantCulture));
        if (preview) text += before + "+" + step.ToString("p0", CultureInfo.InvariantCulture) + after;
        return text + "\r\n";
    }
}

public partial class RangedWeaponStats
{
    public override string GetDamageText(WeaponStats stats) => GetDamageTextWithScalingStats(stats, NbProjectiles);

    /// <summary>A ranged attack lasts the recoil out and back plus the cooldown.</summary>
    public float AttackTime(RunData runData)
    {
        RangedShootingData.Init(runData, this, true);
        return RangedShootingData.GetShootingTotalDuration() + coolDown / 60f;
    }

    public override string GetCooldwonText(RunData runData, WeaponStats stats, float multiplier)
    {
        float t = AttackTime(runData);
        float b = stats is RangedWeaponStats ranged ? ranged.AttackTime(runData) : 2 * stats.RecoilDuration + stats.coolDown / 60f;
        return CooldownText(t * multiplier, b * multiplier);
    }

    public override string GetBouncingText(WeaponStats stats)
        => Bounce <= 0 ? "" : LossLine("Txt_Stats_Name_Bounces", Bounce, (stats as RangedWeaponStats)?.Bounce ?? 0,
            BounceDmgReduction, (stats as RangedWeaponStats)?.BounceDmgReduction ?? BounceDmgReduction);

    public override string GetPiercingText(WeaponStats stats)
        => Piercing <= 0 ? "" : LossLine("Txt_Stats_Name_Piercing", Piercing, (stats as RangedWeaponStats)?.Piercing ?? 0,
            PiercingDmgReduction, (stats as RangedWeaponStats)?.PiercingDmgReduction ?? PiercingDmgReduction);

    /// <summary>A count with the damage each step loses: a smaller loss is better.</summary>
    private string LossLine(string label, int count, int baseCount, float loss, float baseLoss)
        => Label(label) + " : " + Colored(count, baseCount, Num(count)) + " (-" + Colored(-loss, -baseLoss, Num(loss * 100))
           + Localization.Get("Txt_Stats_Name_Damage") + ")" + "\r\n";
}

public partial class MeleeWeaponStats
{
    public override string GetDamageText(WeaponStats stats) => GetDamageTextWithScalingStats(stats, 0);

    /// <summary>A whole melee attack with the run's attack speed: half the strike, the way back, the recoil, then the cooldown.</summary>
    public float AttackTime(RunData runData)
    {
        MeleeShootingData.Init(runData, this, true);
        return MeleeShootingData.GetShootingTotalDuration() + coolDown / 60f;
    }

    public override string GetCooldwonText(RunData runData, WeaponStats stats, float multiplier)
    {
        var b = stats as MeleeWeaponStats ?? new MeleeWeaponStats { coolDown = stats.coolDown, maxRange = stats.maxRange, RecoilDuration = stats.RecoilDuration, AttackSpeedMod = stats.AttackSpeedMod };
        return CooldownText(AttackTime(runData) * multiplier, b.AttackTime(runData) * multiplier);
    }
}
