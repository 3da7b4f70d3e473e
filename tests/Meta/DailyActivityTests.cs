/*
 * Drives the daily challenge through its page objects: the constructor pins the clock, fills a
 * small card database and registers the hub's templates, and the helpers push pages on the menu
 * stack so that the tests can call their click handlers directly. Challenge() goes by way of
 * Tab(), which leaves the tab just under the challenge page on the stack. A start also needs the
 * hub, so a test that expects one calls Hub() first. The remaining tries live in the stored key
 * Activity_0, which the tests seed before a page is shown and read back afterwards.
 */
using Crumbhold.Engine;

namespace Crumbhold.Tests.Meta;

/// <summary>
/// The activities tab and the daily challenge over the hub of a card table of its own: one character, one
/// difficulty and eight equipped tier-1 weapons, on a set clock in UTC.
/// </summary>
public sealed class DailyActivityTests : MetaPageTest
{
    /// <summary>
    /// Two seconds before midnight UTC: a countdown to midnight starts at 00:00:02, and adding
    /// three seconds crosses into the next day.
    /// </summary>
    private DateTime m_Now = new(2026, 3, 5, 23, 59, 58, DateTimeKind.Utc);
    private readonly GameData m_Db = new();

    public DailyActivityTests()
    {
        // The lambda reads the field at each call, so a test moves the device clock just by
        // assigning m_Now.
        DeviceClock.Set(() => m_Now, TimeZoneInfo.Utc);
        ServerGameConfig.ins = new ServerGameConfig();
        RunData.Difficulty = null;
        var weapons = new List<WeaponCard>();
        // Eight equipped weapons are what a start asks for; the refused-start test takes one away
        // and gets no run.
        for (int i = 0; i < 8; i++)
            weapons.Add(new WeaponCard
            {
                CardNumber = 20001 + i, ItemName = "Weapon" + i, EquipLevel = 1, EquipType = EquipType.Weapon,
                AttackType = AttackType.THRUST, WeaponDefaultLock = true, IsEquiped = true, Stats = new MeleeWeaponStats(),
            });
        m_Db.AllWeapon = weapons.ToArray();
        m_Db.AllCharacter = new[] { new CharacterCard { ID = 0, CardNumber = 1001, ItemName = "Hero", DefaultLockState = true, FirstWeapons = new[] { weapons[0] } } };
        m_Db.AllDifficulty = new[] { new DifficultyCard { ItemName = "Easy", DifficultyLevel = 0, MaxWave = 20, LevelTime = new int[20] } };
        Cards(m_Db);
        TemplateTable.Register(HubTemplates.All);
        // the run scene of these tests is an empty one: a started run ends with its request
        SceneManager.Register(RunScene.NAME, _ => { });
    }

    public override void Dispose()
    {
        ServerGameConfig.ins = new ServerGameConfig();
        // The match settings are static and outlive the test object, so a fresh instance is left
        // behind before the base class cleans up.
        base.Dispose();
    }

    private UIChoicePage Hub() => Push<UIChoicePage>(UIMenuBase.MenuType.MenuChoicePage);

    private MenuActivities Tab() => Push<MenuActivities>(UIMenuBase.MenuType.MenuActivities);

    private MenuActivityUI Challenge()
    {
        // The single activity cell has index 0. Its click opens the page over the next frames,
        // hence the wait before the top of the stack is read.
        var cell = Tab().ActivityItems[0];
        cell.OnClickGo();
        Frames(2);
        return Assert.IsType<MenuActivityUI>(Ui.Stack[^1]);
    }

    /// <summary>
    /// The default of -1 tells an absent key from a stored 0, which means that the tries are used
    /// up.
    /// </summary>
    private static int Tries => Prefs.GetInt("Activity_0", -1);

    [Theory]
    // stored tries (none: the key is absent), tries shown
    [InlineData(null, "3")]
    [InlineData(1, "1")]
    [InlineData(0, "0")]
    public void The_cell_is_the_daily_challenge_with_its_tries_left(int? stored, string shown)
    {
        // A null row writes nothing, so the cell has to fall back to the full three tries of
        // MaxDayTimes.
        if (stored is int n) Prefs.SetInt("Activity_0", n);
        var cell = Assert.Single(Tab().ActivityItems);
        Assert.True(cell.GameObject.ActiveSelf);
        Assert.Equal((0, "每日挑战", 3), (cell.propertyBase!.Id, cell.propertyBase.Name, cell.propertyBase.MaxDayTimes));
        Assert.Equal(new[] { 1, 2, 3 }, cell.propertyBase.rewardTypes);
        Assert.Equal(shown, cell.TxtDayTimes!.Value);
        // showing the tab again reuses its one cell
        Tab();
        Assert.Same(cell, Assert.Single(Tab().ActivityItems));
    }

    [Fact]
    public void Choosing_the_cell_puts_the_tab_bar_in_back_mode_and_opens_the_challenge_with_its_record()
    {
        var bar = Overlay<Navigation>(UIMenuBase.MenuType.MenuNavigation);
        var page = Challenge();
        Assert.Equal(ActivityConfig.DAILY_CHALLENGE_ID, page.config!.Id);
        // Back mode hides the tab buttons and shows the back button in their place; going back
        // must undo this as well as close the page.
        Assert.Equal((Navigation.TAB_BACK, false, true), (bar.CurSelectIndex, bar.BtsParent!.ActiveSelf, bar.BtnBack!.ActiveSelf));
        bar.OnClickBack();
        Frames(2);
        Assert.IsType<MenuActivities>(Ui.Stack[^1]);
        Assert.True(bar.BtsParent.ActiveSelf);
    }

