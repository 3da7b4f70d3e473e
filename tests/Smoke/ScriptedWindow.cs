using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Crumbhold.Tests.Support;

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
        var run = new ScriptedWindow(Directory.CreateTempSubdirectory("crumbhold-window-"));
        foreach (var (k, v) in environment) run.m_Environment[k] = v;
        try { run.Start(script, timeoutSeconds, extraArgs); }
        catch { run.Dispose(); throw; }
        return run;
    }

    /// <summary>Writes <paramref name="script"/>, runs the program with <c>--input</c> (and any
    /// <paramref name="extraArgs"/>) and returns once it exited or <paramref name="timeoutSeconds"/> passed.</summary>
    public static ScriptedWindow Run(string script, int timeoutSeconds = 90, params string[] extraArgs)
        => RunIn(null, script, timeoutSeconds, extraArgs);

    /// <summary>As <see cref="Run"/>, on a fresh data folder already past the consent panel (<see cref="DataFixtures.PastConsent"/>).</summary>
    public static ScriptedWindow RunPastConsent(string script, int timeoutSeconds = 90, params string[] extraArgs)
    {
        var run = new ScriptedWindow(Directory.CreateTempSubdirectory("crumbhold-window-"));
        try
        {
            DataFixtures.PastConsent(run.DataDir);
            run.Start(script, timeoutSeconds, extraArgs);
        }
        catch { run.Dispose(); throw; }
        return run;
    }

    /// <summary>
    /// As <see cref="Run"/>, with the script file made by <paramref name="writeScript"/> at the path it is given
    /// (bytes of an encoding of its own, a link), on a data folder <paramref name="prepareDataDir"/> fills.
    /// </summary>
    public static ScriptedWindow RunScriptFile(Action<string> writeScript, Action<string>? prepareDataDir = null, int timeoutSeconds = 90)
    {
        var run = new ScriptedWindow(Directory.CreateTempSubdirectory("crumbhold-window-")) { m_ScriptWriter = writeScript };
        try
        {
            Directory.CreateDirectory(run.DataDir);
            prepareDataDir?.Invoke(run.DataDir);
            run.Start("", timeoutSeconds, Array.Empty<string>());
        }
        catch { run.Dispose(); throw; }
        return run;
    }

    /// <summary>The program's cache folder (its start's compile profile) for a data folder of a run of this class.</summary>
    public static string CacheBeside(string dataDir) => Path.Combine(Path.GetDirectoryName(Path.GetFullPath(dataDir).TrimEnd('/'))!, VirtualDisplay.CACHE_FOLDER, "crumbhold");

    private Action<string>? m_ScriptWriter;

    /// <summary>Runs the program on a given data folder (a relaunch over the data of an earlier run).</summary>
    public static ScriptedWindow RunIn(string? dataDir, string script, int timeoutSeconds = 90, params string[] extraArgs)
    {
        var run = new ScriptedWindow(Directory.CreateTempSubdirectory("crumbhold-window-")) { m_DataDir = dataDir };
        try { run.Start(script, timeoutSeconds, extraArgs); }
        catch { run.Dispose(); throw; }
        return run;
    }

    /// <summary>
    /// Starts the program like <see cref="Run"/> but returns while it runs (after <paramref name="prepareDataDir"/>
    /// has filled the fresh data folder); <see cref="Signal"/> and <see cref="WaitForExit"/> end it.
    /// </summary>
    public static ScriptedWindow Launch(string script, Action<string>? prepareDataDir = null, params string[] extraArgs)
    {
        var run = new ScriptedWindow(Directory.CreateTempSubdirectory("crumbhold-window-"));
        try
        {
            Directory.CreateDirectory(run.DataDir);
            prepareDataDir?.Invoke(run.DataDir);
            run.Begin(script, extraArgs);
        }
        catch { run.Dispose(); throw; }
        return run;
    }

    /// <summary>
    /// Starts the program on a fresh data folder without a script, reading the display's own mouse and keyboard
    /// (which a test drives with xdotool on <see cref="DisplayName"/>); it runs until the test ends it.
    /// </summary>
    public static ScriptedWindow LaunchWithDevices(Action<string>? prepareDataDir = null)
    {
        var run = new ScriptedWindow(Directory.CreateTempSubdirectory("crumbhold-window-"));
        try
        {
            Directory.CreateDirectory(run.DataDir);
            prepareDataDir?.Invoke(run.DataDir);
            run.Begin(null, Array.Empty<string>());
        }
        catch { run.Dispose(); throw; }
        return run;
    }

    /// <summary>The X display the program runs on, while it runs.</summary>
    public string DisplayName => m_Display!.Name;

    private Process? m_Process;
    private VirtualDisplay? m_Display;
    private Task<string>? m_Stdout, m_Stderr;

    private void Start(string script, int timeoutSeconds, string[] extraArgs)
    {
        Begin(script, extraArgs);
        WaitForExit(timeoutSeconds);
    }

    private void Begin(string? script, string[] extraArgs)
    {
        IEnumerable<string> args = extraArgs;
        if (script != null || m_ScriptWriter != null)
        {
            string input = Path.Combine(Folder, "input.txt");
            if (m_ScriptWriter != null) m_ScriptWriter(input);
            else File.WriteAllText(input, script!);
            args = new[] { "--input", input }.Concat(extraArgs);
        }
        m_Display = VirtualDisplay.Start();
        var psi = m_Display.Program(WindowSmokeTest.DesktopDll(), Folder, args);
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
        m_Display?.Dispose();
        m_Display = null;
    }

    /// <summary>The game's own process (the one a player's signal reaches), while it runs.</summary>
    public int ProgramPid()
    {
        Assert.True(m_Process != null && !m_Process.HasExited, "the program is not running:\n" + Log());
        return m_Process!.Id;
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
            if (m_Process!.HasExited)
            {
                m_Process.WaitForExit();
                Assert.Fail($"the program ended (exit code {m_Process.ExitCode}) before the log said \"{text}\":\n{Log()}\n{m_Stdout!.GetAwaiter().GetResult()}{m_Stderr!.GetAwaiter().GetResult()}");
            }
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

    /// <summary>
    /// A shipped translation, read from the content files themselves: window tests run beside the engine's
    /// tests, which change its content root, so they read nothing through the engine's process-wide state.
    /// </summary>
    public static string ShippedText(string languageCode, string key)
    {
        string file = Path.Combine(AppContext.BaseDirectory, "content", "Localization", languageCode + ".json");
        return JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(file))![key];
    }

    /// <summary>Seconds in the invariant form a script line takes.</summary>
    public static string Seconds(double s) => s.ToString("0.###", CultureInfo.InvariantCulture);

    /// <summary>
    /// A script that agrees to the consent, starts the run from the menu page and waits for the backpack
    /// screen and its row to settle, then plays <paramref name="script"/>, whose times count from then.
    /// </summary>
    public static string IntoRun(string script) => "0 wait Agree\n0 tap Agree\n" + FromHubIntoRun(script);

    /// <summary>As <see cref="IntoRun"/> for a data folder past the consent (<see cref="RunPastConsent"/>).</summary>
    public static string FromHubIntoRun(string script) => "0 wait MenuStart\n0 tap MenuStart\n0 wait " + BACKPACK_SHOWN + "\n0 advance " + Seconds(BACKPACK_SETTLES) + "\n" + script;

    /// <summary>Game seconds after the backpack showed by which its shop row has slid in and stands (run without drawing).</summary>
    public const double BACKPACK_SETTLES = 1.5;

    /// <summary>An element only the backpack screen shows (the hub's start button is also labelled "Start").</summary>
    public const string BACKPACK_SHOWN = "Refresh";

    public void Dispose()
    {
        if (m_Process != null && !m_Process.HasExited) { m_Process.Kill(entireProcessTree: true); m_Process.WaitForExit(); }
        m_Display?.Dispose();
        try { m_Work.Delete(recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
