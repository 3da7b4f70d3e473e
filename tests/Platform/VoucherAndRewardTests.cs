/*
 * Covers the advertising vouchers and the rewards behind them: two finished ads make one voucher,
 * and a held voucher pays an offer without showing an ad. Offers go through AdMgrHelper.ShowAD,
 * which opens the GGJmanager panel; pressing its button either spends a voucher or plays the
 * scripted CSJ ad. Progress and voucher count live in Prefs and are reached through static members
 * of GGJmanager, so they outlast the component. The remaining tests take the routes around that
 * path: no voucher component, no ad to load, the automatic ad and the forced occasions.
 */
using Crumbhold.Engine;
using Crumbhold.Simulated;

namespace Crumbhold.Tests.Platform;

public sealed class VoucherAndRewardTests : AdFrontEndTest
{
    private readonly GGJmanager m_Voucher;

    public VoucherAndRewardTests()
    {
        m_Voucher = GGJmanager.EnsureProcessObject();
        GameLoop.Step(0.01f);
    }

    private void PressVoucherButton()
    {
        Assert.True(m_Voucher.PanelShown);
        m_Voucher.button!.OnClick.Invoke();
    }

    /// <summary>A double-reward offer as the screens make it: the voucher panel, its button, the ad to its end.</summary>
    private int Watch(ref int paid, AdShowEnding ending = AdShowEnding.Complete)
    {
        int before = paid;
        // A lambda cannot capture a ref parameter, so the callback counts in a local that is
        // copied back after the ad.
        int p = paid;
        Csj.Format("reward").ShowScripts.Enqueue(AdCallScript.Watch(ending, 0.5f));
        AdMgrHelper.ShowAD(AdMgrHelper.REWARDED, () => p++, null, null);
        PressVoucherButton();
        // One second outlasts the 0.5 second script, so the ad has ended before the count is read.
        Seconds(1f);
        paid = p;
        return paid - before;
    }

    [Theory]
    [InlineData(0, 0, 1, 1, 0)]
    [InlineData(1, 0, 2, 0, 1)]
    [InlineData(1, 5, 2, 0, 6)]
    [InlineData(0, 2, 3, 1, 3)]
    [InlineData(0, 0, 5, 3, 1)] // only 2 of a larger write become a voucher
    public void Writing_the_progress_turns_two_finished_ads_into_one_voucher(int times, int held, int write, int timesAfter, int heldAfter)
    {
        // Start values go straight into Prefs, since assigning AdTimes would itself trigger the
        // exchange under test.
        Prefs.SetInt(GGJmanager.ADTIMES_KEY, times);
        Prefs.SetInt(GGJmanager.GGJNUM_KEY, held);
        // The assigned value is the new total, not an increment. With 0 held, writing 5 takes off
        // 2 once, leaving progress 3 and 1 voucher; writing 1 stays below the threshold and
        // changes no voucher.
        GGJmanager.AdTimes = write;
        Assert.Equal(timesAfter, GGJmanager.AdTimes);
        Assert.Equal(heldAfter, GGJmanager.GgjNum);
    }

    [Fact]
    public void The_panel_shows_both_counters_and_the_ad_mark_and_keeps_one_action()
    {
        Prefs.SetInt(GGJmanager.ADTIMES_KEY, 1);
        var runs = new List<string>();
        m_Voucher.OpenGgjPanel(() => runs.Add("first"));
        // Opening again replaces the pending action, so the press further down runs "second"
        // alone.
        m_Voucher.OpenGgjPanel(() => runs.Add("second"));
        // the counters' lines are fixed as written, in every language
        Assert.Equal("今日广告卷进度:1/2", m_Voucher.curGgjPro!.Value);
        Assert.Equal("今日广告卷数量:0", m_Voucher.curGgjCount!.Value);
        Localization.SetLanguage("zh-CN");
        Assert.Equal("今日广告卷进度:1/2", m_Voucher.curGgjPro.Value);
        Assert.Equal("今日广告卷数量:0", m_Voucher.curGgjCount.Value);
        Assert.True(m_Voucher.adIcon!.GameObject.ActiveSelf);
        PressVoucherButton();
        Assert.Equal(new[] { "second" }, runs);

        Prefs.SetInt(GGJmanager.GGJNUM_KEY, 2);
        // The panel is opened again to take up the new count; with vouchers in hand the ad mark is
        // hidden, as no ad will be needed.
        m_Voucher.OpenGgjPanel(() => { });
        Assert.False(m_Voucher.adIcon.GameObject.ActiveSelf);
        Assert.Equal("今日广告卷数量:2", m_Voucher.curGgjCount.Value);
    }

