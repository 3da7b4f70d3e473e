/*
 * Checks what the weapon service creates: projectiles, special projectiles and explosions, and
 * where held weapons sit. The constructor prepares the hit layers, the projectile pool and a
 * player controller tied to the local participant, whose Run supplies the bonuses. Most tests
 * apply effects to Run, call the service, and then read the spawned object or look it up in the
 * scene. Bonuses bound to a weapon type are found through the weapon actor, so tests that need
 * them pass one made by Actor.
 */
using System.Numerics;
using Crumbhold.Engine;

namespace Crumbhold.Tests.Rules;

public class SpawningTests : DrawFixture
{
    private readonly ProjectilesPool m_Pool;
    private readonly PlayerController m_Player;

    public SpawningTests()
    {
        HitLayers.Setup();
        m_Pool = ShotLooks.CreatePool();
        m_Player = new GameObject("player").AddComponent<PlayerController>();
        // The link is set in both directions: the service gets from the controller to the
        // participant's run, and other code gets from the participant to the controller.
        m_Player.Info = PlayerManager.ins.players[0];
        PlayerManager.ins.players[0].PlayerController = m_Player;
    }

    public override void Dispose()
    {
        // The pool is reached through a static field, so it is cleared here to keep this test's
        // objects from the next one.
        ProjectilesPool.Instance = null;
        base.Dispose();
    }

    /// <summary>
    /// The weapon type sits on the card of the dragged shape, not on the actor, so an actor needs a
    /// shape before type-bound effects can match it.
    /// </summary>
    private static WeaponBase Actor(WeaponType type)
    {
        var shape = new GameObject("shape").AddComponent<UIDragItem>();
        shape.WeaponCard = new WeaponCard { WeaponType = type, WeaponAttackType = WeaponAttackType.Range };
        var actor = new GameObject("weapon").AddComponent<WeaponBase>();
        actor.DragItem = shape;
        return actor;
    }

    [Fact]
    public void AProjectileFliesWithItsOwnCopiesOfTheStatsAndEffects()
    {
        var stats = new RangedWeaponStats { damage = 7, ProjectileSpeed = 1000, knockback = 3, effectScale = 1.5f, critChance = 0.2f };
        var effect = new Effect { Key = "stat_armor", value = 1 };
        var p = (PlayerProjectile)WeaponService.SpawnProjectile(90, stats, new Vector2(5, 6), new Vector2(1, 0), new List<Effect> { effect }, m_Player, false, null);

        // The projectile must carry copies, because later changes to a shot in flight would
        // otherwise reach the weapon and its following shots.
        Assert.NotSame(stats, p.WeaponStats);
        Assert.Equal(7, p.WeaponStats.damage);
        var carried = Assert.Single(p.HitBox.Effects);
        Assert.NotSame(effect, carried);
        Assert.Equal(("stat_armor", 1), (carried.Key, carried.value));
        Assert.Equal(90, p.Transform.RotationZ, 3);
        // At 90 degrees the speed of 1000 goes wholly into Y. The cosine is not exactly 0 in
        // floating point, hence the tolerance.
        Assert.Equal(0, p.m_Velocity.X, 2);
        Assert.Equal(1000, p.m_Velocity.Y, 2);
        Assert.Equal(new Vector2(5, 6), new Vector2(p.Transform.Position.X, p.Transform.Position.Y));
        Assert.Equal(7, p.GetDamage());
        Assert.Equal(0.2f, p.HitBox.Crit_chance);
        Assert.Equal((new Vector2(1, 0), 3f), (p.HitBox.Knockback_direction, p.HitBox.Knockback_amount));
        Assert.Equal(1.5f, p.HitBox.Effect_scale);
        Assert.Equal(Vector3.One * 1.5f, p.Transform.LocalScale);
        Assert.Same(m_Player, p.From);
        Assert.Same(m_Pool.DefaulPlayerProjectile, p.Template);
    }

