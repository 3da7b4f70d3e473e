/*
 * Exercises the milestone popup, the reward list behind it and the hub button that leads to it. A
 * test puts its list in place through Milestones, then usually opens the popup and claims by
 * calling OnClickGet. Save.PassLevelRewardIndex is the position of the next milestone to pay, and
 * a successful claim credits the profile and moves it on by one. The card table and the milestone
 * list are static, so each has to be set before the page that reads it opens.
 */
using Crumbhold.Engine;
using Crumbhold.Tests.Support;

namespace Crumbhold.Tests.Meta;

/// <summary>The milestone popup over three difficulties of the test's own, the second one unlocked, and a list of its own.</summary>
public sealed class MilestoneTests : MetaPageTest
{
    private readonly WeaponCard m_Bow = Weapon(20002, "Txt_Bow");
    /// <summary>
    /// The index as it stood when each claim message arrived. A first entry of 1 rather than 0
    /// shows that the message goes out after the index has moved.
    /// </summary>
    private readonly List<int> m_Sent = new();

    public MilestoneTests()
    {
        Cards(new GameData
        {
            AllWeapon = new[] { m_Bow },
            AllDifficulty = new[]
            {
                new DifficultyCard { ItemName = "Easy", DifficultyLevel = 0, MaxWave = 20 },
                new DifficultyCard { ItemName = "Middle", DifficultyLevel = 1, MaxWave = 20 },
                new DifficultyCard { ItemName = "Hard", DifficultyLevel = 2, MaxWave = 20 },
            },
        });
        // the first difficulty is cleared, so the second is the last unlocked one
        SaveData.ins.SetDifficultyMaxLevel(0, 20);
        // The pattern prints both arguments, so a title such as "1: wave 10" reveals which
        // difficulty and level were passed in.
        Texts(("Txt_UI_PassLevelReward", "{0}: wave {1}"));
        ClientMsgListener.On<object?>(ClientListenerType.UpgradePassLevelReward, _ => m_Sent.Add(Save.PassLevelRewardIndex));
    }

    public override void Dispose()
    {
        // The list is static and would otherwise outlive this test.
        SignletonsDataBase<PassLevelData>.Instance = null;
        base.Dispose();
    }

    /// <summary>
    /// The value is an amount for gold and diamonds but a card number for a weapon.
    /// </summary>
    private static ItemData Reward(RewardItemType kind, int value) => new() { ItemCardType = kind, Value = value };

    /// <summary>
    /// Installs the list as the shared one; its order is the order of payment, since the stored
    /// index counts positions in it.
    /// </summary>
    private static PassLevelData Milestones(params (int BigLevel, int Level, ItemData[] Rewards)[] list)
    {
        var data = new PassLevelData();
        foreach (var (big, level, rewards) in list)
            data.LevelData.Add(new PassLevelData.PassLevelItemData { BigLevel = big, Level = level, Datas = rewards.ToList() });
        SignletonsDataBase<PassLevelData>.Instance = data;
        return data;
    }

    private MenuPassLevelReward Popup() => Overlay<MenuPassLevelReward>(UIMenuBase.MenuType.MenuPassLevelReward);

    /// <summary>
    /// A write that held the reward without the mark would pay twice after a restart, and the mark
    /// without the reward would lose it. Each write is therefore judged alone: index 1 goes with
    /// (100, 7), anything else with (0, 0).
    /// </summary>
    [Fact]
    public void A_milestone_claim_is_marked_in_the_write_that_credits_it()
    {
        Milestones((0, 5, new[] { Reward(RewardItemType.Golds, 100), Reward(RewardItemType.Diamond, 7) }));
        (Profile.GoldsNumber, Profile.DiamondNumber) = (0, 0);
        var popup = Popup();
        // Replaced after the popup has opened, so the recorded writes start with the claim.
        var store = WrittenPrefsStore.Replace();
        popup.OnClickGet();
        Frames(40);
        Assert.NotEmpty(store.Writes);
        foreach (var write in store.Writes)
        {
            var stored = WrittenPrefsStore.Profile(write);
            bool marked = WrittenPrefsStore.Int(write, "PassLevelRewardIndex") == 1;
            Assert.Equal(marked ? (100, 7) : (0, 0), (stored.GoldsNumber, stored.DiamondNumber));
        }
        // Without this, a run whose writes all lacked the mark would still pass the loop.
        Assert.Equal(1, WrittenPrefsStore.Int(store.Writes[^1], "PassLevelRewardIndex"));
    }

    /// <summary>
    /// Row one passes on the wave 20 recorded in the constructor. Rows two and three show that the
    /// level itself is enough: 9 of 10 fails, 10 passes. In the last row a full record on the
    /// second difficulty does not count for the third.
    /// </summary>
    [Theory]
    // milestone difficulty and level, best wave stored for the second difficulty, claim shown
    [InlineData(0, 20, 0, true)]
    [InlineData(1, 10, 9, false)]
    [InlineData(1, 10, 10, true)]
    [InlineData(2, 1, 20, false)]
    public void The_claim_shows_once_the_records_meet_the_milestone(int big, int level, int best, bool shown)
    {
        SaveData.ins.SetDifficultyMaxLevel(1, best);
        Milestones((big, level, new[] { Reward(RewardItemType.Golds, 10) }));
        var popup = Popup();
        Assert.Equal(shown, popup.BtnGet!.GameObject.ActiveSelf);
        // the title takes the milestone's difficulty position and level
        Assert.Equal(big + ": wave " + level, popup.TxtPassLevel!.Value);
    }

