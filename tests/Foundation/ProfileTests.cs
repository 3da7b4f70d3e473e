/*
 * Tests the player profile held by SaveManager: its XML text under the Prefs key "save", equipment
 * records, draws, upgrades and timed gift offers. ProfileFixture puts a small card database into
 * the static GameData.Instance, which both test classes install before creating a manager and
 * clear on disposal. Creating the manager loads the stored profile or makes a new one, so a test
 * that needs a particular stored text writes it beforehand. Most tests then call one operation and
 * inspect save.state, Prefs or both.
 */
using Crumbhold.Engine;

namespace Crumbhold.Tests.Foundation;

/// <summary>A small card database for the profile's equipment operations.</summary>
internal static class ProfileFixture
{
    /// <summary>
    /// Tests pick cards by position (AllEquips[0] is the Cap, AllCharacter[1] the Rogue), so the
    /// order matters. There is deliberately one unlocked and one locked character, and no weapon of
    /// level 4.
    /// </summary>
    public static GameData Install()
    {
        var gun = new WeaponCard { ID = 1, CardNumber = 20001, ItemName = "Gun", EquipType = EquipType.Weapon, EquipLevel = 1 };
        var axe = new WeaponCard { ID = 2, CardNumber = 20005, ItemName = "Axe", EquipType = EquipType.Weapon, EquipLevel = 3 };
        var db = new GameData
        {
            AllWeapon = new[] { gun, axe },
            AllEquips = new[]
            {
                new EquipCard { ID = 3, CardNumber = 30001, ItemName = "Cap", EquipType = EquipType.Head, EquipLevel = 1 },
                new EquipCard { ID = 4, CardNumber = 30002, ItemName = "Crown", EquipType = EquipType.Head, EquipLevel = 4 },
                new EquipCard { ID = 5, CardNumber = 30003, ItemName = "Boots", EquipType = EquipType.Legs, EquipLevel = 2 },
            },
            AllCharacter = new[]
            {
                new CharacterCard { ID = 6, CardNumber = 1001, ItemName = "Knight", DefaultLockState = true, FirstWeapons = new[] { gun } },
                new CharacterCard { ID = 7, CardNumber = 1002, ItemName = "Rogue", FirstWeapons = new[] { axe } },
            },
        };
        // The instance is static and outlives a test, so each class that installs it sets it back
        // to null in Dispose.
        GameData.Instance = db;
        return db;
    }
}

public class ProfileTests : FoundationTest
{
    /// <summary>
    /// xUnit creates a new class instance for every test case, so each one gets its own cards.
    /// </summary>
    public ProfileTests() => ProfileFixture.Install();

    public override void Dispose()
    {
        GameData.Instance = null;
        base.Dispose();
    }

    /// <summary>
    /// Makes the golden comparisons independent of whether the text or the source file uses Windows
    /// line ends.
    /// </summary>
    private static string Normal(string text) => text.Replace("\r\n", "\n");

    /// <summary>
    /// Adding the component is what loads the profile, so the "save" entry has to be prepared
    /// before this call.
    /// </summary>
    private static SaveManager MakeManager() => new GameObject("SaveManager").AddComponent<SaveManager>();

    [Fact]
    public void ANewProfileIsStoredAtOnceAsTheGoldenDocument()
    {
        // No Save call follows: creating the manager must store the new profile by itself.
        MakeManager();
        Assert.Equal(Normal(GoldenDocuments.NewPlayerSave), Normal(Prefs.GetString("save")));
        Assert.Contains("Creating new save file", Logged);
    }

