namespace Crumbhold;

/// <summary>
/// Where the game's few network services live. Every host is a setting and defaults to none: with no
/// host the boot uses the built-in configuration at once and server time falls back to the device clock.
/// The process environment may set them (CRUMBHOLD_RESOURCE_HOST, CRUMBHOLD_API_HOST, CRUMBHOLD_DATE_PAGE).
/// </summary>
public static class ServerHosts
{
    /// <summary>Base address of the resource server that serves the client configuration, e.g. "https://res.example".</summary>
    public static string? ResourceHost { get; set; } = FromEnvironment("CRUMBHOLD_RESOURCE_HOST");

    /// <summary>Base address of the game's API host (time service, real-name check).</summary>
    public static string? ApiHost { get; set; } = FromEnvironment("CRUMBHOLD_API_HOST");

    /// <summary>Full address of a public page whose Date header gives the time.</summary>
    public static string? DatePageUrl { get; set; } = FromEnvironment("CRUMBHOLD_DATE_PAGE");

    /// <summary>The address of <paramref name="path"/> on <paramref name="host"/>, or null without a host.</summary>
    public static string? Combine(string? host, string path)
    {
        if (string.IsNullOrWhiteSpace(host)) return null;
        return host.TrimEnd('/') + path;
    }

    /// <summary>Back to the environment's values (tests).</summary>
    public static void Reset()
    {
        ResourceHost = FromEnvironment("CRUMBHOLD_RESOURCE_HOST");
        ApiHost = FromEnvironment("CRUMBHOLD_API_HOST");
        DatePageUrl = FromEnvironment("CRUMBHOLD_DATE_PAGE");
    }

    private static string? FromEnvironment(string name)
    {
        var v = Environment.GetEnvironmentVariable(name);
        return string.IsNullOrWhiteSpace(v) ? null : v;
    }
}
