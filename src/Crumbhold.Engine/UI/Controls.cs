/*
 * Turns pointer, selection and frame callbacks into the states and values of UI controls, and
 * reports changes through listener lists. Selectable works out one SelectionState from its flags
 * and the canvas groups above, and tints its target graphic when that state differs from the last
 * one shown. The value controls route their public setters through a private Set, which checks or
 * limits the value, stores it, updates the visuals and notifies last, so listeners see a finished
 * control. Overrides of the enable, disable, clone and frame hooks in its subclasses call the base
 * first, because registration and state upkeep happen there.
 */
using System.Numerics;

namespace Crumbhold.Engine;

/// <summary>A list of listeners without arguments. Listeners are not copied to clones.</summary>
public sealed class UiEvent
{
    private readonly List<Action> m_Listeners = new();
    public int ListenerCount => m_Listeners.Count;
    /// <summary>
    /// Null is dropped here so that Invoke can call entries unchecked. An action added twice runs
    /// twice.
    /// </summary>
    public void AddListener(Action a) { if (a != null) m_Listeners.Add(a); }
    /// <summary>
    /// Removes the first equal entry. A lambda can be removed only through the same stored
    /// delegate, not by writing it again.
    /// </summary>
    public void RemoveListener(Action a) => m_Listeners.Remove(a);
    public void RemoveAllListeners() => m_Listeners.Clear();
    public void Invoke()
    {
        // Walks by index because a listener may add or remove listeners while it runs, which would
        // make a foreach throw. One added meanwhile also runs in this pass.
        for (int i = 0; i < m_Listeners.Count; i++)
        {
            // A throwing listener is logged, so the later ones still run and the control that
            // raised the event carries on.
            try { m_Listeners[i](); }
            catch (Exception e) { Log.Error($"UI event listener: {e}"); }
        }
    }
}

/// <summary>A list of listeners taking one argument. Listeners are not copied to clones.</summary>
public sealed class UiEvent<T>
{
    private readonly List<Action<T>> m_Listeners = new();
    public int ListenerCount => m_Listeners.Count;
    public void AddListener(Action<T> a) { if (a != null) m_Listeners.Add(a); }
    public void RemoveListener(Action<T> a) => m_Listeners.Remove(a);
    public void RemoveAllListeners() => m_Listeners.Clear();
    public void Invoke(T value)
    {
        for (int i = 0; i < m_Listeners.Count; i++)
        {
            // Caught per listener, so one failure stops neither the others nor the caller.
            try { m_Listeners[i](value); }
            catch (Exception e) { Log.Error($"UI event listener: {e}"); }
        }
    }
}

/// <summary>Tints of a control's states (multiplied into its target graphic).</summary>
public struct ColorBlock
{
    public Color Normal, Highlighted, Pressed, Selected, Disabled;
    public static ColorBlock Default => new()
    {
        Normal = Color.White,
        Highlighted = new Color(0.96f, 0.96f, 0.96f),
        Pressed = new Color(0.78f, 0.78f, 0.78f),
        Selected = new Color(0.96f, 0.96f, 0.96f),
        Disabled = new Color(0.78f, 0.78f, 0.78f, 0.5f),
    };
}

/// <summary>
/// The values start at 0, which leaves -1 free to mean that no state has been shown yet.
/// </summary>
public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

