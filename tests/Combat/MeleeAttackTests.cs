/*
 * Checks melee attacks from the shot to the sprite's return: phase timing, reach, wind-up pose,
 * alternation between thrust and sweep, and damage per attack. Each test builds a weapon from a
 * card made with Stats, fires it through Shoot on the weapon or on its behaviour, then steps time
 * and reads the sprite's local position and the hitbox collider. The collider's state tells the
 * phases apart, since it is off in the wind-up and on in the strike. Attack speed comes from the
 * shared Run.Effects table.
 */
using System.Numerics;
using Crumbhold.Engine;

namespace Crumbhold.Tests.Combat;

public class MeleeAttackTests : CombatTest
{
    /// <summary>
    /// A critChance of 0 keeps each hit at exactly 5, and the RecoilDuration of 0.1 is the wind-up
    /// time the tests count with.
    /// </summary>
    private static MeleeWeaponStats Stats(int range = 300, bool onReturn = false, bool alternate = false)
        => new() { maxRange = range, coolDown = 60, damage = 5, accuracy = 1, critChance = 0, Recoil = 20, RecoilDuration = 0.1f, DealDmgOnReturen = onReturn, AlternateAttackType = alternate };

    /// <summary>
    /// The position is local to the weapon, so X measures the reach along the aim whatever the
    /// weapon's rotation.
    /// </summary>
    private static Vector2 SpritePos(WeaponBase w) { var p = w.weaponSprite!.Transform.LocalPosition; return new Vector2(p.X, p.Y); }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AThrustChainsWindUpStrikeAndReturnWithTheHitboxOnForTheStrike(bool onReturn)
    {
        var w = MakeWeapon<MeleeWeapon>(Card(AttackType.THRUST, Stats(range: 140, onReturn: onReturn)));
        var behaviour = (MeleeWeaponShootingBehavior)w.ShootingBehavior!;
        w.Shoot();
        Assert.True(w.IsShooting);
        Assert.True(w.Hitbox!.ColliderIsDisabled());
        var data = behaviour.ShootingData;
        Assert.Equal(2f, data.RangeFactor, 3);        // range 140 without attack speed
        Assert.Equal(0.5f, data.AttackDuration, 3);
        Assert.Equal(0.2f, data.BackDuration, 3);

        // The checks fall inside the phases, not on their borders: 0.12 s lies in the strike (0.1
        // to 0.35), 0.42 s in the return (0.35 to 0.55), and 0.67 s after the end.
        Seconds(0.12f);                                // wind-up (0.1 s) over: striking
        Assert.False(w.Hitbox.ColliderIsDisabled());
        Seconds(0.3f);                                 // strike (0.25 s) over: returning
        // On the way back the hitbox stays on only when DealDmgOnReturen is set.
        Assert.Equal(onReturn, !w.Hitbox.ColliderIsDisabled());
        Assert.True(w.IsShooting);
        Seconds(0.25f);                                // return (0.2 s) over
        Assert.True(w.Hitbox.ColliderIsDisabled());
        Assert.False(w.IsShooting);
        Assert.Equal(Vector2.Zero, SpritePos(w));
    }

    [Fact]
    public void AThrustReachesTheMaximumRangeWhateverTheDistance()
    {
        var w = MakeWeapon<MeleeWeapon>(Card(AttackType.THRUST, Stats(range: 140)));
        w.ShootingBehavior!.Shoot(20);
        float reach = 0;
        // The position is sampled after each frame and the largest value kept, because the sprite
        // turns back as soon as the strike ends.
        for (int i = 0; i < 60; i++) { Frames(1); reach = Math.Max(reach, SpritePos(w).X); }
        Assert.Equal(140f, reach, 3);
    }

    /// <summary>
    /// The distance is raised to 250 and then capped by the range: 100 gives 250, 400 gives 300,
    /// and with a range of 200 the cap wins over the minimum.
    /// </summary>
    [Theory]
    [InlineData(300, 100f, 250f)]
    [InlineData(300, 400f, 300f)]
    [InlineData(200, 100f, 200f)]
    public void ASweepReachesAtLeast250ButNeverBeyondTheRange(int range, float distance, float reach)
    {
        var w = MakeWeapon<MeleeWeapon>(Card(AttackType.SWEEP, Stats(range: range)));
        var b = (MeleeWeaponShootingBehavior)w.ShootingBehavior!;
        b.Shoot(distance);
        Assert.Equal(reach, b.SweepReach);
    }

