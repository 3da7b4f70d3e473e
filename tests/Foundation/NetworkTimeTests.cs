/*
 * Drives NetworkTime through its answer sources (a time service, a page's Date header and the
 * device clock) and checks what each start does to the save, Prefs and the running clock. The
 * constructor fixes the device clock and creates the save manager and wallet first, because a
 * started clock changes their state. A test then stores its settings and routes, starts a clock
 * and pumps frames until the answer has been handled. NetworkTime.isDone and StrengthCD are
 * static, so a second start within one test has to clear what the first one left.
 */
using System.Globalization;
using Crumbhold.Engine;
using Crumbhold.Tests.Support;

namespace Crumbhold.Tests.Foundation;

public class NetworkTimeTests : FoundationTest
{
    // 2026-03-10 12:00:00 UTC
    private const long NOW_SECONDS = 1773144000L;
    /// <summary>
    /// Holds the same instant as NOW_SECONDS, so values read from the device clock and values sent
    /// by the server can be compared directly.
    /// </summary>
    private static readonly DateTime s_Now = DateTimeOffset.FromUnixTimeSeconds(NOW_SECONDS).UtcDateTime;

    private readonly LocalHttpServer m_Server = new();
    private readonly SaveManager m_Save;
    private readonly CurrentSettings m_Wallet;

    public NetworkTimeTests()
    {
        // At UTC+8 this instant is 20:00 local time, which leaves four hours before the local day
        // changes. The daily reset test relies on that margin.
        SetClock(s_Now, 8);
        m_Save = new GameObject("SaveManager").AddComponent<SaveManager>();
        m_Wallet = new GameObject("CurrentSettings").AddComponent<CurrentSettings>();
    }

