/*
 * Exercises turrets, gardens, mines and the wandering bot on a battlefield with hand-placed
 * targets. Make builds a structure from a template, loads its stats and registers it with the
 * driver. Most tests then call the range, step and shot handlers by hand to pin down one
 * transition, while a few let the frame loop run so that physics and animation drive the same
 * path: a unit enters the range, a fixed step picks it and starts the shot, the shot event fires
 * and the cooldown restarts.
 */
using System.Numerics;
using Crumbhold.Engine;
using Xunit;

namespace Crumbhold.Tests.Combat;

public sealed class StructureTests : BattlefieldTest
{
    private T Make<T>(T template, int coolDown = 60, int maxRange = 400, int damage = 7) where T : Structure
    {
        // Init runs before SetData, and the structure joins the driver's actors last, when its
        // stats are in place. Run effects that should shape those stats must therefore be set
        // before calling Make.
        var s = EngineObject.Instantiate(template.GameObject).GetComponent<T>()!;
        s.Init();
        s.SetData(new TurretEffect
        {
            Stats = new RangedWeaponStats { coolDown = coolDown, maxRange = maxRange, damage = damage, ProjectileScene = ShotLooks.PlayerShot() },
            Template = template.GameObject,
        });
        Driver.Actors.Add(s);
        return s;
    }

    /// <summary>
    /// The bounds are 0.7 and 1.3 times the cooldown, with a floor of 1: 60 gives 42 to 78, while a
    /// cooldown of 1 gives 1 to 1.3 instead of 0.7 to 1.3.
    /// </summary>
    [Theory]
    [InlineData(60, 42, 78)]
    [InlineData(1, 1, 1.3f)]
    [InlineData(100, 70, 130)]
    public void After_each_shot_a_turret_waits_its_cooldown_randomised_by_thirty_percent(int coolDown, float min, float max)
    {
        var t = Make(StructureLooks.Turret(), coolDown);
        t.m_MaxCooldown = coolDown; // the effective cooldown, whatever the run's stats made of it
        float lo = float.MaxValue, hi = float.MinValue;
        for (int i = 0; i < 500; i++)
        {
            t.OnAnimationFinished(Structure.SHOOT_STATE);
            lo = MathF.Min(lo, t.m_Cooldown); hi = MathF.Max(hi, t.m_Cooldown);
        }
        // The extremes of 500 draws must also come close to the bounds, so a jitter that is too
        // narrow fails as well. For 60 the lowest draw has to fall between 42 and about 43.8, the
        // highest between about 76.2 and 78.
        Assert.InRange(lo, min, min + (max - min) * 0.05f + 0.001f);
        Assert.InRange(hi, max - (max - min) * 0.05f - 0.001f, max);
    }

    [Fact]
    public void A_turret_cooldown_counts_frames_at_sixty_per_second_in_the_fixed_step()
    {
        var t = Make(StructureLooks.Turret());
        t.m_Cooldown = 60;
        // A fixed step takes off 1.2 frames: 49 steps remove 58.8 of 60 and leave 1.2, and the
        // fiftieth must land on 0 with no residue.
        for (int i = 0; i < 49; i++) t.OnFixUpdate();
        Assert.Equal(1.2f, t.m_Cooldown, 3);
        t.OnFixUpdate();
        Assert.Equal(0, t.m_Cooldown);
    }

    [Fact]
    public void A_turret_aims_at_the_nearest_unit_in_range_and_at_the_earlier_entry_on_a_tie()
    {
        var t = Make(StructureLooks.Turret());
        var far = Target("far", 300, 0);
        var first = Target("first", 0, 200);
        var second = Target("second", 0, -200);
        // The order of these calls decides the tie: first and second are both 200 away, and first
        // entered earlier. The farther unit goes in ahead of both, so entry order alone cannot
        // explain the choice.
        t.OnRangeBodyEntered(far.BodyCollider!);
        t.OnRangeBodyEntered(first.BodyCollider!);
        t.OnRangeBodyEntered(second.BodyCollider!);
        t.OnFixUpdate();
        Assert.Same(first, t.m_CurrentTarget);
        Assert.Equal(200, t.m_DistanceCache, 3);
        Assert.True(t.m_IsShooting);
        // The target stands straight up at (0, 200), which is 90 degrees.
        Assert.Equal(90, t.m_NextProRotation, 3);
    }

