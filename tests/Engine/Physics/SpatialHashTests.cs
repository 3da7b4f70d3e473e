/*
 * Checks SpatialHash queries against answers found by scanning a plain list. The random test keeps
 * the bounds of its Things in step with the hash through Insert, Update and Remove, then runs box,
 * circle and point queries and compares the ids with those picked by BoxOverlap and BoxInCircle.
 * The second test covers appending to a filled result list, NaN and infinite bounds, and a
 * repeated removal.
 */
using System.Numerics;
using Crumbhold.Engine;

namespace Crumbhold.Tests.Engine.Physics;

public class SpatialHashTests
{
    /// <summary>
    /// The test's own record of an inserted item. Min and Max must change together with
    /// hash.Update, and Live must go false with hash.Remove, or the expected lists drift away from
    /// the hash.
    /// </summary>
    private sealed class Thing { public int Id; public Vector2 Min, Max; public int Handle; public bool Live = true; }

    private static Thing RandomThing(Random rng, int id)
    {
        var c = new Vector2(rng.NextSingle() * 2000 - 1000, rng.NextSingle() * 2000 - 1000);
        // mostly small, some large enough to span many cells, a few wider than the side-list limit
        float size = rng.Next(10) switch { 0 => rng.NextSingle() * 600, 1 => rng.NextSingle() * 3000, _ => rng.NextSingle() * 40 };
        // Half extents: size 40 with factors 0.5 and 0.25 gives a box 20 wide and 10 high. They
        // are not negative, which keeps Min at or below Max.
        var h = new Vector2(size * rng.NextSingle(), size * rng.NextSingle()) * 0.5f;
        return new Thing { Id = id, Min = c - h, Max = c + h };
    }

    /// <summary>
    /// Edges that touch count as overlap. Passing one point as both min and max turns this into the
    /// point test.
    /// </summary>
    private static bool BoxOverlap(Thing t, Vector2 min, Vector2 max) =>
        t.Min.X <= max.X && min.X <= t.Max.X && t.Min.Y <= max.Y && min.Y <= t.Max.Y;

    private static bool BoxInCircle(Thing t, Vector2 c, float r)
    {
        // Gap on this axis between the centre and the nearest side, 0 when the centre lies between
        // the sides. For a box from 0 to 5 and c.X of 8 it is 8 - 5 = 3.
        float dx = MathF.Max(MathF.Max(t.Min.X - c.X, 0), c.X - t.Max.X);
        float dy = MathF.Max(MathF.Max(t.Min.Y - c.Y, 0), c.Y - t.Max.Y);
        return dx * dx + dy * dy <= r * r;
    }

    [Theory]
    [InlineData(1, 32f)]
    [InlineData(2, 64f)]
    [InlineData(3, 7.5f)]
    public void QueriesMatchBruteForceThroughInsertsMovesAndRemovals(int seed, float cell)
    {
        var rng = new Random(seed);
        var hash = new SpatialHash<Thing>(cell, 256); // few buckets: many cells share one
        var things = new List<Thing>();
        for (int i = 0; i < 400; i++)
        {
            var t = RandomThing(rng, i);
            t.Handle = hash.Insert(t, t.Min, t.Max);
            things.Add(t);
        }
        var got = new List<Thing>();
        for (int round = 0; round < 30; round++)
        {
            // churn: move some, remove some, add some
            for (int k = 0; k < 40; k++)
            {
                var t = things[rng.Next(things.Count)];
                // Removed things stay in the list, so a draw can land on one and do nothing.
                // Keeping them also lets the list's count serve as the next unused id.
                if (!t.Live) continue;
                switch (rng.Next(4))
                {
                    case 0: hash.Remove(t.Handle); t.Live = false; break;
                    case 1:
                        var d = new Vector2(rng.NextSingle() * 20 - 10, rng.NextSingle() * 20 - 10); // small move, often same cells
                        t.Min += d; t.Max += d; hash.Update(t.Handle, t.Min, t.Max); break;
                    default:
                        // Draws 2 and 3 land here, so about half of them jump to a new place and
                        // size; n lends its bounds and is dropped.
                        var n = RandomThing(rng, t.Id);
                        t.Min = n.Min; t.Max = n.Max; hash.Update(t.Handle, t.Min, t.Max); break;
                }
            }
            for (int k = 0; k < 10; k++)
            {
                var t = RandomThing(rng, things.Count);
                t.Handle = hash.Insert(t, t.Min, t.Max);
                things.Add(t);
            }
            Assert.Equal(things.Count(t => t.Live), hash.Count);

            for (int q = 0; q < 20; q++)
            {
                var probe = RandomThing(rng, -1);
                got.Clear();
                hash.QueryAabb(probe.Min, probe.Max, got);
                var expected = things.Where(t => t.Live && BoxOverlap(t, probe.Min, probe.Max)).Select(t => t.Id).OrderBy(i => i);
                Assert.Equal(expected, got.Select(t => t.Id).OrderBy(i => i));
                // A box that spans several cells must still be reported once.
                Assert.Equal(got.Count, got.Distinct().Count());

                var c = (probe.Min + probe.Max) / 2;
                float r = rng.NextSingle() * 150;
                got.Clear();
                hash.QueryCircle(c, r, got);
                Assert.Equal(things.Where(t => t.Live && BoxInCircle(t, c, r)).Select(t => t.Id).OrderBy(i => i),
                             got.Select(t => t.Id).OrderBy(i => i));

                got.Clear();
                hash.QueryPoint(c, got);
                Assert.Equal(things.Where(t => t.Live && BoxOverlap(t, c, c)).Select(t => t.Id).OrderBy(i => i),
                             got.Select(t => t.Id).OrderBy(i => i));
            }
        }
    }

    [Fact]
    public void QueriesAppendAndStayQuietForBadInput()
    {
        var hash = new SpatialHash<string>(10f);
        int h = hash.Insert("a", new Vector2(0, 0), new Vector2(5, 5));
        var got = new List<string> { "kept" };
        hash.QueryCircle(new Vector2(2, 2), 1, got);
        Assert.Equal(new[] { "kept", "a" }, got);
        got.Clear();
        hash.QueryCircle(new Vector2(2, 2), float.NaN, got);
        hash.QueryAabb(new Vector2(float.NaN, 0), new Vector2(float.NaN, 1), got);
        hash.Update(h, new Vector2(float.NegativeInfinity, 0), new Vector2(float.PositiveInfinity, 1)); // spans everything
        // Far outside the first box, so finding "a" here shows that the infinite bounds took
        // effect. The single entry also shows that the two NaN queries added nothing.
        hash.QueryPoint(new Vector2(1e6f, 0.5f), got);
        Assert.Equal(new[] { "a" }, got);
        hash.Remove(h);
        hash.Remove(h); // twice is harmless
        Assert.Equal(0, hash.Count);
    }
}
