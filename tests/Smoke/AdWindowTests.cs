using System.Text.Json;

namespace Crumbhold.Tests.Smoke;

/// <summary>A rewarded offer in the window: the voucher panel, the simulated ad above the screen, the payout.</summary>
public class AdWindowTests
{
    private static int StoredInt(ScriptedWindow run, string key)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(run.DataDir, "prefs.json")));
        return doc.RootElement.GetProperty("values").TryGetProperty(key, out var v) ? v.GetProperty("value").GetInt32() : 0;
    }

    [WindowTheory]
    [InlineData("success")]
    [InlineData("fail")]
    public void The_ad_refresh_plays_the_ad_with_its_countdown_and_pays_only_when_ads_load(string outcome)
    {
        // a loaded ad is waited for; one that fails to load shows nothing to wait for
        string adLines = outcome == "success" ? "0 wait AdCountdown\n0 dump ad.jsonl\n0 shot ad.png\n" : "0.8 dump ad.jsonl\n0.8 shot ad.png\n";
        using var run = ScriptedWindow.RunPastConsent(ScriptedWindow.FromHubIntoRun(
            "0 wait RefreshAd\n0 tap RefreshAd\n0 wait GgjButton\n0 dump voucher.jsonl\n0 tap GgjButton\n" + adLines + "3.5 tap AdClose\n4.3 dump after.jsonl\n4.3 quit\n"),
            90, "--ad", outcome);
        run.AssertExited(0);
        var voucher = run.Dump("voucher.jsonl");
        Assert.Contains(voucher, e => e.Name == "GgjButton" && e.Interactable);
        // the voucher panel's counter lines are fixed as written
        Assert.Contains(voucher, e => e.Text == "今日广告卷进度:0/2");
        var ad = run.Dump("ad.jsonl");
        var after = run.Dump("after.jsonl");
        if (outcome == "success")
        {
            Assert.Contains(ad, e => e.Name == "AdCountdown" && e.Text is "2" or "3");
            Assert.Contains(ad, e => e.Name == "AdClose" && e.Interactable);
            Assert.Contains(ad, e => e.Name == "AdSkip" && e.Interactable);
            Assert.DoesNotContain(after, e => e.Name == "AdCountdown");
            Assert.DoesNotContain(after, e => e.Name == "RefreshAd"); // paid: the ad refresh is used up
            Assert.Equal(1, StoredInt(run, "ADTIMES"));
            Assert.Equal(1, StoredInt(run, "WatchRewardProgress"));
        }
        else
        {
            Assert.DoesNotContain(ad, e => e.Name == "AdCountdown");
            Assert.Contains(after, e => e.Name == "RefreshAd");
            Assert.Equal(0, StoredInt(run, "ADTIMES"));
            Assert.Equal(0, StoredInt(run, "WatchRewardProgress"));
        }
        Assert.DoesNotContain("web request", run.Log());
    }
}
