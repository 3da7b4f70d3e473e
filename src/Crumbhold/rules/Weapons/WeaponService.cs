/*
 * Works out the stats a weapon, turret or explosion fights with from its base stats and the run
 * state in RunData. InitRangedStats and InitMeleeStats call InitBaseStats for the common steps and
 * then adjust what is specific to their kind. The steps build on one another: upgrades and class
 * bonuses come first, flat scaling damage next, and percentages multiply the sum. InitBaseStats
 * has InitBurningData settle the burning once the weapon's own effects are known. The results are
 * snapshots, so a change in the run's stats shows after the next call.
 */
using System.Globalization;
using System.Text;
using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>
/// Effective weapon stats: a private copy of a weapon's base stats with, in a fixed order, the weapon's
/// meta-game upgrade steps, the run's class bonuses, the weapon's own stacking and burning effects, the
/// run's stats and the level-up effects of the weapon's backpack slot. The base asset is never written.
/// </summary>
public static partial class WeaponService
{
    /// <summary>
    /// Despite its name this is the lowest value allowed for maxRange, so range penalties cannot
    /// shrink a weapon's reach below 25; minRange is not bound by it.
    /// </summary>
    public const int MIN_RANGE = 25;

    /// <summary>The particle slot of the weapons that show one (by their name).</summary>
    public static readonly IReadOnlyDictionary<string, int> WeaponParticle = new Dictionary<string, int>
    {
        ["Txt_Weapon_Name_Torch"] = 1, ["Txt_Weapon_Name_FlamingBrassKnuckles"] = 1,
        ["Txt_Weapon_Name_Wand"] = 1, ["Txt_Weapon_Name_GhostScepter"] = 0,
    };

    /// <summary>The icon tag of each stat that can scale a weapon's damage.</summary>
    public static readonly IReadOnlyDictionary<string, string> ScalingStatText = new Dictionary<string, string>
    {
        ["stat_armor"] = "[0]", ["stat_attack_speed"] = "[1]", ["stat_lifesteal"] = "[2]", ["stat_crit_chance"] = "[3]",
        ["stat_percent_damage"] = "[4]", ["stat_dodge"] = "[5]", ["stat_elemental_damage"] = "[6]", ["stat_engineering"] = "[7]",
        ["stat_harvesting"] = "[8]", ["stat_max_hp"] = "[9]", ["stat_luck"] = "[10]", ["stat_melee_damage"] = "[11]",
        ["stat_range"] = "[12]", ["stat_ranged_damage"] = "[13]", ["stat_hp_regeneration"] = "[14]", ["stat_speed"] = "[15]",
    };

    // ---- stat-name accessors: the numeric properties that class-bonus and stacking effects name ----

    private static readonly Dictionary<string, (Func<WeaponStats, int> Get, Action<WeaponStats, int> Set)> s_IntStats = new(StringComparer.Ordinal)
    {
        ["CoolDown"] = (s => s.CoolDown, (s, v) => s.CoolDown = v),
        ["Damage"] = (s => s.Damage, (s, v) => s.Damage = v),
        ["MinRange"] = (s => s.MinRange, (s, v) => s.MinRange = v),
        ["MaxRange"] = (s => s.MaxRange, (s, v) => s.MaxRange = v),
        ["Knockback"] = (s => s.Knockback, (s, v) => s.Knockback = v),
        ["DamageStack"] = (s => s.DamageStack, (s, v) => s.DamageStack = v),
    };

    /// <summary>
    /// Names are matched exactly, including case. A property that class-bonus or stacking effects
    /// should reach needs an entry in this table or the int one; otherwise AddStatByName logs an
    /// error and drops the bonus.
    /// </summary>
    private static readonly Dictionary<string, (Func<WeaponStats, float> Get, Action<WeaponStats, float> Set)> s_FloatStats = new(StringComparer.Ordinal)
    {
        ["Accuracy"] = (s => s.Accuracy, (s, v) => s.Accuracy = v),
        ["CritChance"] = (s => s.CritChance, (s, v) => s.CritChance = v),
        ["CritDamage"] = (s => s.CritDamage, (s, v) => s.CritDamage = v),
        ["EffectScale"] = (s => s.EffectScale, (s, v) => s.EffectScale = v),
        ["LifeSteal"] = (s => s.LifeSteal, (s, v) => s.LifeSteal = v),
        ["AttackSpeedMod"] = (s => s.AttackSpeedMod, (s, v) => s.AttackSpeedMod = v),
    };

