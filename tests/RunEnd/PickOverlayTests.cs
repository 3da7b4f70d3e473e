/*
 * Plays the pick overlay inside a running wave: levels gained or boxes collected pause the run,
 * the page offers its choices, and the last pick resumes it. The constructor starts a run and
 * waits until it is playing, and GainLevels then opens the page by handing out experience. Pending
 * boxes live in Main.BoxItems and pending levels in Main.UpgradesToProcess, and the page works
 * through both before it closes. Some tests call MenuSelectProp.AddShopItem directly to check the
 * effect of a single card without the page.
 */
using Crumbhold.Engine;
using Crumbhold.Tests.RunFlow;

namespace Crumbhold.Tests.RunEnd;

/// <summary>The pick overlay during a wave of a run of its own, with a small item table.</summary>
public sealed class PickOverlayTests : RunFlowTest
{
    /// <summary>
    /// Neither this card nor m_Health is in the item table, so a draw cannot offer them by chance;
    /// tests hand them over themselves.
    /// </summary>
    private readonly PropCard m_Silver = Item(100201, new Effect { Key = "stat_get_silver", value = 20 });
    private readonly PropCard m_Health = Item(100202, new Effect { Key = "gain_stat_max_hp", value = 0 }, new Effect { Key = "stat_max_hp", value = 20 });

    public PickOverlayTests()
    {
        // Five items are enough for three different choices and for a redraw. The table is set
        // before the run starts.
        Db.AllProp = new[] { Item(100101), Item(100102), Item(100103), Item(100104), Item(100105) };
        Db.NumberIds();
        // Picks are left to the tests, which need the page to stay open while they look at it.
        AutoPick = false;
        ShotEvery = 0;
        StartRun();
        StepUntil(() => GameManager.MatchState == MatchState.Playing);
        // Builds the unlocked pool from the small table, now that the run has created the
        // ItemService.
        ItemService.Instance!.InitUnlockedPool();
    }

    private static PropCard Item(int number, params Effect[] effects)
        => new() { CardNumber = number, ItemName = "item" + number, PropLevel = 1, PropDefaultLock = true, Effects = new List<Effect>(effects) };

    private MenuSelectProp? Page => UIManagers.Instance!.GetMenu<MenuSelectProp>(UIMenuBase.MenuType.MenuSelectProp);

    /// <summary>
    /// The page object can outlive its closing, so being open means that it exists and is active.
    /// </summary>
    private bool Open => Page != null && Page.GameObject.ActiveSelf;

    /// <summary>
    /// Adds up what the next levels need and grants it in a single call, with one point extra to
    /// pass the last threshold. From level 1 with two levels, that is the need of 2 plus the need
    /// of 3 plus 1. The steps afterwards let the run notice the levels and open the page.
    /// </summary>
    private void GainLevels(int levels)
    {
        var run = RunData.ins;
        int xp = 0;
        for (int l = 1; l <= levels; l++) xp += RunData.GetXPNeeded(run.CurrentLevel + l);
        run.AddXP(xp + 1);
        Step();
        Step();
    }

    /// <summary>
    /// Returns the indices of the panels that are really visible, counting a hidden parent as
    /// hidden.
    /// </summary>
    private int[] ShownChoices() => Page!.LevelItemPanel.Where(p => p.GameObject.ActiveInHierarchy).Select(p => Page.LevelItemPanel.IndexOf(p)).ToArray();

    [Fact]
    public void Two_levels_in_one_kill_with_a_box_pending_come_box_first_then_three_choices_each_then_the_wave_resumes()
    {
        Main.BoxItems.Add(m_Silver);
        // Remembered to prove at the end that the wave clock moves again after the picks.
        float elapsed = Clock.GetCurrentTime();
        GainLevels(2);
        Assert.True(Open);
        Assert.Equal(MatchState.Pause, GameManager.MatchState);
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(Page!.BoxItem!.ActiveSelf);
        Assert.False(Page.LevelItem!.GameObject.ActiveSelf);
        Assert.Equal(2, Main.UpgradesToProcess.Count);

        Page.OnClickSellBox();
        Assert.Empty(Main.BoxItems);
        // The box item carries an effect worth 20 silver, and selling it must not pay that out.
        Assert.Equal(0f, RunData.ins.GameGold);
        Assert.True(Page.LevelItem.GameObject.ActiveSelf);
        Assert.Equal(new[] { 0, 1, 2 }, ShownChoices());
        Assert.Equal(3, Page.m_ShopItems.Select(o => o.Card!.CardNumber).Distinct().Count());

        // the second panel's press takes the second choice
        var second = Page.m_ShopItems[1].Card!;
        Page.LevelItemPanel[1].GameObject.GetComponent<Button>()!.OnClick.Invoke();
        Assert.Contains(second, RunData.ins.Items);
        Assert.True(Open);
        // One level is used up and one is left, so the page stays open with three fresh choices
        // instead of closing.
        Assert.Single(Main.UpgradesToProcess);
        Assert.Equal(3, Page.m_ShopItems.Count);
        Page.OnClickShopItem(Page.m_ShopItems[0].Card!);

        Assert.False(Open);
        Assert.Empty(Main.UpgradesToProcess);
        Assert.Equal(MatchState.Playing, GameManager.MatchState);
        // The time scale returns to the player's saved game speed, which need not be 1.
        Assert.Equal(SaveManager.Instance!.GameSpeed, Time.TimeScale);
        // Two choices were taken; the sold box item must not be among the run's items.
        Assert.Equal(2, RunData.ins.Items.OfType<PropCard>().Count());
        StepSeconds(1.2f);
        Assert.True(Clock.GetCurrentTime() > elapsed);
    }

