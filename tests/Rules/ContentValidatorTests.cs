/*
 * Feeds small JSON texts, sound and faulty, through the content loader and checks two results: the
 * issues recorded in the library, and the bound arrays from which a faulty entry has been dropped.
 * Load adds the card text, binds a GameData root whose ids point into it and runs
 * RulesContent.Prepare; the tests then read the returned library and database. The item service
 * tests bind their root through Items and call ContentValidator themselves. Each test works on a
 * fresh AssetLibrary, so issue counts start from zero.
 */
namespace Crumbhold.Tests.Rules;

public class ContentValidatorTests : RulesTest
{
    private static (AssetLibrary Lib, GameData Db) Load(string library, string database)
    {
        // The card text goes in before the root that names its ids, and Prepare runs last because
        // it works on the bound database. The path given here is the one an issue reports as its
        // File.
        var lib = new AssetLibrary();
        lib.AddText("Cards/test.json", library);
        var db = lib.BindRoot<GameData>("Singletons/GameData.json", database)!;
        RulesContent.Prepare(lib, db);
        return (lib, db);
    }

    /// <summary>
    /// With two dollar signs, doubled braces insert a value and single braces stay literal JSON.
    /// LevelTime gets `times` entries of 30, so a count other than maxWave makes the card faulty.
    /// </summary>
    private static string Difficulty(string id, int maxWave, int times, int level = 0)
        => $$"""{ "$id": "{{id}}", "$type": "DifficultyCard", "DifficultyLevel": {{level}}, "MaxWave": {{maxWave}}, "LevelTime": [{{string.Join(",", Enumerable.Repeat(30, times))}}] }""";

    /// <summary>
    /// Each row holds an effect whose divisor is zero and the text its issue must contain.
    /// </summary>
    public static IEnumerable<object[]> BadEffects() => new[]
    {
        new object[] { """{ "$id": "bad", "$type": "GainStatForEveryStatEffect", "Key": "stat_armor", "value": 1, "NumberStatScaled": 0, "StatScaled": "stat_luck" }""", "NumberStatScaled is 0" },
        new object[] { """{ "$id": "bad", "$type": "ConvertStatEffect", "Key": "materials", "value": 0, "EffectKey": "convert_stats_end_of_wave" }""", "value is 0" },
    };

    [Theory]
    [MemberData(nameof(BadEffects))]
    public void AZeroDivisorEffectIsReportedAndLeftOutOfItsCards(string effect, string message)
    {
        // The bad effect is used twice, by the item and by its upgrade data, next to a sound one,
        // so the test sees both lists being cleaned.
        var (lib, db) = Load($$"""
            [ {{effect}},
              { "$id": "ok", "$type": "Effect", "Key": "stat_armor", "value": 1 },
              { "$id": "item", "$type": "PropCard", "Effects": ["bad", "ok"], "UpgradeDatas": [ { "Effects": ["bad"] } ] } ]
            """, """{ "AllProp": ["item"] }""");
        // One issue is expected although two lists refer to the effect: the report belongs to the
        // entry, not to each use.
        var issue = Assert.Single(lib.Issues);
        Assert.Equal(("Cards/test.json", "bad"), (issue.File, issue.Entry));
        Assert.Contains(message, issue.Message);
        Assert.Same(lib.Get("ok"), Assert.Single(db.AllProp[0].Effects));
        Assert.Empty(db.AllProp[0].UpgradeDatas[0].Effects);
    }

    [Theory]
    [InlineData(20, 20, false)]
    [InlineData(20, 19, true)]
    [InlineData(5, 6, true)]
    public void AWaveTimeListMustMatchTheWaveCount(int maxWave, int times, bool rejected)
    {
        // d0 is sound in each case and fills place 0, so d1 with level 1 sits in its right place
        // and can fail through its LevelTime alone.
        var (lib, db) = Load($"[ {Difficulty("d0", 20, 20)}, {Difficulty("d1", maxWave, times, 1)} ]", """{ "AllDifficulty": ["d0", "d1"] }""");
        Assert.Equal(rejected ? 1 : 2, db.AllDifficulty.Length);
        Assert.Equal(rejected, lib.Issues.Any(i => i.Entry == "d1" && i.Message.Contains("LevelTime")));
    }

    /// <summary>
    /// The place is counted among the entries kept so far. For levels 0, 2, 1 the second card has
    /// level 2 at place 1 and is dropped, then the third, with level 1, takes place 1 and stays.
    /// For 1, 2 nothing ever fills place 0, so both go.
    /// </summary>
    [Theory]
    // levels in list order, entries kept
    [InlineData(new[] { 0, 1, 2 }, new[] { "d0", "d1", "d2" })]
    [InlineData(new[] { 0, 2, 1 }, new[] { "d0", "d2" })]
    [InlineData(new[] { 1, 2 }, new string[0])]
    [InlineData(new[] { 0, 0, 1 }, new[] { "d0", "d2" })]
    public void A_difficulty_s_level_must_be_its_place_in_the_list(int[] levels, string[] kept)
    {
        var ids = levels.Select((_, i) => "d" + i).ToArray();
        string cards = string.Join(", ", levels.Select((l, i) => Difficulty(ids[i], 20, 20, l)));
        var (lib, db) = Load($"[ {cards} ]", $$"""{ "AllDifficulty": [{{string.Join(",", ids.Select(i => "\"" + i + "\""))}}] }""");
        Assert.Equal(kept, db.AllDifficulty.Select(d => d.AssetId));
        // One issue is expected for each dropped card, so none disappears silently.
        Assert.Equal(levels.Length - kept.Length, lib.Issues.Count(i => i.Message.Contains("must equal the place")));
    }

