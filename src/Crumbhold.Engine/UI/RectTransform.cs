using System.Numerics;

namespace Crumbhold.Engine;

/// <summary>An axis-aligned rectangle in a rect's local space (x right, y up).</summary>
public readonly record struct UiRect(float X, float Y, float Width, float Height)
{
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(X + Width, Y + Height);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
    public static UiRect MinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);
}

public enum RectEdge { Left, Right, Top, Bottom }

/// <summary>
/// The placement of a UI element inside its parent rect: anchors (fractions of the parent rect), a
/// pivot (fraction of its own rect), the anchored position (pivot relative to the anchor reference
/// point) and the size delta (size beyond what the anchors span). The inherited local position is
/// the truth for the pivot's place, so code that moves the transform directly stays consistent;
/// a change of the parent rect moves the element so that its anchored position is kept.
/// </summary>
public class RectTransform : Transform
{
    private Vector2 m_AnchorMin = new(0.5f, 0.5f);
    private Vector2 m_AnchorMax = new(0.5f, 0.5f);
    private Vector2 m_Pivot = new(0.5f, 0.5f);
    private Vector2 m_SizeDelta = new(100f, 100f);
    // Derived state: the anchor reference point in the parent's space and the resulting size,
    // as of the parent recorded in m_LayoutParent.
    private Vector2 m_RefPoint;
    private Vector2 m_Size = new(100f, 100f);
    private Transform? m_LayoutParent;
    // set on a fresh copy: its derived state came from the original's parent, whatever that parent was
    private bool m_Copied;

    // Components that live on this element, registered while enabled (no lookups per frame).
    internal Graphic? m_Graphic;
    internal Canvas? m_Canvas;
    internal CanvasGroup? m_Group;
    internal RectMask? m_Mask;
    internal int m_LayoutGroups;      // enabled layout groups on this element
    internal int m_LayoutControllers; // enabled layout controllers of any kind (groups, fitters, scroll areas)

    public Vector2 AnchorMin { get { Sync(); return m_AnchorMin; } set { Sync(); if (m_AnchorMin == value) return; m_AnchorMin = value; Refresh(); } }
    public Vector2 AnchorMax { get { Sync(); return m_AnchorMax; } set { Sync(); if (m_AnchorMax == value) return; m_AnchorMax = value; Refresh(); } }
    public Vector2 Pivot { get { Sync(); return m_Pivot; } set { Sync(); if (m_Pivot == value) return; m_Pivot = value; Refresh(force: true); } }
    public Vector2 SizeDelta { get { Sync(); return m_SizeDelta; } set { Sync(); if (m_SizeDelta == value) return; m_SizeDelta = value; Refresh(); } }

    /// <summary>The pivot's position relative to the anchor reference point.</summary>
    public Vector2 AnchoredPosition
    {
        get { Sync(); var p = LocalPosition; return new Vector2(p.X - m_RefPoint.X, p.Y - m_RefPoint.Y); }
        set { Sync(); var p = LocalPosition; LocalPosition = new Vector3(m_RefPoint.X + value.X, m_RefPoint.Y + value.Y, p.Z); }
    }

    public Vector3 AnchoredPosition3D
    {
        get { var a = AnchoredPosition; return new Vector3(a.X, a.Y, LocalPosition.Z); }
        set { AnchoredPosition = new Vector2(value.X, value.Y); var p = LocalPosition; LocalPosition = new Vector3(p.X, p.Y, value.Z); }
    }

    /// <summary>The rect in local space (origin at the pivot).</summary>
    public UiRect Rect { get { Sync(); return new UiRect(-m_Pivot.X * m_Size.X, -m_Pivot.Y * m_Size.Y, m_Size.X, m_Size.Y); } }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - SizeDelta * Pivot;
        set
        {
            var offset = value - OffsetMin;
            var pivot = m_Pivot;
            SetSizeAndPosition(m_SizeDelta - offset, AnchoredPosition + offset * (Vector2.One - pivot));
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + SizeDelta * (Vector2.One - Pivot);
        set
        {
            var offset = value - OffsetMax;
            SetSizeAndPosition(m_SizeDelta + offset, AnchoredPosition + offset * m_Pivot);
        }
    }

    private void SetSizeAndPosition(Vector2 sizeDelta, Vector2 anchored)
    {
        SizeDelta = sizeDelta;
        AnchoredPosition = anchored;
    }

