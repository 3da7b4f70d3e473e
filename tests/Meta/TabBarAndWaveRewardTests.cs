/*
 * Checks the wave rewards from scaling through promotion to claiming, and the navigation bar that
 * shows wallet, tabs and red points over the meta pages. Rewards are flat arrays of kind and
 * amount pairs: Scaled raises them by level, Rows turns them into reward rows, and Promote and
 * Claim move a stored state from 0 to 1 to 2. The two halves meet in the hub's red point, which is
 * lit while a reward is claimable. Tests write profile and preference values before calling Bar,
 * then change them through Wallet or clicks and read the bar again.
 */
using Crumbhold.Engine;

namespace Crumbhold.Tests.Meta;

/// <summary>The wave rewards of the difficulties and the tab bar over the meta pages.</summary>
public sealed class TabBarAndWaveRewardTests : MetaPageTest
{
    /// <summary>
    /// One weapon for each of the two rarities makes random fragment draws predictable: every
    /// rarity-1 draw must hit this one and every rarity-2 draw the other, so no seed is needed.
    /// </summary>
    private readonly WeaponCard m_Common = Weapon(20001, "Txt_Knife", rarity: 1);
    private readonly WeaponCard m_Rare = Weapon(20002, "Txt_Bow", rarity: 2);

    public TabBarAndWaveRewardTests()
    {
        // Levels run from 0 to 12, and a difficulty's index in the array equals its level.
        var difficulties = Enumerable.Range(0, 13).Select(i => new DifficultyCard { CardNumber = 500 + i, ItemName = "Txt_D" + i, DifficultyLevel = i }).ToArray();
        Cards(new GameData { AllWeapon = new[] { m_Common, m_Rare }, AllDifficulty = difficulties });
    }

    /// <summary>
    /// Kind 0 grows by 40% of its base for each level: 500 becomes 500 + 9 * 200 = 2300 at level 9.
    /// Kind 3 gains 5 a level (20 to 65) and kind 4 gains 1 (10 to 19). Kinds 1 and 2 stay flat
    /// through level 9 and double at level 10.
    /// </summary>
    [Theory]
    // level, reward, scaled pairs
    [InlineData(0, 0, new[] { 0, 500 })]
    [InlineData(0, 1, new[] { 0, 1000, 2, 10 })]
    [InlineData(0, 2, new[] { 1, 100, 3, 20, 4, 10 })]
    [InlineData(9, 0, new[] { 0, 2300 })]
    [InlineData(9, 1, new[] { 0, 4600, 2, 10 })]
    [InlineData(9, 2, new[] { 1, 100, 3, 65, 4, 19 })]
    [InlineData(10, 1, new[] { 0, 5000, 2, 20 })]
    [InlineData(10, 2, new[] { 1, 200, 3, 70, 4, 20 })]
    public void Rewards_grow_with_the_difficulty_level(int level, int reward, int[] pairs)
        => Assert.Equal(pairs, RoundRewards.Scaled(reward, level));

    [Fact]
    public void Scaling_leaves_the_base_table_alone()
    {
        // The result is dropped on purpose. The base table is static, so scaling it in place would
        // make each later call start from amounts already raised.
        RoundRewards.Scaled(2, 12);
        Assert.Equal(new[] { 1, 100, 3, 20, 4, 10 }, RoundRewards.levelRoundRewards[2]);
    }

    /// <summary>
    /// A best wave equal to the threshold is enough: 3 opens the rewards of waves 2 and 3 but not
    /// that of wave 5, giving 1, 1, 0.
    /// </summary>
    [Theory]
    // best wave of level 0 (waves 2, 3, 5), states after promotion
    [InlineData(5, new[] { 1, 1, 1 })]
    [InlineData(3, new[] { 1, 1, 0 })]
    [InlineData(1, new[] { 0, 0, 0 })]
    public void A_best_wave_at_a_threshold_makes_its_reward_claimable(int best, int[] states)
    {
        SaveData.ins.SetDifficultyMaxLevel(0, best);
        RoundRewards.PromoteAll(GameData.Instance);
        Assert.Equal(states, Enumerable.Range(0, 3).Select(i => RoundRewards.GetState(0, i)).ToArray());
    }

