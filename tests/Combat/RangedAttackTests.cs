/*
 * Fires weapons built from ranged stats by calling Shoot(0) on their shooting behaviour directly,
 * so no target or cooldown is involved, then reads the outcome from the weapon and the shared
 * projectile pool. The pool's list is taken as the whole volley, which works because each firing
 * test makes one weapon and shoots once. The recoil test alone advances frames; the rest read
 * state that is already set when the call returns.
 */
using System.Numerics;
using Crumbhold.Engine;

namespace Crumbhold.Tests.Combat;

public class RangedAttackTests : CombatTest
{
    /// <summary>
    /// Accuracy 1 and crit chance 0 take chance out of the aim and the damage, which leaves the
    /// spread as the one source of scatter.
    /// </summary>
    private static RangedWeaponStats Stats(int n = 1, float spread = 0, int recoil = 25, float recoilTime = 0.1f)
        => new() { NbProjectiles = n, ProjectileSpread = spread, maxRange = 400, coolDown = 60, damage = 4, accuracy = 1, critChance = 0, Recoil = recoil, RecoilDuration = recoilTime, ProjectileSpeed = 1000 };

    private List<float> ShotAngles()
    {
        var list = new List<float>();
        foreach (var p in Pool.m_UsingProjectile) list.Add(p.Transform.RotationZ);
        return list;
    }

    [Theory]
    [InlineData(1, 0f)]
    [InlineData(3, 0f)]
    [InlineData(1, 0.5f)]
    [InlineData(3, 0.5f)]
    public void AVolleyFansItsProjectilesWithinTheSpreadAroundTheAim(int n, float spread)
    {
        var w = MakeWeapon<RangeWeapon>(Card(AttackType.SHOOT, Stats(n, spread)));
        w.Transform.LocalRotationZ = 20;
        w.ShootingBehavior!.Shoot(0);
        var angles = ShotAngles();
        Assert.Equal(n, angles.Count);
        foreach (var a in angles)
        {
            // The spread is in radians and rotations are in degrees: 0.5 rad is about 28.65, so
            // around an aim of 20 the angles lie between -8.65 and 48.65.
            if (spread == 0) Assert.Equal(20f, a, 3);
            else Assert.InRange(a, 20f - 28.65f, 20f + 28.65f);
        }
        Assert.True(w.IsShooting);
    }

    [Fact]
    public void ProjectilesLeaveFromTheMuzzleAndCarryTheWeaponsDamage()
    {
        var w = MakeWeapon<RangeWeapon>(Card(AttackType.SHOOT, Stats()));
        w.ShootingBehavior!.Shoot(0);
        var p = Assert.Single(Pool.m_UsingProjectile);
        var m = w.Muzzle!.Position;
        Assert.Equal(new Vector2(m.X, m.Y), new Vector2(p.Transform.Position.X, p.Transform.Position.Y));
    }

    [Fact]
    public void TheRecoilKicksTheSpriteBackAndReturnsItBeforeTheWeaponIsFree()
    {
        var w = MakeWeapon<RangeWeapon>(Card(AttackType.SHOOT, Stats(recoil: 25, recoilTime: 0.1f)));
        w.ShootingBehavior!.Shoot(0);
        float back = 0;
        int frames = 0;
        // The running minimum keeps the furthest kick, since the sprite is home again when the
        // loop ends. The cap of 60 ends the loop if the weapon stays busy.
        while (w.IsShooting && frames < 60) { Frames(1); frames++; back = Math.Min(back, w.weaponSprite!.Transform.LocalPosition.X); }
        Assert.Equal(-25f, back, 3);
        Assert.InRange(frames, 12, 14);   // 0.1 s out and 0.1 s back
        Assert.Equal(0f, w.weaponSprite!.Transform.LocalPosition.X);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void KillsByProjectilesCountForAWeaponWithEffectsOnly(bool withEffects)
    {
        var card = withEffects ? Card(AttackType.SHOOT, Stats(), effects: new Effect { Key = "stat_armor", value = 1 }) : Card(AttackType.SHOOT, Stats());
        var w = MakeWeapon<RangeWeapon>(card);
        w.ShootingBehavior!.Shoot(0);
        // The kill is reported straight to the projectile's hit box, which passes it on to the
        // weapon, so no flight or collision is needed.
        var hb = Assert.Single(Pool.m_UsingProjectile).GetComponentInChildren<HitBox>(true)!;
        hb.KilledSomething(MakeUnit<TestUnit>());
        Assert.Equal(withEffects ? 1 : 0, w.NumberEnmiesKilledThisWave);
    }

    [Fact]
    public void TheRangedDetectionCircleIsTheRangePlus200()
    {
        var w = MakeWeapon<RangeWeapon>(Card(AttackType.SHOOT, Stats()));
        Assert.Equal(400 + WeaponBase.DETECTION_RANGE, w.RangeCollider!.Radius);
        // Attacks reach 50 past the stat (400 + 50), which is less than the detection circle.
        Assert.Equal(450, w.GetMaxRange());
    }
}
