/*
 * Checks that JSON text becomes linked card and effect objects, and that bad entries are reported
 * without stopping the load. The first tests feed small texts to an AssetLibrary and read objects
 * by id and problems from Issues. The later ones load the shipped content through
 * SignletonsDataBase, which loads on the first read of Instance and keeps the result. That path
 * shares static state: the instance, the Assets cache and folder, and RulesContent. A test wanting
 * a fresh load must reset these before reading Instance, and must restore the folder if it moved
 * it.
 */
using Crumbhold.Engine;

namespace Crumbhold.Tests.Rules;

public class ContentLoadingTests : RulesTest
{
    /// <summary>
    /// Adds the texts in the order given and asks for nothing yet; objects are requested afterwards
    /// through Get or BuildAll.
    /// </summary>
    private static AssetLibrary Library(params (string File, string Text)[] files)
    {
        var lib = new AssetLibrary();
        foreach (var (file, text) in files) lib.AddText(file, text);
        return lib;
    }

    /// <summary>
    /// hp5 is listed by both item cards below, which makes it the shared object; the other two are
    /// of more specific classes with fields of their own.
    /// </summary>
    private const string EFFECTS = """
        [
          { "$id": "hp5", "$type": "Effect", "Key": "stat_max_hp", "value": 5, "EffectOwnerType": "PROP" },
          { "$id": "links", "$type": "GainStatForEveryStatEffect", "Key": "stat_armor", "value": 1, "NumberStatScaled": 5, "StatScaled": "materials" },
          { "$id": "burn", "$type": "BurnChanceEffect", "BurningData": { "Chance": 0.25, "Damage": 2, "Duration": 3, "BurningType": "ENGINEERING" } }
        ]
        """;

    /// <summary>
    /// Covers the ways to refer to something: by id into another text, by an object written in
    /// place without an id, and by two weapons that name each other.
    /// </summary>
    private const string CARDS = """
        [
          { "$id": "pot", "$type": "PropCard", "CardNumber": 100002, "ItemName": "potion", "Effects": ["hp5", "links"] },
          { "$id": "helm", "$type": "PropCard", "CardNumber": 100001, "ItemName": "helm", "Effects": ["hp5", { "$type": "StatEffect", "Key": "stat_armor", "value": 1, "EffectKey": "stats_end_of_wave" }] },
          { "$id": "k1", "$type": "WeaponCard", "CardNumber": 1, "EquipLevel": 1, "HigherLevelCard": "k2", "Stats": { "$type": "MeleeWeaponStats", "damage": 6 }, "UpgradeValues": [1, 2.5] },
          { "$id": "k2", "$type": "WeaponCard", "CardNumber": 2, "EquipLevel": 2, "HigherLevelCard": "k1" }
        ]
        """;

    /// <summary>
    /// A reference by id gives the one object, never a copy, so a change made through one card is
    /// seen by every card that lists it. An effect written in place belongs to its card alone and
    /// needs no id.
    /// </summary>
    [Fact]
    public void OneEffectObjectServesEveryCardThatListsIt()
    {
        var lib = Library(("Effects/a.json", EFFECTS), ("Cards/b.json", CARDS));
        var pot = lib.Get<PropCard>("pot")!;
        var helm = lib.Get<PropCard>("helm")!;
        Assert.Same(pot.Effects[0], helm.Effects[0]);
        Assert.Same(lib.Get("hp5"), pot.Effects[0]);
        Assert.IsType<GainStatForEveryStatEffect>(pot.Effects[1]);
        var inline = Assert.IsType<StatEffect>(helm.Effects[1]);
        Assert.Equal("stats_end_of_wave", inline.EffectKey);
        Assert.Empty(lib.Issues);

        // Written at run time on one card's effect, seen through the other's.
        pot.Effects[0].Apply(Run);
        // The base 10 plus the shared effect's 5.
        Assert.Equal(15, Int("stat_max_hp"));
    }

