using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Crumbhold.Tests.Smoke;

/// <summary>One element of a <c>dump</c>: name, text as shown (null for none), rectangle in reference
/// coordinates (640 x 1136, origin top left) and whether it reacts to a press.</summary>
public sealed record DumpedElement(string Name, string? Text, float X, float Y, float Width, float Height, bool Interactable)
{
    public float CenterX => X + Width / 2;
    public float CenterY => Y + Height / 2;
    /// <summary>The text or the name equals <paramref name="textOrName"/> in any case (what a tap looks for).</summary>
    public bool Shows(string textOrName)
        => string.Equals(Name, textOrName, StringComparison.OrdinalIgnoreCase) || string.Equals(Text?.Trim(), textOrName, StringComparison.OrdinalIgnoreCase);
}

/// <summary>
/// Runs the desktop program under a virtual display with a fresh data folder and an input script,
/// and waits for it to exit. The script's relative files (<c>dump ui.jsonl</c>, <c>shot a.png</c>) land in
/// <see cref="Folder"/>, the program's working folder; read them back with <see cref="Dump"/> and
/// <see cref="Shot"/>. Disposing deletes the folder.
/// <code>
/// using var run = ScriptedWindow.Run("1 dump ui.jsonl\n2 quit");
/// run.AssertExited(0);
/// var start = run.Dump("ui.jsonl").Single(e => e.Interactable &amp;&amp; e.Shows("Start"));
/// </code>
/// </summary>
public sealed class ScriptedWindow : IDisposable
{
    private readonly DirectoryInfo m_Work;

    /// <summary>The run's working folder; the script file is <c>input.txt</c> in it.</summary>
    public string Folder => m_Work.FullName;
    /// <summary>The fresh data folder (CRUMBHOLD_DATA_DIR) the program kept its preferences and log in.</summary>
    private string? m_DataDir;

    public string DataDir => m_DataDir ?? Path.Combine(Folder, "data");
    public int ExitCode { get; private set; }
    /// <summary>The program was still running at the timeout and was ended.</summary>
    public bool TimedOut { get; private set; }
    /// <summary>Its standard output and error.</summary>
    public string Output { get; private set; } = "";

    private ScriptedWindow(DirectoryInfo work) { m_Work = work; }

    /// <summary>Further environment of the program (settings such as a local resource host).</summary>
    private readonly Dictionary<string, string> m_Environment = new();

    /// <summary>As <see cref="Run"/>, with further environment variables for the program.</summary>
    public static ScriptedWindow RunWithEnvironment(IReadOnlyDictionary<string, string> environment, string script, int timeoutSeconds = 90, params string[] extraArgs)
    {
        var xvfb = WindowSmokeTest.FindOnPath("xvfb-run");
        Assert.True(xvfb != null, "xvfb-run is required for window tests (apt-get install xvfb xauth)");
        var run = new ScriptedWindow(Directory.CreateTempSubdirectory("crumbhold-window-"));
        foreach (var (k, v) in environment) run.m_Environment[k] = v;
        try { run.Start(xvfb!, script, timeoutSeconds, extraArgs); }
        catch { run.Dispose(); throw; }
        return run;
    }

    /// <summary>Writes <paramref name="script"/>, runs the program with <c>--input</c> (and any
    /// <paramref name="extraArgs"/>) and returns once it exited or <paramref name="timeoutSeconds"/> passed.</summary>
    public static ScriptedWindow Run(string script, int timeoutSeconds = 90, params string[] extraArgs)
        => RunIn(null, script, timeoutSeconds, extraArgs);

    /// <summary>Runs the program on a given data folder (a relaunch over the data of an earlier run).</summary>
    public static ScriptedWindow RunIn(string? dataDir, string script, int timeoutSeconds = 90, params string[] extraArgs)
    {
        var xvfb = WindowSmokeTest.FindOnPath("xvfb-run");
        Assert.True(xvfb != null, "xvfb-run is required for window tests (apt-get install xvfb xauth)");
        var run = new ScriptedWindow(Directory.CreateTempSubdirectory("crumbhold-window-")) { m_DataDir = dataDir };
        try { run.Start(xvfb!, script, timeoutSeconds, extraArgs); }
        catch { run.Dispose(); throw; }
        return run;
    }

