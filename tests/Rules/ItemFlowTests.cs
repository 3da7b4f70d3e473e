/*
 * Checks how weapons, equipment, items and a character enter and leave a run, and what they do to
 * its stats. Tests build cards, put them in Db or the ItemService when they are looked up from
 * there, add them through Run, and read the totals with Int. Adding or removing a weapon also
 * recalculates set, unique and per-weapon bonuses, so many tests remove what they added and expect
 * the old numbers back. The elite schedule tests set the difficulty and the elite table before
 * calling InitElitesSpawn.
 */
using Crumbhold.Engine;

namespace Crumbhold.Tests.Rules;

public class ItemFlowTests : DrawFixture
{
    private WeaponCard Classed(int number, string name, params CardType[] types)
    {
        var w = Weapon(number, name);
        w.CardTypes.AddRange(types);
        return w;
    }

    [Fact]
    public void OnlyTheHighestReachedSetTierIsApplied()
    {
        // The five bonuses are 10, 20, 30, 40 and 50, all different, so the armor total shows
        // which tier is active and whether an older one was left in place.
        var tiers = Enumerable.Range(0, 5).Select(i => new SetEffects { Effects = { Sum("stat_armor", 10 * (i + 1)) } }).ToArray();
        SignletonsDataBase<ItemService>.Instance = new ItemService { Sets = new[] { new SuitCardEffect { WeaponClass = CardType.Blade, SetBonuses = tiers } } };
        Run.AddWeapon(Classed(1, "a", CardType.Blade), false);
        Run.AddWeapon(Classed(2, "b", CardType.Blade, CardType.Gun), false);
        // Two Blade weapons reach the first tier. The Gun class of the second weapon has no set in
        // this table and adds nothing.
        Assert.Equal(10, Int("stat_armor"));
        Run.AddWeapon(Classed(3, "c", CardType.Blade), false);
        // The third Blade weapon replaces the bonus of 10 with 20. If tiers added up, this would
        // read 30.
        Assert.Equal(20, Int("stat_armor"));
        // This makes eight Blade weapons, more than the tiers cover, so the last bonus of 50 has
        // to hold without running past the array.
        for (int i = 0; i < 5; i++) Run.AddWeapon(Classed(10 + i, "d", CardType.Blade), false);
        Assert.Equal(50, Int("stat_armor"));
        // Seven removals leave one Blade weapon, which is below the two that the first tier needs,
        // so the set bonus goes away completely.
        Run.RemoveWeapon(Run.Weapons[^1]);
        Run.RemoveWeapon(Run.Weapons[^1]);
        Run.RemoveWeapon(Run.Weapons[^1]);
        Run.RemoveWeapon(Run.Weapons[^1]);
        Run.RemoveWeapon(Run.Weapons[^1]);
        Run.RemoveWeapon(Run.Weapons[^1]);
        Run.RemoveWeapon(Run.Weapons[^1]);
        Assert.Equal(0, Int("stat_armor"));
    }

    [Fact]
    public void UniqueBonusesCountNamesAndPerWeaponBonusesCountCopies()
    {
        // With an EffectKey the effect is filed as a rule that is counted against the weapons,
        // instead of being added to the stat once.
        new StatEffect { Key = "stat_luck", value = 1, EffectKey = "unique_weapon_effects" }.Apply(Run);
        new StatEffect { Key = "stat_dodge", value = 1, EffectKey = "additional_weapon_effects" }.Apply(Run);
        var knife = Weapon(1, "knife");
        Run.AddWeapon(knife, false);
        Run.AddWeapon(knife, false);
        Run.AddWeapon(knife, false);
        Run.AddWeapon(Weapon(2, "axe"), false);
        // Three knives and an axe are two names but four weapons. Taking one knife away leaves
        // both names, so luck stays at 2 while dodge falls to 3.
        Assert.Equal((2, 4), (Int("stat_luck"), Int("stat_dodge")));
        Run.RemoveWeapon(knife);
        Assert.Equal((2, 3), (Int("stat_luck"), Int("stat_dodge")));
    }

