using System.Numerics;
using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>
/// The arena's spawnable area, a polygon on the map object: random points inside it at a distance from its
/// edges, on its edges, or inside a circle kept clear of the edges. The map scale multiplies the points.
/// </summary>
public class SpawnZone : Behaviour, ISpawnArea
{
    private static SpawnZone? s_Instance;

    public PolygonCollider2D? Zone;
    private Vector2 m_Center;
    private Vector2[] m_Points = Array.Empty<Vector2>();
    private Vector2[] m_Scaled = Array.Empty<Vector2>();

    public static SpawnZone? Instance
    {
        get => EngineObject.Alive(s_Instance) ? s_Instance : null;
        set => s_Instance = value;
    }

    protected override void Start() => Begin();

    /// <summary>Takes the polygon's centre and points and becomes the current zone.</summary>
    public void Begin()
    {
        Instance = this;
        ExtensionsStatic.SpawnArea = this;
        if (Zone == null) Zone = GetComponent<PolygonCollider2D>();
        if (Zone == null) return;
        m_Points = Zone.Points;
        m_Scaled = new Vector2[m_Points.Length];
        if (m_Points.Length == 0) return;
        Vector2 min = m_Points[0], max = m_Points[0];
        for (int i = 1; i < m_Points.Length; i++) { min = Vector2.Min(min, m_Points[i]); max = Vector2.Max(max, m_Points[i]); }
        m_Center = (min + max) * 0.5f;
        m_Min = min; m_Max = max;
    }

    /// <summary>How far inside the zone's bounds a walker is stopped.</summary>
    public const float WALK_EDGE = 32f;

