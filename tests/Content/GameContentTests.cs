/*
 * Checks the loaded content against the numbers, names and table sizes that the rules count on.
 * The tests share one lazily loaded ShippedContent, so a test that changes a card or a saved
 * preference affects the others unless it puts the value back. Besides reading the tables, some
 * tests run the rules on them: they prepare runs, apply effects, resolve unit templates and load
 * sound clips.
 */
using Crumbhold.Engine;

namespace Crumbhold.Tests.Content;

/// <summary>The shipped data assets hold a complete game: every card the rules single out, and data the rules can play.</summary>
public class GameContentTests : EngineTest
{
    /// <summary>
    /// Loads at the first use and not when the class is initialized. Lazy also keeps an exception
    /// from its factory, so a failed load fails each test that touches the content with the same
    /// error.
    /// </summary>
    private static readonly Lazy<ShippedContent> s_Content = new(() => new ShippedContent());
    private static ShippedContent C => s_Content.Value;
    private static GameData Db => C.Db;

    /// <summary>
    /// Issues has been collecting since the library was built, so this covers the binding of the
    /// assets as well as the validation.
    /// </summary>
    [Fact]
    public void ShippedContentPassesTheValidator() => Assert.Empty(C.Library.Issues);

    [Theory]
    [InlineData(1001)]
    [InlineData(1018)]
    [InlineData(1030)]
    [InlineData(1036)]
    public void CharactersTheRulesNameExist(int number) => Assert.Contains(Db.AllCharacter, c => c.CardNumber == number);

    /// <summary>
    /// Steps each character through its levels by way of the saved level, and compares both the
    /// panel's text and the integer effects of a prepared run.
    /// </summary>
    [Fact]
    public void EveryCharacterLevelChangesWhatTheLevelUpPanelShowsAndWhatTheRunGets()
    {
        var d = Db.AllDifficulty[0];
        foreach (var c in Db.AllCharacter)
        {
            string key = c.ItemName + "_LevelUp";
            string? before = null;
            var stats = new List<string>();
            for (int level = 1; level <= CharacterCard.MAX_LEVEL_UP; level++)
            {
                // Must be set before the run is prepared and the text is read, as both are
                // expected to follow the saved level.
                Prefs.SetInt(key, level);
                var run = RunStart.PrepareLocalRun(d, c, c.GetFirstWeapons(out _).FirstOrDefault());
                // the panel: "Lv{level}" is the card at its own level, "Lv{level + 1}" the next
                string now = c.GetEffectsText(-1, -1);
                // The highest level has no next one to compare with.
                if (level < CharacterCard.MAX_LEVEL_UP) Assert.NotEqual(now, c.GetEffectsText(level + 1, -1));
                Assert.NotEqual(before, now);
                before = now;
                // Sorted by key, so that the order in which effects were added does not make two
                // equal levels look different.
                stats.Add(string.Join(",", run.Effects.Where(e => e.Value is int).OrderBy(e => e.Key).Select(e => e.Key + "=" + e.Value)));
            }
            // Removes the saved level, so that the character is back at its default for whatever
            // runs next.
            Prefs.DeleteKey(key);
            // Stricter than the text check, which compares neighbours: here no two levels of a
            // character may give the same set of integer effects.
            Assert.Equal(stats.Count, stats.Distinct().Count());
        }
    }

    [Fact]
    public void OnlyTheFirstCharacterIsUnlockedAtFirst()
    {
        Assert.True(Db.AllCharacter.Length >= 12);
        Assert.Equal(1001, Db.AllCharacter[0].CardNumber);
        // A true DefaultLockState stands for a character that is open from the start, so exactly
        // the one numbered 1001 may have it.
        foreach (var c in Db.AllCharacter)
            Assert.True(c.DefaultLockState == (c.CardNumber == 1001), c.ItemName);
        Assert.Equal(Db.AllCharacter.Length, Db.AllCharacter.Select(c => c.CardNumber).Distinct().Count());
    }

