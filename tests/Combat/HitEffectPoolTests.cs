/*
 * Tests the pool that plays sparks, heal bursts and hit animations, then an animator's exit event,
 * the screen shake and the camera controller. Sparks are copies of a template: a running one
 * counts against a limit, and a stopped one goes into that template's queue for reuse, unless
 * clean-up has begun. Hit animators sit in a fixed ring of slots that fills over the first frames,
 * so tests that use them must run frames beforehand.
 */
using System.Numerics;
using Crumbhold.Engine;

namespace Crumbhold.Tests.Combat;

public class HitEffectPoolTests : CombatTest
{
    private EffectPoolManager MakePool(bool withAnimator = true)
    {
        var go = new GameObject("EffectPool");
        // Kept inactive until the templates are assigned, so that the component's start-up finds
        // them in place.
        go.SetActive(false);
        var pool = go.AddComponent<EffectPoolManager>();
        pool.HitPartycle = EffectPoolManager.CreateSparkTemplate("Sparks", Color.White, 10);
        pool.HealParticles = EffectPoolManager.CreateSparkTemplate("Heal", Color.Green, 6);
        if (withAnimator)
        {
            var anim = GameObject.CreateTemplate("HitEffect");
            pool.HitEffect = anim.AddComponent<Animator>();
        }
        go.SetActive(true);
        // Tells the pool that the fight is on; with true, effects that stop are dropped instead of
        // queued.
        pool.SetCleanUpState(false);
        return pool;
    }

    [Fact]
    public void AHitThatDidNoDamagePlaysNothing()
    {
        var pool = MakePool();
        var u = MakeUnit<TestUnit>();
        u.CurrentStats.dodge = 1;
        // The cap limits the dodge chance in percent, so only 100 lets a dodge of 1 succeed every
        // time.
        Run.Effects["dodge_cap"] = 100;
        u.TakeDamage(10, null, true, false, null, 1, false);
        Assert.Equal(0, pool.CurrentGraphicalEffects);
        u.CurrentStats.dodge = 0;
        u.TakeDamage(10, null, true, false, null, 1, false);
        Assert.Equal(1, pool.CurrentGraphicalEffects);
    }

    [Fact]
    public void AtMost101EffectsRunAndAStoppedOneMakesRoomAndIsReused()
    {
        var pool = MakePool();
        // The last four requests find the limit reached and are dropped, not queued for later.
        for (int i = 0; i < 105; i++) pool.PlayHitParticles(Vector2.Zero, Vector2.UnitX, 0.01f);
        Assert.Equal(101, pool.CurrentGraphicalEffects);
        Assert.Equal(101, GameObject.FindObjectsOfType<ParticleEvent>().Length);
        Seconds(1f); // the sparks die out and their systems stop
        Assert.Equal(0, pool.CurrentGraphicalEffects);
        Assert.Equal(101, pool.PooledCount(pool.HitPartycle!));
        pool.PlayHitParticles(Vector2.Zero, Vector2.UnitX, 0.01f);
        Assert.Equal(101, GameObject.FindObjectsOfType<ParticleEvent>().Length); // taken from the queue, none made
        // One of the 101 waiting effects left the queue, while the number of effect objects stayed
        // the same.
        Assert.Equal(100, pool.PooledCount(pool.HitPartycle!));
    }

    [Fact]
    public void ASmallScaleStillBurstsOneParticleAndDoesNotShrinkTheNextUse()
    {
        var pool = MakePool();
        pool.PlayHitParticles(Vector2.Zero, Vector2.UnitX, 0.1f);
        var e = Assert.Single(GameObject.FindObjectsOfType<ParticleEvent>()).ParticleSystem!;
        Assert.Equal(1, e.Bursts[0].MinCount);
        // Lets the burst end and return to the queue, so the next call reuses the same system,
        // which `e` still points to.
        Seconds(1f);
        pool.PlayHitParticles(Vector2.Zero, Vector2.UnitX, 1f);
        // The count is worked out from the template's 10 and not from the 1 left by the last use,
        // which would have stayed at 1.
        Assert.Equal(10, e.Bursts[0].MinCount);
    }

    [Fact]
    public void TheHitAnimatorsFillOverTwentyFiveFramesAndThe26thHitUsesSlotZero()
    {
        var pool = MakePool();
        Frames(1);
        // One slot is filled per frame, which spreads the cost of making the animators; 30 more
        // frames are enough for all 25.
        Assert.Single(pool.HitEffects, a => a != null);
        Frames(30);
        Assert.All(pool.HitEffects, a => Assert.NotNull(a));
        for (int i = 0; i < 25; i++) pool.PlayHitParticles(Vector2.Zero, Vector2.UnitX, 2f);
        Assert.Equal(25, pool.HitEffectsIndex);
        // The index stands at 25, past the last slot, so this hit wraps to slot 0 and leaves the
        // index at 1.
        pool.PlayHitParticles(new Vector2(7, 8), Vector2.UnitX, 2f);
        Assert.Equal(1, pool.HitEffectsIndex);
        Assert.Equal(new Vector3(7, 8, 0), pool.HitEffects[0]!.Transform.LocalPosition);
        Assert.Contains(pool.HitEffects[0]!.Transform.LocalRotationZ, new[] { 0f, 90f, 135f, 180f });
    }

