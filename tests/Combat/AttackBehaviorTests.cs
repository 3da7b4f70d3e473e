/*
 * Tests the monsters' attack behaviours: the cooldown count, the range check, the spread and
 * placing of shots, damage by wave, the charger's dash and the spawner's requests. The shooter
 * tests place the player, build a monster with Shooter, and then step OnFixUpdate by hand, let
 * simulated seconds pass, or call Shoot directly to skip the cooldown and the animation. Shots are
 * read back from the pool's list of projectiles in use. Where an exact count is checked, the
 * cooldown's randomisation is set to 0.
 */
using System.Numerics;
using Crumbhold.Engine;
using Xunit;

namespace Crumbhold.Tests.Combat;

public sealed class AttackBehaviorTests : BattlefieldTest
{
    /// <summary>
    /// Applies the settings to the template before spawning, so the monster starts with them, and
    /// returns the behaviour the spawned monster holds as its current one. Speed 0 keeps the
    /// monster from walking out of the tested distance.
    /// </summary>
    private (TentacleEnemy monster, ShootingAttackBehavior shooter) Shooter(Action<ShootingAttackBehavior> set, float x = 0, float y = 0)
    {
        var template = MonsterLooks.Monster<TentacleEnemy>(MonsterLooks.TENTACLE);
        var s = MonsterLooks.Shooter(template.GameObject, "Attack");
        set(s);
        var m = Spawn(template, x, y, speed: 0);
        return (m, (ShootingAttackBehavior)m.m_CurrentAttackBehavior!);
    }

    /// <summary>
    /// Flight angles in radians, taken from the velocities in the order of the pool's list, so a
    /// test can compare them shot by shot.
    /// </summary>
    private float[] LiveShotAngles()
    {
        var list = Pool.m_UsingProjectile;
        var angles = new float[list.Count];
        for (int i = 0; i < list.Count; i++) angles[i] = MathF.Atan2(list[i].m_Velocity.Y, list[i].m_Velocity.X);
        return angles;
    }

    /// <summary>
    /// Each row gives cooldown, randomisation, lowest and highest result. 60 with 10 gives 50 to
    /// 70; 5 with 10 would start at -5, but is held at 1 and still reaches 15.
    /// </summary>
    [Theory]
    [InlineData(60, 10, 50, 70)]
    [InlineData(5, 10, 1, 15)]
    [InlineData(1, 0, 1, 1)]
    public void The_randomised_cooldown_is_uniform_around_the_cooldown_and_never_below_one(float cd, int rand, float min, float max)
    {
        float lo = float.MaxValue, hi = float.MinValue;
        for (int i = 0; i < 2000; i++)
        {
            float v = AttackBehavior.RandomizedCooldown(cd, rand);
            lo = MathF.Min(lo, v); hi = MathF.Max(hi, v);
        }
        // With 2000 draws, the extremes have to fall within 5% of the range's ends: for 50 to 70
        // the lowest lies in 50 to 51 and the highest in 69 to 70. The extra 0.001 leaves room for
        // rounding when the range is a single value.
        Assert.InRange(lo, min, min + (max - min) * 0.05f + 0.001f);
        Assert.InRange(hi, max - (max - min) * 0.05f - 0.001f, max);
    }

    [Fact]
    public void A_shooter_counts_frames_at_sixty_per_second_in_the_fixed_step()
    {
        PlacePlayer(300, 0);
        var (_, s) = Shooter(b => { b.CoolDown = 60; b.MaxCDRandomization = 0; });
        Assert.Equal(60, s.m_CurretnCD);
        // One step takes 1.2 off the count, so 49 steps take 58.8 off 60 and leave 1.2; the
        // fiftieth reaches zero and starts the shot.
        for (int i = 0; i < 49; i++) s.OnFixUpdate();
        Assert.Equal(1.2f, s.m_CurretnCD, 3);
        Assert.False(s.m_IsShooting);
        s.OnFixUpdate();
        Assert.True(s.m_IsShooting);
    }

    [Fact]
    public void A_shooter_out_of_range_waits_at_zero_and_fires_at_the_first_step_in_range()
    {
        PlacePlayer(2000, 0);
        var (m, s) = Shooter(b => { b.CoolDown = 10; b.MaxCDRandomization = 0; b.MinRange = 100; b.MaxRange = 500; });
        // A count of 10 is used up after 9 steps; the others show that it stays at zero, neither
        // going negative nor restarting, while the player is too far away.
        for (int i = 0; i < 100; i++) s.OnFixUpdate();
        Assert.Equal(0, s.m_CurretnCD);
        Assert.False(s.m_IsShooting);
        Assert.NotEqual(AttackBehavior.SHOOT_ANIMATION, m.SkeletonAniamtion!.LastAnimationName);
        PlacePlayer(500, 0); // the far end counts
        s.OnFixUpdate();
        Assert.True(s.m_IsShooting);
        Assert.Equal(AttackBehavior.SHOOT_ANIMATION, m.SkeletonAniamtion.LastAnimationName);
    }