    [Fact]
    public void FieldsOfEveryShapeAreFilled()
    {
        var lib = Library(("Effects/a.json", EFFECTS), ("Cards/b.json", CARDS));
        var burn = lib.Get<BurnChanceEffect>("burn")!;
        Assert.Equal((0.25f, 2f, 3, BurningType.ENGINEERING), (burn.BurningData.Chance, burn.BurningData.Damage, burn.BurningData.Duration, burn.BurningData.BurningType));
        var k1 = lib.Get<WeaponCard>("k1")!;
        Assert.Equal(new[] { 1f, 2.5f }, k1.UpgradeValues);
        Assert.Equal(6, Assert.IsType<MeleeWeaponStats>(k1.Stats).damage);
        // coolDown is not in the text, so the 60 is the default of the class: fields left out keep
        // theirs.
        Assert.Equal(60, k1.Stats!.coolDown);
        Assert.Equal(EffectOwnerType.PROP, lib.Get<Effect>("hp5")!.EffectOwnerType);
    }

    /// <summary>
    /// The cards come before the effects they name, k1 names k2 before it appears, and k2 points
    /// back. Links therefore cannot depend on the order of texts or entries, and following a circle
    /// must come to an end.
    /// </summary>
    [Fact]
    public void ReferencesMayPointForwardAndInCycles()
    {
        var lib = Library(("Cards/b.json", CARDS), ("Effects/a.json", EFFECTS));
        var k1 = lib.Get<WeaponCard>("k1")!;
        var k2 = lib.Get<WeaponCard>("k2")!;
        Assert.Same(k2, k1.HigherLevelCard);
        Assert.Same(k1, k2.HigherLevelCard);
    }

    public static IEnumerable<object[]> BrokenEntries() => new[]
    {
        new object[] { """[ { "$id": "x", "$type": "NoSuchKind" } ]""", "x", "unknown \"$type\"" },
        new object[] { """[ { "$type": "Effect" } ]""", "#0", "without \"$id\"" },
        new object[] { """[ { "$id": "x", "$type": "PropCard", "Effects": ["missing"] } ]""", "x.Effects[0]", "unknown reference \"missing\"" },
        new object[] { """[ { "$id": "x", "$type": "PropCard", "Effects": ["y"] }, { "$id": "y", "$type": "PropCard" } ]""", "x.Effects[0]", "is a PropCard, not a Effect" },
        new object[] { """[ { "$id": "x", "$type": "Effect", "value": 1.5 } ]""", "x", "value: expected a whole number" },
        new object[] { """[ { "$id": "x", "$type": "Effect", "Storage": "SOMETIMES" } ]""", "x", "Storage: not a value of StorageMethod" },
        new object[] { """[ { "$id": "x", "$type": "Effect", "Colour": 3 } ]""", "x", "Effect has no field \"Colour\"" },
        new object[] { """[ { "$id": "x", "$type": "Effect" }, { "$id": "x", "$type": "Effect" } ]""", "x", "duplicate id" },
        new object[] { """[ { "$id": "x", "$type": "StartingItemEffect", "Item": { "ItemName": "thing" } } ]""", "x", "Item: \"$type\" needed for a CardBase" },
        // enum values given as numbers must be whole 32-bit numbers
        new object[] { """[ { "$id": "x", "$type": "Effect", "Storage": 1.5 } ]""", "x", "Storage: 1.5 is not a whole 32-bit value of StorageMethod" },
        new object[] { """[ { "$id": "x", "$type": "Effect", "Storage": 1e20 } ]""", "x", "Storage: 1e20 is not a whole 32-bit value of StorageMethod" },
        new object[] { """[ { "$id": "x", "$type": "Effect", "value": 1e20 } ]""", "x", "value: expected a whole number" },
        new object[] { """[ { "$id": "x", "$type": "WeaponCard", "UpgradeValues": [1e300] } ]""", "x", "UpgradeValues[0]: a number too large for a float" },
        new object[] { """[ { "$id": "x", "$type": "Effect", "Key": "\uD800" } ]""", "x", "Key: not valid text" },
        new object[] { """[ { "$id": "x", "$type": "Effect", "\uDC00": 1 } ]""", "#0", "cannot be read" },
        new object[] { """[ { "$id": "\uD800", "$type": "Effect" } ]""", "#0", "without \"$id\"" },
        new object[] { """{ "not": "an array" }""", "-", "expected an array" },
        new object[] { """[ { "$id": "x", """, "-", "not valid JSON" },
    };