    /// <summary>
    /// The two tables must have equal length: 2 and 2 pass, 3 and 2 fail, and an empty table
    /// against one entry fails too.
    /// </summary>
    [Theory]
    [InlineData("[0, 10]", "[0, 2]", true)]
    [InlineData("[0, 10, 20]", "[0, 2]", false)]
    [InlineData("[]", "[1]", false)]
    public void AWeaponWhoseGoldsAndDebrisTablesDifferIsLeftOutAndNothingPointsToIt(string prices, string debris, bool kept)
    {
        // w2 carries the tables under test and is referred to from three places: the weapon list,
        // the HigherLevelCard of w1 and the character's FirstWeapons. A dropped w2 must vanish
        // from all three.
        var (lib, db) = Load($$"""
            [ { "$id": "st", "$type": "MeleeWeaponStats" },
              { "$id": "w2", "$type": "WeaponCard", "CardNumber": 2, "Stats": "st", "UpgradePrices": {{prices}}, "UpgradeDebris": {{debris}} },
              { "$id": "w1", "$type": "WeaponCard", "CardNumber": 1, "Stats": "st", "UpgradePrices": [0, 10], "UpgradeDebris": [0, 2], "HigherLevelCard": "w2" },
              { "$id": "c", "$type": "CharacterCard", "FirstWeapons": ["w1", "w2"] } ]
            """, """{ "AllWeapon": ["w1", "w2"], "AllCharacter": ["c"] }""");
        Assert.Equal(kept, db.AllWeapon.Any(w => w.CardNumber == 2));
        // w1 is sound and listed first, so index 0 is w1 whether or not w2 was dropped.
        Assert.Equal(kept, db.AllWeapon[0].HigherLevelCard != null);
        Assert.Equal(kept ? 2 : 1, db.AllCharacter[0].FirstWeapons.Length);
        Assert.Equal(kept ? 0 : 1, lib.Issues.Count(i => i.Entry == "w2" && i.Message.Contains("UpgradeDebris")));
    }

    /// <summary>
    /// Binds the service without running Prepare, so a test can call the validator itself and see
    /// its effect alone.
    /// </summary>
    private static ItemService Items(AssetLibrary lib, string text)
    {
        var items = lib.BindRoot<ItemService>("Singletons/ItemService.json", text)!;
        return items;
    }

    /// <summary>
    /// Five bonus tiers are enough; four, or none, cost the set its place in the list.
    /// </summary>
    [Theory]
    [InlineData(5, true)]
    [InlineData(4, false)]
    [InlineData(0, false)]
    public void ASetNeedsEveryTierTheRulesIndex(int tiers, bool kept)
    {
        var lib = new AssetLibrary();
        lib.AddText("Cards/test.json", """[ { "$id": "e", "$type": "Effect", "Key": "stat_armor", "value": 1 } ]""");
        string bonuses = string.Join(",", Enumerable.Repeat("""{ "Effects": ["e"] }""", tiers));
        var items = Items(lib, $$"""{ "Sets": [ { "$type": "SuitCardEffect", "WeaponClass": "Blade", "SetBonuses": [{{bonuses}}] } ] }""");
        // The set check works without a database, so null is passed.
        ContentValidator.ValidateItemService(lib, items, null);
        Assert.Equal(kept ? 1 : 0, items.Sets.Length);
        Assert.Equal(!kept, lib.Issues.Any(i => i.Message.Contains("tiers")));
    }

    /// <summary>
    /// The number of elites needed depends on the hardest level present: level 4 is reported with 2
    /// elites and accepted with 3, while level 1 needs none.
    /// </summary>
    [Theory]
    [InlineData(1, 0, false)]
    [InlineData(2, 1, false)]
    [InlineData(3, 0, true)]
    [InlineData(4, 2, true)]
    [InlineData(4, 3, false)]
    public void TheElitesMustCoverTheHardestSchedule(int hardestLevel, int elites, bool reported)
    {
        var lib = new AssetLibrary();
        var monsters = string.Join(",", Enumerable.Range(0, elites).Select(i => $$"""{ "$id": "m{{i}}", "$type": "MonsterSettings", "Nubmer": {{i}} }"""));
        lib.AddText("Monsters/test.json", $"[{monsters}]");
        // Builds levels 0 up to and including hardestLevel, so each level equals its place in the
        // list.
        var db = new GameData { AllDifficulty = Enumerable.Range(0, hardestLevel + 1).Select(l => new DifficultyCard { DifficultyLevel = l }).ToArray() };
        var list = string.Join(",", Enumerable.Range(0, elites).Select(i => $"\"m{i}\""));
        var items = Items(lib, $$"""{ "Elites": [{{list}}] }""");
        db.AllMonsters = items.Elites;
        ContentValidator.ValidateItemService(lib, items, db);
        Assert.Equal(reported, lib.Issues.Any(i => i.Entry == "Elites"));
    }

