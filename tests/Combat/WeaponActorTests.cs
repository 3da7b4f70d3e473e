/*
 * Drives weapons through their whole cycle: the cooldown runs down in fixed steps, the range
 * circle collects targets, the nearest one is aimed at, and Shoot sets the next cooldown. Some
 * tests let the game loop run that cycle, and others call a single handler to isolate a rule about
 * ties, ranges, flipping or kill counting. Melee weapons serve for the shared behaviour, ranged
 * ones where the muzzle, the sprite flip or projectile hits matter.
 */
using System.Numerics;
using Crumbhold.Engine;

namespace Crumbhold.Tests.Combat;

public class WeaponActorTests : CombatTest
{
    private static MeleeWeaponStats Melee(int range = 100, int cooldown = 60, int minRange = 0)
        => new() { maxRange = range, coolDown = cooldown, minRange = minRange, damage = 5, accuracy = 1, critChance = 0, Recoil = 10, RecoilDuration = 0.05f };

    /// <summary>
    /// Each frame lasts exactly one fixed step, so the count passed in is the number of fixed
    /// updates.
    /// </summary>
    private static void Steps(int fixedSteps) => GameLoop.Run(fixedSteps, Time.FixedDeltaTime);

    [Fact]
    public void AWeaponWithoutATargetRestsAndNeverAttacks()
    {
        var w = MakeWeapon<MeleeWeapon>(Card(AttackType.THRUST, Melee()));
        Assert.Equal(60f, w.CurrentCooldown);
        // 200 steps are worth 240 frames, four times the cooldown, so the weapon has long been
        // ready and the missing target is what holds it back.
        Steps(200);
        Assert.Equal(0, w.AttackTimes);
        Assert.Equal(0f, w.CurrentCooldown);
        Assert.Null(w.CurrentTarget);
        Assert.Equal(w.CurrentIdleAngle, w.Transform.LocalRotationZ);
    }

    [Fact]
    public void ADefenseWeaponAttacksWheneverItsCooldownRunsOut()
    {
        var card = Card(AttackType.THRUST, Melee());
        card.CardTypes.Add(CardType.Defense);
        var w = MakeWeapon<MeleeWeapon>(card);
        Steps(50); // 60 frames at 1.2 a step
        Assert.Equal(1, w.AttackTimes);
    }

    [Fact]
    public void TheCooldownMustReachExactlyZero()
    {
        var card = Card(AttackType.THRUST, Melee());
        card.CardTypes.Add(CardType.Defense);
        var w = MakeWeapon<MeleeWeapon>(card);
        // 49 steps leave 1.2 of the 60 frames. That is less than a hundredth of a second from
        // ready by feel, yet the weapon must still wait for the step that reaches 0.
        Steps(49);
        Assert.Equal(0, w.AttackTimes);
        Assert.Equal(1.2f, w.CurrentCooldown, 3);
        Steps(1);
        Assert.Equal(1, w.AttackTimes);
    }

    [Fact]
    public void TheNearestTargetIsAimedAtAndOnATieTheLastToEnter()
    {
        var w = MakeWeapon<MeleeWeapon>(Card(AttackType.THRUST, Melee(range: 500)));
        var far = MakeUnit<TestUnit>(x: 300);
        var a = MakeUnit<TestUnit>(x: 0, y: 100);
        var b = MakeUnit<TestUnit>(x: 100, y: 0);
        // Entry order matters: a and b are both 100 away and b enters last, so b wins. Turrets
        // settle the same tie the other way, in favour of the earlier entry.
        w.OnRangeBodyEntered(far.BodyCollider!);
        w.OnRangeBodyEntered(a.BodyCollider!);
        w.OnRangeBodyEntered(b.BodyCollider!);
        Assert.Same(b, w.GetNearsetMonster());
        Assert.Equal(100f, w.DistanceCache, 3);
        w.OnRangeBodyExited(b.BodyCollider!);
        Assert.Same(a, w.GetNearsetMonster());
    }

