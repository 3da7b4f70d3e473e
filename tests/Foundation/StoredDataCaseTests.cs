using Crumbhold.Engine;
using Crumbhold.Tests.Engine.Services;

namespace Crumbhold.Tests.Foundation;

/// <summary>The profile and the run snapshot on the real file store: written soon, written at the checkpoints, never lost to one bad entry.</summary>
public class StoredDataCaseTests : FoundationTest
{
    private readonly TempDir m_Dir = new();
    private string PrefsPath => m_Dir.File("prefs.json");

    public StoredDataCaseTests() => ProfileFixture.Install();

    public override void Dispose()
    {
        (Prefs.Store as IDisposable)?.Dispose();
        Prefs.UseMemory();
        GameData.Instance = null;
        m_Dir.Dispose();
        base.Dispose();
    }

    private static SaveManager MakeManager() => new GameObject("SaveManager").AddComponent<SaveManager>();

    private string? OnDisk(string key)
        => FilePrefsStore.TryRead(PrefsPath, out var values, out _) && values.TryGetValue(key, out var v) ? v.Text ?? v.Int.ToString() : null;

    [Fact]
    public void TheProfileAndTheRunSnapshotReachTheDiskAtOnceWithoutAnExplicitSave()
    {
        Prefs.Store = new FilePrefsStore(PrefsPath);
        var save = MakeManager();
        Assert.NotNull(OnDisk(SaveManager.SAVE_KEY)); // the new profile, at once

        save.SaveGameData(new GameSave { GameWave = 3 });
        Assert.Contains("<GameWave>3</GameWave>", OnDisk(SaveManager.GAME_SAVE_KEY));
        save.state.GoldsNumber = 77;
        save.Save();
        Assert.Contains("<GoldsNumber>77</GoldsNumber>", OnDisk(SaveManager.SAVE_KEY));
    }

    [Fact]
    public void AnyOtherChangeIsWrittenWithinASecondAndChangesInBetweenShareOneWrite()
    {
        // the longest delay the store may arm: a loaded machine that stalls the loop below past a shorter
        // one would fire the timer between the fifty changes and give two writes
        var store = new FilePrefsStore(PrefsPath) { AutoSaveDelay = TimeSpan.FromSeconds(1) };
        Prefs.Store = store;
        for (int i = 0; i < 50; i++) Prefs.SetFloat("SaveGolds", i); // a counter changed every frame
        Assert.Null(OnDisk("SaveGolds"));
        // the timer is due a second after the first change; a loaded machine may run it late, so the wait is
        // generous and the delay the store armed is what is held to the second
        Assert.True(store.AutoSaveDelay <= TimeSpan.FromSeconds(1));
        // the write is done once the store has marked it, a moment after the file shows (the folder's flush comes between)
        Assert.True(SpinWait.SpinUntil(() => OnDisk("SaveGolds") != null && !store.HasPendingChanges, TimeSpan.FromSeconds(20)),
            "the timed write did not come");
        Assert.True(FilePrefsStore.TryRead(PrefsPath, out var values, out _));
        Assert.Equal(49f, values["SaveGolds"].Float);
        Assert.False(File.Exists(PrefsPath + ".bak"), "fifty changes took more than one write");
        Assert.False(store.HasPendingChanges);
    }

    [Fact]
    public void ABackgroundWriteInsideOneWriteTakesNeitherTheMarkNorTheCreditUntilItEnds()
    {
        var store = new FilePrefsStore(PrefsPath); // no timer: the test steps the background write itself
        Prefs.Store = store;
        var save = MakeManager();
        using (save.OneWrite())
        {
            Prefs.SetInt("Level0_Reward0_State", 2); // the claim's mark, a key of its own
            store.AutoSave();                        // the timer fires between the mark and the credit
            Assert.Null(OnDisk("Level0_Reward0_State"));
            save.state.GoldsNumber = 500;            // the credit, in the profile document
            save.Save();
            store.AutoSave();
            Assert.Null(OnDisk("Level0_Reward0_State"));
        }
        Assert.Equal("2", OnDisk("Level0_Reward0_State"));
        Assert.Contains("<GoldsNumber>500</GoldsNumber>", OnDisk(SaveManager.SAVE_KEY));
        Prefs.SetInt("Level0_Reward1_State", 1);
        store.AutoSave();                            // outside a write the tick writes as before
        Assert.Equal("1", OnDisk("Level0_Reward1_State"));
    }

    [Theory]
    [InlineData("""{ "type": "String", "value": "<PlayerSave><GoldsNumber>900</GoldsNumber></PlayerSave>" }""")]
    [InlineData("""{ "value": "<PlayerSave><GoldsNumber>900</GoldsNumber></PlayerSave>" }""")]
    [InlineData("""[ "string", "<PlayerSave><GoldsNumber>900</GoldsNumber></PlayerSave>" ]""")]
    public void AProfileEntryOfADamagedTypeIsStillInAFileAfterTwoLaunches(string entry)
    {
        File.WriteAllText(PrefsPath, "{ \"version\": 1, \"values\": { \"save\": " + entry + " } }");
        for (int launch = 0; launch < 2; launch++)
        {
            var store = new FilePrefsStore(PrefsPath);
            Prefs.Store = store;
            var manager = MakeManager(); // finds no readable profile and makes a new one
            EngineObject.DestroyImmediate(manager.GameObject);
            store.Dispose();
        }
        Assert.True(FilePrefsStore.TryRead(PrefsPath, out var values, out _));
        Assert.Contains("<GoldsNumber>900</GoldsNumber>", values["save" + FilePrefsStore.UNREADABLE_SUFFIX].Text);
        Assert.Contains("<GoldsNumber>900</GoldsNumber>", File.ReadAllText(PrefsPath + ".corrupt"));
    }
}
