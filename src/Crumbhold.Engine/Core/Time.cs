namespace Crumbhold.Engine;

/// <summary>Game (scaled) and unscaled time of the frame loop.</summary>
public static class Time
{
    internal static float s_DeltaTime, s_UnscaledDeltaTime;
    internal static double s_Time, s_UnscaledTime, s_FixedTime, s_RealtimeSinceStartup;
    internal static bool s_InFixedStep;
    private static float s_TimeScale = 1f;

    /// <summary>Seconds of game time since start.</summary>
    public static float GameTime => (float)(s_InFixedStep ? s_FixedTime : s_Time);
    public static double GameTimeAsDouble => s_InFixedStep ? s_FixedTime : s_Time;
    /// <summary>Game seconds of this frame (the fixed delta inside a fixed step).</summary>
    public static float DeltaTime => s_InFixedStep ? FixedDeltaTime : s_DeltaTime;
    public static float UnscaledTime => (float)s_UnscaledTime;
    public static float UnscaledDeltaTime => s_UnscaledDeltaTime;
    /// <summary>Real seconds since start, as fed by the host.</summary>
    public static float RealtimeSinceStartup => (float)s_RealtimeSinceStartup;
    /// <summary>The same in full precision, for deadlines kept over a long session.</summary>
    public static double RealtimeSinceStartupExact => s_RealtimeSinceStartup;
    public static float FixedTime => (float)s_FixedTime;
    public static float FixedDeltaTime { get; set; } = 0.02f;
    /// <summary>Largest game-time advance one frame may make, so a stall does not run a burst of fixed steps.</summary>
    public static float MaximumDeltaTime { get; set; } = 1f / 3f;
    public static int FrameCount { get; internal set; }
    public static bool InFixedStep => s_InFixedStep;
    /// <summary>Target frames per second the host tries to keep.</summary>
    public static int TargetFrameRate { get; set; } = 60;

    /// <summary>Largest time scale; a larger one would run a burst of fixed steps in one frame.</summary>
    public const float MAX_TIME_SCALE = 100f;

    /// <summary>Game seconds per real second: negative gives 0, above <see cref="MAX_TIME_SCALE"/> the maximum; NaN and infinities are refused with a log line.</summary>
    public static float TimeScale
    {
        get => s_TimeScale;
        set
        {
            if (!float.IsFinite(value))
            {
                Log.Warn("time scale " + value.ToString(System.Globalization.CultureInfo.InvariantCulture) + " refused; it stays " + s_TimeScale.ToString(System.Globalization.CultureInfo.InvariantCulture));
                return;
            }
            s_TimeScale = value < 0 ? 0 : Math.Min(value, MAX_TIME_SCALE);
        }
    }

    internal static void Reset()
    {
        s_DeltaTime = s_UnscaledDeltaTime = 0;
        s_Time = s_UnscaledTime = s_FixedTime = s_RealtimeSinceStartup = 0;
        s_InFixedStep = false;
        s_TimeScale = 1f;
        FixedDeltaTime = 0.02f;
        MaximumDeltaTime = 1f / 3f;
        FrameCount = 0;
        TargetFrameRate = 60;
    }
}
