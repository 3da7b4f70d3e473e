namespace Crumbhold.Engine;

/// <summary>
/// The presses and releases of one button or key as a window reported them between two frames, handed to
/// the game one change a frame in the order they came: a press and a release that fell between two frames
/// are a press on one frame and a release on the next (a tap), so no quick click or instant key press is
/// lost on a slow frame. The host reports what it saw, then takes <see cref="NextFrame"/> once per frame.
/// </summary>
public sealed class PressQueue
{
    /// <summary>Changes kept waiting at most; a longer burst keeps its first changes and the final state.</summary>
    public const int MAX_PENDING = 64;

    private readonly Queue<bool> m_Pending = new(MAX_PENDING);
    // the state after the last change reported: what the queue ends in
    private bool m_Last;
    private bool m_WasHeld;

    /// <summary>Down on the frame taken last.</summary>
    public bool Held { get; private set; }

    /// <summary>Went down on the frame taken last.</summary>
    public bool Pressed => Held && !m_WasHeld;

    /// <summary>One press (true) or release (false) the window reported, in order; a repeat of the state it leaves is no change.</summary>
    public void Report(bool down)
    {
        if (down == m_Last || m_Pending.Count >= MAX_PENDING) return;
        m_Pending.Enqueue(down);
        m_Last = down;
    }

    /// <summary>
    /// What a device told about the time since the last frame: <paramref name="presses"/> presses (each after
    /// a release when it was down) and the state it is in now, which a release the device did not list ends in.
    /// </summary>
    public void Sync(int presses, bool downNow)
    {
        for (int i = 0; i < presses; i++)
        {
            if (m_Last) Report(false);
            Report(true);
        }
        Report(downNow);
    }

    /// <summary>Applies the oldest waiting change, if any, and returns the state of this frame.</summary>
    public bool NextFrame()
    {
        m_WasHeld = Held;
        if (m_Pending.Count > 0) Held = m_Pending.Dequeue();
        return Held;
    }

    public void Clear()
    {
        m_Pending.Clear();
        m_Last = m_WasHeld = Held = false;
    }
}