    [Fact]
    public void RemovingAWeaponTakesTheLaterCopy()
    {
        var first = Weapon(1, "knife");
        var second = Weapon(1, "knife");
        Run.AddWeapon(first, false);
        Run.AddWeapon(Weapon(2, "axe"), false);
        Run.AddWeapon(second, false);
        // The weapon is not matched by reference: asking for the first knife takes out the equal
        // one added last. Slots before it keep their positions.
        Run.RemoveWeapon(first);
        Assert.Same(first, Run.Weapons[0]);
        Assert.Equal(2, Run.Weapons.Count);
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(3, 1)]
    [InlineData(4, 3)]
    public void TheEliteScheduleFollowsTheDifficulty(int level, int entries)
    {
        var elites = Enumerable.Range(0, 3).Select(i => new MonsterSettings { Nubmer = 100 + i, Settings = new UnitStats() }).ToArray();
        SignletonsDataBase<ItemService>.Instance = new ItemService { Elites = elites };
        RunData.Difficulty = new DifficultyCard { DifficultyLevel = level };
        RandomSource.InitState(3);
        // The first argument is the base wave and the entries lie three waves apart, with one wave
        // of play: 10 to 11, 13 to 14 and 16 to 17. Difficulty 1 yields no entries, 3 yields one
        // and 4 yields three.
        Run.InitElitesSpawn(10, 0.4f);
        Assert.Equal(entries, Run.ElitesSpawn.Count);
        var windows = new[] { (10, 11), (13, 14), (16, 17) };
        for (int i = 0; i < entries; i++) Assert.InRange(Run.ElitesSpawn[i].Wave, windows[i].Item1, windows[i].Item2);
        // The third entry must be an elite whatever the seed, while the earlier ones may turn out
        // as hordes. Hordes are therefore filtered out before the check that no elite is drawn
        // twice.
        if (entries == 3) Assert.Equal(EliteType.ELITE, Run.ElitesSpawn[2].Type);
        var drawn = Run.ElitesSpawn.Where(e => e.Type == EliteType.ELITE).Select(e => e.CardNumber).ToList();
        Assert.Equal(drawn.Distinct().Count(), drawn.Count);
    }

    [Fact]
    public void Character1036NeverGetsAHorde()
    {
        SignletonsDataBase<ItemService>.Instance = new ItemService { Elites = Enumerable.Range(0, 3).Select(i => new MonsterSettings { Nubmer = i }).ToArray() };
        RunData.Difficulty = new DifficultyCard { DifficultyLevel = 5 };
        Run.CurrentCharacter = new CharacterCard { CardNumber = 1036 };
        for (int seed = 0; seed < 30; seed++)
        {
            RandomSource.InitState(seed);
            // A horde chance of 1 would turn entries into hordes for other characters, so elites
            // here show that the character overrides the chance. Thirty seeds keep the result from
            // resting on one lucky draw.
            Run.InitElitesSpawn(10, 1f);
            Assert.All(Run.ElitesSpawn, e => Assert.Equal(EliteType.ELITE, e.Type));
        }
    }

    [Fact]
    public void TooFewElitesShortenTheScheduleInsteadOfFailing()
    {
        SignletonsDataBase<ItemService>.Instance = new ItemService { Elites = new[] { new MonsterSettings { Nubmer = 1 } } };
        RunData.Difficulty = new DifficultyCard { DifficultyLevel = 4 };
        // Difficulty 4 asks for three entries, and a horde chance of 0 leaves elites to fill them.
        // An elite is not used twice, so a single one in the table gives a single entry.
        Run.InitElitesSpawn(10, 0f);
        Assert.Single(Run.ElitesSpawn);
    }

