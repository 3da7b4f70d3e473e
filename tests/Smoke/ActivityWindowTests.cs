using System.Text.RegularExpressions;

namespace Crumbhold.Tests.Smoke;

/// <summary>The activities tab in the window: the daily challenge's cell, its page and a reward tip.</summary>
public class ActivityWindowTests
{
    [WindowFact]
    public void The_activities_tab_leads_to_the_challenge_whose_reward_tip_shows_and_hides_and_whose_start_takes_a_try()
    {
        using var run = ScriptedWindow.RunPastConsent(
            "0 wait TabActivities\n0 tap TabActivities\n0 wait BtnGo\n0 wait TxtCountDown\n0 dump tab.jsonl\n0 tap BtnGo\n0 wait BtnBack\n0 wait BtnStart\n0 dump page.jsonl\n"
            + "0 wait ImgReward1\n0 tap ImgReward1\n0 wait num\n0 dump tip.jsonl\n0 press 320 860\n0.1 release 320 860\n0.2 wait BtnStart\n0.3 dump hidden.jsonl\n0.4 tap BtnStart\n"
            + "1 wait " + ScriptedWindow.BACKPACK_SHOWN + "\n0 quit\n");
        run.AssertExited(0);
        var tab = run.Dump("tab.jsonl");
        Assert.Contains(tab, e => e.Name == "TxtName" && e.Text == "Daily challenge");
        Assert.Contains(tab, e => e.Name == "TxtDayTimes" && e.Text == "3");
        Assert.Contains(tab, e => e.Name == "TxtCountDown" && e.Text != null && Regex.IsMatch(e.Text, "^\\d\\d:\\d\\d:\\d\\d$"));

        var page = run.Dump("page.jsonl");
        Assert.Contains(page, e => e.Name == "BtnBack" && e.Interactable);
        Assert.DoesNotContain(page, e => e.Name == "TabShop");
        Assert.Contains(page, e => e.Name == "BtnStart" && e.Interactable);

        var tip = run.Dump("tip.jsonl");
        Assert.Equal(new[] { "1000", "2000", "3000" }, tip.Where(e => e.Name == "num").Select(e => e.Text));
        // a press on the page's ground (not on its start button) hides the tip and leaves the page as it is
        var hidden = run.Dump("hidden.jsonl");
        Assert.DoesNotContain(hidden, e => e.Name == "num");
        Assert.Contains(hidden, e => e.Name == "BtnStart" && e.Interactable);

        Assert.Contains("activity: Activity_0 2 left", run.Log());
    }
}
