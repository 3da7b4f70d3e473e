using System.Numerics;

namespace Crumbhold.Engine;

/// <summary>Base of the UI components: gives the element's rect, swapping it in on first use.</summary>
public abstract class UiBehaviour : Behaviour
{
    public RectTransform RectTransform => Transform as RectTransform ?? GameObject.UseTransform<RectTransform>();
}

public enum RenderMode { ScreenSpaceOverlay, WorldSpace }

/// <summary>
/// The root of a drawn UI tree. An overlay canvas covers the screen: its world space is screen
/// pixels (origin bottom left, y up), its rect is the screen divided by the scale factor. A
/// world-space canvas is placed in the world like any object and drawn through a camera. Nested
/// canvases draw with their parent unless they override the sorting order.
/// </summary>
public sealed class Canvas : UiBehaviour
{
    private RenderMode m_RenderMode = RenderMode.ScreenSpaceOverlay;
    private int m_SortingOrder;
    private bool m_OverrideSorting;
    internal float m_ScaleFactor = 1f;
    internal int m_RegistrationIndex;

    public RenderMode RenderMode { get => m_RenderMode; set { m_RenderMode = value; } }
    /// <summary>Higher draws later (on top) and is hit first.</summary>
    public int SortingOrder { get => m_SortingOrder; set { m_SortingOrder = value; } }
    /// <summary>A nested canvas with this set sorts by its own order instead of drawing inside its parent.</summary>
    public bool OverrideSorting { get => m_OverrideSorting; set { m_OverrideSorting = value; } }
    /// <summary>The camera of a world-space canvas (the UI layer's default world camera when unset).</summary>
    public IUiCamera? WorldCamera { get; set; }
    /// <summary>Whether pointer tests look at this canvas' graphics at all.</summary>
    public bool ReceivesPointer { get; set; } = true;
    /// <summary>Screen pixels per canvas unit (set by a scaler on overlay root canvases).</summary>
    public float ScaleFactor { get => RootCanvas.m_ScaleFactor; set => m_ScaleFactor = value > 0 ? value : 1f; }

    public bool IsRootCanvas => ParentCanvas() == null;

    /// <summary>Brings every layout up to date now (the rebuild otherwise runs after the late callbacks).</summary>
    public static void ForceUpdateCanvases() => CanvasUpdateRegistry.ForceUpdateCanvases();

    public Canvas RootCanvas
    {
        get
        {
            var c = this;
            for (var p = c.ParentCanvas(); p != null; p = p.ParentCanvas()) c = p;
            return c;
        }
    }

    /// <summary>The order this canvas sorts by: its own when it is a root or overrides, else its parent's.</summary>
    public int EffectiveSortingOrder
    {
        get
        {
            for (var c = this; c != null; c = c.ParentCanvas())
                if (c.m_OverrideSorting || c.ParentCanvas() == null) return c.m_SortingOrder;
            return 0;
        }
    }

    internal IUiCamera? WorldCameraForDrawing => m_RenderMode == RenderMode.WorldSpace ? WorldCamera ?? UiSystem.DefaultWorldCamera ?? MainCameraView.Instance : null;

    internal Canvas? ParentCanvas()
    {
        for (var t = Transform.Parent; t != null; t = t.Parent)
            if (t is RectTransform r && r.m_Canvas != null && r.m_Canvas.IsActiveAndEnabled) return r.m_Canvas;
        return null;
    }

    protected override void OnEnable()
    {
        RectTransform.m_Canvas = this;
        UiSystem.Register(this);
        PlaceOnScreen();
    }

    protected override void OnDisable()
    {
        if (RectTransform.m_Canvas == this) RectTransform.m_Canvas = null;
        UiSystem.Unregister(this);
    }

    /// <summary>Keeps an overlay root canvas covering the screen at its scale factor.</summary>
    internal void PlaceOnScreen()
    {
        if (m_RenderMode != RenderMode.ScreenSpaceOverlay || !IsRootCanvas) return;
        var rt = RectTransform;
        float s = m_ScaleFactor;
        var scale = new Vector3(s, s, 1f);
        if (rt.LocalScale != scale) rt.LocalScale = scale;
        if (rt.LocalRotationZ != 0) rt.LocalRotationZ = 0;
        var size = new Vector2(Screen.Width / s, Screen.Height / s);
        if (rt.AnchorMin != rt.AnchorMax) { rt.AnchorMin = new Vector2(0.5f, 0.5f); rt.AnchorMax = rt.AnchorMin; }
        if (rt.Pivot != new Vector2(0.5f, 0.5f)) rt.Pivot = new Vector2(0.5f, 0.5f);
        if (rt.SizeDelta != size) rt.SizeDelta = size;
        var pos = new Vector3(Screen.Width * 0.5f, Screen.Height * 0.5f, 0);
        if (rt.Position != pos) rt.Position = pos;
    }
}

public enum ScaleMode { ConstantPixelSize, ScaleWithScreenSize }
public enum ScreenMatchMode { MatchWidthOrHeight, Expand, Shrink }