    [Fact]
    public void AFilledProfileWritesTheGoldenDocumentAndReadsBackTheSame()
    {
        var save = MakeManager();
        save.state.passDataValues.Add(new PassDataValue { Key = "stat_armor", Value = 2 });
        save.state.EquipDatas.Add(new EquipData { Id = 7, CardNumber = 30001, IsEquip = true, Level = 2, ExtraEffects = { ("stat_luck", 5) } });
        save.state.GiftDatas.Add(new GiftData { Id = 3, ExpireTime = 4_102_444_800L, Value = 9 });
        // The ampersand has to be escaped in the XML and come back as a plain character.
        save.state.WeaponDebries.Add(new WeaponDebris { Name = "Gun & Co", Count = 4 });
        save.state.GoldsNumber = 1500;
        save.state.LanguageCode = "zh-CN";
        save.Save();
        Assert.Equal(Normal(GoldenDocuments.FilledPlayerSave), Normal(Prefs.GetString("save")));

        // Load replaces the state with what the stored text holds, so serializing it again shows
        // that nothing was lost on the way.
        save.Load();
        Assert.Equal(Normal(GoldenDocuments.FilledPlayerSave), Normal(SaveManager.Serialize(save.state)));
        Assert.Equal("stat_luck", Assert.Single(save.state.EquipDatas[0].ExtraStatEffects).Key); // effects rebuilt after loading
    }

    [Fact]
    public void AStoredProfileWithMissingMembersKeepsNewProfileValuesAndStoredArrayLengths()
    {
        // The text sets GoldsNumber, gives a longer WeaponLevels array and adds an element the
        // profile does not know. The unknown one is skipped, members left out keep their
        // new-profile values, and the array keeps its 40 entries.
        Prefs.SetString("save", "<?xml version=\"1.0\" encoding=\"utf-16\"?>\n<PlayerSave>\n  <GoldsNumber>40</GoldsNumber>\n"
            + "  <WeaponLevels>" + string.Concat(Enumerable.Repeat("<int>1</int>", 40)) + "</WeaponLevels>\n  <Unknown>x</Unknown>\n</PlayerSave>");
        var save = MakeManager();
        Assert.Equal(40, save.state.GoldsNumber);
        Assert.Equal(0, save.state.DiamondCollect);
        Assert.Equal(1, save.state.PassLevel);
        Assert.True(save.state.ShowFrameRate);
        Assert.Equal(40, save.state.WeaponLevels.Length);
        Assert.Equal(0, save.state.WeaponLocks[0]); // the first-start step is not part of reading
    }

    /// <summary>
    /// The texts fail in different ways, such as being cut off in the middle, not being XML, or
    /// having a word where a number belongs. Each must end in the same recovery.
    /// </summary>
    [Theory]
    [InlineData("<?xml version=\"1.0\" encoding=\"utf-16\"?>\n<PlayerSave>\n  <GoldsNumber>40</Golds")]
    [InlineData("garbage")]
    [InlineData("<PlayerSave><GoldsNumber>many</GoldsNumber></PlayerSave>")]
    [InlineData("")]
    public void AnUnreadableProfileIsKeptAsideBeforeANewOneIsMade(string stored)
    {
        Prefs.SetString("save", stored);
        var store = (MemoryPrefsStore)Prefs.Store;
        // Creating the manager may flush the store several times, so only a rise over this count
        // is checked.
        int flushesBefore = store.SaveCount;
        var save = MakeManager();
        Assert.Equal(stored, Prefs.GetString("save_Unreadable"));
        Assert.True(store.SaveCount > flushesBefore); // the backup is written to the device before anything else
        // Unlike a profile that was read, the replacement goes through the first-start step, which
        // unlocks the first tower.
        Assert.Equal(1, save.state.WeaponLocks[0]);
        Assert.Equal(Normal(GoldenDocuments.NewPlayerSave), Normal(Prefs.GetString("save")));
    }

    [Fact]
    public void ALockedCharacterGetsNoWeaponButTheProfileIsSaved()
    {
        var save = MakeManager();
        // Creating the manager already stored a profile. Removing it here means the key can only
        // return if ActiveCharacter saves, even though it gave no weapon.
        Prefs.DeleteKey("save");
        save.ActiveCharacter(GameData.Instance!.AllCharacter[1]); // Rogue: locked
        Assert.Empty(save.state.EquipDatas);
        Assert.True(Prefs.HasKey("save"));
    }