    [Fact]
    public void Milestones_are_paid_in_list_order_and_the_last_claim_closes_the_popup()
    {
        Milestones((0, 5, new[] { Reward(RewardItemType.Golds, 100), Reward(RewardItemType.Diamond, 7) }),
                   (0, 10, new[] { Reward(RewardItemType.Weapon, 20002) }));
        (Profile.GoldsNumber, Profile.DiamondNumber) = (0, 0);
        var popup = Popup();
        Assert.Equal(new[] { true, true, false }, popup.Items.Take(3).Select(c => c.GameObject.ActiveSelf));
        popup.OnClickGet();
        Assert.Equal((100, 7, 1), (Profile.GoldsNumber, Profile.DiamondNumber, Save.PassLevelRewardIndex));
        Assert.True(popup.GameObject.ActiveSelf);
        // No frame runs after the claim, so the open popup must redraw itself within the call: two
        // reward cells become one.
        Assert.Equal(new[] { true, false }, popup.Items.Take(2).Select(c => c.GameObject.ActiveSelf));
        popup.OnClickGet();
        Assert.Equal(2, Save.PassLevelRewardIndex);
        Assert.Contains(Profile.EquipDatas, e => e.CardNumber == 20002);
        Assert.False(popup.GameObject.ActiveSelf);
        Assert.Equal(new[] { 1, 2 }, m_Sent);
    }

    /// <summary>
    /// With one milestone only index 0 is valid. Index 1 is also what remains once everything has
    /// been claimed.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(-2)]
    public void A_stored_index_outside_the_list_shows_no_claim_and_pays_nothing(int index)
    {
        Milestones((0, 5, new[] { Reward(RewardItemType.Golds, 100) }));
        Save.PassLevelRewardIndex = index;
        Profile.GoldsNumber = 0;
        var popup = Popup();
        Assert.False(popup.BtnGet!.GameObject.ActiveSelf);
        Assert.All(popup.Items, c => Assert.False(c.GameObject.ActiveSelf));
        // Called directly although the button is hidden, so the handler itself has to refuse the
        // claim.
        popup.OnClickGet();
        Assert.Equal((0, index), (Profile.GoldsNumber, Save.PassLevelRewardIndex));
        Assert.Empty(m_Sent);
        Assert.Null(PassLevelData.Next());
    }

    [Fact]
    public void A_reward_of_a_kind_the_milestones_do_not_pay_grants_nothing()
    {
        var m = Milestones((0, 5, new[] { Reward(RewardItemType.Strength, 10), Reward(RewardItemType.WeaponDebris, 3), Reward((RewardItemType)42, 1), Reward(RewardItemType.Golds, 5) })).LevelData[0];
        (Profile.StrengthNumber, Profile.GoldsNumber) = (3, 0);
        var rows = m.AddGoods();
        // A row comes back for each of the four rewards, though only the gold changes the profile.
        Assert.Equal(4, rows.Length);
        Assert.Equal((3, 5), (Profile.StrengthNumber, Profile.GoldsNumber));
        Assert.Empty(Profile.EquipDatas);
    }

    [Fact]
    public void The_load_check_leaves_out_rewards_of_kinds_the_milestones_do_not_pay()
    {
        var data = Milestones((0, 5, new[] { Reward(RewardItemType.Strength, 10), Reward(RewardItemType.Golds, 5) }));
        // The null entry must become an empty milestone instead of being removed, because removal
        // would shift the positions that the stored index refers to.
        data.LevelData.Add(null!);
        var issues = new List<string>();
        Assert.True(PassContent.CheckMilestones(data, issues));
        Assert.Equal(new[] { RewardItemType.Golds }, data.LevelData[0].Datas.Select(d => d.ItemCardType));
        Assert.Empty(data.LevelData[1].Datas);
        Assert.Equal(2, issues.Count);
    }

    [Theory]
    [InlineData(RewardItemType.Golds, false)]
    [InlineData(RewardItemType.Diamond, false)]
    [InlineData(RewardItemType.Weapon, true)]
    public void Only_a_weapon_or_equipment_cell_opens_its_description(RewardItemType kind, bool opens)
    {
        Milestones((0, 5, new[] { Reward(kind, kind == RewardItemType.Weapon ? 20002 : 50) }));
        var popup = Popup();
        popup.OnClickWeapon(popup.Items[0]);
        Frames(2);
        var goods = Ui.GetMenu<UIMenuGetGoods>(UIMenuBase.MenuType.MenuGetGoods);
        // A page that was never made counts as closed, just like an inactive one.
        Assert.Equal(opens, goods != null && goods.GameObject.ActiveSelf);
        if (opens) Assert.Equal(GetGoodsType.SeeGoodsInfo, goods!.TypeId);
    }

    [Fact]
    public void The_hub_opens_the_pass_and_shows_the_milestone_button_only_while_a_milestone_remains()
    {
        Milestones((0, 5, new[] { Reward(RewardItemType.Golds, 10) }));
        SignletonsDataBase<GameStoreData>.Instance = null;
        TemplateTable.Register(HubTemplates.All);
        var hub = Push<UIChoicePage>(UIMenuBase.MenuType.MenuChoicePage);
        Assert.True(hub.PassLevelRewardButton!.GameObject.ActiveSelf);
        hub.PassLevelRewardButton.OnClick.Invoke();
        Frames(2);
        var popup = Ui.GetMenu<MenuPassLevelReward>(UIMenuBase.MenuType.MenuPassLevelReward)!;
        Assert.Same(popup, Ui.Overlays[^1]);
        popup.OnClickGet();
        // The only milestone is now paid, and the hub must hide its button during the claim, with
        // no frame in between.
        Assert.False(hub.PassLevelRewardButton.GameObject.ActiveSelf);
        hub.PassButton!.OnClick.Invoke();
        Frames(2);
        Assert.IsType<Crumbhold.STORE.GamePass>(Ui.Stack[^1]);
    }
}
