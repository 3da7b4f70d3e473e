/*
 * Steps the run 30.5 seconds under five mode and state pairs and compares GameGold before and
 * after: only Live with Playing may gain 10.
 */
using Crumbhold.Engine;

namespace Crumbhold.Tests.RunFlow;

/// <summary>Live mode's 30-second harvest and growth clock, counted only while the fight is on.</summary>
public sealed class LiveClockTests : RunFlowTest
{
    public static TheoryData<GameMode, MatchState, bool> Cases => new()
    {
        { GameMode.Live, MatchState.Wait, false },
        { GameMode.Live, MatchState.Shoping, false },
        { GameMode.Live, MatchState.Playing, true },
        { GameMode.Single, MatchState.Playing, false },
        { GameMode.Single, MatchState.Wait, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Thirty_seconds_of_game_time_harvest_in_live_mode_only_while_playing(GameMode mode, MatchState state, bool harvests)
    {
        AutoStart = false;
        ShotEvery = 0;
        ServerGameConfig.ins.mGameMode = mode;
        StartRun();
        StepUntil(() => UIBackPack.Instance?.IsOpen == true, 600);
        // Forced by hand once the backpack is open, so each row measures its own state without
        // playing up to it.
        GameManager.MatchState = state;
        float before = RunData.ins.GameGold;
        // 29.5 s must pay nothing in any row; one more second crosses 30 but stays far from 60.
        StepSeconds(29.5f);
        Assert.Equal(before, RunData.ins.GameGold);
        StepSeconds(1f);
        Assert.Equal(harvests ? before + 10 : before, RunData.ins.GameGold);
    }
}