    [Theory]
    [InlineData(0f, -1f, -162f)]
    [InlineData(180f, 1f, 162f)]
    public void ASweepWindsUpOnTheSideAwayFromItsAim(float aim, float side, float angle)
    {
        var w = MakeWeapon<MeleeWeapon>(Card(AttackType.SWEEP, Stats(range: 300)));
        w.Transform.LocalRotationZ = aim;
        // One update runs after the rotation is set by hand, so the weapon has seen its new aim
        // before it shoots.
        w.OnUpdate();
        w.ShootingBehavior!.Shoot(300);
        // the strike starts in the frame the wind-up ends, with the sprite at the wind-up's end
        for (int i = 0; i < 30 && w.Hitbox!.ColliderIsDisabled(); i++) Frames(1);
        var p = SpritePos(w);
        Assert.Equal(-20f + 0, p.X, 0);
        Assert.Equal(side * 150f, p.Y, 0);
        // A normalized angle of 198 stands for -162, so 360 is taken off when the expected angle
        // is negative.
        Assert.Equal(angle, WeaponBase.NormalizedAngle(w.weaponSprite!.Transform.LocalRotationZ) - (angle < 0 ? 360 : 0), 0);
        Assert.False(w.Hitbox!.ColliderIsDisabled());
    }

    [Fact]
    public void AlternatingWeaponsThrustThenSweepAndTheRangeTestFollowsTheComingAttack()
    {
        var w = MakeWeapon<MeleeWeapon>(Card(AttackType.THRUST, Stats(range: 300, alternate: true)));
        var kinds = new List<AttackType>();
        var ranges = new List<int>();
        for (int i = 0; i < 3; i++)
        {
            // Kind and range are read before the shot, because shooting moves the weapon on to its
            // next attack. With a maxRange of 300 the range test gives 350 while a thrust is next
            // and 300 while a sweep is.
            kinds.Add(w.NextAttackType);
            ranges.Add(w.GetMaxRange());
            w.Shoot();
            Seconds(1.5f);
        }
        Assert.Equal(new[] { AttackType.THRUST, AttackType.SWEEP, AttackType.THRUST }, kinds);
        Assert.Equal(new[] { 350, 300, 350 }, ranges);
    }

    [Fact]
    public void ANegativeAttackSpeedLengthensTheStrikeButNotTheReturn()
    {
        var data = new MeleeShootingData();
        Run.Effects["stat_attack_speed"] = -50;
        data.Init(Run, Stats(range: 0), true);
        Assert.Equal(0.25f, data.AttackDuration, 3);
        Assert.Equal(0.2f, data.BackDuration, 3);
        Run.Effects["stat_attack_speed"] = 60;
        // Init runs again on the same object and must replace the earlier values. Against the
        // unmodified 140 range, a speed of 60 lowers the factor from 2 to 1.667, the attack from
        // 0.5 s to 0.39 s and the return from 0.2 s to 0.071 s.
        data.Init(Run, Stats(range: 140), true);
        Assert.Equal(1.667f, data.RangeFactor, 2);
        Assert.Equal(0.39f, data.AttackDuration, 2);
        Assert.Equal(0.071f, data.BackDuration, 3);
    }

    [Fact]
    public void OneAttackHurtsEachUnitOnceAndTheNextAttackAgain()
    {
        var w = MakeWeapon<MeleeWeapon>(Card(AttackType.THRUST, Stats(range: 140)));
        var u = MakeUnit<TestUnit>(x: 80, health: 100);
        w.Shoot();
        // Each wait outlasts the whole 0.55 s attack, so the collider has gone off again and the
        // second strike makes a new contact with the unit at 80, well within the 140 reach.
        Seconds(0.7f);
        Assert.Equal(95, u.CurrentStats.health);
        w.Shoot();
        Seconds(0.7f);
        Assert.Equal(90, u.CurrentStats.health);
    }
}
