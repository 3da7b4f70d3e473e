/*
 * Checks the rules of single monster kinds and those they share: damage taken, speed changes,
 * boosting, healing, spawning, facing, animation, death and touch damage. Spawn places a monster
 * built from a MonsterLooks recipe, and a test then either steps time or calls one method directly
 * to isolate a rule. Run.Effects supplies the player's modifiers and must be set before the call
 * that reads them. Results that leave the monster, such as spawn requests or heals, are counted
 * through EventHelper events. Several tests also fill shared static data, such as the monster
 * table or the wave number, before they spawn.
 */
using System.Numerics;
using Crumbhold.Engine;
using Xunit;

namespace Crumbhold.Tests.Combat;

public sealed class MonsterTests : BattlefieldTest
{
    [Theory]
    [InlineData(100, 90)]
    [InlineData(60, 60)]
    [InlineData(30, 40)]
    public void A_critical_hit_takes_a_giant_share_of_the_health_left_but_never_more_than_it_leaves(int health, int dealt)
    {
        // The bonus is 50% of the current health, limited to what the plain 40 would leave. At 100
        // health it is 50, giving 90. At 60 it would be 30 but only 20 is left, giving 60. At 30
        // nothing is left for it, so the plain 40 stands.
        Run.Effects["giant_crit_damage"] = 50;
        var m = Spawn(MonsterLooks.Chaser(), 0, 0, health: health);
        Assert.Equal(dealt, m.GetDamageValue(40, false, true));
    }

    [Fact]
    public void Without_giant_damage_or_off_a_critical_hit_the_damage_is_the_plain_one_with_armor()
    {
        var m = Spawn(MonsterLooks.Chaser(), 0, 0, health: 100, armor: 5);
        // The second argument turns armor on and the third marks a critical hit; without the giant
        // effect a critical hit gives the same 40 - 5 = 35.
        Assert.Equal(35, m.GetDamageValue(40, true, true));
        Run.Effects["giant_crit_damage"] = 50;
        Assert.Equal(35, m.GetDamageValue(40, true, false));
        // Armor would take 3 down to -2, but a hit never falls below 1.
        Assert.Equal(1, m.GetDamageValue(3, true, false));
    }

    [Fact]
    public void Speed_removal_drops_by_its_share_per_hit_until_the_limit_is_passed()
    {
        // The pair is the share per hit and the limit, in percent. Each hit takes 30 from 300, and
        // the limit lies at 225. At 240 the limit is not yet passed, so one more full step leads
        // to 210, where it stops.
        Run.Effects["remove_speed"] = new[] { 10, 25 };
        var m = Spawn(MonsterLooks.Chaser(), 0, 0, speed: 300);
        var seen = new List<int>();
        for (int i = 0; i < 5; i++) { m.OnHurt(); seen.Add(m.CurrentStats.speed); }
        Assert.Equal(new[] { 270, 240, 210, 210, 210 }, seen);
    }

    [Fact]
    public void A_pursuer_speeds_up_each_second_to_its_cap_and_a_touch_resets_it()
    {
        // The player stands far off so that no touch resets the bonus while it grows.
        PlacePlayer(5000, 0);
        var p = Spawn(MonsterLooks.Pursuer(), 0, 0);
        int boosts = 0;
        EventHelper.onStatsBoosted += m => { if (m == p) boosts++; };
        // The extra 0.05 s makes sure the tenth boost has happened; ten boosts of 45 give the cap
        // of 450.
        Seconds(10.05f);
        Assert.Equal(450, p.BonusSpeed);
        Seconds(3);
        Assert.Equal(450, p.BonusSpeed);
        // The count stays at 10 after three more seconds, so at the cap no further boost is
        // announced.
        Assert.Equal(10, boosts);
        p.OnHitSomething(Target("player"));
        Assert.Equal(0, p.BonusSpeed);
        Assert.Equal(-200, p.DecayingBonusSpeed);
        p.Die(null, Vector2.Zero, false);
        // A living pursuer would gain speed again in these two seconds, so a bonus of 0 shows that
        // death ends the boosts.
        Seconds(2);
        Assert.Equal(0, p.BonusSpeed);
    }

