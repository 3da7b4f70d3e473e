/*
 * These tests run the reporter component, here aliased Kestrin, against in-memory settings and a
 * fixed clock, and read what it would send from its Posted list of URL and form pairs. The
 * constructor sets the app id, secret and clock first, because signatures and timestamps depend on
 * them, and clears the reporter's static state, which outlives a test. Static reward calls go
 * through Kestrin.Instance, so a test must assign it to see any post. Two tests set a local HTTP
 * server as the host.
 */
using System.Text.RegularExpressions;
using Crumbhold.Engine;
using Crumbhold.OrvaneSDK;
using Kestrin = Crumbhold.OrvaneSDK.KestrinManager;
using Crumbhold.Tests.Foundation;
using Crumbhold.Tests.Support;

namespace Crumbhold.Tests.Platform;

/// <summary>The maker's reporter, made live by the test alone (nothing in the game does).</summary>
public sealed class KestrinReporterTests : FoundationTest
{
    private const long NOW = 1798282800; // 2026-12-26 11:00:00 UTC
    /// <summary>
    /// The last groups hold letters beyond F, so this id would fail the template checked for
    /// generated ids. It serves as an already stored id, and the expected signature below is
    /// computed over it.
    /// </summary>
    private const string DEVICE = "qx_app_17_AB-CDE-9FG-HI";

    public KestrinReporterTests()
    {
        Settings.Set(Kestrin.APPID_SETTING, "app");
        Settings.Set(Kestrin.SECRET_SETTING, "sec");
        SetClock(DateTimeOffset.FromUnixTimeSeconds(NOW).UtcDateTime, 0);
        Kestrin.uuidStr = "";
        Kestrin.openid = "";
        Kestrin.Instance = null;
    }

    /// <summary>
    /// Instance is static, so a reporter left there would receive reward steps from a later test.
    /// </summary>
    public override void Dispose()
    {
        Kestrin.Instance = null;
        base.Dispose();
    }

    /// <summary>
    /// The host goes into Settings before the component is added. With null the setting is left as
    /// it was. Instance is not assigned here, so the component is idle until a test makes it live.
    /// </summary>
    private static Kestrin Reporter(string? host = null)
    {
        if (host != null) Settings.Set(Kestrin.HOST_SETTING, host);
        return new GameObject("Kestrin").AddComponent<Kestrin>();
    }

    [Fact]
    public void Without_a_live_reporter_a_reward_step_does_nothing()
    {
        // The component exists but Instance is still null, which shows that creating a reporter
        // does not register it.
        var idle = Reporter();
        Kestrin.ReporterRewardAd("复活", 3, "unit");
        Assert.Empty(idle.Posted);
        Assert.Empty(Logged);
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(3, false)]
    [InlineData(4, false)]
    [InlineData(1, true)]
    [InlineData(4, true)]
    public void The_callers_reward_step_is_silent_without_a_live_reporter_and_reaches_one_that_is_live(int step, bool live)
    {
        var r = Reporter();
        if (live) Kestrin.Instance = r;
        // Creation may have logged, so the list is emptied to leave only what the reward step
        // writes.
        Logged.Clear();
        // The full name picks the game-side KestrinManager, not the aliased class of the same name
        // in OrvaneSDK.
        Crumbhold.KestrinManager.ReporterRewardAd("复活", step, "unit7");
        if (!live) Assert.Empty(Logged);
        Assert.Equal(live ? 1 : 0, r.Posted.Count);
    }

    [Fact]
    public void The_login_report_is_signed_over_its_six_sorted_pairs_and_the_secret()
    {
        // The id is stored under the key plus the app id, so Init reuses it and the signature can
        // be a constant.
        Prefs.SetString(Kestrin.UUID_KEY + "app", DEVICE);
        var r = Reporter();
        r.Init();
        var (url, form) = Assert.Single(r.Posted);
        Assert.EndsWith("/login", url);
        // The form keeps its own order with the sign last. Only the text being signed is sorted by
        // name, which is why node comes second there and fifth here.
        Assert.Equal(new[] { "appid", "userId", "platform", "source", "node", "timestamp", "sign" }, form.Select(kv => kv.Key));
        Assert.Equal(new[] { "app", DEVICE, "1", "1", "1", NOW.ToString() }, form.Take(6).Select(kv => kv.Value));
        // md5 of "appid=app&node=1&platform=1&source=1&timestamp=1798282800&userId=qx_app_17_AB-CDE-9FG-HI&sec"
        Assert.Equal("d996bf39ff1c289907d08d3354094759", form[6].Value);
        Assert.DoesNotContain(form, kv => kv.Value == "sec");
    }

