/*
 * Checks the lookups and table upkeep of the shared Db object. A test fills the card arrays it
 * needs, sometimes with profile levels in Save, run levels in Run or flags in Prefs, and then
 * queries Db. Results that are lists are compared in order, so array position matters except where
 * the lookup sorts. The endless wave tests start from EndlessTables and seed RandomSource when the
 * drawn values have to repeat.
 */
using System.Numerics;
using Crumbhold.Engine;

namespace Crumbhold.Tests.Rules;

public class GameDataTests : RulesTest
{
    /// <summary>
    /// Despite its name, WeaponDefaultLock = false is what closes the card. With the condition set
    /// here, the axe below is left out of lookups that ask for open weapons.
    /// </summary>
    private WeaponCard Locked(int number, string name, int tier)
    {
        var w = Weapon(number, name, tier);
        w.WeaponDefaultLock = false;
        w.UnLockCondition = 5;
        return w;
    }

    [Fact]
    public void GetEquipCardFindsAWeaponBeforeAnEquipmentPiece()
    {
        // The weapon and the piece share number 40001 on purpose: the weapon table wins, and the
        // equipment table answers for numbers no weapon has. An unknown number gives null.
        var weapon = Weapon(40001, "w");
        var piece = new EquipCard { CardNumber = 40001 };
        var other = new EquipCard { CardNumber = 40002 };
        Db.AllWeapon = new[] { weapon };
        Db.AllEquips = new[] { piece, other };
        Assert.Same(weapon, Db.GetEquipCard(40001));
        Assert.Same(other, Db.GetEquipCard(40002));
        Assert.Null(Db.GetEquipCard(1));
    }

    [Fact]
    public void WeaponLookupsByTierLockRarityNameAndType()
    {
        var knife1 = Weapon(1, "knife", 1, WeaponType.Dagger);
        var knife2 = Weapon(2, "knife", 2, WeaponType.Dagger);
        // The coin is tier 1 and open, yet the tier and name lookups skip it because of its Money
        // type.
        var coin = Weapon(3, "coin", 1, WeaponType.Money);
        var axe = Locked(4, "axe", 1);
        axe.WeaponType = WeaponType.Axe;
        axe.Rarity = 2;
        var sword = Weapon(5, "sword", 1, WeaponType.Sword);
        sword.Rarity = 2;
        Db.AllWeapon = new[] { knife1, knife2, coin, axe, sword };
        Db.AllDifficulty = new[] { new DifficultyCard { MaxWave = 20 } };

        // The second argument asks for open weapons when true, which drops the locked axe; with
        // false the axe is back, at its array position.
        Assert.Equal(new[] { knife1, sword }, Db.GetWeaponCards(1, true));
        Assert.Equal(new[] { knife1, axe, sword }, Db.GetWeaponCards(1, false));
        Assert.Equal(new[] { knife2 }, Db.GetWeaponCards(2, false));
        Assert.Equal(new[] { axe, sword }, Db.GetWeaponCardsByRarity(2, false));
        // Axe and sword both have rarity 2, but the axe is locked. One candidate remains, so the
        // random pick is certain and needs no seed.
        Assert.Same(sword, Db.GetRandomWeaponCardByRarity(2, true));
        Assert.Null(Db.GetRandomWeaponCardByRarity(9, false));
        Assert.Same(knife2, Db.GetWeaponCard("knife", 2));
        Assert.Null(Db.GetWeaponCard("knife", 3));
        // Two tiers share this name, and the one that comes first in the array is returned.
        Assert.Same(knife1, Db.GetWeaponCardByName("knife"));
        Assert.Null(Db.GetWeaponCardByName("coin"));
        Assert.Same(axe, Db.GetWeaponCardByType(WeaponType.Axe));
        sword.IsEquiped = true;
        Assert.Equal(new[] { sword }, Db.GetEquipedWeapons());
        Assert.Equal(new CardBase[] { knife1, knife2 }, Db.GetCardsFromItemName(0, "knife"));
        // With 0 as the first argument both knives are found, whatever their tier. With 5 the
        // result is an empty list, not null, so callers can loop over it directly.
        Assert.Empty(Db.GetCardsFromItemName(5, "knife"));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(4)]
    public void LevelTextColourFallsBackToTheFirst(int index)
    {
        // Two colours make 0 and 1 the valid indexes, so -1 and 4 test both sides of the range.
        // The alpha comes from the argument and replaces the 1 stored in the table.
        Db.LevelTextColors = new[] { new Color(1, 0, 0, 1), new Color(0, 1, 0, 1) };
        Assert.Equal(new Color(1, 0, 0, 0.5f), Db.GetLevelTextColor(index, 0.5f));
        Assert.Equal(new Color(0, 1, 0, 0.25f), Db.GetLevelTextColor(1, 0.25f));
    }