    /// <summary>
    /// Starts the program like <see cref="Run"/> but returns while it runs (after <paramref name="prepareDataDir"/>
    /// has filled the fresh data folder); <see cref="Signal"/> and <see cref="WaitForExit"/> end it.
    /// </summary>
    public static ScriptedWindow Launch(string script, Action<string>? prepareDataDir = null, params string[] extraArgs)
    {
        var xvfb = WindowSmokeTest.FindOnPath("xvfb-run");
        Assert.True(xvfb != null, "xvfb-run is required for window tests (apt-get install xvfb xauth)");
        var run = new ScriptedWindow(Directory.CreateTempSubdirectory("crumbhold-window-"));
        try
        {
            Directory.CreateDirectory(run.DataDir);
            prepareDataDir?.Invoke(run.DataDir);
            run.Begin(xvfb!, script, extraArgs);
        }
        catch { run.Dispose(); throw; }
        return run;
    }

    private Process? m_Process;
    private Task<string>? m_Stdout, m_Stderr;

    private void Start(string xvfb, string script, int timeoutSeconds, string[] extraArgs)
    {
        Begin(xvfb, script, extraArgs);
        WaitForExit(timeoutSeconds);
    }

    private void Begin(string xvfb, string script, string[] extraArgs)
    {
        string input = Path.Combine(Folder, "input.txt");
        File.WriteAllText(input, script);
        var psi = new ProcessStartInfo(xvfb)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Folder,
        };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1024x24", "dotnet", WindowSmokeTest.DesktopDll(), "--input", input })
            psi.ArgumentList.Add(a);
        foreach (var a in extraArgs) psi.ArgumentList.Add(a);
        psi.Environment["CRUMBHOLD_DATA_DIR"] = DataDir;
        foreach (var (k, v) in m_Environment) psi.Environment[k] = v;

