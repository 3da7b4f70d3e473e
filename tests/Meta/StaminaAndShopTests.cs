/*
 * Checks the purchases of the stamina popup and the shop page: what they cost, what they give, how
 * often they may be made and what the player is told when refused. The counters of purchases left
 * and the free-golds flag live in Prefs, the wallet and debris in the profile, and a purchase has
 * to change both together. Ad purchases pay out once AdPlays has run the ad, and SimulatedAds.Fail
 * before the click makes that ad fail. Shop offers are drawn from the card table, so tests that
 * need exact figures put their own StoreItem into a cell.
 */
using Crumbhold.Engine;

namespace Crumbhold.Tests.Meta;

/// <summary>The stamina purchase popup and the shop page, with scripted ad outcomes.</summary>
public sealed class StaminaAndShopTests : MetaPageTest
{
    private readonly WeaponCard m_Common = Weapon(20001, "Txt_Knife", rarity: 1);
    private readonly WeaponCard m_Rare = Weapon(20002, "Txt_Bow", rarity: 2);

    public StaminaAndShopTests()
    {
        Cards(new GameData { AllWeapon = new[] { m_Common, m_Rare } });
        Texts(("Txt_BackpackGameUI_DiamondTip2", "Not enough diamonds"), ("Txt_BackpackGameUI_BuyTip1", "No purchases left"),
            ("Txt_BackpackGameUI_FreeTip1", "No free purchases left"), ("Txt_BackpackGameUI_GoldTip1", "No ad golds left"),
            ("Txt_BackpackGameUI_discount", " off"));
    }

    /// <summary>
    /// The price is 150 diamonds and the stamina goes from 28 to 28 + 15 = 43. The counter holds
    /// purchases left and was not set here, so reading 2 shows that it starts at 3. Spending 5 must
    /// give 43 - 5 = 38, not a figure cut back to the cap first.
    /// </summary>
    [Fact]
    public void Diamonds_buy_fifteen_stamina_past_the_cap_and_count_the_purchase()
    {
        (Profile.DiamondNumber, Profile.StrengthNumber) = (150, 28);
        var popup = Overlay<MenuBuyStrength>(UIMenuBase.MenuType.MenuBuyStrength);
        popup.OnClickBuy();
        Assert.Equal((0, 43, 2), (Profile.DiamondNumber, Profile.StrengthNumber, Prefs.GetInt("BuyStrengthTimes", -1)));
        // what was bought stays: a spend takes its cost only
        Wallet.UpdateStrength(-5, false);
        Assert.Equal(38, Profile.StrengthNumber);
    }

    /// <summary>
    /// One row is a single diamond short, the other has diamonds enough but no purchases left, so
    /// each refusal has its own toast.
    /// </summary>
    [Theory]
    // diamonds, purchases left, toast
    [InlineData(149, 3, "Not enough diamonds")]
    [InlineData(1000, 0, "No purchases left")]
    public void A_refused_purchase_changes_nothing(int diamonds, int left, string toast)
    {
        (Profile.DiamondNumber, Profile.StrengthNumber) = (diamonds, 28);
        Prefs.SetInt("BuyStrengthTimes", left);
        var popup = Overlay<MenuBuyStrength>(UIMenuBase.MenuType.MenuBuyStrength);
        popup.OnClickBuy();
        Frames(2);
        Assert.Equal((diamonds, 28, left), (Profile.DiamondNumber, Profile.StrengthNumber, Prefs.GetInt("BuyStrengthTimes", -1)));
        Assert.Equal(toast, ToastText);
    }

    /// <summary>
    /// A failed ad leaves both the counter and the stamina as they were; a watched one takes one
    /// purchase and gives 10 + 15 = 25.
    /// </summary>
    [Theory]
    [InlineData(true, 5, 4, 25)]
    [InlineData(false, 5, 5, 10)]
    public void An_ad_purchase_gives_stamina_only_when_the_ad_is_watched(bool watched, int before, int after, int stamina)
    {
        Profile.StrengthNumber = 10;
        Prefs.SetInt("FreeStrengthTimes", before);
        var popup = Overlay<MenuBuyStrength>(UIMenuBase.MenuType.MenuBuyStrength);
        if (!watched) SimulatedAds.Fail();
        popup.OnClickADFree();
        AdPlays();
        Assert.Equal((after, stamina), (Prefs.GetInt("FreeStrengthTimes", -1), Profile.StrengthNumber));
    }

    [Fact]
    public void With_no_ad_purchases_left_the_ad_button_only_toasts()
    {
        Prefs.SetInt("FreeStrengthTimes", 0);
        Overlay<MenuBuyStrength>(UIMenuBase.MenuType.MenuBuyStrength).OnClickADFree();
        AdPlays();
        Assert.Equal("No free purchases left", ToastText);
        // The key is Chinese for buying stamina. No step recorded under it shows that the refusal
        // came before any ad was started.
        Assert.Empty(KestrinManager.StepsOf("购买体力"));
    }

