/*
 * Tests one computer player's actor, both by direct calls such as TakeDamage and by letting game
 * time run with Frames and Seconds. Stats come from the Effects of the participant's run state:
 * those Init reads must be set before MakeAI, while the dodge effects are looked up when a hit
 * arrives and can be set later. TakeDamage returns three numbers, the damage dealt in the first
 * two and a 1 in the third for a dodge. Chances are set to 0 or 100 and dodge to its full value,
 * so that the outcomes do not depend on luck.
 */
using System.Numerics;
using Crumbhold.Engine;
using Crumbhold.Tests.Combat;

namespace Crumbhold.Tests.MatchServices;

/// <summary>The computer player's actor in a fight: hits, dodges, invincibility, life steal, pickups and death.</summary>
public class AIPlayerActorTests : AIPlayerTest
{
    /// <summary>
    /// The effects are written before MakeAI, because its Init derives the maximum and starting
    /// health from them. With the default maximum of 100, a damage value is also a percentage of
    /// health.
    /// </summary>
    private AIPlayerController Fighter(int maxHp = 100, int armor = 0)
    {
        var info = Participant();
        info.RunData.Effects["stat_max_hp"] = maxHp;
        info.RunData.Effects["stat_armor"] = armor;
        return MakeAI(info);
    }

    public enum Case { Shoping, Wait, Invincible, InvincibleBypassed, HealingBox, Plain }

    /// <summary>
    /// Each row sends a hit of 10 at 60 health. A blocked hit reports 0 and leaves 60, a landed one
    /// reports 10 and leaves 50, and a healing box adds the 10 to reach 70 but still reports 0
    /// dealt.
    /// </summary>
    [Theory]
    [InlineData(Case.Shoping, 60, 0, 60)]
    [InlineData(Case.Wait, 60, 0, 60)]
    [InlineData(Case.Invincible, 60, 0, 60)]
    [InlineData(Case.InvincibleBypassed, 60, 10, 50)]
    [InlineData(Case.HealingBox, 60, 0, 70)]
    [InlineData(Case.Plain, 60, 10, 50)]
    public void HitsLandOnlyWhilePlayingAndOutsideInvincibility(Case c, int health, int dealt, int healthAfter)
    {
        var ai = Fighter();
        ai.CurrentStats.health = health;
        HitBox? box = null;
        bool bypass = false;
        switch (c)
        {
            case Case.Shoping: GameManager.MatchState = MatchState.Shoping; break;
            case Case.Wait: GameManager.MatchState = MatchState.Wait; break;
            case Case.Invincible: ai.StartInvincibilityTimer(5); break;
            case Case.InvincibleBypassed: ai.StartInvincibilityTimer(5); bypass = true; break;
            case Case.HealingBox: box = MakeHitBox(null); box.is_healing = true; break;
        }
        // Neither dodgeable nor reduced by armor, so the full 10 lands unless the case itself
        // stops it.
        var r = ai.TakeDamage(10, box, false, false, null, 1, bypass);
        Assert.Equal(new[] { dealt, dealt, 0 }, r);
        Assert.Equal(healthAfter, ai.CurrentStats.health);
    }

    [Fact]
    public void ADodgeWhoseCounterRollsAllFailStillHitsTheAttackerWithZero()
    {
        Run.Effects["dodge_cap"] = 100; // the hit's dodge test caps by the local run's cap
        var ai = Fighter();
        // A dodge of 1 under a cap of 100 makes the dodge certain.
        ai.CurrentStats.dodge = 1;
        ai.CurrentStats.health = 50;
        var effects = ai.Run!.Effects;
        effects["dmg_on_dodge"] = new List<ChanceStatDamageEffect> { new() { Key = "stat_armor", value = 100, Chance = 0 } };
        effects["heal_on_dodge"] = new List<ChanceStatDamageEffect> { new() { value = 7, Chance = 0 } };
        var attacker = MakeUnit<RecordingUnit>(300, 0, health: 20);
        var box = MakeHitBox(attacker, damage: 5, layer: HitLayers.ENEMY_HITBOX);

        var r = ai.TakeDamage(5, box, true, true, null, 1, false);

        Assert.Equal(1, r[2]);
        // The counter hit is sent even when no effect rolled, so the attacker takes one hit of 0
        // instead of none.
        Assert.Equal(new[] { 0 }, attacker.Taken);
        // Still 50: the dodge avoided the 5 and the failed heal roll added nothing.
        Assert.Equal(50, ai.CurrentStats.health);
        Assert.True(ai.IsInvincible); // a dodgeable hit starts the invincibility even when dodged
    }

