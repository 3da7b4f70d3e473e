namespace Crumbhold;

/// <summary>The build's distribution channel and whether the client configuration has been applied.</summary>
public static class DevConfig
{
    /// <summary>The channel id of the build.</summary>
    public static readonly int DownloadSources = 17;

    /// <summary>False at start; set once a client configuration has been applied. The channel login waits for it.</summary>
    public static bool InitConfigOver;
}