    [Fact]
    public void Claiming_reward_zero_gives_five_hundred_golds_once()
    {
        Profile.GoldsNumber = 0;
        SaveData.ins.SetDifficultyMaxLevel(0, 5);
        // Promotion turns the best wave of 5 into claimable states. The first claim then pays 500
        // and stores state 2, and that state makes the second claim return false without paying.
        RoundRewards.PromoteAll(GameData.Instance);
        Assert.True(RoundRewards.Claim(0, 0));
        Frames(2);
        Assert.False(RoundRewards.Claim(0, 0));
        Frames(2);
        Assert.Equal((500, 2), (Profile.GoldsNumber, Prefs.GetInt("Level0_Reward0_State", -1)));
    }

    [Fact]
    public void A_claimed_state_is_never_promoted_back()
    {
        RoundRewards.SetState(0, 1, RoundRewards.CLAIMED);
        // Wave 20 is far above the thresholds, so a promotion that looked only at the wave would
        // set the reward back to claimable and let it be paid twice.
        SaveData.ins.SetDifficultyMaxLevel(0, 20);
        RoundRewards.Promote(0);
        Assert.Equal(RoundRewards.CLAIMED, RoundRewards.GetState(0, 1));
    }

    [Fact]
    public void Fragment_draws_become_one_row_per_weapon_with_its_count()
    {
        // Kind 1 becomes a diamond row, kind 3 draws rarity-1 fragments and kind 4 rarity-2 ones.
        // Twenty separate draws of the knife must end as one row with value 20.
        var rows = RoundRewards.Rows(new[] { 1, 100, 3, 20, 4, 10 }, GameData.Instance);
        Assert.Equal(RewardItemType.Diamond, rows[0].ItemType);
        Assert.Equal(100, rows[0].Value);
        Assert.Equal(("Txt_Knife", 20, 1), (rows[1].Name, rows[1].Value, rows[1].Rarity));
        Assert.Equal(("Txt_Bow", 10, 2), (rows[2].Name, rows[2].Value, rows[2].Rarity));
        Assert.Equal(3, rows.Count);
    }

    [Fact]
    public void A_fragment_pair_with_no_weapon_of_its_rarity_gives_nothing_and_the_claim_completes()
    {
        // The new table has no rarity-2 weapon, so the kind 4 pair has nothing to draw from and
        // must be skipped without failing. The difficulties are read from the old table before
        // Cards replaces it.
        Cards(new GameData { AllWeapon = new[] { m_Common }, AllDifficulty = GameData.Instance!.AllDifficulty });
        var rows = RoundRewards.Rows(RoundRewards.Scaled(2, 0), GameData.Instance);
        Assert.Equal(new[] { RewardItemType.Diamond, RewardItemType.WeaponDebris }, rows.Select(r => r.ItemType));
        // The state is set directly, so the claim is tested without a best wave or a promotion.
        RoundRewards.SetState(0, 2, RoundRewards.CLAIMABLE);
        Assert.True(RoundRewards.Claim(0, 2));
        Assert.Equal(RoundRewards.CLAIMED, RoundRewards.GetState(0, 2));
    }

    /// <summary>
    /// 605 seconds are 10 full minutes and 5 left over; both parts are padded to two digits.
    /// </summary>
    [Theory]
    [InlineData(605, "10:05")]
    [InlineData(59, "00:59")]
    [InlineData(1200, "20:00")]
    public void The_stamina_countdown_shows_minutes_and_seconds(int cd, string shown)
        => Assert.Equal(shown, Navigation.FormatStrengthCD(cd));

    private Navigation Bar() => Overlay<Navigation>(UIMenuBase.MenuType.MenuNavigation);

