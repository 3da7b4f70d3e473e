using System.Numerics;

namespace Crumbhold.Engine;

/// <summary>The state of the pointer as a UI event sees it.</summary>
public sealed class PointerEventData
{
    /// <summary>Screen pixels, origin bottom left, y up.</summary>
    public Vector2 Position;
    public Vector2 Delta;
    public Vector2 PressPosition;
    /// <summary>Wheel movement in canvas units of the pointer's canvas (y positive away from the user).</summary>
    public Vector2 ScrollDelta;
    public RaycastResult PointerCurrentRaycast;
    public RaycastResult PointerPressRaycast;
    /// <summary>The object the pointer is over (the one that got the last enter).</summary>
    public GameObject? PointerEnter;
    /// <summary>The object that took the press (a down or a click handler).</summary>
    public GameObject? PointerPress;
    /// <summary>The object hit by the press, whether it handles it or not.</summary>
    public GameObject? RawPointerPress;
    public GameObject? LastPress;
    /// <summary>The object that takes the drag.</summary>
    public GameObject? PointerDrag;
    public readonly List<GameObject> Hovered = new();
    public bool EligibleForClick;
    public bool Dragging;
    public bool UseDragThreshold = true;
    public int ClickCount;
    public float ClickTime;
    /// <summary>0: the primary button (the touch).</summary>
    public int Button;
    public bool Used { get; private set; }

    public void Use() => Used = true;
    internal void ResetUsed() => Used = false;
    public bool IsPointerMoving => Delta.LengthSquared() > 0f;
    /// <summary>The camera of the pressed canvas (none for overlay canvases).</summary>
    public IUiCamera? PressEventCamera => PointerPressRaycast.Canvas?.RootCanvas.WorldCameraForDrawing;
    public IUiCamera? EnterEventCamera => PointerCurrentRaycast.Canvas?.RootCanvas.WorldCameraForDrawing;
}

public interface IEventSystemHandler { }
public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData e); }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData e); }
public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData e); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData e); }
public interface IDropHandler : IEventSystemHandler { void OnDrop(PointerEventData e); }
public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData e); }
public interface ISelectHandler : IEventSystemHandler { void OnSelect(); }
public interface IDeselectHandler : IEventSystemHandler { void OnDeselect(); }

public enum UiEventKind { Enter, Exit, Down, Up, Click, InitializePotentialDrag, BeginDrag, Drag, EndDrag, Drop, Scroll, Select, Deselect }

/// <summary>Delivers UI events to the handler components of an object.</summary>
public static class ExecuteEvents
{
    /// <summary>Calls the handler of <paramref name="kind"/> on every enabled component of
    /// <paramref name="target"/>; true when one handled it.</summary>
    public static bool Execute(GameObject? target, PointerEventData? data, UiEventKind kind)
    {
        if (target == null || !target.IsAlive) return false;
        bool any = false;
        for (int i = 0; i < target.ComponentCount; i++)
        {
            var c = target.ComponentAt(i);
            if (!Handles(c, kind)) continue;
            if (c is Behaviour b && !b.IsActiveAndEnabled) continue;
            any = true;
            try { Call(c, data!, kind); }
            catch (Exception e) { Log.Error($"UI {kind} handler on '{target.Name}': {e}"); }
            if (!target.IsAlive) break;
        }
        return any;
    }

    /// <summary>Sends the event to the first object up the hierarchy that handles it; returns it.</summary>
    public static GameObject? ExecuteHierarchy(GameObject? root, PointerEventData data, UiEventKind kind)
    {
        var h = GetEventHandler(root, kind);
        if (h != null) Execute(h, data, kind);
        return h;
    }

    /// <summary>The first object from <paramref name="root"/> upwards with an enabled handler of the kind.</summary>
    public static GameObject? GetEventHandler(GameObject? root, UiEventKind kind)
    {
        if (root == null) return null;
        for (Transform? t = root.Transform; t != null; t = t.Parent)
            if (CanHandle(t.GameObject, kind)) return t.GameObject;
        return null;
    }

    public static bool CanHandle(GameObject go, UiEventKind kind)
    {
        for (int i = 0; i < go.ComponentCount; i++)
        {
            var c = go.ComponentAt(i);
            if (Handles(c, kind) && (c is not Behaviour b || b.IsActiveAndEnabled)) return true;
        }
        return false;
    }