    [Fact]
    public void A_buffer_with_an_empty_zone_rearms_its_wait_and_boosts_a_monster_only_once_per_life()
    {
        var b = Spawn(MonsterLooks.Buffer(), 0, 0);
        // The zone is empty here, yet the timer must be back at its full wait instead of firing
        // again on the next step.
        b.BoostStep(0.3f);
        Assert.Equal(ENEMY.Buffer.BOOST_WAIT_TIMER, b.m_BoostTimer);

        var other = Spawn(MonsterLooks.Chaser(), 30, 0, health: 40, damage: 4, speed: 100);
        // The monster is listed by hand, so the boost is tested without the zone's physics.
        b.m_EnemiesInZone.Add(other);
        b.BoostStep(4f);
        Assert.True(other.IsBoosted);
        Assert.Equal(80, other.CurrentStats.health); // FloatToInt(2.5) = 2
        // The boost raises the current health above the maximum, which itself stays at 40.
        Assert.Equal(40, other.MaxStats.health);
        Assert.Equal(5, other.CurrentStats.damage);
        Assert.Equal(150, other.CurrentStats.speed);
        // The hitbox keeps its own damage value, so it has to be updated together with the stats.
        Assert.Equal(5, other.m_HitBox!.Damage);

        // Health is lowered first because a second boost would then be visible.
        other.CurrentStats.health = 10;
        b.BoostStep(4f);
        Assert.Equal(10, other.CurrentStats.health);
        // Init begins a new life, and the monster can be boosted again.
        other.Init();
        Assert.False(other.IsBoosted);
    }

    [Fact]
    public void A_buffer_zone_lists_the_monsters_that_walk_in_and_out()
    {
        // Both monsters have speed 0, so only the positions set below carry one in or out of the
        // zone.
        var b = Spawn(MonsterLooks.Buffer(), 0, 0, speed: 0);
        var near = Spawn(MonsterLooks.Chaser(), 500, 0, speed: 0);
        Frames(2);
        Assert.Empty(b.m_EnemiesInZone);
        near.Transform.Position = new Vector3(50, 0, 0);
        Frames(2);
        Assert.Contains(near, b.m_EnemiesInZone);
        near.Transform.Position = new Vector3(900, 0, 0);
        Frames(2);
        Assert.DoesNotContain(near, b.m_EnemiesInZone);
    }

    [Theory]
    [InlineData(0, 7, false)]
    [InlineData(0, 8, true)]
    [InlineData(1, 1, true)]
    public void A_tree_falls_at_its_eighth_hit_or_at_the_first_with_one_shot_trees(int oneShot, int hits, bool felled)
    {
        Run.Effects["one_shot_trees"] = oneShot;
        // A target value of 99 is out of reach, so CurValue shows the progress of a single felled
        // tree without completing the mission.
        var felling = new MissionConfig { MissionName = E_MissionName.砍树, missionID = 77, Value = 99, OperateType = E_MissionOperate.大于等于 };
        MissionData_SO.Instance = new MissionData_SO { DailyMissionConfig = { felling } };
        var tree = Spawn(MonsterLooks.Tree(), 0, 0, health: 1000);
        // With 1000 health and bare OnHurt calls, the number of hits decides the fall and not the
        // damage.
        for (int i = 0; i < hits; i++) tree.OnHurt();
        Assert.Equal(felled, tree.IsDead);
        Assert.Equal(felled ? 1 : 0, felling.CurValue);
        // The instance is static and would otherwise stay in place for later tests.
        MissionData_SO.Instance = null;
    }