    [Fact]
    public void The_shoot_animation_fires_the_volley_at_its_frame_event_and_restarts_the_count_when_it_ends()
    {
        PlacePlayer(300, 0);
        var (m, s) = Shooter(b => { b.CoolDown = 6; b.MaxCDRandomization = 0; b.NumberProjectiles = 2; });
        // A count of 6 lasts 5 steps, so the animation is already playing here, but its frame
        // event has not come yet and no shot exists.
        Seconds(0.3f);
        Assert.True(s.m_IsShooting);
        Assert.Empty(Pool.m_UsingProjectile);
        Seconds(MonsterLooks.SHOOT_TIME);
        Assert.Equal(2, Pool.m_UsingProjectile.Count);
        Assert.All(Pool.m_UsingProjectile, p => Assert.Same(m, p.From));
        s.CoolDown = 600; // the next count starts when the animation ends
        Seconds(MonsterLooks.SHOOT_LENGTH);
        Assert.False(s.m_IsShooting);
        // A range is checked because the new count has already been running for part of the time
        // that passed.
        Assert.InRange(s.m_CurretnCD, 500, 600);
        Assert.Equal(MoveState.Idle, m.m_MoveState);
    }

    [Fact]
    public void Five_evenly_spread_shots_fly_at_the_base_angle_and_four_fifths_of_the_spread_apart()
    {
        PlacePlayer(0, 300); // base angle pi/2
        var (_, s) = Shooter(b => { b.NumberProjectiles = 5; b.ProjectileSpread = 0.4f; b.ConstantSpread = true; });
        s.Shoot();
        var angles = LiveShotAngles();
        // The spread reaches 0.4 radians to either side of the base angle, so five shots have four
        // gaps of 0.8 / 4 = 0.2 between them.
        var expected = new[] { -0.4f, -0.2f, 0f, 0.2f, 0.4f };
        for (int i = 0; i < 5; i++) Assert.Equal(MathF.PI / 2 + expected[i], angles[i], 4);
    }

    /// <summary>
    /// A lone shot has to take the middle of the spread, not its edge at -0.4.
    /// </summary>
    [Fact]
    public void One_evenly_spread_shot_flies_at_the_base_angle()
    {
        PlacePlayer(300, 0);
        var (_, s) = Shooter(b => { b.NumberProjectiles = 1; b.ProjectileSpread = 0.4f; b.ConstantSpread = true; });
        s.Shoot();
        var angles = LiveShotAngles();
        Assert.Single(angles);
        Assert.Equal(0, angles[0], 4);
    }

    [Fact]
    public void Shots_made_on_the_border_around_the_target_are_evenly_placed()
    {
        PlacePlayer(1000, 500);
        var (_, s) = Shooter(b =>
        {
            b.NumberProjectiles = 4; b.SpawnProjectilesOnTarget = true; b.ProjectileSpawnOnlyOnBorders = true;
            b.ConstantSpread = true; b.ProjectileSpawnSpread = 200;
        });
        s.Shoot();
        var list = Pool.m_UsingProjectile;
        // The spawn spread is a diameter: 200 gives a circle of radius 100 around the player at
        // (1000, 500), with four shots a quarter turn apart, starting on the positive x side.
        var expected = new[] { new Vector2(1100, 500), new Vector2(1000, 600), new Vector2(900, 500), new Vector2(1000, 400) };
        for (int i = 0; i < 4; i++)
        {
            var p = Flat(list[i].CachedTransform.Position);
            Assert.True(Vector2.Distance(expected[i], p) < 0.01f, $"shot {i} at {p}");
        }
    }

    /// <summary>
    /// Damage is the base plus the wave times the growth, with the fraction dropped: 5 + 10 × 1.5 =
    /// 20, and 2 + 3 × 0.5 = 3.5 gives 3.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 1f, 1)]
    [InlineData(10, 5, 1.5f, 20)]
    [InlineData(3, 2, 0.5f, 3)]
    public void Monster_shot_damage_grows_with_the_wave(int wave, int damage, float perWave, int expected)
    {
        RunData.GameWave = wave;
        PlacePlayer(300, 0);
        var (_, s) = Shooter(b => { b.Damage = damage; b.DamageInCreaseEachWave = perWave; });
        s.Shoot();
        Assert.Equal(expected, Pool.m_UsingProjectile[0].GetDamage());
    }

