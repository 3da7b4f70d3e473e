/*
 * Follows a unit through damage, death, reuse, knockback, slowing and burning. Most tests hurt the
 * unit through TakeDamage or ApplyBurning and then advance frames or seconds, because the flash,
 * the end of a death and the burn ticks depend on time. Burn settings come from the run's effects
 * and are read when a unit is initialised, so they are set before MakeUnit or followed by Init.
 * The map scale is static and has to be put back after use.
 */
using System.Numerics;
using Crumbhold.Engine;

namespace Crumbhold.Tests.Combat;

public class UnitLifeTests : CombatTest
{
    [Fact]
    public void DeathCallbacksRunLastAddedFirstAndTheDeathAnimationEndsTheDeath()
    {
        var u = MakeUnit<TestUnit>(health: 5);
        var order = new List<string>();
        u.AddUnitDead((d, k) => order.Add("first"));
        u.AddUnitDead((d, k) => order.Add("second"));
        // Kept in a variable because removal needs an equal delegate; writing the lambda a second
        // time would create a different one.
        Action<Unit, Unit?> removed = (d, k) => order.Add("removed");
        u.AddUnitDead(removed);
        u.RemoveUnitDead(removed);
        u.AddDeadAction(d => order.Add("dead action"));

        u.TakeDamage(10, null, false, false, null, 1, false);
        Assert.Equal(new[] { "second", "first" }, order);
        Assert.True(u.IsDead);
        Assert.False(u.BodyCollider!.Enabled);
        Assert.False(u.CanMove);
        // The object stays active while the death animation plays. The unit is already dead by
        // then, with its collider off and its movement stopped.
        Assert.True(u.GameObject.ActiveSelf);
        Assert.Equal("Die", u.SkeletonAniamtion!.LastAnimationName);

        Seconds(0.6f);
        // Dead actions wait for the end of the animation, unlike the death callbacks, which ran
        // inside TakeDamage.
        Assert.Equal(new[] { "second", "first", "dead action" }, order);
        Assert.False(u.GameObject.ActiveSelf);
    }

    [Fact]
    public void InitTakesAUsedUnitBackIntoUse()
    {
        var u = MakeUnit<TestUnit>(health: 5);
        u.TakeDamage(10, null, false, false, null, 1, false);
        Seconds(0.6f);
        u.HitProtection = 1;
        // The death has fully run its course, so Init must undo each thing it switched off: the
        // object, the body collider, the hurt box and movement.
        u.Init();
        Assert.False(u.IsDead);
        Assert.True(u.GameObject.ActiveSelf);
        Assert.True(u.BodyCollider!.Enabled);
        Assert.False(u.m_HurtBox!.ColliderIsDisable());
        Assert.True(u.CanMove);
        Assert.Equal("Idle", u.SkeletonAniamtion!.LastAnimationName);
        Assert.Equal(1, u.HitProtection); // kept across uses
    }

    [Fact]
    public void AHitFlashesForATenthOfASecond()
    {
        var u = MakeUnit<TestUnit>();
        var slot = u.m_ArmatureComponent!.Armature.Slots[0];
        u.TakeDamage(1, null, false, false, null, 1, false);
        Frames(1);
        // The flash is a material value on the armature's slot: 0.5 one frame after the hit and
        // back at 0 another 0.12 s later.
        Assert.Equal(0.5f, slot.Material!.GetFloat(Material.HINT_RANGE));
        Seconds(0.12f);
        Assert.Equal(0f, slot.Material!.GetFloat(Material.HINT_RANGE));
    }

    /// <summary>
    /// A unit below the arena comes back to the origin; the floor scales with the map, so on the Live map (five
    /// times larger) a monster walking the arena's lower half stays where it is.
    /// </summary>
    [Theory]
    [InlineData(1f, -1600f, true)]
    [InlineData(1f, -1400f, false)]
    [InlineData(5f, -4500f, false)]
    [InlineData(5f, -7600f, true)]
    public void AUnitFallingBelowTheArenaComesBackToTheOrigin(float mapScale, float y, bool reset)
    {
        // Set before the unit exists and reset in the finally block, since a static scale left at
        // 5 would move the floor for later tests.
        MapMananger.MapScale = mapScale;
        try
        {
            var u = MakeUnit<TestUnit>(x: 40, y: y);
            Frames(1);
            if (reset) Assert.Equal(Vector3.Zero, u.Transform.Position);
            else Assert.True(u.Transform.Position.Y < y + 50, "the unit was moved: " + u.Transform.Position);
        }
        finally { MapMananger.MapScale = 1; }
    }

    [Fact]
    public void KnockbackPushesAgainstTheMovementAndDecays()
    {
        var u = MakeUnit<TestUnit>();
        var hb = MakeHitBox(null);
        hb.SetKnockBack(new Vector2(0, 1), 2);
        u.TakeDamage(1, hb, false, false, null, 1, false);
        u.OnUpdate();
        // The velocity is the knockback vector negated and multiplied by 100: (0, 2) becomes (0,
        // -200). The same update then lowers the vector from 2 to 1.8.
        Assert.Equal(new Vector2(0, -200), u.PhysicsBody!.Velocity);
        Assert.Equal(1.8f, u.KnockbackVector.Y, 4);
        // Freezing stops the unit and also wipes the remaining knockback, so nothing is left to
        // resume after the thaw.
        u.FrozenTime = 1;
        u.OnUpdate();
        Assert.Equal(Vector2.Zero, u.PhysicsBody!.Velocity);
        Assert.Equal(Vector2.Zero, u.KnockbackVector);
    }