        m_Process = Process.Start(psi)!;
        m_Stdout = m_Process.StandardOutput.ReadToEndAsync();
        m_Stderr = m_Process.StandardError.ReadToEndAsync();
    }

    /// <summary>Waits for the program to end (ending it at the timeout) and collects its exit code and output.</summary>
    public void WaitForExit(int timeoutSeconds)
    {
        var p = m_Process!;
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            TimedOut = true;
            p.Kill(entireProcessTree: true);
        }
        p.WaitForExit();
        ExitCode = p.ExitCode;
        Output = m_Stdout!.GetAwaiter().GetResult() + m_Stderr!.GetAwaiter().GetResult();
        p.Dispose();
        m_Process = null;
    }

    /// <summary>The game's own process below xvfb-run (the one a player's signal reaches), once it is running.</summary>
    public int ProgramPid(int timeoutSeconds = 30)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(timeoutSeconds))
        {
            foreach (var pid in Descendants(m_Process!.Id))
            {
                string cmd;
                try { cmd = File.ReadAllText($"/proc/{pid}/cmdline"); } catch (IOException) { continue; }
                if (cmd.Contains("Crumbhold.Desktop.dll", StringComparison.Ordinal) && !cmd.Contains("xvfb-run", StringComparison.Ordinal)) return pid;
            }
            Thread.Sleep(50);
        }
        Assert.Fail("the program's process did not appear under xvfb-run");
        return -1;
    }

    private static List<int> Descendants(int root)
    {
        var parents = new Dictionary<int, int>();
        foreach (var dir in Directory.GetDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out int pid)) continue;
            try
            {
                var stat = File.ReadAllText(Path.Combine(dir, "stat"));
                var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                parents[pid] = int.Parse(fields[1], CultureInfo.InvariantCulture);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or ArgumentOutOfRangeException) { }
        }
        var found = new List<int>();
        var queue = new Queue<int>();
        queue.Enqueue(root);
        while (queue.Count > 0)
        {
            int p = queue.Dequeue();
            foreach (var kv in parents) if (kv.Value == p) { found.Add(kv.Key); queue.Enqueue(kv.Key); }
        }
        return found;
    }

    /// <summary>Sends a signal (15 SIGTERM, 2 SIGINT, 1 SIGHUP, 9 SIGKILL) to the game's own process.</summary>
    public void Signal(int signal)
    {
        int pid = ProgramPid();
        Assert.Equal(0, kill(pid, signal));
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);

    /// <summary>Waits until the program's log holds <paramref name="text"/>.</summary>
    public void WaitForLog(string text, int timeoutSeconds = 60)
    {
        var clock = Stopwatch.StartNew();
        while (!Log().Contains(text, StringComparison.Ordinal))
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(timeoutSeconds), $"the log never said \"{text}\":\n{Log()}");
            Assert.False(m_Process!.HasExited, $"the program ended before the log said \"{text}\":\n{Log()}");
            Thread.Sleep(50);
        }
    }

    /// <summary>Fails unless the program exited by itself with <paramref name="code"/>.</summary>
    public void AssertExited(int code)
    {
        Assert.False(TimedOut, "the program was still running at the timeout:\n" + Output);
        Assert.True(ExitCode == code, $"exit code {ExitCode}, expected {code}:\n{Output}");
    }

    /// <summary>The elements of a dump the script wrote, in drawing order (bottom first).</summary>
    public IReadOnlyList<DumpedElement> Dump(string file)
    {
        string path = Path.Combine(Folder, file);
        Assert.True(File.Exists(path), "no dump written at " + file + ":\n" + Output);
        var list = new List<DumpedElement>();
        foreach (var line in File.ReadAllLines(path))
        {
            if (line.Length == 0) continue;
            using var doc = JsonDocument.Parse(line);
            var r = doc.RootElement;
            var rect = r.GetProperty("rect");
            var text = r.GetProperty("text");
            list.Add(new DumpedElement(
                r.GetProperty("name").GetString()!,
                text.ValueKind == JsonValueKind.Null ? null : text.GetString(),
                rect[0].GetSingle(), rect[1].GetSingle(), rect[2].GetSingle(), rect[3].GetSingle(),
                r.GetProperty("interactable").GetBoolean()));
        }
        return list;
    }

    /// <summary>Whether the script's dump was written (a dump due after the program ended is not).</summary>
    public bool HasFile(string file) => File.Exists(Path.Combine(Folder, file));

    /// <summary>The full path of a picture the script saved (fails when it is missing).</summary>
    public string Shot(string file)
    {
        string path = Path.Combine(Folder, file);
        Assert.True(File.Exists(path), "no screenshot written at " + file + ":\n" + Output);
        return path;
    }

    /// <summary>The program's log of this run.</summary>
    public string Log()
    {
        string path = Path.Combine(DataDir, "crumbhold.log");
        return File.Exists(path) ? File.ReadAllText(path) : "";
    }

    /// <summary>Seconds in the invariant form a script line takes.</summary>
    public static string Seconds(double s) => s.ToString("0.###", CultureInfo.InvariantCulture);

    /// <summary>Seconds after which a script that agreed to the consent and pressed the menu's start is in the run.</summary>
    public const double RUN_READY = 4.5;

    /// <summary>
    /// A script that first agrees to the consent and starts the run from the menu page, then plays
    /// <paramref name="script"/> with every line's time moved <see cref="RUN_READY"/> seconds later.
    /// </summary>
    public static string IntoRun(string script)
    {
        var sb = new System.Text.StringBuilder("0.3 tap Agree\n2.5 tap MenuStart\n");
        foreach (var line in script.Split('\n'))
        {
            int space = line.IndexOf(' ');
            if (line.Length == 0 || line.StartsWith('#') || space < 0
                || !double.TryParse(line[..space], NumberStyles.Float, CultureInfo.InvariantCulture, out double t))
            {
                if (line.Length > 0) sb.Append(line).Append('\n');
                continue;
            }
            sb.Append(Seconds(t + RUN_READY)).Append(line[space..]).Append('\n');
        }
        return sb.ToString();
    }

    public void Dispose()
    {
        if (m_Process != null && !m_Process.HasExited) { m_Process.Kill(entireProcessTree: true); m_Process.WaitForExit(); }
        try { m_Work.Delete(recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
