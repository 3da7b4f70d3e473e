using System.Globalization;
using System.Numerics;
using Crumbhold.Engine;
using Raylib_cs;

namespace Crumbhold.Desktop.InputSources;

/// <summary>
/// Plays an input script into a <see cref="ScriptedInputSource"/> by real time since the first frame,
/// or since the end of the last wait or advance. At most one pointer or key change is applied a frame,
/// so the game sees each of them; a tap is a press on one frame and a release on the next. Dumps are
/// written at once (the UI as last drawn), a shot is saved at the end of the frame's drawing, a quit
/// ends the program after the frame. A wait holds the script until its element is shown (or its
/// timeout passed: then <see cref="Failed"/>); an advance asks the host for game time without drawing.
/// </summary>
public sealed class InputScriptPlayer
{
    private readonly IReadOnlyList<InputScriptEvent> m_Events;
    private readonly ScriptedInputSource m_Source;
    private readonly List<UiShownElement> m_Shown = new();
    private readonly List<RaycastResult> m_Hits = new();
    private int m_Next;
    private bool m_ReleasePending;
    /// <summary>Real seconds the current times count from: 0, or when the last wait or advance ended.</summary>
    private double m_Origin;
    /// <summary>When the wait at <see cref="m_Next"/> began holding, or -1 when none holds.</summary>
    private double m_WaitSince = -1;
    /// <summary>Where the waited-for element was on the frame before; it must stand still to be met.</summary>
    private UiRect m_WaitRect;
    private bool m_WaitSeen;
    private double m_WaitSeenSince;
    /// <summary>An element shown this long counts as standing even while it moves (one that bobs for good).</summary>
    private const double MOVING_ELEMENT_SECONDS = 1;
    /// <summary>An advance was handed to the host: the next frame starts the clock anew.</summary>
    private bool m_RestartClock;

    public InputScriptPlayer(InputScript script, ScriptedInputSource source)
    {
        m_Events = script.Events;
        m_Source = source;
    }

    /// <summary>The file the host saves this frame's picture to, or null.</summary>
    public string? ShotPath { get; private set; }

    /// <summary>Seconds of game time the host runs this frame without drawing (an advance), else 0.</summary>
    public double AdvanceSeconds { get; private set; }

    /// <summary>Every event has been played.</summary>
    public bool Finished => m_Next >= m_Events.Count && !m_ReleasePending;

    /// <summary>A wait timed out: the program ends with a non-zero code.</summary>
    public bool Failed { get; private set; }

