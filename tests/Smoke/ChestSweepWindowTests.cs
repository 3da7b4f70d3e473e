/*
 * Plays one launch of the game by script on a prepared save, then checks what the screen held at
 * chosen moments. The Cleared callback given to Launch writes a prefs.json with the consent and a
 * cleared difficulty, so the script starts directly at the hub. The steps share that single
 * session, so balances carry forward: the sweep's gold, the free gems, then the chest bought with
 * them. All checks run after the program has exited, reading the dumps by file name.
 */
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
        // Each wait holds the script until the named element or text is there, so a dump cannot be
        // taken too early. The last steps drag at x 628 from y 200 down to 900 in two moves, and
        // only then wait for BtnBuyGold0.
        using var run = ScriptedWindow.Launch(
            "0 wait LevelLeft\n0 tap LevelLeft\n0 wait Sweep\n0 wait Tickets\n0 dump hub.jsonl\n0 tap Sweep\n0 wait BtnDouble\n0 wait x100\n0 dump sweep.jsonl\n0 shot sweep.png\n"
            + "0 wait BtnGet\n0 tap BtnGet\n0 wait SweepCount\n0 wait 25\n0 dump paid.jsonl\n"
            + "0 wait Tickets\n0 tap Tickets\n0 wait TicketBack\n0 wait TxtTicketsAdNum\n0 dump tickets.jsonl\n0 shot tickets.png\n0 tap TicketBack\n0 wait TabShop\n0 tap TabShop\n"
            + "0 wait GemFree\n0 tap GemFree\n0 wait Close\n0 tap Close\n"
            + "0 wait Box1\n0 tap Box1\n0 wait BoxBuy\n0 wait TxtCost\n0 dump preview.jsonl\n0 tap BoxBuy\n0 wait BtnOpen\n0 tap BtnOpen\n0 wait Item(Clone)\n0 wait Close\n0 dump chest.jsonl\n0 shot chest.png\n0 tap Close\n"
            + "0.5 press 628 200\n0.6 move 628 500\n0.7 move 628 900\n0.8 release 628 900\n0.8 wait BtnBuyGold0\n0 dump scrolled.jsonl\n0 shot scrolled.png\n0 quit\n",
            Cleared);
        // Launch leaves the waiting to the test, so this must come before the exit code and the
        // dumps are read.
        run.WaitForExit(90);
        run.AssertExited(0);

        var hub = run.Dump("hub.jsonl");
        Assert.True(hub.Any(e => e.Name == "Sweep" && e.Interactable), "no sweep button on the hub:\n" + run.Log());
        Assert.Contains(hub, e => e.Name == "Tickets" && e.Interactable);
        var sweep = run.Dump("sweep.jsonl");
        Assert.Contains(sweep, e => e.Name == "Num" && e.Text == "x100");
        Assert.Contains(sweep, e => e.Name == "BtnDouble" && e.Interactable);
        var paid = run.Dump("paid.jsonl");
        // The script taps BtnGet and not BtnDouble, so the x100 shown in the sweep panel is
        // credited once.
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
        // The preview priced the chest at 30, so 70 left means 100 were held before the purchase.
        Assert.Contains(chest, e => e.Name == "TxtDiamond" && e.Text == "70");
        Assert.Contains(chest, e => e.Name == "TxtBoxProgress" && e.Text == "30/400");
        Assert.Contains(chest, e => e.Name == "Item(Clone)");
        // the gold packs lie below the view until the scrollbar brings them up
        Assert.DoesNotContain(chest, e => e.Name == "BtnBuyGold0");
        Assert.Contains(run.Dump("scrolled.jsonl"), e => e.Name == "BtnBuyGold0" && e.Interactable);
    }
}