/// <summary>
/// Base of the controls: an interactable flag (also switched off by canvas groups above), state
/// tints on a target graphic, and pointer handlers that subclasses may override.
/// </summary>
public class Selectable : UiBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    private bool m_Interactable = true;
    /// <summary>
    /// Raw input flags, which may be set together; CurrentState decides which one counts.
    /// </summary>
    private bool m_PointerInside, m_PointerDown, m_HasSelection;
    /// <summary>
    /// Starts at a value that matches no state, so the first RefreshState applies a tint even for
    /// Normal.
    /// </summary>
    private SelectionState m_Shown = (SelectionState)(-1);

    public bool Interactable { get => m_Interactable; set { m_Interactable = value; RefreshState(); } }
    public Graphic? TargetGraphic { get; set; }
    /// <summary>
    /// Only stored: new tints reach the graphic at the next change of state.
    /// </summary>
    public ColorBlock Colors { get; set; } = ColorBlock.Default;
    public bool UseColorTint { get; set; } = true;

    /// <summary>Interactable, and no canvas group above forbids it.</summary>
    public bool IsInteractable() => m_Interactable && CanvasGroup.AllowsInteraction(Transform);

    public bool IsPointerInside => m_PointerInside;
    public bool IsPointerDown => m_PointerDown;

    /// <summary>
    /// The first match wins. A selected control under the pointer shows Pressed while held and
    /// Selected after release, not Highlighted, because selection ranks above hover.
    /// </summary>
    public SelectionState CurrentState =>
        !IsInteractable() ? SelectionState.Disabled
        : m_PointerDown ? SelectionState.Pressed
        : m_HasSelection ? SelectionState.Selected
        : m_PointerInside ? SelectionState.Highlighted
        : SelectionState.Normal;

    public virtual void OnPointerDown(PointerEventData e)
    {
        // A press on a disabled control leaves no flag behind, so enabling it while the button is
        // still held does not show it as Pressed.
        if (!IsInteractable()) return;
        m_PointerDown = true;
        RefreshState();
    }

    /// <summary>
    /// Clears the flag without asking IsInteractable, so a control disabled in mid-press does not
    /// stay pressed.
    /// </summary>
    public virtual void OnPointerUp(PointerEventData e) { m_PointerDown = false; RefreshState(); }
    public virtual void OnPointerEnter(PointerEventData e) { m_PointerInside = true; RefreshState(); }
    public virtual void OnPointerExit(PointerEventData e) { m_PointerInside = false; RefreshState(); }
    public virtual void OnSelect() { m_HasSelection = true; RefreshState(); }
    public virtual void OnDeselect() { m_HasSelection = false; RefreshState(); }

    /// <summary>Puts the state tint on the target graphic when the state changed.</summary>
    protected void RefreshState()
    {
        var s = CurrentState;
        // This runs every frame through UiFrameStep, so an unchanged state must cost little and
        // must not write the tint again.
        if (s == m_Shown) return;
        m_Shown = s;
        if (TargetGraphic == null || !UseColorTint) return;
        var c = Colors;
        TargetGraphic.TintColor = s switch
        {
            SelectionState.Disabled => c.Disabled,
            SelectionState.Pressed => c.Pressed,
            SelectionState.Selected => c.Selected,
            SelectionState.Highlighted => c.Highlighted,
            _ => c.Normal,
        };
    }

    protected override void OnEnable() { UiSystem.Register(this); RefreshState(); }
    /// <summary>
    /// The flags are cleared directly, without a tint, so that an old press, hover or selection
    /// does not outlast the disabling. Resetting m_Shown makes the next OnEnable tint again.
    /// </summary>
    protected override void OnDisable() { UiSystem.Unregister(this); m_PointerDown = m_PointerInside = m_HasSelection = false; m_Shown = (SelectionState)(-1); }

    /// <summary>Called by the UI layer once per frame after the late callbacks; the base keeps the
    /// state tint current (a canvas group above may change without telling us).</summary>
    protected internal virtual void UiFrameStep() => RefreshState();

    protected internal override void OnCloned(Component source) { m_PointerDown = m_PointerInside = m_HasSelection = false; m_Shown = (SelectionState)(-1); }
}

/// <summary>Raises <see cref="OnClick"/> for a press and release on it without a drag.</summary>
public class Button : Selectable, IPointerClickHandler
{
    public UiEvent OnClick { get; private set; } = new();

