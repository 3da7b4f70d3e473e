using Crumbhold.Engine;

namespace Crumbhold.Tests.Foundation;

/// <summary>Engine test whose hosts are empty, so nothing reaches the network, and whose log lines are kept.</summary>
public abstract class FoundationTest : EngineTest
{
    protected readonly List<string> Logged = new();
    private readonly Action<LogLevel, string> m_LogHook;

    protected FoundationTest()
    {
        Settings.Set("ResourceHost", "");
        Settings.Set("ApiHost", "");
        Settings.Set("DatePageUrl", "");
        m_LogHook = (level, line) => Logged.Add(line);
        Log.LineWritten += m_LogHook;
    }

    public override void Dispose()
    {
        Log.LineWritten -= m_LogHook;
        base.Dispose();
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
