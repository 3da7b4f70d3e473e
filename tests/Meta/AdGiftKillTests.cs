using Crumbhold.Engine;
using Crumbhold.Tests.Support;

namespace Crumbhold.Tests.Meta;

/// <summary>
/// The equipment page's gift paid for by a rewarded ad, with the process killed outright (the test assembly's
/// own child): the ad's counters, the day's count of ads and the golds are on the disk together or not at all.
/// </summary>
[OwnProcesses]
public class AdGiftKillTests
{
    [Theory]
    [InlineData("counted", false)]
    [InlineData("credited", true)]
    public void A_kill_between_the_ads_end_and_the_gifts_credit_leaves_the_state_before_or_after(string stage, bool paid)
    {
        string dir = Directory.CreateTempSubdirectory("ad-gift").FullName;
        try
        {
            string path = Path.Combine(dir, "prefs.json");
            using (var child = new ChildRun(ChildProgram.AD_GIFT, path, stage))
            {
                Assert.True(child.WaitReady(TimeSpan.FromSeconds(60)), "the child did not get there: " + child.NotReadyReason());
                child.Kill(); // SIGKILL: no clean-up, no flush
            }
            var relaunch = new FilePrefsStore(path);
            int Int(string key) => relaunch.TryGet(key, out var v) ? (int)v.Int : 0;
            Assert.True(relaunch.TryGet(SaveManager.SAVE_KEY, out var text));
            int golds = SaveManager.Deserialize<PlayerSave>(text.Text!).GoldsNumber;
            var found = (Int(GGJmanager.ADTIMES_KEY), Int(EventHelper.WATCH_REWARD_PROGRESS_KEY), golds);
            Assert.Equal(paid ? (1, 1, ChildProgram.AD_GIFT_GOLDS) : (0, 0, 0), found);
        }
        finally { Directory.Delete(dir, true); }
    }
}