    [Fact]
    public void InitialEquipmentGivesEachUnlockedCharacterItsFirstWeaponWorn()
    {
        var save = MakeManager();
        save.InitEquipData();
        // Only the Knight is unlocked by default, so the Rogue's axe must not appear.
        var record = Assert.Single(save.state.EquipDatas);
        Assert.Equal(20001, record.CardNumber);
        Assert.True(record.IsEquip);
        Assert.Equal(record.Id, save.GetEquipWeaponId(1001, EquipType.Weapon));
        // The worn record's id is also kept in Prefs under the character's card number and the
        // slot name. The Head slot has none, so asking for its record gives null.
        Assert.Equal(record.Id, Prefs.GetInt("EquipWeaponId_1001_Weapon"));
        Assert.Same(record, save.GetEquipData(1001, EquipType.Weapon));
        Assert.Null(save.GetEquipData(1001, EquipType.Head));
    }

    [Fact]
    public void RecordIdsComeFromTheStoredCounter()
    {
        var save = MakeManager();
        // Each new record takes the current counter and moves it on by one: 7, then 8, leaving 9.
        // Two drops of the same card are therefore separate records.
        save.EquipId = 7;
        var cap = GameData.Instance!.AllEquips[0];
        var a = save.DropEquip(cap);
        var b = save.DropEquip(cap);
        Assert.Equal((7, 8), (a.Id, b.Id));
        Assert.Equal(9, save.EquipId);
        // Drops go only to the temporary list. They do not belong to the owned equipment yet.
        Assert.Equal(2, save.state.TempEquipDatas.Count);
        Assert.Empty(save.state.EquipDatas);
        Assert.Same(b, save.GetEquipData(8)); // found among the run's drops
    }

    [Fact]
    public void CreatedEquipmentStandsInBothListsUntilTheDropsAreCleared()
    {
        var save = MakeManager();
        // Both lists refer to the same object, so a change made through one shows in the other.
        var record = save.CreateEquip(GameData.Instance!.AllEquips[0]);
        Assert.Same(record, Assert.Single(save.state.EquipDatas));
        Assert.Same(record, Assert.Single(save.state.TempEquipDatas));
        save.ClearTempEquipDatas();
        Assert.Empty(save.state.TempEquipDatas);
        // Removing an id that does not exist does nothing.
        save.RemoveEquipData(999);
        save.RemoveEquipData(record.Id);
        Assert.Empty(save.state.EquipDatas);
        // Lookup by id also searches the temporary list, so this is null only because that list
        // was cleared before.
        Assert.Null(save.GetEquipData(record.Id));
    }

    [Fact]
    public void UnwornRecordsAreSortedByTierThenLevel()
    {
        var save = MakeManager();
        save.state.EquipDatas.AddRange(new[]
        {
            new EquipData { Id = 1, CardNumber = 30001, Level = 5 },
            new EquipData { Id = 2, CardNumber = 30002, Level = 1 },
            new EquipData { Id = 3, CardNumber = 30001, Level = 9 },
            new EquipData { Id = 4, CardNumber = 30002, Level = 1, IsEquip = true },
            new EquipData { Id = 5, CardNumber = 30003, Level = 9 },
        });
        // Record 5 is for the legs and record 4 is worn, so both drop out. The tier 4 Crown comes
        // first despite its level of 1, then the two Caps with level 9 before level 5.
        Assert.Equal(new[] { 2, 3, 1 }, save.GetAllNoEquipData(EquipType.Head).Select(r => r.Id));
    }