    /// <summary>Anchors, offsets and placement that make the element fill its parent.</summary>
    public void Stretch()
    {
        AnchorMin = Vector2.Zero; AnchorMax = Vector2.One;
        SizeDelta = Vector2.Zero; AnchoredPosition = Vector2.Zero;
    }

    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var parentSize = ParentRect().Size;
        var sd = SizeDelta;
        if (axis == 0) sd.X = size - parentSize.X * (m_AnchorMax.X - m_AnchorMin.X);
        else sd.Y = size - parentSize.Y * (m_AnchorMax.Y - m_AnchorMin.Y);
        SizeDelta = sd;
    }

    /// <summary>Pins the element to one parent edge at an inset with a size (what layout groups use).</summary>
    public void SetInsetAndSizeFromParentEdge(RectEdge edge, float inset, float size)
    {
        Sync();
        int axis = edge == RectEdge.Top || edge == RectEdge.Bottom ? 1 : 0;
        bool end = edge == RectEdge.Top || edge == RectEdge.Right;
        float anchor = end ? 1f : 0f;
        var amin = m_AnchorMin; var amax = m_AnchorMax; var sd = m_SizeDelta;
        Set(ref amin, axis, anchor); Set(ref amax, axis, anchor); Set(ref sd, axis, size);
        m_AnchorMin = amin; m_AnchorMax = amax; m_SizeDelta = sd;
        Refresh();
        var ap = AnchoredPosition;
        float piv = axis == 0 ? m_Pivot.X : m_Pivot.Y;
        Set(ref ap, axis, end ? -inset - size * (1f - piv) : inset + size * piv);
        AnchoredPosition = ap;
    }

    internal static void Set(ref Vector2 v, int axis, float value) { if (axis == 0) v.X = value; else v.Y = value; }
    internal static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    /// <summary>The four corners in local space: bottom left, top left, top right, bottom right.</summary>
    public void GetLocalCorners(Span<Vector3> corners)
    {
        var r = Rect;
        corners[0] = new Vector3(r.X, r.Y, 0);
        corners[1] = new Vector3(r.X, r.YMax, 0);
        corners[2] = new Vector3(r.XMax, r.YMax, 0);
        corners[3] = new Vector3(r.XMax, r.Y, 0);
    }

    /// <summary>The four corners in world space (screen pixels on an overlay canvas), same order as local.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        GetLocalCorners(corners);
        for (int i = 0; i < 4; i++) corners[i] = TransformPoint(corners[i]);
    }

    public Vector3[] GetWorldCorners()
    {
        var c = new Vector3[4];
        GetWorldCorners(c);
        return c;
    }

    /// <summary>The canvas this element is drawn by (the nearest one up the hierarchy).</summary>
    public Canvas? Canvas
    {
        get
        {
            for (Transform? t = this; t != null; t = t.Parent)
                if (t is RectTransform r && r.m_Canvas != null) return r.m_Canvas;
            return null;
        }
    }

    /// <summary>The screen point of the world point <paramref name="world"/> as the element's canvas shows it.</summary>
    public Vector2 WorldToScreenPoint(Vector3 world)
    {
        var cam = Canvas?.RootCanvas.WorldCameraForDrawing;
        return cam == null ? new Vector2(world.X, world.Y) : cam.WorldToScreen(world);
    }

    /// <summary>The screen position of the pivot.</summary>
    public Vector2 ScreenPosition => WorldToScreenPoint(Position);

    // --- keeping the derived state current -------------------------------------------------

    private UiRect ParentRect() => Parent is RectTransform p ? p.Rect : default;

    /// <summary>Catches a parent change that bypassed <see cref="SetParent"/> (clones, swaps): the
    /// anchored position is kept, as a freshly placed element expects.</summary>
    private void Sync()
    {
        if (!m_Copied && ReferenceEquals(Parent, m_LayoutParent)) return;
        m_Copied = false;
        var anchored = new Vector2(LocalPosition.X - m_RefPoint.X, LocalPosition.Y - m_RefPoint.Y);
        m_LayoutParent = Parent;
        Recompute(out var newRef, out var newSize);
        m_RefPoint = newRef;
        var p = LocalPosition;
        LocalPosition = new Vector3(newRef.X + anchored.X, newRef.Y + anchored.Y, p.Z);
        if (newSize != m_Size) { m_Size = newSize; OnSizeChanged(); }
    }

    /// <summary>A copy re-derives its place from its own parent on its next use.</summary>
    internal void MarkCopied() => m_Copied = true;

    private void Recompute(out Vector2 refPoint, out Vector2 size)
    {
        var pr = ParentRect();
        var span = m_AnchorMax - m_AnchorMin;
        size = pr.Size * span + m_SizeDelta;
        var anchorRef = m_AnchorMin + span * m_Pivot;
        refPoint = pr.Min + pr.Size * anchorRef;
    }

    /// <summary>Re-derives the reference point and size, moving the element so its anchored
    /// position stays, and cascades to the children when the rect changed.</summary>
    private void Refresh(bool force = false)
    {
        Recompute(out var newRef, out var newSize);
        if (newRef != m_RefPoint)
        {
            var p = LocalPosition;
            LocalPosition = new Vector3(p.X + newRef.X - m_RefPoint.X, p.Y + newRef.Y - m_RefPoint.Y, p.Z);
            m_RefPoint = newRef;
        }
        if (newSize != m_Size || force)
        {
            m_Size = newSize;
            OnSizeChanged();
        }
    }

    private void OnSizeChanged()
    {
        for (int i = 0; i < ChildCount; i++)
            if (GetChild(i) is RectTransform c)
            {
                if (!ReferenceEquals(c.m_LayoutParent, this)) c.Sync();
                else c.Refresh();
            }
        m_Graphic?.SetVerticesDirty();
        if (!LayoutRebuilder.IsRebuilding)
        {
            if (m_LayoutControllers > 0) LayoutRebuilder.MarkLayoutForRebuild(this);
            if (Parent is RectTransform pr && pr.m_LayoutGroups > 0) LayoutRebuilder.MarkLayoutForRebuild(pr);
        }
    }

    protected override void OnParentChanged()
    {
        if (ReferenceEquals(Parent, m_LayoutParent))
        {
            // only the sibling order changed
            if (Parent is RectTransform same && same.m_LayoutGroups > 0) LayoutRebuilder.MarkLayoutForRebuild(same);
            return;
        }
        var old = m_LayoutParent as RectTransform;
        if (m_LastReparentKeptWorld)
        {
            // the base kept the world placement; only the reference point is re-derived
            m_LayoutParent = Parent;
            Recompute(out var newRef, out var newSize);
            m_RefPoint = newRef;
            if (newSize != m_Size) { m_Size = newSize; OnSizeChanged(); }
        }
        else Sync();
        if (old != null && old.m_LayoutGroups > 0) LayoutRebuilder.MarkLayoutForRebuild(old);
        if (Parent is RectTransform np && np.m_LayoutGroups > 0) LayoutRebuilder.MarkLayoutForRebuild(np);
    }

    /// <summary>Converts a screen point into this element's local space, through its canvas' camera
    /// (none for overlay canvases). False when the point cannot be mapped.</summary>
    public bool ScreenPointToLocalPoint(Vector2 screenPoint, out Vector2 local)
    {
        var cam = Canvas?.RootCanvas.WorldCameraForDrawing;
        return UiGeometry.ScreenPointToLocalPointInRectangle(this, screenPoint, cam, out local);
    }

    public bool ContainsScreenPoint(Vector2 screenPoint) =>
        ScreenPointToLocalPoint(screenPoint, out var local) && Rect.Contains(local);
}

