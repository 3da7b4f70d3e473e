using System.Numerics;
using Raylib_cs;

namespace Crumbhold.Desktop.InputSources;

/// <summary>
/// Where the host's input mapping reads the mouse and the keyboard from: the real devices through
/// raylib, or a script. The mapping to the engine's input is the same for both, so the game cannot
/// tell them apart.
/// </summary>
public interface IInputSource
{
    /// <summary>Called once at the start of every frame, before anything is read.</summary>
    void BeginFrame();
    /// <summary>The pointer in window pixels (origin top left).</summary>
    Vector2 MousePosition { get; }
    /// <summary>Whether the pointer is over the window at all.</summary>
    bool MouseOnWindow { get; }
    bool MouseLeftDown { get; }
    float WheelMove { get; }
    bool IsKeyDown(KeyboardKey key);
    /// <summary>Down this frame and not the frame before.</summary>
    bool IsKeyPressed(KeyboardKey key);
    /// <summary>Held long enough to repeat (editing keys).</summary>
    bool IsKeyPressedRepeat(KeyboardKey key);
    /// <summary>The next character typed this frame, 0 when there is none left.</summary>
    int NextTypedChar();
}

/// <summary>The real mouse and keyboard.</summary>
public sealed class RaylibInputSource : IInputSource
{
    public void BeginFrame() { }
    public Vector2 MousePosition => Raylib.GetMousePosition();
    public bool MouseOnWindow => Raylib.IsCursorOnScreen();
    public bool MouseLeftDown => Raylib.IsMouseButtonDown(MouseButton.Left);
    public float WheelMove => Raylib.GetMouseWheelMove();
    public bool IsKeyDown(KeyboardKey key) => Raylib.IsKeyDown(key);
    public bool IsKeyPressed(KeyboardKey key) => Raylib.IsKeyPressed(key);
    public bool IsKeyPressedRepeat(KeyboardKey key) => Raylib.IsKeyPressedRepeat(key);
    public int NextTypedChar() => Raylib.GetCharPressed();
}
