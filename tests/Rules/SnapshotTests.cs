/*
 * Checks that a run written to a snapshot comes back with the same state. The constructor fills a
 * small card database, BuildRun plays a run into a known state, and WriteAndResume stores it,
 * replaces the save manager and the player, and resumes from what was stored. Other tests inspect
 * the record itself or resume from a record written by hand. Records name cards by database ID or
 * card number, so the database must be filled and numbered before any of this runs.
 */
using Crumbhold.Engine;

namespace Crumbhold.Tests.Rules;

public class SnapshotTests : DrawFixture
{
    private readonly CharacterCard m_Hero = new() { CardNumber = 1001, ItemName = "hero", DefaultLockState = true, Effects = { new Effect { Key = "stat_max_hp", value = 5 } } };
    private readonly CharacterCard m_Other = new() { CardNumber = 1002, ItemName = "other", DefaultLockState = true };
    private readonly WeaponCard m_Knife;
    private readonly WeaponCard m_Gun;
    private readonly PropCard m_Helmet = new() { CardNumber = 100001, ItemName = "helmet", PropLevel = 1, PropDefaultLock = true, Effects = { new Effect { Key = "stat_armor", value = 2 } } };
    private readonly PropCard m_Charm;
    private readonly LevelUpCard m_Upgrade = new() { CardNumber = 101, ItemName = "upgrade", LevelUpCardLevel = 1, Effects = { new Effect { Key = "stat_luck", value = 3 } } };
    private readonly EquipCard m_Ring = new() { CardNumber = 30001, ItemName = "ring", EquipType = EquipType.Ring, EquipLevel = 1, Effects = { new Effect { Key = "stat_dodge", value = 1 } } };
    private readonly MonsterSettings[] m_Monsters;

    public SnapshotTests()
    {
        m_Knife = Weapon(20001, "knife", effects: Sum("stat_melee_damage", 1));
        m_Gun = Weapon(20002, "gun");
        m_Charm = Item(100002);
        // This effect goes to the "stats_next_wave" list rather than straight to armor, so adding
        // the charm leaves an entry whose fate after a resume can be tested.
        m_Charm.Effects.Add(new Effect { Key = "stat_armor", value = 4, CustomKey = "stats_next_wave" });
        m_Monsters = Enumerable.Range(0, 3).Select(i => new MonsterSettings { Nubmer = 500 + i, Settings = new UnitStats { Health = 100 + i } }).ToArray();
        Db.AllCharacter = new[] { m_Hero, m_Other };
        Db.AllWeapon = new[] { m_Knife, m_Gun };
        Db.AllProp = new[] { m_Helmet, m_Charm };
        Db.AllLevelUpCards = new[] { m_Upgrade };
        Db.AllEquips = new[] { m_Ring };
        Db.AllDifficulty = Enumerable.Range(0, 5).Select(_ => new DifficultyCard()).ToArray();
        Db.AllMonsters = m_Monsters;
        // Must come after all the arrays are set, because snapshots refer to cards by these IDs.
        // The first weapon, the knife, gets ID 0, which the hand-written records rely on.
        Db.NumberIds();
        Items.Elites = m_Monsters;
    }

    /// <summary>
    /// Puts the owned equipment into the saved profile as well, since a snapshot keeps only its Id
    /// and a resume has to find the record there.
    /// </summary>
    private EquipData Record(int id, int cardNumber)
    {
        var record = new EquipData { Id = id, CardNumber = cardNumber, Level = 1 };
        Save.state.EquipDatas.Add(record);
        return record;
    }

    /// <summary>
    /// Needs at least one cell: the first one given becomes the place of the shape, and an empty
    /// list would fail on the index.
    /// </summary>
    private static UIDragItem Shape(WeaponCard card, params int[] cells)
    {
        var shape = new GameObject("shape").AddComponent<UIDragItem>();
        shape.WeaponCard = card;
        foreach (int id in cells) shape.CurBagItems.Add(new GameObject("cell").AddComponent<UIBagItem>().With(id));
        shape.PlaceBagItem = shape.CurBagItems[0];
        return shape;
    }

