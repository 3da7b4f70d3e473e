using System.Numerics;
using Crumbhold.Engine;

namespace Crumbhold.Tests.RunFlow;

/// <summary>
/// The arena as the camera and the spawner see it, in the run scene of the shipped content: wherever the
/// player stands, the view stays on the ground, and every spawn point the spawner may take (anywhere in the
/// area inside the camera's horizontal view) lies within a follower's chasing distance of the player.
/// </summary>
public sealed class ArenaViewTests : EngineTest
{
    public ArenaViewTests() => RealRun.ResetWorld(3, gameSpeed: 1);

    public override void Dispose()
    {
        RealRun.Clear();
        base.Dispose();
    }

    /// <summary>The player at its start, at the area's corners and edge middles (where a walker stops).</summary>
    public static IEnumerable<object[]> Places()
    {
        float e = SpawnZone.WALK_EDGE;
        var h = RunScene.ArenaHalfSize - new Vector2(e);
        foreach (var (x, y) in new[] { (0f, 0f), (-1f, -1f), (1f, -1f), (-1f, 1f), (1f, 1f), (-1f, 0f), (1f, 0f), (0f, 1f), (0f, -1f) })
            yield return new object[] { RunScene.ArenaCenter.X + x * h.X, RunScene.ArenaCenter.Y + y * h.Y };
    }

    private static FirstPlayerController PlayerAt(Vector2 at)
    {
        var p = new RealRunPlayer { Steering = false }.Start();
        for (int f = 0; f < 300 && GameManager.MatchState != MatchState.Playing; f++) p.Step();
        p.Stop();
        var player = (FirstPlayerController)MainService.Instance!.Player!;
        player.Transform.Position = new Vector3(at, 0);
        GameLoop.Step(1f / 60f);
        return player;
    }

    [Theory]
    [MemberData(nameof(Places))]
    public void The_view_stays_on_the_ground_and_keeps_the_player_in_it(float x, float y)
    {
        var player = PlayerAt(new Vector2(x, y));
        var camera = Camera.Main!;
        var c = camera.Transform.Position;
        Vector2 min = RunScene.GroundMin, max = RunScene.GroundMax;
        const float EPS = 0.01f;
        Assert.True(c.X - camera.HalfWidth >= min.X - EPS && c.X + camera.HalfWidth <= max.X + EPS, "the view's x " + (c.X - camera.HalfWidth) + ".." + (c.X + camera.HalfWidth) + " leaves the ground " + min.X + ".." + max.X);
        Assert.True(c.Y - camera.OrthographicSize >= min.Y - EPS && c.Y + camera.OrthographicSize <= max.Y + EPS, "the view's y leaves the ground");
        var at = player.Position2D;
        // the whole body stands in the part of the view that the heads-up band, the controls and the buttons down
        // the right leave free
        float r = PlayerTemplates.BODY_RADIUS;
        Assert.InRange(at.X, c.X - camera.HalfWidth + RunScene.VIEW_SIDE_FREE - 0.01f, c.X + camera.HalfWidth - RunScene.VIEW_SIDE_FREE + 0.01f);
        Assert.InRange(at.Y, c.Y - camera.OrthographicSize + RunScene.VIEW_BOTTOM_COVERED + r, c.Y + camera.OrthographicSize - RunScene.VIEW_TOP_COVERED - r);
        Assert.Equal(RunScene.VIEW_HALF_HEIGHT, camera.OrthographicSize);
    }

    [Theory]
    [MemberData(nameof(Places))]
    public void Every_spawn_point_in_view_is_within_the_chasing_distance(float x, float y)
    {
        var player = PlayerAt(new Vector2(x, y));
        var zone = SpawnZone.Instance!;
        var at = player.Position2D;
        int inView = 0;
        float farthest = 0;
        for (int i = 0; i < 4000; i++)
        {
            var p = zone.GetRandomPointDistanceEdge(0);
            if (!EntitySpawnerManager.IsInViewport(p)) continue;
            inView++;
            farthest = MathF.Max(farthest, Vector2.Distance(p, at));
        }
        Assert.True(inView > 500, "few points fall in view: " + inView);
        Assert.True(farthest < FollowPlayerMovementBehavior.FOLLOW_DISTANCE, "a spawn point lies " + farthest + " from the player");
        // the area's far corners in view bound the draws too, not only the points drawn
        Assert.True(Corner(zone, at) < FollowPlayerMovementBehavior.FOLLOW_DISTANCE);
    }

    private static float Corner(SpawnZone zone, Vector2 at)
    {
        var c = RunScene.ArenaCenter;
        var h = RunScene.ArenaHalfSize;
        float far = 0;
        var camera = Camera.Main!;
        float left = camera.Transform.Position.X - camera.HalfWidth, right = camera.Transform.Position.X + camera.HalfWidth;
        foreach (float px in new[] { Math.Max(left, c.X - h.X), Math.Min(right, c.X + h.X) })
            foreach (float py in new[] { c.Y - h.Y, c.Y + h.Y })
                far = MathF.Max(far, Vector2.Distance(new Vector2(px, py), at));
        return far;
    }

    [Fact]
    public void Behind_the_exits_black_screen_the_player_is_put_back_inside_the_area()
    {
        var player = PlayerAt(RunScene.ArenaCenter);
        GameManager.Instance!.ResetPlayerPos();
        var at = player.Position2D;
        Assert.True(SpawnZone.Instance!.Contains(at), "the player was put at " + at + ", outside the area");
        Assert.Equal(0, at.X);
        Assert.True(at.Y > RunScene.ArenaCenter.Y, "the player is put towards the top of the area");
    }
}
