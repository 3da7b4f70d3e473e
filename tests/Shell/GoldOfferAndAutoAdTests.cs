/*
 * Plays the gold offer and the ads behind it against simulated ads, moving time by hand with
 * GameLoop.Step and Seconds. An offer opened by ShowGoldNotEnough appears a frame later as
 * UIMenuAdTips.Current; its OK starts a rewarded ad, and the outcome of that ad decides whether
 * gold reaches the save. The later tests leave the offer aside and watch Ad60Time, the clock that
 * starts ads by itself. Gold and the purchase step live in the SaveManager the constructor
 * creates, so both start afresh in each test.
 */
using Crumbhold.Engine;
using Crumbhold.Simulated;

namespace Crumbhold.Tests.Shell;

public sealed class GoldOfferAndAutoAdTests : ShellTest
{
    private readonly SaveManager m_Save;
    private readonly CurrentSettings m_Wallet;

    public GoldOfferAndAutoAdTests()
    {
        // Both components must exist before an offer is made; the step gives them a frame to start
        // in.
        m_Save = new GameObject("SaveManager").AddComponent<SaveManager>();
        m_Wallet = new GameObject("CurrentSettings").AddComponent<CurrentSettings>();
        GameLoop.Step(0.01f);
    }

    private int Golds => m_Save.state.GoldsNumber;

    [Theory]
    [InlineData(1, 32)]
    [InlineData(2, 36)]
    [InlineData(27, 635)]
    [InlineData(28, 684)]
    [InlineData(29, 733)]
    public void The_pack_of_a_step_follows_the_table_and_then_grows_by_49(int level, int gold)
    {
        // A level above zero is looked up directly, while 0 reads BuyGoldsLevel, so the same
        // amount must come back both ways. Past the table the pack is the one before plus 49: 635,
        // 684, 733.
        Assert.Equal(gold, UIManagers.GetCurBuyGold(level));
        m_Save.BuyGoldsLevel = level;
        Assert.Equal(gold, UIManagers.GetCurBuyGold(0)); // 0: the stored step
    }

    /// <summary>
    /// The limit is a third of the stored step's pack in whole numbers. At step 27 the pack is 635
    /// and the limit 635 x 33 / 100 = 209; a need of 1000 is above it, so step 28's 684 is offered
    /// and stored.
    /// </summary>
    [Theory]
    [InlineData(0, 5, 30, 0)]   // 30 x 33 / 100 = 9 is above 5: the stored step's pack
    [InlineData(0, 9, 32, 1)]   // at the third: the next step's pack, and the step rises
    [InlineData(27, 1000, 684, 28)]
    [InlineData(-4, 5, 30, -4)] // a negative stored step counts as 0 and is left as it is
    [InlineData(-4, 9, 32, 1)]
    public void A_watched_ad_credits_the_offered_pack_and_a_large_need_raises_the_step(int step, int need, int pack, int stepAfter)
    {
        m_Save.BuyGoldsLevel = step;
        int before = Golds, oks = 0;
        Ui.ShowGoldNotEnough(need, () => oks++, null);
        // The offer page has to load first, so Current is read a frame after the request.
        GameLoop.Step(0.01f);
        var offer = UIMenuAdTips.Current!;
        Assert.Equal(AdType.Gold, offer.AdType);
        Assert.Equal("x" + pack, Assert.Single(offer.Texts));
        offer.OnClickOk();
        Assert.True(AdMgrHelper.AdPlaying);
        // One second outlasts the ad's wait and the closing of the offer, both of which the checks
        // below depend on.
        Seconds(1f);
        Assert.Equal(before + pack, Golds);
        Assert.Equal(stepAfter, m_Save.BuyGoldsLevel);
        Assert.Equal(1, oks);
        Assert.Null(UIMenuAdTips.Current);
    }