    public virtual void OnPointerClick(PointerEventData e)
    {
        // Checked again at click time, since the control may have been switched off between press
        // and release.
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        OnClick.Invoke();
    }

    /// <summary>
    /// A separate event object keeps listeners added to the clone from reaching the source, and the
    /// other way round.
    /// </summary>
    protected internal override void OnCloned(Component source) { base.OnCloned(source); OnClick = new UiEvent(); }
}

/// <summary>Keeps at most one toggle of its members on (exactly one unless switching off is allowed).</summary>
public sealed class ToggleGroup : UiBehaviour
{
    private List<Toggle> m_Toggles = new();
    public bool AllowSwitchOff { get; set; }
    /// <summary>
    /// A toggle calls this from its Group setter and again from OnEnable, so duplicates are
    /// ignored.
    /// </summary>
    internal void Add(Toggle t) { if (!m_Toggles.Contains(t)) m_Toggles.Add(t); }
    internal void Remove(Toggle t) => m_Toggles.Remove(t);
    /// <summary>
    /// Runs after t has stored its own on state. With A on and B clicked, B is already on when
    /// A.IsOn = false asks MayTurnOff(A); that finds B and agrees. A therefore raises its change
    /// event before B does.
    /// </summary>
    internal void TurnedOn(Toggle t)
    {
        for (int i = 0; i < m_Toggles.Count; i++) if (m_Toggles[i] != t && m_Toggles[i].IsOn) m_Toggles[i].IsOn = false;
    }
    /// <summary>
    /// Allows switching off only while another member is on, so clicking the single lit toggle of a
    /// strict group leaves it lit.
    /// </summary>
    internal bool MayTurnOff(Toggle t)
    {
        if (AllowSwitchOff) return true;
        for (int i = 0; i < m_Toggles.Count; i++) if (m_Toggles[i] != t && m_Toggles[i].IsOn) return true;
        return false;
    }
    /// <summary>
    /// A cloned group starts empty; toggles join it through their Group setter or OnEnable.
    /// </summary>
    protected internal override void OnCloned(Component source) => m_Toggles = new List<Toggle>();
}

/// <summary>An on/off switch; its mark graphic shows while on.</summary>
public class Toggle : Selectable, IPointerClickHandler
{
    private bool m_IsOn;
    private ToggleGroup? m_Group;
    public UiEvent<bool> OnValueChanged { get; private set; } = new();
    /// <summary>The check mark: enabled exactly while on.</summary>
    public Graphic? Graphic { get; set; }

    public ToggleGroup? Group
    {
        get => m_Group;
        // Leaves the old group before joining the new one. A toggle that arrives switched on wins,
        // and the new group's other members go off. Null only leaves.
        set { m_Group?.Remove(this); m_Group = value; m_Group?.Add(this); if (m_IsOn) m_Group?.TurnedOn(this); }
    }

    public bool IsOn { get => m_IsOn; set => Set(value, true); }
    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    private void Set(bool value, bool notify)
    {
        if (m_IsOn == value) { ShowMark(); return; }
        // The group can refuse only a notifying change; SetIsOnWithoutNotify(false) goes through
        // and may leave no member on.
        if (!value && m_Group != null && !m_Group.MayTurnOff(this) && notify) return;
        // Must be stored before TurnedOn: the group lets the other members go off only because it
        // finds this one on.
        m_IsOn = value;
        if (value) m_Group?.TurnedOn(this);
        ShowMark();
        if (notify) OnValueChanged.Invoke(value);
    }

