/*
 * Supplies the shape arithmetic behind trigger pairs, queries and collider distances, working only
 * on the world points, centres and radii handed in. Physics2D picks the method by shape: the
 * yes/no tests serve overlaps and queries, the Distance methods serve DistanceBetween. Both groups
 * rest on the same pieces: the even-odd point test, the nearest point on an edge, and projection
 * onto edge normals. Polygon distance runs the overlap test first, then measures either a gap or a
 * depth. No mutable state is kept, but callers must pass polygons that have points, since several
 * methods read the first vertex unasked.
 */
using System.Numerics;

namespace Crumbhold.Engine;

/// <summary>
/// Overlap and distance between circles and polygons in world space. Polygons are simple (edges do
/// not cross) and may be concave for point tests, circle tests, overlap tests and separated
/// distances; the depth of an overlap between two polygons is exact when both are convex and an
/// estimate (the least separating move along an edge normal) otherwise.
/// </summary>
internal static class Geometry2D
{
    /// <summary>
    /// Even-odd rule: counts the edges crossed by a ray from p towards +X, and an odd count means
    /// inside. Winding does not matter, and an empty polygon gives false.
    /// </summary>
    public static bool PointInPolygon(ReadOnlySpan<Vector2> poly, Vector2 p)
    {
        bool inside = false;
        int n = poly.Length;
        for (int i = 0, j = n - 1; i < n; j = i++)
        {
            var a = poly[i]; var b = poly[j];
            // The half-open comparison counts a vertex shared by two edges once, and skips
            // horizontal edges, so b.Y - a.Y cannot be zero in the division.
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }

    public static Vector2 ClosestOnSegment(Vector2 a, Vector2 b, Vector2 p)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        // Two equal neighbouring points make an edge without length; returning a avoids dividing
        // by zero.
        if (len2 <= 0f) return a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f);
        return a + ab * t;
    }

    /// <summary>Nearest point of the polygon's outline to p; returns the distance and the edge's index.</summary>
    public static float ClosestOnOutline(ReadOnlySpan<Vector2> poly, Vector2 p, out Vector2 closest, out int edge)
    {
        float best = float.PositiveInfinity;
        closest = poly.Length > 0 ? poly[0] : p;
        edge = 0;
        int n = poly.Length;
        for (int i = 0; i < n; i++)
        {
            var q = ClosestOnSegment(poly[i], poly[i + 1 == n ? 0 : i + 1], p);
            float d = Vector2.DistanceSquared(p, q);
            // The strict comparison keeps the lowest edge index when a corner is equally near on
            // two edges.
            if (d < best) { best = d; closest = q; edge = i; }
        }
        return MathF.Sqrt(best);
    }

    /// <summary>
    /// Shoelace sum. The sign tells the winding: (0,0), (1,0), (1,1), (0,1) gives +1, the reverse
    /// order -1.
    /// </summary>
    public static float SignedArea(ReadOnlySpan<Vector2> poly)
    {
        float a = 0f;
        int n = poly.Length;
        for (int i = 0; i < n; i++)
        {
            var p = poly[i]; var q = poly[i + 1 == n ? 0 : i + 1];
            a += p.X * q.Y - q.X * p.Y;
        }
        return a * 0.5f;
    }

    /// <summary>
    /// Convex when each turn between successive edges has the same sign, whichever way the outline
    /// winds. Collinear points turn by zero and are passed over.
    /// </summary>
    public static bool IsConvex(ReadOnlySpan<Vector2> poly)
    {
        int n = poly.Length;
        if (n < 4) return true;
        int sign = 0;
        for (int i = 0; i < n; i++)
        {
            var a = poly[i]; var b = poly[(i + 1) % n]; var c = poly[(i + 2) % n];
            float cross = (b.X - a.X) * (c.Y - b.Y) - (b.Y - a.Y) * (c.X - b.X);
            if (cross == 0f) continue;
            int s = cross > 0 ? 1 : -1;
            if (sign == 0) sign = s;
            else if (s != sign) return false;
        }
        return true;
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    public static bool SegmentsIntersect(Vector2 p1, Vector2 p2, Vector2 q1, Vector2 q2)
    {
        var r = p2 - p1; var s = q2 - q1;
        // Each value tells on which side of one segment's line an endpoint of the other lies; zero
        // means exactly on the line.
        float d1 = Cross(r, q1 - p1), d2 = Cross(r, q2 - p1);
        float d3 = Cross(s, p1 - q1), d4 = Cross(s, p2 - q1);
        if (((d1 > 0 && d2 < 0) || (d1 < 0 && d2 > 0)) && ((d3 > 0 && d4 < 0) || (d3 < 0 && d4 > 0))) return true;
        // touching and collinear cases
        return (d1 == 0 && OnSegment(p1, p2, q1)) || (d2 == 0 && OnSegment(p1, p2, q2))
            || (d3 == 0 && OnSegment(q1, q2, p1)) || (d4 == 0 && OnSegment(q1, q2, p2));
    }

    /// <summary>
    /// Only a bounding-box check, so it is valid just for a p already known to be on the line
    /// through a and b.
    /// </summary>
    private static bool OnSegment(Vector2 a, Vector2 b, Vector2 p) =>
        p.X >= MathF.Min(a.X, b.X) && p.X <= MathF.Max(a.X, b.X) && p.Y >= MathF.Min(a.Y, b.Y) && p.Y <= MathF.Max(a.Y, b.Y);

    // --- overlap ----------------------------------------------------------------------------------

    public static bool CircleCircle(Vector2 ca, float ra, Vector2 cb, float rb)
    {
        // Comparing squares avoids a root, and equality makes touching circles overlap.
        float r = ra + rb;
        return Vector2.DistanceSquared(ca, cb) <= r * r;
    }

    public static bool CirclePolygon(Vector2 c, float r, ReadOnlySpan<Vector2> poly)
    {
        // A circle wholly inside the polygon may reach no edge, so the centre is tested first.
        if (PointInPolygon(poly, c)) return true;
        int n = poly.Length;
        float r2 = r * r;
        for (int i = 0; i < n; i++)
            if (Vector2.DistanceSquared(c, ClosestOnSegment(poly[i], poly[i + 1 == n ? 0 : i + 1], c)) <= r2) return true;
        return false;
    }

    public static bool PolygonPolygon(ReadOnlySpan<Vector2> a, bool convexA, ReadOnlySpan<Vector2> b, bool convexB)
    {
        // The separating axis can be a normal of either polygon, so both edge sets must be tried.
        if (convexA && convexB) return !HasSeparatingAxis(a, b) && !HasSeparatingAxis(b, a);
        int na = a.Length, nb = b.Length;
        for (int i = 0; i < na; i++)
        {
            var p1 = a[i]; var p2 = a[i + 1 == na ? 0 : i + 1];
            for (int j = 0; j < nb; j++)
                if (SegmentsIntersect(p1, p2, b[j], b[j + 1 == nb ? 0 : j + 1])) return true;
        }
        // With no edges crossing, the polygons are apart or one holds the other entirely, so one
        // vertex of each settles it.
        return PointInPolygon(b, a[0]) || PointInPolygon(a, b[0]);
    }

    private static bool HasSeparatingAxis(ReadOnlySpan<Vector2> a, ReadOnlySpan<Vector2> b)
    {
        int n = a.Length;
        for (int i = 0; i < n; i++)
        {
            var e = a[i + 1 == n ? 0 : i + 1] - a[i];
            // Left unnormalised: both projections scale alike, and only their order is compared.
            var axis = new Vector2(-e.Y, e.X);
            Project(a, axis, out float minA, out float maxA);
            Project(b, axis, out float minB, out float maxB);
            // Strict, so polygons that merely touch count as overlapping, as circles do.
            if (maxA < minB || maxB < minA) return true;
        }
        return false;
    }

    private static void Project(ReadOnlySpan<Vector2> poly, Vector2 axis, out float min, out float max)
    {
        min = float.PositiveInfinity; max = float.NegativeInfinity;
        for (int i = 0; i < poly.Length; i++)
        {
            float d = Vector2.Dot(poly[i], axis);
            if (d < min) min = d;
            if (d > max) max = d;
        }
    }

    // --- distance ---------------------------------------------------------------------------------

    private static readonly Vector2 s_FallbackNormal = new(1f, 0f);

    public static ColliderDistance2D CircleCircleDistance(Vector2 ca, float ra, Vector2 cb, float rb)
    {
        var d = cb - ca;
        float len = d.Length();
        var n = len > 1e-12f ? d / len : s_FallbackNormal;
        // Radii 1 and 2 with centres 5 apart give distance 2; with centres 2 apart they give -1,
        // an overlap.
        return new ColliderDistance2D(len - ra - rb, ca + n * ra, cb - n * rb, n, true);
    }

    /// <summary>Circle as A, polygon as B.</summary>
    public static ColliderDistance2D CirclePolygonDistance(Vector2 c, float r, ReadOnlySpan<Vector2> poly)
    {
        float e = ClosestOnOutline(poly, c, out var q, out int edge);
        bool inside = PointInPolygon(poly, c);
        Vector2 n;
        // With the centre inside, the normal flips so that the nearest edge is pushed back across
        // the circle. For a square from -1 to 1 and a circle at (0.5, 0) of radius 0.25, q is (1,
        // 0), the normal (-1, 0) and the distance -0.75.
        if (e > 1e-12f) n = inside ? (c - q) / e : (q - c) / e;
        else
        {
            // centre on the outline: B separates by moving against the edge's outward normal
            int cnt = poly.Length;
            var ed = poly[edge + 1 == cnt ? 0 : edge + 1] - poly[edge];
            // The winding decides which perpendicular of the edge points out of the polygon.
            var outward = SignedArea(poly) >= 0 ? new Vector2(ed.Y, -ed.X) : new Vector2(-ed.Y, ed.X);
            float l = outward.Length();
            n = l > 0 ? -outward / l : s_FallbackNormal;
            inside = true;
        }
        float dist = inside ? -(e + r) : e - r;
        return new ColliderDistance2D(dist, c + n * r, q, n, true);
    }

    public static ColliderDistance2D PolygonPolygonDistance(ReadOnlySpan<Vector2> a, bool convexA, ReadOnlySpan<Vector2> b, bool convexB)
    {
        if (!PolygonPolygon(a, convexA, b, convexB))
        {
            // apart: the nearest points lie on a vertex of one of them
            float best = float.PositiveInfinity;
            Vector2 pa = a[0], pb = b[0];
            for (int i = 0; i < a.Length; i++)
            {
                float d = ClosestOnOutline(b, a[i], out var q, out _);
                if (d < best) { best = d; pa = a[i]; pb = q; }
            }
            for (int i = 0; i < b.Length; i++)
            {
                float d = ClosestOnOutline(a, b[i], out var q, out _);
                if (d < best) { best = d; pa = q; pb = b[i]; }
            }
            // A gap this small gives no dependable direction, so it falls through to the edge
            // normals.
            if (best > 1e-12f) return new ColliderDistance2D(best, pa, pb, (pb - pa) / best, true);
        }
        // overlapping (or touching): least move of B along an edge normal of either polygon
        float depth = float.PositiveInfinity;
        Vector2 dir = s_FallbackNormal;
        // Both calls keep a and b in the same order and change only the edges supplying axes, so
        // dir stays a move of B.
        Penetration(a, a, b, ref depth, ref dir);
        Penetration(b, a, b, ref depth, ref dir);
        // B's deepest point against the move
        float min = float.PositiveInfinity; Vector2 pB = b[0];
        for (int i = 0; i < b.Length; i++) { float d = Vector2.Dot(b[i], dir); if (d < min) { min = d; pB = b[i]; } }
        // PointA is derived from pB so that PointB - PointA equals Normal × Distance.
        return new ColliderDistance2D(-depth, pB + dir * depth, pB, dir, true);
    }

    private static void Penetration(ReadOnlySpan<Vector2> edges, ReadOnlySpan<Vector2> a, ReadOnlySpan<Vector2> b, ref float depth, ref Vector2 dir)
    {
        int n = edges.Length;
        for (int i = 0; i < n; i++)
        {
            var e = edges[i + 1 == n ? 0 : i + 1] - edges[i];
            float len = e.Length();
            if (len <= 0f) continue;
            // Unit length is needed here, because the projected overlaps are compared across edges
            // and returned as world distances.
            var axis = new Vector2(-e.Y / len, e.X / len);
            Project(a, axis, out float minA, out float maxA);
            Project(b, axis, out float minB, out float maxB);
            // Moving B forward must carry its low end past A's high end, moving it back the
            // reverse. A over 0 to 4 and B over 3 to 9 give plus 1 and minus 9, so B moves forward
            // by 1.
            float plus = maxA - minB, minus = maxB - minA;
            if (plus < depth) { depth = plus; dir = axis; }
            if (minus < depth) { depth = minus; dir = -axis; }
        }
    }
}
