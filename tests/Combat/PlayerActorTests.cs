/*
 * Checks the local player's actor: the stats it takes from the run, damage and invincibility,
 * healing, death and rebirth, weapons, and movement state. PlayerTest supplies the arranging
 * steps, and PlayerActorTests holds the cases. A typical case writes effects into Run, calls
 * MakePlayer, which runs Init on a fresh actor, then hits or moves it and lets time pass with
 * Frames or Seconds. RunData is static, so values such as RebirthNumber and ResumedFromState
 * outlive a case unless it puts them back, which the finally blocks do.
 */
using System.Numerics;
using Crumbhold.Engine;

namespace Crumbhold.Tests.Combat;

/// <summary>The local player's actor made from its template, owned by the roster's local participant.</summary>
public abstract class PlayerTest : CombatTest
{
    /// <summary>
    /// Makes a copy of the template and links it both ways with the first player in the roster
    /// before Init runs. Init reads the run's effects, so put them into Run before calling this;
    /// pass init as false to call Init yourself.
    /// </summary>
    protected FirstPlayerController MakePlayer(float x = 0, float y = 0, bool init = true)
    {
        var go = EngineObject.Instantiate(PlayerTemplates.CreateLocalPlayer());
        var refs = go.GetComponent<PlayerReferences>()!;
        var p = refs.FirstPlayer!;
        p.Info = PlayerManager.ins.players[0];
        p.Info.PlayerController = p;
        p.Transform.Position = new Vector3(x, y, 0);
        // Registers the actor with the driver, so that Frames and Seconds have it among the actors
        // they work on.
        Driver.Actors.Add(p);
        if (init) p.Init();
        return p;
    }

    /// <summary>
    /// Puts a weapon into the run's list as a dragged item that carries only a card. The player
    /// builds its weapons from that list over the frames after Init, so add shapes before making
    /// the player.
    /// </summary>
    protected void AddShape(AttackType type, int number, WeaponStats stats)
    {
        var shape = new GameObject("shape" + number).AddComponent<UIDragItem>();
        shape.WeaponCard = Card(type, stats, number);
        Run.DragWeapons.Add(shape);
    }
}

/// <summary>
/// In these cases the array from TakeDamage holds the health lost at index 1 and a 1 at index 2 for
/// a dodge; a refused or healing hit gives three zeros. A hit with the third argument true is
/// refused during invincibility, and a last argument of true gets a hit through it.
/// </summary>
public class PlayerActorTests : PlayerTest
{
    /// <summary>
    /// Stands in for player input: the test sets Move and the actor reads it through GetMovement.
    /// </summary>
    private sealed class Stick : MovementBehavior
    {
        public Vector2 Move;
        public override Vector2 GetMovement() => Move;
    }

    /// <summary>
    /// Speed is a percentage on a base of 250, so 20 gives 300 and -50 gives 125. Dodge is a
    /// percentage turned into a fraction after the cap, so 70 under a cap of 60 becomes 0.6.
    /// Maximum health is held between 1 and hp_cap: 0 becomes 1, and 120 under a cap of 100 becomes
    /// 100.
    /// </summary>
    [Theory]
    [InlineData(120, 100, 0, 0, 60, 100, 250, 0f)]
    [InlineData(0, 999999, 0, 0, 60, 1, 250, 0f)]
    [InlineData(10, 999999, 20, 0, 60, 10, 300, 0f)]
    [InlineData(10, 999999, -50, 0, 60, 10, 125, 0f)]
    [InlineData(10, 999999, 0, 70, 60, 10, 250, 0.6f)]
    [InlineData(10, 999999, 0, 25, 60, 10, 250, 0.25f)]
    public void StatsFollowTheRunState(int maxHp, int cap, int speed, int dodge, int dodgeCap, int health, int speedOut, float dodgeOut)
    {
        Run.Effects["stat_max_hp"] = maxHp;
        Run.Effects["hp_cap"] = cap;
        Run.Effects["stat_speed"] = speed;
        Run.Effects["stat_dodge"] = dodge;
        Run.Effects["dodge_cap"] = dodgeCap;
        var p = MakePlayer();
        Assert.Equal((health, speedOut), (p.MaxStats.health, p.MaxStats.speed));
        Assert.Equal(dodgeOut, p.MaxStats.dodge, 4);
        Assert.Equal(speedOut, p.CurrentStats.speed);
    }

