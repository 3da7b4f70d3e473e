using System.Numerics;
using Crumbhold.Engine;

namespace Crumbhold.Tests.RunFlow;

/// <summary>
/// A death that goes ahead (the revive offer declined, or no revive left) loses the run in every mode at every
/// moment of the last wave: while its clock runs, in the time its clock waits for the enemies left, and in the
/// two seconds before its end, whatever end comes due meanwhile. A revive lets the wave end as it would have.
/// </summary>
public sealed class DeathGoesAheadTests : RunFlowTest
{
    public DeathGoesAheadTests() => ShotEvery = 0;

    private void KillPlayer() => Gm.LocalPlayer!.Die(null, Vector2.Zero, false);

    /// <summary>The third wave, the last of the test difficulty and of a Live match, entered from its rest.</summary>
    private void PlayLastWave(string mode, int revives)
    {
        if (mode == "Cooperation") ServerGameConfig.ins.SetCooperation();
        else if (mode == "Live") ServerGameConfig.ins.SetLive();
        ResumeRunAt(2);
        StepUntil(() => GameManager.MatchState == MatchState.Playing);
        Assert.True(Main.IsLastWave());
        RunData.RebirthNumber = revives;
        StepUntil(() => Spawner.GetllAllEnemies().Count > 0, 600);
    }

    private void KillEnemies()
    {
        var enemies = Spawner.GetllAllEnemies().ToList();
        foreach (var e in enemies) if (!e.IsDead) e.Die(null, Vector2.Zero, false);
    }

    private void AssertLost()
    {
        StepSeconds(6);
        Assert.Equal(MatchState.Finish, GameManager.MatchState);
        Assert.False(GameManager.GameIsWin);
        Assert.True(Main.IsRunLost);
        Assert.Equal(1, UIManagers.Instance!.GetMenu<MenuGameOver>(UIMenuBase.MenuType.MenuGameOver)!.TypeId);
        Assert.Equal(0, SaveData.ins.GetDifficultyMaxLevel(Difficulty.Level));
    }

    [Theory]
    [InlineData("Single", "clock")]
    [InlineData("Single", "leftover")]
    [InlineData("Single", "end wait")]
    [InlineData("Cooperation", "clock")]
    [InlineData("Cooperation", "leftover")]
    [InlineData("Cooperation", "end wait")]
    [InlineData("Live", "clock")]
    [InlineData("Live", "leftover")]
    [InlineData("Live", "end wait")]
    public void A_death_that_goes_ahead_loses_the_run_at_every_moment_of_the_last_wave(string mode, string moment)
    {
        PlayLastWave(mode, moment == "end wait" ? 0 : 1);
        if (moment != "clock")
        {
            Clock.SetGameTimeDownToOver();
            StepUntil(() => Clock.isTimeOver, 120);
        }
        if (moment == "end wait")
        {
            // the last enemy gone: the wave's end is 2 s away when the death comes
            KillEnemies();
            StepUntil(() => !Clock.isTimeOver, 120);
            StepSeconds(1);
            KillPlayer();
            AssertLost();
            return;
        }
        KillPlayer();
        Assert.True(Main.ADBuyUI!.IsShowing);
        // the wave's end comes due while the offer waits for its answer
        KillEnemies();
        StepSeconds(3);
        if (moment == "leftover") Gm.GameRoundOver();
        Assert.Equal(MatchState.Playing, GameManager.MatchState);
        Main.ADBuyUI.OnClickNo();
        AssertLost();
    }

    [Theory]
    [InlineData("Single")]
    [InlineData("Live")]
    public void A_wave_end_due_under_the_offer_comes_after_a_revive_and_wins_the_last_wave(string mode)
    {
        PlayLastWave(mode, 1);
        Clock.SetGameTimeDownToOver();
        StepUntil(() => Clock.isTimeOver, 120);
        KillPlayer();
        KillEnemies();
        Gm.GameRoundOver();
        Step();
        Assert.Equal(MatchState.Playing, GameManager.MatchState);
        Main.ADBuyUI!.OnClickYes();
        StepUntil(() => GameManager.MatchState == MatchState.Finish, 600);
        Assert.True(GameManager.GameIsWin);
        Assert.False(Main.IsRunLost);
        StepSeconds(4);
        Assert.Equal(0, UIManagers.Instance!.GetMenu<MenuGameOver>(UIMenuBase.MenuType.MenuGameOver)!.TypeId);
    }
}
