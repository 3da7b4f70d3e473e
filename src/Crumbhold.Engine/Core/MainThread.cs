using System.Collections.Concurrent;

namespace Crumbhold.Engine;

/// <summary>Work posted from other threads (web replies) and run at the start of the next frame.</summary>
public static class MainThread
{
    private static readonly ConcurrentQueue<(Action Action, int Generation)> s_Queue = new();
    private static int s_Generation;

    /// <summary>Changes at every reset of the loop: work begun before it belongs to a world that is gone.</summary>
    public static int Generation => Volatile.Read(ref s_Generation);

    public static void Post(Action action) => s_Queue.Enqueue((action, Generation));

    /// <summary>Posts work begun in <paramref name="generation"/>; it is dropped if the loop was reset since.</summary>
    public static void Post(Action action, int generation) => s_Queue.Enqueue((action, generation));

    internal static void Drain()
    {
        int current = Generation;
        while (s_Queue.TryDequeue(out var item))
        {
            if (item.Generation != current) continue;
            try { item.Action(); }
            catch (Exception e) { Log.Error("main-thread callback failed: " + e); }
        }
    }

    public static bool HasPending => !s_Queue.IsEmpty;

    internal static void Reset()
    {
        Interlocked.Increment(ref s_Generation);
        while (s_Queue.TryDequeue(out _)) { }
    }
}