    private void ShowMark() { if (Graphic != null) Graphic.Enabled = m_IsOn; }

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        // Uses the property rather than the field, so the group is asked and listeners are told.
        IsOn = !m_IsOn;
    }

    protected override void OnEnable() { base.OnEnable(); m_Group?.Add(this); ShowMark(); }
    protected internal override void OnCloned(Component source) { base.OnCloned(source); OnValueChanged = new UiEvent<bool>(); }
}

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>A value between a minimum and a maximum, set by pressing or dragging along it.</summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    private float m_Min, m_Max = 1f, m_Value;
    private bool m_Whole;
    private SliderDirection m_Direction;
    public UiEvent<float> OnValueChanged { get; private set; } = new();
    /// <summary>Stretched from the start to the value.</summary>
    public RectTransform? FillRect { get; set; }
    /// <summary>Placed at the value.</summary>
    public RectTransform? HandleRect { get; set; }

    /// <summary>
    /// Moving a bound pulls the value back into range without an event: at 0.8, setting MaxValue to
    /// 0.5 gives 0.5. Bounds may cross for a while, for example when the minimum becomes 5 before
    /// the maximum is raised from 1.
    /// </summary>
    public float MinValue { get => m_Min; set { m_Min = value; Set(m_Value, false); } }
    public float MaxValue { get => m_Max; set { m_Max = value; Set(m_Value, false); } }
    public bool WholeNumbers { get => m_Whole; set { m_Whole = value; Set(m_Value, false); } }
    public SliderDirection Direction { get => m_Direction; set { m_Direction = value; UpdateVisuals(); } }
    public float Value { get => m_Value; set => Set(value, true); }
    public void SetValueWithoutNotify(float v) => Set(v, false);

    public float NormalizedValue
    {
        // An empty range gives 0 instead of a division by zero. Crossed bounds work too: value 3
        // with minimum 10 and maximum 0 gives -7 / -10 = 0.7.
        get => m_Max == m_Min ? 0f : Math.Clamp((m_Value - m_Min) / (m_Max - m_Min), 0f, 1f);
        // Not clamped here, since Set does that. With a range of 10 to 20, 0.25 becomes 12.5.
        set => Value = m_Min + (m_Max - m_Min) * value;
    }

    /// <summary>
    /// Index passed to RectTransform.Get and Set: 0 for horizontal, 1 for vertical.
    /// </summary>
    private int Axis => m_Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;
    private bool Reversed => m_Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    private void Set(float v, bool notify)
    {
        // Sorted because Math.Clamp throws when its lower bound exceeds the upper one.
        float lo = MathF.Min(m_Min, m_Max), hi = MathF.Max(m_Min, m_Max);
        // NaN would pass through the clamp and never compare equal to the stored value, so it
        // becomes the lower bound.
        v = Math.Clamp(float.IsNaN(v) ? lo : v, lo, hi);
        // Halves round to the even number: 2.5 gives 2 and 3.5 gives 4.
        if (m_Whole) v = MathF.Round(v);
        // An equal value still redraws, because the range may have changed: value 1 moves from the
        // end to the middle when the maximum goes from 1 to 2.
        if (v == m_Value) { UpdateVisuals(); return; }
        m_Value = v;
        UpdateVisuals();
        if (notify) OnValueChanged.Invoke(v);
    }

    protected void UpdateVisuals()
    {
        float n = NormalizedValue;
        int axis = Axis;
        if (FillRect != null)
        {
            var amin = Vector2.Zero; var amax = Vector2.One;
            // Only one anchor moves, so the fill keeps its starting edge. At n = 0.25 it covers 0
            // to 0.25, or 0.75 to 1 when reversed.
            if (Reversed) RectTransform.Set(ref amin, axis, 1 - n); else RectTransform.Set(ref amax, axis, n);
            FillRect.AnchorMin = amin; FillRect.AnchorMax = amax;
        }
        if (HandleRect != null)
        {
            var amin = Vector2.Zero; var amax = Vector2.One;
            float p = Reversed ? 1 - n : n;
            // Both anchors meet at one point along the axis, while across it they stay at 0 and 1.
            RectTransform.Set(ref amin, axis, p); RectTransform.Set(ref amax, axis, p);
            HandleRect.AnchorMin = amin; HandleRect.AnchorMax = amax;
        }
    }

    private void SetFromPointer(PointerEventData e)
    {
        // Anchors are fractions of the parent, so the pointer is measured in the handle's parent,
        // then the fill's, and in the slider's own rect only without either.
        var area = HandleRect?.Parent as RectTransform ?? FillRect?.Parent as RectTransform ?? RectTransform;
        if (!UiGeometry.ScreenPointToLocalPointInRectangle(area, e.Position, e.PressEventCamera, out var local)) return;
        var r = area.Rect;
        float size = RectTransform.Get(r.Size, Axis);
        if (size <= 0) return;
        // With a left edge at -100, a width of 200 and the pointer at 50, t is 150 / 200 = 0.75;
        // RightToLeft turns that into 0.25.
        float t = Math.Clamp((RectTransform.Get(local, Axis) - RectTransform.Get(r.Min, Axis)) / size, 0f, 1f);
        NormalizedValue = Reversed ? 1 - t : t;
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        // The base returns silently when the control is disabled, so the check is needed again
        // before the value moves.
        if (IsInteractable()) SetFromPointer(e);
    }

    public virtual void OnDrag(PointerEventData e) { if (IsInteractable()) SetFromPointer(e); }
    /// <summary>
    /// Turns off the drag threshold so that small movements count as dragging at once.
    /// </summary>
    public virtual void OnInitializePotentialDrag(PointerEventData e) => e.UseDragThreshold = false;

    protected override void OnEnable() { base.OnEnable(); UpdateVisuals(); }
    protected internal override void OnCloned(Component source) { base.OnCloned(source); OnValueChanged = new UiEvent<float>(); }
}

