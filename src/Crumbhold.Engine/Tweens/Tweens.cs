namespace Crumbhold.Engine;

/// <summary>
/// Runs every live tween once per frame after the frame callbacks. Tweens started during this pass
/// (from a completion, say) first move on the next frame. Stepping allocates nothing.
/// </summary>
public sealed class Tweens : IEngineSystem
{
    private static readonly Tweens s_Instance = new();
    private static readonly List<Tween> s_Active = new();
    private static bool s_Registered;
    private static int s_Iterating;

    /// <summary>The ease of a tween that names none.</summary>
    public static Ease DefaultEase { get; set; } = Ease.OutQuad;

    private Tweens() { }

    public int Order => 200;

    /// <summary>Live tweens (killed ones leave at the end of the pass).</summary>
    public static int ActiveCount
    {
        get { int n = 0; for (int i = 0; i < s_Active.Count; i++) if (!s_Active[i].m_Killed) n++; return n; }
    }

    internal static void Add(Tween t)
    {
        if (t.m_Queued) return;
        if (!s_Registered) { s_Registered = true; GameLoop.AddSystem(s_Instance); }
        t.m_Queued = true;
        s_Active.Add(t);
    }

    /// <summary>Kills the tweens of a target; with <paramref name="complete"/> they first jump to their end
    /// and run their completion. Returns how many.</summary>
    public static int Kill(object? target, bool complete = false)
    {
        if (target == null) return 0;
        int n = 0;
        int count = s_Active.Count; // tweens a completion starts are not this target's old ones
        for (int i = 0; i < count && i < s_Active.Count; i++)
        {
            var t = s_Active[i];
            if (t.m_Killed || !ReferenceEquals(t.m_Target, target)) continue;
            t.Kill(complete);
            n++;
        }
        return n;
    }

    /// <summary>Jumps the tweens of a target to their end; completion callbacks only when asked.</summary>
    public static int Complete(object? target, bool withCallbacks = false)
    {
        if (target == null) return 0;
        int n = 0;
        int count = s_Active.Count;
        for (int i = 0; i < count && i < s_Active.Count; i++)
        {
            var t = s_Active[i];
            if (t.m_Killed || t.IsComplete || !ReferenceEquals(t.m_Target, target)) continue;
            t.Complete(withCallbacks);
            n++;
        }
        return n;
    }

    public static bool IsTweening(object? target)
    {
        if (target == null) return false;
        for (int i = 0; i < s_Active.Count; i++)
        {
            var t = s_Active[i];
            if (!t.m_Killed && !t.IsComplete && ReferenceEquals(t.m_Target, target)) return true;
        }
        return false;
    }

    public static void KillAll(bool complete = false)
    {
        int count = s_Active.Count;
        for (int i = 0; i < count && i < s_Active.Count; i++) s_Active[i].Kill(complete);
    }

    void IEngineSystem.FrameStep(float gameDelta, float realDelta)
    {
        s_Iterating++;
        try
        {
            int count = s_Active.Count;
            for (int i = 0; i < count; i++) s_Active[i].Advance(gameDelta, realDelta);
        }
        finally { s_Iterating--; }
        if (s_Iterating == 0) Compact();
    }

    private static void Compact()
    {
        int w = 0;
        for (int i = 0; i < s_Active.Count; i++)
        {
            var t = s_Active[i];
            if (t.m_Killed) { t.m_Queued = false; continue; }
            s_Active[w++] = t;
        }
        s_Active.RemoveRange(w, s_Active.Count - w);
    }

    void IEngineSystem.Reset()
    {
        foreach (var t in s_Active) { t.m_Killed = true; t.m_Queued = false; }
        s_Active.Clear();
        s_Iterating = 0;
        DefaultEase = Ease.OutQuad;
        ShakeTween.ResetRandom();
    }
}
