/*
 * Keeps colour keys sorted by time as they are added, so evaluation can scan to the first key not
 * before the asked time and blend from its predecessor.
 */
namespace Crumbhold.Engine;

/// <summary>A colour that changes over 0..1 (a particle's life): keys blended linearly, held flat before the first and after the last.</summary>
public sealed class ColorGradient
{
    private readonly List<(float time, Color color)> m_Keys = new();

    public ColorGradient() { }

    public ColorGradient(Color from, Color to) { Add(0f, from); Add(1f, to); }

    public IReadOnlyList<(float time, Color color)> Keys => m_Keys;

    public ColorGradient Add(float time, Color color)
    {
        time = Math.Clamp(time, 0f, 1f);
        // Passes keys of equal time, so two at 0.5 make a hard step: 0.5 itself gives the one
        // added first.
        int i = 0;
        while (i < m_Keys.Count && m_Keys[i].time <= time) i++;
        m_Keys.Insert(i, (time, color));
        return this;
    }

    public Color Evaluate(float t)
    {
        int n = m_Keys.Count;
        if (n == 0) return Color.White;
        if (t <= m_Keys[0].time) return m_Keys[0].color;
        for (int i = 1; i < n; i++)
        {
            var (t1, c1) = m_Keys[i];
            if (t <= t1)
            {
                var (t0, c0) = m_Keys[i - 1];
                // Keys at 0.2 and 0.6 with t = 0.3 give a blend of 0.25.
                return t1 > t0 ? Color.Lerp(c0, c1, (t - t0) / (t1 - t0)) : c1;
            }
        }
        return m_Keys[n - 1].color;
    }
}
