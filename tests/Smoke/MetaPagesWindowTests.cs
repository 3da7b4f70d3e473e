/*
 * Walks one scripted window from the hub to the shop and takes the free golds, with a dump at each
 * of the three stages. The wallet is compared between the dumps, from 0 golds on the hub to 500
 * after the claim.
 */
using System.Text.RegularExpressions;
using Crumbhold.Engine;

namespace Crumbhold.Tests.Smoke;

/// <summary>The tab bar over the hub in the window, and its shop tab.</summary>
public class MetaPagesWindowTests
{
    [WindowFact]
    public void The_tab_bar_shows_the_wallet_over_the_hub_and_its_shop_tab_opens_the_shop_whose_free_golds_pay()
    {
        // "wait 500" waits for the new balance to show, so the last dump is not taken before the
        // payment.
        using var run = ScriptedWindow.RunPastConsent(
            "0 wait MenuStart\n0 wait TabShop\n0 dump hub.jsonl\n0 shot hub.png\n0 tap TabShop\n0 wait GoldFree\n0 dump shop.jsonl\n0 shot shop.png\n"
            + "0 tap GoldFree\n0 wait 500\n0 dump paid.jsonl\n0 quit\n");
        run.AssertExited(0);
        var hub = run.Dump("hub.jsonl");
        Assert.Contains(hub, e => e.Name == "MenuStart" && e.Interactable);
        Assert.Contains(hub, e => e.Name == "TxtGolds" && e.Text == "0");
        Assert.Contains(hub, e => e.Name == "TxtStrength" && e.Text == "30");
        Assert.Contains(hub, e => e.Name == "TabShop" && e.Interactable);
        Assert.Contains(hub, e => e.Name == "TabActivities" && e.Interactable);
        // the bar's strips leave the hub's own buttons free
        var daily = hub.Single(e => e.Name == "DailyTask");
        var top = hub.Single(e => e.Name == "Top");
        // Y grows downwards, so the row must start at or below the strip's lower edge: a strip at
        // 0 with height 80 needs a row at 80 or more.
        Assert.True(daily.Y >= top.Y + top.Height, "the hub's task row is under the tab bar");

        var shop = run.Dump("shop.jsonl");
        Assert.DoesNotContain(shop, e => e.Name == "MenuStart");
        Assert.Contains(shop, e => e.Name == "GoldFree" && e.Interactable);
        // Only the form is checked: 07:05:09 passes, 7:05:09 does not.
        Assert.Contains(shop, e => e.Name == "TxtTime" && e.Text != null && Regex.IsMatch(e.Text, "^\\d\\d:\\d\\d:\\d\\d$"));
        Assert.Contains(shop, e => e.Name == "TxtGolds");

        var paid = run.Dump("paid.jsonl");
        Assert.Contains(paid, e => e.Name == "TxtGolds" && e.Text == "500");
        Assert.Contains(paid, e => e.Name == "GoldADFree" && e.Interactable);
    }
}
