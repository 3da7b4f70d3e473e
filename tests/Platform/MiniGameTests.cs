/*
 * These tests cover the helpers for the mini-game platforms: the run score and its report panel,
 * the sidebar launch check, the scene and recording calls, and the share texts. DYMgr keeps its
 * listener and its operating system text in static members, so the constructor sets known values
 * and Dispose puts them back. Log lines are collected through a hook on Log.LineWritten. The score
 * is checked twice, first as a plain calculation and then through the component that reads the
 * run's state.
 */
using Crumbhold.Engine;
using Crumbhold.Tests.Rules;

namespace Crumbhold.Tests.Platform;

public sealed class MiniGameTests : RulesTest
{
    private readonly List<string> Logged = new();
    /// <summary>
    /// The delegate is kept so that Dispose removes the same one that was added. Otherwise the
    /// static event would go on feeding a finished test.
    /// </summary>
    private readonly Action<LogLevel, string> m_LogHook;

    public MiniGameTests()
    {
        m_LogHook = (level, line) => Logged.Add(line);
        Log.LineWritten += m_LogHook;
        DYMgr.OnShowCallback = null;
        DYMgr.OperatingSystemText = () => "Linux 6.1";
    }

    public override void Dispose()
    {
        Log.LineWritten -= m_LogHook;
        DYMgr.OnShowCallback = null;
        DYMgr.OperatingSystemText = () => System.Runtime.InteropServices.RuntimeInformation.OSDescription;
        base.Dispose();
    }

    /// <summary>
    /// The rows fit base × (level + 1) × (wave + 1), with base 100 for card 1001 and 80 for 1018
    /// and 1030. For example, 1030 at level 2 and wave 9 gives 80 × 3 × 10 = 2400. Level and wave
    /// count from zero, so a first wave still scores.
    /// </summary>
    [Theory]
    // character card, difficulty level, wave index, score
    [InlineData(1001, 0, 0, 100)]
    [InlineData(1030, 2, 9, 2400)]
    [InlineData(1018, 0, 0, 80)]
    [InlineData(1018, 1, 2, 480)]
    [InlineData(1030, 5, 19, 9600)]
    [InlineData(1030, 3, 6, 2240)]
    [InlineData(1030, 0, 2, 240)]
    public void The_run_score_scales_the_level_by_the_waves_reached(int card, int level, int wave, int score)
    {
        Assert.Equal(score, WXReport.Score(card, level, wave));

        // Init takes no arguments, so the same three values are placed in the run's shared state
        // before the component reads them.
        Run.CurrentCharacter = new CharacterCard { CardNumber = card };
        RunData.Difficulty = new DifficultyCard { DifficultyLevel = level };
        RunData.GameWave = wave;
        var report = new GameObject("report").AddComponent<WXReport>();
        report.Panel = new GameObject("panel");
        report.Panel.SetActive(false);
        report.ScoreTxt = new GameObject("score").AddComponent<Text>();
        Assert.Equal(score, report.Init());
        Assert.True(report.Panel.ActiveSelf);
        Assert.Equal(score.ToString(System.Globalization.CultureInfo.InvariantCulture), report.ScoreTxt.Value);
        // Showing the report does not store a best score.
        Assert.False(Prefs.HasKey(WeChatTool.ScoreKey));
        report.OnCloseBtnClick();
        Assert.False(report.Panel.ActiveSelf);
    }

    /// <summary>
    /// Either launchFrom "homepage" or location "sidebar_card" is enough, whatever the other says.
    /// The comparison is case-sensitive, and empty or absent values count as no match.
    /// </summary>
    public static TheoryData<string?, string?, bool> Launches => new()
    {
        // "launchFrom", "location", the flag
        { "homepage", null, true },
        { "homepage", "elsewhere", true },
        { "feed", "sidebar_card", true },
        { null, "sidebar_card", true },
        { "feed", "search", false },
        { "", "", false },
        { "Homepage", "Sidebar_card", false },
        { null, null, false },
    };

    [Theory]
    [MemberData(nameof(Launches))]
    public void The_launch_check_tells_the_listener_whether_the_game_came_from_the_sidebar(string? launchFrom, string? location, bool expected)
    {
        // A null column leaves its key out of the dictionary, so these rows test a missing key and
        // not a key holding null.
        var param = new Dictionary<string, object?>();
        if (launchFrom != null) param[DYMgr.LAUNCH_FROM] = launchFrom;
        if (location != null) param[DYMgr.LOCATION] = location;
        var heard = new List<bool>();
        DYMgr.SetListener(heard.Add, true);
        DYMgr.OnShowOneParam(param);
        Assert.Equal(new[] { expected }, heard);
    }

    [Fact]
    public void The_launch_check_without_a_listener_does_nothing_and_the_last_listener_set_wins()
    {
        DYMgr.OnShowOneParam(new Dictionary<string, object?> { [DYMgr.LAUNCH_FROM] = "homepage" });
        var first = new List<bool>();
        var second = new List<bool>();
        DYMgr.SetListener(first.Add, true);
        DYMgr.SetListener(second.Add, false);
        // A null parameter set is answered with false, not ignored. Only the second listener hears
        // it, so setting a listener replaces the one before.
        DYMgr.OnShowOneParam(null);
        Assert.Empty(first);
        Assert.Equal(new[] { false }, second);
        // Null removes the listener, and the sidebar launch after it adds nothing to the second
        // list.
        DYMgr.SetListener(null, false);
        DYMgr.OnShowOneParam(new Dictionary<string, object?> { [DYMgr.LAUNCH_FROM] = "homepage" });
        Assert.Single(second);
    }

    [Fact]
    public void The_douyin_scene_check_answers_false_at_once_and_navigation_never_answers()
    {
        var answers = new List<bool>();
        DYMgr.CheckDYSceneCanUse(answers.Add);
        Assert.Equal(new[] { false }, answers);
        DYMgr.NavigateToScene(answers.Add);
        // The one answer is still that of the scene check, so a caller must not wait for
        // NavigateToScene to call back.
        Assert.Single(answers);
        Assert.False(DYMgr.CheckIsSibeBarInGame());
    }

    [Fact]
    public void Recording_logs_only_on_an_ios_device()
    {
        DYMgr.StartRecord();
        Assert.DoesNotContain(Logged, l => l.Contains("StartRecord"));
        // The text is a delegate, so swapping it changes what the next StartRecord sees.
        DYMgr.OperatingSystemText = () => "iOS 17.2";
        DYMgr.StartRecord();
        Assert.Contains("StartRecord  System is IOS..............", Logged);
    }

    [Fact]
    public void The_stored_best_score_is_read_under_its_key_and_the_share_texts_are_fixed()
    {
        Assert.Equal(0, WeChatTool.GetLocalScore());
        // The literal key is used on purpose: renaming it in the code would lose scores that
        // players have already stored, and this test would fail.
        Prefs.SetInt("wx_score", 1234);
        Assert.Equal(1234, WeChatTool.GetLocalScore());
        Assert.Equal("我在《Crumbhold》等待救援，快来救我", WeChatTool.ShareTxt);
        Assert.StartsWith("https://", WeChatTool.shareImgUrl);
        // The address is looked up at each read, so the setting takes effect after an earlier
        // read.
        Settings.Set(WeChatTool.SHARE_IMAGE_SETTING, "https://example.invalid/share.png");
        Assert.Equal("https://example.invalid/share.png", WeChatTool.shareImgUrl);
    }
}
