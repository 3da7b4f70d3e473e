/*
 * Checks the vector each movement behaviour returns for given positions of its owner and the
 * player. GetMovement gives an unnormalized offset toward a target, so tests can compare it
 * exactly, and the last test lets a spawned monster really walk. Behaviours fall into those that
 * follow the player's position and those that draw a random point and keep it until it is reached
 * or becomes invalid. A ScriptedArea replaces the random draw through ExtensionsStatic.SpawnArea
 * and counts its draws, which shows when a new target was taken.
 */
using System.Numerics;
using Crumbhold.Engine;
using Xunit;

namespace Crumbhold.Tests.Combat;

public sealed class MovementBehaviorTests : BattlefieldTest
{
    /// <summary>
    /// The settings and the player reference must be in place before Init, because behaviours can
    /// draw their distances there; setting them later would leave the drawn values based on the
    /// defaults.
    /// </summary>
    private T Behaviour<T>(Unit owner, Action<T>? set = null) where T : MovementBehavior, new()
    {
        var b = new GameObject(typeof(T).Name, owner.Transform).AddComponent<T>();
        set?.Invoke(b);
        b.m_LocalPlayerRef = PlayerObject.Transform;
        b.Init(owner);
        return b;
    }

    [Theory]
    [InlineData(100, 0, 0)]
    [InlineData(1000, 1, 0)]
    [InlineData(1300, 0, -1)]
    [InlineData(149, 0, 0)]
    [InlineData(151, 1, 0)]
    public void A_follower_stops_near_the_player_walks_at_it_and_walks_down_when_far(float distance, float dirX, float dirY)
    {
        PlacePlayer(0, 0);
        // The owner stands to the left of the player, so walking toward the player means positive
        // X. The rows put the stopping distance between 149 and 151.
        var owner = MakeUnit<TestUnit>(-distance, 0);
        var m = Behaviour<FollowPlayerMovementBehavior>(owner).GetMovement();
        var expected = new Vector2(dirX, dirY);
        // Standing still is checked apart because normalizing a zero vector gives NaN.
        if (expected == Vector2.Zero) Assert.Equal(Vector2.Zero, m);
        else Assert.True(Vector2.Dot(Vector2.Normalize(m), expected) > 0.9999f, $"{m}");
    }

    [Theory]
    [InlineData(295, 0)]   // within 10 of its point: stands
    [InlineData(200, -1)]  // too close: walks away from the player (player on its right)
    [InlineData(420, 1)]   // too far: walks toward the player
    public void A_keep_distance_monster_walks_along_the_line_to_its_range(float distance, int sign)
    {
        PlacePlayer(0, 0);
        var owner = MakeUnit<TestUnit>(-distance, 0);
        // Without randomization the point lies at X = -300. From -200 the move is negative, from
        // -420 it is positive, and at -295 the remaining 5 counts as arrived.
        var b = Behaviour<StayInRangeFromPlayerMovementBehavior>(owner, s => { s.TargetRange = 300; s.TargetRangeRandomization = 0; });
        var m = b.GetMovement();
        if (sign == 0) Assert.Equal(Vector2.Zero, m);
        else Assert.Equal(sign, MathF.Sign(m.X));
        Assert.Equal(0, m.Y, 4);
    }

    [Fact]
    public void A_keep_distance_monster_standing_on_the_player_backs_away_along_x()
    {
        PlacePlayer(50, 50);
        var owner = MakeUnit<TestUnit>(50, 50);
        var b = Behaviour<StayInRangeFromPlayerMovementBehavior>(owner, s => { s.TargetRange = 300; s.TargetRangeRandomization = 0; });
        var m = b.GetMovement();
        // With both at the same spot there is no direction to normalize, which could give NaN; the
        // behaviour has to fall back to the X axis with its full range of 300.
        Assert.False(float.IsNaN(m.X) || float.IsNaN(m.Y));
        Assert.Equal(new Vector2(300, 0), m);
    }

