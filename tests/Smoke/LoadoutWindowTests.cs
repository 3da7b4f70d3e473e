/*
 * Opens the loadout page on a profile just past the consent, dumps it, then goes through the first
 * equipped weapon to its level-up panel and dumps that too.
 */
namespace Crumbhold.Tests.Smoke;

public class LoadoutWindowTests
{
    [WindowFact]
    public void A_new_player_finds_eight_weapons_equipped_on_the_loadout_page_and_opens_the_level_up_panel()
    {
        using var run = ScriptedWindow.RunPastConsent("0 wait MenuLoadout\n0 tap MenuLoadout\n0 wait TakeCount\n0 wait TakeItem 1 30\n0 dump loadout.jsonl\n0 tap TakeItem 1\n0 wait Info\n0 tap Info\n0 wait UpButton\n0 dump panel.jsonl\n0 quit\n");
        run.AssertExited(0);
        var page = run.Dump("loadout.jsonl");
        Assert.Equal("8/8", page.Single(e => e.Name == "TakeCount").Text);
        // The trailing space keeps the count to numbered entries such as "TakeItem 1".
        Assert.Equal(8, page.Count(e => e.Name.StartsWith("TakeItem ")));
        var panel = run.Dump("panel.jsonl");
        Assert.Contains(panel, e => e.Name == "UpButton");
        Assert.Contains(panel, e => e.Name == "TxtNum" && e.Text != null && e.Text.EndsWith('s'));
    }
}