    /// <summary>Whether a name is one of the numeric weapon-stat properties.</summary>
    public static bool IsStatName(string name) => s_IntStats.ContainsKey(name ?? "") || s_FloatStats.ContainsKey(name ?? "");

    /// <summary>The value of a numeric property by its name (0 for a name that is none).</summary>
    public static float GetStatByName(WeaponStats stats, string name)
    {
        // A null name is turned into an empty one because TryGetValue throws on a null key.
        if (s_IntStats.TryGetValue(name ?? "", out var i)) return i.Get(stats);
        if (s_FloatStats.TryGetValue(name ?? "", out var f)) return f.Get(stats);
        return 0;
    }

    /// <summary>Grows the property a name denotes: an int property by the int part, a float property by the amount.</summary>
    public static void AddStatByName(WeaponStats stats, string name, float amount)
    {
        // The cast cuts towards zero before adding, so 2.9 grows an int property by 2 and -2.9
        // lowers it by 2.
        if (s_IntStats.TryGetValue(name ?? "", out var i)) i.Set(stats, i.Get(stats) + (int)amount);
        else if (s_FloatStats.TryGetValue(name ?? "", out var f)) f.Set(stats, f.Get(stats) + amount);
        else Log.Error("\"" + name + "\" names no numeric weapon stat; the bonus is ignored");
    }

    // ---- scaling stats ----

    public static float GetScalingStatsValue(RunData runData, List<ScalingStat>? p_scaling_stats)
    {
        // Uses the full stats, temporary and linked parts included: a stat of 10 at scale 0.5
        // contributes 5. Nothing is rounded here; callers decide how to cut the sum.
        float sum = 0;
        if (p_scaling_stats == null) return 0;
        for (int i = 0; i < p_scaling_stats.Count; i++) sum += runData.GetAllStat(p_scaling_stats[i].StatName) * p_scaling_stats[i].StatScale;
        return sum;
    }

    public static string GetScalingStatsIcons(List<ScalingStat>? p_scaling_stats)
    {
        // Entries are joined without a separator, so melee damage at scale 0.5 reads 50%[11]. The
        // invariant culture keeps the digits the same in every locale, and a null list gives just
        // the empty colour tags.
        var sb = new StringBuilder("<color=white>");
        if (p_scaling_stats != null)
            foreach (var s in p_scaling_stats)
                sb.Append(ExtensionsStatic.FloatToInt(s.StatScale * 100).ToString(CultureInfo.InvariantCulture)).Append('%').Append(Tag(s.StatName));
        return sb.Append("</color>").ToString();
    }

    public static string GetScalingStatsText(string stat, float scaling)
    {
        // A scale of exactly 1 is left unsaid and just the icon tag is shown; 0.5 puts a white 50%
        // before it.
        string pct = scaling != 1f ? "<color=white>" + ExtensionsStatic.FloatToInt(scaling * 100).ToString(CultureInfo.InvariantCulture) + "%</color>" : "";
        return pct + Tag(stat);
    }

    /// <summary>
    /// A stat without an icon yields an empty string, so the texts above show its percentage alone
    /// and do not fail.
    /// </summary>
    private static string Tag(string stat) => ScalingStatText.TryGetValue(stat ?? "", out var tag) ? tag : "";

    // ---- effective stats ----

    private static int E(RunData run, string key) => ExtensionsStatic.GetEffect<int>(run.Effects, key);