    [Fact]
    public void EffectsStoppingAfterTheFightAreDroppedNotKept()
    {
        var pool = MakePool();
        pool.PlayHitParticles(Vector2.Zero, Vector2.UnitX, 1f);
        // Clean-up begins while the burst still runs; what counts is the state at the moment it
        // stops.
        pool.SetCleanUpState(true);
        Seconds(1f);
        Assert.Equal(0, pool.PooledCount(pool.HitPartycle!));
        pool.ClearCache();
        Assert.Equal(0, pool.CurrentGraphicalEffects);
    }

    [Fact]
    public void TheBuiltInPoolPopsAStarOnAHit()
    {
        var pool = EffectPoolManager.Create();
        pool.SetCleanUpState(false);
        // The slots must be filled first, since the hit below plays on the animator in slot 0.
        Frames(30);
        var star = pool.HitEffects[0]!;
        pool.PlayHitParticles(Vector2.Zero, Vector2.UnitX, 2f);
        Frames(1);
        Assert.Equal("Hit", star.CurrentStateName);
        Seconds(0.3f);
        Assert.Equal("Idle", star.CurrentStateName);
    }

    [Fact]
    public void AHealedMonsterGetsTheHealBurstWithoutADirection()
    {
        var pool = MakePool();
        var m = MakeUnit<MonsterController>(x: 50);
        // The pool is reached through the event alone. A heal has no direction, so the burst gets
        // the fixed angle of -180.
        EventHelper.DispatchOnHealed(m);
        var e = Assert.Single(GameObject.FindObjectsOfType<ParticleEvent>());
        Assert.Same(pool.HealParticles, e.Template);
        Assert.Equal(-180f, e.Transform.LocalRotationZ);
    }
}

public class CameraAndParticleTests : CombatTest
{
    /// <summary>
    /// Records the names an animator reports to the entity above it.
    /// </summary>
    private sealed class Watcher : Entity
    {
        public readonly List<string> Finished = new();
        public override void OnAnimationFinished(string name) => Finished.Add(name);
    }

    [Fact]
    public void AnAnimatorLeavingTheStateThatCarriesTheEventTellsItsEntityEvenWhenDead()
    {
        var controller = new AnimatorController { Name = "turret", DefaultState = "Death" };
        // The event sits on Death but carries the name Shoot, so the test shows that the
        // configured name is reported and not that of the state being left.
        controller.AddState("Death", 0.2f).Behaviours.Add(new AnimationExitEvent { ExitStateName = "Shoot" });
        controller.AddState("Idle", 1f, loop: true);
        controller.AddTransition("Death", "Idle", hasExitTime: true);
        var root = new GameObject("structure");
        var entity = root.AddComponent<Watcher>();
        entity.IsDead = true;
        var child = new GameObject("anim", root.Transform);
        child.AddComponent<Animator>().Controller = controller;
        // Longer than the 0.2 s of Death, so its exit-time transition to Idle has happened.
        Seconds(0.5f);
        Assert.Equal(new[] { "Shoot" }, entity.Finished);
    }

    [Fact]
    public void TheShakeNeverStartsSoTheRigOffsetStaysZero()
    {
        var rig = new GameObject("rig").AddComponent<CameraRig>();
        // Starts away from zero, so a zero at the end proves that the offset was written and not
        // merely left alone.
        rig.Offset = new Vector3(3, 3, 0);
        var shark = new GameObject("shake").AddComponent<ScreenShark>();
        shark.cameraOffset = rig;
        shark.Shake(5, 1);
        shark.OnUpdate(0.1f);
        Assert.Equal(Vector3.Zero, rig.Offset);
    }

    [Fact]
    public void TheControllerHidesItsPageAndPlacesItselfBehindTheScene()
    {
        var go = new GameObject("camera");
        // Inactive until InfoPage is assigned, because the page is hidden when the controller
        // wakes.
        go.SetActive(false);
        var c = go.AddComponent<CameraController>();
        c.InfoPage = new GameObject("page").AddComponent<CanvasGroup>();
        go.SetActive(true);
        Assert.Equal(0f, c.InfoPage.Alpha);
        Assert.False(c.InfoPage.BlocksRaycasts);
        c.ResetPosiont();
        Assert.Equal(new Vector3(0, 0, -10), c.Transform.Position);
        var target = new GameObject("follow").Transform;
        c.SetFollow(target);
        Assert.Same(target, c.VirtualCamera!.Follow);
        c.SetFollow(null);
        Assert.Null(c.VirtualCamera.Follow);
    }
}