    [Fact]
    public void ADodgeWhoseRollsSucceedHurtsTheAttackerAndHeals()
    {
        Run.Effects["dodge_cap"] = 100;
        var ai = Fighter();
        ai.CurrentStats.dodge = 1;
        ai.CurrentStats.health = 50;
        var effects = ai.Run!.Effects;
        // Changed after Init, so the counter damage must read the stat from the run state at the
        // time of the dodge.
        effects["stat_armor"] = 8;
        // 50 % of the armor stat, twice
        effects["dmg_on_dodge"] = new List<ChanceStatDamageEffect> { new() { Key = "stat_armor", value = 50, Chance = 100 }, new() { Key = "stat_armor", value = 50, Chance = 100 } };
        effects["heal_on_dodge"] = new List<ChanceStatDamageEffect> { new() { value = 7, Chance = 100 } };
        var attacker = MakeUnit<RecordingUnit>(300, 0, health: 20);
        ai.TakeDamage(5, MakeHitBox(attacker, damage: 5, layer: HitLayers.ENEMY_HITBOX), true, true, null, 1, false);
        // Both effects give 8 x 50 % = 4 and are added into a single hit of 8, not sent as two
        // hits of 4.
        Assert.Equal(new[] { 8 }, attacker.Taken);
        // 50 + 7; starting below the maximum of 100 leaves room for the heal to show.
        Assert.Equal(57, ai.CurrentStats.health);
    }

    /// <summary>
    /// The time grows with the share of maximum health lost but stays within 0.2 to 0.4 seconds.
    /// Losing 1 of 100 is lifted to 0.2, and losing 90 gives no more than losing 15.
    /// </summary>
    [Theory]
    [InlineData(1, 0.2f)]   // a tiny hit: the lower bound
    [InlineData(10, 0.268f)]
    [InlineData(15, 0.4f)]  // 15 % of the maximum: the upper bound
    [InlineData(90, 0.4f)]
    public void InvincibilityFollowsTheShareOfHealthLostBetweenTheBounds(int taken, float seconds)
        => Assert.Equal(seconds, Fighter(maxHp: 100).GetIframes(taken), 3);

    [Fact]
    public void ADodgeableHitMakesTheActorInvincibleForItsShareOfHealth()
    {
        var ai = Fighter(maxHp: 100);
        // The hit has to be dodgeable to start the invincibility. Losing 1 of 100 gives the lower
        // bound of 0.2 seconds, so the actor is still covered after 0.15 and no longer after 0.25.
        ai.TakeDamage(1, null, true, false, null, 1, false);
        Assert.True(ai.IsInvincible);
        Seconds(0.15f);
        Assert.True(ai.IsInvincible);
        Seconds(0.1f);
        Assert.False(ai.IsInvincible);
    }

    /// <summary>
    /// At 15 armor a hit is halved, so 5 becomes 2.5 and then 2, and 7 becomes 3.5 and then 4. A
    /// hit of 1 would round to 0 and is lifted to 1.
    /// </summary>
    [Theory]
    [InlineData(0, 10, 10)]
    [InlineData(15, 5, 2)]  // 2.5 goes to the even neighbour
    [InlineData(15, 7, 4)]  // 3.5 goes to the even neighbour
    [InlineData(15, 1, 1)]  // never below 1
    public void ArmorScalesHitsAndRoundsHalvesToEven(int armor, int value, int expected)
    {
        var ai = Fighter(armor: armor);
        Assert.Equal(expected, ai.GetDamageValue(value, true, false));
        // With armor not applied the value passes through unchanged, whatever the armor.
        Assert.Equal(value, ai.GetDamageValue(value, false, false));
    }

    [Fact]
    public void LifeStealHealsAtMostOnceATenthOfASecondOfGameTime()
    {
        var ai = Fighter();
        ai.CurrentStats.health = 50;
        ai.OnLifeStealEffect(1);
        // This second call falls inside the tenth of a second opened by the first and heals
        // nothing, hence 51 and not 52.
        ai.OnLifeStealEffect(1);
        Assert.Equal(51, ai.CurrentStats.health);
        Assert.False(ai.LifeStealReady);
        Seconds(0.12f);
        Assert.True(ai.LifeStealReady);
        ai.OnLifeStealEffect(1);
        Assert.Equal(52, ai.CurrentStats.health);
    }

    /// <summary>
    /// Returns the collider along with the loot, because the attract handler is given the collider
    /// that entered and has to find the loot from it.
    /// </summary>
    private static (PickupLoot loot, Collider2D collider) Loot(PickupType type)
    {
        var go = new GameObject("loot") { Layer = HitLayers.PICKUP };
        var c = go.AddComponent<CircleCollider2D>();
        c.IsTrigger = true;
        var loot = go.AddComponent<PickupLoot>();
        loot.PickupType = type;
        return (loot, c);
    }

