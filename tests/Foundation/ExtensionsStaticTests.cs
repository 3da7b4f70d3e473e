/*
 * Pins the results of the ExtensionsStatic helpers, from rounding, formatting and day counts to
 * random picks, translation, effect lookup and asset loading. Pure helpers are checked against
 * tables of inputs and expected values. Helpers that lean on engine state get it prepared first,
 * through the device clock, the random seed, the localization texts or a registered asset
 * template. Tests of failed lookups read the log lines that the base class collects in Logged.
 */
using System.Globalization;
using Crumbhold.Engine;

namespace Crumbhold.Tests.Foundation;

public class ExtensionsStaticTests : FoundationTest
{
    /// <summary>
    /// A half goes to the even neighbour, so 1.5 and 2.5 both give 2, and -1.5 and -2.5 both give
    /// -2. Other values go to the nearest integer: -0.7 gives -1, where a plain cast would give 0.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0)]
    [InlineData(1.5f, 2)]
    [InlineData(2.5f, 2)]
    [InlineData(3.5f, 4)]
    [InlineData(-1.5f, -2)]
    [InlineData(-2.5f, -2)]
    [InlineData(2.4999f, 2)]
    [InlineData(-0.7f, -1)]
    public void FloatToIntRoundsHalfToEven(float value, int expected) => Assert.Equal(expected, ExtensionsStatic.FloatToInt(value));

    /// <summary>
    /// 3725 is 1 × 3600 + 2 × 60 + 5. Hours do not wrap at 24 and may outgrow two digits: 360000 /
    /// 3600 is 100.
    /// </summary>
    [Theory]
    [InlineData(3725, "01:02:05")]
    [InlineData(0, "00:00:00")]
    [InlineData(360000, "100:00:00")]
    [InlineData(59, "00:00:59")]
    public void FormatTimeWritesTwoDigitFields(int seconds, string expected) => Assert.Equal(expected, ExtensionsStatic.GetFormatTime(seconds));

    /// <summary>
    /// The length counts the characters kept, not the suffix, so a limit of 4 yields five
    /// characters in "1234+". A number that fits gets no suffix. The minus sign counts as a
    /// character, so -12 cut to 2 keeps "-1".
    /// </summary>
    [Theory]
    [InlineData(123456, 4, "+", "1234+")]
    [InlineData(123456, 6, "+", "123456")]
    [InlineData(123456, 9, "+", "123456")]
    [InlineData(-12, 2, "…", "-1…")]
    public void LimitLengthCutsLongNumbers(int value, int length, string suffix, string expected)
        => Assert.Equal(expected, ExtensionsStatic.GetIntToStringLimitLength(value, length, suffix));

    /// <summary>
    /// The flag decides whether a value lying on a bound counts: 5 is outside without it and inside
    /// with it. The float is compared unrounded, so 10.01 is beyond 10.
    /// </summary>
    [Theory]
    [InlineData(5f, 5, 10, false, false)]
    [InlineData(5f, 5, 10, true, true)]
    [InlineData(10f, 5, 10, true, true)]
    [InlineData(7.5f, 5, 10, false, true)]
    [InlineData(10.01f, 5, 10, true, false)]
    public void IsBetweenHonoursTheBounds(float n, int min, int max, bool including, bool expected)
        => Assert.Equal(expected, ExtensionsStatic.IsBetween(n, min, max, including));

    /// <summary>
    /// Both edges, 90 and -90, count as not facing right.
    /// </summary>
    [Theory]
    [InlineData(0f, true)]
    [InlineData(89.9f, true)]
    [InlineData(90f, false)]
    [InlineData(-90f, false)]
    [InlineData(180f, false)]
    public void FacingRightIsStrictlyWithinNinetyDegrees(float angle, bool expected) => Assert.Equal(expected, ExtensionsStatic.IsFacingRight(angle));