    [Theory]
    [MemberData(nameof(BrokenEntries))]
    public void ABrokenEntryIsReportedWithItsFileAndEntryAndNeverThrows(string text, string entry, string message)
    {
        var lib = Library(("Cards/broken.json", text));
        // Builds every entry, since these rows are not asked for by id. Exactly one issue may
        // carry the message, so a problem reported twice fails as well.
        lib.BuildAll();
        var issue = Assert.Single(lib.Issues, i => i.Message.Contains(message));
        Assert.Equal(("Cards/broken.json", entry), (issue.File, issue.Entry));
        Assert.Contains("Cards/broken.json", issue.ToString());
    }

    /// <summary>
    /// Each card names the next one, and the last names none, which ends the walk below.
    /// </summary>
    [Fact]
    public void AChainOfTenThousandHigherLevelCardsLoadsWithoutRecursion()
    {
        const int N = 10_000;
        var sb = new System.Text.StringBuilder("[");
        for (int i = 0; i < N; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append("{ \"$id\": \"w").Append(i).Append("\", \"$type\": \"WeaponCard\", \"CardNumber\": ").Append(i);
            if (i + 1 < N) sb.Append(", \"HigherLevelCard\": \"w").Append(i + 1).Append('"');
            sb.Append(" }");
        }
        sb.Append(']');
        // a small stack makes a recursive resolution fail here long before ten thousand links
        WeaponCard? first = null;
        var lib = Library(("Cards/chain.json", sb.ToString()));
        // The lookup itself has to run on the thread with the 256 KB stack. Join then makes sure
        // first is set before it is read.
        var t = new Thread(() => first = lib.Get<WeaponCard>("w0"), 256 * 1024);
        t.Start();
        t.Join();
        Assert.Empty(lib.Issues);
        int length = 0;
        // Comparing CardNumber with the position shows that the links are in the right order, and
        // not merely that there are enough of them.
        for (var w = first; w != null; w = w.HigherLevelCard) { Assert.Equal(length, w.CardNumber); length++; }
        Assert.Equal(N, length);
    }

