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
    /// <summary>
    /// Appends the left button's presses (true) and releases (false) since the last frame in the order they
    /// came; false when the source knows only the state at each frame (<see cref="MouseLeftDown"/>).
    /// </summary>
    bool TakePointerChanges(List<bool> into);
    /// <summary>Appends the keys pressed since the last frame, in order, those already let go again too.</summary>
    void TakeKeyPresses(List<KeyboardKey> into);
}

/// <summary>The real mouse and keyboard; the mouse's presses and releases come from the X server's raw
/// events where it has them, so a click between two frames is not lost.</summary>
public sealed class RaylibInputSource : IInputSource, IDisposable
{
    private X11RawButtons? m_Raw;
    private bool m_RawTried;
    private readonly Func<bool> m_OnWindow;
    private bool m_Reported;
    private int m_Disagreeing;

    public RaylibInputSource() => m_OnWindow = () => Raylib.IsCursorOnScreen();

    public void BeginFrame()
    {
        // the window is open by the first frame: the raw events need its display
        if (m_RawTried) return;
        m_RawTried = true;
        m_Raw = X11RawButtons.Open();
    }

    public bool TakePointerChanges(List<bool> into)
    {
        if (m_Raw == null) return false;
        int before = into.Count;
        m_Raw.Drain(into, m_OnWindow);
        if (into.Count > before) m_Reported = into[^1];
        // a button the server sends no raw events for would never press: the window's own state stands in
        // once it has disagreed for two frames (a raw event comes within one frame of the window's)
        bool down = Raylib.IsMouseButtonDown(MouseButton.Left);
        if (into.Count > before || down == m_Reported) m_Disagreeing = 0;
        else if (++m_Disagreeing >= 2)
        {
            into.Add(down);
            m_Reported = down;
            m_Disagreeing = 0;
        }
        return true;
    }

    public void TakeKeyPresses(List<KeyboardKey> into)
    {
        for (var k = (KeyboardKey)Raylib.GetKeyPressed(); k != KeyboardKey.Null; k = (KeyboardKey)Raylib.GetKeyPressed()) into.Add(k);
    }

    public void Dispose() => m_Raw?.Dispose();

    public Vector2 MousePosition => Raylib.GetMousePosition();
    public bool MouseOnWindow => Raylib.IsCursorOnScreen();
    public bool MouseLeftDown => Raylib.IsMouseButtonDown(MouseButton.Left);
    public float WheelMove => Raylib.GetMouseWheelMove();
    public bool IsKeyDown(KeyboardKey key) => Raylib.IsKeyDown(key);
    public bool IsKeyPressed(KeyboardKey key) => Raylib.IsKeyPressed(key);
    public bool IsKeyPressedRepeat(KeyboardKey key) => Raylib.IsKeyPressedRepeat(key);
    public int NextTypedChar() => Raylib.GetCharPressed();
}
