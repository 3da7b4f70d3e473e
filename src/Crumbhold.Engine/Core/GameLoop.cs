namespace Crumbhold.Engine;

/// <summary>
/// The frame loop. <see cref="Step"/> advances time by one frame of real seconds (none of game time while an
/// engine system holds it) and runs, in order: work posted to the main thread, the systems' frame
/// start, pending Start calls, fixed steps (behaviours, then physics) for the game time that accrued,
/// frame callbacks, routines, delayed calls, timers and tweens, late callbacks, GUI callbacks,
/// end-of-frame routines, deferred destroys and a deferred scene load.
/// </summary>
public static class GameLoop
{
    private static readonly List<Behaviour?> s_Update = new(), s_Fixed = new(), s_Late = new(), s_Gui = new();
    private static readonly List<Behaviour> s_PendingStart = new();
    private static readonly List<Behaviour> s_StartBatch = new();
    private static readonly List<EngineObject> s_DestroyQueue = new();
    private static readonly List<(EngineObject obj, double at)> s_DelayedDestroy = new();
    private static readonly List<Behaviour> s_Registered = new();
    private static double s_FixedAccumulator;
    private static int s_Iterating;

    /// <summary>Engine systems stepped by the loop (physics, timers, tweens, animation ...).</summary>
    private static readonly List<IEngineSystem> s_Systems = new();

    public static void AddSystem(IEngineSystem system)
    {
        if (!s_Systems.Contains(system)) { s_Systems.Add(system); s_Systems.Sort((a, b) => a.Order.CompareTo(b.Order)); }
    }

    public static void RemoveSystem(IEngineSystem system) => s_Systems.Remove(system);

    private static void FrameStarts()
    {
        for (int i = 0; i < s_Systems.Count; i++) s_Systems[i].FrameStart();
    }

    private static bool GameTimeHeld()
    {
        for (int i = 0; i < s_Systems.Count; i++) if (s_Systems[i].HoldsGameTime) return true;
        return false;
    }

    internal static void Register(Behaviour b)
    {
        if (b.m_LoopSlot >= 0) return;
        b.m_LoopSlot = s_Registered.Count;
        s_Registered.Add(b);
        if (!b.m_Started) s_PendingStart.Add(b);
        if (b.m_Hooks.Update) s_Update.Add(b);
        if (b.m_Hooks.FixedUpdate) s_Fixed.Add(b);
        if (b.m_Hooks.LateUpdate) s_Late.Add(b);
        if (b.m_Hooks.OnGUI) s_Gui.Add(b);
    }

    internal static void Unregister(Behaviour b)
    {
        // callback lists are nulled and compacted after iteration
        if (!SlotList.Remove(s_Registered, b, static x => ref x.m_LoopSlot)) return;
        if (b.m_Hooks.Update) RemoveFrom(s_Update, b);
        if (b.m_Hooks.FixedUpdate) RemoveFrom(s_Fixed, b);
        if (b.m_Hooks.LateUpdate) RemoveFrom(s_Late, b);
        if (b.m_Hooks.OnGUI) RemoveFrom(s_Gui, b);
    }

    private static void RemoveFrom(List<Behaviour?> list, Behaviour b)
    {
        int i = list.IndexOf(b);
        if (i < 0) return;
        if (s_Iterating > 0) list[i] = null; else list.RemoveAt(i);
    }

    private static void Compact(List<Behaviour?> list)
    {
        for (int i = list.Count - 1; i >= 0; i--) if (list[i] == null) list.RemoveAt(i);
    }

    /// <summary>Advances one frame by <paramref name="realSeconds"/> of real time.</summary>
    public static void Step(float realSeconds)
    {
        if (realSeconds < 0) realSeconds = 0;
        Time.FrameCount++;
        Time.s_UnscaledDeltaTime = realSeconds;
        Time.s_UnscaledTime += realSeconds;
        Time.s_RealtimeSinceStartup += realSeconds;
        float delta = GameTimeHeld() ? 0f : realSeconds * Time.TimeScale;
        if (delta > Time.MaximumDeltaTime * Math.Max(1f, Time.TimeScale)) delta = Time.MaximumDeltaTime * Math.Max(1f, Time.TimeScale);
        Time.s_DeltaTime = delta;

        MainThread.Drain();
        FrameStarts();
        RunPendingStarts();

        // fixed steps for the game time that accrued (none while paused)
        s_FixedAccumulator += delta;
        float fd = Time.FixedDeltaTime;
        while (fd > 0 && s_FixedAccumulator >= fd - 1e-7)
        {
            s_FixedAccumulator -= fd;
            Time.s_FixedTime += fd;
            Time.s_InFixedStep = true;
            try
            {
                Iterate(s_Fixed, 1);
                for (int i = 0; i < s_Systems.Count; i++) s_Systems[i].FixedStep(fd);
                Routines.Resume(RoutinePhase.FixedUpdate);
            }
            finally { Time.s_InFixedStep = false; }
            RunPendingStarts();
        }
        if (s_FixedAccumulator < 0) s_FixedAccumulator = 0;
        Time.s_Time = Math.Max(Time.s_Time + delta, Time.s_FixedTime);

        Iterate(s_Update, 0);
        Routines.Resume(RoutinePhase.Frame);
        DelayedCalls.Step();
        for (int i = 0; i < s_Systems.Count; i++) s_Systems[i].FrameStep(delta, realSeconds);
        Iterate(s_Late, 2);
        for (int i = 0; i < s_Systems.Count; i++) s_Systems[i].LateFrameStep();
        Iterate(s_Gui, 3);
        Routines.Resume(RoutinePhase.EndOfFrame);

        ProcessDelayedDestroys();
        FlushDestroyQueue();
        SceneManager.ProcessPendingLoad();
    }

