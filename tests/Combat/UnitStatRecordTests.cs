/*
 * Checks how live stats are filled from another record, from a stat asset with wave and run
 * scaling, and from a boost. The scaling tests replace a unit's stat asset and call
 * InitCurrentStats again, because MakeUnit has already set the unit up. The expected numbers
 * depend on the order of rounding as much as on the factors.
 */
namespace Crumbhold.Tests.Combat;

public class UnitStatRecordTests : CombatTest
{
    [Fact]
    public void CopyWithoutHealthKeepsCurrentHealthAndShield()
    {
        var full = new LiveStats { health = 50, speed = 300, damage = 4, armor = 2, dodge = 0.1f, def = 9 };
        var current = new LiveStats { health = 12, def = 3 };
        current.Copy(full, true);
        // With true, speed, damage, armor and dodge are taken over while health stays at 12. The
        // shield value def stays at 3 in both modes, even when the second copy brings health to
        // 50.
        Assert.Equal((12, 300, 4, 2, 0.1f, 3f), (current.health, current.speed, current.damage, current.armor, current.dodge, current.def));
        current.Copy(full, false);
        Assert.Equal((50, 3f), (current.health, current.def));
    }

    [Fact]
    public void ANewStatAssetGivesThreeHealthSpeed250AndDamage1BeforeScaling()
    {
        var s = new LiveStats { armor = 7 };
        s.Copy_State(new UnitStats());
        // The asset leaves armor alone, so the 7 set beforehand survives.
        Assert.Equal((3, 250, 1, 7), (s.health, s.speed, s.damage, s.armor));
    }

    [Theory]
    [InlineData(0, 0, 3, 250, 1)]
    [InlineData(2, 0, 7, 250, 3)]          // health 2 x 1 x 2 + 3, damage 1 x 2 + 1
    [InlineData(0, 50, 4, 250, 1)]         // 3 x 1.5 = 4.5 rounds to the even 4
    public void SpawnedStatsFollowWaveAndRunScaling(int wave, int enemyHealth, int health, int speed, int damage)
    {
        // The wave and the run effect must be in place before InitCurrentStats, which works the
        // scaling into the maximum and current values.
        RunData.GameWave = wave;
        Run.Effects["enemy_health"] = enemyHealth;
        var u = MakeUnit<TestUnit>();
        u.Stats = new UnitStats();
        u.InitCurrentStats();
        Assert.Equal((health, speed, damage), (u.MaxStats.health, u.CurrentStats.speed, u.CurrentStats.damage));
        Assert.Equal((u.MaxStats.health, u.MaxStats.health), (u.MaxHp, u.CurHp));
    }

    [Theory]
    [InlineData(1.5f, 2)]   // FloatToInt(2.5) = 2
    [InlineData(0.4f, 1)]
    [InlineData(0.5f, 2)]   // FloatToInt(1.5) = 2
    public void TheBoostRoundsTheHealthFactorFirst(float coef, int factor)
    {
        var u = MakeUnit<TestUnit>();
        u.Stats = new UnitStats { Health = 10 };
        u.InitCurrentStats();
        u.UpdateStats(coef, 0, 0);
        // The factor 1 + coef is rounded to a whole number before it multiplies: 1.5 gives 2 and a
        // health of 20, not 25. The maximum stays at 10, so current health can exceed it.
        Assert.Equal(10 * factor, u.CurrentStats.health);
        Assert.Equal(10, u.MaxStats.health);
    }
}
