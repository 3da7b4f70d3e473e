using Crumbhold.Engine;

namespace Crumbhold.Tests.Meta;

/// <summary>The mode menu: the day's ad count, the mode buttons and the pretend matching wait.</summary>
public sealed class ModeMenuTests : MetaPageTest
{
    private sealed class HubStandIn : UIMenuBase { }

    public ModeMenuTests()
    {
        Cards(new GameData());
        Texts(("Txt_GameUI_Matching", "Matching {0}"));
        if (!Assets.HasTemplate("MenuChoicePage"))
        {
            Assets.RegisterTemplate("MenuChoicePage", () =>
            {
                var go = GameObject.CreateTemplate("MenuChoicePage");
                go.UseTransform<RectTransform>();
                go.AddComponent<HubStandIn>().MenuID = UIMenuBase.MenuType.MenuChoicePage;
                return go;
            });
            m_Hub = true;
        }
    }

    private readonly bool m_Hub;

    public override void Dispose()
    {
        if (m_Hub) Assets.UnregisterTemplate("MenuChoicePage");
        ServerGameConfig.ins = new ServerGameConfig();
        base.Dispose();
    }

    private MenuUI Menu() => Push<MenuUI>(UIMenuBase.MenuType.MenuUI);

    private static void At(int day) => SetClock(new DateTime(2026, 12, day, 4, 0, 0, DateTimeKind.Utc), 8);

    [Fact]
    public void The_day_limit_of_ads_switches_ads_off_and_the_next_day_starts_the_count_again()
    {
        At(26);
        // Day 26 is marked as begun before the count is written. Opening the menu on a fresh day
        // shows 0/99, as day 27 does below, which would wipe the 99.
        MenuUI.TodayFirstLogin();
        Prefs.SetInt(EventHelper.WATCH_REWARD_PROGRESS_KEY, 99);
        var menu = Menu();
        Assert.True(Advertisement.NOAD);
        Assert.Equal("99/99", menu.ADProgress!.Value);
        At(27);
        Ui.PopMenu(true);
        menu = Menu();
        Assert.False(Advertisement.NOAD);
        Assert.Equal("0/99", menu.ADProgress!.Value);
    }

    [Fact]
    public void A_watched_ad_elsewhere_moves_the_count_while_the_menu_shows()
    {
        var menu = Menu();
        EventHelper.DispatchWatchRewardAD();
        Assert.Equal("1/99", menu.ADProgress!.Value);
    }

    /// <summary>
    /// Entries match buttons by position. The one-entry row shows that a button with no entry stays
    /// hidden too.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 0, 1 }, new[] { true, false, true })]
    [InlineData(new[] { 0 }, new[] { false, false, false })]
    [InlineData(new[] { 1, 1, 1 }, new[] { true, true, true })]
    public void Each_mode_button_shows_while_its_entry_is_above_zero(int[] modes, bool[] shown)
    {
        ClientStaticConfig.Instance.OpenMode = modes;
        var menu = Menu();
        Assert.Equal(shown, menu.ModeBtns.Select(b => b!.ActiveSelf));
    }

    [Fact]
    public void Single_opens_the_hub_with_the_tab_bar()
    {
        Menu().OnClickStartGame();
        Frames(2);
        Assert.Equal(UIMenuBase.MenuType.MenuChoicePage, Ui.Stack[^1].MenuID);
        Assert.Contains(Ui.Overlays, o => o is Navigation);
        Assert.Equal((GameMode.Single, false, false), (ServerGameConfig.ins.mGameMode, ServerGameConfig.ins.OpenManualAim, ServerGameConfig.ins.mOpenFriendHurt));
    }

    [Theory]
    [InlineData(false, GameMode.Cooperation, false)]
    [InlineData(true, GameMode.Live, true)]
    public void A_matching_wait_counts_whole_seconds_then_opens_the_hub_without_the_tab_bar(bool live, GameMode mode, bool aim)
    {
        var menu = Menu();
        if (live) menu.OnClickStartLiveGame(); else menu.OnClickStartNetWorkGame();
        float wait = menu.MatchingSeconds;
        Assert.InRange(wait, MenuUI.MIN_WAIT, MenuUI.MAX_WAIT);
        Assert.Equal((mode, aim, aim), (ServerGameConfig.ins.mGameMode, ServerGameConfig.ins.OpenManualAim, ServerGameConfig.ins.mOpenFriendHurt));
        Assert.False(menu.Btns!.ActiveSelf);
        var seen = new List<string>();
        while (menu.Matching)
        {
            Frames(1);
            // Many frames share one second, so a label is kept just when it differs from the last
            // one.
            if (seen.Count == 0 || seen[^1] != menu.TxtMatching!.Value) seen.Add(menu.TxtMatching!.Value);
        }
        // A wait of 3.4 would give 3 and expect "Matching 0" to "Matching 3", four labels; Take
        // ignores a label that comes after them.
        int whole = (int)wait;
        Assert.Equal(Enumerable.Range(0, whole + 1).Select(s => "Matching " + s), seen.Take(whole + 1));
        Frames(2);
        Assert.Equal(UIMenuBase.MenuType.MenuChoicePage, Ui.Stack[^1].MenuID);
        Assert.DoesNotContain(Ui.Overlays, o => o is Navigation);
    }

    [Fact]
    public void The_matching_wait_runs_on_game_time()
    {
        var menu = Menu();
        menu.OnClickStartLiveGame();
        Time.TimeScale = 0f;
        Frames(600);
        Assert.True(menu.Matching);
        Time.TimeScale = 1f;
        // These 480 frames must outlast the longest wait, so raising MAX_WAIT can call for more.
        Frames(8 * 60);
        Assert.False(menu.Matching);
    }
}