    [Fact]
    public void MaxPassLevelIsTheHighestOpenDifficulty()
    {
        var all = new DifficultyCard[5];
        for (int i = 0; i < 5; i++) all[i] = new DifficultyCard { DifficultyLevel = i, ItemName = "d" + i, MaxWave = 20 };
        Db.AllDifficulty = all;
        // A difficulty is open when the pref named after its ItemName plus _LOCK holds 1. Levels 0
        // to 3 are opened and 4 is not, so the answer is 3; an empty table gives 0.
        for (int i = 0; i < 4; i++) Prefs.SetInt("d" + i + "_LOCK", 1);
        Assert.Equal(3, Db.GetMaxPassLevel());
        Db.AllDifficulty = Array.Empty<DifficultyCard>();
        Assert.Equal(0, Db.GetMaxPassLevel());
    }

    [Theory]
    [InlineData(GameMode.Live, 1, 5, false)]
    [InlineData(GameMode.Live, 1, 3, false)]
    [InlineData(GameMode.Live, 1, 4, true)]
    [InlineData(GameMode.Live, 0, 5, true)]
    [InlineData(GameMode.Live, 7, 5, true)]
    [InlineData(GameMode.Single, 1, 5, true)]
    public void PropUseIsLimitedOnlyInLiveMatches(GameMode mode, int type, int number, bool allowed)
    {
        ServerGameConfig.ins.mGameMode = mode;
        // The list holds card numbers split by commas, and the entry that is no number must be
        // skipped without an error. In a Live match numbers 3 and 5 are refused for type 1, while
        // types 0 and 7 pass even with 5. In Single the list has no effect.
        Db.LimitPropIds = "3,5,x";
        Assert.Equal(allowed, Db.CheckPropCanUse(type, number));
    }

    [Fact]
    public void TowerWeaponLevelsReadTheProfileTheRunOrBoth()
    {
        // Levels sit in one flat array with four places per tower weapon. Weapon 20048 owns row 1,
        // so its third place is 4 * 1 + 2 = 6. Index 1 lies in row 0 and must not leak into the
        // results for 20048.
        Save.state.WeaponLevels[4 * 1 + 2] = 3;
        Run.WeaponLevels[4 * 1 + 2] = 2;
        Save.state.WeaponLevels[1] = 9;
        // The second argument picks the source: 1 reads the profile, 2 the run, and 0 adds both, 3
        // + 2 = 5. The value 3 names no source and gives zeros.
        Assert.Equal(new[] { 0, 0, 3, 0 }, Db.GetWeaponLevels(20048, 1));
        Assert.Equal(new[] { 0, 0, 2, 0 }, Db.GetWeaponLevels(20048, 2));
        Assert.Equal(new[] { 0, 0, 5, 0 }, Db.GetWeaponLevels(20048, 0));
        Assert.Equal(new[] { 0, 0, 0, 0 }, Db.GetWeaponLevels(20048, 3));
        // A number that is no tower weapon reads the first one's levels.
        Assert.Equal(new[] { 0, 9, 0, 0 }, Db.GetWeaponLevels(12345, 1));
    }

    [Fact]
    public void MinerAndHomeLevelsAddTheRunToTheProfile()
    {
        Save.state.MinerLevels[(int)MinerProp.Speed] = 2;
        Run.MinerLevels[(int)MinerProp.Speed] = 1;
        Run.HomeLevels[(int)HomeProp.Wait] = 4;
        // The source argument works as for tower weapons: 2 from the profile, 1 from the run, 3
        // together, and 0 for the unknown source 9.
        Assert.Equal((2, 1, 3, 0), (Db.GetMinerLevel(MinerProp.Speed, 1), Db.GetMinerLevel(MinerProp.Speed, 2), Db.GetMinerLevel(MinerProp.Speed, 0), Db.GetMinerLevel(MinerProp.Speed, 9)));
        Assert.Equal(4, Db.GetHomeLevel(HomeProp.Wait, 0));
    }

    [Fact]
    public void PropCardsForAWeaponTypeAreSortedByNumber()
    {
        var a = new PropCard { CardNumber = 9, Effects = { new LevelUpEffect { WeaponType = WeaponType.Axe } } };
        // The matching effect comes second here, so the search must look past a card's first
        // effect. Card 3 stands after card 9 in the array but is returned before it.
        var b = new PropCard { CardNumber = 3, Effects = { Sum("stat_armor", 1), new LevelUpEffect { WeaponType = WeaponType.Axe } } };
        var c = new PropCard { CardNumber = 1, Effects = { new LevelUpEffect { WeaponType = WeaponType.Sword } } };
        Db.AllProp = new[] { a, b, c };
        Assert.Equal(new[] { b, a }, Db.GetPropCards(WeaponType.Axe));
    }

    [Fact]
    public void LockedRolesInArrayOrder()
    {
        // DefaultLockState = true marks a role that is open from the start; the two roles that
        // leave it unset count as locked.
        var open = new CharacterCard { ItemName = "a", DefaultLockState = true };
        var shut1 = new CharacterCard { ItemName = "b" };
        var shut2 = new CharacterCard { ItemName = "c" };
        Db.AllCharacter = new[] { shut1, open, shut2 };
        Assert.Equal(new[] { shut1, shut2 }, Db.GetLockRoles());
    }

