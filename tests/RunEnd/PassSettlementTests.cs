/*
 * Verifies how UISettlement turns combat seconds into pass experience and levels, and how its box
 * animates the gain. Settle writes the profile and the combat time, then instantiates the
 * template; the credit is complete as soon as that returns, while the bar, texts and backdrop need
 * frames. The tests therefore check the profile at once and the visuals after counted frames. The
 * last two put the box inside the real game-over page. The pass data and combat time are static,
 * so Dispose clears them.
 */
using System.Numerics;
using Crumbhold.Engine;
using Crumbhold.STORE;
using Crumbhold.Tests.Rules;

namespace Crumbhold.Tests.RunEnd;

/// <summary>The pass settlement over a pass of 20 levels of 100 experience each, on driven unscaled time.</summary>
public sealed class PassSettlementTests : RulesTest
{
    private readonly GameObject m_Template;

    public PassSettlementTests()
    {
        Save.Load();
        // A total of 2000 over 20 levels makes each level 100 points, the base of the figures used
        // below.
        Support.PassFixture.Use(2000);
        // The page is built as a template so that the settlement does its crediting when Settle
        // instantiates it, after the test's values are in place.
        m_Template = GameObject.CreateTemplate("SettlementPage");
        var page = m_Template.UseTransform<RectTransform>();
        UISettlement.Build(page, Crumbhold.Engine.Ui.Element("PassRoom", page));
        Frames(1);
    }

    public override void Dispose()
    {
        SignletonsDataBase<GameStoreData>.Instance = null;
        GameManager.GameCombatTime = 0;
        base.Dispose();
    }

    private PlayerSave Profile => Save.state;

    /// <summary>
    /// The profile and seconds must be set before Instantiate, because the credit is taken from
    /// them there. The search includes inactive objects, since a switched-off pass leaves the box
    /// inactive.
    /// </summary>
    private UISettlement Settle(int level, int experience, float seconds)
    {
        (Profile.PassLevel, Profile.CurrentPassEx) = (level, experience);
        GameManager.GameCombatTime = seconds;
        var page = EngineObject.Instantiate(m_Template);
        return page.GetComponentInChildren<UISettlement>(true)!;
    }

    private static float Bar(UISettlement s) => s.SliderValue!.FillAmount;
    /// <summary>
    /// The backdrop counts as open when it sits at the origin; closing moves it away from there.
    /// </summary>
    private static bool BackdropOpen(UISettlement s) => s.Background!.AnchoredPosition == Vector2.Zero;

    [Fact]
    public void Three_minutes_at_level_three_fill_the_bar_over_two_levels_and_keep_the_level_up_open()
    {
        // Level 3 covers 200 to 299 points, so 250 is half a bar. 180 whole seconds lead to 430,
        // which is level 5, while the animation runs over 0.5 + 1.806 = 2.306 levels.
        var s = Settle(3, 250, 180.6f);
        // credited at once, saved
        Assert.Equal((5, 430), (Profile.PassLevel, Profile.CurrentPassEx));
        Assert.Contains("<PassLevel>5</PassLevel>", Prefs.GetString("save", ""));
        Assert.Equal(0.5f, s.ExSliderValue, 4);
        Assert.Equal(2.306f, s.LevelAdd, 3);
        Frames(1);
        Assert.Equal(0.5f, Bar(s), 4);
        Assert.Equal("LV.3", s.LvTextLeft!.Value);
        Assert.Equal("LV.4", s.LvTextRight!.Value);
        // The waits follow the bar through its three stretches: 0.5 to full, empty to full, and
        // empty to 0.306. Changing the animation's timing means changing these counts.
        Frames(13 + 61);
        // the first bar is full: level 4
        Assert.Equal(4, s.Level);
        Assert.True(s.LeveledUp);
        Assert.Equal("LV.4", s.LvTextLeft.Value);
        Frames(61);
        Assert.Equal(5, s.Level);
        Assert.Equal("LV.6", s.LvTextRight.Value);
        Frames(65);
        Assert.Equal(0.306f, Bar(s), 2);
        Assert.True(BackdropOpen(s));
        Assert.Equal(UISettlement.TIP_COLOR, s.TipObject!.Color);
        // A box that showed a level-up stays open however long it waits here; ClosePage has to end
        // it.
        Frames(300);
        Assert.True(BackdropOpen(s));
        s.ClosePage();
        Frames(40);
        Assert.False(BackdropOpen(s));
        Assert.Equal(0f, s.Content!.LocalScale.X, 3);
    }

    [Fact]
    public void Thirty_seconds_move_the_bar_inside_the_level_and_the_box_closes_by_itself()
    {
        // 250 + 30 = 280 is still level 3, so the bar moves from 0.5 to 0.8 and no backdrop opens.
        var s = Settle(3, 250, 30f);
        Assert.Equal((3, 280), (Profile.PassLevel, Profile.CurrentPassEx));
        Frames(1 + 13 + 62);
        Assert.Equal(0.8f, Bar(s), 3);
        Assert.False(s.LeveledUp);
        Assert.False(BackdropOpen(s));
        Assert.Equal(1f, s.Content!.LocalScale.X, 3);
        // Without a level-up the box shrinks to nothing with no call to ClosePage.
        Frames(200);
        Assert.Equal(0f, s.Content.LocalScale.X, 3);
    }

