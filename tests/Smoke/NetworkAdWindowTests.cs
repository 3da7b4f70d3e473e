/*
 * Serves a changed configuration from a local server, points the window at it through an
 * environment variable and plays a rewarded ad to its end. The dumps show the ad over the screen
 * and then gone, and the stored counter and the log show that the reward came through the chosen
 * network. The route must be in place before the window starts.
 */
using System.Text.Json;
using Crumbhold.Engine;
using Crumbhold.Tests.Support;

namespace Crumbhold.Tests.Smoke;

/// <summary>A rewarded offer in the window through a Xiaomi unit named by a configuration from a local server.</summary>
public class NetworkAdWindowTests
{
    /// <summary>
    /// Builds on the shipped configuration so that its other entries stay as they are.
    /// CSJRewardADMgr is dropped and the reward order names XMI alone, which leaves no other
    /// network in that order to answer the offer.
    /// </summary>
    private static string XiaomiConfig()
    {
        var root = JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "config.json")))!;
        var doc = new Dictionary<string, object>();
        foreach (var (k, v) in root) if (k != "CSJRewardADMgr") doc[k] = v;
        doc["OrderADReward"] = new[] { "XMI" };
        doc["XMVideoADMgr"] = new Dictionary<string, string> { ["SetAPPKEY"] = "xm-window-key", ["SetPOSID"] = "xm-window-slot" };
        return JsonSerializer.Serialize(doc);
    }

    [WindowFact]
    public void A_xiaomi_rewarded_ad_plays_over_the_screen_and_pays_once()
    {
        using var server = new LocalHttpServer();
        server.Route(RequestConfig.CONFIG_PATH, 200, XiaomiConfig());
        var env = new Dictionary<string, string> { [Settings.EnvironmentName("ResourceHost")] = server.BaseUrl };
        using var run = ScriptedWindow.RunWithEnvironment(env, ScriptedWindow.IntoRun(
            "0 wait RefreshAd\n0 tap RefreshAd\n0 wait GgjButton\n0 tap GgjButton\n0 wait AdCountdown\n0 dump ad.jsonl\n0 shot ad.png\n3.5 tap AdClose\n4.3 dump after.jsonl\n4.3 quit\n"), 90, "--ad", "success");
        run.AssertExited(0);
        var ad = run.Dump("ad.jsonl");
        Assert.Contains(ad, e => e.Name == "AdCountdown");
        Assert.Contains(ad, e => e.Name == "AdSkip" && e.Interactable);
        var after = run.Dump("after.jsonl");
        Assert.DoesNotContain(after, e => e.Name == "AdCountdown");
        // The offer's button has gone as well as the ad, so the offer cannot be taken a second
        // time from this screen.
        Assert.DoesNotContain(after, e => e.Name == "RefreshAd");
        using var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(run.DataDir, "prefs.json")));
        // A counter of exactly 1 catches both a reward that was not counted and one counted twice.
        Assert.Equal(1, prefs.RootElement.GetProperty("values").GetProperty("ADTIMES").GetProperty("value").GetInt32());
        string log = run.Log();
        Assert.Contains("ev_ADReward_XMReward_Complete", log);
        Assert.DoesNotContain("xm-window-key", log);
    }
}