    [Fact]
    public void A_watched_double_reward_pays_once_counts_and_reports_its_steps_in_order()
    {
        int paid = 0;
        Assert.Equal(1, Watch(ref paid));
        Assert.Equal(1, GGJmanager.AdTimes);
        Assert.Equal(1, WatchProgress);
        Assert.False(m_Voucher.PanelShown);
        var steps = new List<string>();
        foreach (var e in AnalyticsTrace.Events(AnalyticsTrace.TALKING_DATA))
            if (e.StartsWith("ev_ADReward_CSJReward_") && !e.EndsWith("_LoadOk")) steps.Add(e["ev_ADReward_CSJReward_".Length..]);
        Assert.Equal(new[] { "Request", "Show", "Complete", "Close" }, steps);
        // Both analytics services must have received the same events in the same order.
        Assert.Equal(AnalyticsTrace.Events(AnalyticsTrace.TALKING_DATA), AnalyticsTrace.Events(AnalyticsTrace.UMENG));

        // the second watch earns a voucher; the next offer spends it: paid, no ad, no report
        Assert.Equal(1, Watch(ref paid));
        Assert.Equal(1, GGJmanager.GgjNum);
        Assert.Equal(0, GGJmanager.AdTimes);
        // Emptied here so that the check for no ad reports at the end covers the voucher payment
        // alone.
        Reporter.Sent.Clear();
        int shows = Csj.Format("reward").Shows;
        AdMgrHelper.ShowAD(AdMgrHelper.REWARDED, () => paid++, null, null);
        Assert.False(SimulatedAdOverlay.IsUp);
        PressVoucherButton();
        // Two watched ads and one voucher make three payments. Watch progress counts all three,
        // while the voucher count drops from 1 to 0.
        Assert.Equal(3, paid);
        Assert.Equal(0, GGJmanager.GgjNum);
        Assert.Equal(3, WatchProgress);
        Assert.False(m_Voucher.PanelShown);
        Assert.False(SimulatedAdOverlay.IsUp);
        Assert.Equal(shows, Csj.Format("reward").Shows);
        Assert.Empty(AdReports());
    }

    [Theory]
    [InlineData(AdShowEnding.CloseEarly, 0)]
    [InlineData(AdShowEnding.Skip, 1)]
    [InlineData(AdShowEnding.Click, 1)]
    public void An_ad_closed_early_pays_nothing_and_a_skipped_one_pays(AdShowEnding ending, int pays)
    {
        int paid = 0;
        Assert.Equal(pays, Watch(ref paid, ending));
        // Ad progress moves together with the payment: an ad closed early adds to neither.
        Assert.Equal(pays, GGJmanager.AdTimes);
        Assert.False(AdMgrHelper.AdPlaying);
    }

    // game seconds the voucher panel stays open before "Watch ad", the automatic ad's format
    [Theory]
    [InlineData(59f, 0)]
    [InlineData(61f, 0)]
    [InlineData(125f, 0)]
    public void The_automatic_ad_never_takes_the_reward_of_an_open_offer(float wait, int format)
    {
        // The menus object holds the automatic ad's timer, so it must exist before the wait. The
        // waits fall just short of the 60 second interval, just past it and past two of them.
        var menus = new GameObject("UIManagers").AddComponent<UIManagers>();
        ClientStaticConfig.Instance.AutoADTime = 60;
        ClientStaticConfig.Instance.Enable60sAutoAD = format;
        ClientStaticConfig.Instance.OrderADBanner = new List<string> { "CSJ" };
        int paid = 0;
        AdMgrHelper.ShowAD(AdMgrHelper.REWARDED, () => paid++, null, null);
        Seconds(wait, 0.1f);
        // Even after 125 seconds with the offer open, the timer has not stayed at or above its 60
        // second limit.
        Assert.True(menus.Ad60Time < 60f);
        // Queued after the wait, so the script is still there for the offer's own ad.
        Csj.Format("reward").ShowScripts.Enqueue(AdCallScript.Watch(AdShowEnding.Complete, 0.5f));
        PressVoucherButton();
        Seconds(1f);
        Assert.Equal(1, paid);
    }

    [Fact]
    public void Without_a_live_voucher_component_a_rewarded_request_goes_straight_to_the_ad()
    {
        // Immediate destruction matters: Live has to be null by the next line, before a frame has
        // run.
        EngineObject.DestroyImmediate(m_Voucher.GameObject);
        Assert.Null(GGJmanager.Live);
        int paid = 0;
        AdMgrHelper.ShowAD(AdMgrHelper.REWARDED, () => paid++, null, null);
        // The ad is already playing when ShowAD returns, with no panel and no button press in
        // between.
        Assert.True(AdMgrHelper.AdPlaying);
        Seconds(1f);
        Assert.Equal(1, paid);
        // Progress is still counted without the component, because it is kept in Prefs.
        Assert.Equal(1, GGJmanager.AdTimes);
    }

    [Fact]
    public void With_no_ad_to_load_the_request_ends_in_its_fail_callback()
    {
        // Loading is made to fail and the cached ad is taken away, so the request has no ad to
        // fall back on.
        AdSimulation.Success = false;
        Csj.Format("reward").Cached = false;
        Request();
        PressVoucherButton();
        Assert.False(AdMgrHelper.AdPlaying);
        // The callback list is read after a further step, while AdPlaying is already false right
        // after the press.
        GameLoop.Step(0.01f);
        Assert.Equal(new[] { "fail" }, Calls_);
        Assert.Contains("ev_ADReward_CSJReward_LoadFail", AdReports());
    }

    [Fact]
    public void The_forced_ad_occasions_never_show_an_ad()
    {
        ClientStaticConfig.Instance.EnableStartWaveAD = AdMgrHelper.REWARDED;
        bool called = false;
        // The "|| true" sets the flag whenever the callback runs, whatever ShowAD returns, so a
        // refused ad could not hide the call.
        var routine = Advertisement.PlayAD(() => called = AdMgrHelper.ShowAD(ClientStaticConfig.Instance.EnableStartWaveAD, null, null, null) || true);
        // The routine is run to its end by hand, without the engine loop or its waits.
        while (routine.MoveNext()) { }
        Assert.False(called);
        Assert.False(m_Voucher.PanelShown);
    }
}
