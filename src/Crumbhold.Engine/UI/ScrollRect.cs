/*
 * Scrolls a content rect under a viewport by writing its anchored or local position, and keeps up
 * to two scrollbars in step with it. UpdateBounds measures both rects in the viewport's local
 * space, and the limits, normalized positions and bar sizes are worked out from those two boxes,
 * so it has to run after a move and before they are read. Wheel and drag handlers move the content
 * at once, while UiFrameStep adds elastic return and inertia, then updates the bars and raises
 * OnValueChanged if anything differs from the stored previous state. Layout runs through Rebuild:
 * Prelayout caches the bar data that SetLayoutHorizontal and SetLayoutVertical use to size the
 * viewport, and PostLayout marks the layout as built.
 */
using System.Numerics;

namespace Crumbhold.Engine;

/// <summary>
/// Unrestricted skips the edge checks, Elastic lets content pass an edge and pulls it back over the
/// next frames, and Clamped stops it at the edge within the same move.
/// </summary>
public enum MovementType { Unrestricted, Elastic, Clamped }
/// <summary>
/// Permanent follows whether the axis is enabled; the other two follow whether the content
/// overflows. Expanding the viewport also needs the viewport and the assigned bars to be direct
/// children of this object, see UpdateCachedData.
/// </summary>
public enum ScrollbarVisibility { Permanent, AutoHide, AutoHideAndExpandViewport }

/// <summary>An axis-aligned box (min and max) in some rect's local space.</summary>
public struct Bounds2
{
    public Vector2 Min, Max;
    public Bounds2(Vector2 center, Vector2 size) { Min = center - size * 0.5f; Max = center + size * 0.5f; }
    /// <summary>
    /// Moves the box and keeps its size.
    /// </summary>
    public Vector2 Center { readonly get => (Min + Max) * 0.5f; set { var s = Size; Min = value - s * 0.5f; Max = value + s * 0.5f; } }
    /// <summary>
    /// Resizes about the centre, so both edges move: a box from 0 to 10 set to size 20 runs from -5
    /// to 15.
    /// </summary>
    public Vector2 Size { readonly get => Max - Min; set { var c = Center; Min = c - value * 0.5f; Max = c + value * 0.5f; } }
}

/// <summary>
/// A viewport onto a larger content element: wheel, drag (when <see cref="Draggable"/>) and
/// scrollbars move the content; elastic or clamped edges, inertia, scrollbars that hide and give
/// their room back to the viewport. Positions are normalized 0 (left/bottom) to 1 (right/top).
/// </summary>
public class ScrollRect : UiBehaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler, ICanvasElement, ILayoutElement, ILayoutGroup
{
    /// <summary>
    /// m_ViewRect is a lazily filled cache in which null means "resolve again"; m_HRect and m_VRect
    /// are refreshed from the bars at Prelayout.
    /// </summary>
    private RectTransform? m_Content, m_Viewport, m_ViewRect, m_HRect, m_VRect;
    private Scrollbar? m_HBar, m_VBar;
    private ScrollbarVisibility m_HVis, m_VVis;
    private float m_HSpacing, m_VSpacing;
    /// <summary>
    /// Current boxes are in the view rect's local space and are only as fresh as the last
    /// UpdateBounds; the previous pair is what the frame step compares against to detect a change.
    /// </summary>
    private Bounds2 m_ViewBounds, m_ContentBounds, m_PrevViewBounds, m_PrevContentBounds;
    /// <summary>
    /// Velocity is in anchored-position units per second. m_PrevPosition is the content's anchored
    /// position at the last StorePrevious.
    /// </summary>
    private Vector2 m_Velocity, m_PrevPosition;
    /// <summary>
    /// m_Scrolling lasts from a wheel event to the end of the next frame step. m_HasRebuiltLayout
    /// turns true at PostLayout and false again on disable or clone.
    /// </summary>
    private bool m_Scrolling, m_Dragging, m_HasRebuiltLayout, m_HSliderExpand, m_VSliderExpand;
    private float m_HSliderHeight, m_VSliderWidth;
    private Vector2 m_PointerStartLocal, m_ContentStartPosition;
    /// <summary>
    /// Kept in fields so that the delegate removed from a bar is the same one that was added.
    /// </summary>
    private Action<float>? m_HListener, m_VListener;