    [Fact]
    public void A_reward_tip_shows_the_three_amounts_a_buff_tip_its_text_and_a_release_hides_either()
    {
        var page = Challenge();
        var tip = page.TipsTrans!;
        Assert.False(tip.GameObject.ActiveSelf);
        page.OnClickReward(1);
        Assert.True(tip.GameObject.ActiveSelf);
        // There is one tip object, moved under whichever reward is pressed, so its parent tells
        // which reward it belongs to.
        Assert.Same(page.ImgRewards[1]!.Transform, tip.Parent);
        Assert.False(tip.Find("Text")!.GameObject.ActiveSelf);
        var amounts = Enumerable.Range(0, 3).Select(i => tip.Find("Reward/reward" + i + "/num")!.GameObject.GetComponent<Text>()!.Value);
        Assert.Equal(new[] { "1000", "2000", "3000" }, amounts);
        // A reward tip is released through the page's touch event object, the buff tip further
        // down through the page's own handler; both must hide the tip.
        page.OnTouchEvent!.OnPointerUp(new PointerEventData());
        Assert.False(tip.GameObject.ActiveSelf);

        page.OnClickBuffer(0);
        Assert.Equal((true, false), (tip.Find("Text")!.GameObject.ActiveSelf, tip.Find("Reward")!.GameObject.ActiveSelf));
        Assert.Equal(Crumbhold.Texts.Of(MenuActivityUI.BUFFER_TIP), tip.Find("Text")!.GameObject.GetComponent<Text>()!.Value);
        page.OnPointerUp(new PointerEventData());
        Assert.False(tip.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_tip_of_fewer_pairs_shows_only_their_slots()
    {
        var page = Challenge();
        // The array is read in pairs, so { 2, 50 } is one pair and fills slot 0; slots 1 and 2
        // must be switched off.
        page.ShowTips(page.ImgRewards[0]!.Transform, "", new[] { 2, 50 });
        var slots = Enumerable.Range(0, 3).Select(i => page.TipsTrans!.Find("Reward/reward" + i)!.GameObject.ActiveSelf);
        Assert.Equal(new[] { true, false, false }, slots);
    }

    [Fact]
    public void The_countdowns_run_to_midnight_and_then_to_the_next_one()
    {
        var page = Challenge();
        // The tab stays on the stack under the challenge page, so its cell can be compared with
        // the page at the same moment.
        var cell = Assert.IsType<MenuActivities>(Ui.Stack[^2]).ActivityItems[0];
        Assert.Equal("00:00:02", page.TxtCountDown!.Value);
        Assert.Equal("00:00:02", cell.TxtCountDown!.Value);
        // 23:59:58 plus 3 seconds is 00:00:01 of the next day, which leaves 23:59:59 to the
        // midnight after it. The frames give the label time to be rewritten.
        m_Now = m_Now.AddSeconds(3);
        Frames(70);
        Assert.Equal("23:59:59", page.TxtCountDown.Value);
    }

    [Fact]
    public void A_started_challenge_spends_the_run_s_stamina_once_and_takes_one_try()
    {
        Hub();
        Profile.StrengthNumber = 20;
        var page = Challenge();
        page.OnClickStart();
        // 20 - 5 = 15 stamina and 3 - 1 = 2 tries, checked before a frame runs: both are taken
        // within the press itself.
        Assert.Equal((15, 2), (Profile.StrengthNumber, Tries));
        // the stored try is on disk with the start, not half a second later
        Assert.Contains(Logged, l => l.Contains("Activity_0 2 left"));
        Frames(90);
        Assert.Equal(RunScene.NAME, SceneManager.ActiveScene.Name);
    }

    [Theory]
    // stamina, stored tries, equipped weapons: each refuses the start and leaves tries and stamina alone
    [InlineData(30, 0, 8)]
    [InlineData(4, 3, 8)]
    [InlineData(30, 3, 7)]
    public void A_refused_challenge_spends_nothing_and_keeps_its_tries(int stamina, int tries, int equipped)
    {
        Prefs.SetInt("Activity_0", tries);
        // With 7, indexes 0 to 6 stay equipped and the last weapon comes off, one short of a full
        // loadout.
        for (int i = 0; i < m_Db.AllWeapon.Length; i++) m_Db.AllWeapon[i].IsEquiped = i < equipped;
        Hub();
        Profile.StrengthNumber = stamina;
        var page = Challenge();
        page.OnClickStart();
        Frames(2);
        Assert.Equal((stamina, tries), (Profile.StrengthNumber, Tries));
        if (tries == 0) Assert.Equal(ExtensionsStatic.GetTranslation(MenuActivityUI.NO_TIMES_KEY), ToastText);
        Frames(90);
        Assert.NotEqual(RunScene.NAME, SceneManager.ActiveScene.Name);
    }

    [Fact]
    public void Without_a_hub_the_challenge_does_not_start()
    {
        Profile.StrengthNumber = 30;
        Challenge().OnClickStart();
        // Stamina is ample here, so the missing hub is what stops the start. -1 shows that the
        // tries key was not even written.
        Assert.Equal((30, -1), (Profile.StrengthNumber, Tries));
    }

    [Fact]
    public void The_daily_refresh_gives_the_challenge_its_three_tries_back()
    {
        Prefs.SetInt("Activity_0", 0);
        // The clock stands on the 5th, so a stored refresh day of 4 counts as another day and the
        // first entry resets the tries from 0 to 3.
        Save.DailyRefresh = 4;
        InitGame.FirstEntry();
        Assert.Equal(3, Tries);
        Prefs.SetInt("Activity_0", 1);
        // the same day again refreshes nothing
        InitGame.FirstEntry();
        Assert.Equal(1, Tries);
    }
}
