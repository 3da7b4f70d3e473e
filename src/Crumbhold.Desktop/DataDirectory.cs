namespace Crumbhold.Desktop;

/// <summary>Where the program keeps its stored preferences and log: $CRUMBHOLD_DATA_DIR, else the user's data folder.</summary>
public static class DataDirectory
{
    public static string Resolve()
    {
        var over = Environment.GetEnvironmentVariable("CRUMBHOLD_DATA_DIR");
        if (!string.IsNullOrWhiteSpace(over)) return Path.GetFullPath(over);
        var baseDir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(baseDir)) baseDir = Path.Combine(Path.GetTempPath(), "crumbhold-data");
        return Path.Combine(baseDir, "crumbhold");
    }
}
