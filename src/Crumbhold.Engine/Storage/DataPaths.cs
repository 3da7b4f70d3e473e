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

    /// <summary>Full path of a file in the data directory.</summary>
    public static string FileIn(string name) => Path.Combine(DataDirectory, name);
}
