using System.Globalization;

namespace Crumbhold.Engine;

public enum InputScriptVerb { Tap, Press, Move, Release, Key, Shot, Dump, Quit, Wait, Advance }

/// <summary>
/// One event of an input script. <see cref="Argument"/> is the tap's or wait's text, the key's name (lower
/// case) or the file of a shot or dump; <see cref="X"/>, <see cref="Y"/> are reference coordinates
/// (640 x 1136, origin top left) of a press, move or release. <see cref="Seconds"/> is a wait's timeout
/// or the game time an advance runs. <see cref="Time"/> counts from the script's start, or from the end
/// of the last wait or advance before the event.
/// </summary>
public readonly record struct InputScriptEvent(int Line, double Time, InputScriptVerb Verb, string Argument, float X, float Y, bool Down, double Seconds = 0);

/// <summary>A line of an input script that cannot be read.</summary>
public sealed class InputScriptException : Exception
{
    public int Line { get; }
    public InputScriptException(int line, string message) : base("line " + line.ToString(CultureInfo.InvariantCulture) + ": " + message) { Line = line; }
}

/// <summary>
/// A scripted input session, one event a line: <c>&lt;seconds since start&gt; &lt;verb&gt; &lt;args&gt;</c>.
/// Lines starting with '#' and blank lines are skipped. Times never go back, except that the lines after
/// a wait or an advance count again from 0 (from the moment it ended). Verbs: tap TEXT, press X Y,
/// move X Y, release X Y, key NAME down|up, shot FILE, dump FILE, wait TEXT [SECONDS], advance SECONDS, quit.
/// </summary>
public sealed class InputScript
{
    /// <summary>The keys a script may hold down.</summary>
    public static readonly string[] KEY_NAMES = { "w", "a", "s", "d", "up", "down", "left", "right", "escape", "space" };

    /// <summary>How long a wait holds when its line names no timeout.</summary>
    public const double DEFAULT_WAIT_SECONDS = 30;
    /// <summary>The longest wait timeout or advance a line may ask for (an hour).</summary>
    public const double MAX_SECONDS = 3600;

    private readonly InputScriptEvent[] m_Events;

    private InputScript(InputScriptEvent[] events) { m_Events = events; }

    /// <summary>The events in time order.</summary>
    public IReadOnlyList<InputScriptEvent> Events => m_Events;

    /// <summary>
    /// The text of a script file: UTF-8, or UTF-16 of either byte order when a byte-order mark says so; a
    /// leading mark is dropped (editors on some systems write one).
    /// </summary>
    public static string Decode(ReadOnlySpan<byte> bytes)
    {
        if (bytes.StartsWith("\uFEFF"u8)) return System.Text.Encoding.UTF8.GetString(bytes[3..]);
        if (bytes.Length >= 2 && bytes[0] == 0xFF && bytes[1] == 0xFE) return System.Text.Encoding.Unicode.GetString(bytes[2..]);
        if (bytes.Length >= 2 && bytes[0] == 0xFE && bytes[1] == 0xFF) return System.Text.Encoding.BigEndianUnicode.GetString(bytes[2..]);
        return System.Text.Encoding.UTF8.GetString(bytes);
    }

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
            // what follows a wait or an advance counts from the moment it ended
            last = e.Verb is InputScriptVerb.Wait or InputScriptVerb.Advance ? 0 : e.Time;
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
                return new InputScriptEvent(n, time, InputScriptVerb.Shot, FileName(n, "shot", rest), 0, 0, false);
            case "dump":
                return new InputScriptEvent(n, time, InputScriptVerb.Dump, FileName(n, "dump", rest), 0, 0, false);
            case "wait":
            {
                if (rest.Length == 0) throw new InputScriptException(n, "wait needs the text or name of what to wait for");
                // a last word that is a number is the timeout; the text before it may hold spaces
                double timeout = DEFAULT_WAIT_SECONDS;
                string text = rest;
                int space = rest.LastIndexOfAny(new[] { ' ', '\t' });
                if (space > 0 && IsNumber(rest.Substring(space + 1)))
                {
                    timeout = Duration(n, "wait", rest.Substring(space + 1));
                    text = rest.Substring(0, space).TrimEnd();
                }
                return new InputScriptEvent(n, time, InputScriptVerb.Wait, text, 0, 0, false, timeout);
            }
            case "advance":
            {
                var words = Words(rest);
                if (words.Length != 1) throw new InputScriptException(n, "advance needs the seconds of game time to run (advance 30)");
                return new InputScriptEvent(n, time, InputScriptVerb.Advance, "", 0, 0, false, Duration(n, "advance", words[0]));
            }
            case "quit":
                if (rest.Length != 0) throw new InputScriptException(n, "quit takes no arguments");
                return new InputScriptEvent(n, time, InputScriptVerb.Quit, "", 0, 0, false);
            default:
                throw new InputScriptException(n, $"unknown verb '{verbWord}' (known: tap press move release key shot dump wait advance quit)");
        }
    }

    private static InputScriptEvent Point(int n, double time, InputScriptVerb verb, string name, string rest)
    {
        var words = Words(rest);
        if (words.Length != 2) throw new InputScriptException(n, $"{name} needs X and Y in reference coordinates ({name} 320 568)");
        return new InputScriptEvent(n, time, verb, "", Coordinate(n, words[0]), Coordinate(n, words[1]), false);
    }

    private static bool IsNumber(string word) => double.TryParse(word, NumberStyles.Float, CultureInfo.InvariantCulture, out _);

    /// <summary>A wait's timeout or an advance's game time: more than 0, at most <see cref="MAX_SECONDS"/>.</summary>
    private static double Duration(int n, string verb, string word)
    {
        if (!double.TryParse(word, NumberStyles.Float, CultureInfo.InvariantCulture, out double s) || !double.IsFinite(s) || s <= 0 || s > MAX_SECONDS)
            throw new InputScriptException(n, $"{verb}: '{word}' is not a number of seconds (more than 0, at most {Fmt(MAX_SECONDS)})");
        return s;
    }

    /// <summary>
    /// The file of a shot or a dump, checked now so that a name the system cannot take stops the script
    /// before its first frame instead of failing in the frame loop.
    /// </summary>
    private static string FileName(int n, string verb, string rest)
    {
        if (rest.Length == 0) throw new InputScriptException(n, verb + " needs a file name");
        if (rest.IndexOf('\0') >= 0 || rest.IndexOfAny(Path.GetInvalidPathChars()) >= 0)
            throw new InputScriptException(n, verb + ": the file name holds a character no file name may have");
        string name;
        try { name = Path.GetFileName(Path.GetFullPath(rest)); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException or System.Security.SecurityException)
        {
            throw new InputScriptException(n, verb + ": not a usable file name");
        }
        if (name.Length == 0 || rest.EndsWith('/') || rest.EndsWith(Path.DirectorySeparatorChar) || rest.EndsWith("/.") || rest == "." || rest == ".." || rest.EndsWith("/.."))
            throw new InputScriptException(n, verb + ": '" + rest + "' names a folder, not a file");
        if (name.Length > 255) throw new InputScriptException(n, verb + ": the file name is longer than a file name may be");
        return rest;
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