    // Local 23:59 and 00:01 the next day are one calendar day apart; same-day stamps are 0 apart.
    [Theory]
    [InlineData(8.0, "2026-03-01T15:59:00Z", "2026-03-01T16:01:00Z", 1)]  // UTC+8: 23:59 → 00:01
    [InlineData(8.0, "2026-03-01T16:01:00Z", "2026-03-02T15:59:00Z", 0)]  // UTC+8: 00:01 → 23:59 same day
    [InlineData(-5.0, "2026-03-02T04:59:00Z", "2026-03-02T05:01:00Z", 1)] // UTC−5: 23:59 → 00:01
    [InlineData(0.0, "2026-03-01T00:00:00Z", "2026-03-11T23:00:00Z", 10)]
    public void DaysBetweenStampsCountLocalCalendarDays(double zone, string a, string b, int days)
    {
        // The expected counts hold whatever the present instant is, because both stamps are passed
        // in; the zone is what matters here.
        SetClock(DateTime.UtcNow, zone);
        long s1 = DateTimeOffset.Parse(a, CultureInfo.InvariantCulture).ToUnixTimeSeconds();
        long s2 = DateTimeOffset.Parse(b, CultureInfo.InvariantCulture).ToUnixTimeSeconds();
        Assert.Equal(days, ExtensionsStatic.GetTwoTimesTampDays(s1, s2));
        // Swapping the stamps gives the same count, so the result is a distance without a sign.
        Assert.Equal(days, ExtensionsStatic.GetTwoTimesTampDays(s2, s1));
    }

    // The zone's rules for each instant: Berlin in summer is UTC+2 (UTC+1 in 1970), Singapore is UTC+8
    // (UTC+7:30 in 1970); local 23:59 and 00:01 of the next day are a day apart in both.
    [Theory]
    [InlineData("Europe/Berlin", "2026-07-14T21:59:00Z", "2026-07-14T22:01:00Z", 1)]
    [InlineData("Europe/Berlin", "2026-07-14T22:01:00Z", "2026-07-15T21:59:00Z", 0)]
    [InlineData("Europe/Berlin", "2026-01-14T22:59:00Z", "2026-01-14T23:01:00Z", 1)]
    [InlineData("Asia/Singapore", "2026-07-14T15:59:00Z", "2026-07-14T16:01:00Z", 1)]
    [InlineData("Asia/Singapore", "2026-07-14T16:15:00Z", "2026-07-15T15:45:00Z", 0)]
    public void LocalDatesFollowTheZonesRulesForThatInstant(string zoneId, string a, string b, int days)
    {
        // SetClock builds a zone with one fixed offset, so a real zone is installed directly. In
        // the last case 16:15Z is 00:15 on the 15th at UTC+8, the same day as 15:45Z a day later,
        // which is 23:45. With the 1970 offset of 7:30 the first stamp would read 23:45 on the
        // 14th and the count would be 1.
        DeviceClock.Set(() => DateTime.UtcNow, TimeZoneInfo.FindSystemTimeZoneById(zoneId));
        long s1 = DateTimeOffset.Parse(a, CultureInfo.InvariantCulture).ToUnixTimeSeconds();
        long s2 = DateTimeOffset.Parse(b, CultureInfo.InvariantCulture).ToUnixTimeSeconds();
        Assert.Equal(days, ExtensionsStatic.GetTwoTimesTampDays(s1, s2));
        // LocalDaysAfter is signed: positive when its first stamp is the later one, negative the
        // other way round.
        Assert.Equal(days, ExtensionsStatic.LocalDaysAfter(s2, s1));
        Assert.Equal(-days, ExtensionsStatic.LocalDaysAfter(s1, s2));
    }

    [Fact]
    public void TimestampsFollowTheDeviceClock()
    {
        // The nine-hour zone must not shift the timestamps, which count from the epoch in UTC.
        SetClock(new DateTime(2026, 1, 2, 3, 4, 5, 678, DateTimeKind.Utc), 9);
        Assert.Equal(1767323045L, ExtensionsStatic.GetTimestampSeconds());
        Assert.Equal(1767323045678L, ExtensionsStatic.GetTimestampMiliseconds());
        // The fields of the date are counted as they stand, giving exactly one day. Converting
        // from the nine-hour zone first would give 86400 - 32400 = 54000.
        Assert.Equal(86400L, ExtensionsStatic.GetSeconds(new DateTime(1970, 1, 2, 0, 0, 0, DateTimeKind.Local)));
    }

    [Fact]
    public void RandomNGivesDistinctValuesOfTheRange()
    {
        // Asking for as many values as the range holds forces each of them out once and shows that
        // the upper bound is excluded. They are sorted because the order is random.
        var all = ExtensionsStatic.GetRandomN(0, 3, 3);
        Assert.Equal(new[] { 0, 1, 2 }, all.OrderBy(v => v));
        Assert.Empty(ExtensionsStatic.GetRandomN(0, 3, 0));
        // Three picks out of four candidates, repeated over twenty seeds, give a duplicate many
        // chances to show. The fixed seeds make a failure repeatable.
        for (int seed = 0; seed < 20; seed++)
        {
            RandomSource.InitState(seed);
            var some = ExtensionsStatic.GetRandomN(5, 9, 3);
            Assert.Equal(3, some.Distinct().Count());
            Assert.All(some, v => Assert.InRange(v, 5, 8));
        }
    }