    /// <summary>
    /// A threshold belongs to the tier it closes: 0.6 is still tier 1 and 0.61 is tier 2. A draw
    /// above the last threshold, such as 0.99 against 0.98, gives tier 4.
    /// </summary>
    [Theory]
    [InlineData(0.95f, 3)]
    [InlineData(0.6f, 1)]
    [InlineData(0.61f, 2)]
    [InlineData(0.99f, 4)]
    [InlineData(0f, 1)]
    public void TierComesFromCumulativeThresholds(float r, int tier) => Assert.Equal(tier, SaveManager.DrawTier(r, new[] { 0.6f, 0.9f, 0.98f }));

    [Fact]
    public void TenShopDrawsWithoutATopTierForceOneAndRestartTheCount()
    {
        var save = MakeManager();
        // One short of ten, so the next shop draw is the forced one. The thresholds of 1 would
        // otherwise give tier 1 for any draw.
        save.ShopTimes = 9;
        // Level 4 weapons: none in the fixture, so nothing is made, but the count still restarts.
        Assert.Null(save.CreateEquipData(false, true, new[] { 1f, 1f, 1f }, 0));
        Assert.Equal(0, save.ShopTimes);
        var drop = save.CreateEquipData(true, false, new[] { 1f, 1f, 1f }, 3); // a given level wins over the tier
        Assert.Equal(20005, drop!.CardNumber);
        // The record is handed back to the caller without being added to the owned equipment.
        Assert.Empty(save.state.EquipDatas);
    }

    /// <summary>
    /// The array holds pairs of value and weight. The running sum is 50 after the value 2 and 100
    /// after the value 3, and the first sum not below the draw wins, so 50 still gives 2 and 51
    /// gives 3.
    /// </summary>
    [Theory]
    [InlineData(0, 2)]
    [InlineData(50, 2)]
    [InlineData(51, 3)]
    [InlineData(99, 3)]
    public void WeightedPickTakesTheFirstPairReachingTheDraw(int r, int value) => Assert.Equal(value, SaveManager.PickWeighted(r, new[] { 2, 50, 3, 50 }));

    /// <summary>
    /// The weights add up to 10, which is below the draw of 50, so the fallback value 1 is
    /// returned.
    /// </summary>
    [Fact]
    public void AWeightedPickThatReachesNothingGivesOne() => Assert.Equal(1, SaveManager.PickWeighted(50, new[] { 2, 10 }));

    [Fact]
    public void FragmentsNeverGoBelowZero()
    {
        var save = MakeManager();
        Assert.True(save.AddWeaponDebrisByName("Gun", 3));
        // 3 - 5 would be negative, so the change is refused as a whole and not cut to zero.
        Assert.False(save.AddWeaponDebrisByName("Gun", -5));
        Assert.Equal(3, save.GetWeaponDebrisCountByName("Gun"));
        Assert.True(save.AddWeaponDebrisByName("Gun", -3));
        Assert.Equal(0, save.GetWeaponDebrisCountByName("Gun"));
        // Taking from a name with no entry fails without creating one. The Gun entry stays in the
        // list even at a count of 0.
        Assert.False(save.AddWeaponDebrisByName("Axe", -1));
        Assert.Single(save.state.WeaponDebries);
    }

    [Fact]
    public void PassBonusesAddToTheLastEntryOfTheirKey()
    {
        var profile = new PlayerSave();
        profile.AddPassDatavalueItem("stat_armor", 2);
        profile.AddPassDatavalueItem("stat_luck", 1);
        profile.AddPassDatavalueItem("stat_armor", 3);
        // The second armor bonus is added to the existing entry, 2 + 3 = 5, so the list does not
        // grow and its order stays.
        Assert.Equal(new[] { ("stat_armor", 5), ("stat_luck", 1) }, profile.passDataValues.Select(p => (p.Key, p.Value)));
    }