/// <summary>A camera that shows world-space canvases: world points to screen pixels and back (z = 0 plane).</summary>
public interface IUiCamera
{
    Vector2 WorldToScreen(Vector3 world);
    Vector3 ScreenToWorld(Vector2 screen);
}

public static class UiGeometry
{
    /// <summary>The local point of <paramref name="rect"/> under a screen point. With no camera the
    /// screen point is taken as a world point (overlay canvases live in screen pixels).</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, IUiCamera? camera, out Vector2 local)
    {
        Vector3 world = camera == null ? new Vector3(screenPoint, 0) : camera.ScreenToWorld(screenPoint);
        var l = rect.InverseTransformPoint(world);
        local = new Vector2(l.X, l.Y);
        return !float.IsNaN(local.X) && !float.IsNaN(local.Y);
    }

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, IUiCamera? camera = null) =>
        ScreenPointToLocalPointInRectangle(rect, screenPoint, camera, out var local) && rect.Rect.Contains(local);

    /// <summary>Critically damped smoothing of <paramref name="current"/> toward <paramref name="target"/>;
    /// <paramref name="velocity"/> is the running speed, updated in place. Never overshoots.</summary>
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float maxSpeed, float deltaTime)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * deltaTime;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float originalTo = target;
        float maxChange = maxSpeed * smoothTime;
        change = Math.Clamp(change, -maxChange, maxChange);
        target = current - change;
        float temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * exp;
        float output = target + (change + temp) * exp;
        if (originalTo - current > 0f == output > originalTo)
        {
            output = originalTo;
            velocity = deltaTime > 0 ? (output - originalTo) / deltaTime : 0f;
        }
        return output;
    }
}
