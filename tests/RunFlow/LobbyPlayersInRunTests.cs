using Crumbhold.Engine;

namespace Crumbhold.Tests.RunFlow;

/// <summary>A Cooperation run entered with the lobby's computer players, who have no actor in the arena.</summary>
public sealed class LobbyPlayersInRunTests : RunFlowTest
{
    [Fact]
    public void Computer_players_without_an_actor_are_passed_by_with_one_log_line_per_wave()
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
            for (int i = 0; i < 120; i++) Step();

            Assert.Equal(4, pm.players.Count);
            Assert.All(pm.players.Skip(1), p => Assert.Null(p.PlayerController));
            Assert.Single(lines, l => l.Contains("3 computer player(s) without an actor"));
            Assert.DoesNotContain(lines, l => l.Contains("Exception"));
            Assert.True(Gm.LocalPlayer != null && !Gm.LocalPlayer.IsDead);
        }
        finally { Log.LineWritten -= hook; }
    }
}
