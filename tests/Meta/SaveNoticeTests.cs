using Crumbhold.Engine;
using Crumbhold.Tests.Engine.Services;

namespace Crumbhold.Tests.Meta;

/// <summary>A save the disk refuses: the player is told once on screen why, the last good profile stays on the disk, and saving goes on.</summary>
public class SaveNoticeTests : MetaPageTest
{
    private readonly TempDir m_Dir = new();
    private readonly FilePrefsStore m_Store;
    private string PrefsPath => m_Dir.File("prefs.json");

    public SaveNoticeTests()
    {
        m_Store = new FilePrefsStore(PrefsPath);
        Prefs.Store = m_Store;
        Profile.GoldsNumber = 100;
        Save.Save();
    }

    public override void Dispose()
    {
        Prefs.UseMemory();
        m_Store.Dispose();
        m_Dir.Dispose();
        base.Dispose();
    }

    private int GoldsOnDisk()
    {
        Assert.True(FilePrefsStore.TryRead(PrefsPath, out var values, out var error), error);
        return SaveManager.Deserialize<PlayerSave>(values[SaveManager.SAVE_KEY].Text!).GoldsNumber;
    }

    private int Told(string key) => Logged.Count(l => l == "toast: " + ExtensionsStatic.GetTranslation(key));

    [Theory]
    [InlineData(28, SaveNotice.DISK_FULL_KEY)]
    [InlineData(30, SaveNotice.NOT_WRITABLE_KEY)]
    [InlineData(5, SaveNotice.FAILED_KEY)]
    public void A_claim_that_cannot_be_saved_is_told_once_and_the_last_good_profile_stays(int error, string key)
    {
        // a small store: it refuses every write, as a full disk does
        m_Store.WriteTemp = (_, _) => throw new IOException("refused", error);
        Wallet.UpdateGolds(100_000); // a claim
        Frames(2);
        Assert.Equal(1, Told(key));
        Assert.Equal(100, GoldsOnDisk());

        Wallet.UpdateGolds(400); // the next claim fails the same way: not told again
        Frames(30);
        Assert.Equal(1, Told(key));
        Assert.Equal(100, GoldsOnDisk());
        Assert.Equal(100_500, Profile.GoldsNumber); // the game plays on with what it has

        m_Store.WriteTemp = DurableFile.WriteNew; // the space is back: the retry writes what was pending
        m_Store.AutoSave();
        Assert.Equal(100_500, GoldsOnDisk());
        Frames(2);

        m_Store.WriteTemp = (_, _) => throw new IOException("refused", error);
        Wallet.UpdateGolds(1); // failing again after a save worked is told again
        Frames(2);
        Assert.Equal(2, Told(key));
        Assert.Equal(100_500, GoldsOnDisk());
    }

    [Fact]
    public void A_claim_shown_in_the_reward_popup_is_told_when_the_popup_closes()
    {
        m_Store.WriteTemp = (_, _) => throw new IOException("refused", 28);
        GoodsItemNew[] rows = { new() { ItemType = RewardItemType.Golds, Value = 500 } };
        MetaOffers.ShowGoods(rows); // credits them as it shows them: the save fails under the popup
        Frames(3);
        var popup = Ui.Overlays.OfType<UIShowGetGoods>().Single();
        Assert.Equal(0, Told(SaveNotice.DISK_FULL_KEY));
        popup.UIResponse_Close();
        Frames(30);
        Assert.Equal(1, Told(SaveNotice.DISK_FULL_KEY));
        Assert.Equal(100, GoldsOnDisk());
    }
}

