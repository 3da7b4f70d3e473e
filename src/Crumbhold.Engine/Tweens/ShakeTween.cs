using System.Numerics;

namespace Crumbhold.Engine;

/// <summary>
/// Shakes a vector value around where it stood at the start: a run of random offsets (about
/// <c>vibrato</c> per second), each turned from the last by 180° ± <c>randomness</c>, shrinking to
/// nothing when fading out, and ending back on the start value. Uses its own random source so a shake
/// never shifts the game's random sequence.
/// </summary>
public sealed class ShakeTween : Tween
{
    private static Random s_Random = new(0x5EED);

    private readonly Func<Vector3> m_Getter;
    private readonly Action<Vector3> m_Setter;
    private readonly Vector3 m_Strength;
    private readonly int m_Vibrato;
    private readonly float m_Randomness;
    private readonly bool m_Snapping, m_FadeOut;
    private Vector3 m_Origin;
    private Vector3[] m_Points = Array.Empty<Vector3>();

    public ShakeTween(Func<Vector3> getter, Action<Vector3> setter, float duration, Vector3 strength,
        int vibrato = 10, float randomness = 90f, bool snapping = false, bool fadeOut = true) : base(duration)
    {
        m_Getter = getter; m_Setter = setter; m_Strength = strength;
        m_Vibrato = Math.Max(1, vibrato);
        m_Randomness = Math.Clamp(float.IsFinite(randomness) ? randomness : 90f, 0f, 180f);
        m_Snapping = snapping; m_FadeOut = fadeOut;
        m_Ease = Ease.Linear;
    }

    internal static void ResetRandom() => s_Random = new Random(0x5EED);

    protected override void Begin()
    {
        m_Origin = m_Getter();
        int n = Math.Max(2, (int)MathF.Round(m_Vibrato * Duration));
        m_Points = new Vector3[n + 1];
        float angle = (float)(s_Random.NextDouble() * 360.0);
        for (int i = 0; i < n; i++)
        {
            if (i > 0) angle += 180f + (float)(s_Random.NextDouble() * 2.0 - 1.0) * m_Randomness;
            float k = m_FadeOut ? (float)(n - i) / n : 1f;
            float rad = angle * MathF.PI / 180f;
            var off = new Vector3(MathF.Cos(rad) * m_Strength.X, MathF.Sin(rad) * m_Strength.Y, 0f) * k;
            m_Points[i] = m_Origin + off;
        }
        m_Points[n] = m_Origin;
    }

    protected override void Apply(float eased, int incrementalLoops)
    {
        int n = m_Points.Length - 1;
        if (n <= 0) return;
        float s = Math.Clamp(eased, 0f, 1f) * n;
        int seg = Math.Min((int)s, n - 1);
        float f = s - seg;
        var from = seg == 0 ? m_Origin : m_Points[seg - 1];
        var v = eased >= 1f ? m_Origin : Vector3.Lerp(from, m_Points[seg], f);
        if (m_Snapping) v = new Vector3(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z));
        m_Setter(v);
    }
}

/// <summary>
/// Moves a vector value along a Catmull-Rom curve from where it stands through the waypoints, at an
/// even speed (the curve is sampled <c>resolution</c> times per segment). A closed path returns to the
/// start; with incremental loops an open path goes on from where the last loop ended.
/// </summary>
public sealed class PathTween : Tween
{
    private readonly Func<Vector3> m_Getter;
    private readonly Action<Vector3> m_Setter;
    private readonly Vector3[] m_Waypoints;
    private readonly bool m_Closed;
    private readonly int m_Resolution;
    private Vector3[] m_Samples = Array.Empty<Vector3>();
    private float[] m_Lengths = Array.Empty<float>();

    public PathTween(Func<Vector3> getter, Action<Vector3> setter, Vector3[] waypoints, float duration, bool closed = false, int resolution = 10)
        : base(duration)
    {
        m_Getter = getter; m_Setter = setter;
        m_Waypoints = (Vector3[])(waypoints ?? Array.Empty<Vector3>()).Clone();
        m_Closed = closed;
        m_Resolution = Math.Clamp(resolution, 1, 100);
    }

    protected override void Begin()
    {
        int wn = m_Waypoints.Length;
        var pts = new Vector3[wn + 1 + (m_Closed ? 1 : 0)];
        pts[0] = m_Getter();
        Array.Copy(m_Waypoints, 0, pts, 1, wn);
        if (m_Closed) pts[^1] = pts[0];
        int segs = pts.Length - 1;
        m_Samples = new Vector3[segs * m_Resolution + 1];
        m_Lengths = new float[m_Samples.Length];
        int k = 0;
        for (int s = 0; s < segs; s++)
        {
            var p0 = s > 0 ? pts[s - 1] : (m_Closed && segs > 1 ? pts[segs - 1] : pts[s]);
            var p1 = pts[s];
            var p2 = pts[s + 1];
            var p3 = s + 2 < pts.Length ? pts[s + 2] : (m_Closed && segs > 1 ? pts[1] : p2);
            for (int i = 0; i < m_Resolution; i++) m_Samples[k++] = CatmullRom(p0, p1, p2, p3, (float)i / m_Resolution);
        }
        m_Samples[k] = pts[^1];
        for (int i = 1; i < m_Samples.Length; i++) m_Lengths[i] = m_Lengths[i - 1] + Vector3.Distance(m_Samples[i - 1], m_Samples[i]);
    }

    private static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
    }

    protected override void Apply(float eased, int incrementalLoops)
    {
        int n = m_Samples.Length;
        if (n == 0) return;
        var v = m_Samples[n - 1];
        float total = m_Lengths[n - 1];
        if (total > 0f && n > 1)
        {
            float d = eased * total;
            int lo = 0, hi = n - 1;
            while (hi - lo > 1) { int mid = (lo + hi) >> 1; if (m_Lengths[mid] <= d) lo = mid; else hi = mid; }
            float seg = m_Lengths[hi] - m_Lengths[lo];
            v = Vector3.Lerp(m_Samples[lo], m_Samples[hi], seg > 0 ? (d - m_Lengths[lo]) / seg : 0f);
        }
        if (incrementalLoops > 0) v += (m_Samples[n - 1] - m_Samples[0]) * incrementalLoops;
        m_Setter(v);
    }
}