    /// <summary>
    /// A second slow is weakened by the first: -150 followed by -200 leaves -10, not the sum of
    /// -350. With -250 in place, beyond -0.8 x 250 = -200, the new slow leaves 0. A bonus of 30
    /// does not soften it, and -200 applies in full.
    /// </summary>
    [Theory]
    [InlineData(0f, -200f, -200f)]
    [InlineData(-150f, -200f, -10f)]
    [InlineData(-250f, -200f, 0f)]   // below -0.8 x speed 250
    [InlineData(30f, -200f, -200f)]
    public void DecayingSpeedIsReplacedNotAdded(float current, float value, float expected)
    {
        var u = MakeUnit<TestUnit>();
        u.CurrentStats.speed = 250;
        // Zero is the starting value, so that case tests the first call on an untouched unit.
        if (current != 0) u.AddDecayingSpeed(current);
        Assert.Equal(current, u.DecayingBonusSpeed);
        u.AddDecayingSpeed(value);
        Assert.Equal(expected, u.DecayingBonusSpeed, 3);
    }

    [Fact]
    public void ABurningTicksOnceARateApartAndEnds()
    {
        var u = MakeUnit<TestUnit>(health: 100);
        var ticks = new List<float>();
        u.OnTookDamage += (unit, value, dir, amount, crit, miss, dodge, prot, scale, type) => { ticks.Add(Time.GameTime); Assert.Equal(0.1f, scale); };
        float start = Time.GameTime;
        // The arguments are chance, damage, duration, spread and type. The duration counts ticks:
        // 3 ticks of 4 damage take 100 down to 88, and at 0.5 s apart they end after 1.5 s, within
        // the 2 s that run.
        u.ApplyBurning(new BurningData(1, 4, 3, 0, BurningType.ELEMENTAL));
        Seconds(2f);
        Assert.Equal(3, ticks.Count);
        Assert.Equal(0.5f, ticks[0] - start, 1);
        Assert.Equal(0.5f, ticks[1] - ticks[0], 1);
        Assert.Equal(88, u.CurrentStats.health);
        Assert.Null(u.BurningData);
    }

    [Fact]
    public void AStrongerBurningTakesOverTheTypeAndTheLargerValuesWithoutRestarting()
    {
        var u = MakeUnit<TestUnit>(health: 100);
        u.ApplyBurning(new BurningData(0.5f, 2, 3, 0, BurningType.ELEMENTAL));
        Seconds(0.3f);
        u.ApplyBurning(new BurningData(0.2f, 5, 2, 1, BurningType.ENGINEERING));
        var b = u.BurningData!;
        // Each number is the larger of the two burnings: chance 0.5 and duration 3 from the first,
        // damage 5 and spread 1 from the second, which also gives the type.
        Assert.Equal((0.5f, 5f, 3, 1, BurningType.ENGINEERING), (b.Chance, b.Damage, b.Duration, b.Spread, b.BurningType));
        // This reaches 0.55 s after the first burning, just past its tick at 0.5 s. A restarted
        // clock would not tick before 0.8 s, and the health would still be 100.
        Seconds(0.25f);
        Assert.Equal(95, u.CurrentStats.health); // the first tick still came one rate after the start
    }

    [Fact]
    public void TheBurnClockRunsFasterWithCooldownReductionButNotBelowATenth()
    {
        Run.Effects["burning_cooldown_reduction"] = 50;
        var u = MakeUnit<TestUnit>();
        // A reduction of 50 halves the base rate of 0.5 s. At 95 the result would be 0.025 s, so
        // the floor of 0.1 applies.
        Assert.Equal(0.25f, u.BurningTimerRate, 4);
        Run.Effects["burning_cooldown_reduction"] = 95;
        u.Init();
        Assert.Equal(0.1f, u.BurningTimerRate, 4);
    }

    [Fact]
    public void ABurningSpreadsOnceToABurningNeighbourWithOneStepLess()
    {
        Run.Effects["burning_spread"] = 1;
        var a = MakeUnit<TestUnit>(x: 0);
        var b = MakeUnit<TestUnit>(x: 60);
        b.ApplyBurning(new BurningData(1, 1, 10, 0, BurningType.ELEMENTAL));
        // The neighbour already burns with spread 0, so the 1 it ends up with can only come from
        // this burning, passed on as 2 - 1. The source's own particles drop to 0, which keeps it
        // from spreading again.
        a.ApplyBurning(new BurningData(1, 1, 10, 2, BurningType.ELEMENTAL));
        Assert.True(a.m_BurningParticles!.SpreadActive);
        Frames(3);
        Assert.Equal(1, b.BurningData!.Spread);
        Assert.Equal(0, a.m_BurningParticles!.BurningData!.Spread);
    }
}