    [Theory]
    [InlineData(200, 0)]
    [InlineData(200, 50)]
    [InlineData(80, 20)]
    public void A_point_held_on_the_circle_around_the_player_keeps_its_drawn_radius(int range, int randomization)
    {
        var owner = MakeUnit<TestUnit>();
        // The radius and the direction are random, so twenty fixed seeds give varied draws that
        // can be repeated.
        for (int seed = 1; seed <= 20; seed++)
        {
            RandomSource.InitState(seed);
            var b = Behaviour<FollowRandPosAroundPlayerMovementBehavior>(owner, s => { s.RangeAroundPlayer = range; s.RangeRandomization = randomization; s.AllowWithin = false; });
            Assert.InRange(b.m_Actual, range - randomization, range + randomization);
            float len = new Vector2(b.m_DistanceFormPlayer.X, b.m_DistanceFormPlayer.Y).Length();
            // A zero offset is accepted as well; any other offset must have the drawn radius as
            // its length, not merely lie within the range.
            Assert.True(len == 0 || MathF.Abs(len - b.m_Actual) < 0.01f, $"offset length {len}, drawn {b.m_Actual}");
        }
    }

    [Fact]
    public void A_point_held_around_the_player_moves_with_the_player()
    {
        var owner = MakeUnit<TestUnit>(0, 0);
        var b = Behaviour<FollowRandPosAroundPlayerMovementBehavior>(owner);
        var offset = new Vector2(b.m_DistanceFormPlayer.X, b.m_DistanceFormPlayer.Y);
        PlacePlayer(500, -300);
        // The offset is drawn once and added to the player's current position. The owner stands at
        // the origin, so the movement equals the target itself.
        Assert.Equal(new Vector2(500, -300) + offset, b.GetMovement());
    }

    [Fact]
    public void A_random_walker_replaces_a_target_at_the_origin_and_keeps_a_real_one_until_reached()
    {
        var area = new ScriptedArea();
        ExtensionsStatic.SpawnArea = area;
        var owner = MakeUnit<TestUnit>(100, 100);
        var b = Behaviour<TargetRandPosMovementBehavior>(owner);
        area.Next = () => Vector2.Zero;
        Assert.Equal(new Vector2(-100, -100), b.GetMovement());
        area.Next = () => new Vector2(400, 100);
        Assert.Equal(new Vector2(300, 0), b.GetMovement()); // the origin counted as no target
        Assert.Equal(2, area.Draws);
        // This point would show up in the movement at once if the behaviour drew again before
        // reaching its target.
        area.Next = () => new Vector2(-999, -999);
        Assert.Equal(new Vector2(300, 0), b.GetMovement());
        Assert.Equal(2, area.Draws);
        // The owner is now 5 from the target at (400, 100), so the target counts as reached and a
        // third draw follows.
        owner.Transform.Position = new Vector3(395, 100, 0); // within 10 of the target
        b.GetMovement();
        Assert.Equal(3, area.Draws);
    }

    [Fact]
    public void In_live_mode_a_target_outside_the_safe_circle_is_replaced_at_once()
    {
        ServerGameConfig.ins.mGameMode = GameMode.Live;
        var map = new GameObject("Map").AddComponent<MapMananger>();
        var circle = new GameObject("Circle", map.Transform).AddComponent<PolygonCollider2D>();
        Vector2[] Square(float h) => new[] { new Vector2(-h, -h), new Vector2(h, -h), new Vector2(h, h), new Vector2(-h, h) };
        circle.SetPoints(Square(400));
        map.CircleCollider = circle;
        // The four corners span -100 to 100 on both axes, and the replacement target must lie
        // inside that span.
        map.LiveModeCirclePos = new[] { new Vector2(-100, 0), new Vector2(100, 0), new Vector2(0, -100), new Vector2(0, 100) }
            .Select(p => { var t = new GameObject("corner").Transform; t.Position = new Vector3(p, 0); return t; }).ToArray();
        MapMananger.Instance = map;
        var owner = MakeUnit<TestUnit>();
        var b = Behaviour<TargetRandPosMovementBehavior>(owner);
        // The target at 380 lies inside the first square of 400 but outside the later one of 200.
        // The owner is at the origin, so the movement equals the target.
        b.m_CurrentTarget = new Vector3(380, 0, 0);
        Assert.Equal(new Vector2(380, 0), b.GetMovement());
        circle.SetPoints(Square(200)); // the circle shrank past the target
        var next = b.GetMovement();
        Assert.InRange(next.X, -100, 100);
        Assert.InRange(next.Y, -100, 100);
    }

