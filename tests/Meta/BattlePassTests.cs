/*
 * Drives the pass page the way a player would and reads the outcome from the reward rows, the
 * profile and the stored preferences. Store installs a two-track pass as the shared store
 * instance, so it has to run before Open pushes the page. Tests also set the profile's level and
 * balances before opening, then call the page's click methods. Claims move UnlockedLevel up
 * towards PassLevel, and conversions trade one currency for the next at the store's ratios.
 */
using Crumbhold.Engine;
using Crumbhold.STORE;

namespace Crumbhold.Tests.Meta;

/// <summary>The battle pass page over a store asset of the test's own: its levels, claims, info page and conversion.</summary>
public sealed class BattlePassTests : MetaPageTest
{
    private readonly WeaponCard m_Owned = Weapon(20001, "Txt_Knife", unlocked: true);
    /// <summary>
    /// Kept in a field because the reward test reads its lock again after the reward was given.
    /// </summary>
    private readonly WeaponCard m_Locked = Weapon(20002, "Txt_Bow", unlocked: false);
    /// <summary>
    /// The text of each diamond change message in order, so a test can tell one charge from
    /// several, or from none.
    /// </summary>
    private readonly List<string> m_Diamonds = new();

    public BattlePassTests()
    {
        // Weapon and prop rewards find their card by CardNumber, but a character reward's value is
        // a position in AllCharacter: 0 is the owned Hero and 1 the locked Other.
        Cards(new GameData
        {
            AllWeapon = new[] { m_Owned, m_Locked },
            AllCharacter = new[] { new CharacterCard { CardNumber = 1001, ItemName = "Hero", DefaultLockState = true }, new CharacterCard { CardNumber = 1002, ItemName = "Other" } },
            AllProp = new[] { new PropCard { CardNumber = 100001, ItemName = "Charm" } },
        });
        Sprite.Register("test/pass_icon", Sprite.Create("pass_icon", SpriteShape.Circle, 10, 10, Color.White));
        ClientMsgListener.On<object?>(ClientListenerType.ChangeDiamond, change => m_Diamonds.Add(change?.ToString() ?? "null"));
    }

    public override void Dispose()
    {
        // The store is static, so it is cleared to keep this test's levels out of the next one.
        SignletonsDataBase<GameStoreData>.Instance = null;
        Sprite.ClearRegistered();
        base.Dispose();
    }

    /// <summary>
    /// The icon path must be one registered in the constructor: a premium reward whose icon does
    /// not load counts as an empty slot.
    /// </summary>
    private static PassItemData Diamonds(int value) => new() { ItemCardType = PassItemType.Diamond, Value = value, IconPath = "test/pass_icon" };

    /// <summary>A pass of <paramref name="levels"/> levels of 100 experience each: the free track pays 1 diamond a
    /// level, the premium track 100; premium levels listed in <paramref name="empty"/> are empty slots.</summary>
    private static GameStoreData Store(int levels, params int[] empty)
    {
        var free = new PassData { IsFree = true };
        var premium = new PassData();
        for (int i = 0; i < levels; i++)
        {
            free.PassItemDatas.Add(Diamonds(1));
            // The listed levels count from 1 and the loop from 0, hence i + 1: empty level 2 is
            // row 1. The slot still gets a row, which keeps both tracks the same length.
            premium.PassItemDatas.Add(Array.IndexOf(empty, i + 1) >= 0 ? new PassItemData() : Diamonds(100));
        }
        // Four levels give a maximum of 400 experience. Ten diamonds buy one middle unit and five
        // middle units buy one high unit.
        var store = new GameStoreData { PassMaxEX = levels * 100, LowToMiddleCurrencyRatio = 10, MiddleToHighCurrencyRatio = 5 };
        // The order matters: tests read index 0 as the free track and index 1 as the premium one.
        store.PassData.Add(free);
        store.PassData.Add(premium);
        SignletonsDataBase<GameStoreData>.Instance = store;
        return store;
    }

    private GamePass Open(int levels, bool built = true)
    {
        var page = Push<GamePass>(UIMenuBase.MenuType.MenuPassData);
        // The list fills over several frames, so a built page gets two frames a level and two
        // more, 10 for four levels. With built false the page comes back before any of them has
        // run.
        if (built) Frames(2 * levels + 2);
        return page;
    }

