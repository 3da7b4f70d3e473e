/*
 * Checks that a GameSave record survives the trip through XML and how SaveManager keeps that XML
 * in Prefs. The format tests compare the static Serialize and Deserialize with fixed texts, while
 * the others work through a SaveManager component. A new manager reads the stored snapshot as it
 * is created, so a test that needs one in place writes Prefs before calling MakeManager.
 */
using Crumbhold.Engine;

namespace Crumbhold.Tests.Foundation;

public class GameSaveTests : FoundationTest
{
    /// <summary>
    /// Levels line endings, so that the comparison depends neither on the platform nor on how the
    /// source was checked out.
    /// </summary>
    private static string Normal(string text) => text.Replace("\r\n", "\n");

    /// <summary>
    /// Has to stay in step with GoldenDocuments.FilledGameSave. The values 0.1f and float.MaxValue
    /// probe whether floats come back exactly, and a list is assigned to UpgradesToProcess because
    /// it is null by default.
    /// </summary>
    private static GameSave Filled()
    {
        var save = new GameSave
        {
            GameWave = 4, IsEndLessRun = true, GameGold = 0.1f, CurrentXp = 12.5f, Wood = float.MaxValue,
            UpgradesToProcess = new List<int> { 4 }, CurBagAD = true,
        };
        save.ElitesSpawn.Add("5_ELITE");
        save.Weapons.AddRange(new[] { 20001, 20005 });
        save.Effects.Add(("stat_armor", 3));
        save.Effects.Add(("stat_max_hp", -2));
        save.LockedShopItems.Add((1, 2, 3));
        save.UpgradeCards[0] = 7;
        save.UpgradeCards[3] = 9;
        save.BagItems.Add(new SaveDragItem { PlaceId = 5, CardNumber = 20001, BagItems = new List<int> { 1, 2 } });
        return save;
    }

    private static SaveManager MakeManager() => new GameObject("SaveManager").AddComponent<SaveManager>();

    [Fact]
    public void ANewRecordWritesTheGoldenDocument()
        => Assert.Equal(Normal(GoldenDocuments.NewGameSave), Normal(SaveManager.Serialize(new GameSave())));

    [Fact]
    public void AFilledRecordWritesTheGoldenDocument()
        => Assert.Equal(Normal(GoldenDocuments.FilledGameSave), Normal(SaveManager.Serialize(Filled())));

    [Fact]
    public void SavingAndLoadingGivesAnEqualRecord()
    {
        var manager = MakeManager();
        manager.SaveGameData(Filled());
        var again = MakeManager(); // a second manager destroys itself; read through a fresh one instead
        Assert.Same(manager, SaveManager.Instance);
        manager.LoadGameData();
        var read = manager.GameSaveData!;
        // Comparing the serialized texts covers the whole stored record at once; the assertions
        // below then check single values against literals.
        Assert.Equal(Normal(SaveManager.Serialize(Filled())), Normal(SaveManager.Serialize(read)));
        Assert.Equal(new[] { ("stat_armor", 3), ("stat_max_hp", -2) }, read.Effects);
        Assert.Equal(0.1f, read.GameGold);
        Assert.Equal(float.MaxValue, read.Wood);
        Assert.Equal(new[] { 7, 0, 0, 9 }, read.UpgradeCards);
    }

    [Fact]
    public void ReadingKeepsDefaultsForMissingElementsAndIgnoresUnknownOnes()
    {
        string text = "<?xml version=\"1.0\" encoding=\"utf-16\"?>\n<GameSave>\n  <HomeLevels><int>1</int><int>2</int></HomeLevels>\n  <Mystery>1</Mystery>\n  <GameWave>6</GameWave>\n</GameSave>"; // out of order too
        var read = SaveManager.Deserialize<GameSave>(text);
        Assert.Equal(6, read.GameWave);
        Assert.False(read.CurBagAD);
        Assert.Equal(new[] { 1, 2 }, read.HomeLevels); // the stored length
        // An absent array element keeps the array the record was created with, whereas HomeLevels
        // above was replaced by a shorter one.
        Assert.Equal(48, read.WeaponLevels.Length);
        Assert.Null(read.UpgradesToProcess);
    }

    [Fact]
    public void DeletingClearsTheSnapshotAndTheSilverCopy()
    {
        var manager = MakeManager();
        manager.SaveGameData(new GameSave());
        manager.SaveGolds = 12f;
        manager.DeleteGameData();
        Assert.Null(manager.GameSaveData);
        Assert.False(Prefs.HasKey("GameSave"));
        Assert.Equal(0f, manager.SaveGolds);

        // The preference is written directly while no snapshot exists, to reach the case in which
        // only this value is left to clear.
        Prefs.SetFloat("SaveGolds", 5f);
        manager.DeleteGameData(); // nothing to delete: the silver copy is still cleared
        Assert.Equal(0f, Prefs.GetFloat("SaveGolds"));
    }

    [Fact]
    public void SavingNothingIsIgnored()
    {
        var manager = MakeManager();
        manager.SaveGameData(null);
        Assert.False(Prefs.HasKey("GameSave"));
        Assert.Null(manager.GameSaveData);
    }

    /// <summary>
    /// The cases are a cut-off document, plain text, a different root element and a word where a
    /// number belongs. In each one the stored text must move unchanged to the backup key.
    /// </summary>
    [Theory]
    [InlineData("<?xml version=\"1.0\" encoding=\"utf-16\"?>\n<GameSave>\n  <GameWave>4</GameWa")]
    [InlineData("not a document")]
    [InlineData("<?xml version=\"1.0\"?><PlayerSave />")]
    [InlineData("<GameSave><GameWave>four</GameWave></GameSave>")]
    public void AnUnreadableSnapshotIsKeptAsideAndOffersNoResume(string stored)
    {
        Prefs.SetString("GameSave", stored);
        var manager = MakeManager();
        Assert.Null(manager.GameSaveData);
        Assert.False(Prefs.HasKey("GameSave"));
        Assert.Equal(stored, Prefs.GetString("GameSave_Unreadable"));
        Assert.Contains(Logged, l => l.Contains("GameSave_Unreadable"));
    }

    [Fact]
    public void AnOlderBackupIsNeverOverwritten()
    {
        Prefs.SetString("GameSave_Unreadable", "first");
        Prefs.SetString("GameSave", "second");
        MakeManager();
        Assert.Equal("first", Prefs.GetString("GameSave_Unreadable"));
        // The plain backup name is taken, so the newer text goes under the same name with a
        // numbered suffix.
        Assert.Equal("second", Prefs.GetString("GameSave_Unreadable_1"));
    }
}