    [Theory]
    [InlineData(false, 3)]
    [InlineData(true, 0)]
    public void A_spawner_enemy_leaves_three_enemies_when_killed_and_none_at_the_clean_up(bool clearUp, int requests)
    {
        var row = new MonsterSettings { Name = "Blob", Settings = new UnitStats() };
        // The wanted row comes second, so a spawner that took the first row instead of searching
        // by name would fail the Assert.Same in the handler.
        SignletonsDataBase<GameData>.Instance!.AllMonsters = new[] { new MonsterSettings { Name = "Other" }, row };
        int asked = 0;
        EventHelper.onWantedToSpawnAnEnemy += (u, _) => { Assert.Same(row.Settings, u); asked++; };
        var s = Spawn(MonsterLooks.Spawner("Blob"), 0, 0);
        s.Die(null, Vector2.Zero, clearUp);
        Assert.Equal(requests, asked);
    }

    [Fact]
    public void An_egg_hatches_at_its_first_spawn_request()
    {
        var row = new MonsterSettings { Name = "Blob", Settings = new UnitStats() };
        SignletonsDataBase<GameData>.Instance!.AllMonsters = new[] { row };
        int asked = 0;
        EventHelper.onWantedToSpawnAnEnemy += (_, _) => asked++;
        var egg = Spawn(MonsterLooks.Egg("Blob"), 0, 0);
        ((SpawningAttackBehavior)egg.m_CurrentAttackBehavior!).nbToSpawn = 3;
        Frames(1);
        // Although nbToSpawn is 3, the egg dies with its first request, so the count stays at one.
        egg.m_CurrentAttackBehavior!.Shoot();
        Assert.True(egg.IsDead);
        Assert.Equal(1, asked);
    }

    [Fact]
    public void A_healer_heals_a_hurt_monster_entering_its_zone_up_to_its_maximum()
    {
        // The wave is part of the amount healed: 100 + 10 × 2 = 120 per entry.
        RunData.GameWave = 2;
        var healer = Spawn(MonsterLooks.Healer(), 0, 0, speed: 0);
        var hurt = Spawn(MonsterLooks.Chaser(), 0, 0, health: 300, speed: 0);
        hurt.CurrentStats.health = 100;
        int healed = 0;
        EventHelper.onHealed += _ => healed++;
        healer.OnHealZoneEntered(hurt.BodyCollider!);
        Assert.Equal(220, hurt.CurrentStats.health); // 100 + 100 + 10 × 2
        // A single entry raises onHealed twice, so a listener cannot take the number of events as
        // the number of heals.
        Assert.Equal(2, healed);
        healer.OnHealZoneEntered(hurt.BodyCollider!);
        healer.OnHealZoneEntered(hurt.BodyCollider!);
        // Two more heals of 120 would lead to 460, but the maximum of 300 holds.
        Assert.Equal(300, hurt.CurrentStats.health);
        healer.Die(null, Vector2.Zero, false);
        // The handler is removed at death, so the zone of a dead healer no longer heals what
        // enters it.
        Assert.Null(healer.HealZone!.OnEnter);
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(-1, -1)]
    public void A_monster_faces_its_movement_also_while_shooting_or_when_mirroring_is_off(float moveX, float scaleX)
    {
        var m = Spawn(MonsterLooks.Chaser(), 0, 0);
        var bones = m.m_CachedBoneContainerTransform!;
        m.UpdateAnimation(new Vector2(moveX, 0));
        Assert.Equal(scaleX, bones.LocalScale.X);
        // No movement has no direction, so the last facing is kept.
        m.UpdateAnimation(Vector2.Zero);
        Assert.Equal(scaleX, bones.LocalScale.X);
        m.mirro_sprite_with_movement = false;
        m.UpdateAnimation(new Vector2(-moveX, 0));
        Assert.Equal(-scaleX, bones.LocalScale.X);
        Assert.Equal(MoveState.Idle, m.m_MoveState); // the walk switch stopped, the facing still applied
        m.mirro_sprite_with_movement = true;
        // A playing shoot animation must not be replaced by the walk, so the move state stays Idle
        // while the bones still turn.
        m.SkeletonAniamtion!.Play(AttackBehavior.SHOOT_ANIMATION);
        m.UpdateAnimation(new Vector2(moveX, 0));
        Assert.Equal(scaleX, bones.LocalScale.X);
        Assert.Equal(MoveState.Idle, m.m_MoveState);
    }

