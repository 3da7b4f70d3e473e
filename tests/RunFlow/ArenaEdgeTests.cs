using System.Numerics;
using Crumbhold.Engine;

namespace Crumbhold.Tests.RunFlow;

public class ArenaEdgeTests : EngineTest
{
    private static SpawnZone Square(float half)
    {
        var go = new GameObject("SpawnZone");
        var poly = go.AddComponent<PolygonCollider2D>();
        poly.Points = new[] { new Vector2(-half, -half), new Vector2(half, -half), new Vector2(half, half), new Vector2(-half, half) };
        var zone = go.AddComponent<SpawnZone>();
        zone.Zone = poly;
        zone.Begin();
        return zone;
    }

    [Theory]
    // position, movement, expected movement (the square reaches ±500, walkers stop 32 inside)
    [InlineData(0f, 0f, -1f, 1f, -1f, 1f)]       // inside: unchanged
    [InlineData(-480f, 0f, -1f, 0.5f, 0f, 0.5f)] // at the left edge: no further left, still up
    [InlineData(-480f, 0f, 1f, 0f, 1f, 0f)]      // at the left edge walking back in
    [InlineData(470f, 470f, 1f, 1f, 0f, 0f)]     // in the corner: both outward parts go
    [InlineData(0f, -469f, 0f, -1f, 0f, 0f)]
    public void A_walker_at_the_arena_edge_loses_only_its_outward_movement(float px, float py, float mx, float my, float ex, float ey)
    {
        MapMananger.MapScale = 1;
        var zone = Square(500);
        Assert.Equal(new Vector2(ex, ey), zone.KeepInside(new Vector2(px, py), new Vector2(mx, my)));
    }

    [Fact]
    public void The_bounds_follow_the_map_scale()
    {
        var zone = Square(500);
        try
        {
            MapMananger.MapScale = 2;
            Assert.Equal(new Vector2(-1, 0), zone.KeepInside(new Vector2(-900, 0), new Vector2(-1, 0)));
            Assert.Equal(Vector2.Zero, zone.KeepInside(new Vector2(-970, 0), new Vector2(-1, 0)));
        }
        finally { MapMananger.MapScale = 1; }
    }
}