    [Theory]
    [InlineData(29, true)]
    [InlineData(30, false)]
    [InlineData(43, false)]
    public void The_countdown_shows_below_thirty_stamina(int stamina, bool shown)
    {
        Profile.StrengthNumber = stamina;
        NetworkTime.StrengthCD = 605;
        var bar = Bar();
        Frames(1);
        Assert.Equal(shown, bar.TxtStrengthCD!.GameObject.ActiveSelf);
        // The text is checked in the hidden rows too: it is kept up to date, and only its
        // visibility depends on the stamina.
        Assert.Equal("10:05", bar.TxtStrengthCD.Value);
    }

    [Fact]
    public void The_wallet_follows_changes_and_only_a_gain_plays_its_effect_for_three_seconds()
    {
        Profile.GoldsNumber = 100;
        var bar = Bar();
        Wallet.UpdateGolds(-40);
        Assert.Equal(("60", false), (bar.TxtGolds!.Value, bar.GoldEffectShown));
        Wallet.UpdateGolds(500);
        Assert.Equal(("560", true), (bar.TxtGolds.Value, bar.GoldEffectShown));
        // At 60 frames a second the effect lasts 180 frames. The gain of 1 comes after 120 and
        // restarts the time: 120 frames later, 240 after the first gain, it still shows, and 70
        // more make 190 since the second, so it is off.
        Frames(120);
        Wallet.UpdateGolds(1);
        Frames(120);
        Assert.True(bar.GoldEffectShown);
        Frames(70);
        Assert.False(bar.GoldEffectShown);
        Wallet.UpdateCurrency(5);
        Assert.True(bar.GetGemEffect!.ActiveSelf);
        ClientMsgListener.SendMessage(ClientListenerType.UpgradeRedPoint, null);
        // Strength differs from golds: its second argument decides whether the effect plays, so a
        // gain passed with false stays silent.
        Wallet.UpdateStrength(1, false);
        Assert.False(bar.GetStrengthEffect!.ActiveSelf);
        Wallet.UpdateStrength(1, true);
        Assert.True(bar.GetStrengthEffect.ActiveSelf);
    }

    [Fact]
    public void The_bar_opens_on_the_hub_tab_and_the_shop_tab_pushes_the_shop()
    {
        var bar = Bar();
        Assert.Equal(Navigation.TAB_HUB, bar.CurSelectIndex);
        bar.OnClickBtns(Navigation.TAB_SHOP);
        Frames(2);
        Assert.IsType<MenuShop>(Ui.Stack[^1]);
        // State 1 marks the selected tab, and the array follows the tab order with the shop first
        // and the activities last.
        Assert.Equal(new[] { 1, 0, 0, 0 }, bar.MenuBtns.Select(b => b!.State));
        int pages = Ui.Stack.Count;
        // Clicking the tab that is already selected must not push a second shop page.
        bar.OnClickBtns(Navigation.TAB_SHOP);
        Assert.Equal(pages, Ui.Stack.Count);
    }

    [Fact]
    public void Back_mode_hides_the_tabs_until_the_back_button_returns_to_the_activities_tab()
    {
        var bar = Bar();
        bar.OnClickBtns(Navigation.TAB_BACK);
        Assert.Equal((false, true), (bar.BtsParent!.ActiveSelf, bar.BtnBack!.ActiveSelf));
        // Back leads to the activities tab, not to the hub tab that was selected when the bar
        // opened.
        bar.OnClickBack();
        Assert.Equal((Navigation.TAB_ACTIVITIES, true, false), (bar.CurSelectIndex, bar.BtsParent.ActiveSelf, bar.BtnBack.ActiveSelf));
    }

    [Fact]
    public void The_activities_tab_is_shown_and_pushes_the_activities_page()
    {
        var bar = Bar();
        Assert.True(bar.MenuBtns[3]!.GameObject.ActiveSelf);
        bar.OnClickBtns(Navigation.TAB_ACTIVITIES);
        Frames(2);
        Assert.IsType<MenuActivities>(Ui.Stack[^1]);
        Assert.Equal(new[] { 0, 0, 0, 1 }, bar.MenuBtns.Select(b => b!.State));
    }