    /// <summary>
    /// With 100 maximum health the time runs from 0.2 s for no loss to 0.4 s, which a loss of 20
    /// already reaches and a loss of 100 does not exceed. Between them it is not a straight line: a
    /// loss of 10 gives 0.268 s, not 0.3 s.
    /// </summary>
    [Theory]
    [InlineData(10, 0.268f)]
    [InlineData(20, 0.4f)]
    [InlineData(0, 0.2f)]
    [InlineData(100, 0.4f)]
    public void InvincibilityGrowsWithTheShareOfHealthLost(int taken, float seconds)
    {
        Run.Effects["stat_max_hp"] = 100;
        RunData.GameWave = 1;
        var p = MakePlayer();
        Assert.Equal(seconds, p.GetIframes(taken), 3);
    }

    /// <summary>
    /// The endless factor divides the finished time, limits included. At 2.1 the longest time falls
    /// from 0.4 s to about 0.19 s and the shortest from 0.2 s to about 0.095 s.
    /// </summary>
    [Fact]
    public void EndlessWavesShortenTheInvincibility()
    {
        Run.Effects["stat_max_hp"] = 100;
        RunData.GameWave = 33; // endless factor 2.1
        var p = MakePlayer();
        float e = Run.GetEndLessFactor(-1);
        Assert.Equal(2.1f, e, 3);
        Assert.Equal(0.4f / e, p.GetIframes(50), 4);
        Assert.Equal(0.2f / e, p.GetIframes(0), 4);
    }

    [Fact]
    public void ADodgeableHitRefusesFurtherHitsUntilTheInvincibilityEndsButBypassingHitsLand()
    {
        Run.Effects["stat_max_hp"] = 100;
        var p = MakePlayer();
        var r = p.TakeDamage(10, null, true, false, null, 1, false);
        Assert.Equal(10, r[1]);
        Assert.True(p.IsInvincible);
        // The hurt box collider goes off together with the invincible state and must come back
        // with it, or the player could no longer be touched.
        Assert.True(p.m_HurtBox!.ColliderIsDisable());
        Assert.Equal(new[] { 0, 0, 0 }, p.TakeDamage(10, null, true, false, null, 1, false));
        Assert.Equal(90, p.CurrentStats.health);
        Assert.Equal(5, p.TakeDamage(5, null, false, false, null, 1, true)[1]);
        // A loss of 10 from 100 gives at most 0.268 s of invincibility, so 0.3 s is enough to see
        // it end.
        Seconds(0.3f);
        Assert.False(p.IsInvincible);
        Assert.False(p.m_HurtBox!.ColliderIsDisable());
        Assert.Equal(10, p.TakeDamage(10, null, true, false, null, 1, false)[1]);
    }

    /// <summary>
    /// Armor counts only when the second argument is true. Then 10 is halved to 5, while 1 stays 1
    /// although half of it is 0.5, so armor does not bring this small hit down to nothing.
    /// </summary>
    [Fact]
    public void ArmorScalesTheHitByTheRunsCoefficient()
    {
        Run.Effects["stat_max_hp"] = 100;
        Run.Effects["stat_armor"] = 15;  // coefficient 0.5
        var p = MakePlayer();
        Assert.Equal(5, p.GetDamageValue(10, true, false));
        Assert.Equal(1, p.GetDamageValue(1, true, false));
        Assert.Equal(10, p.GetDamageValue(10, false, false));
    }

    /// <summary>
    /// Health goes from 100 to 70 by the first hit, then to 82 by the hitbox's 12. The result is
    /// still three zeros, so a caller can't learn of the heal from the returned array.
    /// </summary>
    [Fact]
    public void AHealingHitboxHealsAndNeverHurts()
    {
        Run.Effects["stat_max_hp"] = 100;
        var p = MakePlayer();
        p.TakeDamage(30, null, false, false, null, 1, false);
        var hb = MakeHitBox(null, damage: 12);
        hb.is_healing = true;
        p.StartInvincibilityTimer(5); // a heal comes through the invincibility time too
        Assert.Equal(new[] { 0, 0, 0 }, p.TakeDamage(12, hb, true, true, null, 1, false));
        Assert.Equal(82, p.CurrentStats.health);
    }

    /// <summary>
    /// The effect is set before MakePlayer because Init is what copies it into HitProtection.
    /// </summary>
    [Fact]
    public void HitProtectionComesFromTheRunAtEveryWaveStart()
    {
        Run.Effects["hit_protection"] = 2;
        var p = MakePlayer();
        Assert.Equal(2, p.HitProtection);
    }