    [Fact]
    public void In_live_mode_on_a_map_without_a_safe_circle_a_random_walker_walks_the_arena()
    {
        ServerGameConfig.ins.mGameMode = GameMode.Live;
        // The map has no CircleCollider, so there is no circle to test the target against and the
        // target must come from the spawn area.
        MapMananger.Instance = new GameObject("Map").AddComponent<MapMananger>();
        var area = new ScriptedArea { Next = () => new Vector2(400, 100) };
        ExtensionsStatic.SpawnArea = area;
        var owner = MakeUnit<TestUnit>(100, 100);
        var b = Behaviour<TargetRandPosMovementBehavior>(owner);
        Assert.Equal(new Vector2(300, 0), b.GetMovement());
        Assert.Equal(new Vector2(300, 0), b.GetMovement()); // kept until reached, not redrawn every frame
        Assert.Equal(1, area.Draws);
    }

    [Fact]
    public void Random_point_walkers_draw_at_most_once_per_call_even_when_every_draw_is_no_target()
    {
        // Each draw returns the origin, which counts as no target. A behaviour that repeated the
        // draw until it got a real point would never return.
        var area = new ScriptedArea { Next = () => Vector2.Zero };
        ExtensionsStatic.SpawnArea = area;
        var owner = MakeUnit<TestUnit>(0, 0);
        var walkers = new MovementBehavior[]
        {
            Behaviour<TargetRandPosMovementBehavior>(owner),
            Behaviour<TargetRandPosAroundPlayerMovementBehavior>(owner),
            Behaviour<PatrolEdgesOfMapMovementBehavior>(owner),
        };
        foreach (var w in walkers)
        {
            int before = area.Draws;
            for (int i = 0; i < 1000; i++) Assert.Equal(Vector2.Zero, w.GetMovement());
            // At most one draw for each of the 1000 calls is allowed; a walker that does not use
            // the area may have none.
            Assert.InRange(area.Draws - before, 0, 1000);
        }
    }

    [Fact]
    public void A_walker_around_the_player_keeps_its_target_while_the_player_moves()
    {
        var area = new ScriptedArea { Next = () => new Vector2(250, 0) };
        ExtensionsStatic.SpawnArea = area;
        var owner = MakeUnit<TestUnit>(0, 0);
        var b = Behaviour<TargetRandPosAroundPlayerMovementBehavior>(owner);
        Assert.Equal(new Vector2(250, 0), b.GetMovement());
        // The player matters only when the point is drawn, so moving it must change neither the
        // target nor the number of draws.
        PlacePlayer(-800, 0);
        Assert.Equal(new Vector2(250, 0), b.GetMovement());
        Assert.Equal(1, area.Draws);
    }

    [Fact]
    public void The_edge_patrol_moves_by_its_target_minus_the_player_position()
    {
        PlacePlayer(120, -40);
        var owner = MakeUnit<TestUnit>(999, 999);
        var b = Behaviour<PatrolEdgesOfMapMovementBehavior>(owner);
        // The target is still the origin, so the result is the negated player position, and the
        // owner at (999, 999) plays no part.
        Assert.Equal(new Vector2(-120, 40), b.GetMovement());
    }

    [Fact]
    public void A_monster_walks_where_its_behaviour_points_at_its_own_speed()
    {
        PlacePlayer(1000, 0);
        var m = Spawn(MonsterLooks.Chaser(), 0, 0, speed: 300);
        Seconds(1);
        // One second at speed 300 covers about 300, and the margin allows for a few frames of
        // difference. The player at 1000 stays well beyond the stopping distance.
        Assert.InRange(m.Transform.Position.X, 270, 310);
        Assert.Equal(0, m.Transform.Position.Y, 1);
    }
}
