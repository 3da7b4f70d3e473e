using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>
/// Where the game's few network services live. Every host is a deployment setting (content/settings.json
/// or CRUMBHOLD_RESOURCE_HOST, CRUMBHOLD_API_HOST, CRUMBHOLD_DATE_PAGE_URL) and defaults to none: with no
/// host the boot uses the built-in configuration at once and server time falls back to the device clock.
/// </summary>
public static class ServerHosts
{
    /// <summary>Base address of the resource server that serves the client configuration, e.g. "https://res.example".</summary>
    public static string? ResourceHost => Value("ResourceHost");

    /// <summary>Base address of the game's API host (time service, real-name check).</summary>
    public static string? ApiHost => Value("ApiHost");

    /// <summary>Full address of a public page whose Date header gives the time.</summary>
    public static string? DatePageUrl => Value("DatePageUrl");

    /// <summary>The address of <paramref name="path"/> on <paramref name="host"/>, or null without a host.</summary>
    public static string? Combine(string? host, string path)
    {
        if (string.IsNullOrWhiteSpace(host)) return null;
        return host.TrimEnd('/') + path;
    }

    private static string? Value(string key)
    {
        var v = Settings.Get(key, "").Trim();
        return v.Length == 0 ? null : v;
    }
}