    [Fact]
    public void Escape_and_a_second_pause_leave_the_picks_open_and_the_run_resumes_playing_after_them()
    {
        GainLevels(1);
        Assert.True(Open);
        // Back held for one step and then released is one press of escape.
        Input.Feed(System.Numerics.Vector2.Zero, false, 0, System.Numerics.Vector2.Zero, backHeld: true);
        Step();
        Input.Feed(System.Numerics.Vector2.Zero, false, 0, System.Numerics.Vector2.Zero, backHeld: false);
        Step();
        // A second pause while already paused must not replace the state to return to; otherwise
        // the last pick would leave the run paused.
        Gm.GamePause(true);
        Assert.Null(UIManagers.Instance!.GetMenu<MenuPause>(UIMenuBase.MenuType.MenuPause));
        Assert.True(Open);
        Page!.OnClickShopItem(Page.m_ShopItems[0].Card!);
        Assert.Equal(MatchState.Playing, GameManager.MatchState);
        Assert.NotEqual(0f, Time.TimeScale);
    }

    [Theory]
    // taken as a choice (true) or from a box (false): silver paid
    [InlineData(true, 20f)]
    [InlineData(false, 0f)]
    public void Silver_of_an_item_is_paid_only_when_it_is_taken_as_a_choice(bool asChoice, float silver)
    {
        // Both ways add the card to the run's items, but taking it from a box skips the silver.
        if (asChoice) MenuSelectProp.AddShopItem(m_Silver);
        else
        {
            Main.BoxItems.Add(m_Silver);
            GainLevels(1);
            Page!.OnClickGetBox();
        }
        Assert.Equal(silver, RunData.ins.GameGold);
        Assert.Contains(m_Silver, RunData.ins.Items);
    }

    [Fact]
    public void An_item_that_raises_maximum_health_keeps_the_health_that_was_missing()
    {
        var run = RunData.ins;
        var player = Gm.LocalPlayer!;
        // Adds just the difference to 100, so the numbers below do not depend on the character's
        // own maximum.
        run.AddState("stat_max_hp", 100 - player.MaxStats.health);
        player.UpdatePlayerStats();
        // 20 points are missing at 80 of 100. After the item raises the maximum by 20, the same 20
        // must be missing at 100 of 120.
        player.CurrentStats.health = player.CurHp = 80;
        Assert.Equal(100, player.MaxStats.health);
        MenuSelectProp.AddShopItem(m_Health);
        Assert.Equal(120, player.MaxStats.health);
        Assert.Equal(100, player.CurrentStats.health);
    }

    [Fact]
    public void The_starting_weapon_copy_joins_the_weapon_list_and_a_weapon_without_room_is_lost()
    {
        var run = RunData.ins;
        var sword = new WeaponCard { CardNumber = 20001, ItemName = "sword", EquipLevel = 1, AttackType = AttackType.THRUST, Stats = new MeleeWeaponStats() };
        run.StartingWeapon = sword;
        run.Weapons.Clear();
        // Five weapons leave room for one more. The copy card adds the starting weapon as the
        // sixth, and the sword after it finds no room and is dropped without an error.
        for (int i = 0; i < 5; i++) run.Weapons.Add(sword);
        MenuSelectProp.AddShopItem(new PropCard { CardNumber = MenuSelectProp.STARTING_WEAPON_COPY, ItemName = "copy" });
        Assert.Equal(6, run.Weapons.Count);
        MenuSelectProp.AddShopItem(sword);
        Assert.Equal(6, run.Weapons.Count);
    }

