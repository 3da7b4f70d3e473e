/*
 * Checks how the Reporter facade passes events to the TalkingData and Umeng hosts, and how each
 * host starts its SDK and treats a second copy of itself. Hosts are components, so a test adds
 * them and steps the loop once to start them. Calls to the SDKs land in AnalyticsTrace, which is
 * often cleared after that step because starting a host sends events of its own. The hosts are
 * reached through static ins fields, so they are reset before and after each test.
 */
using Crumbhold.Engine;
using Crumbhold.Tests.Foundation;

namespace Crumbhold.Tests.Platform;

public sealed class AnalyticsTests : FoundationTest
{
    public AnalyticsTests() => AnalyticsHosts.Reset();

    public override void Dispose()
    {
        AnalyticsHosts.Reset();
        base.Dispose();
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void The_facade_reaches_the_live_hosts_TalkingData_first(bool talkingData, bool umeng)
    {
        if (talkingData) new GameObject("td").AddComponent<TalkingDataSDKHost>();
        if (umeng) new GameObject("um").AddComponent<UmengSDKHost>();
        GameLoop.Step(0.01f);
        // Drops the start-up calls, such as the splash event, so that only the facade's event is
        // left to check.
        AnalyticsTrace.Reset();
        Reporter.Event("GameClick", "Single");
        var sdks = new List<string>();
        foreach (var c in AnalyticsTrace.Calls) if (c.Call == "event" && c.Args == "GameClick") sdks.Add(c.Sdk);
        var expected = new List<string>();
        if (talkingData) expected.Add(AnalyticsTrace.TALKING_DATA);
        if (umeng) expected.Add(AnalyticsTrace.UMENG);
        // The order matters as well as the members. With neither host present the list is empty,
        // so the facade must also accept an event that nobody receives.
        Assert.Equal(expected, sdks);
        // TalkingData takes the label as a parameter name with an empty value, while Umeng takes
        // it as a plain label.
        if (talkingData) Assert.Contains(new AnalyticsCall(AnalyticsTrace.TALKING_DATA, "param", "Single="), AnalyticsTrace.Calls);
        if (umeng) Assert.Contains(new AnalyticsCall(AnalyticsTrace.UMENG, "label", "Single"), AnalyticsTrace.Calls);
    }

    [Fact]
    public void An_empty_label_reaches_Umeng_as_the_id_alone_and_TalkingData_as_an_empty_parameter()
    {
        AnalyticsHosts.EnsureProcessObjects();
        GameLoop.Step(0.01f);
        AnalyticsTrace.Reset();
        Reporter.Event("NewGame", "");
        // The whole trace is compared, so an extra "label" call to Umeng would fail the test.
        Assert.Equal(new[]
        {
            new AnalyticsCall(AnalyticsTrace.TALKING_DATA, "event", "NewGame"),
            new AnalyticsCall(AnalyticsTrace.TALKING_DATA, "param", "="),
            new AnalyticsCall(AnalyticsTrace.UMENG, "event", "NewGame"),
        }, AnalyticsTrace.Calls);
        Assert.Contains("TalkingData SendEvent id:NewGame", Logged);
    }

    [Fact]
    public void The_hosts_start_their_sdks_send_the_splash_event_a_second_TalkingData_host_removes_itself_and_a_second_Umeng_host_takes_over()
    {
        AnalyticsHosts.EnsureProcessObjects();
        GameLoop.Step(0.01f);
        var td = TalkingDataSDKHost.ins;
        var um = UmengSDKHost.ins;
        Assert.Contains(new AnalyticsCall(AnalyticsTrace.TALKING_DATA, "init", "XiaoMi,Init"), AnalyticsTrace.Calls);
        Assert.Contains(new AnalyticsCall(AnalyticsTrace.UMENG, "start", UmengSDKHost.CHANNEL), AnalyticsTrace.Calls);
        Assert.Contains(new AnalyticsCall(AnalyticsTrace.UMENG, "setLogEnabled", "false"), AnalyticsTrace.Calls);
        Assert.Equal(new[] { "scene_Splash" }, AnalyticsTrace.Events(AnalyticsTrace.UMENG));
        Assert.Equal(new[] { "scene_Splash" }, AnalyticsTrace.Events(AnalyticsTrace.TALKING_DATA));
        Assert.Contains("TalkingData Init=====================", Logged);

        var secondTd = new GameObject("td2");
        secondTd.AddComponent<TalkingDataSDKHost>();
        var secondUm = new GameObject("um2");
        secondUm.AddComponent<UmengSDKHost>();
        GameLoop.Step(0.01f);
        // The second TalkingData host removes its whole game object during the step, and ins keeps
        // the first.
        Assert.False(secondTd.IsAlive);
        Assert.Same(td, TalkingDataSDKHost.ins);
        // the later Umeng host takes over ins and starts the SDK again; both stay
        Assert.True(secondUm.IsAlive);
        Assert.True(um!.GameObject.IsAlive);
        Assert.Same(secondUm.GetComponent<UmengSDKHost>(), UmengSDKHost.ins);
        Assert.True(UmengSDKHost.ins!.hasRun);
        Assert.Equal(2, AnalyticsTrace.Calls.Count(c => c.Sdk == AnalyticsTrace.UMENG && c.Call == "start"));
        Assert.Equal(new[] { "scene_Splash", "scene_Splash" }, AnalyticsTrace.Events(AnalyticsTrace.UMENG));
        Reporter.Event("GameWin", "");
        // Two splash events and one GameWin. Both Umeng hosts are alive, yet the facade sends only
        // through ins, so the event is not doubled.
        Assert.Equal(3, AnalyticsTrace.Events(AnalyticsTrace.UMENG).Count);
        // the built-in keys are placeholders that reach neither the log nor the trace
        Assert.DoesNotContain(Logged, l => l.Contains(UmengSDKHost.DEFAULT_KEY) || l.Contains(TalkingDataSDKHost.DEFAULT_ID));
        Assert.DoesNotContain(AnalyticsTrace.Calls, c => c.Args.Contains(UmengSDKHost.DEFAULT_KEY) || c.Args.Contains(TalkingDataSDKHost.DEFAULT_ID));
    }

    [Fact]
    public void The_second_TalkingData_host_keeps_one_copy_and_starts_the_sdk_without_a_log_line()
    {
        var first = new GameObject("a").AddComponent<TalkingDateMangger>();
        var copy = new GameObject("b");
        copy.AddComponent<TalkingDateMangger>();
        GameLoop.Step(0.01f);
        Assert.False(copy.IsAlive);
        Assert.Same(first, TalkingDateMangger.ins);
        // The removed copy must not have started the SDK before it went, so only one init is
        // traced.
        Assert.Single(AnalyticsTrace.Calls, c => c.Call == "init");
        Assert.DoesNotContain("TalkingData Init=====================", Logged);
    }

    [Fact]
    public void Umeng_level_calls_with_an_empty_name_send_nothing()
    {
        AnalyticsHosts.EnsureProcessObjects();
        GameLoop.Step(0.01f);
        AnalyticsTrace.Reset();
        UmengSDKHost.StartLevel("");
        UmengSDKHost.FinishLevel("");
        UmengSDKHost.FailLevel("");
        // An empty name stops the call before it reaches the SDK. The named level that follows
        // shows that the trace does record such calls, so this emptiness means something.
        Assert.Empty(AnalyticsTrace.Calls);
        UmengSDKHost.StartLevel("w1");
        Assert.Single(AnalyticsTrace.Calls);
    }
}
