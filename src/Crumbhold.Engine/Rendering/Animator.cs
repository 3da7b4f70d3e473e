/*
 * Runs a state machine over shared controller data. The public calls only store requests and
 * parameter values; Step does the work, in a fixed order: enter the pending state, advance time
 * and fire events, apply the scale and alpha ramps, then follow one transition at most. SwitchTo
 * is the single place where a state is entered, and it calls game code while doing so. Parameter
 * values and behaviour copies belong to each animator, and m_Behaviours runs parallel to the
 * controller's States, so the states must be in place before the controller is assigned.
 */
using System.Numerics;

namespace Crumbhold.Engine;

/// <summary>
/// Plays the states of an <see cref="AnimatorController"/> on game time (or real time): advances the
/// current state, calls its events by method name on this object when their time is passed, follows
/// transitions by parameters and exit time, and reports state exits to <see cref="StateExited"/> and
/// the state's behaviours. <see cref="Play"/> takes effect at the animator's next step.
/// </summary>
public sealed class Animator : Behaviour
{
    private AnimatorController? m_Controller;
    private Dictionary<string, float> m_Values = new(StringComparer.Ordinal);
    /// <summary>
    /// Tells triggers, which a transition uses up, from values that persist; all kinds share the
    /// floats in m_Values.
    /// </summary>
    private Dictionary<string, AnimatorParameterType> m_Types = new(StringComparer.Ordinal);
    private StateMachineBehaviour[][] m_Behaviours = Array.Empty<StateMachineBehaviour[]>();
    /// <summary>
    /// Index into the controller's States; -1 from a rebind until the next step enters a state.
    /// </summary>
    private int m_State = -1;
    /// <summary>
    /// Seconds into the current pass only; finished passes of a looping state are counted in
    /// m_Loops.
    /// </summary>
    private float m_Time;
    private int m_Loops;
    /// <summary>
    /// Index of the first event not yet passed in this loop. It only moves forward, so a state's
    /// events must be listed in ascending Time.
    /// </summary>
    private int m_NextEvent;
    private string? m_PendingState;
    private float m_PendingTime;
    /// <summary>
    /// The object's own scale, captured when a scale ramp first applies; ramps multiply this, not
    /// the current scale, so they do not compound from frame to frame.
    /// </summary>
    private Vector3 m_BaseScale = Vector3.One;
    private bool m_HasBaseScale;

    public float Speed { get; set; } = 1f;
    public bool UseUnscaledTime { get; set; }

    /// <summary>Raised when the animator leaves a state (by a transition or by <see cref="Play"/>), with the state's name.</summary>
    public event Action<Animator, string>? StateExited;
    public event Action<Animator, string>? StateEntered;

    public AnimatorController? Controller
    {
        get => m_Controller;
        // Assigning rebinds even when the controller is the same one, which resets parameters and
        // restarts at the default state.
        set { m_Controller = value; Rebind(); }
    }

    public string? CurrentStateName => m_Controller != null && m_State >= 0 ? m_Controller.States[m_State].Name : null;

    public AnimatorStateInfo GetCurrentStateInfo()
    {
        if (m_Controller == null || m_State < 0) return new AnimatorStateInfo("", 0, 0, 0);
        var s = m_Controller.States[m_State];
        // Whole loops are added to the fraction: 0.5 s into a 2 s state after 3 loops gives 3.25.
        // A zero-length state counts as fully played.
        float n = s.Length > 0 ? m_Time / s.Length : 1f;
        return new AnimatorStateInfo(s.Name, s.Length, m_Loops + n, m_Loops);
    }

    protected override void OnEnable() => RenderingSystem.Instance.AddAnimator(this);
    protected override void OnDisable() => RenderingSystem.Instance.RemoveAnimator(this);

    protected internal override void OnCloned(Component source)
    {
        // The copied delegates would otherwise report the clone's states to the source's
        // subscribers.
        StateExited = null;
        StateEntered = null;
        var src = (Animator)source;
        // the memberwise copy shares the source's dictionaries: give this one its own
        m_Values = new Dictionary<string, float>(src.m_Values, StringComparer.Ordinal);
        m_Types = new Dictionary<string, AnimatorParameterType>(src.m_Types, StringComparer.Ordinal);
        m_HasBaseScale = false;
        m_Behaviours = Array.Empty<StateMachineBehaviour[]>();
        // The clone starts again in the default state but keeps the source's parameter values,
        // including triggers still set.
        Rebind(keepValues: true);
    }