    /// <summary>The effective common stats of a weapon, turret, projectile effect or explosion.</summary>
    /// <remarks>
    /// With <paramref name="into"/> (a weapon's current stats of the same kind), the result is written there instead
    /// of into a new copy, so reloading a weapon's stats allocates nothing.
    /// </remarks>
    public static WeaponStats InitBaseStats(RunData runData, WeaponStats? from_stats, int weapon_id, int UpLevel, int EquipId,
        List<CardType>? weapon_class, List<Effect>? effects, bool is_structure, WeaponBase? weaponBase, WeaponStats? into = null)
    {
        // Writing into the given object is allowed only if it is not the base itself, has the same
        // runtime type, and owns a separate burning record; otherwise the steps below would change
        // the base. The last test also fails when both records are null, and a new copy is then
        // made.
        bool reuse = from_stats != null && into != null && !ReferenceEquals(into, from_stats) && into.GetType() == from_stats.GetType()
            && !ReferenceEquals(into.BurningData, from_stats.BurningData);
        WeaponStats r;
        if (reuse) { from_stats!.CopyInto(into!); r = into!; }
        else r = from_stats?.Copy() ?? new WeaponStats();
        // Upgrade levels belong to the local profile, so other participants' weapons skip them. A
        // negative id does the same for stats that belong to no weapon card.
        if (runData.IsLocal && weapon_id >= 0) SetWeaponUpgradeData(r, weapon_id, EquipId);

        if (weapon_class != null)
        {
            // The class bonuses are applied before the percentages, so a flat damage bonus from a
            // class is multiplied along with the base damage.
            var bonuses = ExtensionsStatic.GetEffect<List<ClassBonusEffect>>(runData.Effects, "weapon_class_bonus");
            if (bonuses != null)
                for (int i = 0; i < bonuses.Count; i++)
                {
                    var b = bonuses[i];
                    if (!weapon_class.Contains(b.CardType)) continue;
                    // Life steal is kept as a fraction while bonuses are whole numbers, so a bonus
                    // of 5 becomes 0.05. Other properties take the number as it is.
                    AddStatByName(r, b.StatName, b.StatName == "LifeSteal" ? b.value / 100f : b.value);
                }
        }

        bool exploding = false;
        if (effects != null)
            for (int i = 0; i < effects.Count; i++)
            {
                switch (effects[i])
                {
                    case BurningEffect burning:
                        // The effect's record is shared with its card and the burning steps below
                        // write in place, so its values are copied. With several burning effects
                        // the last one wins.
                        if (reuse) burning.BurningData.CopyInto(r.BurningData);
                        else r.BurningData = burning.BurningData.Clone();
                        break;
                    case WeaponStackEffect stack:
                        int k = 0;
                        // The count includes this weapon once it is in the run's list, hence k -
                        // 1: three weapons of the name and a value of 4 add 8. The Math.Max keeps
                        // a weapon that is not in the list from getting a negative bonus.
                        foreach (var w in runData.Weapons) if (w.ItemName == stack.WeaponStackedID) k++;
                        AddStatByName(r, stack.StatName, stack.value * Math.Max(0, k - 1));
                        break;
                    case ExplodingEffect:
                        exploding = true;
                        break;
                }
            }

        bool lu = weaponBase != null;
        float a = lu ? weaponBase!.GetLevelUpEffectStat("stat_attack_speed") : 0;
        // Comes after the effect loop so that a burning effect found there is taken as the
        // weapon's own burning. On the reuse path the same record serves as source and target.
        r.BurningData = InitBurningData(runData, r.BurningData, false, is_structure, reuse ? r.BurningData : null);
        if (E(runData, "no_min_range") > 0) r.minRange = 0;

        // Three sources are summed as percent and turned into a fraction. Structures get 0, which
        // leaves their cooldown unchanged apart from the floor of 2.
        float sp = is_structure ? 0 : (a + runData.GetAllStat("stat_attack_speed") + r.AttackSpeedMod) * 0.01f;
        // Speed divides the cooldown and slowness multiplies it: 60 becomes 40 at 0.5 and 90 at
        // -0.5. Recoil shortens with extra speed but is not stretched when slowed.
        if (sp > 0)
        {
            float f = 1 + sp;
            r.coolDown = (int)MathF.Max(2, r.coolDown / f);
            r.Recoil = (int)(r.Recoil / f);
            r.RecoilDuration /= f;
        }
        else r.coolDown = (int)MathF.Max(2, (1 + MathF.Abs(sp)) * r.coolDown);

        // Added before the percentages so that they raise this part too. The sum is cut towards
        // zero, so 7.9 adds 7; structures receive it as well.
        r.damage += (int)GetScalingStatsValue(runData, r.ScalingStats);

        float m = 1 + runData.GetAllStat("stat_percent_damage") * 0.01f;
        if (lu) m += weaponBase!.GetLevelUpEffectStat("stat_percent_damage") * 0.01f;
        float x = 0;
        if (exploding)
        {
            x = runData.GetAllStat("explosion_damage") * 0.01f;
            if (lu) x += weaponBase!.GetLevelUpEffectStat("explosion_damage") * 0.01f;
        }
        // The explosion percentage is added to the damage percentage, not multiplied with it: 1.2
        // and 0.3 on a damage of 20 give 30. Structures ignore percent damage but keep the
        // explosion share, and the result is at least 1.
        r.damage = ExtensionsStatic.FloatToInt(MathF.Max(1, ((is_structure ? 1 : m) + x) * r.damage));

        // Structures skip this whole block, so the run's crit, life steal and range stats do not
        // reach them.
        if (!is_structure)
        {
            r.critChance += runData.GetAllStat("stat_crit_chance") * 0.01f;
            if (lu)
            {
                r.critChance += weaponBase!.GetLevelUpEffectStat("stat_crit_chance") * 0.01f;
                r.critDamage += weaponBase.GetLevelUpEffectStat("giant_crit_damage") * 0.01f;
                r.effectScale += weaponBase.GetLevelUpEffectStat("projectile_size") * 0.01f;
                if (r is RangedWeaponStats ranged)
                {
                    // The first key states a total and the second an extra: for a weapon with one
                    // projectile, "projectile_num" of 3 gives three and "projectile_num1" of 3
                    // gives four. Either one sets the spread to 0.5.
                    int n = weaponBase.GetLevelUpEffectStat("projectile_num");
                    if (n > 0) { ranged.NbProjectiles += n - 1; ranged.ProjectileSpread = 0.5f; }
                    int n1 = weaponBase.GetLevelUpEffectStat("projectile_num1");
                    if (n1 > 0) { ranged.NbProjectiles += n1; ranged.ProjectileSpread = 0.5f; }
                }
                var burn = runData.GetLevelUpEffect<BurningLevelUpEffect>(weaponBase.DragItem, "effect_burning");
                if (burn != null)
                {
                    var data = burn.BurningData.Clone();
                    // Needs the final weapon damage, so it cannot move above the damage step. A
                    // fifth of that damage is the lower bound: with 50 damage and a card value of
                    // 4 the base is 10, and a 50 percent bonus makes it 15. The record replaces
                    // the burning worked out earlier, elemental damage included.
                    data.Damage = MathF.Max(data.Damage, r.damage * 0.2f) * (1 + weaponBase.GetLevelUpEffectStat("effect_burning_damage") * 0.01f);
                    r.BurningData = data;
                }
            }
            // Two decimals keep the small errors of summed floats out of the chance. Exact halves
            // go to the even digit, so 0.125 becomes 0.12.
            r.critChance = MathF.Round(r.critChance, 2, MidpointRounding.ToEven);
            r.lifeSteal = MathF.Round(r.lifeSteal + runData.GetAllStat("stat_lifesteal") * 0.01f, 2, MidpointRounding.ToEven);
            r.maxRange = (int)MathF.Max(MIN_RANGE, runData.GetAllStat("stat_range") + r.maxRange);
            if (lu) r.knockback += weaponBase!.GetLevelUpEffectStat("knockback");
        }
        // Applies to structures too, and penalties stop at 0, so a hit cannot pull its target.
        r.knockback = Math.Max(0, r.knockback + E(runData, "knockback"));
        return r;
    }

