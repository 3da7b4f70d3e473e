using Crumbhold.Engine;

namespace Crumbhold.Tests.RunFlow;

/// <summary>A Cooperation run entered with the lobby's computer players, and one that comes too late for an actor.</summary>
public sealed class LobbyPlayersInRunTests : RunFlowTest
{
    [Fact]
    public void A_computer_player_listed_after_the_first_wave_entry_has_no_actor_and_is_passed_by_with_one_log_line_per_wave()
    {
        var lines = new List<string>();
        Action<LogLevel, string> hook = (level, line) => lines.Add(level + " " + line);
        Log.LineWritten += hook;
        try
        {
            ServerGameConfig.ins.SetCooperation();
            var pm = PlayerManager.ins;
            pm.InitMyPlayer();
            for (int i = 0; i < 3; i++) pm.InitPlayer();
            StartRun();
            StepUntil(() => GameManager.MatchState == MatchState.Playing, 900);
            // the lobby's three got their actors at the first wave entry
            Assert.All(pm.players.Skip(1), p => Assert.NotNull(p.PlayerController));
            var late = pm.InitPlayer();
            StepUntil(() => RunData.GameWave == 1 && GameManager.MatchState == MatchState.Playing, 20000);
            for (int i = 0; i < 120; i++) Step();

            Assert.Equal(5, pm.players.Count);
            Assert.Null(late.PlayerController);
            Assert.Single(lines, l => l.Contains("1 computer player(s) without an actor"));
            Assert.DoesNotContain(lines, l => l.Contains("Exception"));
            Assert.True(Gm.LocalPlayer != null && !Gm.LocalPlayer.IsDead);
        }
        finally { Log.LineWritten -= hook; }
    }
}