/// <summary>
/// Sets an overlay canvas' scale factor from a reference resolution. The reference is portrait
/// 640 x 1136; on a landscape screen its sides swap. By default the whole reference area stays on
/// screen (expand), which is what a phone layout needs to never lose an edge.
/// </summary>
public sealed class CanvasScaler : UiBehaviour
{
    public static readonly Vector2 DEFAULT_REFERENCE = new(640, 1136);

    public ScaleMode ScaleMode { get; set; } = ScaleMode.ScaleWithScreenSize;
    public Vector2 ReferenceResolution { get; set; } = DEFAULT_REFERENCE;
    public ScreenMatchMode ScreenMatchMode { get; set; } = ScreenMatchMode.Expand;
    /// <summary>0 matches the width, 1 the height (for <see cref="ScreenMatchMode.MatchWidthOrHeight"/>).</summary>
    public float MatchWidthOrHeight { get; set; }
    /// <summary>The factor in constant-pixel mode.</summary>
    public float ConstantScaleFactor { get; set; } = 1f;

    /// <summary>The reference resolution for the current screen orientation.</summary>
    public Vector2 EffectiveReference => Oriented(ReferenceResolution);

    /// <summary>A reference resolution turned to the current screen orientation.</summary>
    public static Vector2 Oriented(Vector2 r)
    {
        bool refPortrait = r.Y >= r.X, screenPortrait = Screen.Height >= Screen.Width;
        return refPortrait == screenPortrait ? r : new Vector2(r.Y, r.X);
    }

    public float ComputeScaleFactor()
        => ScaleMode == ScaleMode.ConstantPixelSize ? ConstantScaleFactor : ScaleFactorFor(EffectiveReference, ScreenMatchMode, MatchWidthOrHeight);

    /// <summary>Screen pixels per canvas unit for an (oriented) reference resolution on the current screen.</summary>
    public static float ScaleFactorFor(Vector2 r, ScreenMatchMode mode, float matchWidthOrHeight = 0)
    {
        if (r.X <= 0 || r.Y <= 0 || Screen.Width <= 0 || Screen.Height <= 0) return 1f;
        float wr = Screen.Width / r.X, hr = Screen.Height / r.Y;
        switch (mode)
        {
            case ScreenMatchMode.Expand: return MathF.Min(wr, hr);
            case ScreenMatchMode.Shrink: return MathF.Max(wr, hr);
            default:
                float t = Math.Clamp(matchWidthOrHeight, 0f, 1f);
                // blend in log space so equal steps feel equal whichever way the screen differs
                return MathF.Pow(2f, MathF.Log2(wr) * (1f - t) + MathF.Log2(hr) * t);
        }
    }

    internal void Apply()
    {
        var canvas = GetComponent<Canvas>();
        if (canvas == null || !canvas.IsRootCanvas || canvas.RenderMode != RenderMode.ScreenSpaceOverlay) return;
        float f = ComputeScaleFactor();
        if (f <= 0 || float.IsNaN(f)) f = 1f;
        canvas.m_ScaleFactor = f;
    }

    protected override void OnEnable() => UiSystem.Register(this);
    protected override void OnDisable() => UiSystem.Unregister(this);
}

/// <summary>Opacity and pointer behaviour of an element and everything under it.</summary>
public sealed class CanvasGroup : UiBehaviour
{
    private float m_Alpha = 1f;
    public float Alpha { get => m_Alpha; set => m_Alpha = Math.Clamp(value, 0f, 1f); }
    /// <summary>Controls under the group react to input only when this is set.</summary>
    public bool Interactable { get; set; } = true;
    /// <summary>When false, pointer tests pass through the group's graphics to what lies below.</summary>
    public bool BlocksRaycasts { get; set; } = true;
    /// <summary>Stops the effect of groups further up.</summary>
    public bool IgnoreParentGroups { get; set; }

    protected override void OnEnable() => RectTransform.m_Group = this;
    protected override void OnDisable() { if (RectTransform.m_Group == this) RectTransform.m_Group = null; }

    /// <summary>Whether controls on <paramref name="t"/> may react, after every group above it.</summary>
    public static bool AllowsInteraction(Transform t)
    {
        for (Transform? p = t; p != null; p = p.Parent)
            if (p is RectTransform r && r.m_Group != null)
            {
                if (!r.m_Group.Interactable) return false;
                if (r.m_Group.IgnoreParentGroups) return true;
            }
        return true;
    }
}

/// <summary>Clips the drawing and the pointer tests of everything under the element to its rect.</summary>
public sealed class RectMask : UiBehaviour
{
    protected override void OnEnable() => RectTransform.m_Mask = this;
    protected override void OnDisable() { if (RectTransform.m_Mask == this) RectTransform.m_Mask = null; }
}

/// <summary>World-space canvases seen through the main camera (the default when none is given).</summary>
public sealed class MainCameraView : IUiCamera
{
    public static readonly MainCameraView Instance = new();

    public Vector2 WorldToScreen(Vector3 world)
    {
        var cam = Camera.Main;
        if (cam == null) return new Vector2(world.X, world.Y);
        var s = cam.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    public Vector3 ScreenToWorld(Vector2 screen)
    {
        var cam = Camera.Main;
        if (cam == null) return new Vector3(screen, 0);
        var w = cam.ScreenToWorldPoint(new Vector3(screen, 0));
        return new Vector3(w.X, w.Y, 0);
    }
}
