using System.Collections;
using System.Globalization;
using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>
/// A trustworthy current time, asked for once at start-up (the game's time service, or the Date header
/// of a public page) and then kept running on real time. An accepted answer performs the daily reset of
/// the free-use counters on a new local calendar day and gives back the stamina earned while the game
/// was closed; a failed one closes today's free offers. While running it gives a stamina point on the
/// stamina countdown and records the device time every 10 seconds.
/// Without a host for the chosen source the device clock is accepted as the time, so an offline game
/// keeps its daily resets and stamina on the device's own calendar.
/// </summary>
public sealed class NetworkTime : Behaviour
{
    public const string TIME_PATH = "/time";
    public const int OFFLINE_STRENGTH_SECONDS = 1200;
    public const int RECORD_EVERY_TICKS = 10;

    /// <summary>
    /// True: ask the game's time service; false: read the Date header of a public page. The scene may set
    /// it; its default is the deployment setting "UseMyServer" (false when unset).
    /// </summary>
    public bool UseMyServer = Settings.GetBool("UseMyServer", false);

    public long networkTimestampSeconds;
    public static int PatrolTotalTimes;
    public static NetworkTime? ins;
    /// <summary>A time answer has been accepted; ticks run only while it holds.</summary>
    public static bool isDone;
    public float updateTime;
    public double totalMilliseconds;
    /// <summary>The stamina countdown in ticks; −1 when stopped.</summary>
    public static int StrengthCD = -1;
    public int recordTime;

    public long TotalSeconds => networkTimestampSeconds;
    public long TotalMilliseconds => (long)totalMilliseconds;

    /// <summary>The daily free-use counters and the values a new day gives them.</summary>
    public static readonly (string Key, int Value)[] DailyResetValues =
    {
        ("FreeSweep", 5), ("GoldFree_IsGet", 0), ("GemFree_IsGet", 0), ("GoldADFree_Times", 10), ("GemADFree_Times", 10),
        ("Box1ADFree", 1), ("Box2ADFree", 1), ("StoreRefreshTimes", 20), ("BuyStrengthTimes", 3), ("FreeStrengthTimes", 5),
        ("DoubleRewardTimes", 10),
    };

