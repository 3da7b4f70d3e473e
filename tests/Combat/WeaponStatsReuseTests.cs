/*
 * Checks that refilling an existing stats or effect object gives the same values as making a new
 * one, and that the refilled object keeps its own nested objects. The field tests use reflection
 * to give the source distinct values and compare a Copy with the target of CopyInto, so a field
 * added to the classes is compared without touching the tests. The reload test does the same one
 * level up, through WeaponService and its into argument.
 */
using System.Reflection;
using Xunit;

namespace Crumbhold.Tests.Combat;

public sealed class WeaponStatsReuseTests
{
    /// <summary>
    /// Walks up the base classes one at a time, because GetFields on a derived type leaves out the
    /// private fields of its bases. DeclaredOnly keeps inherited fields from being returned twice.
    /// </summary>
    private static IEnumerable<FieldInfo> Fields(Type t)
    {
        for (var c = t; c != null && c != typeof(object); c = c.BaseType)
            foreach (var f in c.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                yield return f;
    }

    // the target keeps its own objects of these, filled or left as they are
    private static readonly string[] s_Own = { "m_Builder", "RangedShootingData", "ScalingStats", "BurningData", "AssetId" };

    [Theory]
    [InlineData(typeof(RangedWeaponStats))]
    [InlineData(typeof(MeleeWeaponStats))]
    public void Refilling_a_copy_of_either_kind_carries_every_value_a_new_copy_would(Type kind)
    {
        var source = (WeaponStats)Activator.CreateInstance(kind)!;
        int n = 1;
        foreach (var f in Fields(kind))
        {
            // The counter makes each number and string different, so two fields swapped by a copy
            // show up. Fields of other types keep what the constructor gave them.
            if (f.FieldType == typeof(int)) f.SetValue(source, 100 + n);
            else if (f.FieldType == typeof(float)) f.SetValue(source, 0.5f + n);
            else if (f.FieldType == typeof(bool)) f.SetValue(source, true);
            else if (f.FieldType == typeof(string)) f.SetValue(source, "v" + n);
            n++;
        }
        var fresh = source.Copy();
        var target = (WeaponStats)Activator.CreateInstance(kind)!;
        source.CopyInto(target);
        foreach (var f in Fields(kind))
        {
            // These are skipped because Equals would compare most of them by reference, and a
            // refilled target is meant to hold different objects from a fresh copy.
            if (Array.IndexOf(s_Own, f.Name) >= 0 || f.Name == "MeleeShootingData") continue;
            Assert.True(Equals(f.GetValue(fresh), f.GetValue(target)), $"{kind.Name}.{f.Name}: {f.GetValue(fresh)} vs {f.GetValue(target)}");
        }
    }

    [Fact]
    public void An_effect_written_over_a_copy_of_its_kind_equals_a_new_copy()
    {
        // Each property gets a value of its own, so one forgotten by CopyInto would still hold its
        // default in the target.
        var source = new GainStatEveryKilledEnemiesEffect { Key = "k", value = 12, Stat = "stat_crit_chance", StatNumber = 3, CustomKey = "c" };
        var target = new GainStatEveryKilledEnemiesEffect();
        Assert.True(source.CopyInto(target));
        var fresh = source.Copy();
        foreach (var f in Fields(typeof(GainStatEveryKilledEnemiesEffect)))
            Assert.True(Equals(f.GetValue(fresh), f.GetValue(target)), f.Name);
        // The false result tells the caller that nothing was reused and a new copy has to be made.
        Assert.False(source.CopyInto(new Effect()), "an effect of another kind is not written over");
    }

    [Fact]
    public void Reloading_into_a_weapons_own_stats_gives_the_values_of_a_new_reload()
    {
        var run = new RunData(new UserInfo());
        run.Reset(false);
        run.Effects["stat_attack_speed"] = 20;
        run.Effects["stat_crit_chance"] = 5;
        var card = new MeleeWeaponStats { coolDown = 40, damage = 7, maxRange = 140, critChance = 0.1f, AlternateAttackType = true };
        card.BurningData = new BurningData(0.25f, 3, 4, 1, BurningType.ELEMENTAL);
        // Two equal records are built under the same effects: fresh stays untouched as the
        // yardstick, while own goes through the reloads.
        var fresh = WeaponService.InitMeleeStats(run, card, -1, -1, -1, null, null, false, null);
        var own = WeaponService.InitMeleeStats(run, card, -1, -1, -1, null, null, false, null);
        var ownBurning = own.BurningData;
        run.Effects["stat_crit_chance"] = 0;
        // Reloading with crit 0 and then with 5 again shows that a reload starts from the card:
        // values left over from the earlier load, or bonuses added on top of it, would make own
        // differ from fresh.
        WeaponService.InitMeleeStats(run, card, -1, -1, -1, null, null, false, null, into: own); // a reload with other stats in between
        run.Effects["stat_crit_chance"] = 5;
        var again = WeaponService.InitMeleeStats(run, card, -1, -1, -1, null, null, false, null, into: own);
        Assert.Same(own, again);
        // The nested burning record is refilled in place, so references to it taken before the
        // reload stay valid.
        Assert.Same(ownBurning, again.BurningData);
        Assert.Equal((fresh.coolDown, fresh.damage, fresh.maxRange, fresh.critChance, fresh.AlternateAttackType),
            (again.coolDown, again.damage, again.maxRange, again.critChance, again.AlternateAttackType));
        Assert.Equal((fresh.BurningData.Chance, fresh.BurningData.Damage, fresh.BurningData.Duration, fresh.BurningData.Spread),
            (again.BurningData.Chance, again.BurningData.Damage, again.BurningData.Duration, again.BurningData.Spread));
        // the card's own record is left as it was
        Assert.Equal((0.25f, 3f), (card.BurningData.Chance, card.BurningData.Damage));
    }

    [Fact]
    public void Refilling_a_copy_carries_every_value_a_new_copy_would()
    {
        var source = new RangedWeaponStats();
        int n = 1;
        foreach (var f in Fields(typeof(RangedWeaponStats)))
        {
            if (f.FieldType == typeof(int)) f.SetValue(source, 100 + n);
            else if (f.FieldType == typeof(float)) f.SetValue(source, 0.5f + n);
            else if (f.FieldType == typeof(bool)) f.SetValue(source, true);
            else if (f.FieldType == typeof(string)) f.SetValue(source, "v" + n);
            n++;
        }
        // The loop above leaves lists, arrays and nested records alone, so they are filled by
        // hand.
        source.ScalingStats.Add(new ScalingStat("stat_ranged_damage", 0.5f));
        source.BurningData = new BurningData(0.3f, 4, 5, 2, BurningType.ENGINEERING);
        source.ShootingSoundPaths = new[] { "a", "b" };

        var fresh = (RangedWeaponStats)source.Copy();
        var target = new RangedWeaponStats();
        // Taken before the refill, to tell apart an object that was filled from one that was
        // replaced.
        var ownList = target.ScalingStats;
        var ownBurning = target.BurningData;
        source.CopyInto(target);

        foreach (var f in Fields(typeof(RangedWeaponStats)))
        {
            if (Array.IndexOf(s_Own, f.Name) >= 0) continue;
            // Arrays have no value equality, so the sound paths pass only when the fresh copy and
            // the target hold the very same array; copying them does not clone it.
            Assert.True(Equals(f.GetValue(fresh), f.GetValue(target)), $"{f.Name}: {f.GetValue(fresh)} vs {f.GetValue(target)}");
        }
        Assert.Same(ownList, target.ScalingStats);
        // Compared entry by entry, while the line before makes sure the list itself is still the
        // target's own.
        Assert.Equal(source.ScalingStats, target.ScalingStats);
        Assert.Same(ownBurning, target.BurningData);
        Assert.Equal((0.3f, 4f, 5, 2, BurningType.ENGINEERING),
            (target.BurningData.Chance, target.BurningData.Damage, target.BurningData.Duration, target.BurningData.Spread, target.BurningData.BurningType));
        // The source's AssetId is not carried over by a refill.
        Assert.Equal("", target.AssetId);
    }

    [Fact]
    public void A_refilled_copy_shares_nothing_the_shot_spends()
    {
        var source = new RangedWeaponStats { Piercing = 2, Bounce = 1 };
        var target = new RangedWeaponStats();
        source.CopyInto(target);
        // Changes numbers, a nested record and a list on the target. The source must keep 2, 1, a
        // duration of 0 and an empty list; a shared burning record or list would show the changes
        // there too.
        target.Piercing--; target.Bounce--; target.BurningData.Duration = 99; target.ScalingStats.Add(new ScalingStat("x", 1));
        Assert.Equal(2, source.Piercing);
        Assert.Equal(1, source.Bounce);
        Assert.Equal(0, source.BurningData.Duration);
        Assert.Empty(source.ScalingStats);
    }
}