    /// <summary>A run in wave 7 of difficulty 4 with a character, a weapon record, two copies of a placed knife, items, an upgrade and a ring.</summary>
    private void BuildRun()
    {
        RunData.Difficulty = Db.AllDifficulty[4];
        RunData.NumberofWaves = 20;
        RunData.GameWave = 7;
        RunData.RebirthNumber = 2;
        RunData.ShopBuyAssetCount = 3;
        Run.AddCharacter(m_Hero);
        Run.SetDifficulty(RunData.Difficulty);
        // The weapon added from a record becomes both the starting weapon and EquipWeapon, and it
        // comes first in the weapon list.
        Run.AddWeapon(Record(8, m_Gun.CardNumber), true);
        // Two shapes with the same card on different cells, so that copies have to be stored one
        // by one and not merged by card.
        Run.AddWeapon(Shape(m_Knife, 1, 2));
        Run.AddWeapon(Shape(m_Knife, 9));
        Run.AddItem(m_Helmet);
        Run.AddItem(m_Charm);
        Run.AddLevelUpItem(m_Upgrade);
        Run.AddEquip(Record(7, m_Ring.CardNumber));
        Run.InitElitesSpawn(10, 0.4f);
        Run.Gold = 123;
        Run.GameGold = 4.5f;
        Run.Wood = 2.25f;
        Run.BonusGold = 6;
        Run.CurrentLevel = 5;
        Run.CurrentXp = 10;
        Run.DiamondNumber = 1;
        Run.FreeRefreshTime = 0;
        Run.HomeLevels[2] = 1;
        Run.WeaponLevels[47] = 3;
        Run.MinerLevels[5] = 2;
        Run.BagUnLocks.AddRange(new[] { 13, 14 });
        Run.LockedShopItems[m_Gun.CardNumber] = new ShopItem(m_Gun, 6, false);
        Run.LockedShopItems[m_Helmet.CardNumber] = new ShopItem(m_Helmet, 5, false);
        // Paid in the shop with maximum HP: a value the cards do not give again.
        Run.RemoveState("stat_max_hp", 3);
        // Writes the profile too, so that the save manager created later can load the equipment
        // records 7 and 8.
        Save.Save();
    }

    /// <summary>Writes the snapshot, then reads it back as a new process would: a new store owner and a new run state.</summary>
    private RunData WriteAndResume(bool keepNextWave = true)
    {
        // Empties the list after the cards have filled it, so the record says "none" while
        // replaying the charm would add an entry again.
        if (!keepNextWave) ((List<Effect>)Run.Effects["stats_next_wave"]).Clear();
        // The gun on cell 20 is passed as a shape lying in the shop, and 2 and true are the bag
        // index and the bag flag that must come back.
        var record = Run.GetState(new List<UIDragItem> { Shape(m_Gun, 20) }, 2, true);
        Save.SaveGameData(record);
        Prefs.Save();

        // The old owner has to go first; the new one then loads from the stored preferences
        // instead of sharing objects in memory.
        EngineObject.DestroyImmediate(Save.GameObject);
        var fresh = new GameObject("save2").AddComponent<SaveManager>();
        Assert.NotNull(fresh.GameSaveData);
        // These fields are static and would outlive the new run state. Without clearing them, the
        // checks would pass on leftovers even if the resume restored nothing.
        RunData.GameWave = 0;
        RunData.NumberofWaves = 0;
        RunData.RebirthNumber = 0;
        RunData.ShopBuyAssetCount = 0;
        RunData.Difficulty = null;

        var local = new UserInfo { AccountID = 100 };
        PlayerManager.ins = new PlayerManager { AccountID = 100 };
        PlayerManager.ins.players.Add(local);
        local.RunData = new RunData(local);
        local.RunData.ResumeFromState(fresh.GameSaveData!);
        return local.RunData;
    }

