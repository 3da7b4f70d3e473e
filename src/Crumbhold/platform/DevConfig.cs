using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>The build's distribution channel and whether the client configuration has been applied.</summary>
public static class DevConfig
{
    public const string CHANNEL_SETTING = "DownloadSources";
    /// <summary>The channel of a build that sets none: Xiaomi.</summary>
    public const int DEFAULT_CHANNEL = 17;

    public const int HYKB = 1, TAPTAP = 4, HUAWEI = 5, FIREBASE = 10, XIAOMI = 17;

    private static int? s_Channel;

    /// <summary>The channel id of the build: the setting "DownloadSources" (default 17), read once on first use.</summary>
    public static int DownloadSources => s_Channel ??= Settings.GetInt(CHANNEL_SETTING, DEFAULT_CHANNEL);

    /// <summary>False at start; set once a client configuration has been applied. The channel login waits for it.</summary>
    public static bool InitConfigOver;

    /// <summary>Forgets the channel read, so the next use reads the setting again (a fresh process in tests).</summary>
    public static void Reset() => s_Channel = null;
}
