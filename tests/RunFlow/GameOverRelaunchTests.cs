using System.Numerics;
using Crumbhold.Engine;

namespace Crumbhold.Tests.RunFlow;

/// <summary>
/// A run's reward and its pass experience reach the disk in the write that ends the run: the game closed or
/// killed during the end banner or on the game-over screen, before its collect, finds them in the profile at
/// the next launch exactly once, and no launch after that pays them again or offers the finished run.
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
        // a pass of 20 levels of 10 experience, so a short run gains levels
        Support.PassFixture.Use(200);
    }

    public override void Dispose()
    {
        SignletonsDataBase<GameStoreData>.Instance = null;
        GameManager.GameCombatTime = 0;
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

    /// <summary>How the game goes away after the run's end.</summary>
    public enum Leave { KilledInBanner, KilledOnPage, ClosedOnPage }

    private MenuGameOver? Page => UIManagers.Instance!.GetMenu<MenuGameOver>(UIMenuBase.MenuType.MenuGameOver);

    [Theory]
    [InlineData(true, Leave.KilledInBanner)]
    [InlineData(true, Leave.KilledOnPage)]
    [InlineData(true, Leave.ClosedOnPage)]
    [InlineData(false, Leave.KilledInBanner)]
    [InlineData(false, Leave.KilledOnPage)]
    [InlineData(false, Leave.ClosedOnPage)]
    public void The_reward_and_pass_experience_of_a_run_left_after_its_end_are_in_the_profile_once_after_each_relaunch(bool won, Leave leave)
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
            StepSeconds(3);
            RunData.RebirthNumber = 0;
            Gm.LocalPlayer!.Die(null, Vector2.Zero, false);
        }
        StepUntil(() => Gm.RunFinished);
        int reward = Gm.RunRewards!.Where(g => g.ItemType == RewardItemType.Golds).Sum(g => g.Value);
        Assert.True(reward > 0);
        int seconds = (int)GameManager.GameCombatTime;
        Assert.True(seconds >= 2, seconds.ToString());
        var pass = Gm.RunPass!;
        Assert.Equal((0f, GameManager.GameCombatTime / 10f), (pass.ExSliderValue, pass.LevelAdd));
        if (leave == Leave.KilledInBanner) Assert.True(Page?.GameObject.ActiveInHierarchy != true);
        else
        {
            StepUntil(() => Page?.GameObject.ActiveInHierarchy == true);
            var page = Page!;
            Assert.Equal(won ? 0 : 1, page.TypeId);
            Assert.Equal(reward, page.goods.Where(g => g.ItemType == RewardItemType.Golds).Sum(g => g.Value));
            // the box animates what the run's end credited, and credits nothing itself
            var box = page.GetComponentInChildren<UISettlement>()!;
            Assert.Equal((1, pass.ExSliderValue, pass.LevelAdd), (box.Level, box.ExSliderValue, box.LevelAdd));
            StepSeconds(1);
            Assert.True(box.SliderValue!.FillAmount > 0);
            // shown again, the page still only shows what was credited
            UIManagers.Instance!.RemoveOverlayMenu(page, true);
            UIManagers.Instance.AddOverlayMenu<MenuGameOver>(UIMenuBase.MenuType.MenuGameOver, p => p.SetTypeId(won ? 0 : 1));
            StepSeconds(0.1f);
            Assert.Equal(reward, page.goods.Where(g => g.ItemType == RewardItemType.Golds).Sum(g => g.Value));
            if (leave == Leave.ClosedOnPage) Prefs.Save();
        }

        for (int launch = 1; launch <= 2; launch++)
        {
            var save = Relaunch(File);
            Assert.Equal(40 + reward, save.state.GoldsNumber);
            Assert.Equal((seconds, 1 + seconds / 10), (save.state.CurrentPassEx, save.state.PassLevel));
            Assert.Null(save.GameSaveData);
            // the hub of this launch saves the profile as it found it
            save.Save();
        }
    }

    // The saved run goes and the reward and pass experience come in one write: a kill at any moment finds the
    // run to resume or what it earned, never neither and never both.
    [Fact]
    public void The_run_s_end_deletes_the_saved_run_in_the_write_that_credits_its_reward_and_pass_experience()
    {
        SaveData.ins.SetDifficultyMaxLevel(Difficulty.DifficultyLevel, 2);
        ShotEvery = 0;
        StartRun();
        StepUntil(() => GameManager.MatchState == MatchState.Playing);
        StepSeconds(3);
        RunData.RebirthNumber = 0;
        Support.WrittenPrefsStore.EveryWriteIsBeforeOrAfter(write =>
        {
            var p = Support.WrittenPrefsStore.Profile(write);
            return (write.ContainsKey(SaveManager.GAME_SAVE_KEY), p.GoldsNumber, p.CurrentPassEx > 0, p.PassLevel);
        }, () => Gm.LocalPlayer!.Die(null, Vector2.Zero, false));
        Assert.False(GameManager.GameIsWin);
    }
}