    [Theory]
    [InlineData(40f, true)]    // the minimum range itself
    [InlineData(39f, false)]
    [InlineData(150f, true)]   // maximum range + 50
    [InlineData(151f, false)]
    public void TheAttackRangeIncludesBothEnds(float distance, bool inRange)
    {
        // The match state is static, so it is set here rather than left to whatever ran before.
        GameManager.MatchState = MatchState.Playing;
        var w = MakeWeapon<MeleeWeapon>(Card(AttackType.THRUST, Melee(range: 100, minRange: 40)));
        var u = MakeUnit<TestUnit>(x: distance);
        w.OnRangeBodyEntered(u.BodyCollider!);
        // This works out the target and its distance, which MonsterInRange, taking no arguments,
        // then judges. It has to come first.
        w.GetDirectionAndCalculateTarget();
        Assert.Equal(inRange, w.MonsterInRange());
    }

    [Fact]
    public void ATargetInTheCircleIsFoundByThePhysicsAndDroppedWhenItDies()
    {
        var w = MakeWeapon<MeleeWeapon>(Card(AttackType.THRUST, Melee(range: 100)));
        // At 250 the unit lies beyond the attack reach of 100 + 50 but inside the wider detection
        // circle, so it can be aimed at before it can be attacked.
        var u = MakeUnit<TestUnit>(x: 250, health: 5);
        Steps(2);
        Assert.Same(u, Assert.Single(w.TargetsInRange));
        Assert.Same(u, w.CurrentTarget);
        Assert.Equal(0f, w.Transform.LocalRotationZ, 3);
        u.TakeDamage(10, null, false, false, null, 1, false);
        // No step runs after the death: the list and the target must be cleared during TakeDamage
        // itself.
        Assert.Empty(w.TargetsInRange);
        Assert.Null(w.CurrentTarget);
    }

    [Fact]
    public void EveryThirdShotWaitsFourTimesTheCooldownAndTheOthersAreJittered()
    {
        var stats = Melee(cooldown: 60);
        stats.AdditionalCooldownEveryXShots = 3;
        stats.AdditionalCooldownMultiplier = 4;
        var w = MakeWeapon<MeleeWeapon>(Card(AttackType.THRUST, stats));
        var cooldowns = new List<float>();
        for (int i = 0; i < 6; i++) { w.Shoot(); cooldowns.Add(w.CurrentCooldown); }
        // Shots 3 and 6, at indexes 2 and 5, get exactly 60 x 4 = 240, with no jitter added.
        Assert.Equal(240f, cooldowns[2]);
        Assert.Equal(240f, cooldowns[5]);
        foreach (int i in new[] { 0, 1, 3, 4 }) Assert.InRange(cooldowns[i], 55f, 65f); // one weapon: jitter min(12, 5)
        // The maximum follows the cooldown just set, including the multiplied one, so the two
        // agree right after a shot.
        Assert.Equal(cooldowns[5], w.MaxCooldown);
    }

    [Fact]
    public void AccuracyOneGivesNoSpread()
    {
        var w = MakeWeapon<MeleeWeapon>(Card(AttackType.THRUST, Melee()));
        w.Transform.LocalRotationZ = 30;
        w.Shoot();
        Assert.Equal(0f, w.CurrentShootSpread);
        Assert.Equal(30f, w.Transform.LocalRotationZ, 3);
        var kb = w.Hitbox!.Knockback_direction;
        // The knockback points against the aim: at 30 degrees it is (-0.866, -0.5). A unit moves
        // along the negated vector, so the hit pushes it away from the weapon.
        Assert.Equal(-MathF.Cos(MathF.PI / 6), kb.X, 3);
        Assert.Equal(-0.5f, kb.Y, 3);
    }

    [Theory]
    [InlineData(30f, false)]
    [InlineData(89f, false)]
    [InlineData(90f, true)]
    [InlineData(180f, true)]
    [InlineData(-60f, true)]   // reported as 300: counts as not facing right, though it points to the right
    public void TheFacingTestTakesTheAngleAsReportedFromZeroTo360(float angle, bool flipped)
    {
        var w = MakeWeapon<RangeWeapon>(Card(AttackType.SHOOT, new RangedWeaponStats()));
        w.Transform.LocalRotationZ = angle;
        // The flip is worked out in the update, so changing the rotation alone does not show until
        // this call.
        w.OnUpdate();
        Assert.Equal(flipped, w.weaponSprite!.FlipY);
        Assert.Equal(flipped, w.SpriteFlipped);
    }

