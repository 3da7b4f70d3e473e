namespace Crumbhold.Engine;

/// <summary>
/// Where the player's files live: <c>CRUMBHOLD_DATA_DIR</c> when set, else the per-user application
/// data folder (<c>$XDG_DATA_HOME</c> or <c>~/.local/share</c> on Linux) followed by "crumbhold".
/// </summary>
public static class DataPaths
{
    public const string ENV_DATA_DIR = "CRUMBHOLD_DATA_DIR";
    public const string PREFS_FILE = "prefs.json";
    public const string LOG_FILE = "crumbhold.log";

    /// <summary>The data directory (not created; <see cref="EnsureDataDirectory"/> creates it).</summary>
    public static string DataDirectory
    {
        get
        {
            var overridden = Environment.GetEnvironmentVariable(ENV_DATA_DIR);
            if (!string.IsNullOrWhiteSpace(overridden)) return Path.GetFullPath(overridden);
            var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
            // No home directory at all (a bare service account): keep the files beside the program.
            if (string.IsNullOrEmpty(root)) root = Path.Combine(AppContext.BaseDirectory, "userdata");
            return Path.Combine(root, "crumbhold");
        }
    }

    /// <summary>
    /// The folder of what can be thrown away and made again (the start's compile profile): <c>$XDG_CACHE_HOME</c>
    /// (when it is an absolute path) or <c>~/.cache</c>, followed by "crumbhold"; the per-user local application
    /// data on Windows. Null when there is no home to put it in.
    /// </summary>
    public static string? CacheDirectory
    {
        get
        {
            if (OperatingSystem.IsWindows())
            {
                var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
                return string.IsNullOrEmpty(local) ? null : Path.Combine(local, "crumbhold", "cache");
            }
            var xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
            if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "crumbhold");
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            return string.IsNullOrEmpty(home) ? null : Path.Combine(home, ".cache", "crumbhold");
        }
    }

    /// <summary>Creates the data directory when missing and answers it.</summary>
    public static string EnsureDataDirectory()
    {
        var dir = DataDirectory;
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>
    /// Creates the data directory when missing; false with a sentence for the player when it cannot be
    /// used (the path is a file, a folder cannot be made there, the variable holds no usable path).
    /// </summary>
    public static bool TryEnsureDataDirectory(out string dir, out string error)
    {
        dir = "";
        error = "";
        try
        {
            dir = DataDirectory;
            if (File.Exists(dir)) { error = $"the data folder {dir} is a file, not a folder"; return false; }
            Directory.CreateDirectory(dir);
            return true;
        }
        catch (Exception e)
        {
            error = $"the data folder {(dir.Length > 0 ? dir : "($" + ENV_DATA_DIR + ")")} cannot be used: {e.Message}";
            return false;
        }
    }

    /// <summary>The one line of a start that ends because the data folder cannot be written, with the cause when known.</summary>
    public static string CannotBeWritten(string dir, string? cause = null)
        => "Crumbhold cannot start: the data folder " + dir + " cannot be written" + (string.IsNullOrEmpty(cause) ? "" : " (" + OneLine(cause) + ")")
            + ". Set " + ENV_DATA_DIR + " to a folder that can be written.";

    private static string OneLine(string s) => s.Replace('\n', ' ').Replace('\r', ' ');

    /// <summary>
    /// Why a file the player asked for (a dump, a picture) may not be written at <paramref name="path"/>, or null:
    /// only a regular file or a free name is written, never a FIFO, device or folder (writing would wait or
    /// fail) nor one of the data folder's own files, directly or through a link.
    /// </summary>
    public static string? RefusedOutput(string path)
    {
        string full = Path.GetFullPath(path);
        var kind = FileKinds.Of(full, followLinks: true);
        if (kind == FileKind.Missing && FileKinds.IsLink(full)) return "it is a link to nothing";
        if (kind != FileKind.Missing && kind != FileKind.Regular) return "it is " + FileKinds.Describe(kind) + ", not a regular file";
        string? target = null;
        try { target = kind == FileKind.Regular ? new FileInfo(full).ResolveLinkTarget(returnFinalTarget: true)?.FullName : null; }
        catch (IOException) { }
        if (IsOwnFile(full) || (target != null && IsOwnFile(target))) return "it is one of the data folder's own files";
        return null;
    }

    // The files the game keeps in the data folder: the preferences with their backup, temporary and set-aside copies, the log and the lock.
    private static bool IsOwnFile(string full)
    {
        string? folder = Path.GetDirectoryName(full);
        if (folder == null || !string.Equals(RealFolder(folder), RealFolder(DataDirectory), StringComparison.Ordinal)) return false;
        string name = Path.GetFileName(full);
        return name == PREFS_FILE || name.StartsWith(PREFS_FILE + ".", StringComparison.Ordinal)
            || name == LOG_FILE || name.StartsWith(DataFolderLock.LOCK_FILE, StringComparison.Ordinal);
    }

    // A folder's own path, or where it leads when it is a link (a second way into the data folder).
    private static string RealFolder(string dir)
    {
        try
        {
            var info = new DirectoryInfo(Path.GetFullPath(dir));
            var target = info.LinkTarget != null ? info.ResolveLinkTarget(returnFinalTarget: true) : null;
            return (target?.FullName ?? info.FullName).TrimEnd(Path.DirectorySeparatorChar);
        }
        catch (IOException) { return dir; }
    }

    /// <summary>Full path of a file in the data directory.</summary>
    public static string FileIn(string name) => Path.Combine(DataDirectory, name);
}
