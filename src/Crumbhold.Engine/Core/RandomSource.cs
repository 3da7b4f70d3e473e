namespace Crumbhold.Engine;

/// <summary>The one seedable random source of the game.</summary>
public static class RandomSource
{
    // xorshift128+: fast, good enough for gameplay, identical on every platform for a seed.
    private static ulong s_A, s_B;

    static RandomSource() { InitState(Environment.TickCount); }

    public static void InitState(int seed)
    {
        ulong z = (ulong)(uint)seed + 0x9E3779B97F4A7C15UL;
        s_A = SplitMix(ref z);
        s_B = SplitMix(ref z);
        if (s_A == 0 && s_B == 0) s_B = 1;
    }

    private static ulong SplitMix(ref ulong z)
    {
        z += 0x9E3779B97F4A7C15UL;
        ulong r = z;
        r = (r ^ (r >> 30)) * 0xBF58476D1CE4E5B9UL;
        r = (r ^ (r >> 27)) * 0x94D049BB133111EBUL;
        return r ^ (r >> 31);
    }

    private static ulong Next()
    {
        ulong x = s_A, y = s_B;
        s_A = y;
        x ^= x << 23;
        s_B = x ^ y ^ (x >> 17) ^ (y >> 26);
        return s_B + y;
    }

    /// <summary>Uniform in [0, 1] inclusive.</summary>
    public static float Value => (float)((Next() >> 40) / (double)((1UL << 24) - 1));

    /// <summary>Uniform integer in [min, max); min when max &lt;= min.</summary>
    public static int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive) return minInclusive;
        ulong span = (ulong)((long)maxExclusive - minInclusive);
        return (int)(minInclusive + (long)(Next() % span));
    }

    /// <summary>Uniform float in [min, max] inclusive.</summary>
    public static float Range(float minInclusive, float maxInclusive)
    {
        return minInclusive + (maxInclusive - minInclusive) * Value;
    }

    /// <summary>A point uniformly inside the unit circle.</summary>
    public static System.Numerics.Vector2 InsideUnitCircle
    {
        get
        {
            float a = Range(0f, MathF.PI * 2f);
            float r = MathF.Sqrt(Value);
            return new System.Numerics.Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
        }
    }
}