    public static RangedWeaponStats InitRangedStats(RunData runData, RangedWeaponStats? from_stats, int weapon_id, int UpLevel, int EquipId,
        List<CardType>? weapon_class, List<Effect>? effects, bool is_structure, WeaponBase? weaponBase, WeaponStats? into = null)
    {
        // Keeping a ranged base even for null input makes the cast on the result valid, because
        // InitBaseStats would otherwise fall back to a plain WeaponStats. The original figures are
        // also read from b further down.
        var b = from_stats ?? new RangedWeaponStats();
        var r = (RangedWeaponStats)InitBaseStats(runData, b, weapon_id, UpLevel, EquipId, weapon_class, effects, is_structure, weaponBase, into);
        r.Piercing += E(runData, "piercing");
        // The stat lowers the damage lost per pierce: 0.5 with a stat of 20 becomes 0.3. The clamp
        // keeps it between no loss and full loss. GetStat is used, so temporary and linked parts
        // do not count.
        r.PiercingDmgReduction = Math.Clamp(b.PiercingDmgReduction - runData.GetStat("piercing_damage") * 0.01f, 0, 1);
        r.Bounce += E(runData, "bounce");
        r.BounceDmgReduction = Math.Clamp(b.BounceDmgReduction - runData.GetStat("bounce_damage") * 0.01f, 0, 1);
        if (weaponBase != null)
        {
            // A piercing effect in the weapon's slot replaces both figures computed above, while a
            // bounce effect adds its sum to the run's bounces.
            if (weaponBase.GetLevelUpEffectMaxStat("piercing") is TwoParamLevelUpEffect piercing)
            {
                r.Piercing = piercing.TwoParams;
                r.PiercingDmgReduction = -piercing.value * 0.01f;
            }
            if (weaponBase.GetLevelUpEffectMaxStat("bounce") != null) r.Bounce += weaponBase.GetLevelUpEffectStat("bounce");
        }
        // Starts again from the base speed, then grows by 0.33 percent per point of range for
        // weapons that allow it: 100 range adds about a third, up to 6000.
        r.ProjectileSpeed = b.ProjectileSpeed;
        if (r.InCreaseProjectileSpeedWithRange)
            r.ProjectileSpeed = (int)MathF.Min(6000, r.ProjectileSpeed + r.ProjectileSpeed * 0.0033f * runData.GetAllStat("stat_range"));
        return r;
    }