    [Fact]
    public void A_new_profile_shows_level_one_waiting_on_both_tracks_and_the_rest_locked()
    {
        var store = Store(4);
        var page = Open(4);
        Assert.True(page.IsBuilt);
        foreach (var track in store.PassData)
        {
            // Both tracks share one pass level, so their rows must agree: level 1 is open and
            // waiting, the rest locked.
            Assert.Equal(new[] { false, true, true, true }, track.PassItemDatas.Select(r => r.IsLock));
            Assert.Equal(new[] { true, false, false, false }, track.PassItemDatas.Select(r => r.IsWaitingGet));
        }
        // the list runs from the highest level down to level 1, after the column's spacer
        var levels = page.FreeItemContainer!.Children.Select(c => c.GameObject.GetComponent<PassItem>()?.Level?.Value).Where(t => t != null);
        // Children without a PassItem, such as the spacer, give null above and are filtered out
        // before this comparison.
        Assert.Equal(new[] { "LV.4", "LV.3", "LV.2", "LV.1" }, levels);
        var first = store.PassData[0].PassItemDatas[0];
        Assert.NotNull(first.IconTweener);
        Assert.NotNull(first.ItemObject!.Lock!.GetComponent<UiDissolve>());
        // Only the reward waiting to be claimed has its icon animated; a locked one has no tween.
        Assert.Null(store.PassData[0].PassItemDatas[1].IconTweener);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Level_five_reached_claims_levels_one_to_five_of_both_tracks_by_its_cell_or_by_claim_all(bool claimAll)
    {
        // Eight levels with the pass at level 5 leave three unreached, which would show up in the
        // total if they were paid too.
        Store(8);
        (Profile.PassLevel, Profile.UnlockedLevel, Profile.DiamondNumber) = (5, 0, 0);
        var page = Open(8);
        // Cells are indexed from 0, so the click on index 4 is the click on level 5.
        if (claimAll) page.OnGetAllUnlockPassItem();
        else page.OnClickPassItem(4);
        Assert.Equal(5, Profile.UnlockedLevel);
        // A level pays 1 diamond on the free track and 100 on the premium one, so five levels pay
        // 505.
        Assert.Equal(5 * 101, Profile.DiamondNumber);
        // claimed levels pay once
        page.OnGetAllUnlockPassItem();
        // Index 2 is level 3, already claimed, so the click may select it but must not pay.
        page.OnClickPassItem(2);
        Assert.Equal(5 * 101, Profile.DiamondNumber);
    }

    // The claimed level, its diamonds and the character it unlocks share one write: a kill after any write
    // neither loses the character of a claimed level nor pays the level again.
    [Fact]
    public void A_level_is_claimed_in_the_write_that_grants_it()
    {
        var store = Store(2);
        // The premium reward of level 1 becomes the character at position 1. Its unlock has a key
        // of its own beside the profile, so the claim has to bring two stored entries together.
        store.PassData[1].PassItemDatas[0] = new PassItemData { ItemCardType = PassItemType.Character, Value = 1 };
        (Profile.PassLevel, Profile.UnlockedLevel, Profile.DiamondNumber) = (1, 0, 0);
        var page = Open(2);
        // Each write made during the click is reduced to level, diamonds and unlock key. A write
        // holding (1, 1, 0) would be half a claim: the level taken and its character missing.
        Support.WrittenPrefsStore.EveryWriteIsBeforeOrAfter(write =>
        {
            var p = Support.WrittenPrefsStore.Profile(write);
            return (p.UnlockedLevel, p.DiamondNumber, Support.WrittenPrefsStore.Int(write, "Other_LOCK"));
        }, () => page.OnClickPassItem(0));
        // One diamond comes from the free track; the premium side gave the character in place of
        // its 100.
        Assert.Equal((1, 1, 1), (Profile.UnlockedLevel, Profile.DiamondNumber, Prefs.GetInt("Other_LOCK", 0)));
    }

    [Fact]
    public void Clicking_a_reached_level_claims_every_unclaimed_level_below_it_but_none_above()
    {
        Store(8);
        (Profile.PassLevel, Profile.UnlockedLevel, Profile.DiamondNumber) = (6, 1, 0);
        var page = Open(8);
        // Index 3 is level 4. Level 1 was claimed before, so levels 2, 3 and 4 pay 303 in all,
        // while 5 and 6 are reached but stay unclaimed.
        page.OnClickPassItem(3);
        Assert.Equal((4, 3 * 101), (Profile.UnlockedLevel, Profile.DiamondNumber));
    }

    [Fact]
    public void A_pass_level_past_the_last_level_claims_every_level_once_and_stops_there()
    {
        // The pass level of 25 lies beyond the 20 rows, so the claim has to end at the last row
        // and store 20, not 25.
        Store(20);
        (Profile.PassLevel, Profile.UnlockedLevel, Profile.DiamondNumber) = (25, 0, 0);
        var page = Open(20);
        page.OnGetAllUnlockPassItem();
        Assert.Equal(20, Profile.UnlockedLevel);
        Assert.Equal(20 * 101, Profile.DiamondNumber);
        // A reward that fails might only leave a log line, so the log is searched as well as the
        // totals.
        Assert.DoesNotContain(Logged, l => l.Contains("failed") || l.Contains("Exception"));
    }

    [Fact]
    public void A_claim_before_the_list_is_built_still_pays_every_reached_level()
    {
        Store(10);
        (Profile.PassLevel, Profile.DiamondNumber) = (10, 0);
        // No frame has run, so there are no cells yet and the payment has to come from the store's
        // rows and the profile.
        var page = Open(10, built: false);
        Assert.False(page.IsBuilt);
        page.OnGetAllUnlockPassItem();
        Assert.Equal((10, 10 * 101), (Profile.UnlockedLevel, Profile.DiamondNumber));
    }

    [Fact]
    public void An_empty_premium_slot_has_no_cell_and_grants_nothing()
    {
        // Level 2 is row 1 of the premium track.
        var store = Store(3, empty: 2);
        (Profile.PassLevel, Profile.DiamondNumber) = (3, 0);
        var page = Open(3);
        Assert.Null(store.PassData[1].PassItemDatas[1].ItemObject);
        // the slot keeps the rows in line: one empty place and two cells, level 3 on top
        var places = page.AdvancedItemContainer!.Children.Where(c => c.GameObject.Name.StartsWith("AdvancedItem")).ToList();
        // The places run from level 3 down to level 1, so the empty one in the middle is level 2.
        Assert.Equal(new[] { true, false, true }, places.Select(c => c.GameObject.GetComponent<PassItem>() != null));
        // the empty place lost its shine, its image and its children: nothing is drawn there, nothing said
        var empty = places[1].GameObject;
        Assert.Null(empty.GetComponent<UiShine>());
        Assert.Null(empty.GetComponent<Image>());
        Assert.Empty(empty.Transform.Children);
        page.OnGetAllUnlockPassItem();
        // Three free levels pay 1 each and the two filled premium levels 100 each, 203 in all.
        Assert.Equal(3 + 2 * 100, Profile.DiamondNumber);
    }

    [Fact]
    public void The_first_locked_free_cell_fills_with_the_progress_inside_the_current_level()
    {
        var store = Store(6);
        (Profile.PassLevel, Profile.CurrentPassEx) = (3, 250);
        Open(6);
        var fills = store.PassData[0].PassItemDatas.Select(r => r.ItemObject!.SliderImage!.FillAmount).ToArray();
        // At 100 experience a level, 250 is 50 into the current hundred, which gives 0.5 on the
        // cell of level 4, the first locked one. The three reached cells are full and those after
        // level 4 stay at 0.
        Assert.Equal(new[] { 1f, 1f, 1f, 0.5f, 0f, 0f }, fills);
    }

    /// <summary>
    /// An owned card pays 20 diamonds and a locked one stores its unlock key instead. A number
    /// without a card (99999) and an undefined kind (9) give nothing and must not throw.
    /// </summary>
    [Theory]
    // kind, value, diamonds gained, unlock key stored
    [InlineData(PassItemType.Weapon, 20001, 20, null)]
    [InlineData(PassItemType.Weapon, 20002, 0, "Txt_Bow_LOCK")]
    [InlineData(PassItemType.Character, 0, 20, null)]
    [InlineData(PassItemType.Character, 1, 0, "Other_LOCK")]
    [InlineData(PassItemType.Prop, 100001, 0, "Charm_LOCK")]
    [InlineData(PassItemType.Diamond, 35, 35, null)]
    [InlineData(PassItemType.Weapon, 99999, 0, null)]
    [InlineData((PassItemType)9, 50, 0, null)]
    public void A_reward_unlocks_its_card_or_gives_twenty_diamonds_when_owned(PassItemType kind, int value, int diamonds, string? key)
    {
        Profile.DiamondNumber = 0;
        var reward = new PassItemData { ItemCardType = kind, Value = value, IsWaitingGet = true };
        reward.GetReward();
        // The waiting mark goes in all the rows, even where no card was found.
        Assert.False(reward.IsWaitingGet);
        Assert.Equal(diamonds, Profile.DiamondNumber);
        if (key != null) Assert.Equal(1, Prefs.GetInt(key, 0));
        // The key alone is not enough: the card in memory must be unlocked too. For the other rows
        // the second half is false, so the check passes.
        Assert.False(m_Locked.IsLock && key == "Txt_Bow_LOCK");
    }

    [Fact]
    public void A_run_boost_reward_adds_to_the_profiles_boost_of_its_key()
    {
        new PassItemData { ItemCardType = PassItemType.ValueKey, NameOrKey = "stat_armor", Value = 2 }.GetReward();
        new PassItemData { ItemCardType = PassItemType.ValueKey, NameOrKey = "stat_armor", Value = 3 }.GetReward();
        // Two rewards with the same key share one entry, 2 + 3 = 5, rather than adding a second.
        var boost = Assert.Single(Profile.passDataValues);
        Assert.Equal(("stat_armor", 5), (boost.Key, boost.Value));
    }

    [Fact]
    public void An_icon_path_that_loads_nothing_shows_no_icon()
    {
        var store = Store(2);
        // The rows are replaced before the page opens, since the cells and their icons are made
        // while the list is built.
        var missing = store.PassData[0].PassItemDatas[1] = new PassItemData { ItemCardType = PassItemType.Diamond, Value = 3, IconPath = "test/nothing_here" };
        store.PassData[1].PassItemDatas[1] = new PassItemData { ItemCardType = PassItemType.Diamond, Value = 3, IconPath = "test/nothing_here" };
        Open(2);
        Assert.Null(missing.Icon);
        Assert.False(missing.ItemObject!.Icon!.GameObject.ActiveSelf);
        // The level 1 icon does load, which shows that only the missing icon was hidden.
        Assert.True(store.PassData[0].PassItemDatas[0].ItemObject!.Icon!.GameObject.ActiveSelf);
        // on the premium track a reward with nothing to show is an empty slot
        Assert.Null(store.PassData[1].PassItemDatas[1].ItemObject);
    }

    [Fact]
    public void Converting_95_diamonds_at_ten_a_unit_offers_nine_and_leaves_five()
    {
        Store(2);
        Profile.DiamondNumber = 95;
        var page = Open(2);
        page.ShowConversionPage(GamePass.DIAMOND_TO_MIDDLE);
        // 95 / 10 leaves nine whole units, so the slider starts at the most the balance can pay:
        // 90 diamonds, with 5 left over.
        Assert.Equal(9, page.ConversionSlider!.Value);
        Assert.Equal(9, page.ConversionCount);
        Assert.False(page.CountTooMany);
        page.OnClickConversion();
        Assert.Equal((5, 9), (Profile.DiamondNumber, Profile.MiddleCurrencyNumber));
        // The message carries the change, not the new balance, and is sent once for the whole
        // conversion.
        Assert.Equal("-90", Assert.Single(m_Diamonds));
        Assert.Equal("5", page.DiamondText!.Value);
        Assert.Equal("9", page.Currency_2!.Value);
        // the same count against what is left is shown as too many
        Assert.True(page.CountTooMany);
        // the profile reached storage with both balances
        Assert.Contains("<MiddleCurrencyNumber>9</MiddleCurrencyNumber>", Prefs.GetString("save", ""));
        Assert.Contains("<DiamondNumber>5</DiamondNumber>", Prefs.GetString("save", ""));
    }

    /// <summary>
    /// Each purchase takes 150 diamonds and adds 15 stamina. In the third row the 150 left pay for
    /// exactly 15 units; in the last nothing is left, so even one unit is refused.
    /// </summary>
    [Theory]
    // diamonds, stamina purchases (150 diamonds each) while the page is open, count, then diamonds, middle, stamina
    [InlineData(300, 0, 1, 290, 1, 30)]
    [InlineData(300, 1, 1, 140, 1, 45)]
    [InlineData(300, 1, 15, 0, 15, 45)]
    [InlineData(300, 2, 1, 0, 0, 60)]
    public void A_conversion_charges_the_balance_at_its_confirm(int diamonds, int purchases, int count, int left, int middle, int stamina)
    {
        Store(2);
        (Profile.DiamondNumber, Profile.StrengthNumber) = (diamonds, 30);
        var page = Open(2);
        page.ShowConversionPage(GamePass.DIAMOND_TO_MIDDLE);
        // The count is chosen while the full 300 diamonds are there; the purchases that follow
        // lower the balance behind the open panel.
        page.ConversionSlider!.Value = count;
        var shop = Push<MenuBuyStrength>(UIMenuBase.MenuType.MenuBuyStrength);
        for (int i = 0; i < purchases; i++) shop.OnClickBuy();
        page.OnClickConversion();
        Assert.Equal((left, middle, stamina), (Profile.DiamondNumber, Profile.MiddleCurrencyNumber, Profile.StrengthNumber));
        // The tip shows only in the row where nothing was converted.
        Assert.Equal(middle == 0, page.ConversionTip!.ActiveSelf);
        Assert.Contains("<DiamondNumber>" + left + "</DiamondNumber>", Prefs.GetString("save", ""));
    }

    [Fact]
    public void The_middle_currency_converts_into_the_high_one_at_its_own_ratio()
    {
        Store(2);
        (Profile.DiamondNumber, Profile.MiddleCurrencyNumber) = (0, 12);
        var page = Open(2);
        page.ShowConversionPage(GamePass.MIDDLE_TO_HIGH);
        // 12 / 5 gives two whole units; they cost 10 and leave 2 of the middle currency.
        Assert.Equal(2, page.ConversionSlider!.Value);
        page.OnClickConversion();
        Assert.Equal((0, 2, 2), (Profile.DiamondNumber, Profile.MiddleCurrencyNumber, Profile.HighCurrencyNumber));
    }

    [Theory]
    // diamonds, ratio, count asked
    [InlineData(95, 10, 10)]
    [InlineData(95, 0, 3)]
    public void A_conversion_the_balance_cannot_pay_shows_the_tip_and_changes_nothing(int diamonds, int ratio, int count)
    {
        // A ratio of 0 would make the units free, so it has to be refused as well.
        Store(2).LowToMiddleCurrencyRatio = ratio;
        Profile.DiamondNumber = diamonds;
        var page = Open(2);
        page.ShowConversionPage(GamePass.DIAMOND_TO_MIDDLE);
        // The slider would otherwise end at what the balance can pay; a higher maximum lets the
        // test ask for ten units, 100 diamonds against 95.
        page.ConversionSlider!.MaxValue = 100;
        page.ConversionSlider.Value = count;
        if (ratio > 0) Assert.True(page.CountTooMany);
        page.OnClickConversion();
        Assert.True(page.ConversionTip!.ActiveSelf);
        Assert.Equal((diamonds, 0), (Profile.DiamondNumber, Profile.MiddleCurrencyNumber));
        // A refused conversion sends no change message either.
        Assert.Empty(m_Diamonds);
    }

    [Fact]
    public void Clicking_the_selected_level_again_hides_the_info_page_and_once_more_brings_it_back()
    {
        Store(4);
        var page = Open(4);
        Assert.True(page.InforPageClosed);
        // Index 2 is level 3, which a new profile has not reached, so the click selects it without
        // claiming.
        page.OnClickPassItem(2);
        Assert.Equal(2, page.SelectItemIndex);
        Assert.False(page.InforPageClosed);
        var shown = page.InforPagePosition;
        page.OnClickPassItem(2);
        Assert.True(page.InforPageClosed);
        page.OnClickPassItem(2);
        // The page must come back to the exact place it had when first shown, not merely count as
        // open.
        Assert.Equal(shown, page.InforPagePosition);
    }

    [Fact]
    public void Hiding_the_page_closes_the_conversion_panel_and_the_info_page()
    {
        Store(2);
        Profile.DiamondNumber = 30;
        var page = Open(2);
        page.OnClickPassItem(1);
        page.ShowConversionPage(GamePass.DIAMOND_TO_MIDDLE);
        // Both panels are open at this point, so closing the page has to put away the two of them.
        page.UIResponse_Close();
        Frames(1);
        Assert.False(page.ConversionPanel!.ActiveSelf);
        Assert.True(page.InforPageClosed);
    }
}
