namespace Crumbhold.Tests.Smoke;

/// <summary>A sweep and the ticket panel on the hub, then a chest bought and opened in the shop, whose content scrolls by its scrollbar.</summary>
public class ChestSweepWindowTests
{
    // a player who agreed and has cleared the first difficulty
    private static void Cleared(string data) => File.WriteAllText(Path.Combine(data, "prefs.json"),
        "{\n  \"version\": 1,\n  \"values\": {\n    \"Privary\": { \"type\": \"int\", \"value\": 1 },\n"
        + "    \"DifficultyMaxLevel_0\": { \"type\": \"int\", \"value\": 20 }\n  }\n}\n");

    [WindowFact]
    public void A_free_sweep_pays_then_the_ticket_panel_opens_and_a_bought_chest_opens_into_the_reward_grid()
    {
        using var run = ScriptedWindow.Launch(
            "2.5 tap LevelLeft\n3.2 dump hub.jsonl\n3.4 tap Sweep\n4.8 dump sweep.jsonl\n4.8 shot sweep.png\n5 tap BtnGet\n5.6 dump paid.jsonl\n"
            + "5.8 tap Tickets\n6.4 dump tickets.jsonl\n6.4 shot tickets.png\n6.6 tap TicketBack\n7 tap TabShop\n7.8 tap GemFree\n9.2 tap Close\n"
            + "9.6 tap Box1\n10.2 dump preview.jsonl\n10.4 tap BoxBuy\n11.4 tap BtnOpen\n13.4 dump chest.jsonl\n13.4 shot chest.png\n13.6 tap Close\n"
            + "14 press 628 200\n14.1 move 628 500\n14.2 move 628 900\n14.3 release 628 900\n15 dump scrolled.jsonl\n15 shot scrolled.png\n15.2 quit\n",
            Cleared);
        run.WaitForExit(90);
        run.AssertExited(0);

        var hub = run.Dump("hub.jsonl");
        Assert.True(hub.Any(e => e.Name == "Sweep" && e.Interactable), "no sweep button on the hub:\n" + run.Log());
        Assert.Contains(hub, e => e.Name == "Tickets" && e.Interactable);
        var sweep = run.Dump("sweep.jsonl");
        Assert.Contains(sweep, e => e.Name == "Num" && e.Text == "x100");
        Assert.Contains(sweep, e => e.Name == "BtnDouble" && e.Interactable);
        var paid = run.Dump("paid.jsonl");
        Assert.Contains(paid, e => e.Name == "TxtGolds" && e.Text == "100");
        Assert.Contains(paid, e => e.Name == "TxtStrength" && e.Text == "25");
        Assert.Contains(paid, e => e.Name == "SweepCount" && e.Text != null && e.Text.Contains('4'));
        var tickets = run.Dump("tickets.jsonl");
        Assert.Contains(tickets, e => e.Name == "TxtTicketsNum" && e.Text == "x1");
        Assert.Contains(tickets, e => e.Name == "TxtTicketsAdNum" && e.Text == "(0/3)");

        var preview = run.Dump("preview.jsonl");
        Assert.Contains(preview, e => e.Name == "TxtCost" && e.Text == "30");
        Assert.Contains(preview, e => e.Name == "BoxBuy" && e.Interactable);
        var chest = run.Dump("chest.jsonl");
        Assert.Contains(chest, e => e.Name == "TxtDiamond" && e.Text == "70");
        Assert.Contains(chest, e => e.Name == "TxtBoxProgress" && e.Text == "30/400");
        Assert.Contains(chest, e => e.Name == "Item(Clone)");
        // the gold packs lie below the view until the scrollbar brings them up
        Assert.DoesNotContain(chest, e => e.Name == "BtnBuyGold0");
        Assert.Contains(run.Dump("scrolled.jsonl"), e => e.Name == "BtnBuyGold0" && e.Interactable);
    }
}