    private static bool Handles(Component c, UiEventKind kind) => kind switch
    {
        UiEventKind.Enter => c is IPointerEnterHandler,
        UiEventKind.Exit => c is IPointerExitHandler,
        UiEventKind.Down => c is IPointerDownHandler,
        UiEventKind.Up => c is IPointerUpHandler,
        UiEventKind.Click => c is IPointerClickHandler,
        UiEventKind.InitializePotentialDrag => c is IInitializePotentialDragHandler,
        UiEventKind.BeginDrag => c is IBeginDragHandler && !RefusesDrag(c),
        UiEventKind.Drag => c is IDragHandler && !RefusesDrag(c),
        UiEventKind.EndDrag => c is IEndDragHandler && !RefusesDrag(c),
        UiEventKind.Drop => c is IDropHandler,
        UiEventKind.Scroll => c is IScrollHandler,
        UiEventKind.Select => c is ISelectHandler,
        UiEventKind.Deselect => c is IDeselectHandler,
        _ => false,
    };

    // a scroll area that is moved only by wheel and scrollbars lets drags go to what lies around it
    private static bool RefusesDrag(Component c) => c is ScrollRect s && !s.Draggable;

    private static void Call(Component c, PointerEventData d, UiEventKind kind)
    {
        switch (kind)
        {
            case UiEventKind.Enter: ((IPointerEnterHandler)c).OnPointerEnter(d); break;
            case UiEventKind.Exit: ((IPointerExitHandler)c).OnPointerExit(d); break;
            case UiEventKind.Down: ((IPointerDownHandler)c).OnPointerDown(d); break;
            case UiEventKind.Up: ((IPointerUpHandler)c).OnPointerUp(d); break;
            case UiEventKind.Click: ((IPointerClickHandler)c).OnPointerClick(d); break;
            case UiEventKind.InitializePotentialDrag: ((IInitializePotentialDragHandler)c).OnInitializePotentialDrag(d); break;
            case UiEventKind.BeginDrag: ((IBeginDragHandler)c).OnBeginDrag(d); break;
            case UiEventKind.Drag: ((IDragHandler)c).OnDrag(d); break;
            case UiEventKind.EndDrag: ((IEndDragHandler)c).OnEndDrag(d); break;
            case UiEventKind.Drop: ((IDropHandler)c).OnDrop(d); break;
            case UiEventKind.Scroll: ((IScrollHandler)c).OnScroll(d); break;
            case UiEventKind.Select: ((ISelectHandler)c).OnSelect(); break;
            case UiEventKind.Deselect: ((IDeselectHandler)c).OnDeselect(); break;
        }
    }
}

/// <summary>Typed characters and editing keys of the frame, for input fields (fed by the host).</summary>
public static class UiInput
{
    private static readonly System.Text.StringBuilder s_Typed = new();
    public static string TypedThisFrame { get; private set; } = "";
    public static bool Backspace { get; private set; }
    public static bool Submit { get; private set; }

    /// <summary>Host/test: the frame's typed text and editing keys; call once per frame.</summary>
    public static void Feed(string typed, bool backspace, bool submit)
    {
        TypedThisFrame = typed ?? "";
        Backspace = backspace;
        Submit = submit;
    }

    internal static void Reset() { s_Typed.Clear(); TypedThisFrame = ""; Backspace = false; Submit = false; }
}

/// <summary>
/// Turns the pointer of <see cref="Input"/> into UI events, once per frame after the frame
/// callbacks. A press goes to the first down handler up from the hit (or a click handler); a
/// drag starts when the pointer has moved <see cref="PixelDragThreshold"/> pixels from the press,
/// and a pointer that jumps that far in one frame gets begin drag and drag in that frame. On
/// release: up, then click (only when no drag began and the release is over the pressed
/// object), then drop on the object under the pointer, then end drag.
/// </summary>
public sealed class EventSystem
{
    public static EventSystem Current { get; } = new();

    private readonly PointerEventData m_Pointer = new();
    private readonly List<RaycastResult> m_Hits = new();
    private bool m_HasPosition;
    private bool m_Pressed;
    private GameObject? m_Selected;