    private WeaponCard Kind(int number, bool ranged, int tier = 1)
    {
        var w = Weapon(number, "w" + number, tier);
        // A ranged weapon needs both the attack type and ranged stats, so code that tests either
        // one sees the same kind. A melee weapon keeps what the Weapon helper sets.
        if (ranged) { w.AttackType = AttackType.SHOOT; w.Stats = new RangedWeaponStats(); }
        return w;
    }

    [Fact]
    public void WeaponSlotsBoundTheWeaponsAndEachKindsOwnLimit()
    {
        // Five ranged weapons leave one slot. The sixth fills the loadout for melee as well,
        // because both kinds share the total.
        for (int i = 0; i < 5; i++) Run.AddWeapon(Kind(20001 + i, true), false);
        Assert.True(Run.HasWeaponSlotAvailable(AttackType.SHOOT));
        Run.AddWeapon(Kind(20006, true), false);
        Assert.False(Run.HasWeaponSlotAvailable(AttackType.SHOOT));
        Assert.False(Run.HasWeaponSlotAvailable(AttackType.THRUST));
    }

    [Fact]
    public void AMeleeLimitOfOneLeavesRoomForRangedWeaponsOnly()
    {
        // The one melee weapon uses up its kind's limit, which covers SWEEP and THRUST alike. The
        // shared slots still have room, so SHOOT stays available.
        Run.Effects["max_melee_weapons"] = 1;
        Run.AddWeapon(Kind(20001, false), false);
        Assert.False(Run.HasWeaponSlotAvailable(AttackType.SWEEP));
        Assert.False(Run.HasWeaponSlotAvailable(AttackType.THRUST));
        Assert.True(Run.HasWeaponSlotAvailable(AttackType.SHOOT));
    }

    /// <summary>
    /// The tier limits are inclusive: with a minimum of 3, tier 2 is refused and tier 3 fits, and
    /// with a maximum of 3, tier 4 is refused. A ban on one kind leaves the other alone, and zero
    /// slots refuse a weapon even in an empty run.
    /// </summary>
    public static IEnumerable<object[]> Fits() => new[]
    {
        // ranged, tier, effect to set, its value, fits
        new object[] { false, 1, "", 0, true },
        new object[] { false, 1, "no_melee_weapons", 1, false },
        new object[] { true, 1, "no_melee_weapons", 1, true },
        new object[] { true, 1, "no_ranged_weapons", 1, false },
        new object[] { false, 2, "min_weapon_tier", 3, false },
        new object[] { false, 3, "min_weapon_tier", 3, true },
        new object[] { false, 4, "max_weapon_tier", 3, false },
        new object[] { false, 1, "weapon_slot", 0, false },
    };

    [Theory]
    [MemberData(nameof(Fits))]
    public void AWeaponRecordFitsTheLoadoutByItsKindTierAndTheSlots(bool ranged, int tier, string key, int value, bool fits)
    {
        // The record carries just a number, so CanEquip has to find the kind and tier through this
        // table.
        Db.AllWeapon = new[] { Kind(20001, ranged, tier) };
        if (key.Length > 0) Run.Effects[key] = value;
        Assert.Equal(fits, Run.CanEquip(new EquipData { Id = 1, CardNumber = 20001 }));
    }

    [Fact]
    public void AnEquipmentPieceAlwaysFits()
    {
        Db.AllEquips = new[] { new EquipCard { CardNumber = 30001, EquipType = EquipType.Head, EquipLevel = 1 } };
        // Zero weapon slots would refuse a weapon, but an equipment piece takes no slot.
        Run.Effects["weapon_slot"] = 0;
        Assert.True(Run.CanEquip(new EquipData { Id = 1, CardNumber = 30001 }));
    }