    [Fact]
    public void UpgradesRaiseTheirLevelsAndFindTheTowerByCardNumber()
    {
        var save = MakeManager();
        save.SetWeaponUnLock(20044);      // third tower
        save.AddWeaponLevel(1, 20044);
        save.AddWeaponLevel(2, 99999);    // unknown: the first tower
        save.AddHomeLevel(HomeProp.Skip);
        save.AddMinerLevel(MinerProp.Cost);
        save.SetSpeedUnLock(2);
        Assert.Equal(1, save.state.WeaponLocks[2]);
        // Levels lie in one flat array with four per tower, so property 1 of the third tower
        // (index 2) is at 2 * 4 + 1 = 9.
        Assert.Equal(1, save.state.WeaponLevels[2 * 4 + 1]);
        // The unknown card number falls back to tower 0, so property 2 lands at index 2.
        Assert.Equal(1, save.state.WeaponLevels[2]);
        Assert.Equal(1, save.state.HomeLevels[4]);
        Assert.Equal(1, save.state.MinerLevels[4]);
        Assert.Equal(new[] { 1, 0, 1 }, save.state.SpeedLocks);
        Assert.Contains("<int>1</int>", Prefs.GetString("save"));
    }

    [Fact]
    public void UpgradesBeyondAShorterStoredArrayLengthenItAndKeepTheStoredLevels()
    {
        // Every stored array is shorter than the index the upgrades below write to, and the miner
        // levels are empty.
        Prefs.SetString("save", "<?xml version=\"1.0\" encoding=\"utf-16\"?>\n<PlayerSave>\n"
            + "  <WeaponLocks><int>1</int></WeaponLocks>\n"
            + "  <WeaponLevels>" + string.Concat(Enumerable.Repeat("<int>2</int>", 8)) + "</WeaponLevels>\n"
            + "  <HomeLevels><int>3</int></HomeLevels>\n  <MinerLevels />\n  <SpeedLocks><int>1</int></SpeedLocks>\n</PlayerSave>");
        var save = MakeManager();
        save.SetWeaponUnLock(20044);      // third tower
        save.AddWeaponLevel(1, 20044);
        save.AddHomeLevel(HomeProp.Skip);
        save.AddMinerLevel(MinerProp.Cost);
        save.SetSpeedUnLock(2);
        Assert.Equal(new[] { 1, 0, 1 }, save.state.WeaponLocks);
        // Index 9 is needed but 8 entries are stored, so the array grows to 10: the stored 2s
        // stay, the gap at index 8 is filled with 0 and the new level becomes 1.
        Assert.Equal(new[] { 2, 2, 2, 2, 2, 2, 2, 2, 0, 1 }, save.state.WeaponLevels);
        Assert.Equal(new[] { 3, 0, 0, 0, 1 }, save.state.HomeLevels);
        Assert.Equal(new[] { 0, 0, 0, 0, 1 }, save.state.MinerLevels);
        Assert.Equal(new[] { 1, 0, 1 }, save.state.SpeedLocks);
        // Reads the stored text again to show that the longer array was saved and not only changed
        // in memory.
        Assert.Equal(10, XmlDocuments.Deserialize<PlayerSave>(Prefs.GetString("save")).WeaponLevels.Length);
    }

    [Fact]
    public void PassLevelStateLooksAtEveryCharactersBestLevel()
    {
        var save = MakeManager();
        // The best level of a character counts even if that character is locked, as the Rogue is.
        // The check passes up to that level, so 4 is met and 5 is not.
        save.UpdateCharacterMaxLevel("Rogue", 4);
        Assert.True(save.CheckPassLevelState(4));
        Assert.False(save.CheckPassLevelState(5));
    }
}

/// <summary>
/// Covers gift offers with the clock fixed at noon UTC and no zone offset, so expiry times can be
/// worked out by hand. The cards and the gift table are installed before the manager and the wallet
/// are created.
/// </summary>
public class GiftTests : FoundationTest
{
    private readonly SaveManager m_Save;
    private readonly CurrentSettings m_Wallet;

