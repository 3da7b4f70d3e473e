using System.Globalization;

namespace Crumbhold.Engine;

public enum InputScriptVerb { Tap, Press, Move, Release, Key, Shot, Dump, Quit }

/// <summary>
/// One event of an input script. <see cref="Argument"/> is the tap's text, the key's name (lower case)
/// or the file of a shot or dump; <see cref="X"/>, <see cref="Y"/> are reference coordinates
/// (640 x 1136, origin top left) of a press, move or release.
/// </summary>
public readonly record struct InputScriptEvent(int Line, double Time, InputScriptVerb Verb, string Argument, float X, float Y, bool Down);

/// <summary>A line of an input script that cannot be read.</summary>
public sealed class InputScriptException : Exception
{
    public int Line { get; }
    public InputScriptException(int line, string message) : base("line " + line.ToString(CultureInfo.InvariantCulture) + ": " + message) { Line = line; }
}

/// <summary>
/// A scripted input session, one event a line: <c>&lt;seconds since start&gt; &lt;verb&gt; &lt;args&gt;</c>.
/// Lines starting with '#' and blank lines are skipped. Times never go back. Verbs: tap TEXT,
/// press X Y, move X Y, release X Y, key NAME down|up, shot FILE, dump FILE, quit.
/// </summary>
public sealed class InputScript
{
    /// <summary>The keys a script may hold down.</summary>
    public static readonly string[] KEY_NAMES = { "w", "a", "s", "d", "up", "down", "left", "right", "escape", "space" };

    private readonly InputScriptEvent[] m_Events;

    private InputScript(InputScriptEvent[] events) { m_Events = events; }

    /// <summary>The events in time order.</summary>
    public IReadOnlyList<InputScriptEvent> Events => m_Events;

    /// <summary>Reads a script; throws <see cref="InputScriptException"/> naming the first bad line.</summary>
    public static InputScript Parse(string text)
    {
        var events = new List<InputScriptEvent>();
        var lines = text.Replace("\r\n", "\n").Split('\n');
        double last = 0;
        for (int i = 0; i < lines.Length; i++)
        {
            int n = i + 1;
            string line = lines[i].Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            var e = ParseLine(n, line);
            if (e.Time < last)
                throw new InputScriptException(n, $"time {Fmt(e.Time)} comes before the previous event's {Fmt(last)}");
            last = e.Time;
            events.Add(e);
        }
        return new InputScript(events.ToArray());
    }

    private static string Fmt(double t) => t.ToString("0.###", CultureInfo.InvariantCulture);

    private static InputScriptEvent ParseLine(int n, string line)
    {
        string timeWord = NextWord(line, 0, out int at);
        if (!double.TryParse(timeWord, NumberStyles.Float, CultureInfo.InvariantCulture, out double time) || !double.IsFinite(time) || time < 0)
            throw new InputScriptException(n, $"'{timeWord}' is not a time in seconds (a number of at least 0)");
        string verbWord = NextWord(line, at, out at);
        if (verbWord.Length == 0) throw new InputScriptException(n, "an event needs a verb after its time");
        string rest = line.Substring(at).Trim();
        switch (verbWord.ToLowerInvariant())
        {
            case "tap":
                if (rest.Length == 0) throw new InputScriptException(n, "tap needs the text or name of what to tap");
                return new InputScriptEvent(n, time, InputScriptVerb.Tap, rest, 0, 0, false);
            case "press": return Point(n, time, InputScriptVerb.Press, "press", rest);
            case "move": return Point(n, time, InputScriptVerb.Move, "move", rest);
            case "release": return Point(n, time, InputScriptVerb.Release, "release", rest);
            case "key":
            {
                var words = Words(rest);
                if (words.Length != 2) throw new InputScriptException(n, "key needs a key name and down or up (key w down)");
                string key = words[0].ToLowerInvariant();
                if (Array.IndexOf(KEY_NAMES, key) < 0)
                    throw new InputScriptException(n, $"unknown key '{words[0]}' (known: {string.Join(" ", KEY_NAMES)})");
                string state = words[1].ToLowerInvariant();
                if (state != "down" && state != "up") throw new InputScriptException(n, $"'{words[1]}' is neither down nor up");
                return new InputScriptEvent(n, time, InputScriptVerb.Key, key, 0, 0, state == "down");
            }
            case "shot":
                if (rest.Length == 0) throw new InputScriptException(n, "shot needs a file name");
                return new InputScriptEvent(n, time, InputScriptVerb.Shot, rest, 0, 0, false);
            case "dump":
                if (rest.Length == 0) throw new InputScriptException(n, "dump needs a file name");
                return new InputScriptEvent(n, time, InputScriptVerb.Dump, rest, 0, 0, false);
            case "quit":
                if (rest.Length != 0) throw new InputScriptException(n, "quit takes no arguments");
                return new InputScriptEvent(n, time, InputScriptVerb.Quit, "", 0, 0, false);
            default:
                throw new InputScriptException(n, $"unknown verb '{verbWord}' (known: tap press move release key shot dump quit)");
        }
    }

    private static InputScriptEvent Point(int n, double time, InputScriptVerb verb, string name, string rest)
    {
        var words = Words(rest);
        if (words.Length != 2) throw new InputScriptException(n, $"{name} needs X and Y in reference coordinates ({name} 320 568)");
        return new InputScriptEvent(n, time, verb, "", Coordinate(n, words[0]), Coordinate(n, words[1]), false);
    }

    private static float Coordinate(int n, string word)
    {
        if (!float.TryParse(word, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !float.IsFinite(v))
            throw new InputScriptException(n, $"'{word}' is not a coordinate");
        return v;
    }

    private static string[] Words(string s) => s.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);

    private static string NextWord(string s, int from, out int end)
    {
        int a = from;
        while (a < s.Length && char.IsWhiteSpace(s[a])) a++;
        int b = a;
        while (b < s.Length && !char.IsWhiteSpace(s[b])) b++;
        end = b;
        return s.Substring(a, b - a);
    }
}
