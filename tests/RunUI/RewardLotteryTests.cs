/*
 * Tests the diamond bar and its multiplier lottery, from filling the bar to crediting the profile.
 * Page puts the collected count into the profile and opens the page; Open then starts the lottery
 * and lets the cursor sweep for a given time. From there a test either watches an ad through
 * LookAD and AdPlays for the multiplied reward, or declines through GetReward for the plain count.
 * The profile is the shared state, and a payout moves its collected count into its diamonds.
 */
using System.Numerics;
using Crumbhold.Engine;
using Crumbhold.Tests.Meta;

namespace Crumbhold.Tests.RunUI;

/// <summary>
/// The diamond collect bar and its lottery over a profile and the simulated ads, with no run service: the rest
/// phase that follows has nothing to go on to. The cursor sweeps 100 units a second.
/// </summary>
public sealed class RewardLotteryTests : MetaPageTest
{
    private const string ADDRESS = nameof(UIMenuBase.MenuType.UIGameReward);
    /// <summary>
    /// Remembers whether this instance added the template, so that Dispose does not remove one that
    /// was registered elsewhere.
    /// </summary>
    private readonly bool m_Registered;

    public RewardLotteryTests()
    {
        if (!Assets.HasTemplate(ADDRESS))
        {
            Assets.RegisterTemplate(ADDRESS, UIGameReward.BuildTemplate);
            m_Registered = true;
        }
    }

    public override void Dispose()
    {
        if (m_Registered) Assets.UnregisterTemplate(ADDRESS);
        base.Dispose();
    }

    /// <summary>
    /// The counts go into the profile before the page opens, because the page takes its fill from
    /// them. The scale from -215 to 215 is 430 units long, which at 100 units a second takes 4.3 s.
    /// </summary>
    private UIGameReward Page(int collected)
    {
        Profile.DiamondCollect = collected;
        Profile.DiamondNumber = 0;
        var page = Overlay<UIGameReward>(UIMenuBase.MenuType.UIGameReward);
        page.CursorSpeed = 4.3f;
        page.NoThanksDelayShowTime = 1f;
        return page;
    }

    /// <summary>Opens the lottery and lets the cursor sweep for <paramref name="sweep"/> seconds after the box has grown.</summary>
    private static void Open(UIGameReward page, float sweep)
    {
        // The box needs about half a second to grow, so 31 frames pass before the sweep time is
        // counted, at 60 frames a second.
        page.ShowLottery();
        Frames(31);
        Frames((int)MathF.Round(sweep * 60));
    }

    /// <summary>
    /// The sign of x does not matter, and a limit belongs to the band outside it: 49.9 pays 5
    /// times, 50 pays 4 times. From 215 outwards the multiplier is 0.
    /// </summary>
    [Theory]
    // cursor x, multiplier
    [InlineData(0f, 5)]
    [InlineData(-49.9f, 5)]
    [InlineData(50f, 4)]
    [InlineData(-100f, 4)]
    [InlineData(115f, 3)]
    [InlineData(159.9f, 3)]
    [InlineData(-160f, 2)]
    [InlineData(214.9f, 2)]
    [InlineData(215f, 0)]
    [InlineData(-400f, 0)]
    public void The_multiplier_grows_toward_the_middle_of_the_scale(float x, int multiply)
        => Assert.Equal(multiply, Page(20).UpdateMultiply(x));

    [Fact]
    public void The_reward_text_follows_the_multiplier_and_stays_beyond_the_scale()
    {
        var page = Page(20);
        page.UpdateMultiply(100f);
        Assert.Equal("X80", page.RewardAddText!.Value);
        // At 100 the text is 20 x 4 = 80. At 300 the multiplier is 0, and the text must keep the
        // last valid reward instead of showing X0.
        page.UpdateMultiply(300f);
        Assert.Equal("X80", page.RewardAddText.Value);
        Assert.Equal(new[] { 215f, 160f, 115f, 50f }, page.MultiplyRange);
    }

    /// <summary>
    /// With 12 of 20 the bar stands at 0.6. Asking for the lottery then closes things down instead
    /// of opening the box, and the 12 stay collected for later.
    /// </summary>
    [Fact]
    public void A_bar_short_of_twenty_goes_on_with_the_rest_and_credits_nothing()
    {
        var page = Page(12);
        Assert.Equal(0.6f, page.SliderImage!.FillAmount, 3);
        Open(page, 1f);
        Assert.Equal((0, 12), (Profile.DiamondNumber, Profile.DiamondCollect));
        Assert.Equal(Vector3.Zero, page.Lottery!.LocalScale);
        Assert.False(page.Slider!.ActiveSelf);
        Assert.False(page.LotteryBG!.RaycastTarget);
    }

