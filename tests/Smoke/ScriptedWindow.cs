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
    public string DataDir => Path.Combine(Folder, "data");
    public int ExitCode { get; private set; }
    /// <summary>The program was still running at the timeout and was ended.</summary>
    public bool TimedOut { get; private set; }
    /// <summary>Its standard output and error.</summary>
    public string Output { get; private set; } = "";

    private ScriptedWindow(DirectoryInfo work) { m_Work = work; }

    /// <summary>Writes <paramref name="script"/>, runs the program with <c>--input</c> (and any
    /// <paramref name="extraArgs"/>) and returns once it exited or <paramref name="timeoutSeconds"/> passed.</summary>
    public static ScriptedWindow Run(string script, int timeoutSeconds = 90, params string[] extraArgs)
    {
        var xvfb = WindowSmokeTest.FindOnPath("xvfb-run");
        Assert.True(xvfb != null, "xvfb-run is required for window tests (apt-get install xvfb xauth)");
        var run = new ScriptedWindow(Directory.CreateTempSubdirectory("crumbhold-window-"));
        try { run.Start(xvfb!, script, timeoutSeconds, extraArgs); }
        catch { run.Dispose(); throw; }
        return run;
    }

    private void Start(string xvfb, string script, int timeoutSeconds, string[] extraArgs)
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

        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            TimedOut = true;
            p.Kill(entireProcessTree: true);
        }
        p.WaitForExit();
        ExitCode = p.ExitCode;
        Output = stdout.Result + stderr.Result;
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

    public void Dispose()
    {
        try { m_Work.Delete(recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
