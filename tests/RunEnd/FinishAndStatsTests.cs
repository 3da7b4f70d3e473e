/*
 * Checks the attributes page, which lists a run's stats, and the finish page, which contains one
 * and reports how the run ended. Each test builds real UI objects through Stats or Finish and lets
 * frames pass before it looks at them. Mode, result, wave and difficulty are shared static state,
 * so they must be set before the finish page is built. The constructor and Dispose put back the
 * shared values that would otherwise reach the next test.
 */
using Crumbhold.Engine;
using Crumbhold.Tests.Rules;

namespace Crumbhold.Tests.RunEnd;

/// <summary>The stats page and the finish page, on a test template of their own.</summary>
public sealed class FinishAndStatsTests : RulesTest
{
    public FinishAndStatsTests()
    {
        // The list of sent reports is shared, so an event from an earlier test could otherwise
        // satisfy a later check.
        Reporter.Sent.Clear();
        Localization.AddTexts(Localization.CurrentLanguage, new Dictionary<string, string>
        {
            ["Txt_GameUI_RunLost"] = "Lost", ["Txt_GameUI_Tip_RunWon"] = "Won", ["Txt_Diff"] = "Hard", ["Txt_Stats_Name_Dodge"] = "Dodge",
        });
        RunData.Difficulty = new DifficultyCard { DifficultyLevel = 2, MaxWave = 20, ItemName = "Txt_Diff" };
    }

    public override void Dispose()
    {
        // These flags are static and outlive the test, so a won or retried run would carry over
        // into the next one.
        GameManager.GameIsWin = false;
        GameManager.GameIsRetry = false;
        base.Dispose();
    }

    private static UIPlayerAttributes Stats()
    {
        var page = UIPlayerAttributes.Build(new GameObject("root").Transform, "Stats", 400, 640);
        Frames(1);
        return page;
    }

    /// <summary>
    /// Values, Labels and Rows share one index, the number of the property type, so the enum and
    /// the row table must stay in the same order.
    /// </summary>
    private Text Value(UIPlayerAttributes page, PlayerPropertyType type) => page.Values[(int)type]!;

    /// <summary>
    /// Dodge has a cap of 60: 75 shows as 75|60, while exactly 60 shows alone. The sign picks red,
    /// white or green for both the value and its label.
    /// </summary>
    [Theory]
    // stat, value set, text shown, colour
    [InlineData(PlayerPropertyType.Armor, 0, "0", 0)]
    [InlineData(PlayerPropertyType.Armor, -3, "-3", -1)]
    [InlineData(PlayerPropertyType.Lucky, 15, "15", 1)]
    [InlineData(PlayerPropertyType.Dodge, 75, "75|60", 1)]
    [InlineData(PlayerPropertyType.Dodge, 60, "60", 1)]
    public void A_row_shows_its_value_coloured_by_sign_and_a_capped_stat_above_its_cap_with_the_cap(PlayerPropertyType type, int value, string text, int sign)
    {
        var page = Stats();
        string key = UIPlayerAttributes.Rows[(int)type].Stat;
        Run.Effects[key] = value;
        page.ShowPage(true);
        var color = sign == 0 ? Color.White : sign < 0 ? Color.Red : Color.Green;
        Assert.Equal(text, Value(page, type).Value);
        Assert.Equal(color, Value(page, type).Color);
        Assert.Equal(color, page.Labels[(int)type]!.Color);
    }

    [Fact]
    public void Labels_carry_their_icon_tag_a_hidden_page_takes_no_touches_and_each_showing_reads_the_run_again()
    {
        var page = Stats();
        Assert.Equal("[5]   Dodge", page.Labels[(int)PlayerPropertyType.Dodge]!.Value);
        // The part of each format before the bracket closes is its icon tag. Sixteen distinct tags
        // mean that no two of the sixteen stats share an icon.
        Assert.Equal(16, UIPlayerAttributes.Rows.Select(r => r.Format.Split(']')[0]).Distinct().Count());
        // A freshly built page is hidden. Being transparent is not enough, since it would still
        // catch touches meant for what lies beneath.
        Assert.False(page.m_Canvas!.BlocksRaycasts);
        Assert.Equal(0f, page.m_Canvas.Alpha);
        page.ShowPage(true);
        Run.Effects["stat_armor"] = 4;
        // The page was already visible when armor changed, so showing it again has to read the run
        // afresh instead of returning early.
        page.ShowPage(true);
        Assert.Equal("4", Value(page, PlayerPropertyType.Armor).Value);
        Assert.True(page.m_Canvas.BlocksRaycasts);
    }