    [Fact]
    public void AResumedRunHasTheStateOfTheStoredOne()
    {
        BuildRun();
        // Taken before the resume and limited to integers, because the other entries hold objects
        // that would not compare equal after being rebuilt.
        var effects = Run.Effects.Where(e => e.Value is int).ToDictionary(e => e.Key, e => (int)e.Value);
        var elites = Run.ElitesSpawn.ToList();

        var back = WriteAndResume();

        Assert.True(RunData.ResumedFromState);
        Assert.Equal(7, RunData.GameWave);
        Assert.Equal(20, RunData.NumberofWaves);
        Assert.Equal(2, RunData.RebirthNumber);
        Assert.Equal(3, RunData.ShopBuyAssetCount);
        Assert.Same(Db.AllDifficulty[4], RunData.Difficulty);
        Assert.Equal((123, 4.5f, 2.25f, 6, 5, 10f, 1, 0), (back.Gold, back.GameGold, back.Wood, back.BonusGold, back.CurrentLevel, back.CurrentXp, back.DiamondNumber, back.FreeRefreshTime));
        Assert.Same(m_Hero, back.CurrentCharacter);
        Assert.Null(back.CurrentOtherCharacter);
        Assert.Equal(new[] { m_Gun, m_Knife, m_Knife }, back.Weapons);
        Assert.Same(m_Gun, back.StartingWeapon);
        Assert.Equal(8, back.EquipWeapon!.Id);
        Assert.Equal(new CardBase[] { m_Hero, m_Helmet, m_Charm }, back.Items);
        Assert.Equal(new CardBase[] { m_Upgrade }, back.LevelUpItems);
        Assert.Equal(new[] { 7 }, back.Equips.Select(e => e.Id));
        Assert.Equal(elites, back.ElitesSpawn);
        // Maximum HP shows why the stored values must win over replayed cards: 10 at the start, +5
        // from the hero and -3 paid make 12, while the cards alone would give 15.
        Assert.Equal(effects, back.Effects.Where(e => e.Value is int).ToDictionary(e => e.Key, e => (int)e.Value));
        Assert.Equal(new[] { (m_Gun.CardNumber, 6), (m_Helmet.CardNumber, 5) }, back.LockedShopItems.Select(p => (p.Key, p.Value.WaveValue)).OrderBy(p => p.Key));
        Assert.Same(m_Helmet, back.LockedShopItems[m_Helmet.CardNumber].Card);
        Assert.Equal(1, back.HomeLevels[2]);
        Assert.Equal(3, back.WeaponLevels[47]);
        Assert.Equal(2, back.MinerLevels[5]);
        Assert.Equal((2, true), (back.CurBagIndex, back.CurBagAD));
        Assert.Equal(new[] { 13, 14 }, back.BagUnLocks);
        // Each placed shape is stored with its first cell as PlaceId and all of its cells, so the
        // two knives stay apart.
        Assert.Equal(new[] { (1, 20001, "1,2"), (9, 20001, "9") }, back.BagItems.Select(b => (b.PlaceId, b.CardNumber, string.Join(",", b.BagItems))));
        Assert.Equal(new[] { 20002 }, SaveManager.Instance!.GameSaveData!.ShopItems);
    }

    [Fact]
    public void TheRecordListsWeaponCopiesAndItemsButNotTheCharacter()
    {
        BuildRun();
        var s = Run.GetState(null, -1, false);
        // One ID per copy, in the order of adding, so the knife appears twice.
        Assert.Equal(new[] { m_Gun.ID, m_Knife.ID, m_Knife.ID }, s.Weapons);
        Assert.Equal(new[] { m_Helmet.ID, m_Charm.ID }, s.Items);
        // The character has its own field and is missing from Items; listed in both, it could be
        // added twice on a resume. An absent second character is written as -1.
        Assert.Equal(m_Hero.ID, s.CurrentCharacterID);
        Assert.Equal(-1, s.CurrentOtherCharacterID);
        Assert.Equal(m_Gun.CardNumber, s.StartingWeapon);
        Assert.Equal(new[] { 0, 0, 0, 0, 0 }, new[] { s.ShopRerollPrice, s.UpgradeRerollPrice, s.LastRerollPrice, s.InitialFreeRerolls, s.FreeRerolls });
        Assert.DoesNotContain(s.Effects, e => e.Item1 == "levelup_effect" || e.Item1 == "burn_chance");
        // Each call returns the same record object, so a caller that keeps it sees the values of
        // later calls.
        Assert.Same(s, Run.GetState(null, 0, false));
    }

    [Fact]
    public void TheRecordTakesTheRunServicesPendingRewardsBoxesLastFirst()
    {
        // Creating the service is enough for GetState to find it; it is not passed in.
        var service = new GameObject("service").AddComponent<MainService>();
        service.BoxItems.AddRange(new[] { m_Helmet, m_Charm });
        service.UpgradesToProcess.AddRange(new[] { 2, 3 });
        var s = Run.GetState(null, 0, false);
        // The boxes are stored in reverse, helmet and charm becoming charm and helmet, while the
        // pending upgrades keep their order.
        Assert.Equal(new[] { m_Charm.ID, m_Helmet.ID }, s.BoxItems);
        Assert.Equal(new[] { 2, 3 }, s.UpgradesToProcess);
        Assert.NotSame(service.UpgradesToProcess, s.UpgradesToProcess);
        // As the record is reused, a second call must refill its lists; appending would give four
        // boxes.
        Run.GetState(null, 0, false);
        Assert.Equal(2, s.BoxItems.Count);
    }

