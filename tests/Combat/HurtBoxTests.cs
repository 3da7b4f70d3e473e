/*
 * Checks what a unit does when a hitbox reaches its hurt box: the damage, the contact event, the
 * effects the hit carries, and the layer pairs that let the two meet. Some tests move a hitbox
 * onto the unit and step frames, so the contact comes through the physics. Others call
 * OnHurtBoxAreaEntered directly, which tests the unit's own rules without overlap or layers.
 * MakeUnit, MakeHitBox, Frames and Pool are inherited from CombatTest.
 */
using System.Numerics;
using Crumbhold.Engine;

namespace Crumbhold.Tests.Combat;

public class HurtBoxTests : CombatTest
{
    private static void Place(Component c, float x, float y) => c.Transform.Position = new Vector3(x, y, 0);

    [Fact]
    public void AHitboxEnteringTheHurtBoxHitsOnceWhileItStaysInside()
    {
        var u = MakeUnit<TestUnit>(health: 100);
        var hb = MakeHitBox(null, damage: 7);
        var hits = new List<Unit>();
        // The listener is attached before the hitbox moves onto the unit, so the first contact is
        // counted too.
        hb.OnHitSomeThins += hits.Add;
        Place(hb, 0, 0);
        Frames(20);
        // Twenty frames of overlap cost 7 once, 100 - 7 = 93; damage on each frame would leave far
        // less.
        Assert.Equal(93, u.CurrentStats.health);
        Assert.Same(u, Assert.Single(hits));
        Assert.Equal(1, u.Hurts);

        // an owner that must strike again switches its collider off and on
        hb.DisableCollider();
        // Frames run between the two switches so that the old contact ends before a new one
        // begins; the new one costs 7 again, 93 - 7 = 86.
        Frames(2);
        hb.EnableCollider();
        Frames(2);
        Assert.Equal(86, u.CurrentStats.health);
    }

    [Fact]
    public void ANonDamagingHitboxOnlyReportsTheContact()
    {
        var u = MakeUnit<TestUnit>(health: 100);
        var hb = MakeHitBox(null, damage: 50);
        // Damage stays at 50, so unchanged health shows that the flag holds the hurt back and not
        // a zero amount.
        hb.Deals_damage = false;
        int hits = 0;
        hb.OnHitSomeThins += _ => hits++;
        Place(hb, 0, 0);
        Frames(5);
        Assert.Equal(1, hits);
        Assert.Equal(100, u.CurrentStats.health);
        Assert.Equal(0, u.Hurts);
    }

    [Theory]
    [InlineData(true, false, false, false)]  // own hitbox
    [InlineData(true, true, false, true)]    // own structure shot may hit its source
    [InlineData(false, false, true, false)]  // listed as ignored
    [InlineData(false, false, false, true)]
    public void IgnoredHitsDoNothingAndRaiseNothing(bool ownHit, bool fromStructure, bool listed, bool lands)
    {
        var u = MakeUnit<TestUnit>(health: 100);
        // An owner equal to the hit unit makes the hit its own, which is ignored unless
        // IsFromStructure is set.
        var hb = MakeHitBox(ownHit ? u : null, damage: 5);
        hb.IsFromStructure = fromStructure;
        if (listed) hb.IgnoredObjects.Add(u);
        int hits = 0;
        hb.OnHitSomeThins += _ => hits++;
        u.OnHurtBoxAreaEntered(hb);
        Assert.Equal(lands ? 95 : 100, u.CurrentStats.health);
        Assert.Equal(lands ? 1 : 0, hits);
    }

    [Fact]
    public void AnInactiveHitboxIsIgnored()
    {
        var u = MakeUnit<TestUnit>(health: 100);
        var hb = MakeHitBox(null, damage: 5);
        hb.Active = false;
        u.OnHurtBoxAreaEntered(hb);
        Assert.Equal(100, u.CurrentStats.health);
    }