    [Fact]
    public void OneCharacterPlaysWithoutWeaponSlots()
    {
        var run = new RunData(null!);
        run.InitEffect();
        // Single fails on none and on two, so exactly one character may carry a "weapon_slot"
        // effect of its own.
        var hermit = Assert.Single(Db.AllCharacter, c => c.Effects.Any(e => e.Key == "weapon_slot"));
        // Applies just that effect to the freshly initialized values, so the zero below is the
        // starting slots plus this character's change.
        foreach (var e in hermit.Effects) if (e.Key == "weapon_slot") e.Apply(run);
        Assert.Equal(0, (int)run.Effects["weapon_slot"]);
        Assert.Contains(Db.AllProp, p => p.CardNumber == 100153);
        Assert.Contains(Db.AllLevelUpCards, l => l.CardNumber == 212);
    }

    [Fact]
    public void EveryPlayableCharacterStartsWithUnlockedWeapons()
    {
        foreach (var c in Db.AllCharacter)
        {
            // The character with a "weapon_slot" effect ends up with no slots, so it needs no
            // first weapon.
            if (c.Effects.Any(e => e.Key == "weapon_slot")) continue;
            Assert.NotEmpty(c.FirstWeapons);
            // WeaponDefaultLock is true for a weapon that is open from the start, the reverse of
            // what the name suggests.
            Assert.All(c.FirstWeapons, w => Assert.True(w.WeaponDefaultLock && w.Level == 1, c.ItemName + ": " + w.ItemName));
            Assert.NotEmpty(c.AppearanceDatas);
        }
    }

    [Fact]
    public void WeaponsComeInFourChainedTiers()
    {
        var names = Db.AllWeapon.Select(w => w.ItemName).Distinct().ToList();
        Assert.True(names.Count >= 24, names.Count + " weapon names");
        foreach (var name in names)
        {
            var tiers = Db.AllWeapon.Where(w => w.ItemName == name).OrderBy(w => w.Level).ToList();
            // Compared as a sorted list, so a missing tier fails and so does a doubled one.
            Assert.Equal(new[] { 1, 2, 3, 4 }, tiers.Select(w => w.Level));
            // The link must be the very card in the table and not an equal copy. The last tier has
            // no link, which ends the merging of weapons.
            for (int i = 0; i < 3; i++) Assert.Same(tiers[i + 1], tiers[i].HigherLevelCard);
            Assert.Null(tiers[3].HigherLevelCard);
            Assert.All(tiers, w => Assert.NotEqual(ShapeType.None, w.ShapeType));
            Assert.All(tiers, w => Assert.InRange(w.Rarity, 1, 3));
            // The meta game's level tables and the level steps of the stats cover the same levels.
            Assert.All(tiers, w => Assert.Equal(w.UpgradePrices.Length, w.UpgradeDebris.Length));
            Assert.All(tiers, w => Assert.True(w.UpgradeDatas.Count >= 1 && w.UpgradeDatas.All(r => r is WeaponUpgradeData)));
            // Each upgrade entry needs at least two values, so three entries need six or more.
            Assert.All(tiers, w => Assert.True(w.UpgradeValues.Length >= 2 * w.UpgradeDatas.Count, w.ItemName));
            Assert.All(tiers, w => Assert.True(w.BaseWeaponPrice > 0));
        }
        Assert.Contains(Db.AllWeapon, w => w.IsRangedWeapon);
        Assert.Contains(Db.AllWeapon, w => !w.IsRangedWeapon);
        Assert.Contains(Db.AllWeapon, w => w.WeaponType == WeaponType.Money);
        Assert.Contains(Db.AllWeapon, w => w.WeaponAttackType == WeaponAttackType.Defense);
    }

    [Fact]
    public void ANewPlayerHasAFullLoadoutOfUnlockedWeapons()
    {
        // Unlocked from the start whatever the profile holds; the others wait for cleared difficulties.
        var open = Db.GetWeaponCards(1, false).Where(w => w.WeaponDefaultLock).ToList();
        Assert.True(open.Count >= 8, open.Count + " weapons");
        Assert.Contains(open, w => w.IsRangedWeapon);
        Assert.Contains(open, w => !w.IsRangedWeapon);
        // At least one first-tier weapon must still be locked, or there would be nothing left to
        // unlock.
        Assert.Contains(Db.AllWeapon, w => w.Level == 1 && !w.WeaponDefaultLock);
    }

