using Crumbhold.Engine;

namespace Crumbhold.Tests.Foundation;

/// <summary>Engine test that also puts the foundation's process-wide state back to a fresh start.</summary>
public abstract class FoundationTest : EngineTest
{
    protected readonly List<string> Logged = new();
    private readonly Action<LogLevel, string> m_LogHook;

    protected FoundationTest()
    {
        ResetFoundation();
        m_LogHook = (level, line) => Logged.Add(line);
        Log.LineWritten += m_LogHook;
    }

    public override void Dispose()
    {
        Log.LineWritten -= m_LogHook;
        ResetFoundation();
        base.Dispose();
    }

    private static void ResetFoundation()
    {
        EventHelper.ClearAll();
        ClientMsgListener.Clear();
        ClientStaticConfig.Instance = new ClientStaticConfig();
        Advertisement.NOAD = false;
        DeviceClock.Reset();
        Settings.Reset();
        DevConfig.Reset();
        Settings.Set("ResourceHost", "");
        Settings.Set("ApiHost", "");
        Settings.Set("DatePageUrl", "");
        Localization.Reset();
        ExtensionsStatic.handles.Clear();
        ExtensionsStatic.SpawnArea = null;
        NetworkTime.isDone = false;
        NetworkTime.StrengthCD = -1;
        CurrentSettings.SystemLanguage = () => "en-US";
    }

    /// <summary>Fixes the clock at a UTC instant and the device zone at a fixed offset in hours.</summary>
    protected static void SetClock(DateTime utc, double zoneHours)
    {
        var zone = TimeZoneInfo.CreateCustomTimeZone("Test" + zoneHours, TimeSpan.FromHours(zoneHours), "Test", "Test");
        DeviceClock.Set(() => utc, zone);
    }

    protected static void Texts(params (string key, string text)[] texts)
    {
        var d = new Dictionary<string, string>();
        foreach (var (k, t) in texts) d[k] = t;
        Localization.AddTexts("en", d);
    }
}