    public RectTransform? Content { get => m_Content; set => m_Content = value; }
    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    public MovementType MovementType { get; set; } = MovementType.Elastic;
    /// <summary>Smoothing time of the elastic return, seconds.</summary>
    public float Elasticity { get; set; } = 0.1f;
    public bool Inertia { get; set; } = true;
    /// <summary>Fraction of the velocity left after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;
    public float ScrollSensitivity { get; set; } = 1f;
    private bool m_Draggable = true;
    /// <summary>Whether a drag moves the content (a list moved only by wheel and scrollbars turns it off);
    /// while off, drags go to what lies around the area.</summary>
    public virtual bool Draggable { get => m_Draggable; set => m_Draggable = value; }
    public UiEvent<Vector2> OnValueChanged { get; private set; } = new();

    public RectTransform? Viewport { get => m_Viewport; set { m_Viewport = value; SetDirtyCaching(); } }
    public Scrollbar? HorizontalScrollbar { get => m_HBar; set => SetBar(ref m_HBar, value, 0); }
    public Scrollbar? VerticalScrollbar { get => m_VBar; set => SetBar(ref m_VBar, value, 1); }
    public ScrollbarVisibility HorizontalScrollbarVisibility { get => m_HVis; set { m_HVis = value; SetDirtyCaching(); } }
    public ScrollbarVisibility VerticalScrollbarVisibility { get => m_VVis; set { m_VVis = value; SetDirtyCaching(); } }
    public float HorizontalScrollbarSpacing { get => m_HSpacing; set { m_HSpacing = value; SetDirty(); } }
    public float VerticalScrollbarSpacing { get => m_VSpacing; set { m_VSpacing = value; SetDirty(); } }

    public Vector2 Velocity { get => m_Velocity; set => m_Velocity = value; }
    public void StopMovement() => m_Velocity = Vector2.Zero;

    /// <summary>
    /// Falls back to this object's own rect when no viewport is set. The result is cached until
    /// SetDirtyCaching or OnCloned clears it.
    /// </summary>
    private RectTransform ViewRect => m_ViewRect ??= m_Viewport ?? RectTransform;
    private bool IsActiveScroller => IsActiveAndEnabled && m_Content != null;

    /// <summary>
    /// Swaps a bar and moves the listener with it. A bar set while this component is inactive gets
    /// no listener here, because OnEnable adds it; adding it in both places would subscribe twice.
    /// </summary>
    private void SetBar(ref Scrollbar? field, Scrollbar? value, int axis)
    {
        var listener = axis == 0 ? (m_HListener ??= SetHorizontalNormalizedPosition) : (m_VListener ??= SetVerticalNormalizedPosition);
        if (field != null) field.OnValueChanged.RemoveListener(listener);
        field = value;
        if (field != null && IsActiveAndEnabled) field.OnValueChanged.AddListener(listener);
        SetDirtyCaching();
    }

    public void SetDirty() { if (IsActiveAndEnabled) LayoutRebuilder.MarkLayoutForRebuild(RectTransform); }

    /// <summary>
    /// Stronger than SetDirty: it also registers this element itself, so Rebuild runs and reads the
    /// bar and viewport data again. Use it when a reference or visibility mode changes, and
    /// SetDirty when only sizes do.
    /// </summary>
    public void SetDirtyCaching()
    {
        if (GameObject == null || !IsActiveAndEnabled) return;
        CanvasUpdateRegistry.RegisterCanvasElementForLayoutRebuild(this);
        LayoutRebuilder.MarkLayoutForRebuild(RectTransform);
        m_ViewRect = null;
    }

