/*
 * Runs iterator methods as routines that pause at each yield and go on in a later phase of the
 * frame loop. Start puts a routine in the shared active list and runs it at once to its first
 * yield; each later Resume call names a phase, asks Ready whether a routine's stored wait is over
 * in that phase, and lets Advance move it to its next yield. Stopping, finishing and failing only
 * set a done flag, and the sweep at the end of Resume takes flagged routines out of the list.
 */
using System.Collections;

namespace Crumbhold.Engine;

/// <summary>A running routine (an iterator resumed by the loop); stop it through its owner.</summary>
public sealed class Routine
{
    internal readonly Behaviour m_Owner;
    /// <summary>
    /// The innermost nested iterator is on top; the ones below are paused until it ends.
    /// </summary>
    internal readonly Stack<IEnumerator> m_Stack = new();
    internal object? m_Wait;
    /// <summary>
    /// Deadline for the two timed waits, on the clock that the wait's type selects; other waits
    /// leave it untouched.
    /// </summary>
    internal double m_WaitUntil;
    internal bool m_Done;

    internal Routine(Behaviour owner, IEnumerator body) { m_Owner = owner; m_Stack.Push(body); }

    public bool IsDone => m_Done;
}

/// <summary>Something a routine can yield to wait on.</summary>
public abstract class YieldInstruction
{
    /// <summary>True while the routine should keep waiting; polled once per frame.</summary>
    public abstract bool KeepWaiting { get; }
}

/// <summary>Waits seconds of game (scaled) time; frozen while the time scale is 0.</summary>
public sealed class WaitForSeconds { public readonly float Seconds; public WaitForSeconds(float seconds) { Seconds = seconds; } }

/// <summary>Waits seconds of unscaled time.</summary>
public sealed class WaitForSecondsRealtime { public readonly float Seconds; public WaitForSecondsRealtime(float seconds) { Seconds = seconds; } }

/// <summary>Resumes after the GUI callbacks of this frame.</summary>
public sealed class WaitForEndOfFrame { public static readonly WaitForEndOfFrame Instance = new(); }

/// <summary>Resumes after the next fixed step.</summary>
public sealed class WaitForFixedUpdate { public static readonly WaitForFixedUpdate Instance = new(); }

/// <summary>
/// The predicate is first asked at a later Frame resume, not at the yield, so a condition that
/// already holds still costs a wait until then.
/// </summary>
public sealed class WaitUntil : YieldInstruction
{
    private readonly Func<bool> m_Predicate;
    public WaitUntil(Func<bool> predicate) { m_Predicate = predicate; }
    public override bool KeepWaiting => !m_Predicate();
}

public sealed class WaitWhile : YieldInstruction
{
    private readonly Func<bool> m_Predicate;
    public WaitWhile(Func<bool> predicate) { m_Predicate = predicate; }
    public override bool KeepWaiting => m_Predicate();
}

internal enum RoutinePhase { Frame, FixedUpdate, EndOfFrame }

/// <summary>Runs routines. Yield null: next frame; WaitForSeconds: game time; WaitForSecondsRealtime:
/// unscaled time; WaitForEndOfFrame; WaitForFixedUpdate; a YieldInstruction; a nested IEnumerator or Routine.</summary>
internal static class Routines
{
    private static readonly List<Routine> s_Active = new();
    private static readonly List<Routine> s_Snapshot = new();

    public static Routine Start(Behaviour owner, IEnumerator body)
    {
        var r = new Routine(owner, body);
        // The caller still gets a routine, already done, so another routine that yields it is
        // released at its next Frame check.
        if (!owner.IsActiveAndEnabled) { Log.Warn($"routine not started: '{owner.Name}' is inactive"); r.m_Done = true; return r; }
        s_Active.Add(r);
        Advance(r); // runs to its first yield at once
        return r;
    }

    public static void Stop(Routine r)
    {
        // Only flagged, not removed, because this may be called from a routine body while Resume
        // is running. Until the next sweep it still counts in ActiveCount.
        r.m_Done = true;
    }

    public static void StopAllFor(Behaviour owner)
    {
        for (int i = 0; i < s_Active.Count; i++) if (s_Active[i].m_Owner == owner) s_Active[i].m_Done = true;
    }

    public static void Resume(RoutinePhase phase)
    {
        if (s_Active.Count == 0) return;
        s_Snapshot.Clear();
        // Bodies may start routines and so grow s_Active during the loop; the copy keeps the pass
        // fixed, and newcomers wait for a later Resume call.
        s_Snapshot.AddRange(s_Active);
        for (int i = 0; i < s_Snapshot.Count; i++)
        {
            var r = s_Snapshot[i];
            // A routine earlier in this pass may have stopped this one.
            if (r.m_Done) continue;
            if (!Ready(r, phase)) continue;
            Advance(r);
        }
        s_Snapshot.Clear();
        s_Active.RemoveAll(static r => r.m_Done);
    }

    private static bool Ready(Routine r, RoutinePhase phase)
    {
        switch (r.m_Wait)
        {
            case null: return phase == RoutinePhase.Frame;
            case WaitForEndOfFrame: return phase == RoutinePhase.EndOfFrame;
            case WaitForFixedUpdate: return phase == RoutinePhase.FixedUpdate;
            // The 1e-9 absorbs rounding in the summed frame times: a deadline of 1.5 is met at
            // 1.4999999999 instead of costing one more frame.
            case WaitForSeconds: return phase == RoutinePhase.Frame && Time.s_Time + 1e-9 >= r.m_WaitUntil;
            case WaitForSecondsRealtime: return phase == RoutinePhase.Frame && Time.s_UnscaledTime + 1e-9 >= r.m_WaitUntil;
            case YieldInstruction y: return phase == RoutinePhase.Frame && !y.KeepWaiting;
            // Stopped and failed inner routines are done too, so they release the waiter just as
            // finished ones do.
            case Routine inner: return phase == RoutinePhase.Frame && inner.m_Done;
            // Any other yielded value, such as a number, waits like null.
            default: return phase == RoutinePhase.Frame;
        }
    }

    private static void Advance(Routine r)
    {
        while (true)
        {
            if (r.m_Stack.Count == 0) { r.m_Done = true; return; }
            var top = r.m_Stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                // An exception ends the whole routine, including the outer iterators, but not the
                // other routines of the pass.
                Log.Error($"routine on '{r.m_Owner.Name}' failed: {e}");
                r.m_Done = true;
                return;
            }
            if (r.m_Done) return; // stopped from inside
            // A finished nested iterator hands over to its parent in the same call, so no frame is
            // lost between them.
            if (!moved) { r.m_Stack.Pop(); r.m_Wait = null; if (r.m_Stack.Count == 0) { r.m_Done = true; return; } continue; }
            var y = top.Current;
            switch (y)
            {
                case IEnumerator nested:
                    // The nested iterator starts at once. If it yields null, the loop returns with
                    // it on top, and the next Frame resume continues there, not in the parent.
                    r.m_Stack.Push(nested);
                    continue;
                case WaitForSeconds w:
                    r.m_WaitUntil = Time.s_Time + w.Seconds;
                    break;
                case WaitForSecondsRealtime w:
                    r.m_WaitUntil = Time.s_UnscaledTime + w.Seconds;
                    break;
            }
            r.m_Wait = y;
            return;
        }
    }

    public static int ActiveCount => s_Active.Count;

    public static void Reset() { s_Active.Clear(); s_Snapshot.Clear(); }
}
