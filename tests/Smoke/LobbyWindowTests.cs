namespace Crumbhold.Tests.Smoke;

/// <summary>The match modes in the window: the matching wait, the lobby filling, the match entering its run, and Live's safe circle.</summary>
public class LobbyWindowTests
{
    [WindowFact]
    public void Cooperation_shows_the_matching_wait_then_the_lobby_fills_and_the_match_enters_its_run()
    {
        // the matching wait and the lobby's countdown: their seconds run without drawing where the game's clock drives them
        using var run = ScriptedWindow.RunPastConsent(
            "0 wait Modes\n0 tap Modes\n0 wait BtnCooperation\n0 tap BtnCooperation\n0 wait TxtMatching\n0 dump matching.jsonl\n0 shot matching.png\n"
            + "0 wait PlayerItem1 60\n0 wait NetWorkTime\n0 dump lobby.jsonl\n0 shot lobby.png\n0 tap MenuStart\n0.5 advance 30\n"
            + "0 wait " + ScriptedWindow.BACKPACK_SHOWN + " 60\n0 wait Start\n0 dump run.jsonl\n0 tap Start\n0 wait Pause\n0 shot run.png\n0 quit\n",
            timeoutSeconds: 150);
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
        // no safe circle outside Live, in the wave's view (a stray pixel of the same blue may show elsewhere)
        Assert.True(SafeCircleEdgePixels(run.Shot("run.png")) < 50, "a safe circle is drawn outside Live");
    }

    [WindowFact]
    public void Live_enters_its_run_after_the_countdown_with_the_safe_circle_drawn_round_the_arena()
    {
        using var run = ScriptedWindow.RunPastConsent(
            "0 wait Modes\n0 tap Modes\n0 wait BtnLive\n0 tap BtnLive\n0 wait NetWorkTime 60\n0 wait MenuStart\n0 tap MenuStart\n"
            + "0 wait " + ScriptedWindow.BACKPACK_SHOWN + " 60\n0 wait Start\n0 dump run.jsonl\n0 tap Start\n0 wait Pause\n0 shot run.png\n0 quit\n",
            timeoutSeconds: 150);
        run.AssertExited(0);
        Assert.Contains(run.Dump("run.jsonl"), e => e.Name == "Start" && e.Interactable);
        // the backpack screen hides the battlefield: the wave's view reaches the circle's edge above the arena's middle
        Assert.True(SafeCircleEdgePixels(run.Shot("run.png")) > 300, "the safe circle's edge is not drawn");
    }

    // pixels of the safe circle's light-blue edge
    private static int SafeCircleEdgePixels(string shot)
    {
        var png = PngImage.Decode(File.ReadAllBytes(shot));
        int n = 0;
        for (int y = 0; y < png.Height; y++)
            for (int x = 0; x < png.Width; x++)
            {
                int c = png.RgbAt(x, y);
                if (Math.Abs((c >> 16) - 140) < 10 && Math.Abs(((c >> 8) & 255) - 204) < 10 && (c & 255) > 245) n++;
            }
        return n;
    }
}
