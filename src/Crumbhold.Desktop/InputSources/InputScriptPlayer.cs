using System.Globalization;
using System.Numerics;
using Crumbhold.Engine;
using Raylib_cs;

namespace Crumbhold.Desktop.InputSources;

/// <summary>
/// Plays an input script into a <see cref="ScriptedInputSource"/> by real time since the first frame.
/// At most one pointer or key change is applied a frame, so the game sees each of them; a tap is a
/// press on one frame and a release on the next. Dumps are written at once (the UI as last drawn),
/// a shot is saved at the end of the frame's drawing, a quit ends the program after the frame.
/// </summary>
public sealed class InputScriptPlayer
{
    private readonly IReadOnlyList<InputScriptEvent> m_Events;
    private readonly ScriptedInputSource m_Source;
    private int m_Next;
    private bool m_ReleasePending;

    public InputScriptPlayer(InputScript script, ScriptedInputSource source)
    {
        m_Events = script.Events;
        m_Source = source;
    }

    /// <summary>The file the host saves this frame's picture to, or null.</summary>
    public string? ShotPath { get; private set; }

    /// <summary>Every event has been played.</summary>
    public bool Finished => m_Next >= m_Events.Count && !m_ReleasePending;

    /// <summary>Applies the events due at <paramref name="seconds"/> since the start. Call after the
    /// source's <see cref="IInputSource.BeginFrame"/> and before the input is read.</summary>
    public void Update(double seconds, HostView view)
    {
        ShotPath = null;
        if (m_ReleasePending)
        {
            m_ReleasePending = false;
            m_Source.SetPointer(m_Source.MousePosition, false);
            return;
        }
        while (m_Next < m_Events.Count && m_Events[m_Next].Time <= seconds)
        {
            var e = m_Events[m_Next];
            if (e.Verb == InputScriptVerb.Shot && ShotPath != null) return; // one picture a frame
            m_Next++;
            switch (e.Verb)
            {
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
