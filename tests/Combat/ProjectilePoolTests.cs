/*
 * Checks how the pool hands out, steps and takes back projectiles and explosions. A shot is taken
 * with DequeueProjectile, becomes live through InitData, and goes back to the queue of its
 * template when it ends; an explosion goes back when its timer runs out. The cases watch two
 * things the pool keeps, the live list m_UsingProjectile and the queues in m_AllProjectilesPool,
 * which are keyed by template.
 */
using System.Numerics;
using Crumbhold.Engine;
using Xunit;

namespace Crumbhold.Tests.Combat;

public sealed class ProjectilePoolTests : BattlefieldTest
{
    /// <summary>
    /// Puts a shot in flight from the origin at 10 units a second. The template passed here decides
    /// the queue it returns to, so it must be the one it was taken with.
    /// </summary>
    private static void Launch(Projectile p, Projectile? template) => p.InitData(new Vector2(10, 0), Vector2.Zero, template, null);

    /// <summary>
    /// Ended shots wait in a first in, first out queue: b ends first, so b is handed out first. A
    /// new copy is made only when the queue is empty.
    /// </summary>
    [Fact]
    public void Two_takes_from_an_empty_queue_make_two_copies_that_come_back_in_the_order_they_ended()
    {
        var template = ShotLooks.EnemyShot();
        var a = Pool.DequeueProjectile(template);
        var b = Pool.DequeueProjectile(template);
        Assert.NotSame(a, b);
        Launch(a, template); Launch(b, template);
        Assert.Equal(new[] { a, b }, Pool.m_UsingProjectile);

        b.SetTobeDisabled();
        a.SetTobeDisabled();
        Assert.Empty(Pool.m_UsingProjectile);

        Assert.Same(b, Pool.DequeueProjectile(template));
        Assert.Same(a, Pool.DequeueProjectile(template));
        Assert.NotSame(a, Pool.DequeueProjectile(template)); // the queue is empty again: a third copy
    }

    /// <summary>
    /// InitData with a null template writes the default shot into Template, which gives the shot a
    /// queue to return to.
    /// </summary>
    [Fact]
    public void A_take_without_template_gives_a_copy_of_the_default_shot_and_it_returns_to_that_queue()
    {
        var p = Pool.DequeueProjectile(null);
        Launch(p, null);
        Assert.Same(Pool.DefaulPlayerProjectile, p.Template);
        p.SetTobeDisabled();
        Assert.Same(p, Pool.m_AllProjectilesPool[Pool.DefaulPlayerProjectile!].Peek());
    }

    [Fact]
    public void Queues_are_kept_per_template()
    {
        var red = ShotLooks.EnemyShot("Red");
        var blue = ShotLooks.EnemyShot("Blue");
        var r = Pool.DequeueProjectile(red); Launch(r, red);
        var b = Pool.DequeueProjectile(blue); Launch(b, blue);
        r.SetTobeDisabled(); b.SetTobeDisabled();
        Assert.Same(b, Pool.DequeueProjectile(blue));
        Assert.Same(r, Pool.DequeueProjectile(red));
    }

    /// <summary>
    /// If the second ending also queued the shot, the pool would later hand the same object to two
    /// shooters.
    /// </summary>
    [Fact]
    public void A_shot_ended_twice_in_one_flight_sits_once_in_its_queue()
    {
        var template = ShotLooks.EnemyShot();
        var p = Pool.DequeueProjectile(template);
        Launch(p, template);
        p.SetTobeDisabled();
        p.OnEntityDied(p.From!); // the shooter's death in the same flight
        Assert.Single(Pool.m_AllProjectilesPool[template]);
    }

    [Fact]
    public void Shots_that_end_while_the_pool_steps_them_leave_the_live_list_and_the_others_keep_their_order()
    {
        var template = ShotLooks.PlayerShot("Short");
        var shots = new List<PlayerProjectile>();
        for (int i = 0; i < 6; i++)
        {
            var p = (PlayerProjectile)Pool.DequeueProjectile(template);
            // A shot is cut at its range plus a margin of at most 100, so -500 is already exceeded
            // at the first step.
            p.WeaponStats = new RangedWeaponStats { MaxRange = i % 2 == 0 ? -500 : 5000 }; // even ones end at once
            Launch(p, template);
            shots.Add(p);
        }
        Pool.StepProjectiles(0.01f);
        // Ending a shot takes it out of the live list while the pool is still walking that list.
        // The queue holds the ended shots as 4, 2, 0, which shows the walk goes from the last to
        // the first, so a removal doesn't shift the shots still to be visited.
        Assert.Equal(new[] { shots[1], shots[3], shots[5] }, Pool.m_UsingProjectile);
        // One step of 0.01 s at 10 units a second is 0.1; a shot that was skipped would be at 0
        // and one stepped twice at 0.2.
        Assert.All(Pool.m_UsingProjectile, p => Assert.Equal(0.1f, p.CachedTransform.Position.X, 4)); // each stepped once
        Assert.Equal(new[] { shots[0], shots[2], shots[4] }.Reverse(), Pool.m_AllProjectilesPool[template]);
    }

