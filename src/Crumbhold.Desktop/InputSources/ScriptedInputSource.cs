using System.Numerics;
using Raylib_cs;

namespace Crumbhold.Desktop.InputSources;

/// <summary>
/// Input set by a script: a pointer that appears where it is first pressed or moved and stays there,
/// and keys that stay down until released. Nothing is typed.
/// </summary>
public sealed class ScriptedInputSource : IInputSource
{
    private readonly HashSet<KeyboardKey> m_Down = new(), m_WasDown = new();

    public Vector2 MousePosition { get; private set; }
    public bool MouseOnWindow { get; private set; }
    public bool MouseLeftDown { get; private set; }
    public float WheelMove => 0;

    public void BeginFrame()
    {
        m_WasDown.Clear();
        foreach (var k in m_Down) m_WasDown.Add(k);
    }

    /// <summary>Moves the pointer to a window point, held or not.</summary>
    public void SetPointer(Vector2 window, bool held)
    {
        MousePosition = window;
        MouseOnWindow = true;
        MouseLeftDown = held;
    }

    public void SetKey(KeyboardKey key, bool down)
    {
        if (down) m_Down.Add(key); else m_Down.Remove(key);
    }

    public bool IsKeyDown(KeyboardKey key) => m_Down.Contains(key);
    public bool IsKeyPressed(KeyboardKey key) => m_Down.Contains(key) && !m_WasDown.Contains(key);
    public bool IsKeyPressedRepeat(KeyboardKey key) => false;
    public int NextTypedChar() => 0;
    // a script's changes come one a frame, so the state of each frame tells them all
    public bool TakePointerChanges(List<bool> into) => false;
    public void TakeKeyPresses(List<KeyboardKey> into) { }
}
