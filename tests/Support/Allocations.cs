namespace Crumbhold.Tests.Support;

/// <summary>Measures what a steady frame allocates on this thread.</summary>
public static class Allocations
{
    /// <summary>
    /// Bytes allocated by <paramref name="frames"/> runs of <paramref name="frame"/> after a warm-up:
    /// the least of three windows, so a one-off stray (a late callback of an earlier test, a JIT
    /// tier-up) does not count while a real per-frame allocation shows in every window.
    /// </summary>
    public static long SteadyBytes(Action frame, int frames = 60, int warmup = 30)
    {
        for (int i = 0; i < warmup; i++) frame();
        long least = long.MaxValue;
        for (int w = 0; w < 3; w++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < frames; i++) frame();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
            if (least == 0) break;
        }
        return least;
    }
}
