/*
 * Checks the geometry behind physics queries against values worked out by hand: distances between
 * shapes, points inside them, bounds, overlap searches and raycasts. Most tests place shapes with
 * PhysicsKit and query them straight away without running a frame, so the results come from the
 * current transforms and not from a simulation step. Distances are signed, negative meaning
 * overlap, and normals point from the first shape towards the side on which the second one
 * separates.
 */
using System.Numerics;
using Crumbhold.Engine;
using static Crumbhold.Tests.Engine.Physics.PhysicsKit;
using Phys = Crumbhold.Engine.Physics2D;

namespace Crumbhold.Tests.Engine.Physics;

public class ShapeQueryTests : EngineTest
{
    /// <summary>
    /// Compares by distance between the points, since computed normals and contact points carry
    /// rounding that exact equality would reject.
    /// </summary>
    private static void AssertNear(Vector2 expected, Vector2 actual, float tol = 1e-3f)
    {
        Assert.True(Vector2.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");
    }

    // circle A at the origin (r 1) against B; expected distance and normal (B's separating direction)
    [Theory]
    [InlineData("circle", 5f, 0f, 0f, 2f, 1f, 0f)]          // apart along x: 5 - 1 - 2
    [InlineData("circle", 0f, -2f, 0f, -1f, 0f, -1f)]       // overlapping by 1 below
    [InlineData("box", 4f, 0f, 0f, 2f, 1f, 0f)]             // box 2x2 at x=4: edge at 3, minus r 1
    [InlineData("box", 0f, 3f, 45f, 0.5857864f, 0f, 1f)]    // diamond: corner at y = 3 - sqrt2
    [InlineData("box", 0.5f, 0f, 0f, -1.5f, 1f, 0f)]        // circle centre inside the box: edge 0.5 away + r
    public void CircleAgainstShapeGivesDistanceAndNormal(string kind, float bx, float by, float rot, float dist, float nx, float ny)
    {
        var a = Circle("a", 0, 0, 1).GetComponent<Collider2D>()!;
        // The 2 means different things here: a radius for the circle, but a full side for the box,
        // which therefore reaches only 1 from its centre.
        Collider2D b = kind == "circle"
            ? Circle("b", bx, by, 2).GetComponent<Collider2D>()!
            : Box("b", bx, by, 2, 2, rot).GetComponent<Collider2D>()!;
        var d = a.Distance(b);
        Assert.True(d.IsValid);
        Assert.Equal(dist, d.Distance, 3);
        AssertNear(new Vector2(nx, ny), d.Normal);
        // Holds for overlaps too, where the negative distance steps back against the normal. With
        // B at y = -2, A's lowest point (0, -1) and distance -1 lead to (0, 0), the top of B.
        AssertNear(d.PointA + d.Normal * d.Distance, d.PointB);
        Assert.Equal(dist < 0, d.IsOverlapped);

        var back = b.Distance(a); // seen from B: same distance, opposite normal
        Assert.Equal(dist, back.Distance, 3);
        AssertNear(-d.Normal, back.Normal);
    }

    [Theory]
    [InlineData(3f, 0f, 0f, 1f, 1f, 0f)]    // boxes 2x2 side by side, gap 1
    [InlineData(1.5f, 0f, 0f, -0.5f, 1f, 0f)] // overlap 0.5 along x
    [InlineData(0f, 1.8f, 0f, -0.2f, 0f, 1f)]
    public void BoxAgainstBox(float bx, float by, float rot, float dist, float nx, float ny)
    {
        var a = Box("a", 0, 0, 2, 2).GetComponent<Collider2D>()!;
        var b = Box("b", bx, by, 2, 2, rot).GetComponent<Collider2D>()!;
        var d = a.Distance(b);
        // When boxes overlap, the axis with the least overlap decides. At x = 1.5 they share 0.5
        // along x and 2 along y, giving -0.5 with a normal along x.
        Assert.Equal(dist, d.Distance, 3);
        AssertNear(new Vector2(nx, ny), d.Normal);
        AssertNear(d.PointA + d.Normal * d.Distance, d.PointB);
    }

    [Fact]
    public void ProbeInsideAConcaveZoneMeasuresToTheNearestEdge()
    {
        // an L-shaped arena; a small probe inside, near the inner corner's edge
        var zone = new GameObject("zone").AddComponent<PolygonCollider2D>();
        // The zone is 40 wide in its upright arm, where the probe sits, and 40 high in its lower
        // arm; everything with both x and y above 40 is the notch.
        zone.SetPoints(new[] { new Vector2(0, 0), new Vector2(100, 0), new Vector2(100, 40), new Vector2(40, 40), new Vector2(40, 100), new Vector2(0, 100) });
        var probe = Circle("probe", 20, 70, 0.1f).GetComponent<Collider2D>()!;
        var d = zone.Distance(probe);
        Assert.True(d.IsOverlapped);
        // The edge at x = 0 is also 20 away, so the absolute values here and on the normal accept
        // either side and either sign.
        Assert.Equal(20.1f, MathF.Abs(d.Distance), 3);   // x=40 edge is 20 away, plus the probe's radius
        Assert.Equal(1f, MathF.Abs(d.Normal.X), 3);       // measured across that edge
        Assert.True(zone.OverlapPoint(new Vector2(20, 70)));
        Assert.False(zone.OverlapPoint(new Vector2(70, 70))); // the notch is outside
    }

    [Theory]
    [InlineData(0f, 0f, true)]
    [InlineData(1.9f, 0f, true)]      // within the long side (4 wide in the world)
    [InlineData(0f, 1.9f, false)]     // beyond the short side (1 tall)
    [InlineData(0.4f, 0f, true)]
    public void PointOverlapFollowsRotationAndParentScale(float px, float py, bool inside)
    {
        var parent = new GameObject("p");
        parent.Transform.LocalScale = new Vector3(2, 2, 1);
        var box = Box("b", 0, 0, 2, 0.5f);   // 2 x 0.5 locally, 4 x 1 in the world after the parent's scale
        // Keeping local values is what lets the parent's scale double the box; keeping the world
        // pose would leave its size as it was.
        box.Transform.SetParent(parent.Transform, worldPositionStays: false);
        Assert.Equal(inside, box.GetComponent<Collider2D>()!.OverlapPoint(new Vector2(px, py)));
        // No step or sync follows the turn, so the second query must read the transform as it is
        // now. For example (1.9, 0) was inside the long side, and (0, 1.9) is inside it after the
        // turn.
        parent.Transform.RotationZ = 90f;      // now 1 wide, 4 tall: the mirrored point answers the same
        Assert.Equal(inside, box.GetComponent<Collider2D>()!.OverlapPoint(new Vector2(py, px)));
    }

    [Fact]
    public void BoundsCoverTheRotatedShape()
    {
        var b = Box("b", 10, 0, 2, 2, 45).GetComponent<Collider2D>()!;
        var bounds = b.Bounds;
        Assert.Equal(10f, bounds.Center.X, 3);
        // A 2 x 2 square turned by 45 degrees is as wide as its diagonal, about 2.83.
        Assert.Equal(2f * MathF.Sqrt(2f), bounds.Size.X, 3);
        var circle = Circle("c", 0, 0, 1);
        circle.Transform.LocalScale = new Vector3(1, 3, 1);
        // Radius 1 stretched three times along y gives a height of 6.
        Assert.Equal(6f, circle.GetComponent<Collider2D>()!.Bounds.Size.Y, 3);
    }

    [Fact]
    public void OverlapQueriesFilterByLayerAndSkipLayerTwoByDefault()
    {
        Circle("default", 0, 0, 1);
        Circle("probe", 0.5f, 0, 1, layer: 2);
        Box("enemy", 1.5f, 0, 1, 1, layer: 9);
        Circle("far", 50, 0, 1, layer: 9);
        var hits = new Collider2D[8];

        // The query spans x 0.5 to 1.5 and touches all three near shapes; only the probe is
        // missing, because layer 2 is left out unless a mask asks for it.
        int n = Phys.OverlapCircleNonAlloc(new Vector2(1, 0), 0.5f, hits);
        Assert.Equal(new[] { "default", "enemy" }, hits.Take(n).Select(c => c.Name));

        n = Phys.OverlapCircleNonAlloc(new Vector2(1, 0), 0.5f, hits, 1 << 9);
        // The array is reused between queries, so only the first n entries belong to the latest
        // one; reading further could meet older hits or null.
        Assert.Equal(new[] { "enemy" }, hits.Take(n).Select(c => c.Name));

        // The enemy box starts at x = 1, so this point lies only in the two circles, and the full
        // mask brings the probe back.
        n = Phys.OverlapPointNonAlloc(new Vector2(0.5f, 0), hits, Phys.ALL_LAYERS);
        Assert.Equal(new[] { "default", "probe" }, hits.Take(n).Select(c => c.Name));

        // The probe covers this spot as well, but the single-hit query skips layer 2 in the same
        // way.
        Assert.Equal("default", Phys.OverlapCircle(new Vector2(0, 0), 0.1f)!.Name);
        Assert.Null(Phys.OverlapCircle(new Vector2(20, 20), 1f));
        Assert.Equal(1, Phys.OverlapCircleNonAlloc(new Vector2(1, 0), 5f, new Collider2D[1])); // capped by the array
        // A NaN centre finds nothing instead of throwing or matching everything.
        Assert.Equal(0, Phys.OverlapCircleNonAlloc(new Vector2(float.NaN, 0), 5f, hits));
    }

    [Fact]
    public void QueriesSeeObjectsMovedAfterAnExplicitSync()
    {
        var go = Circle("c", 0, 0, 1);
        Assert.NotNull(Phys.OverlapPoint(Vector2.Zero));
        MoveTo(go, 10, 0);
        Phys.SyncTransforms();
        Assert.Null(Phys.OverlapPoint(Vector2.Zero));
        Assert.NotNull(Phys.OverlapPoint(new Vector2(10, 0)));
        // No sync follows this one: turning a collider off removes it from queries at once.
        go.GetComponent<Collider2D>()!.Enabled = false;
        Assert.Null(Phys.OverlapPoint(new Vector2(10, 0)));
    }
}

/// <summary>
/// Casts rays at shapes with known faces and compares collider, distance and normal. A ray that
/// starts inside a shape hits it at distance 0 with a normal opposite to its direction.
/// </summary>
public class RaycastTests : EngineTest
{
    [Theory]
    [InlineData(-10f, 0f, 1f, 0f, 20f, "circle", 9f, -1f, 0f)]   // into the unit circle at the origin
    [InlineData(10f, 5f, -1f, 0f, 20f, "box", 6f, 1f, 0f)]       // box 2x2 at (3, 5): right face at x=4
    [InlineData(3f, -10f, 0f, 1f, 20f, "box", 14f, 0f, -1f)]     // from below the box
    [InlineData(-10f, 0f, 1f, 0f, 8f, "none", 0f, 0f, 0f)]       // too short to reach
    [InlineData(0.2f, 0f, 0f, 1f, 5f, "circle", 0f, 0f, -1f)]    // starting inside
    [InlineData(-10f, 3f, 1f, 0f, 50f, "none", 0f, 0f, 0f)]      // passes between them
    public void RayFindsTheNearestShape(float ox, float oy, float dx, float dy, float dist, string expect, float at, float nx, float ny)
    {
        PhysicsKit.Circle("circle", 0, 0, 1);
        PhysicsKit.Box("box", 3, 5, 2, 2);
        // The direction is deliberately three times too long: distances must still come out in
        // world units, so the ray from x = -10 meets the circle at 9, not at 3.
        var hit = Crumbhold.Engine.Physics2D.Raycast(new Vector2(ox, oy), new Vector2(dx, dy) * 3f, dist);
        if (expect == "none") { Assert.False(hit.Hit); return; }
        Assert.Equal(expect, hit.Collider!.Name);
        Assert.Equal(at, hit.Distance, 3);
        Assert.Equal(new Vector2(nx, ny), hit.Normal);
    }

