using System.Numerics;

namespace Crumbhold.Desktop;

/// <summary>
/// The letterboxed area of the window the game draws into, and the conversion between the engine's
/// screen coordinates (pixels of that area, origin bottom-left, y up) and window pixels (origin top-left).
/// </summary>
public readonly record struct HostView(float X, float Y, float Width, float Height)
{
    /// <summary>Fits a <paramref name="aspect"/> (width / height) area centred in a window.</summary>
    public static HostView Fit(int windowWidth, int windowHeight, float aspect)
    {
        float w = windowWidth, h = windowHeight;
        if (w <= 0 || h <= 0) return new HostView(0, 0, Math.Max(1, w), Math.Max(1, h));
        if (w / h > aspect) { float fw = MathF.Round(h * aspect); return new HostView(MathF.Floor((w - fw) * 0.5f), 0, fw, h); }
        float fh = MathF.Round(w / aspect);
        return new HostView(0, MathF.Floor((h - fh) * 0.5f), w, fh);
    }

    public Vector2 ScreenToWindow(Vector2 screen) => new(X + screen.X, Y + Height - screen.Y);
    public Vector2 WindowToScreen(Vector2 window) => new(window.X - X, Y + Height - window.Y);
    public bool ContainsWindowPoint(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;
}

/// <summary>Something the host draws each frame inside the letterboxed area, in ascending <see cref="Order"/> (world, then UI, then overlays).</summary>
public interface IDrawLayer
{
    int Order { get; }
    void Draw(HostView view);

    /// <summary>
    /// Asked before the frame's layers are drawn: whether this layer's drawing will hide the whole view
    /// (an opaque full-view page), so the layers under it need not be drawn.
    /// </summary>
    bool CoversView(HostView view) => false;
}