    [Theory]
    // ad outcome: choices redrawn, level still pending
    [InlineData(true)]
    [InlineData(false)]
    public void Refresh_by_ad_draws_new_choices_for_the_same_level_only_when_the_ad_is_watched(bool watched)
    {
        if (!watched) SimulatedAds.Fail();
        GainLevels(1);
        // A copy of the offers, so that the comparison holds even if the page refills its own
        // list.
        var before = Page!.m_ShopItems.ToArray();
        Page.OnClickRefresh();
        StepSeconds(1);
        Assert.Single(Main.UpgradesToProcess);
        Assert.Equal(3, Page.m_ShopItems.Count);
        // A watched ad must change the offers and a failed one must leave the same sequence. The
        // level stays pending in both cases, as a refresh is not a pick.
        Assert.Equal(!watched, before.SequenceEqual(Page.m_ShopItems));
        Assert.True(Open);
    }

    [Fact]
    public void Take_all_by_ad_applies_all_three_and_rewards_one_level()
    {
        GainLevels(2);
        var offered = Page!.m_ShopItems.Select(o => o.Card!).ToArray();
        Page.OnClickGetAll();
        StepSeconds(1);
        // All three cards arrive in the order they were offered, yet one of the two pending levels
        // remains.
        Assert.Equal(offered, RunData.ins.Items.OfType<PropCard>());
        Assert.Single(Main.UpgradesToProcess);
        Assert.True(Open);
    }

    [Fact]
    public void The_first_pick_ever_shows_the_item_dialog_over_the_page_and_later_picks_do_not()
    {
        var save = SaveManager.Instance!;
        Assert.False(save.TeachProp);
        GainLevels(1);
        Step();
        var dialog = UIManagers.Instance!.GetMenu<UIMenuTeachDialog>(UIMenuBase.MenuType.MenuDialog);
        Assert.True(save.TeachProp);
        Assert.True(dialog != null && dialog.GameObject.ActiveSelf);
        // The dialog has to be the topmost overlay, above the pick page that opened with it.
        Assert.Same(dialog, UIManagers.Instance.Overlays[^1]);
        UIManagers.Instance.RemoveOverlayMenu(dialog, true);
        Page!.OnClickShopItem(Page.m_ShopItems[0].Card!);
        // TeachProp is now set, so this second level opens the page alone and the dialog stays
        // inactive.
        GainLevels(1);
        Step();
        Assert.True(Open);
        Assert.False(dialog.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Aims at the middle between two opposite corners: (100, 200) and (300, 260) give (200, 230).
    /// Press and release need a step each to register as a click on whatever lies there.
    /// </summary>
    private void PressAndRelease(RectTransform target)
    {
        var c = target.GetWorldCorners();
        var at = new System.Numerics.Vector2((c[0].X + c[2].X) / 2, (c[0].Y + c[2].Y) / 2);
        Input.Feed(at, true, 0, System.Numerics.Vector2.Zero, false);
        Step();
        Input.Feed(at, false, 0, System.Numerics.Vector2.Zero, false);
        Step();
    }

    [Fact]
    public void A_press_on_a_choice_under_the_first_pick_s_notice_takes_the_choice_and_the_notice_goes_with_the_page()
    {
        GainLevels(1);
        Step();
        var ui = UIManagers.Instance!;
        var notice = ui.GetMenu<UIMenuTeachDialog>(UIMenuBase.MenuType.MenuDialog)!;
        Assert.True(ui.IsOverlayMenu(notice));
        // no portrait stands without a picture to show
        Assert.All(notice.Icons, Assert.Null);
        StepSeconds(0.5f);
        var card = Page!.m_ShopItems[0].Card!;
        // The press goes through the input at the panel's position while the notice is open, so it
        // also proves that the notice lets presses outside its own controls through.
        PressAndRelease((RectTransform)Page.LevelItemPanel[0].Transform);
        Assert.Contains(card, RunData.ins.Items);
        Assert.Empty(Main.UpgradesToProcess);
        Assert.False(Open);
        // The notice is gone shortly after the page closes, so the check waits half a second
        // first.
        StepSeconds(0.5f);
        Assert.False(ui.IsOverlayMenu(notice));
        Assert.Equal(MatchState.Playing, GameManager.MatchState);
    }

    [Fact]
    public void A_tap_on_the_notice_turns_its_page_and_leaves_the_choices_as_they_were()
    {
        GainLevels(2);
        Step();
        var ui = UIManagers.Instance!;
        var notice = ui.GetMenu<UIMenuTeachDialog>(UIMenuBase.MenuType.MenuDialog)!;
        StepSeconds(0.5f);
        // The offers are noted before the tap, since a tap that fell through to a choice would
        // change them and use up one of the two levels.
        var offered = Page!.m_ShopItems.Select(o => o.Card).ToArray();
        PressAndRelease((RectTransform)notice.FindChild(UIMenuTeachDialog.OK_BUTTON)!);
        StepSeconds(0.6f);
        // Pages count from zero, so 1 means the tap turned to the second page.
        Assert.Equal(1, notice.ShownPage);
        Assert.Equal(offered, Page.m_ShopItems.Select(o => o.Card));
        Assert.Equal(2, Main.UpgradesToProcess.Count);
    }
}