    /// <summary>
    /// Halving the range stat means taking back half of what the common step added: a base of 150
    /// with 100 range comes out as 250 and is reduced to 200.
    /// </summary>
    public static MeleeWeaponStats InitMeleeStats(RunData runData, MeleeWeaponStats? from_stats, int weapon_id, int UpLevel, int EquipId,
        List<CardType>? weapon_class, List<Effect>? effects, bool is_structure, WeaponBase? weaponBase, WeaponStats? into = null)
    {
        var b = from_stats ?? new MeleeWeaponStats();
        var r = (MeleeWeaponStats)InitBaseStats(runData, b, weapon_id, UpLevel, EquipId, weapon_class, effects, is_structure, weaponBase, into);
        r.AlternateAttackType = b.AlternateAttackType;
        // With the common step's full range stat, a melee weapon keeps half of it.
        r.maxRange = (int)MathF.Max(MIN_RANGE, r.maxRange - 0.5f * runData.GetAllStat("stat_range"));
        return r;
    }

    /// <summary>Adds the weapon's stored meta-game upgrade steps (level 1 applies the first step).</summary>
    public static void SetWeaponUpgradeData(WeaponStats new_stats, int weapon_id, int EquipId = -1)
    {
        // An id that matches no card, or a database that is not loaded, leaves the stats as they
        // are.
        var card = FindWeapon(weapon_id);
        if (card == null) return;
        int level = card.LevelUp;
        // Level n applies the first n steps together, not just the nth. A level beyond the list
        // stops at its end, so level 3 with two steps applies two.
        if (card.UpgradeDatas.Count > 0 && level > 0)
            for (int i = 1; i <= level && i <= card.UpgradeDatas.Count; i++)
            {
                if (card.UpgradeDatas[i - 1] is not WeaponUpgradeData u) continue;
                new_stats.coolDown += u.CoolDown;
                new_stats.damage += u.Damage;
                new_stats.accuracy += u.Accuracy;
                new_stats.critChance += u.CritChance;
                new_stats.critDamage += u.CritDamage;
                new_stats.minRange += u.MinRange;
                new_stats.maxRange += u.MaxRange;
                new_stats.knockback += u.Knockback;
                new_stats.lifeSteal += u.LifeSteal;
                // A step raises the scale of stats the weapon already scales with; a stat named
                // only by the step is ignored. The entry is stored back by index, so the raise is
                // kept even if reading it made a copy.
                for (int s = 0; s < new_stats.ScalingStats.Count; s++)
                {
                    var stat = new_stats.ScalingStats[s];
                    foreach (var step in u.ScalingStats)
                        if (step.StatName == stat.StatName) stat.StatScale += step.StatScale;
                    new_stats.ScalingStats[s] = stat;
                }
            }
        if (new_stats is RangedWeaponStats) new_stats.damage += card.GetLevelUpProp();
    }