    public bool Enabled { get; set; } = true;
    /// <summary>Screen pixels the pointer must move from the press before a drag begins.</summary>
    public int PixelDragThreshold { get; set; } = 10;
    /// <summary>Screen pixels one wheel notch scrolls.</summary>
    public float WheelPixels { get; set; } = 40f;
    public GameObject? CurrentSelectedGameObject => m_Selected != null && m_Selected.IsAlive ? m_Selected : null;
    /// <summary>The pointer's current state (read only to callers).</summary>
    public PointerEventData Pointer => m_Pointer;

    public bool IsPointerOverGameObject() => m_Pointer.PointerCurrentRaycast.IsValid;

    public void SetSelectedGameObject(GameObject? go)
    {
        if (go == m_Selected) return;
        var old = m_Selected;
        m_Selected = go;
        if (old != null) ExecuteEvents.Execute(old, null, UiEventKind.Deselect);
        if (go != null) ExecuteEvents.Execute(go, null, UiEventKind.Select);
    }

    /// <summary>Every UI hit at the pointer data's position, topmost first.</summary>
    public void RaycastAll(PointerEventData data, List<RaycastResult> results) => UiSystem.RaycastAll(data.Position, results);

    public static void RaycastAll(Vector2 screenPoint, List<RaycastResult> results) => UiSystem.RaycastAll(screenPoint, results);

    internal void ResetState()
    {
        m_HasPosition = false; m_Pressed = false; m_Selected = null;
        var p = m_Pointer;
        p.PointerEnter = p.PointerPress = p.RawPointerPress = p.LastPress = p.PointerDrag = null;
        p.Hovered.Clear(); p.Dragging = false; p.EligibleForClick = false; p.ClickCount = 0;
        p.PointerCurrentRaycast = default; p.PointerPressRaycast = default; p.Delta = p.ScrollDelta = Vector2.Zero;
        Enabled = true; PixelDragThreshold = 10; WheelPixels = 40f;
    }

    internal void Process()
    {
        if (!Enabled) return;
        var d = m_Pointer;
        var pos = Input.PointerPosition;
        d.Delta = m_HasPosition ? pos - d.Position : Vector2.Zero;
        d.Position = pos;
        m_HasPosition = true;
        d.ResetUsed();

        UiSystem.RaycastAll(pos, m_Hits);
        d.PointerCurrentRaycast = m_Hits.Count > 0 ? m_Hits[0] : default;
        var over = d.PointerCurrentRaycast.GameObject;

        bool down = Input.PointerDown, up = Input.PointerUp;
        if (down) Press(d, over);
        if (m_Pressed) Drag(d);
        if (up && m_Pressed) Release(d, over);
        if (Input.PointerPresent || m_Pressed) HandleEnterExit(d, over);
        else HandleEnterExit(d, null);

        float wheel = Input.ScrollDelta;
        if (wheel != 0 && over != null)
        {
            float scale = d.PointerCurrentRaycast.Canvas?.ScaleFactor ?? 1f;
            d.ScrollDelta = new Vector2(0, wheel * WheelPixels / (scale > 0 ? scale : 1f));
            ExecuteEvents.ExecuteHierarchy(over, d, UiEventKind.Scroll);
        }
        else d.ScrollDelta = Vector2.Zero;
    }