    public override void Dispose()
    {
        m_Server.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// The component is added while its object is inactive, so UseMyServer is already set when
    /// activation lets the clock start. Adding it to an active object could start the query with
    /// the default source.
    /// </summary>
    private static NetworkTime StartClock(bool useMyServer)
    {
        var go = new GameObject("NetworkTime");
        go.SetActive(false);
        var clock = go.AddComponent<NetworkTime>();
        clock.UseMyServer = useMyServer;
        go.SetActive(true);
        return clock;
    }

    /// <summary>
    /// The host setting and the route have to exist before StartClock, since starting the clock
    /// sends the query. The clock is returned after the answer was handled, whether it was accepted
    /// or refused.
    /// </summary>
    private NetworkTime AskServer(string body, int status = 200)
    {
        Settings.Set("ApiHost", m_Server.BaseUrl);
        m_Server.Route("/time", status, body);
        var clock = StartClock(true);
        // isDone stays false after a failed answer, so the wait also ends when the
        // BuyStrengthTimes key appears, which the failure path writes.
        LocalHttpServer.PumpUntil(() => NetworkTime.isDone || Prefs.HasKey("BuyStrengthTimes"));
        return clock;
    }

    /// <summary>
    /// Line ends, tabs, a byte order mark and even spaces between digits are dropped before
    /// reading, so " 17 73" gives 1773. Zero is a valid time.
    /// </summary>
    [Theory]
    [InlineData("1773144000000\r\n", 1773144000000L)]
    [InlineData("1999", 1999L)]
    [InlineData("\uFEFF 17 73\t", 1773L)]
    [InlineData("0", 0L)]
    public void TimeServiceAnswersAreReadAsMilliseconds(string body, long ms)
    {
        Assert.True(NetworkTime.TryReadMilliseconds(body, out long read));
        Assert.Equal(ms, read);
    }

    /// <summary>
    /// A sign, a fraction, letters or no digits at all make the read return false instead of
    /// throwing.
    /// </summary>
    [Theory]
    [InlineData("-5")]
    [InlineData("soon")]
    [InlineData("")]
    [InlineData("1.5")]
    public void OtherAnswersAreNoTime(string body) => Assert.False(NetworkTime.TryReadMilliseconds(body, out _));

    [Fact]
    public void AnAnswerIsAcceptedWithItsSecondsCutTowardZero()
    {
        var clock = AskServer("1999");
        Assert.True(NetworkTime.isDone);
        // 1999 ms / 1000 is cut to 1 second, not rounded to 2, while the milliseconds keep the
        // full value.
        Assert.Equal(1, clock.TotalSeconds);
        Assert.Equal(1999, clock.TotalMilliseconds);
    }

    [Fact]
    public void TheFirstAnswerOfANewDayResetsTheFreeCountersOnceADay()
    {
        // Starts from a used-up counter so that the refill shows.
        Prefs.SetInt("FreeSweep", 0);
        AskServer((NOW_SECONDS * 1000).ToString(CultureInfo.InvariantCulture));
        Assert.Equal(NOW_SECONDS, m_Save.FreeTime);
        // The fallback of -99 makes a key that was not written fail the comparison, instead of
        // passing as 0.
        foreach (var (key, value) in NetworkTime.DailyResetValues) Assert.Equal(value, Prefs.GetInt(key, -99));

        // A second start later the same local day (UTC+8: 20:00 → 23:00) does not reset again.
        Prefs.SetInt("FreeSweep", 1);
        // The first start left this static flag true. Without clearing it, PumpUntil would return
        // before the second answer arrived.
        NetworkTime.isDone = false;
        m_Server.Route("/time", 200, ((NOW_SECONDS + 3 * 3600) * 1000).ToString(CultureInfo.InvariantCulture));
        StartClock(true);
        LocalHttpServer.PumpUntil(() => NetworkTime.isDone);
        Assert.Equal(1, Prefs.GetInt("FreeSweep"));
        // FreeTime still holds the first answer's seconds, because it moves only when a reset
        // happens.
        Assert.Equal(NOW_SECONDS, m_Save.FreeTime);
    }

    // The device clock moved by whole days between starts: only a later local day refills the limits,
    // so setting it back and forward again gives nothing.
    [Theory]
    [InlineData(new[] { 1 }, 1)]
    [InlineData(new[] { -1 }, 0)]
    [InlineData(new[] { -1, 0 }, 0)]
    [InlineData(new[] { -3, -1, 0 }, 0)]
    [InlineData(new[] { -1, 0, 1 }, 1)]
    public void OnlyALaterLocalDayResetsTheDailyLimits(int[] dayShifts, int resets)
    {
        // Stands for a reset already done today, so each shift is compared with this day. With {
        // -1, 0, 1 }, the day before and the same day change nothing, and only the last shift is
        // later, giving one reset.
        m_Save.FreeTime = NOW_SECONDS;
        int seen = 0;
        foreach (int shift in dayShifts)
        {
            // A reset writes 5 here, so starting each round from 1 lets the check below tell a
            // refill from a value left over by the previous round.
            Prefs.SetInt("FreeSweep", 1);
            NetworkTime.isDone = false;
            long seconds = NOW_SECONDS + shift * 86400L;
            // InitSuccess is called directly with milliseconds and seconds of the same instant,
            // which skips the query and the frames it would need.
            new GameObject("NetworkTime").AddComponent<NetworkTime>().InitSuccess(seconds * 1000.0, seconds);
            if (Prefs.GetInt("FreeSweep") == 5) seen++;
        }
        Assert.Equal(resets, seen);
        // In the rows that expect a reset it falls on the last shift, so FreeTime must equal that
        // day. In the others it must not have moved, not even backwards.
        Assert.Equal(resets > 0 ? NOW_SECONDS + dayShifts[^1] * 86400L : NOW_SECONDS, m_Save.FreeTime);
    }

    /// <summary>
    /// One point is earned per full 1200 seconds, up to 30: 3600 / 1200 = 3 turns 10 into 13, 1199
    /// seconds earn nothing, and 1,000,000 seconds would give 833 points but stop at the cap.
    /// </summary>
    [Theory]
    [InlineData(10, 3600, 13)]
    [InlineData(10, 1199, 10)]
    [InlineData(10, -4000, 10)]   // the device clock was ahead: no stamina is taken away
    [InlineData(29, 1_000_000, 30)]
    [InlineData(30, 1_000_000, 30)]
    public void StaminaEarnedWhileClosedIsGivenBack(int stamina, long closedSeconds, int after)
    {
        m_Save.state.StrengthNumber = stamina;
        // A negative closedSeconds puts the exit time after the current time.
        m_Save.GameExitTime = NOW_SECONDS - closedSeconds;
        AskServer((NOW_SECONDS * 1000).ToString(CultureInfo.InvariantCulture));
        Assert.Equal(after, m_Save.state.StrengthNumber);
    }

    /// <summary>
    /// The exit time reads as 0 here, so 1773144000 / 1200 = 1477620 points are due and only the
    /// cap limits the result.
    /// </summary>
    [Fact]
    public void WithNoExitTimeStoredTheWholeTimeSince1970CountsUpToTheCap()
    {
        m_Save.state.StrengthNumber = 2;
        AskServer((NOW_SECONDS * 1000).ToString(CultureInfo.InvariantCulture));
        Assert.Equal(30, m_Save.state.StrengthNumber);
    }

    /// <summary>
    /// The first row has a perfectly readable body, so it fails on the status code alone. The other
    /// two arrive with status 200 and fail on their text.
    /// </summary>
    [Theory]
    [InlineData(500, "1773144000000")]
    [InlineData(200, "-5")]
    [InlineData(200, "tomorrow")]
    public void AFailedQueryClosesTodaysFreeOffersAndStartsTheCountdown(int status, string body)
    {
        // Twelve is below the cap of 30, so AssertFailed also checks the countdown.
        m_Save.state.StrengthNumber = 12;
        AskServer(body, status);
        AssertFailed();
    }

    /// <summary>
    /// Shared by the tests whose answer is refused. The fallback of -1 proves that the zeros were
    /// really written and are not just missing keys. The countdown is checked only below the cap.
    /// </summary>
    private void AssertFailed()
    {
        Assert.False(NetworkTime.isDone);
        Assert.Equal(0, Prefs.GetInt("FreeSweep", -1));
        Assert.Equal(1, Prefs.GetInt("GoldFree_IsGet"));
        Assert.Equal(1, Prefs.GetInt("GemFree_IsGet"));
        Assert.Equal(0, Prefs.GetInt("BuyStrengthTimes", -1));
        if (m_Save.state.StrengthNumber < 30) Assert.Equal(1200, NetworkTime.StrengthCD);
    }

    /// <summary>
    /// The header has whole seconds only, so the milliseconds must be exactly the seconds times
    /// 1000.
    /// </summary>
    [Fact]
    public void ThePagesDateHeaderGivesTheTime()
    {
        Settings.Set("DatePageUrl", m_Server.BaseUrl + "/page");
        m_Server.Route("/page", 200, "<html/>", "Date: Sun, 06 Nov 1994 08:49:37 GMT\r\n");
        var clock = StartClock(false);
        LocalHttpServer.PumpUntil(() => NetworkTime.isDone);
        Assert.Equal(784111777L, clock.TotalSeconds);
        Assert.Equal(784111777000L, clock.TotalMilliseconds);
    }

    // Both instants are 01:30 local time on the night the clocks go back an hour.
    [Theory]
    [InlineData("Sun, 03 Nov 2024 05:30:00 GMT", 1730611800L)]
    [InlineData("Sun, 03 Nov 2024 06:30:00 GMT", 1730615400L)]
    public void ADateInTheRepeatedHourOfAClockChangeGivesItsOwnInstant(string header, long seconds)
    {
        // Summer time runs from the second Sunday in March to the first Sunday in November, one
        // hour ahead of UTC-5. So 05:30 GMT is 01:30 at UTC-4 and 06:30 GMT is 01:30 at UTC-5.
        // Going through local time alone would merge the two instants, which lie 3600 seconds
        // apart.
        var rule = TimeZoneInfo.AdjustmentRule.CreateAdjustmentRule(
            DateTime.MinValue.Date, DateTime.MaxValue.Date, TimeSpan.FromHours(1),
            TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 2, 0, 0), 3, 2, DayOfWeek.Sunday),
            TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 2, 0, 0), 11, 1, DayOfWeek.Sunday));
        var zone = TimeZoneInfo.CreateCustomTimeZone("TestSummer", TimeSpan.FromHours(-5), "TestSummer", "Standard", "Summer", new[] { rule });
        DeviceClock.Set(() => s_Now, zone);
        Settings.Set("DatePageUrl", m_Server.BaseUrl + "/page");
        m_Server.Route("/page", 200, "<html/>", "Date: " + header + "\r\n");
        var clock = StartClock(false);
        LocalHttpServer.PumpUntil(() => NetworkTime.isDone);
        Assert.Equal(seconds, clock.TotalSeconds);
        Assert.Equal(seconds * 1000, clock.TotalMilliseconds);
    }

    [Theory]
    [InlineData("")]
    [InlineData("Date: someday\r\n")]
    public void APageWithoutAReadableDateCountsAsAFailedAnswer(string header)
    {
        m_Save.state.StrengthNumber = 12;
        Settings.Set("DatePageUrl", m_Server.BaseUrl + "/page");
        m_Server.Route("/page", 200, "<html/>", header);
        StartClock(false);
        // Waits for the key written on failure, since isDone never becomes true here.
        LocalHttpServer.PumpUntil(() => Prefs.HasKey("BuyStrengthTimes"));
        AssertFailed();
    }

    [Fact]
    public void WithoutAHostTheDeviceClockIsTheTime()
    {
        // No DatePageUrl is set and the time service is not asked for, so one frame is enough and
        // the server must see no request.
        var clock = StartClock(false);
        Frames(1);
        Assert.True(NetworkTime.isDone);
        Assert.Equal(NOW_SECONDS, clock.TotalSeconds);
        Assert.Equal(NOW_SECONDS, m_Save.FreeTime); // the daily reset runs on the device's calendar
        Assert.Equal(0, m_Server.Requests);
    }

    [Theory]
    [InlineData("Sun, 06 Nov 1994 08:49:37 GMT", 0, "1994-11-06T08:49:37")]
    [InlineData("Sun, 06 Nov 1994 08:49:37 GMT", 8, "1994-11-06T16:49:37")]
    [InlineData("Sun, 06 Nov 1994 08:49:37 +00:00", -5, "1994-11-06T03:49:37")]
    [InlineData("1994-11-06T08:49:37Z", 1, "1994-11-06T09:49:37")]
    public void DateHeadersBecomeDeviceLocalTimes(string header, double zone, string local)
    {
        SetClock(s_Now, zone);
        // DateTime equality compares ticks and ignores Kind, so this checks the local wall time
        // only.
        Assert.Equal(DateTime.Parse(local, CultureInfo.InvariantCulture), NetworkTime.FormattingGMT(header));
    }

    /// <summary>
    /// A bad header does not throw: callers get DateTime.MinValue and a log entry.
    /// </summary>
    [Fact]
    public void AnUnreadableDateHeaderGivesTheEarliestDateAndLogs()
    {
        Assert.Equal(DateTime.MinValue, NetworkTime.FormattingGMT("Funday, 99 Nov 1994 GMT"));
        Assert.Contains("时间转换错误...", Logged);
    }

    [Fact]
    public void TicksComeOncePerSecondAtMostOnePerFrame()
    {
        var clock = StartClock(false);
        // A frame of zero length lets the clock finish starting without adding to its tick time.
        Frames(1, 0f);
        long start = clock.TotalSeconds;
        GameLoop.Step(2.5f);
        Assert.Equal(start + 1, clock.TotalSeconds);
        // The 2.5 second step pays for one tick and keeps 1.5 seconds. The tiny next step brings
        // this to 1.51, enough for the second tick.
        Assert.Equal(1.5f, clock.updateTime, 4);
        GameLoop.Step(0.01f);
        Assert.Equal(start + 2, clock.TotalSeconds);
    }

    [Fact]
    public void TheDeviceTimeIsRecordedEveryTenTicks()
    {
        StartClock(false);
        Frames(1, 0f);
        // Moves the device clock 100 seconds on while only ten ticks pass, so the stored value
        // shows which of the two was recorded: the device time.
        SetClock(s_Now.AddSeconds(100), 8);
        for (int i = 0; i < 9; i++) GameLoop.Step(1f);
        Assert.Equal(0L, m_Save.GameExitTime);
        GameLoop.Step(1f);
        Assert.Equal(NOW_SECONDS + 100, m_Save.GameExitTime);
    }

    [Fact]
    public void AStaminaPointComesOnTheTickAfterTheCountdownReachesZero()
    {
        m_Save.state.StrengthNumber = 20;
        var clock = StartClock(false);
        Frames(1, 0f);
        // Set again because the start credits time spent closed, and with no exit time stored that
        // can fill the stamina to the cap.
        m_Save.state.StrengthNumber = 20;
        NetworkTime.StrengthCD = 1200;
        // These 1200 calls bring the countdown from 1200 to 0 without giving the point. The 1201st
        // call finds it at zero and pays out.
        for (int i = 0; i < 1200; i++) clock.RefreshTime();
        Assert.Equal(20, m_Save.state.StrengthNumber);
        clock.RefreshTime();
        Assert.Equal(21, m_Save.state.StrengthNumber);
        Assert.Equal(1200, NetworkTime.StrengthCD); // still below the cap: the wallet starts the next one
    }
}