    [Fact]
    public void TranslationPutsArgumentsOrTheirTranslationsInPlace()
    {
        Texts(("Txt_Test", "{0} hits for {1}, again {0}"), ("Txt_Fire", "fire"));
        // A string argument is itself looked up as a key, so Txt_Fire becomes "fire", while "x"
        // has no text and goes in unchanged. A placeholder may occur twice.
        Assert.Equal("5 hits for fire, again 5", ExtensionsStatic.GetTranslation("Txt_Test", 5, "Txt_Fire"));
        Assert.Equal("1.5 hits for x, again 1.5", ExtensionsStatic.GetTranslation("Txt_Test", 1.5f, "x"));
        // A missing key comes back as the text itself and the arguments are dropped.
        Assert.Equal("Txt_Missing", ExtensionsStatic.GetTranslation("Txt_Missing", 5));
    }

    [Fact]
    public void EffectLookupGivesTheValueOrLogsAndDefaults()
    {
        var effects = new Dictionary<string, object> { ["stat_armor"] = 4, ["weapon_slot"] = new[] { 1, 2 } };
        Assert.Equal(4, ExtensionsStatic.GetEffect<int>(effects, "stat_armor"));
        Assert.Equal(new[] { 1, 2 }, ExtensionsStatic.GetEffect<int[]>(effects, "weapon_slot"));
        // An absent key gives the type's default, 0 or null, and logs the key. A key that is
        // present with a value of another type throws instead, as the last assertion shows.
        Assert.Equal(0, ExtensionsStatic.GetEffect<int>(effects, "stat_luck"));
        Assert.Null(ExtensionsStatic.GetEffect<List<string>>(effects, "gone"));
        Assert.Contains("stat_luck:不存在", Logged);
        Assert.Throws<InvalidCastException>(() => ExtensionsStatic.GetEffect<List<int>>(effects, "stat_armor"));
    }

    [Fact]
    public void MissingAssetByPathLogsTheNameAndPath()
    {
        Assert.Null(ExtensionsStatic.GetAssestWithPath<string>("Nowhere/none", ".png", "icon"));
        Assert.Contains("icon资源Load失败!!!，请检查路径：Nowhere/none", Logged);
    }

    [Fact]
    public void AssetsLoadedByAddressAreKeptUntilReleased()
    {
        Assets.RegisterTemplate("Probe", () => new GameObject("probe"));
        var handle = ExtensionsStatic.AsyncLoadAssetByAddress<GameObject>("Probe");
        Assert.False(handle.IsDone);
        Frames(1);
        Assert.True(handle.IsDone);
        // The handle list is static, so this also requires that no earlier load is still held
        // there.
        Assert.Same(handle, Assert.Single(ExtensionsStatic.handles).Handle);
        ExtensionsStatic.ReleaseAllAsset();
        Assert.Empty(ExtensionsStatic.handles);
        Assert.False(handle.IsValid);
    }

    [Fact]
    public void EnumNamesMustMatchExactly()
    {
        Assert.Equal(ClientListenerType.ChangeGolds, ExtensionsStatic.ToEnum<ClientListenerType>("ChangeGolds"));
        Assert.Throws<ArgumentException>(() => ExtensionsStatic.ToEnum<ClientListenerType>("changegolds"));
        // Enum.Parse alone would accept "6" as a numeric value, so the helper has to refuse digits
        // itself.
        Assert.Throws<ArgumentException>(() => ExtensionsStatic.ToEnum<ClientListenerType>("6"));
    }

    [Fact]
    public void TextsDoNotDependOnTheCurrentCulture()
    {
        var before = CultureInfo.CurrentCulture;
        try
        {
            // German writes a decimal comma and groups digits with a dot, so culture-bound code
            // would print "1,5" and could read "1.5" as 15. The old culture is put back in
            // finally, even when an assertion fails.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            Texts(("Txt_Test", "{0}"));
            Assert.Equal("1.5", ExtensionsStatic.GetTranslation("Txt_Test", 1.5f));
            Assert.Equal(1.5f, ExtensionsStatic.StringToFloat("1.5", 0f));
            Assert.Equal("1234+", ExtensionsStatic.GetIntToStringLimitLength(123456, 4, "+"));
        }
        finally { CultureInfo.CurrentCulture = before; }
    }
}