public enum ScrollbarDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>A handle of a relative size moved along a track; value 0..1 (optionally in steps).</summary>
public class Scrollbar : Selectable, IBeginDragHandler, IDragHandler, IInitializePotentialDragHandler
{
    /// <summary>
    /// The size is the handle's share of the track, from 0 to 1.
    /// </summary>
    private float m_Value, m_Size = 0.2f;
    private int m_Steps;
    private ScrollbarDirection m_Direction;
    /// <summary>
    /// Distance from the handle's centre to the grabbed point, in local units; set on press and
    /// subtracted during the drag.
    /// </summary>
    private Vector2 m_GrabOffset;
    public UiEvent<float> OnValueChanged { get; private set; } = new();
    public RectTransform? HandleRect { get; set; }

    public ScrollbarDirection Direction { get => m_Direction; set { m_Direction = value; UpdateVisuals(); } }
    /// <summary>
    /// NaN is caught first because Math.Clamp would let it through.
    /// </summary>
    public float Size { get => m_Size; set { m_Size = Math.Clamp(float.IsNaN(value) ? 0 : value, 0f, 1f); UpdateVisuals(); } }
    /// <summary>0 or 1: continuous; otherwise the number of allowed positions.</summary>
    public int NumberOfSteps { get => m_Steps; set { m_Steps = Math.Max(0, value); Set(m_Value, false); } }
    public float Value { get => Stepped(m_Value); set => Set(value, true); }
    public void SetValueWithoutNotify(float v) => Set(v, false);

    private int Axis => m_Direction is ScrollbarDirection.LeftToRight or ScrollbarDirection.RightToLeft ? 0 : 1;
    private bool Reversed => m_Direction is ScrollbarDirection.RightToLeft or ScrollbarDirection.TopToBottom;

    private float Stepped(float v)
    {
        // Five steps allow 0, 0.25, 0.5, 0.75 and 1, so 0.6 becomes Round(2.4) / 4 = 0.5. The test
        // for more than 1 also avoids dividing by zero.
        if (m_Steps > 1) v = MathF.Round(v * (m_Steps - 1)) / (m_Steps - 1);
        return v;
    }