    [Fact]
    public void AWonExplosionRollReplacesTheDirectDamageAndTheBurning()
    {
        var u = MakeUnit<TestUnit>(health: 100);
        var hb = MakeHitBox(null, damage: 5);
        // The test relies on a Chance of 2 winning the roll every time.
        hb.Effects.Add(new ExplodingEffect { Chance = 2 });
        hb.Burning_data = new BurningData(2, 3, 3, 0, BurningType.ELEMENTAL);
        int hits = 0;
        hb.OnHitSomeThins += _ => hits++;
        u.OnHurtBoxAreaEntered(hb);
        Assert.Equal(100, u.CurrentStats.health);
        Assert.Null(u.BurningData);
        Assert.Equal(1, hits);
        var blast = Assert.Single(GameObject.FindObjectsOfType<PlayerExplosion>());
        // The 5 damage moves into the blast instead of being dealt by the contact, which is why
        // the health above is still 100.
        Assert.Equal(5, blast.m_HitBox!.Damage);
    }

    [Fact]
    public void ProjectilesOnHitLeaveFromTheHitUnitAndNeverHitIt()
    {
        var u = MakeUnit<TestUnit>(health: 100);
        var hb = MakeHitBox(null, damage: 5);
        hb.ProjectilesOnHit = new ProjectilesOnHit(2, new RangedWeaponStats { damage = 3, ProjectileSpeed = 500 }, false);
        u.OnHurtBoxAreaEntered(hb);
        Assert.Equal(2, Pool.m_UsingProjectile.Count);
        // Each projectile starts where the unit stands, so it must carry that unit in its ignored
        // list or it could strike it at once.
        foreach (var p in Pool.m_UsingProjectile) Assert.Same(u, Assert.Single(p.HitBox.IgnoredObjects));
        Assert.Equal(1, u.Hurts);
    }

    [Fact]
    public void ABurningHitStartsABurningUnlessItHeals()
    {
        var a = MakeUnit<TestUnit>();
        var b = MakeUnit<TestUnit>();
        var burn = new BurningData(2, 3, 3, 0, BurningType.ELEMENTAL);
        var hit = MakeHitBox(null, damage: 1);
        hit.Burning_data = burn;
        a.OnHurtBoxAreaEntered(hit);
        // The same hitbox serves both units, so the healing flag is the one difference between the
        // two hits.
        hit.is_healing = true;
        b.OnHurtBoxAreaEntered(hit);
        Assert.NotNull(a.BurningData);
        // The unit must hold a burning object of its own, because the hitbox's data can start
        // burnings on several units.
        Assert.NotSame(burn, a.BurningData);
        Assert.Null(b.BurningData);
    }

    [Theory]
    [InlineData(HitLayers.PLAYER_HITBOX, true, false)]
    [InlineData(HitLayers.AI_HITBOX, true, false)]
    [InlineData(HitLayers.ENEMY_HITBOX, false, true)]
    [InlineData(HitLayers.HEALING_HITBOX, true, true)]
    [InlineData(HitLayers.PICKUP, false, false)]
    public void TheLayersDecideWhoseHitsReachWhom(int hitLayer, bool reachesEnemy, bool reachesPlayer)
    {
        // GetIgnoreLayerCollision returns true for a pair that is switched off, hence the
        // negation.
        Assert.Equal(reachesEnemy, !Physics2D.GetIgnoreLayerCollision(hitLayer, HitLayers.ENEMY_HURTBOX));
        Assert.Equal(reachesPlayer, !Physics2D.GetIgnoreLayerCollision(hitLayer, HitLayers.PLAYER_HURTBOX));
        Assert.True(Physics2D.GetIgnoreLayerCollision(hitLayer, HitLayers.ENEMY));
    }

    [Fact]
    public void AnEnemyHitboxPassesThroughAnotherEnemy()
    {
        var u = MakeUnit<TestUnit>(health: 100);
        // The placement matches the first test, so the layer alone keeps the damage away.
        var hb = MakeHitBox(null, damage: 5, layer: HitLayers.ENEMY_HITBOX);
        Place(hb, 0, 0);
        Frames(3);
        Assert.Equal(100, u.CurrentStats.health);
    }
}