    [Fact]
    public void RemovingEveryWeaponLeavesNoSetUniqueOrPerWeaponBonus()
    {
        // The snapshot is taken before any rule or weapon is added and keeps the integer entries,
        // since Effects also holds lists. Comparing it at the end catches a leftover in any
        // numeric stat, such as the max hp the weapons bring, not just in the three checked
        // midway.
        var before = Run.Effects.Where(e => e.Value is int).ToDictionary(e => e.Key, e => (int)e.Value);
        Items.Sets = new[] { new SuitCardEffect { WeaponClass = CardType.Blade, SetBonuses = Enumerable.Range(0, 5).Select(_ => new SetEffects { Effects = { Sum("stat_armor", 2) } }).ToArray() } };
        new StatEffect { Key = "stat_luck", value = 1, EffectKey = "unique_weapon_effects" }.Apply(Run);
        new StatEffect { Key = "stat_speed", value = 1, EffectKey = "additional_weapon_effects" }.Apply(Run);
        for (int i = 0; i < 3; i++)
        {
            // The numbers run 20001, 20002, 20001, so three weapons carry two names. That
            // separates luck at 2 from speed at 3. Armor is 2, not 4, because one set tier applies
            // at a time.
            var w = Kind(20001 + i % 2, false);
            w.CardTypes.Add(CardType.Blade);
            w.Effects.Add(Sum("stat_max_hp", 1));
            var shape = new GameObject("shape").AddComponent<UIDragItem>();
            shape.WeaponCard = w;
            Run.AddWeapon(shape);
        }
        Assert.Equal((2, 2, 3), (Int("stat_armor"), Int("stat_luck"), Int("stat_speed")));
        Run.RemoveAllWeapons();
        Assert.Empty(Run.Weapons);
        Assert.Empty(Run.DragWeapons);
        Assert.Empty(Run.ActiveSetEffects);
        Assert.Equal(before, Run.Effects.Where(e => e.Value is int).ToDictionary(e => e.Key, e => (int)e.Value));
    }

    [Fact]
    public void AShapeJoinsAndLeavesWithItsWeapon()
    {
        var w = Kind(20001, false);
        var shape = new GameObject("shape").AddComponent<UIDragItem>();
        shape.WeaponCard = w;
        Run.AddWeapon(shape);
        // A null shape is ignored, so neither list gains an entry.
        Run.AddWeapon((UIDragItem?)null);
        Assert.Equal(new[] { shape }, Run.DragWeapons);
        Assert.Equal(new[] { w }, Run.Weapons);
        // Adding by shape does not mark the weapon as the starting one, unlike adding a record
        // with true.
        Assert.Null(Run.StartingWeapon);
        Run.RemoveWeapon(shape);
        Assert.Empty(Run.DragWeapons);
        Assert.Empty(Run.Weapons);
    }

    [Fact]
    public void AnOwnedWeaponRecordBringsItsCardAndItsOwnStats()
    {
        var w = Kind(20001, false);
        w.Effects.Add(Sum("stat_armor", 3));
        Db.AllWeapon = new[] { w };
        var record = new EquipData { Id = 4, CardNumber = 20001, ExtraEffects = { ("stat_attack_speed", 5) } };
        record.InitEffect();
        // Adding the record applies two sources: armor 3 from the card and attack speed 5 from the
        // record's own pair. RemoveWeapon must undo both and also clear EquipWeapon, otherwise the
        // record would still count as held.
        Run.AddWeapon(record, true);
        Assert.Same(record, Run.EquipWeapon);
        Assert.Same(w, Run.StartingWeapon);
        Assert.Equal((3, 5), (Int("stat_armor"), Int("stat_attack_speed")));
        Run.RemoveWeapon(record);
        Assert.Null(Run.EquipWeapon);
        Assert.Empty(Run.Weapons);
        Assert.Equal((0, 0), (Int("stat_armor"), Int("stat_attack_speed")));
    }