    [Fact]
    public void A_cursor_stopped_a_hundred_units_from_the_middle_pays_four_times_for_a_watched_ad()
    {
        var page = Page(20);
        // from −215 at 100 units a second: −100 after 1.15 s
        Open(page, 1.15f);
        Assert.InRange(page.Cursor!.AnchoredPosition.X, -115f, -50f);
        Assert.True(page.NoThanks!.ActiveSelf);
        page.LookAD();
        // The reward is fixed when the button is pressed, but the profile changes after the ad has
        // played. The credit and the reset of the collected count belong together: 80 gained, 0
        // left.
        Assert.Equal(80, page.m_Reward);
        AdPlays();
        Assert.Equal((80, 0), (Profile.DiamondNumber, Profile.DiamondCollect));
        Assert.Equal("X80", page.TipDiamondValue!.Value);
        Frames(150);
        Assert.Equal(Vector3.Zero, page.Lottery!.LocalScale);
        Assert.False(page.LotteryBG!.RaycastTarget);
        // a second tap on either button changes nothing
        page.LookAD();
        page.GetReward(false);
        AdPlays();
        Assert.Equal(80, Profile.DiamondNumber);
    }

    /// <summary>
    /// After 2.1 s the cursor is near -5, where an ad would pay 5 times. Declining must ignore
    /// that, stop the sweep and credit the plain 20; the second call must not pay again.
    /// </summary>
    [Fact]
    public void No_thanks_during_the_sweep_credits_the_collected_diamonds_unmultiplied()
    {
        var page = Page(20);
        Open(page, 2.1f);
        Assert.True(page.CursorSweeping);
        page.GetReward(false);
        Assert.False(page.CursorSweeping);
        Assert.Equal((20, 0), (Profile.DiamondNumber, Profile.DiamondCollect));
        page.GetReward(false);
        Assert.Equal(20, Profile.DiamondNumber);
    }

    [Fact]
    public void A_failed_ad_credits_nothing_and_declining_afterwards_pays_the_diamonds_unmultiplied()
    {
        var page = Page(20);
        Open(page, 1.15f);
        SimulatedAds.Fail();
        page.LookAD();
        AdPlays();
        Assert.Equal((0, 20), (Profile.DiamondNumber, Profile.DiamondCollect));
        // A failed ad must leave the offer open: the 20 are still collected, and declining can
        // still pay them out.
        page.GetReward(false);
        Assert.Equal((20, 0), (Profile.DiamondNumber, Profile.DiamondCollect));
    }

    [Fact]
    public void A_stop_at_the_very_end_of_the_scale_still_pays_the_collected_diamonds()
    {
        var page = Page(20);
        Open(page, 1f);
        // After 1 s the cursor is near -115, so it is moved to the end by hand. The payout must be
        // the plain 20, neither nothing nor a multiple from the place it left.
        page.Cursor!.AnchoredPosition = new Vector2(UIGameReward.CURSOR_END, UIGameReward.CURSOR_Y);
        page.LookAD();
        AdPlays();
        Assert.Equal(20, Profile.DiamondNumber);
    }

    [Fact]
    public void Filling_the_bar_saves_the_count_and_starts_the_glow_which_taking_the_reward_stops()
    {
        var page = Page(15);
        page.UpdateSlider(3);
        // 15 + 3 = 18 is still short of 20; the next 2 fill the bar, which sets the overflow flag
        // and writes the save.
        Assert.False(page.m_IsOverFlow);
        page.UpdateSlider(2);
        Assert.Equal(1f, page.SliderImage!.FillAmount);
        Assert.True(page.m_IsOverFlow);
        Assert.Contains("<DiamondCollect>20</DiamondCollect>", Prefs.GetString("save", ""));
        Frames(20);
        Assert.NotEqual(Vector2.Zero, page.UIShadow!.EffectDistance);
        Open(page, 0.5f);
        page.GetReward(false);
        Assert.False(page.m_IsOverFlow);
        Assert.Equal(Vector2.Zero, page.UIShadow.EffectDistance);
        // The bar drains over several frames after the reward is taken, so its fill is checked
        // later than the flag and the glow, which stop at once.
        Frames(40);
        Assert.Equal(0f, page.SliderImage.FillAmount);
        Assert.Contains("<DiamondCollect>0</DiamondCollect>", Prefs.GetString("save", ""));
    }
}
