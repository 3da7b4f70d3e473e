namespace Crumbhold.Tests.Smoke;

/// <summary>The cooperation mode in the window: the matching wait, the lobby filling, and the match entering its run.</summary>
public class LobbyWindowTests
{
    [WindowFact]
    public void Cooperation_shows_the_matching_wait_then_the_lobby_fills_and_the_match_enters_its_run()
    {
        using var run = ScriptedWindow.Run(
            "0.5 tap Agree\n3.4 tap Modes\n4.4 tap BtnCooperation\n5.4 dump matching.jsonl\n5.4 shot matching.png\n"
            + "20 dump lobby.jsonl\n20 shot lobby.png\n20.2 tap MenuStart\n48 dump run.jsonl\n48 shot run.png\n48.2 quit\n",
            timeoutSeconds: 120);
        run.AssertExited(0);
        Assert.Contains(run.Dump("matching.jsonl"), e => e.Name == "TxtMatching" && e.Text != null && e.Text.Contains("Matching"));

        var lobby = run.Dump("lobby.jsonl");
        Assert.Contains(lobby, e => e.Name == "NetWorkTime" && e.Text != null && e.Text.StartsWith('('));
        Assert.Contains(lobby, e => e.Name == "PlayerItem0");
        Assert.Contains(lobby, e => e.Name == "PlayerItem1");
        Assert.Contains(lobby, e => e.Name == "PlayerName" && e.Text == "你");
        // the lobby stands where the preview would be
        Assert.DoesNotContain(lobby, e => e.Name == "Preview");

        var entered = run.Dump("run.jsonl");
        Assert.DoesNotContain(entered, e => e.Name == "MenuStart");
        Assert.Contains(entered, e => e.Name == "Start" && e.Interactable);
    }
}