    /// <summary>
    /// Raising both the stat and its cap to 100 makes the dodge certain, as the usual cap would
    /// hold it lower. A chance of 0 makes the counter effect fail, so the single point the monster
    /// loses, from 50 to 49, comes from the dodge itself.
    /// </summary>
    [Fact]
    public void ADodgedMonsterHitCostsTheMonsterOneHealthEvenWhenTheCounterRollFails()
    {
        Run.Effects["stat_dodge"] = 100;
        Run.Effects["dodge_cap"] = 100;
        ((List<ChanceStatDamageEffect>)Run.Effects["dmg_on_dodge"]).Add(new ChanceStatDamageEffect { Chance = 0, Key = "stat_armor", value = 100 });
        var p = MakePlayer();
        var monster = MakeUnit<TestUnit>(health: 50);
        var hb = MakeHitBox(monster, damage: 5, layer: HitLayers.ENEMY_HITBOX);
        var r = p.TakeDamage(5, hb, true, true, null, 1, false);
        Assert.Equal(1, r[2]);
        Assert.Equal(49, monster.CurrentStats.health);
    }

    /// <summary>
    /// Three events in the same instant heal one point, from 50 to 51; the other two are dropped,
    /// not saved up. After 0.15 s the next event heals again, which gives 52.
    /// </summary>
    [Fact]
    public void LifeStealHealsAtMostOnceATenthOfASecond()
    {
        Run.Effects["stat_max_hp"] = 100;
        var p = MakePlayer();
        p.TakeDamage(50, null, false, false, null, 1, false);
        EventHelper.DispatchOnLifeSteal(1);
        EventHelper.DispatchOnLifeSteal(1);
        EventHelper.DispatchOnLifeSteal(1);
        Assert.Equal(51, p.CurrentStats.health);
        Seconds(0.15f);
        EventHelper.DispatchOnLifeSteal(1);
        Assert.Equal(52, p.CurrentStats.health);
    }

    /// <summary>
    /// Food that comes into range at full health is remembered in ConsumablesInRange instead of
    /// being pulled in. Losing health makes the player look at that list again, so the food need
    /// not enter the area a second time.
    /// </summary>
    [Fact]
    public void AConsumableAtFullHealthWaitsUntilAHitCostsHealth()
    {
        Run.Effects["stat_max_hp"] = 100;
        var p = MakePlayer();
        var food = new GameObject("food") { Layer = HitLayers.PICKUP };
        food.AddComponent<CircleCollider2D>().IsTrigger = true;
        var loot = food.AddComponent<PickupLoot>();
        loot.PickupType = PickupType.Food;
        p.OnItemAttractAreaEntered(food.GetComponent<CircleCollider2D>()!);
        Assert.Null(loot.AttractedBy);
        Assert.Same(loot, Assert.Single(p.ConsumablesInRange));
        p.TakeDamage(5, null, false, false, null, 1, false);
        Assert.Same(p.CachedTransform, loot.AttractedBy);
    }

    /// <summary>
    /// With revives left, a killing hit marks the actor dead but holds back the death callbacks and
    /// the Failed animation. It hands a callback to onPlayerWillDie instead, and the death is
    /// completed only when that callback is called. Rebirth is the other way out of this state.
    /// </summary>
    [Fact]
    public void WithRevivesLeftAKillingHitAsksFirstAndRebirthBringsThePlayerBack()
    {
        Run.Effects["stat_max_hp"] = 20;
        RunData.RebirthNumber = 2;
        var p = MakePlayer();
        Action? proceed = null;
        EventHelper.onPlayerWillDie += c => proceed = c;
        int deaths = 0;
        p.AddUnitDead((u, k) => deaths++);
        try
        {
            p.TakeDamage(50, null, false, false, null, 1, false);
            Assert.True(p.IsDead);
            Assert.NotNull(proceed);
            Assert.Equal(0, deaths);
            Assert.NotEqual("Failed", p.SkeletonAniamtion!.LastAnimationName);
            Seconds(1f); // the offer takes its time; the actor stays
            Assert.True(p.GameObject.ActiveSelf);

            p.Rebirth();
            Assert.False(p.IsDead);
            Assert.Equal(new Vector3(0, -400, 0), p.Transform.Position);
            Assert.Equal(20, p.CurrentStats.health);
            // Rebirth gives a spell of invincibility, so this hit is refused; 2.1 s later the same
            // hit lands.
            Assert.Equal(new[] { 0, 0, 0 }, p.TakeDamage(5, null, true, false, null, 1, false));
            Seconds(2.1f);
            Assert.Equal(5, p.TakeDamage(5, null, true, false, null, 1, false)[1]);

            // The hit of 5 just before can open a new invincibility time, so this one passes true
            // last to be sure to land. It kills from 15 health and raises the event again, which
            // replaces the callback held in proceed.
            p.TakeDamage(50, null, false, false, null, 1, true);
            proceed!();
            Assert.Equal(1, deaths);
            Assert.Equal("Failed", p.SkeletonAniamtion!.LastAnimationName);
        }
        finally { RunData.RebirthNumber = 0; }
    }

