using System.Globalization;
using System.Text;
using System.Text.Json;

using Crumbhold.Engine;

namespace Crumbhold.Simulated;

/// <summary>One traced call into Java or message back.</summary>
public sealed class JavaTraceEntry
{
    /// <summary>"call" or "message".</summary>
    public string Kind = "";
    /// <summary>The Java class of a call, the scene object of a message.</summary>
    public string Target = "";
    public string Method = "";
    /// <summary>A call's arguments (a message has its one text).</summary>
    public object?[] Args = Array.Empty<object?>();
    /// <summary>Why a call or message went wrong ("throws", "missing", "no object", ...), null when it went through.</summary>
    public string? Fault;

    /// <summary>The call or message as "method(arg,arg)", activity as act, texts quoted.</summary>
    public string Signature()
    {
        var sb = new StringBuilder(Method).Append('(');
        for (int i = 0; i < Args.Length; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append(Args[i] is JavaObject { ClassName: AndroidJava.ACTIVITY_CLASS } ? "act" : JavaTrace.Show(Args[i], null));
        }
        return sb.Append(')').ToString();
    }
}

/// <summary>
/// A test aid apart from the log: every call into the Java stand-in with its arguments and every message
/// back, in order: the newest <see cref="MEMORY_BOUND"/> entries in memory, and every entry as a JSON line in
/// the file the setting "JavaTraceFile" names. In the file the values registered as secrets (application keys, placement ids, login ids) are masked.
/// </summary>
public static class JavaTrace
{
    public const string FILE_SETTING = "JavaTraceFile";
    public const string MASK = "***";
    /// <summary>How many entries the memory keeps (the file keeps them all).</summary>
    public const int MEMORY_BOUND = 10000;

    private static readonly List<JavaTraceEntry> s_Entries = new();
    private static readonly HashSet<string> s_Secrets = new(StringComparer.Ordinal);
    private static StreamWriter? s_File;
    private static bool s_FileTried;
    private static readonly object s_Lock = new();

    public static IReadOnlyList<JavaTraceEntry> Entries => s_Entries;

    /// <summary>Marks a value that the file must never show.</summary>
    public static void AddSecret(string? value)
    {
        if (!string.IsNullOrEmpty(value)) lock (s_Lock) s_Secrets.Add(value);
    }

    /// <summary>The traced calls of a method, in order.</summary>
    public static List<JavaTraceEntry> Calls(string method)
    {
        var list = new List<JavaTraceEntry>();
        lock (s_Lock)
            foreach (var e in s_Entries) if (e.Kind == "call" && e.Method == method && e.Fault == null) list.Add(e);
        return list;
    }

    /// <summary>The messages of a method name handed to their object, in order (a drop adds a second entry with its fault).</summary>
    public static List<JavaTraceEntry> Messages(string method)
    {
        var list = new List<JavaTraceEntry>();
        lock (s_Lock)
            foreach (var e in s_Entries) if (e.Kind == "message" && e.Method == method && e.Fault == null) list.Add(e);
        return list;
    }

    /// <summary>Every entry as its JSON line, unmasked.</summary>
    public static List<string> Lines()
    {
        var list = new List<string>();
        lock (s_Lock) foreach (var e in s_Entries) list.Add(ToJson(e, null));
        return list;
    }

    internal static void Call(string javaClass, string method, object?[] args, string? fault)
        => Add(new JavaTraceEntry { Kind = "call", Target = javaClass, Method = method, Args = (object?[])args.Clone(), Fault = fault });

    internal static void Message(string target, string method, string text, string? fault)
        => Add(new JavaTraceEntry { Kind = "message", Target = target, Method = method, Args = new object?[] { text }, Fault = fault });

    private static void Add(JavaTraceEntry e)
    {
        lock (s_Lock)
        {
            BoundedList.AddNewest(s_Entries, e, MEMORY_BOUND);
            var file = OpenFile();
            if (file == null) return;
            try { file.WriteLine(ToJson(e, s_Secrets)); }
            catch (IOException) { /* the trace is an aid; a full disk must not stop the game */ }
        }
    }

    private static StreamWriter? OpenFile()
    {
        if (s_FileTried) return s_File;
        s_FileTried = true;
        string path = Settings.Get(FILE_SETTING, "");
        if (path.Length == 0) return null;
        try
        {
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            s_File = new StreamWriter(new FileStream(full, FileMode.Create, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warn("the java trace file cannot be written: " + ex.Message);
        }
        return s_File;
    }

    internal static string ToJson(JavaTraceEntry e, HashSet<string>? secrets)
    {
        var sb = new StringBuilder("{\"kind\":").Append(Quote(e.Kind));
        sb.Append(e.Kind == "call" ? ",\"class\":" : ",\"object\":").Append(Quote(e.Target));
        sb.Append(",\"method\":").Append(Quote(e.Method));
        if (e.Kind == "call")
        {
            sb.Append(",\"args\":[");
            for (int i = 0; i < e.Args.Length; i++)
            {
                if (i > 0) sb.Append(',');
                sb.Append(Show(e.Args[i], secrets));
            }
            sb.Append(']');
        }
        else sb.Append(",\"text\":").Append(Show(e.Args.Length > 0 ? e.Args[0] : "", secrets));
        if (e.Fault != null) sb.Append(",\"fault\":").Append(Quote(e.Fault));
        return sb.Append('}').ToString();
    }

    /// <summary>One argument as JSON: texts quoted (or masked), flags and numbers bare, the activity as act.</summary>
    internal static string Show(object? v, HashSet<string>? secrets) => v switch
    {
        null => "null",
        string s => secrets != null && secrets.Contains(s) ? Quote(MASK) : Quote(s),
        bool b => b ? "true" : "false",
        JavaObject o => o.ClassName == AndroidJava.ACTIVITY_CLASS ? "\"act\"" : Quote(o.ClassName),
        IFormattable f => Quote(f.ToString(null, CultureInfo.InvariantCulture)).Trim('"'),
        object?[] a => "[" + string.Join(",", Array.ConvertAll(a, x => Show(x, secrets))) + "]",
        _ => Quote(v.ToString() ?? ""),
    };

    private static string Quote(string s) => JsonSerializer.Serialize(s);

    internal static void Reset()
    {
        lock (s_Lock)
        {
            s_Entries.Clear();
            s_Secrets.Clear();
            try { s_File?.Dispose(); } catch (IOException) { }
            s_File = null;
            s_FileTried = false;
        }
    }
}