    [Fact]
    public void ABadEnumValueInTheShippedCardsCostsThatFieldAloneAndTheRunStillLoads()
    {
        // a copy of the content with one weapon's attack type written as 1.5
        string root = Assets.ContentRoot;
        var copy = Path.Combine(Path.GetTempPath(), "crumbhold-content-" + Guid.NewGuid().ToString("N"));
        // Works on a copy under a fresh name, so the shipped files stay as they are.
        CopyFolder(root, copy);
        var weapons = Path.Combine(copy, "Cards", "weapons.json");
        var text = File.ReadAllText(weapons);
        // Only the first match is altered. The content must hold at least one such weapon, or the
        // slicing below fails on an index of -1.
        int at = text.IndexOf("\"AttackType\": \"SHOOT\"", StringComparison.Ordinal);
        File.WriteAllText(weapons, text[..at] + "\"AttackType\": 1.5" + text[(at + "\"AttackType\": \"SHOOT\"".Length)..]);
        var lines = new List<string>();
        // A named local function, so that it can be unsubscribed later; the lock covers log lines
        // written from other threads.
        void OnLine(LogLevel level, string m) { lock (lines) lines.Add(m); }
        Log.LineWritten += OnLine;
        try
        {
            // The old instance and content are dropped before the folder is switched; reading
            // Instance below then loads from the copy.
            SignletonsDataBase<GameData>.Instance = null;
            RulesContent.Reset();
            Assets.ContentRoot = copy;
            var db = SignletonsDataBase<GameData>.Instance;
            Assert.NotNull(db);
            // One bad field must not cost the list or the database: both still fill, and the log
            // names the file, the field and the value.
            Assert.NotEmpty(db!.AllWeapon);
            Assert.NotEmpty(db.AllDifficulty);
            Assert.Contains(lines, l => l.StartsWith("content: Cards/weapons.json: ", StringComparison.Ordinal) && l.Contains("AttackType: 1.5 is not a whole 32-bit value"));
        }
        finally
        {
            // Everything static goes back, and the instance built from the altered copy is
            // dropped, so that later tests load the shipped content. A copy that cannot be deleted
            // does not fail the test.
            Log.LineWritten -= OnLine;
            Assets.ContentRoot = root;
            Assets.ClearCache();
            RulesContent.Reset();
            SignletonsDataBase<GameData>.Instance = null;
            try { Directory.Delete(copy, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Creates the folders first, because File.Copy does not make missing ones. The top folder has
    /// its own call, which covers a source with no subfolders. The target must be new, as File.Copy
    /// refuses to overwrite.
    /// </summary>
    private static void CopyFolder(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }

    /// <summary>
    /// An unknown id is left out instead of becoming a null in the list, so code that walks Effects
    /// needs no null check. The valid reference behind it still loads, and moves up to index 0.
    /// </summary>
    [Fact]
    public void ABrokenReferenceLeavesNoHoleInTheList()
    {
        var lib = Library(("Cards/b.json", """[ { "$id": "c", "$type": "PropCard", "Effects": ["gone", "e"] }, { "$id": "e", "$type": "Effect", "Key": "stat_armor" } ]"""));
        var card = lib.Get<PropCard>("c")!;
        Assert.Same(lib.Get("e"), Assert.Single(card.Effects));
    }

    /// <summary>
    /// Instance, content and cache are all cleared so that the first read really loads; the second
    /// must return the same object.
    /// </summary>
    [Fact]
    public void TheCardDatabaseLoadsAsASingletonAndIsNumbered()
    {
        SignletonsDataBase<GameData>.Instance = null;
        RulesContent.Reset();
        Assets.ClearCache();
        var db = SignletonsDataBase<GameData>.Instance;
        Assert.NotNull(db);
        Assert.Same(db, SignletonsDataBase<GameData>.Instance);
        // Loading numbers weapons and difficulties by their position in the array, so reordering
        // an array changes these numbers.
        Assert.Equal(Enumerable.Range(0, db!.AllWeapon.Length), db.AllWeapon.Select(w => w.ID));
        Assert.Equal(Enumerable.Range(0, db.AllDifficulty.Length), db.AllDifficulty.Select(d => d.DifficultyLevel));
        Assert.Contains(db.AllProp.SelectMany(p => p.Effects), e => db.PropEffects.Contains(e));
        Assert.All(db.PropEffects, e => Assert.Equal(EffectOwnerType.PROP, e.EffectOwnerType));
        SignletonsDataBase<ItemService>.Instance = null;
        var items = SignletonsDataBase<ItemService>.Instance;
        // The shipped content has to load without a single reported problem.
        Assert.Empty(RulesContent.LastIssues);
        Assert.NotNull(items);
        // The item service's elites are the very rows of the card database.
        Assert.Contains(items!.Elites[0], db.AllMonsters);
        Assert.Equal(Color.FromBytes(0, 0x80, 0xFF), db.LevelTextColors[1]);
        Assert.Equal(new Color(0.3f, 0.35f, 0.3f, 1), db.AllDifficulty[0].DifficultyMapInfor.MapColor);
    }

    /// <summary>
    /// Starts from the first weapon of character 1001 and follows HigherLevelCard until null: the
    /// levels must be 1 to 4 with no gap. Looking up the same name at level 1 must give that very
    /// object, not an equal one.
    /// </summary>
    [Fact]
    public void TheShippedWeaponsOfEachKindChainTheirTiers()
    {
        SignletonsDataBase<GameData>.Instance = null;
        RulesContent.Reset();
        Assets.ClearCache();
        var db = SignletonsDataBase<GameData>.Instance!;
        var first = db.AllCharacter.First(c => c.CardNumber == 1001).FirstWeapons[0];
        var chain = new List<int>();
        for (var w = first; w != null; w = w.HigherLevelCard) chain.Add(w.Level);
        Assert.Equal(new[] { 1, 2, 3, 4 }, chain);
        Assert.Same(first, db.GetWeaponCard(first.ItemName, 1));
    }

    /// <summary>
    /// With a folder that does not exist, the load must end in null and a log line naming the
    /// asset, not in an exception. The folder is put back in the finally block, so a failing check
    /// does not leave other tests without content.
    /// </summary>
    [Fact]
    public void AMissingDatabaseGivesNothingAndALogLine()
    {
        var lines = new List<string>();
        Log.LineWritten += (_, m) => lines.Add(m);
        SignletonsDataBase<GameData>.Instance = null;
        RulesContent.Reset();
        Assets.ClearCache();
        string root = Assets.ContentRoot;
        Assets.ContentRoot = Path.Combine(Path.GetTempPath(), "crumbhold-none-" + Guid.NewGuid());
        try { Assert.Null(SignletonsDataBase<GameData>.Instance); }
        finally { Assets.ContentRoot = root; Assets.ClearCache(); RulesContent.Reset(); }
        Assert.Contains(lines, l => l.Contains("Singletons/GameData"));
    }
}
