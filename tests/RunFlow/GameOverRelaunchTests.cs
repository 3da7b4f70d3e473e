using System.Numerics;
using Crumbhold.Engine;

namespace Crumbhold.Tests.RunFlow;

/// <summary>
/// A run's reward reaches the disk in the write that ends the run: the game closed or killed on the game-over
/// screen, before its collect, finds it in the profile at the next launch exactly once, and no launch after
/// that pays it again or offers the finished run.
/// </summary>
public sealed class GameOverRelaunchTests : RunFlowTest
{
    private readonly string m_Dir = Path.Combine(Path.GetTempPath(), "crumbhold-gameover-" + Guid.NewGuid().ToString("N"));
    private string File => Path.Combine(m_Dir, "prefs.json");

    public GameOverRelaunchTests()
    {
        Directory.CreateDirectory(m_Dir);
        Prefs.UseFile(File);
        new GameObject("SaveManager").AddComponent<SaveManager>();
        new GameObject("CurrentSettings").AddComponent<CurrentSettings>();
    }

    public override void Dispose()
    {
        base.Dispose();
        try { Directory.Delete(m_Dir, true); } catch (IOException) { }
    }

    /// <summary>A new process over the data folder: a blank engine and the stored preferences read back from disk.</summary>
    private static SaveManager Relaunch(string file)
    {
        GameLoop.Reset();
        EventHelper.ClearAll();
        PlayerManager.ins = new PlayerManager();
        GameManager.MatchState = MatchState.Finish;
        Prefs.UseFile(file);
        return new GameObject("SaveManager").AddComponent<SaveManager>();
    }

    [Theory]
    // the run won, the game closed (its last save) rather than killed
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void The_reward_of_a_run_left_on_its_game_over_screen_is_in_the_profile_once_after_each_relaunch(bool won, bool closed)
    {
        // a lost run earns the share of the waves its best record reached
        SaveData.ins.SetDifficultyMaxLevel(Difficulty.DifficultyLevel, 2);
        SaveManager.Instance!.state.GoldsNumber = 40;
        SaveManager.Instance.Save();
        if (!won) ShotEvery = 0;
        StartRun();
        StepUntil(() => GameManager.MatchState == MatchState.Playing);
        if (!won)
        {
            RunData.RebirthNumber = 0;
            Gm.LocalPlayer!.Die(null, Vector2.Zero, false);
        }
        StepUntil(() => UIManagers.Instance!.GetMenu<MenuGameOver>(UIMenuBase.MenuType.MenuGameOver)?.GameObject.ActiveInHierarchy == true, 20000);
        var page = UIManagers.Instance!.GetMenu<MenuGameOver>(UIMenuBase.MenuType.MenuGameOver)!;
        Assert.Equal(won ? 0 : 1, page.TypeId);
        int reward = page.goods.Where(g => g.ItemType == RewardItemType.Golds).Sum(g => g.Value);
        Assert.True(reward > 0);
        if (closed) Prefs.Save();

        for (int launch = 1; launch <= 2; launch++)
        {
            var save = Relaunch(File);
            Assert.Equal(40 + reward, save.state.GoldsNumber);
            Assert.Null(save.GameSaveData);
            // the hub of this launch saves the profile as it found it
            save.Save();
        }
    }

    // The saved run goes and the reward comes in one write: a kill at any moment finds the run to resume or
    // the reward, never neither and never both.
    [Fact]
    public void The_run_s_end_deletes_the_saved_run_in_the_write_that_credits_its_reward()
    {
        SaveData.ins.SetDifficultyMaxLevel(Difficulty.DifficultyLevel, 2);
        ShotEvery = 0;
        StartRun();
        StepUntil(() => GameManager.MatchState == MatchState.Playing);
        RunData.RebirthNumber = 0;
        Support.WrittenPrefsStore.EveryWriteIsBeforeOrAfter(write =>
        {
            var p = Support.WrittenPrefsStore.Profile(write);
            return (write.ContainsKey(SaveManager.GAME_SAVE_KEY), p.GoldsNumber);
        }, () => Gm.LocalPlayer!.Die(null, Vector2.Zero, false));
        Assert.False(GameManager.GameIsWin);
    }
}
