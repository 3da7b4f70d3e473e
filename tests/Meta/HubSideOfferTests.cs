/*
 * Exercises the offers at the side of the hub without the hub page: HubSideOffers is built on a
 * bare canvas over three configured gifts. A test puts kept offers in the profile with Keep() and
 * calls InitGift(), which turns them into buttons; accepting one goes through the gift popup and
 * an ad. The side-bar reward has a path of its own, opened by DYMgr.OnShowCallback, which
 * Created() must have set before a test can invoke it.
 */
using Crumbhold.Engine;

namespace Crumbhold.Tests.Meta;

/// <summary>The hub's side offers: the kept gift buttons and the side-bar reward.</summary>
public sealed class HubSideOfferTests : MetaPageTest
{
    private readonly HubSideOffers m_Offers;

    public HubSideOfferTests()
    {
        Cards(new GameData());
        SetClock(new DateTime(2026, 12, 26, 10, 0, 0, DateTimeKind.Utc), 8);
        ClientStaticConfig.Instance.Gifts = new List<GiftConfig>
        {
            new() { Id = 3003, TypeId = GiftType.Goods, Name = "A", Rate = 100, LimitTime = 24, Items = new[] { 1, 2000 } },
            new() { Id = 3005, TypeId = GiftType.NotLevel, Name = "B", Rate = 100, LimitTime = 12, Items = new[] { 2, 100 } },
            new() { Id = 3006, TypeId = GiftType.NotLevel, Name = "C", Rate = 100, LimitTime = 12, Items = new[] { 3, 100 } },
        };
        var canvas = Crumbhold.Engine.Ui.Canvas("Hub");
        m_Offers = HubSideOffers.Build(canvas.RectTransform);
        m_Offers.BindButtons();
        Frames(1);
    }

    public override void Dispose()
    {
        // The callback is static and would keep this test's offers reachable for the next one.
        DYMgr.OnShowCallback = null;
        base.Dispose();
    }

    private long Now => ExtensionsStatic.GetTimestampSeconds();

    /// <summary>
    /// Puts an offer straight into the profile, as if it had been declined earlier; InitGift() must
    /// run afterwards for a button to appear.
    /// </summary>
    private void Keep(int id, long expire, int value = 0) => Profile.GiftDatas.Add(new GiftData { Id = id, ExpireTime = expire, Value = value });

    [Fact]
    public void Kept_offers_become_buttons_left_right_left_and_lapsed_ones_go()
    {
        Keep(3003, Now + 100);
        // This copy of 3005 lapsed a second ago. InitGift drops it, and the other three go left,
        // right, left in the order they are kept.
        Keep(3005, Now - 1);
        Keep(3005, Now + 100);
        Keep(3006, Now + 100);
        m_Offers.InitGift();
        Assert.Equal(3, m_Offers.giftBtns.Count);
        Assert.Equal(new[] { "LeftBtns", "RightBtns", "LeftBtns" }, m_Offers.giftBtns.Select(b => b.Transform.Parent!.GameObject.Name));
        Assert.Equal(3, Profile.GiftDatas.Count);
        // A second call must rebuild the buttons and not add to them, or the count would be 6.
        m_Offers.InitGift();
        Assert.Equal(3, m_Offers.giftBtns.Count);
    }

    [Fact]
    public void A_kept_offer_no_longer_configured_is_dropped_with_a_log_line()
    {
        // No configured gift has the id 4242, so there is nothing to build a button from although
        // the offer has not expired.
        Keep(4242, Now + 100);
        Keep(3003, Now + 100);
        m_Offers.InitGift();
        Assert.Single(m_Offers.giftBtns);
        Assert.Equal(new[] { 3003 }, Profile.GiftDatas.Select(g => g.Id));
        Assert.Contains(Logged, l => l.Contains("4242") && l.Contains("dropped"));
    }