    [Fact]
    public void AnEquipmentRecordAppliesItsCardAndItsExtraStatsAndTakesThemBack()
    {
        Db.AllEquips = new[] { new EquipCard { CardNumber = 30001, EquipType = EquipType.Head, EquipLevel = 1, Effects = { Sum("stat_armor", 2) } } };
        var record = new EquipData { Id = 9, CardNumber = 30001, ExtraEffects = { ("stat_luck", 5) } };
        record.InitEffect();
        var cards = new List<(CardBase, bool)>();
        // The event reports a card together with true on adding and false on removal. The final
        // check expects exactly one call for each, in that order.
        EventHelper.onUpdatePlayerCards += (c, added) => cards.Add((c, added));
        Run.AddEquip(record);
        // a new record is at level 1: its pair and one level's growth of luck at tier 1
        Assert.Equal((2, 6), (Int("stat_armor"), Int("stat_luck")));
        Assert.Equal(new[] { record }, Run.Equips);
        Run.RemoveEquip(record);
        Assert.Equal((0, 0), (Int("stat_armor"), Int("stat_luck")));
        Assert.Empty(Run.Equips);
        Assert.Equal(new[] { true, false }, cards.Select(c => c.Item2));
    }

    [Fact]
    public void WeaponEffectsCanBeTakenOutAndPutBackAroundAChange()
    {
        var w = Kind(20001, false);
        w.Effects.Add(Sum("stat_armor", 3));
        w.CardTypes.Add(CardType.Blade);
        Run.AddWeapon(w, false);
        Run.AddWeapon(w, false);
        // This takes the stats out but leaves the weapons listed, so a change can be made in
        // between. AddAllWeaponEffect then applies the listed weapons again, 3 + 3 = 6; the two
        // calls belong in pairs, or stats would be missing or counted twice.
        Run.RemoveAllWeaponEffect();
        Assert.Equal(0, Int("stat_armor"));
        Assert.Equal(2, Run.Weapons.Count);
        Run.AddAllWeaponEffect();
        Assert.Equal(6, Int("stat_armor"));
    }

    [Fact]
    public void StartingItemsAddItemsAndWeaponsAndSkipOtherCards()
    {
        var item = Item(100001);
        var weapon = Kind(20001, false);
        // The starting_item entry holds a list of cards instead of a number, and the test extends
        // that list in place.
        var list = (List<CardBase>)Run.Effects["starting_item"];
        list.AddRange(new CardBase[] { item, weapon, Upgrade(101, 1) });
        // Cards are sorted by kind: the item goes to Items and the weapon to Weapons. The upgrade
        // card is passed over and does not reach LevelUpItems either.
        Run.AddStartingItem();
        Assert.Equal(new CardBase[] { item }, Run.Items);
        Assert.Equal(new[] { weapon }, Run.Weapons);
        Assert.Empty(Run.LevelUpItems);
        Assert.Same(item, Run.GetItem(100001));
        Assert.Null(Run.GetItem(4));
    }

    [Fact]
    public void EmptyingTheBuildReplacesTheListsAndKeepsTheCurrencies()
    {
        Run.AddCharacter(new CharacterCard { ItemName = "hero", Effects = { Sum("stat_armor", 1) } });
        Run.AddWeapon(Kind(20001, false), false);
        Run.Gold = 77;
        // Keeps hold of the list from before the reset, whose one entry comes from AddCharacter.
        // It still has that entry afterwards because Run gets new lists and the old ones are not
        // cleared, so code holding an old list sees it unchanged.
        var oldItems = Run.Items;
        Run.ApplyWeaponSelectionBack();
        Assert.NotSame(oldItems, Run.Items);
        Assert.Single(oldItems);
        Assert.Empty(Run.Items);
        Assert.Empty(Run.Weapons);
        Assert.Null(Run.CurrentCharacter);
        // The hero's armor has to be taken back along with the lists, while Gold is outside the
        // build and stays at 77.
        Assert.Equal(0, Int("stat_armor"));
        Assert.Equal(77, Run.Gold);
    }
}