    [Theory]
    [InlineData("Txt_Weapon_Name_Torch")]
    [InlineData("Txt_Weapon_Name_FlamingBrassKnuckles")]
    [InlineData("Txt_Weapon_Name_Wand")]
    [InlineData("Txt_Weapon_Name_GhostScepter")]
    [InlineData("Txt_Weapon_Name_Stick")]
    public void WeaponsTheRulesNameExist(string name) => Assert.NotNull(Db.GetWeaponCard(name, 1));

    [Fact]
    public void TowerWeaponsAreRangedWeaponsWithTowerTables()
    {
        foreach (int number in GameData.WeaponsList)
        {
            // IsType asks for the exact type, so an equipment card or a subclass under one of
            // these numbers fails.
            var card = Assert.IsType<WeaponCard>(Db.GetEquipCard(number));
            Assert.IsType<RangedWeaponStats>(card.Stats);
            Assert.True(card.UpgradeValues.Length >= 4);
            // Ten tower levels of four properties, priced at entry level * 4 + property.
            Assert.True(card.UpgradePrices.Length >= 40, number + " has " + card.UpgradePrices.Length + " prices");
        }
        Assert.True(((WeaponCard)Db.GetEquipCard(20069)!).Stats!.AdditionalCooldownMultiplier > 0);
    }

    [Fact]
    public void EveryWeaponClassInUseHasAFullSet()
    {
        // Taken from the weapons themselves, so a class that is first used by a new weapon needs a
        // set at once.
        var classes = Db.AllWeapon.SelectMany(w => w.CardTypes).Distinct().ToList();
        Assert.True(classes.Count >= 10);
        foreach (var c in classes)
        {
            var set = C.Items.GetSet(c);
            Assert.True(set != null, c + " has no set");
            Assert.Equal(SuitCardEffect.TIERS, set!.SetBonuses.Length);
            Assert.All(set.SetBonuses, b => Assert.NotEmpty(b.Effects));
        }
    }

    [Fact]
    public void ItemsCoverTheTiersAndTheNumbersTheRulesUse()
    {
        Assert.True(Db.AllProp.Length >= 80);
        int[] required = { 100123, 100170, 100171, 100001, 100002, 100003, 100004, 100006, 100153, 100011, 100017, 100019,
            100025, 100027, 100029, 100034, 100039, 100043, 100044, 100045, 100157, 100160, 100070, 100078, 100082, 100088,
            100090, 100092, 100093, 100095, 100104, 100107, 100163, 100117, 100122, 100142 };
        foreach (int n in required) Assert.Contains(Db.AllProp, p => p.CardNumber == n);
        for (int tier = 1; tier <= 4; tier++) Assert.Contains(Db.AllProp, p => p.Level == tier);
        Assert.All(Db.AllProp, p => Assert.True(p.CardNumber > 100000));
        Assert.Equal(Db.AllProp.Length, Db.AllProp.Select(p => p.CardNumber).Distinct().Count());
        Assert.Contains(Db.AllProp, p => p.CardTypes.Contains(CardType.Unique));
        // A card of this type needs a limit above zero to go with it.
        Assert.Contains(Db.AllProp, p => p.CardTypes.Contains(CardType.Astrict) && p.NumberLimit > 0);
        Assert.Contains(Db.AllProp, p => p.Effects.Any(e => e is LevelUpEffect));
        Assert.Contains(Db.AllProp, p => p.Effects.Any(e => e is TurretEffect { IsBurning: false, IsSpawning: false }));
        Assert.Contains(Db.AllProp, p => p.Effects.Any(e => e is TurretEffect { IsBurning: true }));
        Assert.Contains(Db.AllProp, p => p.Effects.Any(e => e is TurretEffect { IsSpawning: true }));
        Assert.Contains(Db.AllProp, p => p.Effects.Any(e => e.Key == "wandering_bots"));
        // Compares the exact type, so an effect of a derived class does not satisfy this line,
        // unlike the pattern checks above.
        Assert.Contains(Db.AllProp, p => p.Effects.Any(e => e.GetType() == typeof(StructureEffect)));
    }