    [Fact]
    public void GotoShopInPos_pushes_the_shop_even_when_its_tab_is_selected_and_scrolls_it()
    {
        var bar = Bar();
        bar.OnClickBtns(Navigation.TAB_SHOP);
        Frames(2);
        int pages = Ui.Stack.Count;
        // An ordinary click on the selected shop tab is ignored, but this shortcut has to push a
        // new page to pass on its scroll position, so the stack grows by one.
        bar.OnClickGoldsAd();
        Frames(2);
        Assert.Equal(pages + 1, Ui.Stack.Count);
        Assert.Equal(1000, ((MenuShop)Ui.Stack[^1]).RequestedContentPos);
    }

    [Theory]
    // free golds taken, free diamonds taken, shop red point
    [InlineData(0, 0, true)]
    [InlineData(1, 0, true)]
    [InlineData(1, 1, false)]
    public void The_shop_red_point_shows_while_a_free_gift_is_left(int gold, int gem, bool shown)
    {
        Prefs.SetInt("GoldFree_IsGet", gold);
        Prefs.SetInt("GemFree_IsGet", gem);
        // Red points are addressed by tab index: 0 is the shop, 1 the hub and 2 the bag.
        Assert.Equal(shown, Bar().RedPointShown(0));
    }

    [Fact]
    public void The_hub_red_point_follows_the_claimable_rewards_of_the_unlocked_difficulties()
    {
        SaveData.ins.SetDifficultyMaxLevel(0, 5);
        RoundRewards.PromoteAll(GameData.Instance);
        var bar = Bar();
        Assert.True(bar.RedPointShown(1));
        // Claiming the three rewards must clear the point on the bar that is already open, not
        // only on a newly built one.
        for (int i = 0; i < 3; i++) RoundRewards.Claim(0, i);
        Frames(2);
        Assert.False(bar.RedPointShown(1));
    }

    /// <summary>
    /// The reached level indexes both arrays: at 1 the upgrade costs 100 golds and 5 debris, and
    /// one short of either hides the point. Level 3 lies past the end of the three-entry arrays,
    /// meaning fully upgraded, so even a million golds must not light it.
    /// </summary>
    [Theory]
    // level-up reached, golds, debris, bag red point
    [InlineData(1, 100, 5, true)]
    [InlineData(1, 99, 5, false)]
    [InlineData(1, 100, 4, false)]
    [InlineData(3, 1000000, 1000, false)]
    public void The_bag_red_point_shows_when_a_weapon_upgrade_is_affordable(int levelUp, int golds, int debris, bool shown)
    {
        m_Common.UpgradePrices = new[] { 50, 100, 200 };
        m_Common.UpgradeDebris = new[] { 2, 5, 9 };
        Prefs.SetInt("Txt_Knife_LevelUp", levelUp);
        Save.AddWeaponDebrisByName("Txt_Knife", debris);
        Profile.GoldsNumber = golds;
        Assert.Equal(shown, Bar().RedPointShown(2));
    }

    /// <summary>
    /// The price is inclusive: exactly 25000 leaves 0 and opens the dialog, while one gold less
    /// takes nothing and only shows the toast.
    /// </summary>
    [Theory]
    [InlineData(25000, 0, true)]
    [InlineData(24999, 24999, false)]
    public void The_rebuild_takes_25000_golds_or_only_toasts(int golds, int after, bool dialog)
    {
        Texts(("Txt_TowerGameUI_RecTip", "Not enough golds to rebuild"));
        Profile.GoldsNumber = golds;
        Bar().OnClickRebuild();
        Frames(2);
        Assert.Equal(after, Profile.GoldsNumber);
        Assert.Equal(dialog, Ui.Overlays.Any(o => o is UIMenuTeachDialog));
        if (!dialog) Assert.Equal("Not enough golds to rebuild", ToastText);
    }
}