    /// <summary>
    /// The callbacks run in the reverse of the order they were added, so code added later acts
    /// before code added earlier. No revives are left here, so the hit itself runs them without
    /// asking first.
    /// </summary>
    [Fact]
    public void WithoutRevivesTheDeathCallbacksRunLastAddedFirst()
    {
        var p = MakePlayer();
        var order = new List<int>();
        p.AddUnitDead((u, k) => order.Add(1));
        p.AddUnitDead((u, k) => order.Add(2));
        p.TakeDamage(500, null, false, false, null, 1, false);
        Assert.Equal(new[] { 2, 1 }, order);
    }

    /// <summary>
    /// Init runs twice: once in MakePlayer and again after a hit of 40 and a change of wave. Wave 3
    /// keeps the remaining 60, while wave 0 fills up to 100, and so does wave 3 when the run was
    /// resumed from a saved state.
    /// </summary>
    [Theory]
    [InlineData(0, false, true)]
    [InlineData(3, false, false)]
    [InlineData(3, true, true)]
    public void LaterWavesKeepTheHealthTheFirstWaveAndAResumeStartFull(int wave, bool resumed, bool full)
    {
        Run.Effects["stat_max_hp"] = 100;
        var p = MakePlayer();
        p.TakeDamage(40, null, false, false, null, 1, false);
        RunData.GameWave = wave;
        RunData.ResumedFromState = resumed;
        try
        {
            p.Init();
            Assert.Equal(full ? 100 : 60, p.CurrentStats.health);
        }
        finally { RunData.ResumedFromState = false; }
    }

    /// <summary>
    /// Building and removal are both spread over frames, one weapon at a time. The counts go 1, 2,
    /// 3 and stay at 3 on the fourth frame, in the order of the shapes; CleanUp then leaves 2 after
    /// one frame and 0 after two more. Code that needs the complete set must wait as many frames as
    /// there are weapons.
    /// </summary>
    [Fact]
    public void WeaponsAreMadeOnePerFrameAndRemovedLastFirst()
    {
        AddShape(AttackType.SHOOT, 20001, new RangedWeaponStats());
        AddShape(AttackType.THRUST, 20002, new MeleeWeaponStats());
        AddShape(AttackType.SWEEP, 20003, new MeleeWeaponStats());
        var p = MakePlayer();
        var counts = new List<int>();
        for (int i = 0; i < 4; i++) { Frames(1); counts.Add(p.CurrentWeapons.Count); }
        Assert.Equal(new[] { 1, 2, 3, 3 }, counts);
        Assert.IsType<RangeWeapon>(p.CurrentWeapons[0]);
        Assert.IsType<MeleeWeapon>(p.CurrentWeapons[2]);
        Assert.Equal(WeaponService.WEAPON_HOLD_POINT, p.CurrentWeapons[1].Transform.LocalPosition);
        var last = p.CurrentWeapons[2];
        p.CleanUp();
        Frames(1);
        Assert.Equal(2, p.CurrentWeapons.Count);
        Assert.False(last.IsAlive);
        Frames(2);
        Assert.Empty(p.CurrentWeapons);
    }

    [Fact]
    public void StandingWithATargetInRangePlaysShootAndLosingItPlaysIdle()
    {
        AddShape(AttackType.THRUST, 20002, new MeleeWeaponStats { maxRange = 100 });
        var p = MakePlayer();
        // The weapon exists only after a frame has passed, so these frames come before the enemy
        // is placed.
        Frames(2);
        var w = Assert.Single(p.CurrentWeapons);
        // The enemy is about 124 units from the player, more than the weapon's maxRange of 100,
        // yet it counts as in range. Reach is therefore not simply that stat measured from the
        // player's position.
        var enemy = MakeUnit<TestUnit>(x: 120, y: -30);
        Frames(3);
        Assert.True(p.Attacking);
        Assert.Equal("Shoot", p.SkeletonAniamtion!.LastAnimationName);
        enemy.Transform.Position = new Vector3(2000, 0, 0);
        Frames(3);
        Assert.False(p.Attacking);
        Assert.Equal("Idle", p.SkeletonAniamtion!.LastAnimationName);
    }