    private void Press(PointerEventData d, GameObject? over)
    {
        m_Pressed = true;
        d.EligibleForClick = true;
        d.Delta = Vector2.Zero;
        d.Dragging = false;
        d.UseDragThreshold = true;
        d.PressPosition = d.Position;
        d.PointerPressRaycast = d.PointerCurrentRaycast;

        // selection follows the press
        var selectable = ExecuteEvents.GetEventHandler(over, UiEventKind.Select);
        if (selectable != CurrentSelectedGameObject) SetSelectedGameObject(selectable);

        HandleEnterExit(d, over);
        var pressed = ExecuteEvents.ExecuteHierarchy(over, d, UiEventKind.Down)
                      ?? ExecuteEvents.GetEventHandler(over, UiEventKind.Click);
        float now = Time.UnscaledTime;
        if (pressed != null && pressed == d.LastPress && now - d.ClickTime < 0.3f) d.ClickCount++;
        else d.ClickCount = 1;
        d.ClickTime = now;
        d.PointerPress = pressed;
        d.RawPointerPress = over;
        d.PointerDrag = ExecuteEvents.GetEventHandler(over, UiEventKind.Drag);
        var init = d.PointerDrag ?? ExecuteEvents.GetEventHandler(over, UiEventKind.InitializePotentialDrag);
        if (init != null) ExecuteEvents.Execute(init, d, UiEventKind.InitializePotentialDrag);
        // a scroll area between the press and the drag's taker lets the drag pass but still hears the press (it stops its glide)
        if (d.PointerDrag != null && over != null)
            for (Transform? t = over.Transform; t != null && t.GameObject != d.PointerDrag; t = t.Parent)
                if (ExecuteEvents.CanHandle(t.GameObject, UiEventKind.InitializePotentialDrag))
                {
                    ExecuteEvents.Execute(t.GameObject, d, UiEventKind.InitializePotentialDrag);
                    break;
                }
    }

    private void Drag(PointerEventData d)
    {
        if (d.PointerDrag == null || !d.PointerDrag.IsAlive) return;
        if (!d.Dragging)
        {
            bool beyond = !d.UseDragThreshold || (d.Position - d.PressPosition).LengthSquared() >= PixelDragThreshold * PixelDragThreshold;
            if (!beyond) return;
            ExecuteEvents.Execute(d.PointerDrag, d, UiEventKind.BeginDrag);
            d.Dragging = true;
            // a drag of another object than the pressed one ends the press
            if (d.PointerPress != d.PointerDrag)
            {
                ExecuteEvents.Execute(d.PointerPress, d, UiEventKind.Up);
                d.PointerPress = null; d.RawPointerPress = null;
            }
            d.EligibleForClick = false;
            if (d.PointerDrag != null) ExecuteEvents.Execute(d.PointerDrag, d, UiEventKind.Drag);
            return;
        }
        if (d.IsPointerMoving) ExecuteEvents.Execute(d.PointerDrag, d, UiEventKind.Drag);
    }

    private void Release(PointerEventData d, GameObject? over)
    {
        m_Pressed = false;
        ExecuteEvents.Execute(d.PointerPress, d, UiEventKind.Up);
        var clickHandler = ExecuteEvents.GetEventHandler(over, UiEventKind.Click);
        if (d.PointerPress != null && d.PointerPress == clickHandler && d.EligibleForClick)
            ExecuteEvents.Execute(d.PointerPress, d, UiEventKind.Click);
        if (d.PointerDrag != null && d.Dragging) ExecuteEvents.ExecuteHierarchy(over, d, UiEventKind.Drop);
        d.EligibleForClick = false;
        d.LastPress = d.PointerPress;
        d.PointerPress = null;
        d.RawPointerPress = null;
        if (d.PointerDrag != null && d.Dragging) ExecuteEvents.Execute(d.PointerDrag, d, UiEventKind.EndDrag);
        d.Dragging = false;
        d.PointerDrag = null;
    }

    private static void HandleEnterExit(PointerEventData d, GameObject? enter)
    {
        if (enter == d.PointerEnter && (enter == null || enter.IsAlive)) return;
        var common = CommonRoot(d.PointerEnter, enter);
        if (d.PointerEnter != null)
        {
            for (Transform? t = d.PointerEnter.Transform; t != null && t.GameObject != common; t = t.Parent)
            {
                ExecuteEvents.Execute(t.GameObject, d, UiEventKind.Exit);
                d.Hovered.Remove(t.GameObject);
            }
        }
        d.PointerEnter = enter;
        if (enter == null) { d.Hovered.Clear(); return; }
        for (Transform? t = enter.Transform; t != null && t.GameObject != common; t = t.Parent)
        {
            ExecuteEvents.Execute(t.GameObject, d, UiEventKind.Enter);
            d.Hovered.Add(t.GameObject);
        }
    }

    private static GameObject? CommonRoot(GameObject? a, GameObject? b)
    {
        if (a == null || b == null) return null;
        for (Transform? ta = a.Transform; ta != null; ta = ta.Parent)
            for (Transform? tb = b.Transform; tb != null; tb = tb.Parent)
                if (ta == tb) return ta.GameObject;
        return null;
    }
}