    [Fact]
    public void A_failed_or_skipped_ad_credits_nothing_and_the_offer_can_be_taken_again()
    {
        Ui.ShowGoldNotEnough(5, null, null);
        GameLoop.Step(0.01f);
        // Sets how the next ad ends, so it must come before the click that starts it.
        SimulatedAds.NextShow(AdShowEnding.CloseEarly);
        UIMenuAdTips.Current!.OnClickOk();
        Seconds(1f);
        Assert.Equal(0, Golds);
        Assert.NotNull(UIMenuAdTips.Current);

        // the early close spent the loaded ad and loads none: the next ask finds nothing and loads one
        UIMenuAdTips.Current!.OnClickOk();
        Assert.False(SimulatedAdOverlay.IsUp);
        GameLoop.Step(0.01f);
        // The frame before this click finished the load, so this ask gets an ad; its overlay is up
        // one frame later and can be closed by its own button.
        UIMenuAdTips.Current!.OnClickOk();
        GameLoop.Step(0.01f);
        Assert.True(SimulatedAdOverlay.IsUp);
        Assert.True(SimulatedAdOverlay.Press(SimulatedAdOverlay.CLOSE_BUTTON));
        GameLoop.Step(0.01f);
        Assert.False(AdMgrHelper.AdPlaying);
        Seconds(1f);
        Assert.Equal(0, Golds);
        Assert.NotNull(UIMenuAdTips.Current);

        UIMenuAdTips.Current!.OnClickOk(); // again nothing loaded
        GameLoop.Step(0.01f);
        UIMenuAdTips.Current!.OnClickOk();
        Seconds(1f);
        // A need of 5 is below the limit of 9, so the pack is step 0's 30. The exact total also
        // shows that neither broken-off ad paid anything.
        Assert.Equal(30, Golds);
        Assert.Contains(Logged, l => l.Contains("Obtained 30 golds") || l.Contains("toast: Txt_TowerGameUI_ObtainGold"));
    }

    [Fact]
    public void The_rewarded_ad_runs_its_shown_action_when_it_appears_and_plays_until_its_wait_ends()
    {
        var steps = new List<string>();
        AdMgrHelper.ShowAD(AdMgrHelper.REWARDED, () => steps.Add("success"), () => steps.Add("fail"), () => steps.Add("shown"));
        Assert.Empty(steps);
        GameLoop.Step(0.01f); // the ad reports itself shown
        Assert.Equal(new[] { "shown" }, steps);
        Assert.True(AdMgrHelper.AdPlaying);
        // With game time stopped the ad must still end, so its wait runs on unscaled time: still
        // playing after 0.4 seconds, over after 0.6.
        Time.TimeScale = 0f;
        Seconds(0.4f);
        Assert.True(AdMgrHelper.AdPlaying);
        Seconds(0.2f);
        Assert.False(AdMgrHelper.AdPlaying);
        Assert.Equal(new[] { "shown", "success" }, steps);
    }

    /// <summary>
    /// Sixty seconds of game time pass in 60 / speed real seconds. At speed 3 the first check comes
    /// at 19.5 real seconds, 58.5 of game time, and the second at 20.5, which is 61.5.
    /// </summary>
    [Theory]
    [InlineData(1f, 60f)]
    [InlineData(2f, 30f)]
    [InlineData(3f, 20f)]
    public void The_automatic_ad_comes_after_its_seconds_of_game_time(float speed, float realSeconds)
    {
        ClientStaticConfig.Instance.AutoADTime = 60;
        ClientStaticConfig.Instance.Enable60sAutoAD = AdMgrHelper.REWARDED;
        // The ad starts up to half a second before the last check, so it is made long enough to be
        // still playing then.
        AdSimulation.ShowSeconds = 5f;
        Time.TimeScale = speed;
        Seconds(realSeconds - 0.5f, 0.05f);
        Assert.False(AdMgrHelper.AdPlaying);
        Seconds(1f, 0.05f);
        Assert.True(AdMgrHelper.AdPlaying);
        Assert.Equal(0f, Ui.Ad60Time);
    }

    [Fact]
    public void The_automatic_ad_never_comes_while_paused_and_its_clock_restarts_while_an_ad_plays()
    {
        ClientStaticConfig.Instance.Enable60sAutoAD = AdMgrHelper.REWARDED;
        Ui.Ad60Time = 0f;
        Time.TimeScale = 0f;
        Seconds(90f, 0.1f);
        Assert.False(AdMgrHelper.AdPlaying);
        Assert.Equal(0f, Ui.Ad60Time);
        Time.TimeScale = 1f;
        // Moves the clock off zero, so that the zero at the end can come from the playing ad
        // alone.
        Seconds(30f, 0.1f);
        AdMgrHelper.ShowAD(AdMgrHelper.REWARDED, null, null, null);
        Seconds(0.2f, 0.1f);
        Assert.Equal(0f, Ui.Ad60Time);
    }

    [Fact]
    public void With_no_format_configured_the_clock_still_resets_every_period_and_shows_nothing()
    {
        // Without a reset the clock would read about 61 here; a value under 2 shows that it
        // started again after its period.
        Seconds(61f, 0.1f);
        Assert.False(AdMgrHelper.AdPlaying);
        Assert.True(Ui.Ad60Time < 2f);
    }
}
