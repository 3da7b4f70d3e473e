using Crumbhold.Engine;

namespace Crumbhold.Tests.RunFlow;

/// <summary>
/// The control screen's kill-all button follows the wave being played from the third on, whichever way the run
/// came into it: on from a new run, on from a restart, straight from a resumed snapshot, or on after a resume.
/// </summary>
public sealed class KillAllEntryTests : RunFlowTest
{
    private const float DT = 1f / 20f;

    public KillAllEntryTests()
    {
        Difficulty.MaxWave = 10;
        Difficulty.LevelTime = Enumerable.Repeat(2, 10).ToArray();
        Db.AllWaveData = Waves(10, Group(timing: 1, count: 1));
        ShotEvery = 2;
    }

    private bool KillAllShown => MenuGame.Instance?.SkillButton?.ActiveSelf == true;

    private void PlayUntilWave(int index)
        => StepUntil(() => RunData.GameWave == index && GameManager.MatchState == MatchState.Playing, 40000, DT);

    [Theory]
    // the way in, the wave shown (counted from 1), kill-all shown
    [InlineData("new", 2, false)]
    [InlineData("new", 3, true)]
    [InlineData("new", 10, true)]
    [InlineData("restart", 2, false)]
    [InlineData("restart", 3, true)]
    [InlineData("restart", 10, true)]
    [InlineData("resume", 2, false)]
    [InlineData("resume", 3, true)]
    [InlineData("resume", 10, true)]
    [InlineData("resume then next", 2, false)]
    [InlineData("resume then next", 3, true)]
    [InlineData("resume then next", 10, true)]
    public void The_kill_all_button_shows_from_the_third_wave_however_the_wave_was_entered(string way, int wave, bool shown)
    {
        int index = wave - 1;
        switch (way)
        {
            case "new":
                StartRun();
                break;
            case "restart":
                StartRun();
                PlayUntilWave(1);
                GameManager.GameIsRetry = true;
                SceneManager.LoadScene(RunScene.NAME);
                StepUntil(() => !GameManager.GameIsRetry, 2000, DT);
                break;
            case "resume":
                ResumeRunAt(index);
                break;
            default:
                ResumeRunAt(index - 1);
                PlayUntilWave(index - 1);
                break;
        }
        PlayUntilWave(index);
        Assert.Equal(shown, KillAllShown);
    }
}
