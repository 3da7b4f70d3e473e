using System.Reflection;
using Xunit;

namespace Crumbhold.Tests.Combat;

public sealed class WeaponStatsReuseTests
{
    private static IEnumerable<FieldInfo> Fields(Type t)
    {
        for (var c = t; c != null && c != typeof(object); c = c.BaseType)
            foreach (var f in c.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                yield return f;
    }

    // the target keeps its own objects of these, filled or left as they are
    private static readonly string[] s_Own = { "m_Builder", "RangedShootingData", "ScalingStats", "BurningData", "AssetId" };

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
        source.ScalingStats.Add(new ScalingStat("stat_ranged_damage", 0.5f));
        source.BurningData = new BurningData(0.3f, 4, 5, 2, BurningType.ENGINEERING);
        source.ShootingSoundPaths = new[] { "a", "b" };

        var fresh = (RangedWeaponStats)source.Copy();
        var target = new RangedWeaponStats();
        var ownList = target.ScalingStats;
        var ownBurning = target.BurningData;
        source.CopyInto(target);

        foreach (var f in Fields(typeof(RangedWeaponStats)))
        {
            if (Array.IndexOf(s_Own, f.Name) >= 0) continue;
            Assert.True(Equals(f.GetValue(fresh), f.GetValue(target)), $"{f.Name}: {f.GetValue(fresh)} vs {f.GetValue(target)}");
        }
        Assert.Same(ownList, target.ScalingStats);
        Assert.Equal(source.ScalingStats, target.ScalingStats);
        Assert.Same(ownBurning, target.BurningData);
        Assert.Equal((0.3f, 4f, 5, 2, BurningType.ENGINEERING),
            (target.BurningData.Chance, target.BurningData.Damage, target.BurningData.Duration, target.BurningData.Spread, target.BurningData.BurningType));
        Assert.Equal("", target.AssetId);
    }

    [Fact]
    public void A_refilled_copy_shares_nothing_the_shot_spends()
    {
        var source = new RangedWeaponStats { Piercing = 2, Bounce = 1 };
        var target = new RangedWeaponStats();
        source.CopyInto(target);
        target.Piercing--; target.Bounce--; target.BurningData.Duration = 99; target.ScalingStats.Add(new ScalingStat("x", 1));
        Assert.Equal(2, source.Piercing);
        Assert.Equal(1, source.Bounce);
        Assert.Equal(0, source.BurningData.Duration);
        Assert.Empty(source.ScalingStats);
    }
}
