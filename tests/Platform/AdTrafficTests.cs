/*
 * Plays fifty rewarded offers from report to payout against a local server that counts requests,
 * to show that none of them leaves the process.
 */
using Crumbhold.Engine;
using Crumbhold.Tests.Support;

namespace Crumbhold.Tests.Platform;

public sealed class AdTrafficTests : AdFrontEndTest
{
    [Fact]
    public void Fifty_rewarded_offers_send_nothing_to_any_host()
    {
        using var server = new LocalHttpServer();
        // Every host setting points at the counting server, so a request to any of them would be
        // seen.
        foreach (var key in new[] { "ResourceHost", "ApiHost", "DatePageUrl", "AnalyticsHost", "ReporterHost" })
            Settings.Set(key, server.BaseUrl);
        var voucher = GGJmanager.EnsureProcessObject();
        GameLoop.Step(0.01f);
        int paid = 0;
        for (int i = 0; i < 50; i++)
        {
            KestrinManager.ReporterRewardAd("double", 1, AdMgrHelper.GetRondomCharacters(5, 10));
            AdMgrHelper.ShowAD(AdMgrHelper.REWARDED, () => paid++, null, null);
            voucher.button!.OnClick.Invoke();
            // The ad must finish within these 48 steps, or the next request would replace its
            // callback and paid would fall short of 50.
            Seconds(0.8f);
        }
        Assert.Equal(50, paid);
        Thread.Sleep(200);
        Assert.Equal(0, server.Requests);
        Assert.DoesNotContain(Logged, l => l.Contains("/v1") || l.Contains("POST"));
    }
}
