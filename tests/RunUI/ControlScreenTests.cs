/*
 * Drives the in-run control page through its speed buttons, kill-all skill, pause menu and tower
 * page, and checks the effects on time scale, match state, wallet and save. Playing() starts a run
 * and steps it into a live wave; the rest-phase and backpack tests turn AutoStart off and wait for
 * the open backpack instead. Tests then call page methods or raise button clicks, step frames so
 * menus and simulated ads can proceed, and read the results from shared singletons and statics.
 * Saved speeds, unlocks and weapon data must be set before the run starts, and an ad's ending
 * before the press that shows it.
 */
using System.Numerics;
using Crumbhold.Engine;
using Crumbhold.Tests.RunFlow;
using Crumbhold.Simulated;

namespace Crumbhold.Tests.RunUI;

/// <summary>The control screen in the test arena's run, from a new profile, during the first wave.</summary>
public sealed class ControlScreenTests : RunFlowTest
{
    /// <summary>
    /// Collects the log lines of one test; toasts are checked here by their "toast: " prefix
    /// followed by the translated text.
    /// </summary>
    private readonly List<string> m_Lines = new();
    /// <summary>
    /// Held in a field because Dispose must remove the same delegate instance that was added; a
    /// second lambda with equal code would not match it.
    /// </summary>
    private readonly Action<LogLevel, string> m_Hook;

    /// <summary>
    /// The hook is added before a run starts, so lines logged during start-up are captured too. Ad
    /// state is reset here as well as in Dispose, so that no test depends on which one ran before
    /// it.
    /// </summary>
    public ControlScreenTests()
    {
        m_Hook = (_, line) => m_Lines.Add(line);
        Log.LineWritten += m_Hook;
        AdMgrHelper.Reset();
    }

    public override void Dispose()
    {
        // LineWritten is static, so a hook left behind would keep this instance alive and go on
        // collecting lines from later tests.
        Log.LineWritten -= m_Hook;
        AdMgrHelper.Reset();
        base.Dispose();
    }

    /// <summary>
    /// Read afresh at each use rather than cached, because the page instance is needed only after
    /// StartRun, whereas Save is already used before it in some tests.
    /// </summary>
    private MenuGame Page => MenuGame.Instance!;
    private SaveManager Save => SaveManager.Instance!;
    private UIManagers Ui => UIManagers.Instance!;

    private void Playing()
    {
        ShotEvery = 0;
        StartRun();
        // Waits on the static match state, not on a fixed number of frames, so callers can rely on
        // play having begun.
        StepUntil(() => GameManager.MatchState == MatchState.Playing);
    }

    private void Frames(int n) { for (int i = 0; i < n; i++) Step(); }

    /// <summary>
    /// One frame with the key held, then one with it up. Ending on the released state lets a second
    /// call count as a new press instead of a key still held.
    /// </summary>
    private void PressEscape()
    {
        Input.Feed(Vector2.Zero, false, 0, Vector2.Zero, backHeld: true);
        Step();
        Input.Feed(Vector2.Zero, false, 0, Vector2.Zero, backHeld: false);
        Step();
    }

    /// <summary>
    /// Copied to an array so that a whole sequence can be compared. In these tests an offer alone
    /// logs 1, an ad closed early stops at 3, and a rewarded one reaches 4.
    /// </summary>
    private static int[] Steps(string adName) => KestrinManager.StepsOf(adName).ToArray();

    /// <summary>
    /// Reads ActiveSelf of the button and of its ad icon separately. The icon's flag ignores its
    /// parent, so a hidden button can still report (false, true).
    /// </summary>
    private (bool Shown, bool Ad)[] SpeedButtons()
        => Page.BtnsSpeed.Select(b => (b.GameObject.ActiveSelf, b.Img!.GameObject.ActiveSelf)).ToArray();

    [Fact]
    public void A_new_profile_shows_speed_one_chosen_speed_two_behind_an_ad_and_no_speed_three()
    {
        Playing();
        Assert.Equal(new[] { (true, false), (true, true), (false, true) }, SpeedButtons());
        Assert.Equal(1, Page.BtnsSpeed[0].State);
        Assert.Equal(0, Page.curSelect);
    }

