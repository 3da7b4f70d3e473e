namespace Crumbhold.Engine;

public enum LoopType
{
    /// <summary>Each loop starts again from the start value.</summary>
    Restart,
    /// <summary>Loops alternate forward and backward.</summary>
    Yoyo,
    /// <summary>Each loop continues from where the last one ended, adding the change again.</summary>
    Incremental,
}

/// <summary>
/// One running animation of a value over time. It waits its delay, takes its start value, then plays
/// its loops (-1: endless) on game time, or on real time after <c>SetUpdate(true)</c>, and by
/// default is killed when it ends. A tween whose target is a destroyed engine object is killed
/// quietly. Subclasses supply <see cref="Begin"/> (take the start) and <see cref="Apply"/>.
/// Settings chain through the extension methods of <see cref="TweenSettings"/>.
/// </summary>
public abstract class Tween
{
    private float m_Duration;
    private float m_DelayLeft;
    private float m_Position;   // seconds played past the delay
    private int m_LoopsDone;
    internal bool m_Killed, m_Begun, m_Queued;

    internal object? m_Target;
    internal Ease m_Ease = Tweens.DefaultEase;
    internal Func<float, float>? m_Curve;
    internal int m_Loops = 1;
    internal LoopType m_LoopType;
    internal bool m_Unscaled, m_Paused, m_AutoKill = true, m_Complete;
    internal Action? m_OnStart, m_OnUpdate, m_OnStepComplete, m_OnComplete, m_OnKill;

    protected Tween(float duration)
    {
        m_Duration = float.IsFinite(duration) && duration > 0f ? duration : 0f;
    }

    public object? Target => m_Target;
    public float Duration => m_Duration;
    public float Delay => m_DelayLeft;
    public int Loops => m_Loops;
    public bool IsActive => !m_Killed;
    public bool IsPlaying => !m_Killed && !m_Paused && !m_Complete;
    public bool IsComplete => m_Complete;
    /// <summary>Seconds played past the delay (over all loops).</summary>
    public float Elapsed => m_Position;
    public int CompletedLoops => m_LoopsDone;

    internal void SetDelaySeconds(float seconds) => m_DelayLeft = float.IsFinite(seconds) && seconds > 0f ? seconds : 0f;

    /// <summary>Takes the start value; runs once when the delay is over.</summary>
    protected abstract void Begin();

    /// <summary>Writes the value for eased progress in the current loop; <paramref name="incrementalLoops"/>
    /// is how many whole changes incremental loops have stacked on the start.</summary>
    protected abstract void Apply(float eased, int incrementalLoops);

    public void Pause() => m_Paused = true;
    public void Play() => m_Paused = false;

    /// <summary>Stops the tween; with <paramref name="complete"/> it first jumps to its end and runs its completion.</summary>
    public void Kill(bool complete = false)
    {
        if (m_Killed) return;
        if (complete && !m_Complete) { Finish(withCallbacks: true); if (m_Killed) return; }
        m_Killed = true;
        Call(m_OnKill);
    }

    /// <summary>Jumps to the end value; completion callbacks run only when asked. Endless tweens end
    /// at the end of their current loop.</summary>
    public void Complete(bool withCallbacks = false)
    {
        if (m_Killed || m_Complete) return;
        Finish(withCallbacks);
        if (!m_Killed && m_AutoKill) { m_Killed = true; Call(m_OnKill); }
    }

    private void Finish(bool withCallbacks)
    {
        if (!m_Begun) { m_Begun = true; if (!SafeBegin()) return; }
        int lastLoop = m_Loops < 0 ? m_LoopsDone : m_Loops - 1;
        m_Position = m_Duration * (lastLoop + 1);
        ApplyLoop(lastLoop, 1f);
        m_LoopsDone = lastLoop + 1;
        m_Complete = true;
        if (withCallbacks) { Call(m_OnUpdate); Call(m_OnStepComplete); Call(m_OnComplete); }
    }