    [Theory]
    [InlineData(0, 10)]
    [InlineData(3, 13)]    // × 1.3 after three hits in a row
    [InlineData(5, 15)]
    [InlineData(9, 15)]    // at most Overlay (5) times
    public void HitsInARowOnOneUnitRaiseTheDamageUpToTheOverlay(int hits, int damage)
    {
        var actor = Actor(WeaponType.Pistol);
        // Each hit in a row adds 10 percent and Overlay caps the count: 9 hits count as 5, so 10 ×
        // 1.5 = 15. The effect's weapon type matches the actor's.
        new AttackSameTargetEffect { Key = "attack_sametarget_increases_damage", value = 10, Overlay = 5, WeaponType = WeaponType.Pistol }.Apply(Run);
        actor.AttackSameTargetTimes = hits;
        var p = WeaponService.SpawnProjectile(0, new RangedWeaponStats { damage = 10 }, Vector2.Zero, Vector2.Zero, null, m_Player, false, actor);
        Assert.Equal(damage, p.GetDamage());
    }

    [Theory]
    [InlineData(3, 1)]
    [InlineData(6, 1)]
    [InlineData(4, 0)]
    [InlineData(5, 0)]
    public void EveryThirdAttackBouncesOnceMore(int attacks, int extra)
    {
        var actor = Actor(WeaponType.Pistol);
        // TwoParams is the number of plain attacks between two bonus ones, so 2 means every third:
        // counts 3 and 6 gain a bounce, 4 and 5 do not.
        new TwoParamLevelUpEffect { Key = "attack_increases_bounce", value = 1, TwoParams = 2, WeaponType = WeaponType.Pistol }.Apply(Run);
        actor.AttackTimes = attacks;
        var stats = new RangedWeaponStats { Bounce = 1 };
        var p = (PlayerProjectile)WeaponService.SpawnProjectile(0, stats, Vector2.Zero, Vector2.Zero, null, m_Player, false, actor);
        Assert.Equal(1 + extra, p.WeaponStats.Bounce);
        // The extra bounce goes to the projectile's copy only; in the weapon's own stats it would
        // pile up shot after shot.
        Assert.Equal(1, stats.Bounce);
    }

    [Fact]
    public void ASpecialProjectileFliesAGivenARandomOrAnAimedDirection()
    {
        var from = new GameObject("enemy").AddComponent<MonsterController>();
        from.Transform.Position = new Vector3(10, 10, 0);
        var stats = new RangedWeaponStats();

        // The last argument is the direction in radians, π / 2, while the transform reports
        // degrees, 90.
        var given = WeaponService.ManageSpecialSpawnProjectile(m_Player, from, stats, false, null, MathF.PI / 2);
        Assert.Equal(90, given.Transform.RotationZ, 2);
        // The knockback is (1, 1) turned by the direction, not normalised.
        Assert.Equal(new Vector2(-1, 1), given.HitBox.Knockback_direction, new VectorComparer());

        // The spawner has no enemies yet, so there is nothing to aim at and a random whole degree
        // from -180 to 179 is used.
        var spawner = new GameObject("spawner").AddComponent<EntitySpawnerManager>();
        var seen = new HashSet<float>();
        for (int i = 0; i < 200; i++)
        {
            float angle = WeaponService.ManageSpecialSpawnProjectile(m_Player, from, stats, true, spawner, 0).Transform.RotationZ;
            Assert.Equal(MathF.Round(angle), angle, 3);
            Assert.InRange(angle, -180, 179);
            seen.Add(angle);
        }
        // With 360 possible angles, 200 draws should give far more than 50 different ones; a
        // constant or barely varying direction fails.
        Assert.True(seen.Count > 50);

        var target = new GameObject("target").AddComponent<MonsterController>();
        target.Transform.Position = new Vector3(10, 20, 0);
        // The source is listed among the enemies too, but must not be its own target. The other
        // one stands 10 units straight above it, which gives 90 degrees.
        spawner.Enemies.Add(from);
        spawner.Enemies.Add(target);
        Assert.Equal(90, WeaponService.ManageSpecialSpawnProjectile(m_Player, from, stats, true, spawner, 0).Transform.RotationZ, 2);
    }