    /// <summary>
    /// Even at full health, where food would be remembered, gold is neither listed nor attracted.
    /// </summary>
    [Fact]
    public void GoldIsNeverKeptAndNothingIsPulledIn()
    {
        var ai = Fighter();
        var (gold, collider) = Loot(PickupType.Gold);
        ai.OnItemAttractAreaEntered(collider);
        Assert.Empty(ai.ConsumablesInRange);
        Assert.Null(gold.AttractedBy);
    }

    /// <summary>
    /// At 90 of 100 the food is ignored for good, so the later hit does not pull it in. At 100 it
    /// is remembered, and the hit that brings health down to 95 sends it to the actor.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void FoodIsKeptOnlyAtFullHealthAndFliesToTheActorAfterItsNextDamagingHit(bool fullHealth)
    {
        var ai = Fighter();
        if (!fullHealth) ai.CurrentStats.health = 90;
        var (food, collider) = Loot(PickupType.Food);
        ai.OnItemAttractAreaEntered(collider);
        Assert.Equal(fullHealth ? 1 : 0, ai.ConsumablesInRange.Count);
        Assert.Null(food.AttractedBy);
        // Not dodgeable, so the hit is sure to do damage and trigger the pull.
        ai.TakeDamage(5, null, false, false, null, 1, false);
        Assert.Equal(fullHealth ? ai.CachedTransform : null, food.AttractedBy);
        Assert.Equal(fullHealth ? 1 : 0, ai.ConsumablesInRange.Count); // the list itself is kept
    }

    [Fact]
    public void DeathCallsTheHandlersLastFirstRemovesTheWeaponsAndHidesTheActor()
    {
        var info = Participant();
        info.RunData.AddWeapon(Card(AttackType.SHOOT, new RangedWeaponStats { maxRange = 300, coolDown = 30 }, 20001), false);
        var ai = MakeAI(info);
        var weapon = ai.CurrentWeapons[0];
        var order = new List<string>();
        ai.AddUnitDead((u, k) => order.Add("first"));
        ai.AddUnitDead((u, k) => order.Add("second"));
        var killer = MakeUnit<TestUnit>(500, 0);

        ai.TakeDamage(1000, MakeHitBox(killer, layer: HitLayers.ENEMY_HITBOX), false, false, null, 1, false);
        Frames(1);

        Assert.True(ai.IsDead);
        // Handlers run in the reverse of the order they were added, so one added later acts before
        // those already there.
        Assert.Equal(new[] { "second", "first" }, order);
        Assert.Empty(ai.CurrentWeapons);
        Assert.False(weapon.IsAlive);
        // Inactive children are included, so a part that was switched off earlier must be disabled
        // as well.
        Assert.All(ai.GameObject.GetComponentsInChildren<Renderer>(true), r => Assert.False(r.Enabled));
        Assert.All(ai.GameObject.GetComponentsInChildren<Collider2D>(true), c => Assert.False(c.Enabled));
        Assert.False(ai.LifeBar!.GameObject.ActiveSelf);

        // dead, it is still stepped and does nothing; the next Init shows it again
        var at = ai.Transform.Position;
        ai.OnUpdate();
        Assert.Equal(at, ai.Transform.Position);
        ai.Init();
        Assert.False(ai.IsDead);
        Assert.True(ai.LifeBar!.GameObject.ActiveSelf);
        // Death empties the actor's own weapon list only. The card stays in the run state, and
        // Init builds the weapon from it again.
        Assert.Single(ai.CurrentWeapons);
        Assert.True(ai.BodyCollider!.Enabled);
    }

    [Fact]
    public void ItsStatsAreItsOwnCopyOfTheSharedAsset()
    {
        var shared = new UnitStats { Health = 10, Speed = 300 };
        var ai = MakeAI(init: false);
        ai.Stats = shared.CloneStats();
        // Must reach the clone only, otherwise slowing one actor would slow others made from the
        // same asset.
        ai.Stats.Speed = 5;
        Assert.Equal(300, shared.Speed);
    }

    [Fact]
    public void WithoutAttackingWhileMovingItStandsButStillRunsItsStep()
    {
        var info = Participant();
        info.RunData.Effects["can_attack_while_moving"] = 0;
        var ai = MakeAI(info, 100, 100);
        Frames(30);
        Assert.Equal(Vector2.Zero, ai.CurrentMovement);
        Assert.Equal(MoveState.Idle, ai.CurrentMoveState);
        // The timer only grows while the actor is stepped, which tells standing still from not
        // being updated.
        Assert.True(ai.NotMovingTimer > 0);
    }

    [Fact]
    public void ItWalksToRandomPointsAndFacesItsWay()
    {
        var ai = MakeAI(null, 100, 100);
        Frames(30);
        Assert.Equal(MoveState.Move, ai.CurrentMoveState);
        // The destinations are random, so the test asks only that the actor has left its starting
        // point.
        Assert.NotEqual(new Vector3(100, 100, 0), ai.Transform.Position);
    }