    [Fact]
    public void A_target_that_dies_before_the_shot_event_still_gets_the_shot_along_the_stored_aim_and_the_cooldown_restarts()
    {
        var t = Make(StructureLooks.Turret());
        var u = Target("target", 200, 0);
        t.OnRangeBodyEntered(u.BodyCollider!);
        t.OnFixUpdate();
        Assert.True(t.m_IsShooting);
        // The death must clear the target and the list at once, with no further step, while the
        // shot is already under way.
        u.TakeDamage(1000, null, false, false, null, 1, false);
        Assert.Null(t.m_CurrentTarget);
        Assert.Empty(t.m_TargetsInRange);
        // Called by hand where the animation would raise its shot event.
        t.Shoot();
        Assert.False(t.m_IsShooting);
        Assert.InRange(t.m_Cooldown, 42, 78);
        var shot = Assert.Single(Pool.m_UsingProjectile);
        // The aim stored while the target lived at (200, 0) is 0 degrees, so the shot flies along
        // +X with next to no Y.
        Assert.True(shot.m_Velocity.X > 0 && MathF.Abs(shot.m_Velocity.Y) < 1e-3f);
        Assert.True(shot.HitBox.IsFromStructure);
    }

    [Fact]
    public void A_turret_left_to_the_frame_loop_notices_an_enemy_shoots_it_through_its_animation_and_rests()
    {
        var t = Make(StructureLooks.Turret(), coolDown: 60, maxRange: 300);
        Target("enemy", 0, 200);
        Seconds(StructureLooks.SHOOT_LENGTH + 0.2f);
        Assert.NotEmpty(Pool.m_UsingProjectile);
        Assert.False(t.m_IsShooting);
        // The 0.2 s after the shot's length are worth 12 frames of cooldown, so the lowest draw of
        // 42 may already be down to 30.
        Assert.InRange(t.m_Cooldown, 30, 78);
        Assert.Equal(Structure.IDLE_STATE, t.m_Animator!.CurrentStateName);
    }

    [Fact]
    public void A_unit_leaving_the_range_is_no_longer_a_target_nor_watched()
    {
        var t = Make(StructureLooks.Turret());
        var u = Target("target", 200, 0);
        t.OnRangeBodyEntered(u.BodyCollider!);
        t.OnFixUpdate();
        t.OnRangeBodyExited(u.BodyCollider!);
        Assert.Null(t.m_CurrentTarget);
        // The turret's death callback has to be taken off the unit too; otherwise a later death
        // would still reach a turret that no longer tracks it.
        Assert.Empty(u.m_UnitDeadList);
    }

    [Fact]
    public void A_turret_shoots_out_of_its_range_circle_only_within_its_min_and_max_range()
    {
        var t = Make(StructureLooks.Turret(), maxRange: 150);
        var u = Target("target", 200, 0);
        // Reporting the unit by hand puts it in the list although it stands at 200, outside the
        // circle of 150. What holds the shot back is then the range check on the distance.
        t.OnRangeBodyEntered(u.BodyCollider!);
        t.OnFixUpdate();
        Assert.False(t.m_IsShooting);
        Assert.Equal(150, t.m_CircleCollider!.Radius);
    }

    [Fact]
    public void With_structure_cooldown_reduction_a_turret_never_waits_less_than_two_frames()
    {
        // The oversized engineering stat and its full weight in the reduction push the cooldown of
        // 30 far down, so the floor of 2 decides the result.
        Run.Effects["stat_engineering"] = 100000;
        ((List<Effect>)Run.Effects["structures_cooldown_reduction"]).Add(new Effect { Key = "stat_engineering", value = 100 });
        var t = Make(StructureLooks.Turret(), coolDown: 30);
        Assert.Equal(2, t.m_MaxCooldown);
    }