    private void Set(float v, bool notify)
    {
        v = Stepped(Math.Clamp(float.IsNaN(v) ? 0 : v, 0f, 1f));
        // The old value is stepped as well, so moving the pointer within one step raises no event.
        float old = Stepped(m_Value);
        m_Value = v;
        UpdateVisuals();
        if (notify && old != v) OnValueChanged.Invoke(v);
    }

    protected void UpdateVisuals()
    {
        if (HandleRect == null) return;
        int axis = Axis;
        float v = Stepped(m_Value);
        if (Reversed) v = 1 - v;
        // The handle travels only over the space it leaves free, so it stays on the track: size
        // 0.2 at value 0.5 covers 0.4 to 0.6, and at value 1 it covers 0.8 to 1.
        float start = v * (1 - m_Size);
        var amin = Vector2.Zero; var amax = Vector2.One;
        RectTransform.Set(ref amin, axis, start); RectTransform.Set(ref amax, axis, start + m_Size);
        HandleRect.AnchorMin = amin; HandleRect.AnchorMax = amax;
    }

    private RectTransform Track => HandleRect?.Parent as RectTransform ?? RectTransform;

    public virtual void OnInitializePotentialDrag(PointerEventData e) => e.UseDragThreshold = false;

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (!IsInteractable()) return;
        // With a zero offset, MoveTo centres the handle on the pointer.
        m_GrabOffset = Vector2.Zero;
        // a press on the handle keeps the grab point; elsewhere the handle jumps under the pointer
        if (HandleRect != null && HandleRect.ContainsScreenPoint(e.Position) &&
            UiGeometry.ScreenPointToLocalPointInRectangle(HandleRect, e.Position, e.PressEventCamera, out var inHandle))
            m_GrabOffset = inHandle - HandleRect.Rect.Center;
        else MoveTo(e);
    }

    /// <summary>
    /// Nothing to prepare: OnPointerDown has already set the grab offset.
    /// </summary>
    public virtual void OnBeginDrag(PointerEventData e) { }
    public virtual void OnDrag(PointerEventData e) { if (IsInteractable()) MoveTo(e); }

    private void MoveTo(PointerEventData e)
    {
        var track = Track;
        if (!UiGeometry.ScreenPointToLocalPointInRectangle(track, e.Position, e.PressEventCamera, out var local)) return;
        var r = track.Rect;
        int axis = Axis;
        float length = RectTransform.Get(r.Size, axis) * (1 - m_Size);
        // A handle that fills the track has nowhere to go, and dividing by the length would fail.
        if (length <= 0) return;
        float handleHalf = RectTransform.Get(r.Size, axis) * m_Size * 0.5f;
        // Start of the handle, measured from the track's start. On a track from 0 to 200 with size
        // 0.2, the length is 160 and the half handle 20: a pointer at 110, grabbed 10 past the
        // centre, gives 80, so t = 0.5.
        float p = RectTransform.Get(local - m_GrabOffset, axis) - RectTransform.Get(r.Min, axis) - handleHalf;
        float t = Math.Clamp(p / length, 0f, 1f);
        Value = Reversed ? 1 - t : t;
    }

    protected override void OnEnable() { base.OnEnable(); UpdateVisuals(); }
    protected internal override void OnCloned(Component source) { base.OnCloned(source); OnValueChanged = new UiEvent<float>(); }
}

/// <summary>A one-line text the player edits while it is selected (typed characters come from <see cref="UiInput"/>).</summary>
public class InputField : Selectable, IPointerClickHandler
{
    private string m_Value = "";
    private bool m_Focused;
    /// <summary>
    /// Seconds since focus or as advanced by UiFrameStep; the caret shows in the first half of each
    /// second.
    /// </summary>
    private float m_Blink;
    public Text? TextComponent { get; set; }
    /// <summary>Shown while the field is empty.</summary>
    public Graphic? Placeholder { get; set; }
    /// <summary>0: unlimited.</summary>
    public int CharacterLimit { get; set; }
    public UiEvent<string> OnValueChanged { get; private set; } = new();
    public UiEvent<string> OnEndEdit { get; private set; } = new();
    public bool IsFocused => m_Focused;