    [Fact]
    public void WeaponSkillsNameALoadoutWeaponOfTheirType()
    {
        foreach (var p in Db.AllProp)
        {
            // If an item has several such effects, the last one is checked; items without any are
            // passed over.
            var skill = p.Effects.OfType<LevelUpEffect>().LastOrDefault();
            if (skill == null) continue;
            var weapon = Db.GetWeaponCardByType(skill.WeaponType);
            Assert.NotNull(weapon);
            // The link must hold both ways: the item names the weapon's type, and the weapon lists
            // the item.
            Assert.Contains(p, weapon!.LevelUpProps);
            Assert.InRange(skill.Level, 1, weapon.UpgradePrices.Length);
        }
    }

    [Fact]
    public void LevelUpCardsAreNumberedByTier()
    {
        for (int tier = 1; tier <= 4; tier++)
        {
            var cards = Db.AllLevelUpCards.Where(l => l.Level == tier).ToList();
            Assert.True(cards.Count >= 10);
            // The whole-number division leaves the hundreds: 213 / 100 is 2, so tier 2 owns the
            // numbers 200 to 299.
            Assert.All(cards, l => Assert.Equal(tier, l.CardNumber / 100));
        }
        foreach (int n in new[] { 101, 102, 112, 201, 202, 205, 212, 213, 301, 302, 305, 312, 313, 401, 402, 412, 413 })
            Assert.Contains(Db.AllLevelUpCards, l => l.CardNumber == n);
    }

    [Fact]
    public void DifficultiesRunFromTheBaseMapToTheFifth()
    {
        Assert.Equal(6, Db.AllDifficulty.Length);
        string[] maps = { "Map_Base", "Map_01", "Map_02", "Map_03", "Map_04", "Map_05" };
        for (int i = 0; i < 6; i++)
        {
            var d = Db.AllDifficulty[i];
            // The position in the table must equal the level, because callers pick a difficulty by
            // index.
            Assert.Equal(i, d.DifficultyLevel);
            Assert.Equal(maps[i], d.DifficultyMapInfor.MapAssetName);
            Assert.Equal(20, d.MaxWave);
            // One duration per wave; a shorter table would run out of entries before the last
            // wave.
            Assert.Equal(d.MaxWave, d.LevelTime.Length);
            Assert.Equal(3, d.DropEquipChances.Length);
            // Compared with its own sorted copy, so the chances may stay level or rise but not
            // fall.
            Assert.True(d.DropEquipChances.SequenceEqual(d.DropEquipChances.OrderBy(x => x)));
            Assert.NotEmpty(d.EliteDropChance);
            Assert.NotEmpty(d.DifficultyMapInfor.BGMPaths);
        }
    }

    [Fact]
    public void MonstersBossesAndElitesAreListed()
    {
        Assert.All(Db.AllMonsters, m => Assert.NotNull(m.Settings));
        Assert.True(C.Items.Elites.Length >= 3);
        // Elites must be rows of the monster table too, so the checks on monsters cover them.
        Assert.All(C.Items.Elites, e => Assert.Contains(e, Db.AllMonsters));
        foreach (var template in new[] { "Units/Blob", "Units/Pursuer", "Units/Fly", "Units/Healer", "Units/Lamprey", "Units/Spawner",
                     "Units/Egg", "Units/Tentacle", "Units/Buffer", "Units/Corrupted", "Units/Tree",
                     "Units/Invoker", "Units/Lancer", "Units/Brute", "Units/Hulk" })
            Assert.Contains(Db.AllMonsters, m => m.Settings!.TemplatePath == template);
        // Eggs and broods hatch the monster of this name.
        Assert.Contains(Db.AllMonsters, m => m.Name == "Blob");
        Assert.NotNull(Db.PlayerStats);
        Assert.NotNull(Db.AIPlayerStats);
    }

    [Fact]
    public void EveryMonsterRowFindsItsBattlefieldTemplate()
    {
        // The templates have to be registered before Settings.Template is read below.
        TemplateTable.Replace(MonsterLooks.Templates);
        TemplateTable.Replace(StructureLooks.Templates);
        // Rows spawned as bosses (boss groups and elites) need a boss template, and only those.
        var bosses = Db.AllWaveData.SelectMany(w => w.GroupsData).SelectMany(g => g.wave_units_data)
            .Where(u => u.UnitType == EntityType.BOSS).Select(u => u.UnitData!).Concat(C.Items.Elites).ToHashSet();
        foreach (var m in Db.AllMonsters)
        {
            var unit = m.Settings!.Template;
            Assert.True(unit != null, m.AssetId + ": " + m.Settings.TemplatePath);
            // Fails in both directions: a row spawned as a boss without a Boss template, and a
            // Boss template on a row that is never spawned as one.
            Assert.True(bosses.Contains(m) == unit is Boss, m.AssetId + (unit is Boss ? " is" : " is not") + " a boss");
        }
    }