    private static void Iterate(List<Behaviour?> list, int kind)
    {
        s_Iterating++;
        try
        {
            // Behaviours added during the pass wait for the next frame (their Start has not run).
            int n = list.Count;
            for (int i = 0; i < n && i < list.Count; i++)
            {
                var b = list[i];
                if (b == null || !b.m_Started || !b.IsActiveAndEnabled) continue;
                switch (kind)
                {
                    case 0: b.CallUpdate(); break;
                    case 1: b.CallFixedUpdate(); break;
                    case 2: b.CallLateUpdate(); break;
                    default: b.CallOnGUI(); break;
                }
            }
        }
        finally { s_Iterating--; }
        if (s_Iterating == 0) { Compact(s_Update); Compact(s_Fixed); Compact(s_Late); Compact(s_Gui); }
    }

    private static void RunPendingStarts()
    {
        while (s_PendingStart.Count > 0)
        {
            s_StartBatch.Clear();
            s_StartBatch.AddRange(s_PendingStart);
            s_PendingStart.Clear();
            foreach (var b in s_StartBatch)
                if (b.IsActiveAndEnabled && !b.m_Started) b.CallStart();
                else if (!b.m_Started && b.IsAlive) { /* started when next enabled */ }
            s_StartBatch.Clear();
        }
    }

    internal static void QueueDestroy(EngineObject obj) => s_DestroyQueue.Add(obj);

    internal static void ScheduleDestroy(EngineObject obj, float delay) => s_DelayedDestroy.Add((obj, Time.s_Time + delay));

    private static void ProcessDelayedDestroys()
    {
        for (int i = s_DelayedDestroy.Count - 1; i >= 0; i--)
        {
            var (obj, at) = s_DelayedDestroy[i];
            if (Time.s_Time + 1e-9 >= at) { s_DelayedDestroy.RemoveAt(i); EngineObject.Destroy(obj); }
        }
    }

    private static void FlushDestroyQueue()
    {
        for (int i = 0; i < s_DestroyQueue.Count; i++) s_DestroyQueue[i].DestroyNow();
        s_DestroyQueue.Clear();
    }

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="realSeconds"/> each (tests).</summary>
    public static void Run(int frames, float realSeconds = 1f / 60f)
    {
        for (int i = 0; i < frames; i++) Step(realSeconds);
    }

    /// <summary>Returns the engine to a blank state: no scenes, objects, routines, timers or systems' state.</summary>
    public static void Reset()
    {
        SceneManager.Reset(keepBuilders: false);
        s_Update.Clear(); s_Fixed.Clear(); s_Late.Clear(); s_Gui.Clear();
        s_PendingStart.Clear(); s_Registered.Clear();
        s_DestroyQueue.Clear(); s_DelayedDestroy.Clear();
        s_FixedAccumulator = 0;
        s_Iterating = 0;
        Routines.Reset();
        DelayedCalls.Reset();
        MainThread.Reset();
        foreach (var s in s_Systems.ToArray()) s.Reset();
        Time.Reset();
        Input.Reset();
        Screen.Reset();
        Layers.Reset();
        Assets.Reset(); Localization.Reset(); Settings.Reset();
        RandomSource.InitState(0);
    }
}

/// <summary>A part of the engine stepped by the loop (physics, timers, tweens, animation).</summary>
public interface IEngineSystem
{
    /// <summary>Lower runs first.</summary>
    int Order { get; }
    /// <summary>True while no game time may pass (a layer above the engine holding it); asked before the frame's game delta is taken.</summary>
    bool HoldsGameTime => false;
    /// <summary>At the start of the frame: after work posted to the main thread, before pending Start calls.</summary>
    void FrameStart() { }
    void FixedStep(float fixedDelta) { }
    /// <summary>After frame callbacks and routines; <paramref name="gameDelta"/> is scaled, <paramref name="realDelta"/> not.</summary>
    void FrameStep(float gameDelta, float realDelta) { }
    void LateFrameStep() { }
    /// <summary>Forgets all state (a test starting over).</summary>
    void Reset();
}
