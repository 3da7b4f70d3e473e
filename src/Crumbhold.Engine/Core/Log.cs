using System.Globalization;

namespace Crumbhold.Engine;

public enum LogLevel { Debug, Info, Warn, Error }

/// <summary>
/// The one logger: console and, once opened, a log file (the program opens "crumbhold.log" in the
/// data directory). Lines below <see cref="MinLevel"/> are dropped from both; every line, whatever
/// its level, is offered to <see cref="LineWritten"/> so tests can assert on log output.
/// Safe to call from any thread.
/// </summary>
public static class Log
{
    private static StreamWriter? s_File;
    private static readonly object s_Lock = new();

    public static LogLevel MinLevel { get; set; } = LogLevel.Info;
    public static bool ToConsole { get; set; } = true;
    /// <summary>The open log file, or null.</summary>
    public static string? FilePath { get; private set; }
    /// <summary>Every written line also goes here (tests assert on log output).</summary>
    public static event Action<LogLevel, string>? LineWritten;

    /// <summary>Starts (or restarts) the log file at <paramref name="path"/>; false, with a console line, when it cannot be opened.</summary>
    public static bool OpenFile(string path)
    {
        if (OpenFile(path, out string error)) return true;
        Console.Error.WriteLine("log file unavailable: " + error);
        return false;
    }

    /// <summary>
    /// Starts (or restarts) the log file at <paramref name="path"/>, never waiting: a FIFO is written only
    /// while something reads it (false, with the reason, when nothing does). False with the reason when it cannot be opened.
    /// </summary>
    public static bool OpenFile(string path, out string error)
    {
        error = "";
        lock (s_Lock)
        {
            CloseFileLocked();
            try
            {
                var full = Path.GetFullPath(path);
                Directory.CreateDirectory(Path.GetDirectoryName(full)!);
                FileStream? fs = FileKinds.Of(full, followLinks: true) == FileKind.Fifo
                    ? FileKinds.OpenFifoForWriting(full, out error)
                    : new FileStream(full, FileMode.Create, FileAccess.Write, FileShare.ReadWrite);
                if (fs == null) return false;
                s_File = new StreamWriter(fs) { AutoFlush = true };
                FilePath = full;
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                error = e.Message;
                return false;
            }
        }
    }

    public static void CloseFile() { lock (s_Lock) CloseFileLocked(); }

    private static void CloseFileLocked()
    {
        try { s_File?.Dispose(); }
        catch (IOException) { }
        s_File = null;
        FilePath = null;
    }

    public static void Debug(string msg) => Write(LogLevel.Debug, msg);
    public static void Info(string msg) => Write(LogLevel.Info, msg);
    public static void Warn(string msg) => Write(LogLevel.Warn, msg);
    public static void Error(string msg) => Write(LogLevel.Error, msg);

    public static void Write(LogLevel level, string msg)
    {
        msg ??= "";
        var listeners = LineWritten;
        if (listeners != null)
        {
            try { listeners(level, msg); }
            catch (Exception e) { Console.Error.WriteLine("log listener failed: " + e.Message); }
        }
        if (level < MinLevel) return;
        string line = "[" + LevelName(level) + "] " + msg;
        lock (s_Lock)
        {
            if (ToConsole) { if (level >= LogLevel.Warn) Console.Error.WriteLine(line); else Console.WriteLine(line); }
            if (s_File != null)
            {
                try { s_File.WriteLine(DateTime.UtcNow.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture) + " " + line); }
                catch (IOException) { /* a full disk must not take the game down with it */ }
            }
        }
    }

    private static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Debug => "DEBUG",
        LogLevel.Info => "INFO",
        LogLevel.Warn => "WARN",
        _ => "ERROR",
    };
}
