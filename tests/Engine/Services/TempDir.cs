/*
 * Gives tests a scratch folder and a view of the log, both undone by Dispose. TempDir creates its
 * folder at once and builds paths under it. LogCapture listens to the static Log and silences the
 * console until it is disposed, so captures that live at the same time all receive the same lines.
 */
namespace Crumbhold.Tests.Engine.Services;

/// <summary>A scratch directory removed when the test ends.</summary>
public sealed class TempDir : IDisposable
{
    /// <summary>
    /// The GUID keeps tests that run side by side, and leftovers of earlier runs, apart.
    /// </summary>
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "crumbhold-test-" + Guid.NewGuid().ToString("N"));

    public TempDir() { Directory.CreateDirectory(Path); }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    /// <summary>Writes a file under the directory, creating its folders.</summary>
    public string Write(string relative, string text)
    {
        var f = File(relative);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(f)!);
        System.IO.File.WriteAllText(f, text);
        return f;
    }

    public string Write(string relative, byte[] bytes)
    {
        var f = File(relative);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(f)!);
        System.IO.File.WriteAllBytes(f, bytes);
        return f;
    }

    public void Dispose()
    {
        // A file still held open must not fail a finished test, so the folder is then left behind.
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>Collects log lines for assertions.</summary>
public sealed class LogCapture : IDisposable
{
    public readonly List<(Crumbhold.Engine.LogLevel Level, string Text)> Lines = new();
    /// <summary>
    /// Field initializers run before the constructor body, so this records the flag before it is
    /// switched off.
    /// </summary>
    private readonly bool m_WasConsole = Crumbhold.Engine.Log.ToConsole;

    public LogCapture()
    {
        Crumbhold.Engine.Log.LineWritten += OnLine;
        Crumbhold.Engine.Log.ToConsole = false;
    }

    /// <summary>
    /// Has takes the same lock, so a thread that logs during a search cannot change the list under
    /// it.
    /// </summary>
    private void OnLine(Crumbhold.Engine.LogLevel level, string text) { lock (Lines) Lines.Add((level, text)); }

    public bool Has(Crumbhold.Engine.LogLevel level, string part)
    {
        lock (Lines) return Lines.Exists(l => l.Level == level && l.Text.Contains(part, StringComparison.Ordinal));
    }

    public void Dispose()
    {
        Crumbhold.Engine.Log.LineWritten -= OnLine;
        Crumbhold.Engine.Log.ToConsole = m_WasConsole;
    }
}
