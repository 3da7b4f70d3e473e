/*
 * Checks what single shots do in flight and on a hit: piercing, bouncing, range, effects on
 * critical hits, and the monster, delayed, spinning and taser kinds. Shots come from the pool, get
 * their weapon stats, then InitData, then SetDamage. Most cases then either call the hit handlers
 * directly, to test a hit without any collision, or move the shot with Pool.StepProjectiles in
 * steps of known length. Distances and times can therefore be worked out by hand.
 */
using System.Numerics;
using Crumbhold.Engine;
using Xunit;

namespace Crumbhold.Tests.Combat;

public sealed class ProjectileTests : BattlefieldTest
{
    /// <summary>
    /// A null template gives the default player shot, which is why the cast holds. The stats are a
    /// new object for each launch, so a case can change Bounce or Piercing afterwards without
    /// touching another shot.
    /// </summary>
    private PlayerProjectile Launch(int damage, int range = 400, Vector2? velocity = null, Projectile? template = null)
    {
        var p = (PlayerProjectile)Pool.DequeueProjectile(template);
        p.WeaponStats = new RangedWeaponStats { MaxRange = range };
        p.InitData(velocity ?? new Vector2(600, 0), Vector2.Zero, template, null);
        p.SetDamage(damage, 1, 0, 0, null, false);
        return p;
    }

    /// <summary>
    /// Links both ways: the spawner lists the enemies, and each enemy knows its spawner. A bounce
    /// finds its next target through the spawner of the unit it has just hit.
    /// </summary>
    private static EntitySpawnerManager SpawnerWith(params Unit[] enemies)
    {
        var spawner = new GameObject("Spawner").AddComponent<EntitySpawnerManager>();
        spawner.Enemies.AddRange(enemies);
        foreach (var u in enemies) u.EntitySpawnerRef = spawner;
        return spawner;
    }