    private void EndlessTables()
    {
        // One group and one unit entry leave nothing to choose there, so what varies between seeds
        // is the enemy and the spawn settings.
        Db.EndlessGroups = new List<WaveGroupData> { new() { repeating = 5 } };
        Db.EndlessUnitGroups = new List<WaveUnitData> { new() { min_number = 1, max_number = 1 } };
        Db.EndlessEnemy = new List<MonsterSettings> { new() { Nubmer = 1 }, new() { Nubmer = 2 } };
    }

    [Fact]
    public void AdditionalGroupsOfAnEndlessWave()
    {
        EndlessTables();
        RandomSource.InitState(7);
        // Ten gives two groups, and their start times lie five apart, at 1 and 6. The unit numbers
        // are raised from 1 and 1 in the table to 3 and 5 in the copy.
        var groups = Db.GetAdditionalGroups(10, 60);
        Assert.Equal(2, groups.Count);
        Assert.Equal(new[] { 1, 6 }, groups.Select(g => g.spawn_timing));
        foreach (var g in groups)
        {
            var unit = Assert.Single(g.wave_units_data);
            Assert.Equal((3, 5), (unit.min_number, unit.max_number));
            Assert.Contains(unit.UnitData, Db.EndlessEnemy);
            Assert.InRange(g.repeating_interval, 6, 7);
            // An area is either -1 or a number from 200 to 299, and which of the two a seed gives
            // is left open.
            Assert.True(g.area == -1 || (g.area >= 200 && g.area <= 299));
        }
        // The shared tables are copied, not changed.
        Assert.Empty(Db.EndlessGroups[0].wave_units_data);
        Assert.Equal(1, Db.EndlessUnitGroups[0].min_number);
    }

    [Theory]
    [InlineData(2, 0)]
    [InlineData(12, 2)]
    [InlineData(13, 3)]
    [InlineData(0, 0)]
    public void TheNumberOfAdditionalGroupsRoundsHalfToEven(int nb, int count)
    {
        EndlessTables();
        // The counts fit a fifth of the first argument, rounded to the nearest whole: 2 gives 0.4
        // and so 0, 12 gives 2.4 and so 2, 13 gives 2.6 and so 3.
        Assert.Equal(count, Db.GetAdditionalGroups(nb, 60).Count);
    }

    [Fact]
    public void AdditionalGroupsAreDrawnTheSameForTheSameSeed()
    {
        EndlessTables();
        RandomSource.InitState(99);
        // The drawn fields are copied into tuples, which compare by value, so the two lists can be
        // equal although the calls return separate group objects.
        var a = Db.GetAdditionalGroups(20, 60).Select(g => (g.area, g.spawn_edge_of_map, g.repeating_interval, g.wave_units_data[0].UnitData)).ToList();
        RandomSource.InitState(99);
        var b = Db.GetAdditionalGroups(20, 60).Select(g => (g.area, g.spawn_edge_of_map, g.repeating_interval, g.wave_units_data[0].UnitData)).ToList();
        Assert.Equal(a, b);
    }

    [Fact]
    public void NumberingFollowsArrayPositionsAndDifficultyLevels()
    {
        Db.AllCharacter = new[] { new CharacterCard { ID = 5 }, new CharacterCard { ID = 9 } };
        Db.AllWeapon = new[] { Weapon(1, "a"), Weapon(2, "b") };
        Db.AllEquips = new[] { new EquipCard { ID = 42 } };
        Db.AllMonsters = new[] { new MonsterSettings { ID = 7 }, new MonsterSettings { ID = 7 } };
        Db.AllDifficulty = new[] { new DifficultyCard { ID = 0, DifficultyLevel = 0 }, new DifficultyCard { ID = 5, DifficultyLevel = 3 } };
        // Characters, weapons and monsters take their array position as ID, which also separates
        // the two monsters that shared 7. Equipment keeps its 42. For difficulties the position
        // replaces both ID and DifficultyLevel, so 5 and 3 become 1 and 1, and array order decides
        // the difficulty.
        Db.NumberIds();
        Assert.Equal(new[] { 0, 1 }, Db.AllCharacter.Select(c => c.ID));
        Assert.Equal(new[] { 0, 1 }, Db.AllWeapon.Select(c => c.ID));
        Assert.Equal(42, Db.AllEquips[0].ID);
        Assert.Equal(new[] { 0, 1 }, Db.AllMonsters.Select(m => m.ID));
        Assert.Equal((1, 1, "Txt_GameUI_Difficulty"), (Db.AllDifficulty[1].ID, Db.AllDifficulty[1].DifficultyLevel, Db.AllDifficulty[1].ItemType));
        Assert.Equal("", Db.AllDifficulty[0].ItemType);
    }

    [Fact]
    public void ClearCacheMakesMonstersForgetTheirTemplates()
    {
        // The settings object is shared with the monster, so the test can see the cleared template
        // through its own reference.
        var stats = new UnitStats { CachedTemplate = new GameObject("blob") };
        Db.AllMonsters = new[] { new MonsterSettings { Settings = stats } };
        Db.ClearCache();
        Assert.Null(stats.CachedTemplate);
    }
}