    /// <summary>
    /// 1.5 lies between two button speeds and 4 beyond the last, so neither matches a button and
    /// the selection falls back to index 0.
    /// </summary>
    [Theory]
    [InlineData(1.5f)]
    [InlineData(4f)]
    public void A_stored_speed_that_is_no_button_selects_the_first(float stored)
    {
        // Stored before the run starts, so that the page meets the odd value when it chooses its
        // first selection.
        Save.GameSpeed = stored;
        Playing();
        Assert.Equal(0, Page.curSelect);
        Assert.Equal(1, Page.BtnsSpeed[0].State);
    }

    [Fact]
    public void Watching_the_speed_two_ad_pays_fifty_silver_unlocks_and_plays_at_speed_two()
    {
        Playing();
        float silver = RunData.ins.GameGold;
        // The argument is a button index, not a speed: index 1 is speed two. Being locked, it
        // opens an offer and stops time instead of changing the speed.
        Page.AddSpeed(1);
        Frames(2);
        Assert.Equal(0f, Time.TimeScale);
        Assert.Equal(AdType.Speed2, UIMenuAdTips.Current!.AdType);
        // Step 1 is logged by the offer itself, before the player accepts anything.
        Assert.Equal(new[] { 1 }, Steps(MenuGame.SPEED2_AD_NAME));
        UIMenuAdTips.Current.OnClickOk();
        // The ad has to finish while the time scale is still 0, so its progress cannot depend on
        // game time.
        StepSeconds(1);
        Assert.Equal(new[] { 1, 2, 3, 4 }, Steps(MenuGame.SPEED2_AD_NAME));
        Assert.Equal(silver + 50, RunData.ins.GameGold);
        // The locks are held by button index, with 1 for unlocked. Index 2 stays 0, yet unlocking
        // speed two now makes the third button visible with its ad icon.
        Assert.Equal(new[] { 1, 1, 0 }, Save.state.SpeedLocks);
        Assert.Equal(2f, Save.GameSpeed);
        Assert.Equal(2f, Time.TimeScale);
        Assert.Equal(MatchState.Playing, GameManager.MatchState);
        Assert.Null(UIMenuAdTips.Current);
        Assert.Equal(new[] { (true, false), (true, false), (true, true) }, SpeedButtons());
        Assert.Equal(1, Page.BtnsSpeed[1].State);
    }

    [Fact]
    public void Watching_the_speed_three_ad_adds_percent_damage_and_plays_at_speed_three()
    {
        // Unlocks index 1 beforehand, since the third button is hidden until speed two is
        // unlocked.
        Save.SetSpeedUnLock(1);
        Playing();
        // Taken before the ad so that the check measures the gain of 25 whatever the run began
        // with.
        int damage = (int)RunData.ins.Effects["stat_percent_damage"];
        Page.AddSpeed(2);
        Frames(2);
        // The ad type and name say 4, but the speed that index 2 gives is 3, as the time scale
        // below shows.
        Assert.Equal(AdType.Speed4, UIMenuAdTips.Current!.AdType);
        UIMenuAdTips.Current.OnClickOk();
        StepSeconds(1);
        Assert.Equal(new[] { 1, 2, 3, 4 }, Steps(MenuGame.SPEED4_AD_NAME));
        Assert.Equal(damage + 25, (int)RunData.ins.Effects["stat_percent_damage"]);
        Assert.Equal(3f, Time.TimeScale);
        Assert.Equal(new[] { 1, 1, 1 }, Save.state.SpeedLocks);
    }