    [Fact]
    public void WavesRampFromATrickleToABoss()
    {
        Assert.True(Db.AllWaveData.Length >= 20);
        // Estimates units per minute: 3 units every 10 s count as 18. The division drops
        // fractions, and an interval of 0 is taken as 1. Spawn chances and the number of repeats
        // are left out.
        int Units(WaveData w) => w.GroupsData.Where(g => !g.is_boss).Sum(g => g.wave_units_data.Sum(u => u.min_number) * 60 / Math.Max(1, g.repeating_interval));
        var first = Db.AllWaveData[0];
        var last = Db.AllWaveData[19];
        Assert.DoesNotContain(first.GroupsData, g => g.is_boss);
        Assert.Contains(last.GroupsData, g => g.is_boss && g.wave_units_data.All(u => u.UnitType == EntityType.BOSS));
        // The escort of the last boss is thinner; the waves before it are the densest.
        int peak = Db.AllWaveData.Take(20).Max(Units);
        // If the first wave rates 18, the densest must reach at least 73.
        Assert.True(peak > 4 * Units(first), $"first {Units(first)}, densest {peak}");
        Assert.True(Units(Db.AllWaveData[18]) > 4 * Units(first));
        Assert.All(Db.AllWaveData.SelectMany(w => w.GroupsData).SelectMany(g => g.wave_units_data), u => Assert.NotNull(u.UnitData?.Settings));
        Assert.NotEmpty(Db.GroupsDataInAllWaves);
        Assert.NotEmpty(Db.HordeGroups);
        Assert.NotEmpty(Db.ExtraGroups);
        Assert.NotEmpty(Db.EndlessGroups);
        Assert.NotEmpty(Db.EndlessUnitGroups);
        Assert.NotEmpty(Db.EndlessEnemy);
        Assert.NotNull(Db.EliteGroup);
    }

    [Fact]
    public void EquipmentCoversEveryTypeAndTier()
    {
        foreach (var type in new[] { EquipType.Head, EquipType.Body, EquipType.Legs, EquipType.Ring, EquipType.Arm })
            for (int tier = 1; tier <= 4; tier++)
            {
                // Exactly one piece for each of the 20 pairs of type and tier; a gap fails as well
                // as a duplicate.
                var piece = Assert.Single(Db.AllEquips, e => e.EquipType == type && e.Level == tier);
                // Growth pairs per level for the piece's own effects.
                Assert.True(piece.UpgradeValues.Length >= 2 && piece.UpgradeValues.Length % 2 == 0);
                Assert.NotEmpty(piece.Effects);
            }
    }

    [Fact]
    public void EverySoundAndTrackTheContentNamesLoads()
    {
        var paths = Db.AllWeapon.SelectMany(w => w.Stats!.ShootingSoundPaths)
            .Concat(Db.AllDifficulty.SelectMany(d => d.DifficultyMapInfor.BGMPaths))
            .Concat(new[] { "Music/Home", "Sounds/hit", "Sounds/explode", "Sounds/pickup_gold", "Sounds/levelup" }).Distinct();
        foreach (var path in paths)
        {
            var clip = AudioClip.Load(path);
            Assert.True(clip != null, path);
            // The lower bound catches clips that load but are practically empty. Tracks under
            // "Music/" may last 40 s, other sounds 2 s.
            Assert.InRange(clip!.Length, 0.02f, path.StartsWith("Music/") ? 40f : 2f);
        }
        // The battle music is a loop of at least 20 s.
        Assert.True(AudioClip.Load("Music/Battle")!.Length >= 20f);
    }

    [Fact]
    public void HomeAndMinerRowsCoverEveryLevel()
    {
        // The upgrade pages go up to level 10 and read the row of the next level too.
        Assert.True(Db.HomeConfigs.Length >= 11);
        Assert.True(Db.MinerConfigs.Length >= 11);
    }
}