    [Fact]
    public void A_flame_turret_deals_one_damage_and_a_garden_shoots_like_a_turret()
    {
        // The 40 passed in is overridden: flame turrets end up with 1 whatever the data says.
        var flame = Make(StructureLooks.FlameTurret(), damage: 40);
        Assert.Equal(1, flame.WeaponsStats.damage);
        var garden = Make(StructureLooks.Garden());
        garden.Transform.Position = new Vector3(30, 40, 0);
        garden.Shoot(); // without a run service there is no food to drop; the shot still goes out
        Assert.Single(Pool.m_UsingProjectile);
    }

    [Fact]
    public void A_mine_stepped_on_by_two_goes_off_when_the_first_steps_off()
    {
        var mine = Make(StructureLooks.Mine(), damage: 25);
        var a = Target("a");
        var b = Target("b");
        mine.OnBodyEnterd(a.BodyCollider!);
        Assert.True(mine.IsPressed);
        mine.OnBodyEnterd(b.BodyCollider!);
        // Unit b is still standing on the mine here; the first exit sets it off without waiting
        // for the mine to be empty.
        mine.OnBodyExited(a.BodyCollider!);
        Assert.True(mine.IsDead);
        var blast = Assert.Single(GameObject.FindObjectsOfType<PlayerExplosion>());
        Assert.Equal(25, blast.m_HitBox!.Damage);
        Assert.Equal(1.5f, blast.Transform.LocalScale.X, 4);
        // The second exit reaches a mine that is already dead and must not add another blast.
        mine.OnBodyExited(b.BodyCollider!);
        Assert.Single(GameObject.FindObjectsOfType<PlayerExplosion>());
    }

    [Fact]
    public void A_reused_mine_shows_its_unpressed_look_again()
    {
        var mine = Make(StructureLooks.Mine());
        // Taken before the press, as this is the sprite that Init has to bring back.
        var look = mine.m_Body!.Sprite;
        mine.OnBodyEnterd(Target("a").BodyCollider!);
        Assert.NotSame(look, mine.m_Body.Sprite);
        mine.Init();
        Assert.Same(look, mine.m_Body.Sprite);
    }

    [Fact]
    public void A_wandering_bot_circles_the_player_and_slows_what_it_touches()
    {
        PlacePlayer(100, 100);
        var bot = EngineObject.Instantiate(StructureLooks.Bot().GameObject).GetComponent<WanderingBot>()!;
        bot.m_Player = PlayerObject.Transform;
        bot.Init();
        Driver.Actors.Add(bot);
        Seconds(1);
        float d = Vector2.Distance(Flat(bot.Transform.Position), new Vector2(100, 100));
        // After a second of movement the bot is between 100 and 200 from the player, with 0.1 of
        // slack at either end for rounding.
        Assert.InRange(d, 99.9f, 200.1f);
        var u = Target("slowed");
        bot.m_SlowHitBox!.HitSomething(u);
        // Touching a unit sets a speed penalty of 250 and deals no damage.
        Assert.Equal(-250, u.DecayingBonusSpeed);
        Assert.False(bot.m_SlowHitBox.Deals_damage);
    }

    [Theory]
    [InlineData("Structures/Turret", typeof(Turret))]
    [InlineData("Structures/FlameTurret", typeof(FlameTurret))]
    [InlineData("Structures/Garden", typeof(Garden))]
    [InlineData("Structures/Mine", typeof(LandMine))]
    [InlineData("Units/Brute", typeof(RhinoBoss))]
    [InlineData("Units/Egg", typeof(SlasherEgg))]
    public void The_templates_are_found_at_the_paths_the_content_names(string path, Type kind)
    {
        TemplateTable.Replace(MonsterLooks.Templates);
        TemplateTable.Replace(StructureLooks.Templates);
        var template = Assets.Load<GameObject>(path);
        Assert.NotNull(template);
        // The exact type is compared, so a component of a base or derived class at the path does
        // not pass.
        Assert.Contains(template!.GetComponents<Component>(), c => c.GetType() == kind);
    }
}