    /// <summary>
    /// The upper bound is exclusive: 0 to 9 offers nine values, so 9 distinct draws fit and 10 do
    /// not, and 3 to 3 offers none, so even one draw fails.
    /// </summary>
    [Theory]
    [InlineData(2, 0, 9, true)]
    [InlineData(9, 0, 9, true)]
    [InlineData(10, 0, 9, false)]
    [InlineData(1, 3, 3, false)]
    public void ADistinctDrawNeedsRoomInItsRange(int n, int min, int max, bool ok)
    {
        var lib = new AssetLibrary();
        Assert.Equal(ok, ContentValidator.CheckDistinctDraw(lib, "f", "e", n, min, max));
        Assert.Equal(ok ? 0 : 1, lib.Issues.Count);
    }

    /// <summary>
    /// Each row puts an effect under a key, custom key or storage that does not fit its type.
    /// </summary>
    public static IEnumerable<object[]> MisfiledEffects() => new[]
    {
        new object[] { """{ "$id": "bad", "$type": "StatEffect", "Key": "stat_armor", "EffectKey": "structures" }""" },
        new object[] { """{ "$id": "bad", "$type": "Effect", "Key": "stat_armor", "CustomKey": "stats_end_of_wave" }""" },
        new object[] { """{ "$id": "bad", "$type": "Effect", "Key": "stat_armor", "Storage": "KEY_VALUE" }""" },
        new object[] { """{ "$id": "bad", "$type": "ChanceStatDamageEffect", "Key": "stat_luck", "CustomKey": "nowhere" }""" },
        new object[] { """{ "$id": "bad", "$type": "ProjectileEffect", "Key": "explode_on_hit" }""" },
    };

    [Theory]
    [MemberData(nameof(MisfiledEffects))]
    public void AnEffectKeptUnderAKeyThatHoldsNoListOfItsKindIsReported(string effect)
    {
        // The root is empty and no card uses the effect, so the check must reach entries that
        // nothing refers to.
        var (lib, _) = Load($"[ {effect} ]", "{}");
        Assert.Contains(lib.Issues, i => i.Entry == "bad" && i.Message.Contains("holds no list"));
    }

    [Fact]
    public void WeaponsNeedStatsOfTheirAttackKindAndEquipmentATier()
    {
        // Three separate faults: a SHOOT weapon with melee stats, a weapon with no stats, and
        // equipment of level 5. The nested stats have no id of their own, so the issue is filed
        // under the gun.
        var (lib, _) = Load("""
            [ { "$id": "gun", "$type": "WeaponCard", "AttackType": "SHOOT", "Stats": { "$type": "MeleeWeaponStats" } },
              { "$id": "bare", "$type": "WeaponCard" },
              { "$id": "cap", "$type": "EquipCard", "EquipType": "Head", "EquipLevel": 5 } ]
            """, """{ "AllWeapon": ["gun", "bare"], "AllEquips": ["cap"] }""");
        // Comparing the whole sorted list also proves that each entry is reported exactly once.
        Assert.Equal(new[] { "bare", "cap", "gun" }, lib.Issues.Select(i => i.Entry).OrderBy(x => x));
    }
    /// <summary>
    /// A row with an empty WeaponIds is kept, since the check is on CardNumber. A bad row beside a
    /// good one is reported by its zero-based index, while a list left with no row is reported as a
    /// whole.
    /// </summary>
    [Theory]
    [InlineData("""[ { "CardNumber": 1001, "WeaponIds": ["20001"] }, { "CardNumber": 1002, "WeaponIds": [] } ]""", new[] { 1001, 1002 }, null)]
    [InlineData("""[ { "CardNumber": 1001, "WeaponIds": ["20001"] }, { "CardNumber": 4242, "WeaponIds": ["20001"] } ]""", new[] { 1001 }, "AIWeapon[1]")]
    [InlineData("""[ { "CardNumber": 4242, "WeaponIds": ["20001"] } ]""", new int[0], "AIWeapon")]
    [InlineData("""[]""", new int[0], "AIWeapon")]
    public void AnAIWeaponRowMustNameACharacterAndSomeRowMust(string rows, int[] kept, string? reported)
    {
        var (lib, db) = Load("""
            [ { "$id": "c1", "$type": "CharacterCard", "CardNumber": 1001 },
              { "$id": "c2", "$type": "CharacterCard", "CardNumber": 1002 } ]
            """, $$"""{ "AllCharacter": ["c1", "c2"], "AIWeapon": {{rows}} }""");
        Assert.Equal(kept, db.AIWeapon.Select(r => r.CardNumber));
        if (reported == null) Assert.Empty(lib.Issues);
        else Assert.Contains(lib.Issues, i => i.File == "Singletons/GameData.json" && i.Entry == reported);
    }
}