    [Fact]
    public void Walking_plays_walk_and_standing_plays_idle()
    {
        var m = Spawn(MonsterLooks.Chaser(), 0, 0);
        var anim = m.SkeletonAniamtion!;
        m.UpdateAnimation(new Vector2(1, 1));
        Assert.Equal("Walk", anim.LastAnimationName);
        Assert.Equal(2, anim.TimeScale);
        Assert.Equal(MoveState.Move, m.m_MoveState);
        m.UpdateAnimation(Vector2.Zero);
        Assert.Equal("Idle", anim.LastAnimationName);
        // Each monster has its own idle speed, so the test compares with that field and only
        // bounds it between 1 and 2.
        Assert.Equal(m.IdlePlaybackSpeed, anim.TimeScale);
        Assert.InRange(m.IdlePlaybackSpeed, 1, 2);
    }

    [Fact]
    public void The_die_animation_ends_with_its_event_which_runs_the_dead_actions_and_deactivates_the_monster()
    {
        var m = Spawn(MonsterLooks.Chaser(), 0, 0);
        var order = new List<string>();
        m.AddUnitDead((u, k) => order.Add("first"));
        m.AddUnitDead((u, k) => order.Add("second"));
        m.AddDeadAction(u => order.Add("dead action"));
        m.Die(null, new Vector2(3, 4), false);
        // Unit-dead callbacks run newest first, and the dead action is still missing because it
        // waits for the animation's event.
        Assert.Equal(new[] { "second", "first" }, order);
        Assert.False(m.MonsterEnable);
        Assert.True(m.m_HitBox!.ColliderIsDisabled());
        // The object must stay active until the animation has ended, or its event would not
        // arrive; touch damage is already off by then.
        Assert.True(m.GameObject.ActiveSelf);
        Seconds(0.6f);
        Assert.Equal("dead action", order[^1]);
        Assert.False(m.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_monster_pushed_back_harder_than_it_walks_cannot_hurt_by_touch()
    {
        PlacePlayer(500, 0);
        var m = Spawn(MonsterLooks.Chaser(), 0, 0, speed: 100);
        var hit = MakeHitBox(null, damage: 0);
        hit.SetKnockBack(new Vector2(0, 1), 5); // only the vertical part is kept: 5 × 100 per second against a walk of 100
        m.TakeDamage(0, hit, false, false, null, 1, false);
        // The push is handled in OnUpdate and the collider is switched in OnFixUpdate, so both
        // have to run, in this order, before the check.
        m.OnUpdate();
        m.OnFixUpdate();
        Assert.True(m.m_HitBox!.ColliderIsDisabled());
        // Sixty updates let the push fade below the walking speed; one fixed update then turns the
        // collider back on.
        for (int i = 0; i < 60; i++) m.OnUpdate();
        m.OnFixUpdate();
        Assert.False(m.m_HitBox.ColliderIsDisabled());
    }

    [Fact]
    public void A_ring_turns_and_its_shots_slide_out_to_their_distance()
    {
        var tree = Spawn(MonsterLooks.Corrupted(), 0, 0, speed: 0);
        var pivot = tree.Pivot!;
        Frames(1);
        float before = pivot.Transform.LocalRotationZ;
        Seconds(3);
        float turned = MathF.Abs(pivot.Transform.LocalRotationZ - before);
        // The ring turns 1.5 radians per second, about 258 degrees in three seconds, with 10%
        // allowed either way. The absolute value accepts both directions.
        Assert.InRange(turned, 1.5f * 3 * 57.29578f * 0.9f, 1.5f * 3 * 57.29578f * 1.1f);
        foreach (EnemyProjectileRotating shot in pivot.Projectiles)
        {
            float x = shot.Transform.LocalPosition.X;
            // A shot stops once it has passed its distance, so it may overshoot by up to one
            // frame's step.
            Assert.InRange(x, shot.m_ActualTargetDistance, shot.m_ActualTargetDistance + shot.Speed / 60f + 0.01f);
            Assert.InRange(shot.m_ActualTargetDistance, 90, 139);
        }
    }
}