    private static UIGameFinish Finish(bool withPlayer)
    {
        var root = new GameObject("finish");
        // The root stays inactive while the fields are filled, so that the page does not start up
        // with missing references. Activating it and running two frames then lets it write its
        // title and buttons.
        root.SetActive(false);
        var page = root.AddComponent<UIGameFinish>();
        page.TitleText = Ui.Text(root.Transform, "Title", "");
        page.BtnReTry = new GameObject("Retry", root.Transform);
        page.DYShareBtn = new GameObject("Share", root.Transform);
        if (withPlayer) page.ShowPlayer = new GameObject("Player", root.Transform);
        page.AttributesPage = UIPlayerAttributes.Build(root.Transform, "Stats", 400, 640);
        root.SetActive(true);
        Frames(2);
        return page;
    }

    /// <summary>
    /// The wave counts from 0, so GameWave 4 reads as 5 of 20. It is shown only for a lost run, and
    /// that title ends in a space. Retry is offered in single mode alone, whether the run was won
    /// or lost.
    /// </summary>
    [Theory]
    // mode, won, title, retry shown, event, label
    [InlineData(GameMode.Single, false, "Lost - Hard 5/20 ", true, "GameFail", "Single_Normal_Normal")]
    [InlineData(GameMode.Single, true, "Won - Hard", true, "GameWin", "Single_Normal_Normal")]
    [InlineData(GameMode.Cooperation, false, "Lost - Hard 5/20 ", false, "GameFail", "Cooperation_Normal_Normal")]
    [InlineData(GameMode.Live, true, "Won - Hard", false, "GameWin", "Live_Normal_Normal")]
    public void The_finish_page_writes_its_title_reports_the_result_and_offers_a_retry_only_in_single(
        GameMode mode, bool won, string title, bool retry, string eventName, string label)
    {
        ServerGameConfig.ins.mGameMode = mode;
        GameManager.GameIsWin = won;
        RunData.GameWave = 4;
        var page = Finish(withPlayer: false);
        Assert.Equal(title, page.TitleText!.Value);
        Assert.Equal(won ? Color.White : UIGameFinish.LOST_TITLE, page.TitleText.Color);
        Assert.Equal(retry, page.BtnReTry!.ActiveSelf);
        Assert.False(page.DYShareBtn!.ActiveSelf);
        Assert.Contains((eventName, label), Reporter.Sent);
        // The finish page opens its attributes page by itself, without a button press.
        Assert.Equal(1f, page.AttributesPage!.m_Canvas!.Alpha);
    }

    [Fact]
    public void Retry_asks_for_the_run_again_and_the_other_buttons_for_the_menu()
    {
        var loads = new List<string>();
        // Recorders take the place of the real scenes, so the test sees which one is asked for
        // without loading it.
        SceneManager.Register(FirstScene.MENU_SCENE, _ => loads.Add("menu"));
        SceneManager.Register(RunScene.NAME, _ => loads.Add("run"));
        var page = Finish(withPlayer: false);
        page.ReTry();
        Frames(1);
        // ReTry must set this flag as well as load the run scene, because the scene alone does not
        // tell a retry from a new run.
        Assert.True(GameManager.GameIsRetry);
        // A new page is built for each button, and a frame runs after each press so that the
        // requested load is recorded in order.
        page = Finish(withPlayer: false);
        page.NewGame();
        Frames(1);
        page = Finish(withPlayer: false);
        page.BackMenu();
        Frames(1);
        Assert.Equal(new[] { "run", "menu", "menu" }, loads);
    }
}