    private MenuShop Shop() => Push<MenuShop>(UIMenuBase.MenuType.MenuShop);

    /// <summary>
    /// The second press calls the handler directly, past the hidden button, so it is the
    /// GoldFree_IsGet flag and not the display that must stop a second payment.
    /// </summary>
    [Fact]
    public void The_free_golds_give_five_hundred_once_and_turn_into_the_ad_button()
    {
        Profile.GoldsNumber = 0;
        var shop = Shop();
        Assert.True(shop.GoldFreeBtn!.GameObject.ActiveSelf);
        shop.OnClickGoldFree();
        Frames(2);
        shop.OnClickGoldFree();
        Frames(2);
        Assert.Equal((500, 1), (Profile.GoldsNumber, Prefs.GetInt("GoldFree_IsGet", 0)));
        Assert.False(shop.GoldFreeBtn.GameObject.ActiveSelf);
        Assert.True(shop.GoldADFreeBtn!.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(true, 9, 500)]
    [InlineData(false, 10, 0)]
    public void Ad_golds_pay_on_a_watched_ad_only(bool watched, int left, int golds)
    {
        Profile.GoldsNumber = 0;
        // With the free golds marked as taken, the shop opens with the ad button in their place.
        Prefs.SetInt("GoldFree_IsGet", 1);
        Prefs.SetInt("GoldADFree_Times", 10);
        var shop = Shop();
        if (!watched) SimulatedAds.Fail();
        shop.OnClickGoldAD();
        AdPlays();
        Assert.Equal((left, golds), (Prefs.GetInt("GoldADFree_Times", -1), Profile.GoldsNumber));
        Assert.Equal("(" + left + ")", shop.GoldADFreeTimes!.Value);
    }

    [Fact]
    public void With_no_ad_golds_left_the_button_toasts_and_shows_no_ad()
    {
        Prefs.SetInt("GoldADFree_Times", 0);
        Shop().OnClickGoldAD();
        AdPlays();
        Assert.Equal("No ad golds left", ToastText);
        Assert.Empty(KestrinManager.StepsOf("购买金币"));
    }

    /// <summary>
    /// The discount is the number of tenths still paid, so 10 is the full price. 45 * 7 / 10 = 31.5
    /// becomes 31, and 9 * 5 / 10 = 4.5 becomes 4.
    /// </summary>
    [Theory]
    // full price, discount, price
    [InlineData(45, 7, 31)]
    [InlineData(45, 10, 45)]
    [InlineData(50, 5, 25)]
    [InlineData(9, 5, 4)]
    public void A_discount_pays_tenths_of_the_full_price_rounded_down(int full, int discount, int price)
        => Assert.Equal(price, StoreItem.Discounted(full, discount));

    [Theory]
    [InlineData(10, false)]
    [InlineData(9, true)]
    [InlineData(5, true)]
    public void The_badge_shows_only_a_real_discount(int discount, bool badge)
    {
        var shop = Shop();
        var cell = shop.StoreItems[0];
        cell.SetData(new StoreItem { Name = "Txt_Knife", GoodsNum = 10, Rarity = 1, Price = 50, Discount = discount }, null);
        Assert.Equal(badge, cell.Discount!.ActiveSelf);
        // the figure followed by the discount word
        if (badge) Assert.Equal(discount + Crumbhold.Texts.Of(UIStoreItem.DISCOUNT_KEY), cell.TxtDiscount!.Value);
    }

    /// <summary>
    /// Offers are drawn anew on every refresh, so twenty rounds are checked against ranges and
    /// against the price worked out from the drawn figures. Cost type 0 is golds and 1 is diamonds.
    /// </summary>
    [Fact]
    public void The_first_two_offers_cost_golds_and_the_rest_diamonds_at_the_table_prices()
    {
        var shop = Shop();
        for (int round = 0; round < 20; round++)
        {
            shop.RefreshStoreItems();
            for (int i = 0; i < shop.StoreItems.Length; i++)
            {
                var item = shop.StoreItems[i].itemData!;
                Assert.Equal(i < 2 ? 0 : 1, item.CostType);
                // Price of one debris by rarity and cost type. Ten common debris for golds come to
                // 10 * 5 = 50, and at discount 7 to 50 * 7 / 10 = 35.
                int unit = (item.Rarity, item.CostType) switch { (1, 0) => 5, (1, 1) => 1, (2, 0) => 20, _ => 8 };
                Assert.Equal(item.Rarity == 1 ? m_Common.ItemName : m_Rare.ItemName, item.Name);
                Assert.InRange(item.Discount, 5, 10);
                Assert.Equal((int)Math.Floor(item.Discount * (double)(item.GoodsNum * unit) / 10), item.Price);
                if (item.Rarity == 1) Assert.True(item.GoodsNum % 5 == 0 && item.GoodsNum is >= 5 and <= 50);
                else Assert.InRange(item.GoodsNum, 1, 9);
            }
        }
    }

    // Every write a purchase or a free take makes holds the wallet as it was before it or as it is after
    // it, never a price paid without what it bought: a kill after any write loses nothing and pays nothing twice.
    [Theory]
    [InlineData("stamina")]
    [InlineData("gold pack")]
    [InlineData("free golds")]
    [InlineData("debris offer")]
    public void A_purchase_reaches_the_disk_with_what_it_buys(string kind)
    {
        (Profile.DiamondNumber, Profile.GoldsNumber, Profile.StrengthNumber) = (1000, 1000, 10);
        Prefs.SetInt("GoldFree_IsGet", 0);
        var shop = Shop();
        var cell = shop.StoreItems[0];
        cell.SetData(new StoreItem { Name = "Txt_Knife", GoodsNum = 10, Rarity = 1, CostType = 0, Price = 35, Discount = 7 }, shop.OnClickBuyItem);
        var popup = Overlay<MenuBuyStrength>(UIMenuBase.MenuType.MenuBuyStrength);
        // The wallet has been changed in memory only, so it is saved before the recording store
        // takes over; the first recorded write is the baseline for the comparison.
        Save.Save();
        var store = Support.WrittenPrefsStore.Replace();
        store.Save(); // the state before
        var before = State(store.Writes[0]);
        switch (kind)
        {
            case "stamina": popup.OnClickBuy(); break;
            case "gold pack": shop.OnClickBuyGold(0); break;
            case "free golds": shop.OnClickGoldFree(); break;
            case "debris offer": cell.OnClickBuy(); break;
        }
        Frames(3);
        Save.Save();
        var after = State(store.Writes[^1]);
        // If the purchase had done nothing, before and after would be equal and the loop over the
        // writes would prove nothing. For stamina the change is 1000 to 850 diamonds, 10 to 25
        // stamina and 3 to 2 purchases left.
        Assert.NotEqual(before, after);
        Assert.Equal((Profile.DiamondNumber, Profile.GoldsNumber), (after.Item1, after.Item2));
        foreach (var write in store.Writes) Assert.Contains(State(write), new[] { before, after });
    }

    // the wallet, the debris and the day's counters of the purchases
    private static (int, int, int, int, int, int) State(Dictionary<string, PrefValue> write)
    {
        // A BuyStrengthTimes key that has not been written yet counts as 3, the full allowance, so
        // the state before a first purchase compares correctly.
        var p = Support.WrittenPrefsStore.Profile(write);
        return (p.DiamondNumber, p.GoldsNumber, p.StrengthNumber, p.WeaponDebries.Sum(d => d.Count),
            Support.WrittenPrefsStore.Int(write, "GoldFree_IsGet"), Support.WrittenPrefsStore.Int(write, "BuyStrengthTimes", 3));
    }

    /// <summary>
    /// The cell marks itself sold after paying 1000 - 35 = 965. The second press goes straight to
    /// the handler although the button is hidden, so the handler itself must refuse it with the
    /// sold-out toast and leave golds and debris unchanged.
    /// </summary>
    [Fact]
    public void Buying_an_offer_pays_marks_it_sold_saves_its_debris_and_a_second_press_pays_nothing()
    {
        Profile.GoldsNumber = 1000;
        var shop = Shop();
        var cell = shop.StoreItems[0];
        cell.SetData(new StoreItem { Name = "Txt_Knife", GoodsNum = 10, Rarity = 1, CostType = 0, Price = 35, Discount = 7 }, shop.OnClickBuyItem);
        cell.OnClickBuy();
        Frames(3);
        Assert.Equal(965, Profile.GoldsNumber);
        Assert.True(cell.TxtSelled!.ActiveSelf);
        Assert.False(cell.BuyBtn!.GameObject.ActiveSelf);
        // the debris are in the stored profile at once, not only in memory
        var stored = SaveManager.Deserialize<PlayerSave>(Prefs.GetString(SaveManager.SAVE_KEY, ""));
        Assert.Equal(10, stored.WeaponDebries.Single(d => d.Name == "Txt_Knife").Count);
        cell.OnClickBuy();
        Frames(2);
        Assert.Equal(965, Profile.GoldsNumber);
        Assert.Equal(10, Save.GetWeaponDebrisCountByName("Txt_Knife"));
        Assert.Equal(Crumbhold.Texts.Of(UIStoreItem.SOLD_OUT), ToastText);
    }

    /// <summary>
    /// The one card is locked and there is none of rarity 2, so neither rarity has anything to
    /// offer and every cell hides instead of showing an empty offer.
    /// </summary>
    [Fact]
    public void A_rarity_with_no_unlocked_weapon_hides_its_cell_with_a_log_line()
    {
        Cards(new GameData { AllWeapon = new[] { Weapon(20001, "Txt_Knife", rarity: 1, unlocked: false) } });
        var shop = Shop();
        Assert.All(shop.StoreItems, c => Assert.False(c.GameObject.ActiveSelf));
        Assert.Contains(Logged, l => l.Contains("no unlocked first-tier weapon of rarity 1"));
    }

    /// <summary>
    /// The counter was not set, so 19 shows that it starts at 20 and one ad takes one. Items are
    /// compared by reference, because a new draw may happen to have the same figures as the old
    /// one.
    /// </summary>
    [Fact]
    public void A_reroll_ad_counts_down_and_redraws_every_cell()
    {
        var shop = Shop();
        var before = shop.StoreItems.Select(c => c.itemData).ToArray();
        shop.OnClickRefresh();
        AdPlays();
        Assert.Equal(19, Prefs.GetInt("StoreRefreshTimes", -1));
        Assert.All(shop.StoreItems.Zip(before), p => Assert.NotSame(p.Second, p.First.itemData));
    }

    /// <summary>
    /// Pack 0 trades 500 diamonds for 2500 golds and pack 1 trades 1500 for 10000. At 1499 nothing
    /// moves in either direction.
    /// </summary>
    [Theory]
    // pack, diamonds before, diamonds after, golds after
    [InlineData(0, 500, 0, 2500)]
    [InlineData(1, 1500, 0, 10000)]
    [InlineData(1, 1499, 1499, 0)]
    public void Gold_packs_cost_their_diamonds(int pack, int diamonds, int diamondsAfter, int golds)
    {
        (Profile.DiamondNumber, Profile.GoldsNumber) = (diamonds, 0);
        Shop().OnClickBuyGold(pack);
        Frames(2);
        Assert.Equal((diamondsAfter, golds), (Profile.DiamondNumber, Profile.GoldsNumber));
    }

    /// <summary>
    /// The shop fixes its first midnight when it opens. Opened at 23:59:59 and read two seconds
    /// later, it is 00:00:01 of the next day, so the countdown has to aim at the following
    /// midnight, 23:59:59 away, and not go negative.
    /// </summary>
    [Theory]
    // local time at creation (zone +8), seconds later, shown
    [InlineData(23, 59, 59, 2, "23:59:59")]
    [InlineData(23, 59, 59, 0, "00:00:01")]
    [InlineData(12, 0, 0, 5, "11:59:55")]
    public void The_midnight_countdown_moves_to_the_next_midnight_once_the_first_has_passed(int h, int m, int s, int later, string shown)
    {
        var start = new DateTime(2026, 12, 26, h, m, s, DateTimeKind.Utc).AddHours(-8);
        var now = start;
        var zone = TimeZoneInfo.CreateCustomTimeZone("Plus8", TimeSpan.FromHours(8), "Plus8", "Plus8");
        // The clock reads the captured variable each time it is asked, so assigning now further
        // down moves the time under the open shop.
        DeviceClock.Set(() => now, zone);
        var shop = Shop();
        now = start.AddSeconds(later);
        shop.SetCountDown();
        Assert.Equal(shown, shop.TxtTime!.Value);
    }

    /// <summary>
    /// The offer can still be bought, and both the cell and the reveal grid hide the icon. Cells
    /// are reused, so giving this one a known name afterwards must turn its icon on again.
    /// </summary>
    [Fact]
    public void A_debris_name_no_card_has_shows_no_icon_in_the_cell_or_the_reveal_grid()
    {
        var shop = Shop();
        var cell = shop.StoreItems[0];
        cell.SetData(new StoreItem { Name = "Txt_Gone", GoodsNum = 5, Rarity = 1, Price = 10, Discount = 10 }, shop.OnClickBuyItem);
        Assert.False(cell.ImgIcon!.GameObject.ActiveSelf);
        Profile.GoldsNumber = 100;
        cell.OnClickBuy();
        Frames(3);
        var grid = Ui.GetMenu<UIShowGetGoods>(UIMenuBase.MenuType.MenuGetGoods)!;
        Assert.False(grid.Items[0].Transform.Find("Icon")!.GameObject.ActiveSelf);
        cell.SetData(new StoreItem { Name = "Txt_Knife", GoodsNum = 5, Rarity = 1, Price = 10, Discount = 10 }, shop.OnClickBuyItem);
        Assert.True(cell.ImgIcon.GameObject.ActiveSelf);
    }
}
