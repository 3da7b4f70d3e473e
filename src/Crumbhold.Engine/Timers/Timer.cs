namespace Crumbhold.Engine;

/// <summary>
/// A one-shot or repeating countdown stepped by the frame loop, on game (scaled) time or on real
/// time. The handle returned by <see cref="Register"/> cancels, pauses and resumes it and tells the
/// time left. A timer bound to an owner stops silently once the owner is destroyed.
/// Callbacks run on the main thread after the frame's updates and routines.
/// </summary>
public sealed class Timer
{
    private Action? m_OnComplete;
    private Action<float>? m_OnUpdate;
    private readonly EngineObject? m_Owner;
    private readonly bool m_HasOwner;
    private float m_Elapsed;
    private bool m_Paused;
    // The frame it was started in: that frame's time was spent before the timer existed.
    internal int m_StartFrame = Time.FrameCount;
    /// <summary>Whether the timer system holds the timer (it drops finished ones at its next pass).</summary>
    internal bool m_Listed;

    /// <summary>Seconds per run (per repetition for a looped timer).</summary>
    public float Duration { get; private set; }
    public bool IsLooped { get; }
    public bool UsesRealTime { get; }
    public bool IsCompleted { get; private set; }
    public bool IsCancelled { get; private set; }
    public bool IsPaused => m_Paused;
    /// <summary>Finished for good: completed (one-shot), cancelled, or its owner was destroyed.</summary>
    public bool IsDone => IsCompleted || IsCancelled || IsOwnerDestroyed;
    public bool IsOwnerDestroyed => m_HasOwner && !OwnerAlive(m_Owner);

    // A component dies with its object; the object's destroy is asked for before the component's.
    private static bool OwnerAlive(EngineObject? o)
        => o != null && o.IsAlive && (o is not Component c || c.GameObject.IsAlive);

    private Timer(float duration, Action? onComplete, Action<float>? onUpdate, bool isLooped, bool useRealTime, EngineObject? owner)
    {
        Duration = duration;
        m_OnComplete = onComplete;
        m_OnUpdate = onUpdate;
        IsLooped = isLooped;
        UsesRealTime = useRealTime;
        m_Owner = owner;
        m_HasOwner = owner != null;
    }

    /// <summary>
    /// Starts a timer of <paramref name="duration"/> seconds. <paramref name="onUpdate"/> gets the
    /// elapsed seconds of the current run each frame; <paramref name="onComplete"/> runs when a run
    /// ends (each repetition for a looped timer). A looped timer needs a positive duration; a
    /// one-shot timer of zero or less completes on the next step.
    /// </summary>
    public static Timer Register(float duration, Action? onComplete, Action<float>? onUpdate = null,
        bool isLooped = false, bool useRealTime = false, EngineObject? owner = null)
    {
        if (float.IsNaN(duration)) duration = 0f;
        if (isLooped && duration <= 0f)
        {
            // A repeating zero-length timer would fire without end inside one frame.
            Log.Warn($"looped timer of {duration} s is not repeating; it completes once");
            isLooped = false;
        }
        var t = new Timer(duration, onComplete, onUpdate, isLooped, useRealTime, owner);
        TimerSystem.Instance.Add(t);
        return t;
    }

    /// <summary>
    /// Runs this timer again from zero for <paramref name="duration"/> seconds with the given callbacks, as a newly
    /// registered one would (its first step is next frame), whether it is running, finished or cancelled; no new
    /// timer is made. A looped timer keeps its old duration when given none above zero.
    /// </summary>
    public void Restart(float duration, Action? onComplete, Action<float>? onUpdate = null)
    {
        if (float.IsNaN(duration)) duration = 0f;
        if (IsLooped && duration <= 0f)
        {
            Log.Warn($"looped timer restarted with {duration} s; it keeps {Duration} s");
            duration = Duration;
        }
        Duration = duration;
        m_OnComplete = onComplete;
        m_OnUpdate = onUpdate;
        m_Elapsed = 0f;
        m_Paused = false;
        IsCompleted = false;
        IsCancelled = false;
        m_StartFrame = Time.FrameCount;
        if (!m_Listed) TimerSystem.Instance.Add(this);
    }

    /// <summary>Stops the timer without calling its completion.</summary>
    public void Cancel()
    {
        if (IsDone) return;
        IsCancelled = true;
        m_OnComplete = null; m_OnUpdate = null;
    }

    public void Pause() { if (!IsDone) m_Paused = true; }
    public void Resume() => m_Paused = false;