    /// <summary>
    /// The slot bonus and the run bonus multiply: 1 × 1.2 × 1.5 = 1.8. The smoke follows the slot
    /// bonus only, 40 × 1.2 = 48.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1f, 40)]
    [InlineData(20, 0, 1.2f, 48)]
    [InlineData(20, 50, 1.8f, 48)]   // the run's explosion size scales the blast, not the smoke
    public void AnExplosionIsSizedByTheEffectTheSlotAndTheRun(int slotSize, int runSize, float scale, int smoke)
    {
        var actor = Actor(WeaponType.Rocket);
        if (slotSize != 0) new LevelUpEffect { Key = "explosion_size", value = slotSize, WeaponType = WeaponType.Rocket }.Apply(Run);
        Run.Effects["explosion_size"] = runSize;
        var effect = new ExplodingEffect { Scale = 1, BaseSmokeAmount = 40, SoundDBMod = 0.3f };
        WeaponService.Explode(m_Player, effect, new Vector2(3, 4), 9, 1, 0.1f, 2, null, false, null, actor);

        var blast = FindExplosion();
        Assert.Equal(new Vector2(3, 4), new Vector2(blast.Transform.LocalPosition.X, blast.Transform.LocalPosition.Y));
        Assert.Equal(0.3f, blast.SoundDBMod);
        Assert.Same(m_Player, blast.From);
        Assert.Equal(9, blast.m_HitBox!.Damage);
        Assert.Equal(scale, blast.Transform.LocalScale.X, 4);
        Assert.Equal(smoke, blast.m_ExplosionSmoke!.Bursts[0].MaxCount);
    }

    [Fact]
    public void AnExplosionOfAnotherUnitIsNotScaledByAnyRun()
    {
        Run.Effects["explosion_size"] = 100;
        var monster = new GameObject("monster").AddComponent<MonsterController>();
        WeaponService.Explode(monster, new ExplodingEffect { Scale = 2 }, Vector2.Zero, 1, 1, 0, 1, null, false, null, null);
        // The scale stays at 1 although the run asks for 100 percent more and the effect itself
        // has Scale 2: neither is used for a blast that comes from a monster.
        Assert.Equal(1, FindExplosion().Transform.LocalScale.X);
    }

    [Fact]
    public void ItemExplosionsSumTheirDamagesAndExplodeByTheirSummedChance()
    {
        // The chances add up to 1.1, so the explosion is certain and the test does not depend on
        // the random draw. The damage is (10 + 5) × 2 = 30.
        new ItemExplodingEffect { Key = "explode_on_consumable", Chance = 0.6f, WeaponStats = new WeaponStats { damage = 10, critChance = 0.4f } }.Apply(Run);
        new ItemExplodingEffect { Key = "explode_on_consumable", Chance = 0.5f, WeaponStats = new WeaponStats { damage = 5 } }.Apply(Run);
        Run.Effects["explosion_damage"] = 100;
        Run.HandleExplosion("explode_on_consumable", new Vector2(1, 2));
        var blast = FindExplosion();
        Assert.Equal(30, blast.m_HitBox!.Damage);   // each doubled by the explosion damage
        Assert.Equal(0.4f, blast.m_HitBox.Crit_chance);

        // No effect is registered under this key, so nothing new appears and the single blast is
        // still the first one.
        Run.HandleExplosion("explode_on_death", Vector2.Zero);
        Assert.Single(AllExplosions());
    }

    [Fact]
    public void WeaponsAreHeldBelowTheFightersCentre()
    {
        var weapons = new List<WeaponBase> { Actor(WeaponType.Sword), Actor(WeaponType.Axe) };
        WeaponService.SetWeaponsPos(weapons);
        Assert.All(weapons, w => Assert.Equal(new Vector3(0, -30, 0), w.Transform.LocalPosition));
        Assert.All(weapons, w => Assert.Equal(0, w.CurrentIdleAngle));
        // An empty list must pass without an exception.
        WeaponService.SetWeaponsPos(new List<WeaponBase>());
    }

    private static PlayerExplosion[] AllExplosions() => GameObject.FindObjectsOfType<PlayerExplosion>(true);

    /// <summary>
    /// Fails when there is no explosion or more than one, so callers also check that exactly one
    /// was created.
    /// </summary>
    private static PlayerExplosion FindExplosion() => Assert.Single(AllExplosions());

    /// <summary>
    /// Turning a vector leaves small rounding errors, so vectors closer than 0.0001 count as equal.
    /// The constant hash keeps the rule that equal values share a hash code.
    /// </summary>
    private sealed class VectorComparer : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) < 1e-4f;
        public int GetHashCode(Vector2 v) => 0;
    }
}