    public string Value { get => m_Value; set => Set(value, true); }
    public void SetTextWithoutNotify(string v) => Set(v, false);

    private void Set(string? v, bool notify)
    {
        // Null becomes empty, so m_Value can be measured and compared without checks.
        v ??= "";
        // The limit is applied only here; lowering CharacterLimit leaves the present text alone
        // until the next Set.
        if (CharacterLimit > 0 && v.Length > CharacterLimit) v = v[..CharacterLimit];
        if (v == m_Value) { Show(); return; }
        m_Value = v;
        Show();
        if (notify) OnValueChanged.Invoke(v);
    }

    private void Show()
    {
        if (TextComponent != null)
        {
            // Markup typed by the player must appear as plain characters.
            TextComponent.SupportRichText = false;
            // The caret is added to the displayed text only and never enters m_Value. A blink of
            // 1.3 shows it, 1.7 hides it.
            TextComponent.Value = m_Focused && m_Blink % 1f < 0.5f ? m_Value + "|" : m_Value;
        }
        if (Placeholder != null) Placeholder.Enabled = m_Value.Length == 0 && !m_Focused;
    }

    /// <summary>
    /// A click starts editing; selection alone only changes the tint. Resetting the blink makes the
    /// caret visible at once.
    /// </summary>
    public virtual void OnPointerClick(PointerEventData e) { if (IsInteractable()) { m_Focused = true; m_Blink = 0; Show(); } }
    public override void OnSelect() { base.OnSelect(); }
    public override void OnDeselect() { base.OnDeselect(); EndEdit(); }

    private void EndEdit()
    {
        // Lets OnEndEdit fire once per edit, even when a submit is followed by a deselect.
        if (!m_Focused) return;
        // Cleared before Show and the event, so the caret is gone and listeners read IsFocused as
        // false.
        m_Focused = false;
        Show();
        OnEndEdit.Invoke(m_Value);
    }

    protected internal override void UiFrameStep()
    {
        base.UiFrameStep();
        if (!m_Focused) return;
        // Losing interactability while editing, for example through a canvas group, ends the edit
        // with the text typed so far.
        if (!IsInteractable()) { EndEdit(); return; }
        float before = m_Blink % 1f;
        // Unscaled time keeps the caret blinking while game time is slowed or paused.
        m_Blink += Time.UnscaledDeltaTime;
        var typed = UiInput.TypedThisFrame;
        string v = m_Value;
        // Backspace acts before this frame's characters: "abc" with backspace and "d" gives "abd".
        if (UiInput.Backspace && v.Length > 0) v = v[..^1];
        if (typed.Length > 0)
            foreach (char c in typed) if (!char.IsControl(c)) v += c;
        // The frame's input is gathered in v first, so listeners get at most one change event for
        // it. Otherwise the text is redrawn only when the caret crosses a half second, as from
        // 0.45 to 0.52.
        if (v != m_Value) Set(v, true);
        else if ((before < 0.5f) != (m_Blink % 1f < 0.5f)) Show();
        // The edit ends first, and the selection is cleared only if it is still this field, so a
        // listener of OnEndEdit may select another control.
        if (UiInput.Submit) { EndEdit(); if (EventSystem.Current.CurrentSelectedGameObject == GameObject) EventSystem.Current.SetSelectedGameObject(null); }
    }

    protected override void OnEnable() { base.OnEnable(); Show(); }
    /// <summary>
    /// Focus is dropped here without raising OnEndEdit.
    /// </summary>
    protected override void OnDisable() { base.OnDisable(); m_Focused = false; }
    protected internal override void OnCloned(Component source)
    {
        base.OnCloned(source);
        m_Focused = false;
        OnValueChanged = new UiEvent<string>(); OnEndEdit = new UiEvent<string>();
    }
}
