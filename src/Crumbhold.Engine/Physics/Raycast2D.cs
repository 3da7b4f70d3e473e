using System.Numerics;

namespace Crumbhold.Engine;

/// <summary>Where a ray met a collider; <see cref="Collider"/> is null for no hit.</summary>
public readonly record struct RaycastHit2D(Collider2D? Collider, Vector2 Point, Vector2 Normal, float Distance, float Fraction)
{
    public bool Hit => Collider != null;
}

internal static class RayMath
{
    /// <summary>Entry distance of a ray (unit direction) into a circle; 0 when it starts inside.</summary>
    public static bool Circle(Vector2 o, Vector2 d, float maxDist, Vector2 c, float r, out float t, out Vector2 normal)
    {
        var m = o - c;
        float cc = m.LengthSquared() - r * r;
        if (cc <= 0f) { t = 0f; normal = -d; return true; }
        float b = Vector2.Dot(m, d);
        float disc = b * b - cc;
        t = 0f; normal = default;
        if (b > 0f || disc < 0f) return false;
        t = -b - MathF.Sqrt(disc);
        if (t > maxDist) return false;
        normal = Vector2.Normalize(o + d * t - c);
        return true;
    }

    /// <summary>Entry distance of a ray (unit direction) into a polygon; 0 when it starts inside.</summary>
    public static bool Polygon(Vector2 o, Vector2 d, float maxDist, ReadOnlySpan<Vector2> poly, out float t, out Vector2 normal)
    {
        t = 0f; normal = default;
        if (Geometry2D.PointInPolygon(poly, o)) { normal = -d; return true; }
        float best = float.PositiveInfinity;
        int n = poly.Length;
        for (int i = 0; i < n; i++)
        {
            var a = poly[i]; var e = poly[i + 1 == n ? 0 : i + 1] - a;
            float denom = d.X * e.Y - d.Y * e.X;
            if (denom == 0f) continue;
            var ao = a - o;
            float s = (ao.X * e.Y - ao.Y * e.X) / denom;  // along the ray
            float u = (ao.X * d.Y - ao.Y * d.X) / denom;  // along the edge
            if (s < 0f || u < 0f || u > 1f || s >= best) continue;
            best = s;
            var nrm = new Vector2(e.Y, -e.X);
            if (Vector2.Dot(nrm, d) > 0f) nrm = -nrm;
            normal = Vector2.Normalize(nrm);
        }
        if (best > maxDist) return false;
        t = best;
        return true;
    }
}