    [Fact]
    public void AResumedRunAtLevelFiveNeedsTheNextLevelsExperience()
    {
        BuildRun();
        var back = WriteAndResume();
        // The run was stored with 10 experience at level 5. Adding 70 gives 80, one short of 81,
        // and the next point reaches the limit exactly, which is enough to level up.
        Assert.Equal(81, back.NextLevelXp);
        back.AddXP(70);
        Assert.Equal(5, back.CurrentLevel);
        back.AddXP(1);
        Assert.Equal(6, back.CurrentLevel);
    }

    [Fact]
    public void AMixedRunKeepsItsSecondCharacter()
    {
        BuildRun();
        RunData.IsMixRun = true;
        Run.AddOtherCharacter(m_Other);
        var back = WriteAndResume();
        Assert.True(RunData.IsMixRun);
        Assert.Same(m_Other, back.CurrentOtherCharacter);
        // Both characters come ahead of the ordinary items, in the order they were first added.
        Assert.Equal(new CardBase[] { m_Hero, m_Other, m_Helmet, m_Charm }, back.Items);
    }

    /// <summary>
    /// The text reads wave#type#monster number, where type 1 is ELITE and 2 is HORDE. Number 501
    /// exists among the monsters 500 to 502 and brings its stats; 999 does not, so the entry stays
    /// in the schedule with number 0 and no stats.
    /// </summary>
    [Theory]
    [InlineData("10#2#0", 10, EliteType.HORDE, 0, false)]
    [InlineData("13#1#501", 13, EliteType.ELITE, 501, true)]
    [InlineData("16#1#999", 16, EliteType.ELITE, 0, false)]
    public void ScheduleTextsComeBackWithTheirMonsters(string text, int wave, EliteType type, int number, bool stats)
    {
        // An ID of -1 means none, while 0 is a valid index: the first difficulty and the first
        // character.
        var record = new GameSave { DifficultyID = 0, CurrentCharacterID = 0, CurrentOtherCharacterID = -1, EquipId = -1, StartingWeapon = -1, ElitesSpawn = { text } };
        Run.ResumeFromState(record);
        var entry = Assert.Single(Run.ElitesSpawn);
        Assert.Equal((wave, type, number), (entry.Wave, entry.Type, entry.CardNumber));
        Assert.Equal(stats, entry.UnitStats != null);
    }

    [Fact]
    public void TheNextWavesStatsComeBackAsRecordedEvenWhenTheCardsGiveThemAgain()
    {
        BuildRun();
        Assert.Single((List<Effect>)Run.Effects["stats_next_wave"]);
        var back = WriteAndResume(keepNextWave: false);
        // The charm is added again on resume and would put its entry back, so the recorded empty
        // list has to replace whatever the cards produced.
        Assert.Empty((List<Effect>)back.Effects["stats_next_wave"]);
    }

    [Fact]
    public void AStoredIndexTheDatabaseLacksIsLeftOutAndLogged()
    {
        // Weapon 0 is the knife and 42 is beyond the two weapons; records 99 and 55 do not exist
        // in the profile. The resume skips the unknown ones and still restores the rest, and the
        // log names the missing weapon.
        var record = new GameSave { DifficultyID = 0, CurrentCharacterID = 0, CurrentOtherCharacterID = -1, EquipId = 99, StartingWeapon = -1, Weapons = { 0, 42 }, Equips = { 55 } };
        var log = CaptureLog(() => Run.ResumeFromState(record));
        Assert.Equal(new[] { m_Knife }, Run.Weapons);
        Assert.Empty(Run.Equips);
        Assert.Null(Run.EquipWeapon);
        Assert.Contains(log, l => l.Contains("42"));
    }
}

internal static class CellExtensions
{
    /// <summary>
    /// Returns the cell itself so that the ID can be set in the middle of an expression.
    /// </summary>
    public static UIBagItem With(this UIBagItem cell, int id)
    {
        cell.Id = id;
        return cell;
    }
}
