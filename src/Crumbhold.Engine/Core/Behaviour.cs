using System.Collections;

namespace Crumbhold.Engine;

/// <summary>
/// A component with an enabled flag, life-cycle hooks and per-frame callbacks. Only the callbacks a
/// subclass overrides are registered with the loop, so plain behaviours cost nothing per frame.
/// Order: Awake (on creation while active) → OnEnable → Start (before its first frame) → frames → OnDisable → OnDestroy.
/// </summary>
public abstract class Behaviour : Component
{
    private bool m_Enabled = true;
    internal bool m_Awoken;
    internal bool m_Started;
    internal bool m_EnabledCalled; // OnEnable delivered and not yet matched by OnDisable
    internal readonly HookFlags m_Hooks;
    internal int m_LoopSlot = -1;

    protected Behaviour() { m_Hooks = HookFlags.For(GetType()); }

    public bool Enabled
    {
        get => m_Enabled;
        set
        {
            if (m_Enabled == value) return;
            m_Enabled = value;
            if (m_GameObject != null && m_GameObject.ActiveInHierarchy) { if (value) DeliverEnable(); else DeliverDisable(); }
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => m_Enabled && m_GameObject != null && m_GameObject.ActiveInHierarchy && IsAlive && m_GameObject.IsAlive;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void FixedUpdate() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnGUI() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    internal void CallAwake() { if (m_Awoken) return; m_Awoken = true; Safe(Awake, "Awake"); }
    internal void CallStart() { if (m_Started) return; m_Started = true; Safe(Start, "Start"); }
    // The per-frame hooks call directly: wrapping them in a delegate would allocate on every call.
    internal void CallUpdate() { try { Update(); } catch (Exception e) { LogFault("Update", e); } }
    internal void CallFixedUpdate() { try { FixedUpdate(); } catch (Exception e) { LogFault("FixedUpdate", e); } }
    internal void CallLateUpdate() { try { LateUpdate(); } catch (Exception e) { LogFault("LateUpdate", e); } }
    internal void CallOnGUI() { try { OnGUI(); } catch (Exception e) { LogFault("OnGUI", e); } }
    internal void CallOnDestroy() => Safe(OnDestroy, "OnDestroy");

    internal void DeliverEnable()
    {
        if (m_EnabledCalled || !m_Enabled) return;
        CallAwake();
        if (!IsAlive || !m_GameObject.ActiveInHierarchy) return;
        m_EnabledCalled = true;
        GameLoop.Register(this);
        // called directly: enabling and disabling happen every frame for pooled objects and toggled colliders,
        // and a delegate per call would allocate
        try { OnEnable(); } catch (Exception e) { LogFault("OnEnable", e); }
    }

    internal void DeliverDisable()
    {
        if (!m_EnabledCalled) return;
        m_EnabledCalled = false;
        GameLoop.Unregister(this);
        try { OnDisable(); } catch (Exception e) { LogFault("OnDisable", e); }
        if (!m_GameObject.ActiveInHierarchy || !IsAlive) Routines.StopAllFor(this);
    }

    private void Safe(Action a, string hook)
    {
        // One faulty component must not take the frame loop down with it.
        try { a(); }
        catch (Exception e) { LogFault(hook, e); }
    }

    private void LogFault(string hook, Exception e) => Log.Error($"{GetType().Name}.{hook} on '{Name}': {e}");

    // --- routines -----------------------------------------------------------------------------

    public Routine StartCoroutine(IEnumerator routine) => Routines.Start(this, routine);
    public void StopCoroutine(Routine? routine) { if (routine != null) Routines.Stop(routine); }
    public void StopAllCoroutines() => Routines.StopAllFor(this);

    // --- delayed calls by method name -----------------------------------------------------------

    public void Invoke(string methodName, float delaySeconds) => DelayedCalls.Add(this, methodName, delaySeconds, -1f);
    public void InvokeRepeating(string methodName, float delaySeconds, float repeatSeconds) => DelayedCalls.Add(this, methodName, delaySeconds, repeatSeconds);
    public void CancelInvoke(string methodName) => DelayedCalls.Cancel(this, methodName);
    public void CancelInvoke() => DelayedCalls.Cancel(this, null);
    public bool IsInvoking(string methodName) => DelayedCalls.IsInvoking(this, methodName);
}

/// <summary>Which per-frame callbacks a behaviour type overrides; computed once per type.</summary>
internal readonly struct HookFlags
{
    public readonly bool Update, FixedUpdate, LateUpdate, OnGUI;
    private static readonly Dictionary<Type, HookFlags> s_Cache = new();

    private HookFlags(bool u, bool f, bool l, bool g) { Update = u; FixedUpdate = f; LateUpdate = l; OnGUI = g; }

    public static HookFlags For(Type t)
    {
        lock (s_Cache)
        {
            if (s_Cache.TryGetValue(t, out var f)) return f;
            f = new HookFlags(Overrides(t, "Update"), Overrides(t, "FixedUpdate"), Overrides(t, "LateUpdate"), Overrides(t, "OnGUI"));
            s_Cache[t] = f;
            return f;
        }
    }

    private static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public, Type.EmptyTypes);
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour);
    }
}
