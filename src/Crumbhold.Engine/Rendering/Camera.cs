using System.Numerics;

namespace Crumbhold.Engine;

/// <summary>
/// An orthographic 2D camera looking toward +z from its position; it shows a box of
/// 2 x <see cref="OrthographicSize"/> world units high and as wide as the screen's aspect asks.
/// Viewport coordinates run 0..1 from the bottom-left; screen coordinates are pixels from the
/// bottom-left (<see cref="Screen"/>). The view does not turn with the object's rotation.
/// </summary>
public sealed class Camera : Behaviour, IUiCamera
{
    public const string MAIN_TAG = "MainCamera";
    private static readonly List<Camera> s_All = new();

    /// <summary>Half the height of the view in world units.</summary>
    public float OrthographicSize { get; set; } = 480f;
    public Color BackgroundColor { get; set; } = new(0.12f, 0.13f, 0.18f, 1f);

    /// <summary>The enabled camera tagged "MainCamera" (the first one), else the first enabled camera; null without one.</summary>
    public static Camera? Main
    {
        get
        {
            Camera? any = null;
            for (int i = 0; i < s_All.Count; i++)
            {
                var c = s_All[i];
                if (!c.IsActiveAndEnabled) continue;
                if (c.Tag == MAIN_TAG) return c;
                any ??= c;
            }
            return any;
        }
    }

    public static IReadOnlyList<Camera> AllCameras => s_All;

    public float PixelWidth => Screen.Width;
    public float PixelHeight => Screen.Height;
    public float Aspect => Screen.Height > 0 ? (float)Screen.Width / Screen.Height : 1f;
    /// <summary>Half the width of the view in world units.</summary>
    public float HalfWidth => OrthographicSize * Aspect;

    protected override void OnEnable() { if (!s_All.Contains(this)) s_All.Add(this); RenderingSystem.Instance.Touch(); }
    protected override void OnDisable() => s_All.Remove(this);

    /// <summary>World point to viewport (x, y in 0..1 inside the view; z = distance in front of the camera).</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var c = Transform.Position;
        float h = OrthographicSize, w = HalfWidth;
        return new Vector3(
            w > 0 ? (world.X - c.X) / (2f * w) + 0.5f : 0.5f,
            h > 0 ? (world.Y - c.Y) / (2f * h) + 0.5f : 0.5f,
            world.Z - c.Z);
    }

    /// <summary>Viewport point (z = distance in front of the camera) to world.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var c = Transform.Position;
        float h = OrthographicSize, w = HalfWidth;
        return new Vector3(c.X + (viewport.X - 0.5f) * 2f * w, c.Y + (viewport.Y - 0.5f) * 2f * h, c.Z + viewport.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        return new Vector3(v.X * PixelWidth, v.Y * PixelHeight, v.Z);
    }

    /// <summary>Screen pixels (origin bottom-left; z = distance in front of the camera) to world.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    public Vector3 ScreenToViewportPoint(Vector3 screen) =>
        new(PixelWidth > 0 ? screen.X / PixelWidth : 0f, PixelHeight > 0 ? screen.Y / PixelHeight : 0f, screen.Z);

    public Vector3 ViewportToScreenPoint(Vector3 viewport) => new(viewport.X * PixelWidth, viewport.Y * PixelHeight, viewport.Z);

    // world-space interface canvases lie in the plane z = 0
    Vector2 IUiCamera.WorldToScreen(Vector3 world) { var s = WorldToScreenPoint(world); return new Vector2(s.X, s.Y); }
    Vector3 IUiCamera.ScreenToWorld(Vector2 screen) => ScreenToWorldPoint(new Vector3(screen, -Transform.Position.Z));

    internal static void ResetAll() => s_All.Clear();
}

/// <summary>
/// Moves a camera each frame after every late callback: to its follow target plus an offset (the
/// offset also shakes a camera that follows nothing), and sets the camera's orthographic size.
/// </summary>
public sealed class CameraRig : Behaviour
{
    private Vector3 m_Applied;

    /// <summary>The camera moved; the one on this object, else the main camera.</summary>
    public Camera? Camera { get; set; }
    public Transform? Follow { get; set; }
    public Vector3 Offset { get; set; }
    /// <summary>Given to the camera each frame when above 0.</summary>
    public float OrthographicSize { get; set; }
    /// <summary>
    /// When set, the view is kept inside this box (its size and offset in its object's space, scaled with it;
    /// the collider may be disabled, only its shape counts); on an axis where the box is smaller than the view,
    /// the view is centred on the box.
    /// </summary>
    public BoxCollider2D? Bounds { get; set; }

    protected override void OnEnable() => RenderingSystem.Instance.AddRig(this);
    protected override void OnDisable() => RenderingSystem.Instance.RemoveRig(this);

    public Camera? Target => Camera != null && Camera.IsAlive ? Camera : GetComponent<Camera>() ?? Camera.Main;

    internal void Apply()
    {
        var cam = Target;
        if (cam == null) return;
        if (OrthographicSize > 0) cam.OrthographicSize = OrthographicSize;
        var t = cam.Transform;
        var current = t.Position;
        Vector3 basePos = Follow != null && Follow.IsAlive ? Follow.Position : current - m_Applied;
        var off = new Vector3(Offset.X, Offset.Y, 0);
        float x = basePos.X + off.X, y = basePos.Y + off.Y;
        var b = Bounds;
        if (b != null && b.IsAlive)
        {
            var bt = b.Transform;
            var centre = bt.TransformPoint(new Vector3(b.Offset, 0));
            var scale = bt.LossyScale;
            float hx = MathF.Abs(b.Size.X * scale.X) * 0.5f, hy = MathF.Abs(b.Size.Y * scale.Y) * 0.5f;
            x = Confine(x, centre.X, hx, cam.HalfWidth);
            y = Confine(y, centre.Y, hy, cam.OrthographicSize);
        }
        t.Position = new Vector3(x, y, current.Z);
        // what the offset moved, so that a rig without a target keeps the place it was given
        m_Applied = new Vector3(x - basePos.X, y - basePos.Y, 0);
    }

    /// <summary>A view centre on one axis kept so that the view's half <paramref name="view"/> stays inside the box's.</summary>
    private static float Confine(float at, float centre, float half, float view)
        => half <= view ? centre : Math.Clamp(at, centre - half + view, centre + half - view);
}