    public GiftTests()
    {
        ProfileFixture.Install();
        SetClock(new DateTime(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc), 0);
        // Gifts 1 and 2 share a name on purpose but differ in their time limit, given in hours.
        // For Goods, Items holds pairs of kind and amount. For NotLevel, it holds pairs of
        // multiplier and weight.
        ClientStaticConfig.Instance = new ClientStaticConfig
        {
            Gifts =
            {
                new GiftConfig { Id = 1, Name = "Starter", TypeId = GiftType.Goods, Items = new[] { 1, 500, 2, 10, 7, 99 }, LimitTime = 24 },
                new GiftConfig { Id = 2, Name = "Starter", TypeId = GiftType.Goods, LimitTime = 2 },
                new GiftConfig { Id = 3, Name = "Lucky", TypeId = GiftType.NotLevel, Items = new[] { 4, 100 } },
                new GiftConfig { Id = 4, Name = "Hero", TypeId = GiftType.Role },
            },
        };
        m_Save = new GameObject("SaveManager").AddComponent<SaveManager>();
        m_Wallet = new GameObject("CurrentSettings").AddComponent<CurrentSettings>();
    }

    public override void Dispose()
    {
        GameData.Instance = null;
        base.Dispose();
    }

    /// <summary>
    /// The null-forgiving mark holds for the ids in the table above only.
    /// </summary>
    private GiftConfig Config(int id) => m_Save.GetGiftConfig(id)!;

    [Fact]
    public void AnOfferWhoseNameIsPendingIsNotAddedAgain()
    {
        m_Save.AddGiftData(Config(1), 5);
        m_Save.AddGiftData(Config(2), 5);
        var pending = Assert.Single(m_Save.state.GiftDatas);
        // The name decides and not the id, so the second offer is dropped and the first keeps its
        // expiry: noon plus 24 hours is noon on the next day.
        Assert.Equal(1, pending.Id);
        Assert.Equal(new DateTimeOffset(2026, 3, 2, 12, 0, 0, TimeSpan.Zero).ToUnixTimeSeconds(), pending.ExpireTime);
    }

    [Fact]
    public void ExpiredOffersAreRemovedSoTheNameMayComeBack()
    {
        m_Save.AddGiftData(Config(2), 5);
        // Gift 2 lasts two hours, so 14:00 is its expiry itself and already counts as expired.
        // Adding an offer removes expired ones before it compares names, otherwise the new one
        // would be refused.
        SetClock(new DateTime(2026, 3, 1, 14, 0, 0, DateTimeKind.Utc), 0); // exactly at expiry
        m_Save.AddGiftData(Config(1), 6);
        Assert.Equal(1, Assert.Single(m_Save.state.GiftDatas).Id);
    }

    [Fact]
    public void GoodsCreditGoldsAndDiamondsAndSkipOtherKinds()
    {
        // Kind 1 pays 500 golds and kind 2 pays 10 diamonds. The pair with kind 7 is passed over
        // without an error.
        m_Save.AddGiftGoods(Config(1), 0);
        Assert.Equal(500, m_Save.state.GoldsNumber);
        Assert.Equal(10, m_Save.state.DiamondNumber);
    }

    [Fact]
    public void NotLevelGiftsPayTheValueTimesTheWeightedPick()
    {
        // The single pair has weight 100, so the pick gives 4 and the payment is 25 * 4 = 100.
        m_Save.AddGiftGoods(Config(3), 25);
        Assert.Equal(100, m_Save.state.GoldsNumber);
    }

    [Fact]
    public void ARoleGiftUnlocksALockedCharacterAndArmsIt()
    {
        // The Rogue is the only locked character, so the result does not depend on which one is
        // chosen. Unlocking also hands over its first weapon, the axe.
        m_Save.AddGiftGoods(Config(4), 0);
        Assert.Equal(1, Prefs.GetInt("Rogue_LOCK"));
        Assert.Equal(20005, Assert.Single(m_Save.state.EquipDatas).CardNumber);
        Assert.Contains("UnLock:Rogue", Logged);
        m_Save.AddGiftGoods(Config(4), 0); // nobody is locked any more: nothing happens
        Assert.Single(m_Save.state.EquipDatas);
    }
}