    [Fact]
    public void A_failed_speed_ad_keeps_the_game_paused_with_the_offer_open_and_cancel_resumes_at_speed_one()
    {
        Playing();
        float silver = RunData.ins.GameGold;
        // The run clock is noted before the offer opens; it must read the same after three stepped
        // seconds, which proves that the failed ad did not let the run go on.
        int elapsed = Clock.GetCurrentTime();
        Page.AddSpeed(1);
        Frames(2);
        // Sets how the next ad ends, so it has to come before OnClickOk shows that ad.
        SimulatedAds.NextShow(AdShowEnding.CloseEarly); // shown, closed before its reward
        UIMenuAdTips.Current!.OnClickOk();
        StepSeconds(3);
        // Step 4 is missing because the reward was not reached, and so the silver, the locks and
        // the saved speed below are unchanged.
        Assert.Equal(new[] { 1, 2, 3 }, Steps(MenuGame.SPEED2_AD_NAME));
        Assert.Equal(0f, Time.TimeScale);
        Assert.Equal(MatchState.Pause, GameManager.MatchState);
        Assert.Equal(elapsed, Clock.GetCurrentTime());
        Assert.NotNull(UIMenuAdTips.Current);
        Assert.Equal(silver, RunData.ins.GameGold);
        Assert.Equal(new[] { 1, 0, 0 }, Save.state.SpeedLocks);
        Assert.Equal(1f, Save.GameSpeed);
        UIMenuAdTips.Current!.OnClickCancel();
        StepSeconds(1);
        Assert.Null(UIMenuAdTips.Current);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(MatchState.Playing, GameManager.MatchState);
        Assert.Equal(new[] { (true, false), (true, true), (false, true) }, SpeedButtons());
    }

