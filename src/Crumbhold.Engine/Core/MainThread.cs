using System.Collections.Concurrent;

namespace Crumbhold.Engine;

/// <summary>Work posted from other threads (web replies) and run at the start of the next frame.</summary>
public static class MainThread
{
    private static readonly ConcurrentQueue<Action> s_Queue = new();

    public static void Post(Action action) => s_Queue.Enqueue(action);

    internal static void Drain()
    {
        while (s_Queue.TryDequeue(out var a))
        {
            try { a(); }
            catch (Exception e) { Log.Error("main-thread callback failed: " + e); }
        }
    }

    public static bool HasPending => !s_Queue.IsEmpty;

    internal static void Reset() { while (s_Queue.TryDequeue(out _)) { } }
}