    [Fact]
    public void AtTheWaveEndItStandsStillAndIdle()
    {
        var ai = MakeAI(null, 100, 100);
        // Lets the actor get under way first, so that the round's end has a movement to stop.
        Frames(10);
        ai.GameRoundOver();
        Assert.Equal(MoveState.Idle, ai.CurrentMoveState);
        Assert.Equal(Vector2.Zero, ai.PhysicsBody!.Velocity);
    }

    /// <summary>
    /// The range of 400 covers the targets placed at 250.
    /// </summary>
    private static RangedWeaponStats Gun() => new()
    {
        NbProjectiles = 1, maxRange = 400, coolDown = 30, damage = 4, accuracy = 1, ProjectileSpeed = 1000, RecoilDuration = 0.05f,
    };

    /// <summary>
    /// With can_attack_while_moving at 0 the actor holds its place, so the enemy stays 250 away and
    /// in range throughout.
    /// </summary>
    [Theory]
    [InlineData(GameMode.Live)]
    [InlineData(GameMode.Cooperation)]
    public void ItFiresItsWeaponsAtAnEnemyInRange(GameMode mode)
    {
        Mode(mode);
        var info = Participant();
        info.RunData.Effects["can_attack_while_moving"] = 0;
        info.RunData.AddWeapon(Card(AttackType.SHOOT, Gun()), false);
        MakeAI(info, 0, 0);
        var enemy = MakeUnit<TestUnit>(250, 0, health: 100);
        Seconds(2);
        Assert.True(enemy.CurrentStats.health < 100, "the enemy in range was not hit");
    }

    [Fact]
    public void UnderFriendlyFireComputerPlayersShootEachOther()
    {
        // Selects friendly fire along with Live, without which the two computer players would not
        // be targets for each other. It comes before the actors are made.
        Mode(GameMode.Live);
        var a = Participant();
        a.RunData.Effects["can_attack_while_moving"] = 0;
        a.RunData.AddWeapon(Card(AttackType.SHOOT, Gun()), false);
        MakeAI(a, 0, 0);
        var b = Participant();
        b.RunData.Effects["can_attack_while_moving"] = 0;
        // Only the first actor is armed; any health missing from this one's 1000 comes from its
        // shots.
        b.RunData.Effects["stat_max_hp"] = 1000;
        var target = MakeAI(b, 250, 0);
        Seconds(2);
        Assert.True(target.CurrentStats.health < 1000, "the other computer player was not hit");
    }

    /// <summary>
    /// Gives the actor the effect but no weapon card, so each projectile in the pool comes from a
    /// volley. It also stands still, which keeps the origin fixed.
    /// </summary>
    private AIPlayerController WithAlienEyes(int shots)
    {
        var info = Participant();
        info.RunData.Effects["can_attack_while_moving"] = 0;
        info.RunData.Effects["alien_eyes"] = new List<ProjectileEffect> { new() { Key = "alien_eyes", value = shots, WeaponStats = Gun() } };
        return MakeAI(info, 0, 0);
    }

    /// <summary>
    /// Brings rotations into 0 to 360, since the remainder of a negative angle is negative in C#:
    /// -90 stays -90, becomes 270 after adding 360, and the last remainder keeps it at 270.
    /// </summary>
    private List<float> ShotAngles()
        => Pool.m_UsingProjectile.Select(p => ((p.Transform.RotationZ % 360f) + 360f) % 360f).OrderBy(a => a).ToList();

    [Fact]
    public void AlienEyesFireEveryThreeSecondsOfGameTimeSpreadEvenlyRoundTheActor()
    {
        WithAlienEyes(4);
        // Checks both sides of each volley: none at 2.9 seconds, four at 3.1, none left at 5.6 and
        // four new ones at 6.1.
        Seconds(2.9f);
        Assert.Empty(Pool.m_UsingProjectile);
        Seconds(0.2f);
        var angles = ShotAngles();
        Assert.Equal(4, angles.Count);
        // 2π / 4 x i for i = 1 .. 3; the first shot (angle 0) takes the spawner's random direction
        foreach (var a in new[] { 90f, 180f, 270f }) Assert.Contains(angles, x => MathF.Abs(x - a) < 0.5f);
        Seconds(2.5f);
        Assert.Empty(Pool.m_UsingProjectile); // the first volley has flown its range
        Seconds(0.5f);
        Assert.Equal(4, Pool.m_UsingProjectile.Count);
    }

    [Fact]
    public void ADeadActorFiresNoMoreVolleys()
    {
        var ai = WithAlienEyes(2);
        // Bypasses invincibility and far exceeds the health, so the actor is dead before the first
        // volley falls due at 3 seconds.
        ai.TakeDamage(100000, null, false, false, null, 1, true);
        Seconds(3.2f);
        Assert.Empty(Pool.m_UsingProjectile);
    }
}
