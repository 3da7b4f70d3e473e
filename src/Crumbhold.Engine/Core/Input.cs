using System.Numerics;

namespace Crumbhold.Engine;

/// <summary>
/// Input of the current frame as fed by the host (or a test) before each <see cref="GameLoop.Step"/>.
/// The pointer is the mouse on the desktop and stands for the touch; positions are screen pixels with
/// the origin at the bottom left and y pointing up (the host flips once at its boundary).
/// </summary>
public static class Input
{
    private static bool s_PointerHeld, s_PointerWasHeld;
    private static bool s_BackHeld, s_BackWasHeld;
    private static readonly HashSet<string> s_Keys = new(), s_PrevKeys = new();

    public static Vector2 PointerPosition { get; private set; }
    /// <summary>Whether a pointer is over the window at all.</summary>
    public static bool PointerPresent { get; private set; } = true;
    public static bool PointerHeld => s_PointerHeld;
    public static bool PointerDown => s_PointerHeld && !s_PointerWasHeld;
    public static bool PointerUp => !s_PointerHeld && s_PointerWasHeld;
    /// <summary>Wheel movement this frame (positive: away from the user).</summary>
    public static float ScrollDelta { get; private set; }
    /// <summary>Keyboard movement (WASD / arrows), each axis in [-1, 1].</summary>
    public static Vector2 MoveAxis { get; private set; }
    /// <summary>The back key (Escape) is down this frame.</summary>
    public static bool BackHeld => s_BackHeld;
    public static bool BackPressed => s_BackHeld && !s_BackWasHeld;

    public static bool GetKey(string name) => s_Keys.Contains(name);
    public static bool GetKeyDown(string name) => s_Keys.Contains(name) && !s_PrevKeys.Contains(name);

    /// <summary>Host/test: the state of this frame. Call once per frame before stepping the loop.</summary>
    public static void Feed(Vector2 pointer, bool pointerHeld, float scroll, Vector2 moveAxis, bool backHeld, bool pointerPresent = true)
    {
        s_PointerWasHeld = s_PointerHeld;
        s_PointerHeld = pointerHeld;
        PointerPosition = pointer;
        PointerPresent = pointerPresent;
        ScrollDelta = scroll;
        MoveAxis = moveAxis;
        s_BackWasHeld = s_BackHeld;
        s_BackHeld = backHeld;
        s_PrevKeys.Clear();
        foreach (var k in s_Keys) s_PrevKeys.Add(k);
    }

    /// <summary>Host/test: a named key is down (after <see cref="Feed"/> for the frame).</summary>
    public static void SetKey(string name, bool down) { if (down) s_Keys.Add(name); else s_Keys.Remove(name); }

    public static void Reset()
    {
        s_PointerHeld = s_PointerWasHeld = s_BackHeld = s_BackWasHeld = false;
        PointerPosition = Vector2.Zero; ScrollDelta = 0; MoveAxis = Vector2.Zero; PointerPresent = true;
        s_Keys.Clear(); s_PrevKeys.Clear();
    }
}

/// <summary>A rectangle in screen pixels (origin bottom left).</summary>
public readonly record struct ScreenRect(float X, float Y, float Width, float Height);

/// <summary>The screen (window) size and safe area, set by the host; tests set them directly.</summary>
public static class Screen
{
    private static ScreenRect? s_SafeArea;

    public static int Width { get; set; } = 540;
    public static int Height { get; set; } = 960;
    public static float Dpi { get; set; } = 96f;

    /// <summary>The area not covered by notches or bars; the whole screen unless set.</summary>
    public static ScreenRect SafeArea
    {
        get => s_SafeArea ?? new ScreenRect(0, 0, Width, Height);
        set => s_SafeArea = value;
    }

    /// <summary>Set when the program should quit (the host closes the window).</summary>
    public static bool QuitRequested { get; private set; }
    public static void Quit() => QuitRequested = true;

    public static void Reset() { Width = 540; Height = 960; Dpi = 96f; s_SafeArea = null; QuitRequested = false; }
}