    /// <summary>Back to the default state with parameters at their defaults.</summary>
    public void Rebind() => Rebind(keepValues: false);

    private void Rebind(bool keepValues)
    {
        // The state is dropped directly, not through SwitchTo, so no exit is reported for it.
        m_State = -1; m_Time = 0; m_Loops = 0; m_NextEvent = 0; m_PendingState = null;
        if (!keepValues) { m_Values.Clear(); m_Types.Clear(); }
        var c = m_Controller;
        if (c == null) { m_Behaviours = Array.Empty<StateMachineBehaviour[]>(); return; }
        foreach (var p in c.Parameters)
        {
            m_Types[p.Name] = p.Type;
            // A trigger starts unset whatever its Default says. When values are kept, only
            // parameters without one get their default.
            if (!keepValues || !m_Values.ContainsKey(p.Name)) m_Values[p.Name] = p.Type == AnimatorParameterType.Trigger ? 0 : p.Default;
        }
        m_Behaviours = new StateMachineBehaviour[c.States.Count][];
        for (int i = 0; i < c.States.Count; i++)
        {
            var protos = c.States[i].Behaviours;
            var own = new StateMachineBehaviour[protos.Count];
            for (int j = 0; j < protos.Count; j++) own[j] = protos[j].CopyFor(this);
            m_Behaviours[i] = own;
        }
        if (c.States.Count > 0)
        {
            // An empty default name and one that matches no state both end up at the first state.
            int d = string.IsNullOrEmpty(c.DefaultState) ? 0 : c.IndexOfState(c.DefaultState);
            // Entry waits for the next Step, so listeners added right after the controller is
            // assigned still hear the first StateEntered.
            m_PendingState = c.States[d < 0 ? 0 : d].Name;
            m_PendingTime = 0;
        }
    }

    /// <summary>Switches to <paramref name="stateName"/> at <paramref name="normalizedTime"/> (0..1) at the next step.</summary>
    public void Play(string stateName, float normalizedTime = 0f)
    {
        if (m_Controller == null || m_Controller.IndexOfState(stateName) < 0)
        {
            Log.Warn($"animator on '{Name}' has no state '{stateName}'");
            return;
        }
        // A later call before the next step replaces this request. Naming the current state leaves
        // and re-enters it.
        m_PendingState = stateName;
        m_PendingTime = Math.Clamp(normalizedTime, 0f, 1f);
    }

    // --- parameters -----------------------------------------------------------------------------

    public void SetTrigger(string name) => Set(name, 1f, AnimatorParameterType.Trigger);
    public void ResetTrigger(string name) => Set(name, 0f, AnimatorParameterType.Trigger);
    public void SetBool(string name, bool value) => Set(name, value ? 1f : 0f, AnimatorParameterType.Bool);
    public void SetInteger(string name, int value) => Set(name, value, AnimatorParameterType.Int);
    public void SetFloat(string name, float value) => Set(name, value, AnimatorParameterType.Float);
    public bool GetBool(string name) => Get(name) != 0f;
    /// <summary>
    /// Integers are stored as floats, so they are exact only up to 16,777,216; a fractional value
    /// is cut toward zero.
    /// </summary>
    public int GetInteger(string name) => (int)Get(name);
    public float GetFloat(string name) => Get(name);
    /// <summary>Whether a trigger is set and not yet used by a transition.</summary>
    public bool IsTriggerSet(string name) => Get(name) != 0f;

    /// <summary>
    /// An unknown name reads as 0, so If fails on it and IfNot holds.
    /// </summary>
    private float Get(string name) => m_Values.TryGetValue(name, out var v) ? v : 0f;

    private void Set(string name, float value, AnimatorParameterType type)
    {
        m_Values[name] = value;
        // The first known type stays: a parameter declared as a trigger is still used up by
        // transitions even if SetBool wrote it.
        m_Types.TryAdd(name, type);
    }