    /// <summary>Seconds of the current run that have passed.</summary>
    public float GetTimeElapsed() => IsCompleted ? Duration : m_Elapsed;
    /// <summary>Seconds left in the current run (0 once completed).</summary>
    public float GetTimeRemaining() => Math.Max(0f, Duration - GetTimeElapsed());
    /// <summary>Fraction of the current run that has passed, 0 to 1.</summary>
    public float GetRatioComplete() => Duration <= 0f ? (IsCompleted ? 1f : 0f) : Math.Clamp(GetTimeElapsed() / Duration, 0f, 1f);
    public float GetRatioRemaining() => 1f - GetRatioComplete();

    /// <summary>Null-safe cancel for fields that may hold no timer.</summary>
    public static void Cancel(Timer? timer) => timer?.Cancel();
    public static void Pause(Timer? timer) => timer?.Pause();
    public static void Resume(Timer? timer) => timer?.Resume();

    /// <summary>Cancels every running timer (leaving a scene, starting over).</summary>
    public static void CancelAllRegisteredTimers() => TimerSystem.Instance.CancelAll();

    /// <summary>Timers still running (tests).</summary>
    public static int ActiveCount => TimerSystem.Instance.Count;

    /// <summary>One step; answers false once the timer is finished and can be dropped.</summary>
    internal bool Step(float gameDelta, float realDelta)
    {
        if (IsOwnerDestroyed) { m_OnComplete = null; m_OnUpdate = null; return false; }
        if (IsCancelled || IsCompleted) return false;
        if (m_Paused) return true;

        m_Elapsed += UsesRealTime ? realDelta : gameDelta;
        if (m_Elapsed < Duration)
        {
            m_OnUpdate?.Invoke(m_Elapsed);
            return !IsDone;
        }

        m_OnUpdate?.Invoke(Duration);
        if (IsDone) return false; // cancelled by its own update
        if (IsLooped)
        {
            // Keep the overshoot so the cadence holds; a frame longer than several runs fires once.
            m_Elapsed -= Duration;
            if (m_Elapsed >= Duration) m_Elapsed %= Duration;
        }
        else IsCompleted = true;
        Invoke(m_OnComplete);
        if (IsCompleted) { m_OnComplete = null; m_OnUpdate = null; }
        return !IsDone;
    }

    private static void Invoke(Action? a)
    {
        if (a == null) return;
        try { a(); }
        catch (Exception e) { Log.Error("timer callback failed: " + e); }
    }
}

/// <summary>Steps every registered <see cref="Timer"/> once per frame.</summary>
internal sealed class TimerSystem : IEngineSystem
{
    private static TimerSystem? s_Instance;
    private readonly List<Timer> m_Timers = new();
    private readonly List<Timer> m_Added = new();
    private bool m_Iterating;

    public static TimerSystem Instance
    {
        get
        {
            if (s_Instance == null) { s_Instance = new TimerSystem(); GameLoop.AddSystem(s_Instance); }
            return s_Instance;
        }
    }

    // After routines and delayed calls, before tweens and animation.
    public int Order => 100;
    public int Count => m_Timers.Count + m_Added.Count;

    public void Add(Timer t)
    {
        t.m_Listed = true;
        m_Added.Add(t);
    }

    public void FrameStep(float gameDelta, float realDelta)
    {
        // Timers started during this pass (also by a timer's own callback) first step next frame,
        // and so do timers started earlier in this frame: their time begins now.
        if (m_Added.Count > 0) { m_Timers.AddRange(m_Added); m_Added.Clear(); }
        int frame = Time.FrameCount;
        int write = 0;
        int n = m_Timers.Count;
        m_Iterating = true;
        try
        {
            for (int i = 0; i < n; i++)
            {
                var t = m_Timers[i];
                if (t.m_StartFrame == frame ? !t.IsDone : t.Step(gameDelta, realDelta)) m_Timers[write++] = t;
                else t.m_Listed = false;
            }
        }
        finally { m_Iterating = false; }
        m_Timers.RemoveRange(write, n - write);
    }

    public void CancelAll()
    {
        for (int i = 0; i < m_Timers.Count; i++) m_Timers[i].Cancel();
        for (int i = 0; i < m_Added.Count; i++) { m_Added[i].Cancel(); m_Added[i].m_Listed = false; }
        m_Added.Clear();
        // During the pass the cancelled timers are dropped by the pass itself.
        if (!m_Iterating)
        {
            for (int i = 0; i < m_Timers.Count; i++) m_Timers[i].m_Listed = false;
            m_Timers.Clear();
        }
    }

    public void Reset() => CancelAll();
}
