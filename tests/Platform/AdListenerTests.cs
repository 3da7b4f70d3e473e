/*
 * Checks the listener that sits beside the ad dispatcher: it logs each ad event, passes banner
 * changes on to the menus, spaces out reward requests and runs one delayed retry. Most tests raise
 * events through Mgr or call the listener directly, then step the game loop, since the queue and
 * the retry advance only with its steps. The last two tests cover the subscription itself, which
 * is made when the listener starts and given up when it is destroyed.
 */
using Crumbhold.Engine;

namespace Crumbhold.Tests.Platform;

public sealed class AdListenerTests : AdTest
{
    [Theory]
    [InlineData(EADSDKType.GDTBanner, true)]
    [InlineData(EADSDKType.CSJBanner, true)]
    [InlineData(EADSDKType.DYBanner, true)]
    [InlineData(EADSDKType.CSJReward, false)]
    [InlineData(EADSDKType.CSJNative, false)]
    public void A_banner_shown_and_closed_tells_the_menus(EADSDKType type, bool banner)
    {
        var seen = new List<object?>();
        ClientMsgListener.AddListener(ClientListenerType.BannerChange, v => seen.Add(v));
        Mgr.TriggerADShow(type, "m");
        Mgr.TriggerADClose(type, "m");
        // A banner sends true when shown and false when closed. Other types send nothing to the
        // menus but are logged all the same.
        Assert.Equal(banner ? new object?[] { true, false } : Array.Empty<object?>(), seen);
        Assert.Contains("OnADShow:" + type + " Msg:m", Logged);
        Assert.Contains("OnADClose:" + type + " Msg:m", Logged);
    }

    [Fact]
    public void Every_event_is_logged_with_its_label()
    {
        Mgr.TriggerADComplete(EADSDKType.CSJReward, "a");
        Mgr.TriggerADLoadFail(EADSDKType.GADBanner, "b");
        Mgr.TriggerADLoadOk(EADSDKType.CSJBanner, "c");
        Mgr.TriggerADClicked(EADSDKType.CSJBanner, "d");
        Mgr.TriggerADSkiped(EADSDKType.CSJReward, "e");
        Assert.Contains("OnADComplete:CSJReward Msg:a", Logged);
        Assert.Contains("OnADLoadFail:GADBanner Msg:b", Logged);
        Assert.Contains("OnADLoadOk:CSJBanner Msg:c", Logged);
        Assert.Contains("OnADClicked:CSJBanner Msg:d", Logged);
        Assert.Contains("OnADSkiped:CSJReward Msg:e", Logged);
    }

    [Fact]
    public void Reward_requests_leave_the_queue_one_per_seven_tenths_of_real_time_counted_from_the_first()
    {
        Time.TimeScale = 0f; // real time, whatever the game's speed
        // Idle time before the first request must not count, or the first one would leave the
        // queue 0.3 s early.
        Seconds(0.3f, 0.1f);
        Listener.RequestReward(EADSDKType.CSJReward);
        Listener.RequestReward(EADSDKType.CSJReward);
        Listener.RequestReward(EADSDKType.CSJFullscreen);
        var left = new List<(int Step, int Count)>();
        for (int i = 1; i <= 80; i++)
        {
            GameLoop.Step(0.03f);
            // Notes a step only when the queue length changes. 23 steps make 0.69 s and 24 make
            // 0.72 s; the spare 0.02 s is not carried over, or the second request would leave in
            // step 47 instead of 48.
            if (left.Count == 0 || left[^1].Count != Listener._requestQueue.Count) left.Add((i, Listener._requestQueue.Count));
        }
        // just over 0.7 s each: in the 24th step of 0.03 s after the first arrived, and each 24 steps on
        Assert.Equal(new[] { (1, 3), (24, 2), (48, 1), (72, 0) }, left);
    }

    [Fact]
    public void A_retry_withdrawn_in_time_never_runs_and_one_left_runs_once_with_false()
    {
        var runs = new List<bool>();
        ADMgrListener.Register(f => runs.Add(f));
        Seconds(0.5f);
        ADMgrListener.Clear();
        Seconds(2f);
        Assert.Empty(runs);

        ADMgrListener.Register(f => runs.Add(f));
        // Twenty steps reach one second and the retry has not run yet; the two steps after that
        // bring it, so the delay is just over a second.
        Seconds(1f, 0.05f);
        Assert.Empty(runs);
        Seconds(0.1f, 0.05f);
        Assert.Equal(new[] { false }, runs);
        Seconds(3f);
        Assert.Single(runs);
    }

    [Fact]
    public void A_listener_that_starts_before_the_dispatcher_never_listens()
    {
        // Drops the pair made by the base constructor, so Mgr and Listener must not be used in
        // this test.
        AdSystem.Reset();
        GameLoop.Reset();
        Logged.Clear();
        var alone = new GameObject("alone").AddComponent<ADMgrListener>();
        // The listener starts in this step and finds no dispatcher. It does not try again, so the
        // one added next gains no subscription from it.
        GameLoop.Step(0.01f);
        var mgr = new GameObject("mgr").AddComponent<ADMgr>();
        GameLoop.Step(0.01f);
        mgr.TriggerADShow(EADSDKType.CSJBanner, "x");
        Assert.DoesNotContain(Logged, l => l.StartsWith("OnADShow:"));
        Assert.Equal(1, mgr.OnADShow.Count); // the front end's handler alone
        Assert.NotNull(alone);
    }

    [Fact]
    public void A_destroyed_listener_leaves_every_event_of_the_dispatcher()
    {
        // Other handlers, such as the recorder of the base class, stay subscribed, so the test
        // compares counts before and after instead of expecting zero.
        int show = Mgr.OnADShow.Count, complete = Mgr.OnADComplete.Count;
        EngineObject.DestroyImmediate(Listener);
        Assert.Null(ADMgrListener.Instance);
        Assert.Equal(show - 1, Mgr.OnADShow.Count);
        Assert.Equal(complete - 1, Mgr.OnADComplete.Count);
        Logged.Clear();
        Mgr.TriggerADShow(EADSDKType.CSJBanner, "x");
        Assert.DoesNotContain(Logged, l => l.StartsWith("OnADShow:"));
    }
}