    // --- stepping -------------------------------------------------------------------------------

    internal void Step(float gameDelta, float realDelta)
    {
        var c = m_Controller;
        if (c == null || c.States.Count == 0) return;
        if (m_PendingState != null)
        {
            var next = m_PendingState;
            // Cleared before the switch, so a Play call made from an exit or enter callback
            // survives as the request for the next step.
            m_PendingState = null;
            SwitchTo(c.IndexOfState(next), m_PendingTime);
        }
        if (m_State < 0) return;

        float dt = (UseUnscaledTime ? realDelta : gameDelta) * Speed;
        var state = c.States[m_State];
        // Event receivers may rebind the animator, which sets m_State to -1; comparing with this
        // value later detects that.
        int entered = m_State;
        // With no time passing, the look and the transitions below still run, so a trigger can
        // change state while game time stands still.
        if (dt > 0)
        {
            m_Time += dt * state.Speed;
            // Capped at Length so this pass's remaining events fire before the wrap; an event
            // timed beyond Length is not reached.
            FireEventsUpTo(state, Math.Min(m_Time, state.Length));
            // A zero length must stay out of the loop below, since subtracting it would never
            // bring the time down.
            if (state.Loop && state.Length > 0)
            {
                // One long step can cover several passes: with Length 1 and time 2.2, the first
                // pass is finished above, a full second pass fires here, then events up to 0.2,
                // leaving m_Loops 2 higher.
                while (m_Time >= state.Length && m_State == entered)
                {
                    m_Time -= state.Length;
                    m_Loops++;
                    m_NextEvent = 0;
                    FireEventsUpTo(state, Math.Min(m_Time, state.Length));
                }
            }
            else if (m_Time > state.Length) m_Time = state.Length;
        }
        ApplyLook(state);
        // A pending Play or rebind takes precedence over transitions in this step.
        if (m_State == entered && m_PendingState == null) FollowTransitions(c);
    }

    private void FireEventsUpTo(AnimatorState state, float t)
    {
        var events = state.Events;
        while (m_NextEvent < events.Count && events[m_NextEvent].Time <= t)
        {
            var e = events[m_NextEvent++];
            if (string.IsNullOrEmpty(e.FunctionName)) continue;
            if (!GameObject.SendMessage(e.FunctionName, e.StringParameter))
                Log.Warn($"animation event {e.FunctionName} of state {state.Name} on '{Name}' has no receiver");
        }
    }

    /// <summary>
    /// List order is priority: the first transition that passes wins and the search ends, so a
    /// chain of states moves one link per step.
    /// </summary>
    private void FollowTransitions(AnimatorController c)
    {
        var current = c.States[m_State];
        var info = GetCurrentStateInfo();
        var list = c.Transitions;
        for (int i = 0; i < list.Count; i++)
        {
            var t = list[i];
            if (t.FromAny)
            {
                // an any-state transition back into the current state needs a trigger, or it would fire every frame
                if (t.To == current.Name && !HasTrigger(t)) continue;
            }
            else if (t.From != current.Name) continue;
            // Loops count here: ExitTime 2.5 on a looping state waits two and a half passes. A
            // state that does not loop stops at 1, so a larger ExitTime never passes.
            if (t.HasExitTime && info.NormalizedTime < t.ExitTime) continue;
            if (!ConditionsHold(t)) continue;
            int target = c.IndexOfState(t.To);
            // Skipped before any trigger is used, so a later transition can still use it.
            if (target < 0) continue;
            // Done before the switch, so a trigger set again by a callback is not wiped.
            ConsumeTriggers(t);
            SwitchTo(target, 0f);
            return;
        }
    }

    private bool HasTrigger(AnimatorTransition t)
    {
        for (int i = 0; i < t.Conditions.Count; i++)
            if (m_Types.TryGetValue(t.Conditions[i].Parameter, out var ty) && ty == AnimatorParameterType.Trigger) return true;
        return false;
    }