    [Fact]
    public void The_initial_cooldown_loses_two_per_step_and_holds_the_count()
    {
        PlacePlayer(300, 0);
        var (_, s) = Shooter(b => { b.InitialCoolDown = 5; b.CoolDown = 60; b.MaxCDRandomization = 0; });
        s.OnFixUpdate();
        Assert.Equal(3, s.m_CurrentInitialCoolDown);
        // The initial cooldown goes 5, 3, 1, 0, stopping at zero instead of -1. The normal count
        // is still 60 after the step that ends it, so it starts to fall only with the next one.
        s.OnFixUpdate(); s.OnFixUpdate();
        Assert.Equal(0, s.m_CurrentInitialCoolDown);
        Assert.Equal(60, s.m_CurretnCD);
    }

    [Fact]
    public void Shots_of_a_shooter_that_deletes_them_vanish_when_its_death_ends()
    {
        PlacePlayer(300, 0);
        var (m, s) = Shooter(b => { b.DeleteProjectileOnDeath = true; b.NumberProjectiles = 3; });
        s.Shoot();
        // Copied because the pool's own list is emptied when the shots go, and the flags on the
        // shots are checked afterwards.
        var shots = Pool.m_UsingProjectile.ToArray();
        m.Die(null, Vector2.Zero, false);
        Seconds(0.6f);
        Assert.All(shots, p => Assert.True(p.m_ToBeDetroy));
        Assert.Empty(Pool.m_UsingProjectile);
    }

    [Fact]
    public void A_charger_waits_at_zero_out_of_range_then_winds_up_dashes_and_is_freed_after_its_duration()
    {
        PlacePlayer(2000, 0);
        var template = MonsterLooks.Monster<LampreyEnemy>(MonsterLooks.LAMPREY);
        MonsterLooks.Add<ChargingAttackBehavior>(template.GameObject, "Attack", c =>
        {
            c.CoolDown = 10; c.MaxCdRandomization = 0; c.MaxRange = 300; c.ChargeDuration = 0.5f; c.ChargeSpeed = 500;
        });
        var m = Spawn(template, 0, 0, speed: 0);
        var c = (ChargingAttackBehavior)m.m_CurrentAttackBehavior!;
        for (int i = 0; i < 30; i++) c.OnFixUpdate();
        Assert.Equal(0, c.m_CurrentCD);
        PlacePlayer(250, 0);
        c.OnFixUpdate();
        // The new count includes the dash: 10 for the cooldown plus 0.5 seconds at 60 a second
        // makes 40.
        Assert.Equal(10 + 0.5f * 60, c.m_CurrentCD);
        Assert.Equal(AttackBehavior.SHOOT_ANIMATION, m.SkeletonAniamtion!.LastAnimationName);
        m.SkeletonAniamtion.Stop(); // the wind-up and the dash are driven by hand below

        c.StartShoot();
        Assert.False(m.CanMove);
        // The direction is the full offset to the player, not a unit vector.
        Assert.Equal(new Vector2(250, 0), c.m_ChargeDirection);
        c.Shoot();
        Assert.True(m.CanMove);
        // During the dash the monster may move again, but its movement stays locked to the charge
        // direction.
        Assert.True(m.MoveLocked);
        Assert.Equal(500, m.BonusSpeed);
        Assert.Equal(new Vector2(250, 0), m.CurrentMovement);
        // Slightly longer than the charge duration of 0.5 seconds, so the lock and the bonus speed
        // have ended.
        Seconds(0.55f);
        Assert.False(m.MoveLocked);
        Assert.Equal(0, m.BonusSpeed);
    }

    [Fact]
    public void A_spawner_behaviour_asks_for_its_enemy_at_each_shoot_event()
    {
        var row = new MonsterSettings { Name = "Blob", Settings = new UnitStats() };
        // The behaviour knows its enemy only by name, so the row called Blob has to be in the game
        // data before the monster is spawned and activated.
        SignletonsDataBase<GameData>.Instance!.AllMonsters = new[] { row };
        var requests = new List<(UnitStats, Vector2)>();
        EventHelper.onWantedToSpawnAnEnemy += (u, p) => requests.Add((u, p));
        var template = MonsterLooks.Monster<TentacleEnemy>(MonsterLooks.TENTACLE);
        MonsterLooks.Add<SpawningAttackBehavior>(template.GameObject, "Attack", a => { a.EnemyToSpawnName = "Blob"; a.nbToSpawn = 2; });
        var m = Spawn(template, 40, 60, speed: 0);
        Frames(1); // first activation binds the request
        m.m_CurrentAttackBehavior!.Shoot();
        // One shoot event makes nbToSpawn requests, here 2, each with the row's own settings
        // object and the spawner's position.
        Assert.Equal(2, requests.Count);
        Assert.All(requests, r => { Assert.Same(row.Settings, r.Item1); Assert.Equal(new Vector2(40, 60), r.Item2); });
    }
}