    /// <summary>Applies the events due at <paramref name="seconds"/> since the start. Call after the
    /// source's <see cref="IInputSource.BeginFrame"/> and before the input is read.</summary>
    public void Update(double seconds, HostView view)
    {
        ShotPath = null;
        AdvanceSeconds = 0;
        if (m_RestartClock) { m_RestartClock = false; m_Origin = seconds; }
        if (m_ReleasePending)
        {
            m_ReleasePending = false;
            m_Source.SetPointer(m_Source.MousePosition, false);
            return;
        }
        while (m_Next < m_Events.Count && m_Events[m_Next].Time <= seconds - m_Origin)
        {
            var e = m_Events[m_Next];
            if (e.Verb == InputScriptVerb.Shot && ShotPath != null) return; // one picture a frame
            if (e.Verb == InputScriptVerb.Wait && !WaitOver(e, seconds)) return;
            m_Next++;
            switch (e.Verb)
            {
                case InputScriptVerb.Wait:
                    continue; // the clock starts anew: the lines after it that are due at once play now
                case InputScriptVerb.Advance:
                    Log.Info($"input line {Line(e)}: advance {e.Seconds.ToString("0.###", CultureInfo.InvariantCulture)} s of game time");
                    AdvanceSeconds = e.Seconds;
                    m_RestartClock = true;
                    return;
                case InputScriptVerb.Dump:
                    Dump(e);
                    continue;
                case InputScriptVerb.Shot:
                    ShotPath = Path.GetFullPath(e.Argument);
                    continue;
                case InputScriptVerb.Quit:
                    Log.Info($"input line {Line(e)}: quit");
                    Screen.Quit();
                    return;
                case InputScriptVerb.Tap:
                    if (!Tap(e, view)) continue; // nothing pressed: go on with the next event
                    return;
                case InputScriptVerb.Press:
                    m_Source.SetPointer(ToWindow(e, view), true);
                    return;
                case InputScriptVerb.Move:
                    m_Source.SetPointer(ToWindow(e, view), m_Source.MouseLeftDown);
                    return;
                case InputScriptVerb.Release:
                    m_Source.SetPointer(ToWindow(e, view), false);
                    return;
                case InputScriptVerb.Key:
                    m_Source.SetKey(KeyOf(e.Argument), e.Down);
                    return;
            }
        }
    }

    /// <summary>
    /// Whether the wait <paramref name="e"/> is over: its element is shown, or its timeout passed (an error
    /// line, and the program's exit code says so). Either way the clock starts again from now.
    /// </summary>
    private bool WaitOver(in InputScriptEvent e, double seconds)
    {
        if (m_WaitSince < 0) { m_WaitSince = seconds; m_WaitSeen = false; }
        bool shown = IsShown(e.Argument, out var rect);
        // an element still sliding or growing in is not met yet: a tap would press where it no longer is
        if (shown && !(m_WaitSeen && (rect.Equals(m_WaitRect) || seconds - m_WaitSeenSince >= MOVING_ELEMENT_SECONDS)))
        {
            if (!m_WaitSeen) m_WaitSeenSince = seconds;
            m_WaitSeen = true;
            m_WaitRect = rect;
            shown = false;
        }
        else if (!shown) m_WaitSeen = false;
        if (!shown && seconds - m_WaitSince < e.Seconds) return false;
        double held = seconds - m_WaitSince;
        if (shown) Log.Info($"input line {Line(e)}: wait '{e.Argument}' met after {held.ToString("0.00", CultureInfo.InvariantCulture)} s");
        else
        {
            Log.Error($"input line {Line(e)}: wait '{e.Argument}': nothing showed that text or name within {e.Seconds.ToString("0.###", CultureInfo.InvariantCulture)} s{Covered(e.Argument)}");
            Failed = true;
        }
        m_WaitSince = -1;
        m_Origin = seconds;
        return true;
    }

    /// <summary>
    /// An element shows <paramref name="textOrName"/> as a tap finds it: a control once a press on its
    /// centre reaches it (nothing over it, such as a loading cover, swallows it; so a tap right after the
    /// wait takes), a plain text or picture once it is drawn; inside a control that takes no press (yet) only
    /// a child named so, never the control itself or its label's text. <paramref name="rect"/> is where it is.
    /// </summary>
    private bool IsShown(string textOrName, out UiRect rect)
    {
        UiInspector.Collect(m_Shown);
        bool found = false;
        rect = default;
        for (int i = 0; i < m_Shown.Count && !found; i++)
        {
            var s = m_Shown[i];
            bool byName = string.Equals(s.Name, textOrName, StringComparison.OrdinalIgnoreCase);
            if (!byName && (s.Text == null || !s.Text.AsSpan().Trim().Equals(textOrName, StringComparison.OrdinalIgnoreCase))) continue;
            // the label of a control that takes no press does not stand for it; a text or picture named so does
            found = s.Interactable ? PressReaches(s)
                : s.GameObject.GetComponentInParent<Selectable>() == null || (byName && s.GameObject.GetComponent<Selectable>() == null);
            if (found) rect = s.Rect;
        }
        m_Shown.Clear();
        return found;
    }

    /// <summary>When the element is drawn but something over it takes the press, what that is (for the error line).</summary>
    private string Covered(string textOrName)
    {
        var target = UiInspector.FindTapTarget(textOrName);
        if (target == null) return "";
        EventSystem.RaycastAll(ReferenceSpace.ToScreen(target.Value.Center), m_Hits);
        string top = m_Hits.Count > 0 ? m_Hits[0].GameObject.Name : "nothing";
        m_Hits.Clear();
        return $" (it is drawn, but a press on it reaches '{top}')";
    }

    private bool PressReaches(in UiShownElement e)
    {
        EventSystem.RaycastAll(ReferenceSpace.ToScreen(e.Center), m_Hits);
        var top = m_Hits.Count > 0 ? m_Hits[0].GameObject : null;
        m_Hits.Clear();
        var handler = Handler(e.GameObject);
        return top != null && handler != null && ReferenceEquals(Handler(top), handler);
    }

    private static GameObject? Handler(GameObject go)
        => ExecuteEvents.GetEventHandler(go, UiEventKind.Click) ?? ExecuteEvents.GetEventHandler(go, UiEventKind.Down);

    private static string Line(in InputScriptEvent e) => e.Line.ToString(CultureInfo.InvariantCulture);

    private static Vector2 ToWindow(in InputScriptEvent e, HostView view) => view.ScreenToWindow(ReferenceSpace.ToScreen(new Vector2(e.X, e.Y)));

    private bool Tap(in InputScriptEvent e, HostView view)
    {
        var target = UiInspector.FindTapTarget(e.Argument);
        if (target == null)
        {
            Log.Error($"input line {Line(e)}: tap '{e.Argument}': no interactable element shows that text or name");
            return false;
        }
        var c = target.Value.Center;
        Log.Info($"input line {Line(e)}: tap '{e.Argument}' on '{target.Value.Name}' at {c.X.ToString("0", CultureInfo.InvariantCulture)} {c.Y.ToString("0", CultureInfo.InvariantCulture)}");
        m_Source.SetPointer(view.ScreenToWindow(ReferenceSpace.ToScreen(c)), true);
        m_ReleasePending = true;
        return true;
    }

    private static void Dump(in InputScriptEvent e)
    {
        string path = Path.GetFullPath(e.Argument);
        var refused = DataPaths.RefusedOutput(path);
        if (refused != null)
        {
            Log.Error($"input line {Line(e)}: dump refused: {path}: {refused}");
            return;
        }
        try
        {
            var elements = UiInspector.ShownElements();
            var lines = new string[elements.Count];
            for (int i = 0; i < lines.Length; i++) lines[i] = UiInspector.ToJsonLine(elements[i]);
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.WriteAllLines(path, lines);
            Log.Info($"input line {Line(e)}: dump of {lines.Length} elements written: {path}");
        }
        catch (Exception x) when (x is IOException or UnauthorizedAccessException)
        {
            Log.Error($"input line {Line(e)}: dump could not be written to {path}: {x.Message}");
        }
    }

    /// <summary>The raylib key of a script key name (names checked when the script was read).</summary>
    public static KeyboardKey KeyOf(string name) => name switch
    {
        "w" => KeyboardKey.W,
        "a" => KeyboardKey.A,
        "s" => KeyboardKey.S,
        "d" => KeyboardKey.D,
        "up" => KeyboardKey.Up,
        "down" => KeyboardKey.Down,
        "left" => KeyboardKey.Left,
        "right" => KeyboardKey.Right,
        "escape" => KeyboardKey.Escape,
        "space" => KeyboardKey.Space,
        _ => KeyboardKey.Null,
    };
}