    /// <summary>
    /// The arena has no solid walls (the physics only reports overlaps), so a walker standing at the
    /// zone's bounds loses the part of its movement that points further out.
    /// </summary>
    public Vector2 KeepInside(Vector2 position, Vector2 movement)
    {
        if (m_Points.Length < 3) return movement;
        float scale = MapMananger.MapScale;
        Vector2 min = m_Min * scale + new Vector2(WALK_EDGE), max = m_Max * scale - new Vector2(WALK_EDGE);
        if ((position.X <= min.X && movement.X < 0) || (position.X >= max.X && movement.X > 0)) movement.X = 0;
        if ((position.Y <= min.Y && movement.Y < 0) || (position.Y >= max.Y && movement.Y > 0)) movement.Y = 0;
        return movement;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_Instance, this)) s_Instance = null;
        if (ReferenceEquals(ExtensionsStatic.SpawnArea, this)) ExtensionsStatic.SpawnArea = null;
    }

    private Vector2 m_Min, m_Max;

    /// <summary>The point moved inside the zone's bounds, where a walker stops (at the current map scale).</summary>
    public Vector2 ClampInside(Vector2 point)
    {
        if (m_Points.Length < 3) return point;
        float scale = MapMananger.MapScale;
        Vector2 min = m_Min * scale + new Vector2(WALK_EDGE), max = m_Max * scale - new Vector2(WALK_EDGE);
        return Vector2.Clamp(point, min, max);
    }

    public Vector2 Center => m_Center;

    private Vector2 Point(int i) => m_Points[i] * MapMananger.MapScale;

    public int GetNextPointIndex(int pointIndex) => pointIndex < m_Points.Length ? pointIndex : 0;

    private void EdgePoint(out Vector2 q, out Vector2 e, out Vector2 v)
    {
        int a = RandomSource.Range(0, m_Points.Length);
        int b = GetNextPointIndex(a + 1);
        e = Point(b) - Point(a);
        q = Point(a) + RandomSource.Value * e;
        v = m_Center - q;
    }

    private static float Sine(Vector2 a, Vector2 b)
    {
        float la = a.Length(), lb = b.Length();
        if (la <= 0 || lb <= 0) return 1;
        return MathF.Abs(a.X * b.Y - a.Y * b.X) / (la * lb);
    }

    /// <summary>A random point on the segment from an edge point to the centre, at least <paramref name="distance"/> from that edge.</summary>
    public Vector2 GetRandomPointDistanceEdge(float distance)
    {
        if (m_Points.Length < 2) return m_Center;
        EdgePoint(out var q, out var e, out var v);
        float len = v.Length();
        if (len <= 0) return q;
        float sigma = Sine(e, v);
        float low = sigma > 0 ? Math.Clamp(distance / sigma / len, 0, 1) : 1;
        float u = RandomSource.Range(low, 1f);
        return q + u * v;
    }

    /// <summary>A point at exactly <paramref name="distance"/> from a random edge, toward the centre.</summary>
    public Vector2 GetRandPosAtEdge(float distance)
    {
        if (m_Points.Length < 2) return m_Center;
        EdgePoint(out var q, out var e, out var v);
        if (v.LengthSquared() <= 0) return q;
        var n = Vector2.Normalize(v);
        float s = Sine(e, n);
        return q + n * (s > 0 ? distance / s : distance);
    }

    /// <summary>A random point inside a circle whose centre is moved inward until the circle keeps <paramref name="edge"/> clear of the edges.</summary>
    public Vector2 GetRandomPointInsideCircle(Vector2 center, float radius, int edge)
    {
        if (m_Points.Length >= 2)
        {
            for (int i = 0; i < m_Points.Length; i++) m_Scaled[i] = Point(i);
            float d = ClosestOnOutline(m_Scaled, center, out var closest);
            if (d < radius + edge)
            {
                var normal = center - closest;
                var toCenter = m_Center - center;
                float cos = normal.LengthSquared() > 0 && toCenter.LengthSquared() > 0
                    ? Vector2.Dot(Vector2.Normalize(normal), Vector2.Normalize(toCenter)) : 1;
                if (MathF.Abs(cos) < 0.05f) cos = 0.05f;
                if (toCenter.LengthSquared() > 0)
                    center += Vector2.Normalize(toCenter) * ((radius + edge - d) / MathF.Abs(cos));
            }
        }
        return center + RandomInUnitCircle() * radius;
    }

    Vector2 ISpawnArea.GetRandomPointInsideCircle(Vector2 center, float radius, int edge) => GetRandomPointInsideCircle(center, radius, edge);

    public Vector2 GetRandomPoint() => GetRandomPointDistanceEdge(50);

    public static Vector2 RandomInUnitCircle()
    {
        float a = RandomSource.Range(0f, MathF.PI * 2f);
        float r = MathF.Sqrt(RandomSource.Value);
        return new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
    }

    /// <summary>Whether a world point lies inside the zone (at the current map scale).</summary>
    public bool Contains(Vector2 p)
    {
        if (m_Points.Length < 3) return false;
        for (int i = 0; i < m_Points.Length; i++) m_Scaled[i] = Point(i);
        return PointInPolygon(m_Scaled, p);
    }

    private static float ClosestOnOutline(Vector2[] poly, Vector2 p, out Vector2 closest)
    {
        float best = float.PositiveInfinity;
        closest = p;
        for (int i = 0; i < poly.Length; i++)
        {
            Vector2 a = poly[i], b = poly[i + 1 == poly.Length ? 0 : i + 1];
            var ab = b - a;
            float t = ab.LengthSquared() > 0 ? Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1) : 0;
            var q = a + ab * t;
            float d = Vector2.DistanceSquared(p, q);
            if (d < best) { best = d; closest = q; }
        }
        return MathF.Sqrt(best);
    }

    private static bool PointInPolygon(Vector2[] poly, Vector2 p)
    {
        bool inside = false;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
        {
            if ((poly[i].Y > p.Y) != (poly[j].Y > p.Y) &&
                p.X < (poly[j].X - poly[i].X) * (p.Y - poly[i].Y) / (poly[j].Y - poly[i].Y) + poly[i].X) inside = !inside;
        }
        return inside;
    }
}
