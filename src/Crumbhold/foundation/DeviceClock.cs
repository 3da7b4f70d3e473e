namespace Crumbhold;

/// <summary>
/// The device's clock and time zone, in one place so that tests can set both. Everything that reads
/// "now" or turns a stamp into a local calendar date goes through here.
/// </summary>
public static class DeviceClock
{
    private static Func<DateTime>? s_UtcNow;
    private static TimeZoneInfo? s_Zone;

    /// <summary>The current time in UTC.</summary>
    public static DateTime UtcNow => DateTime.SpecifyKind(s_UtcNow != null ? s_UtcNow() : DateTime.UtcNow, DateTimeKind.Utc);

    /// <summary>The device's time zone.</summary>
    public static TimeZoneInfo Zone => s_Zone ?? TimeZoneInfo.Local;

    /// <summary>The current local date and time of the device.</summary>
    public static DateTime LocalNow => ToLocal(UtcNow);

    /// <summary>A UTC time as the device's local date and time.</summary>
    public static DateTime ToLocal(DateTime utc) => DateTime.SpecifyKind(TimeZoneInfo.ConvertTimeFromUtc(DateTime.SpecifyKind(utc, DateTimeKind.Utc), Zone), DateTimeKind.Unspecified);

    /// <summary>Replaces the clock and/or the zone (null keeps the device's own).</summary>
    public static void Set(Func<DateTime>? utcNow, TimeZoneInfo? zone)
    {
        s_UtcNow = utcNow;
        s_Zone = zone;
    }

    /// <summary>Back to the device's clock and zone.</summary>
    public static void Reset() { s_UtcNow = null; s_Zone = null; }
}