    /// <summary>
    /// A piercing of 2 allows three hits, the last of which ends the shot. Each hit multiplies the
    /// damage by one minus the reduction and makes it whole: 100 at 0.3 goes 70, 49, then 34 from
    /// 34.3. It does not fall below 1, so a shot of 1 keeps dealing 1.
    /// </summary>
    [Theory]
    [InlineData(10, 2, 0.5f, new[] { 10, 5, 2 })]
    [InlineData(1, 2, 0.5f, new[] { 1, 1, 1 })]
    [InlineData(10, 0, 0.5f, new[] { 10 })]
    [InlineData(100, 3, 0.3f, new[] { 100, 70, 49, 34 })]
    public void Piercing_reduces_damage_per_unit_and_the_shot_ends_when_it_is_spent(int damage, int piercing, float reduction, int[] dealt)
    {
        var p = Launch(damage);
        p.WeaponStats.Piercing = piercing;
        p.WeaponStats.PiercingDmgReduction = reduction;
        for (int i = 0; i < dealt.Length; i++)
        {
            Assert.False(p.m_ToBeDetroy);
            Assert.Equal(dealt[i], p.GetDamage());
            var hit = Target("enemy" + i);
            p.OnHitBoxHitSomething(hit);
            // While the shot lives on, the unit it has hit is put on the ignore list, so that the
            // shot doesn't strike it again while passing through.
            if (!p.m_ToBeDetroy) Assert.Contains(hit, p.HitBox.IgnoredObjects);
        }
        Assert.True(p.m_ToBeDetroy);
        Assert.False(p.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_bounce_turns_toward_a_live_enemy_with_reduced_damage_no_knockback_and_no_range_limit()
    {
        var first = Target("first", 100, 0);
        var other = Target("other", 100, 300);
        // Only the other enemy is in the spawner's list, so it is the one possible target for the
        // bounce.
        first.EntitySpawnerRef = SpawnerWith(other);
        var p = Launch(20);
        p.WeaponStats.Bounce = 1;
        p.WeaponStats.BounceDmgReduction = 0.5f;
        p.SetKnockbackVector(new Vector2(-1, 0), 5);
        // Placed on the first enemy, directly below the other one, so the new direction must be
        // straight up, or 90 degrees.
        p.CachedTransform.Position = new Vector3(100, 0, 0);

        p.OnHitBoxHitSomething(first);

        Assert.False(p.m_ToBeDetroy);
        Assert.Equal(10, p.GetDamage());
        Assert.Equal(0, p.WeaponStats.Bounce);
        Assert.Equal(PlayerProjectile.BOUNCED_MAX_RANGE, p.WeaponStats.MaxRange);
        Assert.Equal(Vector2.Zero, p.HitBox.Knockback_direction);
        Assert.Equal(0, p.HitBox.Knockback_amount);
        var v = Flat(p.m_Velocity);
        // The bounce changes the direction only; the speed stays at 600.
        Assert.Equal(600, v.Length(), 2);
        Assert.True(Vector2.Dot(Vector2.Normalize(v), Vector2.UnitY) > 0.999f, $"velocity {v} does not point at the other enemy");
        Assert.Equal(90, p.CachedTransform.LocalRotationZ, 2);

        // The single bounce was used up by the first hit, so this second hit ends the shot.
        p.OnHitBoxHitSomething(other);
        Assert.True(p.m_ToBeDetroy);
    }

    /// <summary>
    /// With no enemy to aim at, the new angle is a whole number of degrees from -180 to 179. 180 is
    /// left out because it is the same direction as -180. The speed is kept here too.
    /// </summary>
    [Fact]
    public void A_bounce_with_no_enemy_left_takes_a_whole_degree_direction()
    {
        var p = Launch(20);
        p.WeaponStats.Bounce = 1;
        p.OnHitBoxHitSomething(Target("only"));
        float angle = p.CachedTransform.LocalRotationZ;
        Assert.Equal(MathF.Round(angle), angle);
        Assert.InRange(angle, -180, 179);
        Assert.Equal(600, Flat(p.m_Velocity).Length(), 2);
    }

    /// <summary>
    /// The margin beyond the range is 100 units, or 50 with manual aim, so a range of 400 cuts at
    /// 500 or 450. The check is made once per step, so the shot can go up to one step of 10 units
    /// further.
    /// </summary>
    [Theory]
    [InlineData(400, false, 500)]
    [InlineData(400, true, 450)]
    public void A_shot_is_cut_beyond_its_range_plus_the_margin(int range, bool manualAim, int cutAt)
    {
        ServerGameConfig.ins.OpenManualAim = manualAim;
        var p = Launch(1, range, new Vector2(600, 0));
        float dt = 1f / 60f; // 10 units per step
        float travelled = 0;
        // The limit of 2000 ends the loop, and so fails the case, if the shot is never cut.
        while (!p.m_ToBeDetroy && travelled < 2000)
        {
            Pool.StepProjectiles(dt);
            travelled += 10;
        }
        Assert.InRange(travelled, cutAt, cutAt + 10);
    }

    [Fact]
    public void A_bounced_shot_is_no_longer_cut_by_range()
    {
        var p = Launch(5, 100, new Vector2(600, 0));
        p.WeaponStats.Bounce = 1;
        p.OnHitBoxHitSomething(Target("first"));
        // 100 steps of 10 units make 1000, far past the 200 at which a range of 100 would have cut
        // the shot.
        for (int i = 0; i < 100; i++) Pool.StepProjectiles(1f / 60f);
        Assert.False(p.m_ToBeDetroy);
    }

    /// <summary>
    /// The effect's value is the number of critical hits it still works for. The first hit adds one
    /// bounce and one piercing and uses up the pierce effect, whose value is 1. The second adds
    /// another bounce and removes the bounce effect, so the third changes nothing.
    /// </summary>
    [Fact]
    public void Bounce_on_crit_adds_a_bounce_for_the_first_two_critical_hits_then_leaves_this_shot_only()
    {
        var shared = new Effect { Key = "effect_bounce_on_crit", value = 2 };
        var p = Launch(5);
        var copy = new Effect { Key = shared.Key, value = shared.value };
        p.SetEffect(Run, new List<Effect> { copy, new Effect { Key = "effect_pierce_on_crit", value = 1 } });
        var u = Target("crit");
        p.OnHitboxCriticallyHitSomething(u);
        Assert.Equal(1, p.WeaponStats.Bounce);
        Assert.Equal(1, p.WeaponStats.Piercing);
        Assert.Single(p.HitBox.Effects);
        p.OnHitboxCriticallyHitSomething(u);
        p.OnHitboxCriticallyHitSomething(u);
        Assert.Equal(2, p.WeaponStats.Bounce);
        Assert.Equal(1, p.WeaponStats.Piercing);
        Assert.Empty(p.HitBox.Effects);
        Assert.Equal(2, shared.value);
    }

    /// <summary>
    /// The run's enemy_health is a percentage added to the shot's damage, so 50 turns 10 into 15.
    /// The result is rounded to a whole number, and halves go to the even side.
    /// </summary>
    [Theory]
    [InlineData(10, 0, 10)]
    [InlineData(10, 50, 15)]
    [InlineData(3, 50, 4)] // 4.5 rounds to the even neighbour
    [InlineData(5, 50, 8)] // 7.5 rounds to the even neighbour
    public void A_monster_shot_follows_the_enemy_health_bonus(int damage, int enemyHealth, int expected)
    {
        Run.Effects["enemy_health"] = enemyHealth;
        var template = ShotLooks.EnemyShot();
        var p = Pool.DequeueProjectile(template);
        p.InitData(new Vector2(100, 0), Vector2.Zero, template, null);
        p.SetDamage(damage, 1, 0, 0, null, false);
        Assert.Equal(expected, p.GetDamage());
    }

    [Fact]
    public void A_monster_shot_vanishes_at_its_first_hit()
    {
        var template = ShotLooks.EnemyShot();
        var p = Pool.DequeueProjectile(template);
        p.InitData(new Vector2(100, 0), Vector2.Zero, template, null);
        Frames(1);
        p.HitBox.HitSomething(Target("player"));
        Assert.True(p.m_ToBeDetroy);
        // Getting the same object back shows that the hit returned the shot to its queue and
        // didn't just mark it as ended.
        Assert.Same(p, Pool.DequeueProjectile(template));
    }

    /// <summary>
    /// The countdown starts when the shot first leaves the view, and coming back does not stop it.
    /// The shot starts 5 units inside the edge and moves 75 per step, so the first step takes it 70
    /// units outside and the next one, reversed, brings it back in.
    /// </summary>
    [Fact]
    public void A_shot_that_leaves_the_view_vanishes_two_and_a_half_seconds_after_it_first_left_even_if_it_comes_back()
    {
        var cam = new GameObject("Camera").AddComponent<Camera>();
        ExtensionsStatic.MainRenderCamera = cam;
        var template = ShotLooks.EnemyShot();
        var p = Pool.DequeueProjectile(template);
        float edge = cam.HalfWidth;
        p.InitData(new Vector2(600, 0), new Vector2(edge - 5, 0), template, null);
        // 0.125 has an exact binary form, so the elapsed time adds up without error: 20 steps make
        // exactly 2.5.
        float dt = 0.125f;
        Pool.StepProjectiles(dt); // now outside
        Assert.True(p.m_IsHiding);
        p.m_Velocity = -p.m_Velocity; // back into view
        float elapsed = 0;
        while (!p.m_ToBeDetroy && elapsed < 10) { Pool.StepProjectiles(dt); elapsed += dt; }
        Assert.Equal(Projectile.HIDE_TIME, elapsed, 3);
    }

    /// <summary>
    /// The hit box starts switched off and goes live during the first steps. The second shot checks
    /// the clash of two events: with no delay left it would go live in the very step in which its
    /// range ends it, and a shot back in the pool must not have a live collider.
    /// </summary>
    [Fact]
    public void A_delayed_shot_goes_live_within_three_frames_and_stays_off_once_ended()
    {
        var template = ShotLooks.Shot<DelayedPlayerProjectile>("Delayed", SpriteShape.Arrow, ShotLooks.PLAYER_SHOT, 6, HitLayers.PLAYER_HITBOX);
        template.EnablePhysicsProcess = true;
        var p = (DelayedPlayerProjectile)Pool.DequeueProjectile(template);
        p.WeaponStats = new RangedWeaponStats { MaxRange = 1000 };
        p.InitData(new Vector2(60, 0), Vector2.Zero, template, null);
        Assert.True(p.HitBox.ColliderIsDisabled());
        for (int i = 0; i < 4; i++) Pool.StepProjectiles(1f / 60f);
        Assert.False(p.HitBox.ColliderIsDisabled());

        var q = (DelayedPlayerProjectile)Pool.DequeueProjectile(template);
        q.WeaponStats = new RangedWeaponStats { MaxRange = -200 }; // ends at its first step
        q.InitData(new Vector2(60, 0), Vector2.Zero, template, null);
        q.m_Delay = 0;
        Pool.StepProjectiles(1f / 60f);
        Assert.True(q.m_ToBeDetroy);
        Assert.True(q.HitBox.ColliderIsDisabled());
    }

    /// <summary>
    /// Four steps make 100 degrees with RotationSpeed at 3, so that number does not set the turn
    /// per step. The long range keeps the shot from being cut meanwhile.
    /// </summary>
    [Fact]
    public void A_spinning_shot_turns_25_degrees_per_step_whatever_its_speed()
    {
        var p = Launch(1, 10000);
        p.RotationSpeed = 3;
        for (int i = 0; i < 4; i++) Pool.StepProjectiles(1f / 60f);
        Assert.Equal(100, p.CachedTransform.LocalRotationZ, 3);
    }

    /// <summary>
    /// The copy takes EnablePhysicsProcess from its template. Steps before EnableUpdate are lost,
    /// not caught up: after two steps of 0.1 s at 600 the shot is at 60, not 120.
    /// </summary>
    [Fact]
    public void A_shot_that_starts_still_waits_for_its_enable_event()
    {
        var template = ShotLooks.PlayerShot("Still");
        template.EnablePhysicsProcess = false;
        var p = Launch(1, 1000, new Vector2(600, 0), template);
        Pool.StepProjectiles(0.1f);
        Assert.Equal(Vector3.Zero, p.CachedTransform.Position);
        p.EnableUpdate();
        Pool.StepProjectiles(0.1f);
        Assert.Equal(60, p.CachedTransform.Position.X, 3);
    }

    /// <summary>
    /// The slow comes from a separate hit box that deals no damage. Its hit raises onSpeedRemoved
    /// for the target and sets a bonus speed of -200, and health stays at 100.
    /// </summary>
    [Fact]
    public void A_taser_hit_slows_without_damage()
    {
        var template = ShotLooks.TaserShot<TaserProjectile>("Taser");
        var p = (TaserProjectile)Pool.DequeueProjectile(template);
        Unit? slowed = null;
        EventHelper.onSpeedRemoved += u => slowed = u;
        Assert.False(p.SlowHitBox!.Deals_damage);
        var target = Target("slowed");
        p.SlowHitBox.HitSomething(target);
        Assert.Same(target, slowed);
        Assert.Equal(-200, target.DecayingBonusSpeed);
        Assert.Equal(100, target.CurrentStats.health);
    }
}