    /// <summary>
    /// Without a template there is no queue to go back to, so the hit only makes the object
    /// inactive and no queue is created for it.
    /// </summary>
    [Fact]
    public void A_ring_shot_without_template_is_only_switched_off()
    {
        var ring = new GameObject("Ring");
        var shot = ShotLooks.RingShot(ring.Transform, 0);
        Frames(1);
        shot.DetroyOnHit = true;
        shot.HitBox.HitSomething(Target("player"));
        Assert.False(shot.GameObject.ActiveSelf);
        Assert.Empty(Pool.m_AllProjectilesPool);
    }

    /// <summary>
    /// The scale is the area times one plus the size as a percentage: 1.5 with 20 gives 1.5 x 1.2 =
    /// 1.8. A size of -100 would give 0 and -250 a negative scale, so both are held at 0.1.
    /// </summary>
    [Theory]
    [InlineData(1f, 50, 1.5f)]
    [InlineData(1f, 0, 1f)]
    [InlineData(1f, -100, 0.1f)]
    [InlineData(1f, -250, 0.1f)]
    [InlineData(1.5f, 20, 1.8f)]
    public void An_explosion_is_scaled_by_its_area_and_the_runs_explosion_size(float area, int size, float scale)
    {
        Run.Effects["explosion_size"] = size;
        var e = Pool.DequeueExplosion();
        e.SetArea(Run, area);
        Assert.Equal(scale, e.Transform.LocalScale.X, 4);
        Assert.Equal(scale, e.Transform.LocalScale.Y, 4);
    }

    [Fact]
    public void An_explosion_returns_to_the_queue_after_three_seconds_and_is_reused()
    {
        var e = Pool.DequeueExplosion();
        e.SetDamage(null, 7, 1, 0, 0, null, false, new List<Unit> { Target("spared") });
        // The three seconds run out between frame 170 and frame 190, which leaves room on both
        // sides for rounding of the timer.
        Frames(170);
        Assert.True(e.GameObject.ActiveSelf);
        Frames(20);
        Assert.False(e.GameObject.ActiveSelf);
        // The list of spared units must be emptied on return, or the next blast made from this
        // object would spare them too.
        Assert.Empty(e.m_HitBox!.IgnoredObjects);
        Assert.Same(e, Pool.DequeueExplosion());
        Assert.True(e.GameObject.ActiveSelf);
    }

    [Fact]
    public void ShowParticle_ends_the_blast_hit_and_plays_the_smoke()
    {
        var e = Pool.DequeueExplosion();
        Assert.False(e.m_HitBox!.ColliderIsDisabled());
        e.SetSmokeAmount(12);
        e.ShowParticle();
        Assert.True(e.m_HitBox.ColliderIsDisabled());
        Assert.True(e.m_ExplosionSmoke!.IsPlaying);
        Assert.Equal(12, e.m_ExplosionSmoke.Bursts[0].MinCount);
        // The smoke amount is changed on this copy alone. If the bursts were shared with the
        // template, later explosions would start from 12 instead of 40.
        Assert.Equal(40, Pool.DefaultExploionTemplate!.GetComponentInChildren<ParticleEmitter>(true)!.Bursts[0].MinCount);
    }

    /// <summary>
    /// Both objects are back in their queues before the clearing, so without ClearCache the next
    /// takes would return these same two.
    /// </summary>
    [Fact]
    public void Clearing_the_cache_forgets_every_queue_so_a_new_wave_makes_new_objects()
    {
        var e = Pool.DequeueExplosion();
        var template = ShotLooks.EnemyShot();
        var p = Pool.DequeueProjectile(template);
        Launch(p, template);
        p.SetTobeDisabled();
        e.TimerOut();
        Pool.ClearCache();
        Assert.NotSame(e, Pool.DequeueExplosion());
        Assert.NotSame(p, Pool.DequeueProjectile(template));
    }

    /// <summary>
    /// A queue can outlive the objects in it, so the pool has to check that an entry is still alive
    /// before handing it out.
    /// </summary>
    [Fact]
    public void A_queued_explosion_whose_object_was_destroyed_is_replaced()
    {
        var e = Pool.DequeueExplosion();
        e.TimerOut();
        EngineObject.DestroyImmediate(e.GameObject);
        var next = Pool.DequeueExplosion();
        Assert.NotSame(e, next);
        Assert.True(next.IsAlive);
    }
}