    // --- normalized position ------------------------------------------------------------------

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set { SetNormalizedPosition(value.X, 0); SetNormalizedPosition(value.Y, 1); }
    }

    public float HorizontalNormalizedPosition { get => GetNormalized(0); set => SetNormalizedPosition(value, 0); }
    public float VerticalNormalizedPosition { get => GetNormalized(1); set => SetNormalizedPosition(value, 1); }
    public void SetHorizontalNormalizedPosition(float v) => SetNormalizedPosition(v, 0);
    public void SetVerticalNormalizedPosition(float v) => SetNormalizedPosition(v, 1);

    /// <summary>
    /// Returns how far the view's low edge lies into the hidden length. With a view from -50 to 50
    /// and content from -150 to 150, that is (-50 + 150) / (300 - 100) = 0.5. The result is not
    /// clamped, so content pulled past an edge reads below 0 or above 1.
    /// </summary>
    private float GetNormalized(int axis)
    {
        UpdateBounds();
        float cs = Get(m_ContentBounds.Size, axis), vs = Get(m_ViewBounds.Size, axis);
        float vmin = Get(m_ViewBounds.Min, axis), cmin = Get(m_ContentBounds.Min, axis);
        // Nothing is hidden, so the division would be by about zero; the answer is one end or the
        // other, depending on which side the content lies.
        if (cs <= vs || MathF.Abs(cs - vs) < 1e-4f) return vmin > cmin ? 1 : 0;
        return (vmin - cmin) / (cs - vs);
    }

    /// <summary>
    /// Inverse of GetNormalized: finds where the content's low edge must lie and shifts the content
    /// by the difference. With a view from -50 to 50 and content 300 long, value 1 gives -50 - 200
    /// = -250, which puts the high edge at 50, level with the view's. The value is not clamped.
    /// </summary>
    public void SetNormalizedPosition(float value, int axis)
    {
        if (m_Content == null) return;
        EnsureLayoutHasRebuilt();
        UpdateBounds();
        float hidden = Get(m_ContentBounds.Size, axis) - Get(m_ViewBounds.Size, axis);
        float targetMin = Get(m_ViewBounds.Min, axis) - value * hidden;
        var local = m_Content.LocalPosition;
        float cur = axis == 0 ? local.X : local.Y;
        float next = cur + targetMin - Get(m_ContentBounds.Min, axis);
        // Tiny differences are ignored and leave the velocity alone, so a scrollbar that reports
        // back the position it was just given does not stop the inertia. A real move stops the
        // velocity on its own axis only.
        if (MathF.Abs(next - cur) > 0.01f)
        {
            m_Content.LocalPosition = axis == 0 ? new Vector3(next, local.Y, local.Z) : new Vector3(local.X, next, local.Z);
            if (axis == 0) m_Velocity.X = 0; else m_Velocity.Y = 0;
            UpdateBounds();
        }
    }

    private static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    // --- bounds -------------------------------------------------------------------------------

    protected void UpdateBounds()
    {
        var view = ViewRect.Rect;
        m_ViewBounds = new Bounds2(view.Center, view.Size);
        m_ContentBounds = GetBounds();
        if (m_Content == null) return;
        var size = m_ContentBounds.Size; var center = m_ContentBounds.Center;
        var pivot = m_Content.Pivot;
        // Content smaller than the view is treated as if it filled it, so the edge checks hold it
        // in place instead of finding a gap. The pivot decides where it rests: in a view from -50
        // to 50, content from 10 to 50 with pivot Y 1 has an excess of 60, its centre moves from
        // 30 to 0, and the padded box matches the view exactly.
        var excess = m_ViewBounds.Size - size;
        if (excess.X > 0) { center.X -= excess.X * (pivot.X - 0.5f); size.X = m_ViewBounds.Size.X; }
        if (excess.Y > 0) { center.Y -= excess.Y * (pivot.Y - 0.5f); size.Y = m_ViewBounds.Size.Y; }
        m_ContentBounds = new Bounds2(center, size);
    }

    private Bounds2 GetBounds()
    {
        if (m_Content == null) return default;
        // All four corners are converted and enclosed, since a content rotated or scaled relative
        // to the view has no fixed corner that is the minimum.
        Span<Vector3> c = stackalloc Vector3[4];
        m_Content.GetWorldCorners(c);
        var view = ViewRect;
        var min = new Vector2(float.MaxValue); var max = new Vector2(float.MinValue);
        for (int i = 0; i < 4; i++)
        {
            var p = view.InverseTransformPoint(c[i]);
            min = Vector2.Min(min, new Vector2(p.X, p.Y)); max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
        return new Bounds2 { Min = min, Max = max };
    }

    /// <summary>
    /// Works on the boxes of the last UpdateBounds, so delta must be relative to the content's
    /// position at that time.
    /// </summary>
    public Vector2 CalculateOffset(Vector2 delta) => InternalCalculateOffset(m_ViewBounds, m_ContentBounds, Horizontal, Vertical, MovementType, delta);

    /// <summary>How far content moved by <paramref name="delta"/> must move back to be inside the view.</summary>
    public static Vector2 InternalCalculateOffset(Bounds2 view, Bounds2 content, bool horizontal, bool vertical, MovementType movement, Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (movement == MovementType.Unrestricted) return offset;
        // Example for the horizontal axis: view 0 to 100, content 0 to 300, delta 20. The left
        // edge would land at 20, a is -20, and the offset of -20 brings it back to 0. Gaps under
        // 0.001 count as none.
        var min = content.Min + delta; var max = content.Max + delta;
        if (horizontal)
        {
            float a = view.Min.X - min.X;
            if (a < -0.001f) offset.X = a;
            else { float b = view.Max.X - max.X; if (b > 0.001f) offset.X = b; }
        }
        if (vertical)
        {
            // The top edge is tested first here, as the left edge is above, so it wins when
            // content is too small to cover both ends.
            float b = view.Max.Y - max.Y;
            if (b > 0.001f) offset.Y = b;
            else { float a = view.Min.Y - min.Y; if (a < -0.001f) offset.Y = a; }
        }
        return offset;
    }

    /// <summary>
    /// Common path for wheel, drag and frame-step moves: a disabled axis keeps its current
    /// coordinate, and the bounds are measured again only if the position changed.
    /// </summary>
    public void SetContentAnchoredPosition(Vector2 position)
    {
        if (m_Content == null) return;
        var cur = m_Content.AnchoredPosition;
        if (!Horizontal) position.X = cur.X;
        if (!Vertical) position.Y = cur.Y;
        if (position != cur) { m_Content.AnchoredPosition = position; UpdateBounds(); }
    }

    protected void EnsureLayoutHasRebuilt()
    {
        // Forces one canvas update if no layout has finished since enabling, since the rects could
        // still hold unbuilt sizes. It is skipped during a layout rebuild, which would otherwise
        // be entered again from within.
        if (!m_HasRebuiltLayout && !CanvasUpdateRegistry.IsRebuildingLayout) CanvasUpdateRegistry.ForceUpdateCanvases();
    }

    // --- input --------------------------------------------------------------------------------

    public virtual void OnScroll(PointerEventData e)
    {
        if (!IsActiveScroller) return;
        EnsureLayoutHasRebuilt();
        UpdateBounds();
        var delta = e.ScrollDelta;
        // A positive wheel Y lowers the content, which brings its upper part into view.
        delta.Y *= -1;
        // With one axis enabled, the stronger wheel component drives it: a vertical list given (3,
        // 1) first flips to (3, -1), then uses 3 as its Y.
        if (Vertical && !Horizontal) { if (MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X; delta.X = 0; }
        if (Horizontal && !Vertical) { if (MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = delta.Y; delta.Y = 0; }
        // Makes the next frame step return elastic content three times more slowly, so the spring
        // does not fight the wheel.
        if (e.ScrollDelta != Vector2.Zero) m_Scrolling = true;
        var pos = m_Content!.AnchoredPosition + delta * ScrollSensitivity;
        // Only Clamped is limited here; Elastic may overshoot and is pulled back by UiFrameStep.
        if (MovementType == MovementType.Clamped) pos += CalculateOffset(pos - m_Content.AnchoredPosition);
        SetContentAnchoredPosition(pos);
        UpdateBounds();
    }

    public virtual void OnInitializePotentialDrag(PointerEventData e)
    {
        if (e.Button != 0) return;
        // A press stops gliding content, even if no drag follows.
        m_Velocity = Vector2.Zero;
    }

    public virtual void OnBeginDrag(PointerEventData e)
    {
        if (!Draggable || e.Button != 0 || !IsActiveScroller) return;
        UpdateBounds();
        // from the press point, so the content stays under the finger however far it went before the drag began
        if (!UiGeometry.ScreenPointToLocalPointInRectangle(ViewRect, e.PressPosition, e.PressEventCamera, out m_PointerStartLocal)) return;
        // OnDrag adds the whole pointer movement to this start position rather than stepping from
        // event to event, so edge resistance does not build up.
        m_ContentStartPosition = m_Content!.AnchoredPosition;
        m_Dragging = true;
    }

    public virtual void OnDrag(PointerEventData e)
    {
        if (!m_Dragging || !IsActiveScroller) return;
        if (!UiGeometry.ScreenPointToLocalPointInRectangle(ViewRect, e.Position, e.PressEventCamera, out var local)) return;
        UpdateBounds();
        var pos = m_ContentStartPosition + (local - m_PointerStartLocal);
        // The position is first brought back to the edge, then Elastic lets it out again by the
        // damped overshoot. Offset points back inside, hence the subtraction.
        var offset = CalculateOffset(pos - m_Content!.AnchoredPosition);
        pos += offset;
        if (MovementType == MovementType.Elastic)
        {
            if (offset.X != 0) pos.X -= RubberDelta(offset.X, m_ViewBounds.Size.X);
            if (offset.Y != 0) pos.Y -= RubberDelta(offset.Y, m_ViewBounds.Size.Y);
        }
        SetContentAnchoredPosition(pos);
    }

    public virtual void OnEndDrag(PointerEventData e) { if (e.Button == 0) m_Dragging = false; }

    /// <summary>
    /// Resistance grows with distance and the result stays below viewSize: an overshoot of 100 in a
    /// view of 100 gives (1 - 1 / 1.55) * 100, about 35.5. The sign of the input is kept.
    /// </summary>
    private static float RubberDelta(float over, float viewSize) =>
        (1 - 1 / (MathF.Abs(over) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(over);

    // --- frame step ---------------------------------------------------------------------------

    private Vector2 m_LastOwnSize;

    /// <summary>The frame step, run by the UI layer after the frame's late callbacks.</summary>
    protected internal virtual void UiFrameStep()
    {
        var own = RectTransform.Rect.Size;
        // A change of this object's own size asks for a new layout, since the viewport and bars
        // may depend on it.
        if (own != m_LastOwnSize) { m_LastOwnSize = own; SetDirty(); }
        if (m_Content == null) return;
        EnsureLayoutHasRebuilt();
        UpdateBounds();
        float d = Time.UnscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        // While a drag is held, the pointer alone places the content.
        if (!m_Dragging && (offset != Vector2.Zero || m_Velocity != Vector2.Zero))
        {
            var p = m_Content.AnchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                float vel = Get(m_Velocity, axis);
                if (MovementType == MovementType.Elastic && Get(offset, axis) != 0)
                {
                    float cur = Get(p, axis);
                    // Eases towards the nearest allowed position. The velocity is carried between
                    // frames through m_Velocity, so a fling that crosses an edge flows into the
                    // return.
                    float np = UiGeometry.SmoothDamp(cur, cur + Get(offset, axis), ref vel, m_Scrolling ? Elasticity * 3f : Elasticity, float.PositiveInfinity, d);
                    if (MathF.Abs(vel) < 1) vel = 0;
                    RectTransform.Set(ref p, axis, np);
                }
                else if (Inertia)
                {
                    // Raising the rate to the frame time makes decay independent of frame rate: at
                    // 0.135, half a second leaves about 0.37 and two such halves leave 0.135.
                    // Speeds under 1 then drop to zero so the glide ends.
                    vel *= MathF.Pow(DecelerationRate, d);
                    if (MathF.Abs(vel) < 1) vel = 0;
                    RectTransform.Set(ref p, axis, Get(p, axis) + vel * d);
                }
                else vel = 0;
                RectTransform.Set(ref m_Velocity, axis, vel);
            }
            // Velocity may have carried the content past an edge; the bounds still describe the
            // position before this move, which is what the delta is measured from.
            if (MovementType == MovementType.Clamped) p += CalculateOffset(p - m_Content.AnchoredPosition);
            SetContentAnchoredPosition(p);
        }
        // Tracks the drag speed so that release continues it as inertia. The blend smooths uneven
        // frames: 0.02 s takes 20% of the new speed, 0.1 s or more takes all of it. A zero frame
        // time is excluded because it is the divisor.
        if (m_Dragging && Inertia && d > 0)
        {
            var newVel = (m_Content.AnchoredPosition - m_PrevPosition) / d;
            m_Velocity = Vector2.Lerp(m_Velocity, newVel, MathF.Min(1f, d * 10));
        }
        if (!BoundsEqual(m_ViewBounds, m_PrevViewBounds) || !BoundsEqual(m_ContentBounds, m_PrevContentBounds) || m_Content.AnchoredPosition != m_PrevPosition)
        {
            // Bars are updated before the event, so listeners find them current. StorePrevious
            // follows the event, so a position set by a listener is recorded too and raises no
            // further event of its own.
            UpdateScrollbars(offset);
            OnValueChanged.Invoke(NormalizedPosition);
            StorePrevious();
        }
        UpdateScrollbarVisibility();
        m_Scrolling = false;
    }

    private static bool BoundsEqual(Bounds2 a, Bounds2 b) => a.Min == b.Min && a.Max == b.Max;

    private void StorePrevious()
    {
        if (m_Content != null) m_PrevPosition = m_Content.AnchoredPosition;
        m_PrevViewBounds = m_ViewBounds;
        m_PrevContentBounds = m_ContentBounds;
    }

    private void UpdateScrollbars(Vector2 offset)
    {
        if (m_HBar != null)
        {
            // The handle shows the visible share and shrinks on overshoot: a view of 100 over
            // content of 400 gives 0.25, and 0.2 when pulled 20 past the edge.
            m_HBar.Size = m_ContentBounds.Size.X > 0 ? Math.Clamp((m_ViewBounds.Size.X - MathF.Abs(offset.X)) / m_ContentBounds.Size.X, 0f, 1f) : 1;
            m_HBar.Value = HorizontalNormalizedPosition;
        }
        if (m_VBar != null)
        {
            m_VBar.Size = m_ContentBounds.Size.Y > 0 ? Math.Clamp((m_ViewBounds.Size.Y - MathF.Abs(offset.Y)) / m_ContentBounds.Size.Y, 0f, 1f) : 1;
            m_VBar.Value = VerticalNormalizedPosition;
        }
    }

    /// <summary>
    /// UpdateBounds pads content to at least the view size, so fitting content compares as equal;
    /// the 0.01 slack keeps rounding from showing a bar.
    /// </summary>
    private bool HScrollingNeeded => m_ContentBounds.Size.X > m_ViewBounds.Size.X + 0.01f;
    private bool VScrollingNeeded => m_ContentBounds.Size.Y > m_ViewBounds.Size.Y + 0.01f;

    private void UpdateScrollbarVisibility()
    {
        bool changed = UpdateOne(m_VBar, Vertical, m_VVis, VScrollingNeeded);
        // The compound form runs the call even when changed is already true, so both bars are
        // updated.
        changed |= UpdateOne(m_HBar, Horizontal, m_HVis, HScrollingNeeded);
        // a scrollbar that comes or goes gives its room to the viewport or takes it back: lay the area out again
        if (changed && (m_HSliderExpand || m_VSliderExpand)) SetDirty();
    }

    /// <summary>
    /// Returns true only when the bar's active state was switched, which keeps the caller from
    /// asking for a layout every frame.
    /// </summary>
    private static bool UpdateOne(Scrollbar? bar, bool axisEnabled, ScrollbarVisibility vis, bool needed)
    {
        if (bar == null) return false;
        bool show = vis == ScrollbarVisibility.Permanent ? axisEnabled : needed;
        if (bar.GameObject.ActiveSelf == show) return false;
        bar.GameObject.SetActive(show);
        return true;
    }

    // --- layout -------------------------------------------------------------------------------

    public virtual void Rebuild(CanvasUpdate stage)
    {
        if (stage == CanvasUpdate.Prelayout) UpdateCachedData();
        if (stage == CanvasUpdate.PostLayout)
        {
            // Bars are set from the finished layout, and storing the state keeps the next frame
            // step from reporting the layout's own change as a scroll.
            UpdateBounds();
            UpdateScrollbars(Vector2.Zero);
            StorePrevious();
            m_HasRebuiltLayout = true;
        }
    }

    public void LayoutComplete() { }
    public bool IsDestroyed() => !IsAlive;

    private void UpdateCachedData()
    {
        m_HRect = m_HBar?.RectTransform;
        m_VRect = m_VBar?.RectTransform;
        var own = Transform;
        // False when no viewport is assigned, as ViewRect is then this object itself; expansion is
        // therefore off in that case. The layout code places viewport and bars against one shared
        // parent, so all of them must be direct children.
        bool viewIsChild = ViewRect.Parent == own;
        bool hIsChild = m_HRect == null || m_HRect.Parent == own;
        bool vIsChild = m_VRect == null || m_VRect.Parent == own;
        bool allChildren = viewIsChild && hIsChild && vIsChild;
        m_HSliderExpand = allChildren && m_HRect != null && m_HVis == ScrollbarVisibility.AutoHideAndExpandViewport;
        m_VSliderExpand = allChildren && m_VRect != null && m_VVis == ScrollbarVisibility.AutoHideAndExpandViewport;
        m_HSliderHeight = m_HRect?.Rect.Height ?? 0;
        m_VSliderWidth = m_VRect?.Rect.Width ?? 0;
    }

    public virtual void SetLayoutHorizontal()
    {
        // Starts from the full area with no room given to bars, then takes room away only as the
        // measurements below demand.
        if (m_HSliderExpand || m_VSliderExpand)
        {
            var view = ViewRect;
            view.AnchorMin = Vector2.Zero; view.AnchorMax = Vector2.One;
            view.SizeDelta = Vector2.Zero; view.AnchoredPosition = Vector2.Zero;
            if (m_Content != null) LayoutRebuilder.ForceRebuildLayoutImmediate(m_Content);
            UpdateBounds();
        }
        // Narrowing the viewport can change the content's height, for example through wrapped
        // text, so the content is laid out and measured again before the horizontal test.
        if (m_VSliderExpand && VScrollingNeeded)
        {
            ViewRect.SizeDelta = new Vector2(-(m_VSliderWidth + m_VSpacing), ViewRect.SizeDelta.Y);
            if (m_Content != null) LayoutRebuilder.ForceRebuildLayoutImmediate(m_Content);
            UpdateBounds();
        }
        if (m_HSliderExpand && HScrollingNeeded)
        {
            ViewRect.SizeDelta = new Vector2(ViewRect.SizeDelta.X, -(m_HSliderHeight + m_HSpacing));
            UpdateBounds();
        }
        // The horizontal bar may have taken the height the content needed. In a 200 by 100 view,
        // content of 300 by 95 needs no vertical bar until a 20-high horizontal bar leaves 80. X
        // still 0 means the vertical bar has not taken its room yet.
        if (m_VSliderExpand && VScrollingNeeded && ViewRect.SizeDelta.X == 0 && ViewRect.SizeDelta.Y < 0)
            ViewRect.SizeDelta = new Vector2(-(m_VSliderWidth + m_VSpacing), ViewRect.SizeDelta.Y);
    }

    public virtual void SetLayoutVertical()
    {
        UpdateScrollbarLayout();
        UpdateBounds();
    }

    /// <summary>
    /// Stretches each bar along its side and shortens it by the other bar's thickness and spacing
    /// while that one is needed, so the two do not overlap in the corner. It relies on the bounds
    /// left by SetLayoutHorizontal.
    /// </summary>
    private void UpdateScrollbarLayout()
    {
        if (m_VSliderExpand && m_HRect != null)
        {
            m_HRect.AnchorMin = new Vector2(0, m_HRect.AnchorMin.Y);
            m_HRect.AnchorMax = new Vector2(1, m_HRect.AnchorMax.Y);
            m_HRect.AnchoredPosition = new Vector2(0, m_HRect.AnchoredPosition.Y);
            m_HRect.SizeDelta = new Vector2(VScrollingNeeded ? -(m_VSliderWidth + m_VSpacing) : 0, m_HRect.SizeDelta.Y);
        }
        if (m_HSliderExpand && m_VRect != null)
        {
            m_VRect.AnchorMin = new Vector2(m_VRect.AnchorMin.X, 0);
            m_VRect.AnchorMax = new Vector2(m_VRect.AnchorMax.X, 1);
            m_VRect.AnchoredPosition = new Vector2(m_VRect.AnchoredPosition.X, 0);
            m_VRect.SizeDelta = new Vector2(m_VRect.SizeDelta.X, HScrollingNeeded ? -(m_HSliderHeight + m_HSpacing) : 0);
        }
    }

    /// <summary>
    /// Nothing to calculate: the sizes below are constants, so the content's size does not affect
    /// what this element asks of a surrounding layout.
    /// </summary>
    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }
    public float MinWidth => -1;
    public float PreferredWidth => -1;
    public float FlexibleWidth => -1;
    public float MinHeight => -1;
    public float PreferredHeight => -1;
    public float FlexibleHeight => -1;
    public int LayoutPriority => -1;

    protected override void OnEnable()
    {
        var rt = RectTransform;
        UiSystem.Register(this);
        // Must stay balanced with the decrement in OnDisable.
        rt.m_LayoutControllers++;
        if (m_HBar != null) m_HBar.OnValueChanged.AddListener(m_HListener ??= SetHorizontalNormalizedPosition);
        if (m_VBar != null) m_VBar.OnValueChanged.AddListener(m_VListener ??= SetVerticalNormalizedPosition);
        // Registration leads to Rebuild, which fills the cached bar data and sets
        // m_HasRebuiltLayout.
        CanvasUpdateRegistry.RegisterCanvasElementForLayoutRebuild(this);
        SetDirty();
    }

    protected override void OnDisable()
    {
        var rt = RectTransform;
        UiSystem.Unregister(this);
        rt.m_LayoutControllers--;
        CanvasUpdateRegistry.UnRegisterCanvasElementForRebuild(this);
        if (m_HBar != null && m_HListener != null) m_HBar.OnValueChanged.RemoveListener(m_HListener);
        if (m_VBar != null && m_VListener != null) m_VBar.OnValueChanged.RemoveListener(m_VListener);
        // Drag and wheel state do not survive disabling, and the layout counts as unbuilt again,
        // so the next use after enabling waits for a fresh one.
        m_Scrolling = false; m_Dragging = false; m_HasRebuiltLayout = false;
        m_Velocity = Vector2.Zero;
        // Marked directly, because SetDirty does nothing on an inactive component.
        LayoutRebuilder.MarkLayoutForRebuild(rt);
    }

    protected internal override void OnCloned(Component source)
    {
        UiSystem.ResetRegistrationsAfterClone(Transform);
        // The copy gets its own event, so it does not call the source's subscribers. Listener
        // delegates are bound to the instance that created them and would move the source's
        // content; cleared here, they are made anew when the copy is enabled or given a bar.
        OnValueChanged = new UiEvent<Vector2>();
        m_HListener = null; m_VListener = null; m_ViewRect = null;
        m_HasRebuiltLayout = false;
    }
}