    /// <summary>Advances by the frame's time; false once the tween is finished with.</summary>
    internal bool Advance(float gameDelta, float realDelta)
    {
        if (m_Killed) return false;
        if (m_Target is EngineObject eo && (!eo.IsAlive || (eo is Component c && !EngineObject.Alive(c.GameObject)))) { m_Killed = true; return false; }
        if (m_Paused || m_Complete) return true;
        float dt = m_Unscaled ? realDelta : gameDelta;
        if (!m_Begun)
        {
            m_DelayLeft -= dt;
            if (m_DelayLeft > 0f) return true;
            dt = -m_DelayLeft;
            m_DelayLeft = 0f;
            m_Begun = true;
            if (!SafeBegin()) return false;
            Call(m_OnStart);
            if (m_Killed) return false;
        }
        m_Position += dt;

        if (m_Duration <= 0f || (m_Loops >= 0 && m_Position >= m_Duration * m_Loops))
        {
            Finish(withCallbacks: true);
            if (!m_Killed && m_AutoKill) { m_Killed = true; Call(m_OnKill); }
            return !m_Killed;
        }

        int loop = (int)(m_Position / m_Duration);
        float u = (m_Position - loop * m_Duration) / m_Duration;
        if (!ApplyLoop(loop, u)) return false;
        Call(m_OnUpdate);
        while (!m_Killed && m_LoopsDone < loop) { m_LoopsDone++; Call(m_OnStepComplete); }
        return !m_Killed;
    }

    private bool ApplyLoop(int loop, float u)
    {
        float p = m_LoopType == LoopType.Yoyo && (loop & 1) == 1 ? 1f - u : u;
        float eased = m_Curve != null ? SafeCurve(p) : EaseMath.Evaluate(m_Ease, p);
        try { Apply(eased, m_LoopType == LoopType.Incremental ? loop : 0); return true; }
        catch (Exception e) { Fail("apply", e); return false; }
    }

    private float SafeCurve(float p)
    {
        try { float v = m_Curve!(p); return float.IsFinite(v) ? v : p; }
        catch (Exception e) { Log.Error("Tween ease curve failed: " + e.Message); m_Curve = null; return EaseMath.Evaluate(m_Ease, p); }
    }

    private bool SafeBegin()
    {
        try { Begin(); return true; }
        catch (Exception e) { Fail("start", e); return false; }
    }

    private void Fail(string what, Exception e)
    {
        Log.Error($"Tween on {m_Target?.ToString() ?? "no target"} failed to {what}: {e}");
        m_Killed = true;
    }

    private void Call(Action? a)
    {
        if (a == null) return;
        try { a(); }
        catch (Exception e) { Log.Error($"Tween callback on {m_Target?.ToString() ?? "no target"}: {e}"); }
    }

    // --- factories ----------------------------------------------------------------------------------

    public static Tweener<float> To(Func<float> getter, Action<float> setter, float end, float duration) =>
        To(FloatOps.Instance, getter, setter, end, duration);

    public static Tweener<System.Numerics.Vector2> To(Func<System.Numerics.Vector2> getter, Action<System.Numerics.Vector2> setter, System.Numerics.Vector2 end, float duration) =>
        To(Vector2Ops.Instance, getter, setter, end, duration);

    public static Tweener<System.Numerics.Vector3> To(Func<System.Numerics.Vector3> getter, Action<System.Numerics.Vector3> setter, System.Numerics.Vector3 end, float duration) =>
        To(Vector3Ops.Instance, getter, setter, end, duration);

    public static Tweener<Color> To(Func<Color> getter, Action<Color> setter, Color end, float duration) =>
        To(ColorOps.Instance, getter, setter, end, duration);

    /// <summary>A tween of any value type with its arithmetic; it starts playing at once.</summary>
    public static Tweener<T> To<T>(TweenOps<T> ops, Func<T> getter, Action<T> setter, T end, float duration) where T : struct
    {
        var t = new Tweener<T>(ops, getter, setter, end, duration);
        Tweens.Add(t);
        return t;
    }

    /// <summary>Starts a tween built by an extension (shakes, paths, custom kinds).</summary>
    public static T Start<T>(T tween) where T : Tween { Tweens.Add(tween); return tween; }
}

