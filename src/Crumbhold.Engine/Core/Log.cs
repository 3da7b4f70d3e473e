namespace Crumbhold.Engine;

public enum LogLevel { Debug, Info, Warn, Error }

/// <summary>The one logger: console and, when opened, a log file. Tests can capture lines.</summary>
public static class Log
{
    private static StreamWriter? s_File;
    private static readonly object s_Lock = new();

    public static LogLevel MinLevel { get; set; } = LogLevel.Info;
    public static bool ToConsole { get; set; } = true;
    /// <summary>Every written line also goes here (tests assert on log output).</summary>
    public static event Action<LogLevel, string>? LineWritten;

    public static void OpenFile(string path)
    {
        lock (s_Lock)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                s_File?.Dispose();
                s_File = new StreamWriter(path, append: false) { AutoFlush = true };
            }
            catch (Exception e) { Console.Error.WriteLine("log file unavailable: " + e.Message); }
        }
    }

    public static void Debug(string msg) => Write(LogLevel.Debug, msg);
    public static void Info(string msg) => Write(LogLevel.Info, msg);
    public static void Warn(string msg) => Write(LogLevel.Warn, msg);
    public static void Error(string msg) => Write(LogLevel.Error, msg);

    public static void Write(LogLevel level, string msg)
    {
        LineWritten?.Invoke(level, msg);
        if (level < MinLevel) return;
        string line = $"[{level.ToString().ToUpperInvariant()}] {msg}";
        lock (s_Lock)
        {
            if (ToConsole) { if (level >= LogLevel.Warn) Console.Error.WriteLine(line); else Console.WriteLine(line); }
            s_File?.WriteLine(line);
        }
    }
}