    [Fact]
    public void Video_steps_1_and_2_send_the_unit_video_and_steps_3_and_4_the_callers_unit()
    {
        var r = Reporter();
        Kestrin.Instance = r;
        for (int step = 1; step <= 4; step++) Kestrin.ReporterRewardAd("购买金币", step, "u9");
        Assert.Equal(new[] { "video", "video", "u9", "u9" }, r.Posted.Select(p => p.Form.First(kv => kv.Key == "unitId").Value));
        Assert.All(r.Posted, p => Assert.EndsWith("/video", p.Url));
        var first = r.Posted[0].Form;
        Assert.Equal(new[] { "appid", "userId", "platform", "source", "node", "timestamp", "name", "type", "unitId", "sign" }, first.Select(kv => kv.Key));
        // The first nine pairs leave out the sign, since it cannot cover itself. userId is empty
        // because Init was not called, yet the pair still takes part in the signed text.
        Assert.Equal("appid=app&name=购买金币&node=1&platform=1&source=1&timestamp=" + NOW + "&type=1&unitId=video&userId=&sec",
            r.SignText(first.Take(9).ToList()));
    }

    [Fact]
    public void The_device_id_follows_its_template_and_is_kept_until_cleared()
    {
        var r = Reporter();
        string id = r.generateUUID();
        Assert.Matches(new Regex("^qx_app_17_[0-9A-F]{2}-[0-9A-F]{3}-[89AB][0-9A-F]{2}-[0-9A-F]{2}$"), id);
        Assert.Equal(id, r.generateUUID());
        // The second call returned the stored id. Once its key is gone the next call has to build
        // one again.
        Prefs.DeleteKey(Kestrin.UUID_KEY + "app");
        Assert.Matches(new Regex("^qx_app_17_"), r.generateUUID());
    }

    [Fact]
    public void Online_time_is_reported_ten_seconds_after_start_and_then_every_thirty()
    {
        using var server = new LocalHttpServer();
        var r = Reporter(server.BaseUrl);
        r.Init();
        // 410 steps of 0.1 make 41 seconds: enough for reports at about 10 and 40 seconds, and too
        // short for a third at 70.
        for (int i = 0; i < 41 * 10; i++) GameLoop.Step(0.1f);
        var online = r.Posted.Where(p => p.Url.EndsWith("/online_time")).Select(p => int.Parse(p.Form.First(kv => kv.Key == "len").Value)).ToArray();
        Assert.Equal(2, online.Length);
        // The length is a whole number taken from summed float steps, so it may fall one second
        // short.
        Assert.InRange(online[0], 9, 10);
        Assert.InRange(online[1], 29, 30);
        Assert.StartsWith(server.BaseUrl + "/v1/", r.Posted[0].Url);
        // The three requests are the login and the two online reports. The body is read only once
        // they have arrived.
        LocalHttpServer.PumpUntil(() => server.Requests >= 3);
        Assert.Contains("sign=", server.LastBody);
    }

    [Fact]
    public void A_load_end_without_a_start_reports_no_length_and_other_steps_are_dropped()
    {
        using var server = new LocalHttpServer();
        var r = Reporter(server.BaseUrl);
        // The id is set directly because Init, which would also post a login, is not called.
        Kestrin.uuidStr = DEVICE;
        r.report(new DataInfo { eType = KestrinEvent.load, type = 2, len = 55 }, true);
        r.report(new DataInfo { eType = KestrinEvent.load, type = 3 }, true);
        r.report(new DataInfo { eType = KestrinEvent.login }, true);
        // Three reports go in and one post comes out, its URL ending at the version with no path
        // after it.
        var (url, form) = Assert.Single(r.Posted);
        Assert.EndsWith("/v1", url);
        Assert.Equal(DEVICE, form[1].Value);
    }

    /// <summary>
    /// The code may be a number or a string. A code of 500, data that is null or an empty string,
    /// and text that does not parse all end as null without throwing.
    /// </summary>
    [Theory]
    [InlineData("{\"code\":200,\"data\":{\"openid\":\"o1\"}}", "o1")]
    [InlineData("{\"code\":\"200\",\"data\":{\"openid\":\"o2\"}}", "o2")]
    [InlineData("{\"code\":500,\"data\":{\"openid\":\"o1\"}}", null)]
    [InlineData("{\"code\":200,\"data\":null}", null)]
    [InlineData("{\"code\":200,\"data\":\"\"}", null)]
    [InlineData("not json", null)]
    public void The_reply_reader_takes_the_open_id_of_a_200_with_data(string reply, string? openid)
        => Assert.Equal(openid, Kestrin.OutData(reply)?.openid);
}