    [Fact]
    public void AllHitsComeNearestFirstAndTheMaskFilters()
    {
        // Created farthest first, c4 at x = 40 down to c0 at x = 0, so nearest-first order cannot
        // come from creation order. Only c2, at x = 20, is on layer 9.
        for (int i = 0; i < 5; i++) PhysicsKit.Circle("c" + (4 - i), 40 - i * 10, 0, 1, layer: i == 2 ? 9 : 0);
        var hits = new RaycastHit2D[3];
        // All five circles lie on the ray but the array holds three, so the nearest three must be
        // the ones kept.
        int n = Crumbhold.Engine.Physics2D.RaycastNonAlloc(new Vector2(-100, 0), Vector2.UnitX, hits, 500f);
        Assert.Equal(3, n);
        Assert.Equal(new[] { "c0", "c1", "c2" }, hits.Select(h => h.Collider!.Name));
        n = Crumbhold.Engine.Physics2D.RaycastNonAlloc(new Vector2(-100, 0), Vector2.UnitX, hits, 500f, 1 << 9);
        Assert.Equal(1, n);
        Assert.Equal("c2", hits[0].Collider!.Name);
        // The origin lies inside c0, yet a ray without direction reports no hit.
        Assert.False(Crumbhold.Engine.Physics2D.Raycast(Vector2.Zero, Vector2.Zero).Hit);
    }
}