    [Theory]
    [InlineData(20)]
    [InlineData(23)]
    public void At_the_last_level_the_texts_read_max_and_the_experience_still_grows(int level)
    {
        // 20 is the last level and 23 lies beyond it; both must read as the maximum. Experience
        // still grows by whole seconds, 5000 + 42, without touching the level.
        var s = Settle(level, 5000, 42.9f);
        Assert.Equal((level, 5042), (Profile.PassLevel, Profile.CurrentPassEx));
        Assert.True(s.IsMaxLevel);
        Frames(2);
        Assert.Equal(("LV.Max", "LV.Max"), (s.LvTextLeft!.Value, s.LvTextRight!.Value));
        Assert.Equal(1f, Bar(s));
        Assert.Equal(UISettlement.MAX_COLOR, s.SliderValue!.Color);
        Frames(200);
        Assert.Equal(0f, s.Content!.LocalScale.X, 3);
        Assert.False(BackdropOpen(s));
    }

    [Fact]
    public void A_gain_past_the_last_level_raises_the_level_beyond_it_and_later_runs_count_the_pass_as_ended()
    {
        // 1850 + 500 = 2350 lies five levels further on, so 19 becomes 24 and is not capped at 20.
        // The next run then adds points alone.
        Settle(19, 1850, 500f);
        Assert.Equal((24, 2350), (Profile.PassLevel, Profile.CurrentPassEx));
        Assert.True(Settle(24, 2350, 10f).IsMaxLevel);
        Assert.Equal((24, 2360), (Profile.PassLevel, Profile.CurrentPassEx));
    }

    [Fact]
    public void With_the_switch_off_nothing_is_credited_and_nothing_shows()
    {
        ClientStaticConfig.Instance.PassDataSwitch = false;
        var s = Settle(3, 250, 180f);
        Frames(3);
        Assert.False(s.GameObject.ActiveSelf);
        Assert.False(s.Content!.GameObject.ActiveSelf);
        Assert.Equal((3, 250), (Profile.PassLevel, Profile.CurrentPassEx));
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(-5f)]
    public void A_combat_time_that_is_no_time_credits_nothing(float seconds)
    {
        // Added as it is, -5 would take the experience from 250 down to 245; such a time must
        // leave the profile unchanged.
        Settle(3, 250, seconds);
        Assert.Equal((3, 250), (Profile.PassLevel, Profile.CurrentPassEx));
    }

    [Fact]
    public void Without_a_pass_asset_the_experience_still_grows_and_the_level_stays()
    {
        SignletonsDataBase<GameStoreData>.Instance = null;
        // Clearing the instance is not enough if the asset can be loaded again, so the content
        // root points at a folder the test never creates. The root is static and is restored even
        // when an assertion fails.
        Assets.ContentRoot = Path.Combine(Path.GetTempPath(), "crumbhold-no-content");
        try
        {
            Assert.True(Settle(2, 10, 60f).IsMaxLevel);
            Assert.Equal((2, 70), (Profile.PassLevel, Profile.CurrentPassEx));
        }
        finally { Assets.ContentRoot = ""; }
    }

    [Fact]
    public void The_game_over_screen_carries_the_settlement_and_credits_a_run_once()
    {
        var ui = new GameObject("UIManagers").AddComponent<UIManagers>();
        new GameObject("CurrentSettings").AddComponent<CurrentSettings>();
        RunScene.Register();
        RunData.Difficulty = new DifficultyCard { DifficultyLevel = 1, MaxWave = 20 };
        (Profile.PassLevel, Profile.CurrentPassEx) = (1, 0);
        GameManager.GameCombatTime = 95.7f;
        // The page is shown twice for the same run, and the time may count just once: 95 points,
        // not 190.
        for (int shown = 0; shown < 2; shown++)
        {
            ui.AddOverlayMenu<MenuGameOver>(UIMenuBase.MenuType.MenuGameOver, page => page.SetTypeId(0));
            Frames(3);
            var page = ui.GetMenu<MenuGameOver>(UIMenuBase.MenuType.MenuGameOver)!;
            Assert.NotNull(page.GetComponentInChildren<UISettlement>());
            ui.RemoveOverlayMenu(page, true);
        }
        Assert.Equal((1, 95), (Profile.PassLevel, Profile.CurrentPassEx));
    }

    [Fact]
    public void The_first_tap_on_the_game_over_screen_closes_the_level_up_backdrop_and_reaches_the_button_under_it()
    {
        var ui = new GameObject("UIManagers").AddComponent<UIManagers>();
        new GameObject("CurrentSettings").AddComponent<CurrentSettings>();
        RunScene.Register();
        RunData.Difficulty = new DifficultyCard { DifficultyLevel = 1, MaxWave = 20 };
        (Profile.PassLevel, Profile.CurrentPassEx) = (3, 250);
        GameManager.GameCombatTime = 180.6f;
        ui.AddOverlayMenu<MenuGameOver>(UIMenuBase.MenuType.MenuGameOver, page => page.SetTypeId(0));
        Frames(3);
        var page = ui.GetMenu<MenuGameOver>(UIMenuBase.MenuType.MenuGameOver)!;
        var settlement = page.GetComponentInChildren<UISettlement>()!;
        // The same figures and frame counts as in the three-minute test, which leave the backdrop
        // open over the page.
        Frames(13 + 61 + 61 + 65);
        Assert.True(BackdropOpen(settlement));
        var button = page.BtnDouble!.GetComponent<Button>()!;
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        var p = button.Transform.Position;
        var at = new Vector2(p.X, p.Y);
        // Held in one frame and released in the next makes one tap. It must both close the
        // backdrop and click the button, so the backdrop may not swallow it.
        foreach (bool held in new[] { true, false })
        {
            Input.Feed(at, held, 0, Vector2.Zero, false);
            Frames(1);
        }
        Assert.Equal(1, clicks);
        Assert.False(BackdropOpen(settlement));
        // Input is static, so the pointer goes back to rest for whatever test runs next.
        Input.Feed(Vector2.Zero, false, 0, Vector2.Zero, false);
    }
}