    [Fact]
    public void Escape_over_a_speed_offer_keeps_the_remembered_state_so_cancel_resumes()
    {
        Playing();
        Page.AddSpeed(1);
        Frames(2);
        // Escape and the direct GamePause both arrive while the game is already paused. If either
        // stored Pause as the state to return to, cancelling the offer would leave the run frozen.
        PressEscape();
        Gm.GamePause(true);
        Assert.Null(Ui.GetMenu<MenuPause>(UIMenuBase.MenuType.MenuPause));
        UIMenuAdTips.Current!.OnClickCancel();
        StepSeconds(1);
        Assert.Equal(MatchState.Playing, GameManager.MatchState);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void An_unlocked_speed_applies_at_once_in_play_and_only_at_the_resume_while_paused()
    {
        Save.SetSpeedUnLock(1);
        Playing();
        Page.AddSpeed(1);
        // No frame is stepped between the call and the check: in play an unlocked speed takes
        // effect within AddSpeed.
        Assert.Equal(2f, Time.TimeScale);
        Page.GamePause();
        Frames(2);
        // While paused, the choice goes to the save and the time scale stays 0; Continue then
        // applies the saved speed. Writing the time scale here would set the battlefield moving
        // under the menu.
        Page.AddSpeed(0);
        Assert.Equal(0f, Time.TimeScale);
        Assert.Equal(1f, Save.GameSpeed);
        Ui.GetMenu<MenuPause>(UIMenuBase.MenuType.MenuPause)!.OnClickContinue();
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(1, Page.BtnsSpeed[0].State);
    }

    [Fact]
    public void Kill_all_is_free_once_then_costs_an_ad_twice_then_hides()
    {
        Playing();
        Page.ShowSkillBtn();
        Assert.True(Page.SkillButton!.ActiveSelf);
        Assert.False(Page.ImgSkillAd!.ActiveSelf);
        for (int use = 1; use <= 3; use++)
        {
            // The previous use killed the enemies, and a press with none alive counts no use, so
            // each round waits for new ones.
            StepUntil(() => Spawner.GetllAllEnemies().Count > 0, 600);
            // A copy of the list, because the spawner's own collection can change as enemies die;
            // the check below must cover those alive at the press.
            var alive = Spawner.GetllAllEnemies().ToList();
            Page.OnClickUseSkill();
            StepUntil(() => RunData.ins.UseSkillTimes == use, 120);
            Assert.All(alive, e => Assert.True(e.IsDead));
            Step();
            Assert.Equal(use < 3, Page.SkillButton!.ActiveSelf);
            // The icon is checked after uses 1 and 2, when the next use costs an ad. After use 3
            // the button itself is hidden.
            if (use < 3) Assert.True(Page.ImgSkillAd!.ActiveSelf);
        }
        // Three uses but two runs of steps 1 to 4: the first use was free and logged no ad step.
        Assert.Equal(new[] { 1, 2, 3, 4, 1, 2, 3, 4 }, Steps(MenuGame.SKILL_AD_NAME));
    }

    [Fact]
    public void A_failed_kill_all_ad_counts_no_use_and_two_presses_in_a_frame_count_one()
    {
        Playing();
        StepUntil(() => Spawner.GetllAllEnemies().Count > 0, 600);
        Page.OnClickUseSkill();
        // Both presses fall before the next frame. The first use is free, so the count alone shows
        // that the second press was dropped.
        Page.OnClickUseSkill();
        StepSeconds(0.5f);
        Assert.Equal(1, RunData.ins.UseSkillTimes);
        StepUntil(() => Spawner.GetllAllEnemies().Count > 0, 600);
        SimulatedAds.NextShow(AdShowEnding.CloseEarly); // shown, closed before its reward
        Page.OnClickUseSkill();
        Assert.True(Page.SkillPending);
        // This press comes while the ad is pending and must be ignored; otherwise the steps below
        // would hold a second sequence.
        Page.OnClickUseSkill();
        StepSeconds(3);
        Assert.False(Page.SkillPending);
        Assert.Equal(1, RunData.ins.UseSkillTimes);
        Assert.NotEmpty(Spawner.GetllAllEnemies());
        Assert.Equal(new[] { 1, 2, 3 }, Steps(MenuGame.SKILL_AD_NAME));
    }

    [Fact]
    public void Kill_all_with_no_enemy_alive_only_shows_its_toast()
    {
        Playing();
        // States the precondition: Playing() returns before the first enemy has spawned.
        Assert.Empty(Spawner.GetllAllEnemies());
        Page.OnClickUseSkill();
        Frames(3);
        Assert.Contains(m_Lines, l => l == "toast: " + ExtensionsStatic.GetTranslation(MenuGame.NO_ENEMY_KEY));
        Assert.Equal(0, RunData.ins.UseSkillTimes);
        Assert.False(Page.SkillPending);
    }

    [Fact]
    public void The_banner_rises_from_minus_four_hundred_to_six_hundred_in_half_a_second_of_game_time()
    {
        Playing();
        var banner = Page.RectSkillEffect!;
        Page.StartSkillEffect();
        Assert.True(banner.GameObject.ActiveSelf);
        Assert.Equal(-400, banner.AnchoredPosition.Y);
        // A full second of frames passes while paused. The banner must neither move nor hide,
        // which shows that it runs on game time.
        Gm.GamePause(true);
        StepSeconds(1);
        Assert.Equal(-400, banner.AnchoredPosition.Y);
        Assert.True(banner.GameObject.ActiveSelf);
        Gm.GamePause(false);
        StepSeconds(0.25f);
        // The midpoint of -400 and 600 is 100; the range allows 400 either side, so the check
        // demands movement without fixing the easing curve.
        Assert.InRange(banner.AnchoredPosition.Y, -300, 500);
        // 0.25 and 0.3 make 0.55 seconds, just past the half second. The banner is then hidden but
        // keeps its end position.
        StepSeconds(0.3f);
        Assert.False(banner.GameObject.ActiveSelf);
        Assert.Equal(600, banner.AnchoredPosition.Y, 1);
    }

    [Fact]
    public void The_pause_button_freezes_the_battlefield_under_the_pause_menu_and_continue_resumes()
    {
        Playing();
        Page.GamePause();
        Frames(2);
        var pause = Ui.GetMenu<MenuPause>(UIMenuBase.MenuType.MenuPause)!;
        Assert.True(Ui.IsOverlayMenu(pause));
        Assert.Equal((0f, MatchState.Pause), (Time.TimeScale, GameManager.MatchState));
        int elapsed = Clock.GetCurrentTime();
        StepSeconds(3);
        Assert.Equal(elapsed, Clock.GetCurrentTime());
        pause.OnClickContinue();
        Frames(2);
        Assert.False(Ui.IsOverlayMenu(pause));
        Assert.Equal((1f, MatchState.Playing), (Time.TimeScale, GameManager.MatchState));
        // The clock is read as an int, so enough time is stepped for the whole number to change.
        StepSeconds(2);
        Assert.NotEqual(elapsed, Clock.GetCurrentTime());
    }

    [Fact]
    public void Escape_opens_the_pause_menu_only_when_nothing_is_laid_over_and_continues_from_it()
    {
        Playing();
        PressEscape();
        var pause = Ui.GetMenu<MenuPause>(UIMenuBase.MenuType.MenuPause)!;
        Assert.True(Ui.IsOverlayMenu(pause));
        PressEscape();
        Assert.False(Ui.IsOverlayMenu(pause));
        Assert.Equal(MatchState.Playing, GameManager.MatchState);
        // With the tower page laid over, Escape must not bring up the pause menu. The earlier menu
        // object is reused for the check because it outlives its closing.
        Page.OnClickTower();
        Frames(2);
        PressEscape();
        Assert.False(Ui.IsOverlayMenu(pause));
        Assert.Equal(MatchState.Playing, GameManager.MatchState);
    }

    [Fact]
    public void The_pause_works_in_the_rest_phase_but_not_once_the_run_is_finished()
    {
        AutoStart = false;
        ShotEvery = 0;
        StartRun();
        StepUntil(() => Backpack.IsOpen);
        // Remembers the state of the rest phase, since Continue must return to that state and not
        // simply to Playing.
        var state = GameManager.MatchState;
        Page.GamePause();
        Frames(2);
        Assert.Equal(MatchState.Pause, GameManager.MatchState);
        Ui.GetMenu<MenuPause>(UIMenuBase.MenuType.MenuPause)!.OnClickContinue();
        Assert.Equal(state, GameManager.MatchState);
        // Set directly to reach the finished state without playing a run to its end; GamePause
        // must then leave it as it is.
        GameManager.MatchState = MatchState.Finish;
        Page.GamePause();
        Assert.Equal(MatchState.Finish, GameManager.MatchState);
    }

    [Fact]
    public void The_tower_button_opens_the_tower_page_in_run_mode_and_the_button_or_background_closes_it()
    {
        Playing();
        Page.OnClickTower();
        Frames(2);
        var towers = Ui.GetMenu<MenuPropertyAddition>(UIMenuBase.MenuType.MenuPropertyAddition)!;
        Assert.True(Ui.IsOverlayMenu(towers));
        Assert.True(MenuPropertyAddition.isGameRun);
        Assert.Equal((1, 0), (towers.PageType, towers.selectTowerID));
        // The same button toggles: a second press closes the page at once, with no frame stepped.
        Page.OnClickTower();
        Assert.False(Ui.IsOverlayMenu(towers));
        Page.OnClickTower();
        Frames(1);
        Page.OnClickBg();
        Assert.False(Ui.IsOverlayMenu(towers));
        Assert.False(Page.isOpenTowerPanel);
        // A background click with the page already closed must do nothing, and above all not open
        // it again.
        Page.OnClickBg();
        Assert.False(Ui.IsOverlayMenu(towers));
    }

    [Fact]
    public void The_tower_red_point_follows_the_wood()
    {
        // A single weapon with a flat price of 30 at each level makes the threshold known. It must
        // be in place and unlocked before the run starts.
        Db.AllWeapon = new[] { new WeaponCard { CardNumber = GameData.WeaponsList[0], UpgradePrices = Enumerable.Repeat(30, 40).ToArray(), Stats = new RangedWeaponStats() } };
        Save.SetWeaponUnLock(GameData.WeaponsList[0]);
        Playing();
        Assert.False(Page.TowerRedPoint!.ActiveSelf);
        // The limit is inclusive: 30 wood lights the point and 29 clears it, both without stepping
        // a frame.
        RunData.ins.AddWood(30);
        Assert.True(Page.TowerRedPoint.ActiveSelf);
        RunData.ins.AddWood(-1);
        Assert.False(Page.TowerRedPoint.ActiveSelf);
    }

    /// <summary>
    /// Raises the button's event directly, so it proves that the action is wired but not that a
    /// pointer could reach the button. A wrong name fails with a null reference.
    /// </summary>
    private static void Click(UIMenuBase page, string name) => page.FindChild(name)!.GameObject.GetComponent<Button>()!.OnClick.Invoke();

    [Fact]
    public void The_buttons_of_the_live_pages_reach_their_actions()
    {
        Playing();
        Click(Page, "Speed2");
        Frames(2);
        Assert.Equal(AdType.Speed2, UIMenuAdTips.Current!.AdType);
        SimulatedAds.Fail();
        Click(UIMenuAdTips.Current, UIMenuAdTips.CLOSE_BUTTON);
        StepSeconds(1);
        Assert.Equal(MatchState.Playing, GameManager.MatchState);
        Click(Page, MenuGame.TOWER);
        Frames(2);
        var towers = Ui.GetMenu<MenuPropertyAddition>(UIMenuBase.MenuType.MenuPropertyAddition)!;
        Assert.True(Ui.IsOverlayMenu(towers));
        RunData.ins.Wood = 1000;
        // Names count from one and ids from zero, so "Tower2" selects id 1, just as "Speed2" is
        // speed index 1.
        Click(towers, "Tower2");
        Assert.Equal(1, towers.selectTowerID);
        Click(Page, MenuGame.BACKGROUND);
        Assert.False(Ui.IsOverlayMenu(towers));
        Click(Page, MenuGame.PAUSE);
        Frames(2);
        var pause = Ui.GetMenu<MenuPause>(UIMenuBase.MenuType.MenuPause)!;
        Assert.True(Ui.IsOverlayMenu(pause));
        Click(pause, MenuPause.NEW_GAME);
        Frames(3);
        Assert.Equal(ToastType.Tips3, Ui.CurrentToast!.Type);
        // Declining the new game must drop back to the pause menu with the run still paused, so
        // Continue can be tried next.
        Click(Ui.GetMenu<UIMenuToast>(UIMenuBase.MenuType.MenuToast)!, UIMenuToast.CANCEL_BUTTON);
        StepSeconds(1);
        Assert.Equal(MatchState.Pause, GameManager.MatchState);
        Click(pause, MenuPause.CONTINUE);
        Assert.Equal(MatchState.Playing, GameManager.MatchState);
        Click(Page, MenuGame.KILL_ALL);
        Frames(3);
        Assert.Contains(m_Lines, l => l == "toast: " + ExtensionsStatic.GetTranslation(MenuGame.NO_ENEMY_KEY));
    }

    /// <summary>
    /// Depth-first search that returns the first match active in the hierarchy, or null. Inactive
    /// objects with the same name are passed over, so the position found belongs to a visible
    /// button.
    /// </summary>
    private static Transform? FindIn(Transform t, string name)
    {
        foreach (var c in t.Children)
        {
            if (c.GameObject.Name == name && c.GameObject.ActiveInHierarchy) return c;
            var deeper = FindIn(c, name);
            if (deeper != null) return deeper;
        }
        return null;
    }

    /// <summary>
    /// Up, down, up, with a frame for each. The first frame puts the pointer in place unpressed, so
    /// the second is seen as a new press.
    /// </summary>
    private void Press(Vector2 at)
    {
        Input.Feed(at, false, 0, Vector2.Zero, false);
        Step();
        Input.Feed(at, true, 0, Vector2.Zero, false);
        Step();
        Input.Feed(at, false, 0, Vector2.Zero, false);
        Step();
    }

    [Fact]
    public void While_the_pause_menu_is_open_the_backpack_takes_no_press()
    {
        AutoStart = false;
        ShotEvery = 0;
        StartRun();
        StepUntil(() => Backpack.IsOpen);
        Frames(10);
        var start = FindIn(Backpack.Transform, "Start")!;
        var at = new Vector2(start.Position.X, start.Position.Y);
        Page.GamePause();
        Frames(2);
        Press(at);
        Assert.True(Backpack.IsOpen);
        Assert.Equal(MatchState.Pause, GameManager.MatchState);
        Ui.GetMenu<MenuPause>(UIMenuBase.MenuType.MenuPause)!.OnClickContinue();
        Frames(2);
        // The same point that did nothing under the pause menu now starts the wave and closes the
        // backpack, so the first press cannot have failed by missing the button.
        Press(at);
        Assert.False(Backpack.IsOpen);
    }
}
