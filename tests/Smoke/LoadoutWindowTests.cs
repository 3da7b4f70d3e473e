namespace Crumbhold.Tests.Smoke;

public class LoadoutWindowTests
{
    [WindowFact]
    public void A_new_player_finds_eight_weapons_equipped_on_the_loadout_page_and_opens_the_level_up_panel()
    {
        using var run = ScriptedWindow.Run("0.3 tap Agree\n2.5 tap MenuLoadout\n3.5 dump loadout.jsonl\n3.7 tap TakeItem 1\n4 tap Info\n4.8 dump panel.jsonl\n5 quit\n");
        run.AssertExited(0);
        var page = run.Dump("loadout.jsonl");
        Assert.Equal("8/8", page.Single(e => e.Name == "TakeCount").Text);
        Assert.Equal(8, page.Count(e => e.Name.StartsWith("TakeItem ")));
        var panel = run.Dump("panel.jsonl");
        Assert.Contains(panel, e => e.Name == "UpButton");
        Assert.Contains(panel, e => e.Name == "TxtNum" && e.Text != null && e.Text.EndsWith('s'));
    }
}