    /// <summary>
    /// double_hp_regen turns the 1 point into 2. From 9 health that would give 11, so the heal is
    /// held at the maximum of 10, and reaching it stops the regeneration. The next hit has to start
    /// it again.
    /// </summary>
    [Fact]
    public void RegenerationHealsUpToTheMaximumThenStopsUntilAHit()
    {
        Run.Effects["stat_max_hp"] = 10;
        Run.Effects["stat_hp_regeneration"] = 1;
        Run.Effects["double_hp_regen"] = 1;
        var p = MakePlayer();
        p.TakeDamage(1, null, false, false, null, 1, false);
        Assert.True(p.RegenRunning);
        Assert.Equal(2, p.HpRegenVal);
        Seconds(p.HealthRegenDuration + 0.1f);
        Assert.Equal(10, p.CurrentStats.health);
        Assert.False(p.RegenRunning);
        p.TakeDamage(3, null, false, false, null, 1, false);
        Assert.True(p.RegenRunning);
    }

    /// <summary>
    /// Torture sets the regeneration interval to one second and its own value as the amount. The
    /// outside heal of 5 leaves health at 80, and the first tick brings it to 83.
    /// </summary>
    [Fact]
    public void TortureHealsEverySecondAndRefusesOtherHeals()
    {
        Run.Effects["stat_max_hp"] = 100;
        Run.Effects["torture"] = 3;
        var p = MakePlayer();
        p.TakeDamage(20, null, false, false, null, 1, false);
        Assert.Equal(1f, p.HealthRegenDuration);
        p.OnHealingEffect(5, false);
        Assert.Equal(80, p.CurrentStats.health);
        Seconds(1.05f);
        Assert.Equal(83, p.CurrentStats.health);
    }

    /// <summary>
    /// temp_stats_while_not_moving mixes two kinds of entry. The armor is a temporary stat, added
    /// on the first still frame and taken back on the first move; percent_materials pays out gold
    /// each second, here 2 percent of 100.
    /// </summary>
    [Fact]
    public void StandingBonusesComeOnTheFirstStillFrameAndGoOnTheFirstMove()
    {
        var list = (List<StatEffect>)Run.Effects["temp_stats_while_not_moving"];
        list.Add(new StatEffect { Key = "stat_armor", value = 5 });
        list.Add(new StatEffect { Key = "percent_materials", value = 2 });
        Run.Gold = 100;
        var p = MakePlayer();
        Frames(1);
        Assert.Equal(5f, Run.mTempStats.GetStat("stat_armor"));
        // Gold is read after the first still frame, so the check covers just the payout that comes
        // within the next 1.02 s.
        int gold = Run.Gold;
        Seconds(1.02f);
        Assert.Equal(gold + 2, Run.Gold);
        var stick = p.GameObject.AddComponent<Stick>();
        stick.Move = new Vector2(-1, 0);
        p.m_CurrentMoveMentBehavior = stick;
        Frames(1);
        Assert.Equal(0f, Run.mTempStats.GetStat("stat_armor"));
        Assert.Equal(MoveState.Move, p.CurrentMoveState);
        Assert.False(p.FaceRight);
        Assert.Equal(-p.CurrentStats.speed, p.PhysicsBody!.Velocity.X);
    }

    /// <summary>
    /// The loss is GameWave plus one, because waves count from 0: at 4 the player loses 5 a second.
    /// Nothing is lost before the first full second is over, so health is still 100 at 0.9 s and 95
    /// at 1.1 s. The invincibility of 10 s covers the whole case and does not stop it.
    /// </summary>
    [Fact]
    public void OutsideTheMoveAreaThePlayerLosesTheWaveNumberEverySecondEvenWhenInvincible()
    {
        Run.Effects["stat_max_hp"] = 100;
        var p = MakePlayer();
        RunData.GameWave = 4;
        p.StartInvincibilityTimer(10);
        p.isInMoveArea = false;
        Seconds(0.9f);
        Assert.Equal(100, p.CurrentStats.health);
        Seconds(0.2f);
        Assert.Equal(95, p.CurrentStats.health);
        Seconds(1f);
        Assert.Equal(90, p.CurrentStats.health);
    }

    /// <summary>
    /// The returned number is how long the cutscene lasts. Idle gives 0.6 although 1 is passed,
    /// while CutsceneWin gives 1 and becomes the move state.
    /// </summary>
    [Fact]
    public void ACutsceneWithoutItsAnimationPlaysIdleForSixTenths()
    {
        var p = MakePlayer();
        Assert.Equal(0.6f, p.PlayCutscene(MoveState.Idle, 1));
        Assert.Equal("Idle", p.SkeletonAniamtion!.LastAnimationName);
        Assert.Equal(1f, p.PlayCutscene(MoveState.CutsceneWin, 1));
        Assert.Equal(MoveState.CutsceneWin, p.CurrentMoveState);
    }
}