    protected override void Awake() => ins = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(ins, this)) ins = null;
    }

    protected override void Start()
    {
        string? url = UseMyServer ? ServerHosts.Combine(ServerHosts.ApiHost, TIME_PATH) : ServerHosts.DatePageUrl;
        if (url == null)
        {
            Log.Info("no time host set: using the device clock");
            long ms = ExtensionsStatic.GetTimestampMiliseconds();
            InitSuccess(ms, ms / 1000);
            return;
        }
        StartCoroutine(UseMyServer ? GetWebTimeFromServer(url) : GetWebTime(url));
    }

    private IEnumerator GetWebTimeFromServer(string url)
    {
        var request = WebRequest.Get(url);
        request.Send();
        yield return request;
        if (request.Result != WebResult.Success)
        {
            Log.Error(request.Error);
            InitFail();
            yield break;
        }
        Log.Info(request.Text);
        if (TryReadMilliseconds(request.Text, out long ms)) InitSuccess(ms, ms / 1000);
        else InitFail();
    }

    /// <summary>A body of decimal milliseconds since 1970, blanks and line breaks and one byte-order mark removed.</summary>
    public static bool TryReadMilliseconds(string body, out long milliseconds)
    {
        string text = (body ?? "").Replace("\n", "").Replace(" ", "").Replace("\t", "").Replace("\r", "");
        int bom = text.LastIndexOf('\uFEFF');
        if (bom >= 0) text = text.Remove(bom, 1);
        return long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out milliseconds) && milliseconds >= 0;
    }

    private IEnumerator GetWebTime(string url)
    {
        var request = WebRequest.Get(url);
        request.Send();
        yield return request;
        if (!request.IsDone || request.Result != WebResult.Success)
        {
            InitFail();
            yield break;
        }
        string? date = request.GetResponseHeader("DATE");
        if (date == null)
        {
            // An answer without a date is no time: treated as a failed query.
            Log.Error("没有获取到key为DATE对应的Value值...");
            InitFail();
            yield break;
        }
        // The header's own instant: going through the local time and back would be an hour off in
        // the hour a daylight-saving change repeats.
        DateTime? utc = ReadDateHeaderUtc(date);
        if (utc == null)
        {
            InitFail();
            yield break;
        }
        double ms = (utc.Value - ExtensionsStatic.start_timestamp).TotalMilliseconds;
        InitSuccess(ms, (long)(ms / 1000));
    }

    /// <summary>The device-local date and time of a Date header; the earliest date when it cannot be read.</summary>
    public static DateTime FormattingGMT(string gmt)
        => ReadDateHeaderUtc(gmt) is DateTime utc ? DeviceClock.ToLocal(utc) : DateTime.MinValue;

    /// <summary>The UTC instant of a Date header; null, with the log lines, when it cannot be read.</summary>
    internal static DateTime? ReadDateHeaderUtc(string gmt)
    {
        try
        {
            string text = gmt ?? "";
            string? pattern = null;
            if (text.Contains("+0", StringComparison.Ordinal))
            {
                text = text.Replace("GMT", "");
                pattern = "ddd, dd MMM yyyy HH':'mm':'ss zzz";
            }
            if (text.ToUpperInvariant().Contains("GMT", StringComparison.Ordinal)) pattern = "ddd, dd MMM yyyy HH':'mm':'ss 'GMT'";
            DateTime utc = pattern != null
                ? DateTime.ParseExact(text.Trim(), pattern, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal)
                : DateTime.Parse(text, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal);
            return DateTime.SpecifyKind(utc, DateTimeKind.Utc);
        }
        catch (FormatException e)
        {
            Log.Error(e.Message);
            Log.Error("时间转换错误...");
            return null;
        }
    }

    public void InitSuccess(double milliseconds, long Seconds)
    {
        isDone = true;
        totalMilliseconds = milliseconds;
        networkTimestampSeconds = Seconds;

        // Only a later local day resets: a clock set back and forward again must not refill the limits.
        if (ExtensionsStatic.LocalDaysAfter(Seconds, StoredValues.GetLong("FreeTime")) > 0)
        {
            StoredValues.SetLong("FreeTime", Seconds);
            for (int i = 0; i < DailyResetValues.Length; i++) Prefs.SetInt(DailyResetValues[i].Key, DailyResetValues[i].Value);
        }

        var profile = SaveManager.Instance?.state;
        if (profile != null && profile.StrengthNumber < CurrentSettings.MAX_STRENGTH)
        {
            // Whole 1200-second steps since the game was last seen running. A device clock that ran ahead
            // of the accepted time gives no steps rather than taking stamina away.
            long closed = Seconds - StoredValues.GetLong("GameExitTime");
            int n = (int)Math.Clamp(closed / OFFLINE_STRENGTH_SECONDS, 0, int.MaxValue);
            Strength(n);
        }
    }

    public void InitFail()
    {
        var profile = SaveManager.Instance?.state;
        if (profile != null && profile.StrengthNumber < CurrentSettings.MAX_STRENGTH) Strength(0);
        Prefs.SetInt("FreeSweep", 0);
        Prefs.SetInt("GoldFree_IsGet", 1);
        Prefs.SetInt("GemFree_IsGet", 1);
        Prefs.SetInt("BuyStrengthTimes", 0);
    }

    protected override void Update()
    {
        if (!isDone) return;
        float dt = Time.UnscaledDeltaTime;
        updateTime += dt;
        totalMilliseconds += dt * 1000f;
        if (updateTime < 1f) return;
        updateTime -= 1f;
        networkTimestampSeconds += 1;
        RefreshTime();
        recordTime += 1;
        if (recordTime >= RECORD_EVERY_TICKS)
        {
            recordTime = 0;
            StoredValues.SetLong("GameExitTime", ExtensionsStatic.GetTimestampSeconds());
        }
    }

    /// <summary>One step of the stamina countdown: a point on the tick after it reached 0.</summary>
    public void RefreshTime()
    {
        if (StrengthCD >= 1) StrengthCD--;
        else if (StrengthCD == 0)
        {
            StrengthCD = -1;
            Strength(1);
        }
    }

    private static void Strength(int n)
    {
        var settings = CurrentSettings.Instance;
        if (settings != null) settings.UpdateStrength(n, false);
        else Log.Warn("no wallet to give " + n.ToString(CultureInfo.InvariantCulture) + " stamina to");
    }
}