    [Fact]
    public void Accepting_a_kept_offer_grants_its_kept_value_and_removes_its_button()
    {
        Profile.GoldsNumber = 0;
        // The expected 600 golds are twice the kept value of 300.
        Keep(3005, Now + 100, value: 300);
        m_Offers.InitGift();
        m_Offers.OnClickGift(Profile.GiftDatas[0]);
        Frames(2);
        ((UIMenuGift)Ui.Overlays.Last(o => o is UIMenuGift)).OnClickBuy();
        // The grant is checked after the ad has played, since the press on buy alone does not
        // complete the offer.
        AdPlays();
        Assert.Equal(600, Profile.GoldsNumber);
        Assert.Empty(Profile.GiftDatas);
        Assert.Empty(m_Offers.giftBtns);
    }

    // A kept offer leaves the profile in the write that grants it, and a goods offer's golds and diamonds share it.
    [Theory]
    [InlineData(3005)]
    [InlineData(3010)]
    public void An_accepted_kept_offer_is_dropped_in_the_write_that_grants_it(int id)
    {
        (Profile.GoldsNumber, Profile.DiamondNumber) = (0, 0);
        // A goods offer with two pairs pays two currencies, which makes a half-written grant
        // possible to detect.
        ClientStaticConfig.Instance.Gifts.Add(new GiftConfig { Id = 3010, TypeId = GiftType.Goods, Rate = 100, LimitTime = 24, Items = new[] { 1, 100, 2, 50 }, Name = "Txt_Gift3010" });
        Keep(id, Now + 100, value: 300);
        m_Offers.InitGift();
        m_Offers.OnClickGift(Profile.GiftDatas[0]);
        Frames(2);
        var popup = (UIMenuGift)Ui.Overlays.Last(o => o is UIMenuGift);
        // Golds, diamonds and the number of kept offers are compared as one tuple. A write with
        // the golds paid and the offer still kept would match neither the state before nor the
        // state after.
        Support.WrittenPrefsStore.EveryWriteIsBeforeOrAfter(write =>
        {
            var p = Support.WrittenPrefsStore.Profile(write);
            return (p.GoldsNumber, p.DiamondNumber, p.GiftDatas.Count);
        }, () => { popup.OnClickBuy(); AdPlays(); });
        Assert.Empty(Profile.GiftDatas);
    }

    [Fact]
    public void A_declined_limited_offer_reappears_as_a_hub_button()
    {
        // The profile holds no offers yet, so this starts with no buttons; the one counted at the
        // end comes from the decline.
        m_Offers.InitGift();
        Assert.True(GiftOffers.OfferOncePerDay(3003, "Day_Test", 0));
        Frames(2);
        ((UIMenuGift)Ui.Overlays.Last(o => o is UIMenuGift)).OnClickCancelBuy();
        Assert.Single(m_Offers.giftBtns);
    }

    [Fact]
    public void The_side_bar_reward_pays_500_golds_once()
    {
        Profile.GoldsNumber = 0;
        m_Offers.Created();
        m_Offers.OnClickGetDYReward();
        // Until the platform callback reports true, a press pays nothing. After it, the first
        // press pays 500 and leaves the key at 2, and the second press finds it claimed.
        Assert.Equal(0, Profile.GoldsNumber);
        DYMgr.OnShowCallback!(true);
        m_Offers.OnClickGetDYReward();
        m_Offers.OnClickGetDYReward();
        Assert.Equal((500, 2), (Profile.GoldsNumber, Prefs.GetInt(HubSideOffers.SIDEBAR_KEY, 0)));
    }

    // The claimed mark and the golds reach the disk in one write.
    [Fact]
    public void The_side_bar_reward_is_marked_in_the_write_that_pays_it()
    {
        Profile.GoldsNumber = 0;
        m_Offers.Created();
        // Without this call the press would pay nothing and there would be no paying write to look
        // at.
        DYMgr.OnShowCallback!(true);
        Support.WrittenPrefsStore.EveryWriteIsBeforeOrAfter(write => (Support.WrittenPrefsStore.Profile(write).GoldsNumber,
            Support.WrittenPrefsStore.Int(write, HubSideOffers.SIDEBAR_KEY)), m_Offers.OnClickGetDYReward);
        Assert.Equal(HubSideOffers.SIDEBAR_GOLDS, Profile.GoldsNumber);
    }

    [Fact]
    public void Without_the_side_bar_platform_its_button_stays_hidden()
    {
        m_Offers.Created();
        Assert.False(m_Offers.BtnDYSidebar!.ActiveSelf);
    }
}