    /// <summary>
    /// Searches the list from the start and returns the first card with the number, or null when
    /// none matches or the database is missing.
    /// </summary>
    internal static WeaponCard? FindWeapon(int weapon_id)
    {
        var all = GameData.Instance?.AllWeapon;
        if (all == null) return null;
        foreach (var w in all) if (w.CardNumber == weapon_id) return w;
        return null;
    }

    /// <summary>The burning a weapon inflicts: its own, or the run's when it has none, raised by the elemental and percent damage.</summary>
    /// <remarks>With <paramref name="into"/> the result is written there (it may be the base record itself) instead of into a new one.</remarks>
    public static BurningData InitBurningData(RunData runData, BurningData? base_buring_data, bool is_global, bool is_structure, BurningData? into = null)
    {
        BurningData r;
        if (into != null)
        {
            // When target and base are the same record the values are already in place, so the
            // copy is skipped.
            if (base_buring_data != null && !ReferenceEquals(into, base_buring_data)) base_buring_data.CopyInto(into);
            r = into;
        }
        else r = base_buring_data?.Clone() ?? new BurningData();
        // The weapon's own chance decides the path: 0 means it has no burning of its own.
        float c = base_buring_data?.Chance ?? 0;
        var bc = ExtensionsStatic.GetEffect<BurningData>(runData.Effects, "burn_chance");
        if (!is_global && bc != null)
        {
            // Without its own burning the weapon takes chance, damage and duration from the run.
            // With its own it keeps chance and duration and gains the run's damage: 3 and 2 make
            // 5.
            if (c == 0)
            {
                r.Chance = bc.Chance;
                r.Damage = bc.Damage;
                r.Duration = bc.Duration;
            }
            else r.Damage += bc.Damage;
        }
        r.Spread += E(runData, "burning_spread");
        // A structure that brings its own burning stops here, without elemental or percent damage.
        // One that took the run's burning goes on and is raised like a weapon.
        if (c != 0 && is_structure) return r;
        // Elemental damage is added and converted to an int first, then multiplied: 3 + 4 at 50
        // percent gives 10.5, which stays fractional. The floor is 1.
        r.Damage = MathF.Max(1, ExtensionsStatic.FloatToInt(r.Damage + runData.GetAllStat("stat_elemental_damage")) * (1 + runData.GetAllStat("stat_percent_damage") * 0.01f));
        return r;
    }
}