/// <summary>A tween of a value read and written through a getter and a setter.</summary>
public sealed class Tweener<T> : Tween where T : struct
{
    private readonly TweenOps<T> m_Ops;
    private readonly Func<T> m_Getter;
    private readonly Action<T> m_Setter;
    private T m_EndSetting, m_Start, m_End, m_Change, m_From;
    private bool m_HasFrom, m_Relative;

    public Tweener(TweenOps<T> ops, Func<T> getter, Action<T> setter, T end, float duration) : base(duration)
    {
        m_Ops = ops; m_Getter = getter; m_Setter = setter; m_EndSetting = end;
    }

    public T StartValue => m_Start;
    public T EndValue => m_End;

    /// <summary>Starts from this value instead of the current one (written when the tween begins).</summary>
    public Tweener<T> From(T start) { m_From = start; m_HasFrom = true; return this; }

    /// <summary>The end is an offset from the start value.</summary>
    public Tweener<T> SetRelative(bool relative = true) { m_Relative = relative; return this; }

    protected override void Begin()
    {
        m_Start = m_HasFrom ? m_From : m_Getter();
        var end = m_Relative ? m_Ops.Add(m_Start, m_EndSetting) : m_EndSetting;
        m_End = m_Ops.PrepareEnd(m_Start, end);
        m_Change = m_Ops.Subtract(m_End, m_Start);
        if (m_HasFrom) m_Setter(m_Start);
    }

    protected override void Apply(float eased, int incrementalLoops)
    {
        var v = m_Ops.LerpUnclamped(m_Start, m_End, eased);
        if (incrementalLoops > 0) v = m_Ops.Add(v, m_Ops.Scale(m_Change, incrementalLoops));
        m_Setter(v);
    }
}

/// <summary>Chained settings of tweens; each returns the tween it was given.</summary>
public static class TweenSettings
{
    public static T SetEase<T>(this T t, Ease ease) where T : Tween { t.m_Ease = ease; t.m_Curve = null; return t; }
    /// <summary>A custom curve over [0, 1] (a designer's curve).</summary>
    public static T SetEase<T>(this T t, Func<float, float> curve) where T : Tween { t.m_Curve = curve; return t; }
    public static T SetDelay<T>(this T t, float seconds) where T : Tween { t.SetDelaySeconds(seconds); return t; }
    /// <summary>Loops (-1: endless; 0 counts as 1).</summary>
    public static T SetLoops<T>(this T t, int loops, LoopType type = LoopType.Restart) where T : Tween
    {
        t.m_Loops = loops < 0 ? -1 : Math.Max(1, loops);
        t.m_LoopType = type;
        return t;
    }
    /// <summary>True: runs on real time, so it plays on while the game is paused.</summary>
    public static T SetUpdate<T>(this T t, bool independentOfTimeScale) where T : Tween { t.m_Unscaled = independentOfTimeScale; return t; }
    /// <summary>The object whose tweens <see cref="Tweens.Kill"/> finds it by.</summary>
    public static T SetTarget<T>(this T t, object? target) where T : Tween { t.m_Target = target; return t; }
    /// <summary>False keeps a completed tween alive (it can then only be killed).</summary>
    public static T SetAutoKill<T>(this T t, bool autoKill) where T : Tween { t.m_AutoKill = autoKill; return t; }
    public static T OnStart<T>(this T t, Action? a) where T : Tween { t.m_OnStart = a; return t; }
    public static T OnUpdate<T>(this T t, Action? a) where T : Tween { t.m_OnUpdate = a; return t; }
    /// <summary>After each loop ends.</summary>
    public static T OnStepComplete<T>(this T t, Action? a) where T : Tween { t.m_OnStepComplete = a; return t; }
    public static T OnComplete<T>(this T t, Action? a) where T : Tween { t.m_OnComplete = a; return t; }
    public static T OnKill<T>(this T t, Action? a) where T : Tween { t.m_OnKill = a; return t; }
}