    /// <summary>
    /// Every condition must hold; a transition without conditions passes, leaving exit time as its
    /// only gate.
    /// </summary>
    private bool ConditionsHold(AnimatorTransition t)
    {
        for (int i = 0; i < t.Conditions.Count; i++)
        {
            var cond = t.Conditions[i];
            float v = Get(cond.Parameter);
            bool ok = cond.Mode switch
            {
                AnimatorConditionMode.If => v != 0f,
                AnimatorConditionMode.IfNot => v == 0f,
                AnimatorConditionMode.Greater => v > cond.Threshold,
                AnimatorConditionMode.Less => v < cond.Threshold,
                AnimatorConditionMode.Equals => v == cond.Threshold,
                _ => v != cond.Threshold,
            };
            if (!ok) return false;
        }
        return true;
    }

    /// <summary>
    /// Clears only triggers named in this transition's conditions; others stay set for later steps.
    /// </summary>
    private void ConsumeTriggers(AnimatorTransition t)
    {
        for (int i = 0; i < t.Conditions.Count; i++)
        {
            var p = t.Conditions[i].Parameter;
            if (m_Types.TryGetValue(p, out var ty) && ty == AnimatorParameterType.Trigger) m_Values[p] = 0f;
        }
    }

    /// <summary>
    /// Exit callbacks run while the old state is still current, enter callbacks once the new one
    /// is.
    /// </summary>
    private void SwitchTo(int index, float normalizedTime)
    {
        var c = m_Controller!;
        if (index < 0) return;
        if (m_State >= 0)
        {
            var old = c.States[m_State];
            var info = GetCurrentStateInfo();
            var behaviours = m_Behaviours[m_State];
            for (int i = 0; i < behaviours.Length; i++)
            {
                // Each callback is guarded separately, so one that throws cannot leave the switch
                // half done.
                try { behaviours[i].OnStateExit(this, info); }
                catch (Exception e) { Log.Error($"state exit of {old.Name} on '{Name}': {e}"); }
            }
            try { StateExited?.Invoke(this, old.Name); }
            catch (Exception e) { Log.Error($"state exit of {old.Name} on '{Name}': {e}"); }
        }
        var s = c.States[index];
        m_State = index;
        m_Time = normalizedTime * s.Length;
        m_Loops = 0;
        m_NextEvent = 0;
        // events before the starting point do not fire; one exactly at the start does, on the first advance
        while (m_NextEvent < s.Events.Count && s.Events[m_NextEvent].Time < m_Time) m_NextEvent++;
        var enterInfo = GetCurrentStateInfo();
        var own = m_Behaviours[index];
        for (int i = 0; i < own.Length; i++)
        {
            try { own[i].OnStateEnter(this, enterInfo); }
            catch (Exception e) { Log.Error($"state enter of {s.Name} on '{Name}': {e}"); }
        }
        try { StateEntered?.Invoke(this, s.Name); }
        catch (Exception e) { Log.Error($"state enter of {s.Name} on '{Name}': {e}"); }
        // A transition comes after the step's own ApplyLook, so without this the old state's look
        // would show until the next step.
        ApplyLook(s);
    }

    /// <summary>
    /// A state without ramps changes nothing, so the scale and alpha left by the previous state
    /// remain.
    /// </summary>
    private void ApplyLook(AnimatorState s)
    {
        float k = s.Length > 0 ? Math.Clamp(m_Time / s.Length, 0f, 1f) : 1f;
        if (s.ScaleFrom.HasValue || s.ScaleTo.HasValue)
        {
            if (!m_HasBaseScale) { m_BaseScale = Transform.LocalScale; m_HasBaseScale = true; }
            // A missing start is 1 and a missing end equals the start: only ScaleTo 2 gives 1.5
            // times the base scale halfway, only ScaleFrom 0.5 holds at 0.5.
            float from = s.ScaleFrom ?? 1f, to = s.ScaleTo ?? from;
            Transform.LocalScale = m_BaseScale * (from + (to - from) * k);
        }
        if (s.AlphaFrom.HasValue || s.AlphaTo.HasValue)
        {
            var sr = GetComponent<SpriteRenderer>();
            if (sr != null)
            {
                // Same defaults as for scale, but the result replaces the sprite's alpha instead
                // of multiplying a captured base.
                float from = s.AlphaFrom ?? 1f, to = s.AlphaTo ?? from;
                sr.Color = sr.Color.WithAlpha(from + (to - from) * k);
            }
        }
    }
}