    [Fact]
    public void AFlipNegatesTheMuzzleHeightOfARangedWeapon()
    {
        var w = MakeWeapon<RangeWeapon>(Card(AttackType.SHOOT, new RangedWeaponStats()));
        // Read while the sprite is unflipped. Turning to 180 and back must return exactly this
        // height, so the sign may change once per flip and not on every update.
        float y = w.Muzzle!.LocalPosition.Y;
        w.Transform.LocalRotationZ = 180;
        w.OnUpdate();
        Assert.Equal(-y, w.Muzzle.LocalPosition.Y);
        w.Transform.LocalRotationZ = 0;
        w.OnUpdate();
        Assert.Equal(y, w.Muzzle.LocalPosition.Y);
    }

    [Theory]
    [InlineData(5, new[] { 5, 10 })]
    [InlineData(0, new int[0])]
    public void KillCountEffectsGrantTheirStatEveryNthKill(int every, int[] grantedAt)
    {
        // The effect's value is the kill interval. With 5, twelve kills grant the stat at 5 and
        // 10; with 0 it grants nothing and must not fail, for instance by dividing by zero.
        var gain = new GainStatEveryKilledEnemiesEffect { value = every, Stat = "stat_armor", StatNumber = 1 };
        var w = MakeWeapon<MeleeWeapon>(Card(AttackType.THRUST, Melee(), effects: gain));
        int armor = Run.IntEffect("stat_armor");
        var at = new List<int>();
        for (int k = 1; k <= 12; k++)
        {
            w.OnKilledSomething(MakeUnit<TestUnit>());
            // A change in the stat marks the kill that granted it; the stored value then moves
            // along, so each grant is noted once.
            if (Run.IntEffect("stat_armor") != armor) { at.Add(k); armor = Run.IntEffect("stat_armor"); }
        }
        Assert.Equal(grantedAt, at);
        Assert.Equal(12, w.NumberEnmiesKilledThisWave);
    }

    [Fact]
    public void ProjectileHitsInARowOnOneUnitCountUpAndAnotherUnitStartsAgain()
    {
        var w = MakeWeapon<RangeWeapon>(Card(AttackType.SHOOT, new RangedWeaponStats()));
        var a = MakeUnit<TestUnit>();
        var b = MakeUnit<TestUnit>();
        w.SetHitboxHitSomething(a); w.SetHitboxHitSomething(a); w.SetHitboxHitSomething(a);
        Assert.Equal(3, w.AttackSameTargetTimes);
        // A hit on another unit counts as the first of a new row, so the counter goes to 1 and not
        // to 0.
        w.SetHitboxHitSomething(b);
        Assert.Equal(1, w.AttackSameTargetTimes);
    }

    [Fact]
    public void TheShieldBonusGrowsTheOwnersShieldOnEveryAttack()
    {
        var owner = MakeUnit<PlayerController>(enemy: false);
        var card = Card(AttackType.THRUST, Melee(), effects: new Effect { Key = "stat_def", value = 3 });
        var w = MakeWeapon<MeleeWeapon>(card);
        // Ties the weapon to the owner whose shield its attacks raise; the bonus of 3 is added
        // once per Shoot, so two shots give 6 and two health updates.
        w.WeaponEnable(owner, card);
        var updates = 0;
        owner.OnHealthUpdate += (c, m) => updates++;
        w.Shoot();
        w.Shoot();
        Assert.Equal(6f, owner.CurrentStats.def);
        Assert.Equal(2, updates);
    }
}

internal static class RunDataTestExtensions
{
    /// <summary>
    /// Effects are held as objects, so the cast unboxes: a value stored as anything but an int
    /// throws instead of being converted.
    /// </summary>
    public static int IntEffect(this RunData run, string key) => (int)run.Effects[key];
}
