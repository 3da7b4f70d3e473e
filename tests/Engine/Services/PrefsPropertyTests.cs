/*
 * Checks the file store with values and damage generated by CsCheck. Saved builds a folder where
 * one random set is the backup and another the main file; a test then flips bytes, cuts the file
 * or inserts bad content, and opens it again. OpenAndCheck holds the rules for damage of an
 * unknown effect and judges by LoadedFrom, while the tests with a known kind of damage state their
 * own outcome. ValuesOf and AssertSame turn stores into dictionaries and compare them. Each sample
 * works in its own TempDir, and threads: 1 runs the samples one after another.
 */
using System.Text;
using Crumbhold.Engine;
using CsCheck;

namespace Crumbhold.Tests.Engine.Services;

/// <summary>
/// Random damage to the stored preferences: whatever happens to the main file, with the backup whole,
/// torn or missing, opening never throws and gives the last good values, or an empty store with the
/// damaged file kept aside byte for byte.
/// </summary>
public class PrefsPropertyTests : IDisposable
{
    /// <summary>
    /// No test here reads the lines. While it lives, the capture keeps the console quiet through
    /// hundreds of damaged openings.
    /// </summary>
    private readonly LogCapture m_Log = new();
    public void Dispose() => m_Log.Dispose();

    /// <summary>
    /// State of the ".bak" file when the store opens. Only Whole may be loaded from; Torn is cut to
    /// half its bytes by Saved.
    /// </summary>
    public enum Backup { Whole, Torn, Missing }

    // keys and texts mixing plain letters, CJK, quotes and escapes, control characters and lone or paired surrogates
    private static readonly Gen<char> s_Char = Gen.Frequency(
        (6, Gen.Char['a', 'z']), (1, Gen.Char['\u4e00', '\u4e20']), (1, Gen.Int[0, 5].Select(i => "\"\\/\n\t\u2028"[i])),
        (1, Gen.Char['\0', '\u001f']), (1, Gen.Char['\uD800', '\uDFFF']), (1, Gen.Char));
    /// <summary>
    /// The length starts at 0, so the empty string turns up as a key as well as a text.
    /// </summary>
    private static readonly Gen<string> s_Text = s_Char.Array[0, 12].Select(a => new string(a));
    private static readonly Gen<PrefValue> s_Value = Gen.OneOf(
        Gen.Int.Select(PrefValue.OfInt),
        Gen.Float.Select(PrefValue.OfFloat),
        s_Text.Select(PrefValue.OfString));
    /// <summary>
    /// One to eight pairs, with the last one winning on a repeated key: ("a", 1) and ("a", 2) give
    /// the single entry a = 2. The set can shrink that way but is never empty, which the insertion
    /// in AnEntryOfTheWrongShape relies on.
    /// </summary>
    private static readonly Gen<Dictionary<string, PrefValue>> s_Values = Gen.Select(s_Text, s_Value).Array[1, 8].Select(pairs =>
    {
        var d = new Dictionary<string, PrefValue>(StringComparer.Ordinal);
        foreach (var (k, v) in pairs) d[k] = v;
        return d;
    });
    private static readonly Gen<Backup> s_Backup = Gen.Enum<Backup>();

    /// <summary>A folder with the two generations saved: <paramref name="older"/> as the backup, <paramref name="newer"/> as the main file.</summary>
    private static (TempDir Dir, string Main) Saved(Dictionary<string, PrefValue> older, Dictionary<string, PrefValue> newer, Backup backup)
    {
        // The caller owns the folder and must dispose it.
        var dir = new TempDir();
        string main = dir.File("prefs.json");
        var store = new FilePrefsStore(main);
        foreach (var kv in older) store.Set(kv.Key, kv.Value);
        store.Save();
        // Without this, keys found only in older would stay in the second document: older {a} and
        // newer {b} must give a main file with b alone.
        store.DeleteAll();
        foreach (var kv in newer) store.Set(kv.Key, kv.Value);
        store.Save();
        if (backup == Backup.Missing) File.Delete(main + ".bak");
        if (backup == Backup.Torn)
        {
            // Half of a JSON object lacks its closing brace, so the torn backup cannot be parsed.
            var b = File.ReadAllBytes(main + ".bak");
            File.WriteAllBytes(main + ".bak", b[..(b.Length / 2)]);
        }
        return (dir, main);
    }

    private static Dictionary<string, PrefValue> ValuesOf(FilePrefsStore s)
    {
        var d = new Dictionary<string, PrefValue>(StringComparer.Ordinal);
        foreach (var k in s.Keys) { s.TryGet(k, out var v); d[k] = v; }
        return d;
    }

    private static void AssertSame(Dictionary<string, PrefValue> expected, Dictionary<string, PrefValue> actual)
    {
        // Equal counts, together with every expected key being found, mean that the two key sets
        // are the same and nothing extra came back.
        Assert.Equal(expected.Count, actual.Count);
        foreach (var kv in expected)
        {
            Assert.True(actual.TryGetValue(kv.Key, out var v), "missing key " + Escaped(kv.Key));
            // NaN equals NaN here: the bits are what must survive
            if (kv.Value.Kind == PrefKind.Float) Assert.Equal(BitConverter.SingleToInt32Bits(kv.Value.Float), BitConverter.SingleToInt32Bits(v.Float));
            else Assert.Equal(kv.Value, v);
        }
    }

    private static string Escaped(string s)
    {
        var sb = new StringBuilder();
        foreach (char c in s) sb.Append(c < 0x7f && c >= 0x20 ? c.ToString() : $"\\u{(int)c:X4}");
        return sb.ToString();
    }

    /// <summary>Whether some file of the folder holds exactly these bytes (the damaged file, kept).</summary>
    private static bool Kept(string folder, byte[] bytes)
    {
        // Searches by content, so it does not depend on the name under which a damaged file is
        // kept. The main file itself counts too while it still has these bytes.
        foreach (var f in Directory.GetFiles(folder))
            if (File.ReadAllBytes(f).AsSpan().SequenceEqual(bytes)) return true;
        return false;
    }

    /// <summary>Opens the damaged folder and checks what any damage must give.</summary>
    private static void OpenAndCheck(string main, byte[] damaged, Dictionary<string, PrefValue> older, Dictionary<string, PrefValue> newer, Backup backup)
    {
        var store = new FilePrefsStore(main);
        var values = ValuesOf(store);
        switch (store.LoadedFrom)
        {
            case PrefsSource.Backup:
                // Reading from the backup is right only if it was left whole, and then it must
                // give exactly the older set.
                Assert.Equal(Backup.Whole, backup);
                AssertSame(older, values);
                break;
            // A changed byte can leave valid JSON, such as one letter of a text replaced by
            // another, so the values cannot be compared with newer. Only the number of entries
            // must hold.
            case PrefsSource.Main:
                // an entry that cannot be read is still there, under a key of its own
                Assert.Equal(newer.Count, values.Count);
                break;
            case PrefsSource.None:
                Assert.Empty(values);
                // An empty store is acceptable only when there was no whole backup to fall back
                // on.
                Assert.NotEqual(Backup.Whole, backup);
                break;
            default:
                Assert.Fail("opened from " + store.LoadedFrom);
                break;
        }
        // Must run before the Save below, which puts a new document in place of the main file.
        Assert.True(Kept(Path.GetDirectoryName(main)!, damaged), "the damaged file is in no file of the folder");
        // whatever was opened saves and opens again unchanged
        store.Set("\u0001touched", PrefValue.OfInt(1));
        store.Save();
        var again = new FilePrefsStore(main);
        Assert.Equal(PrefsSource.Main, again.LoadedFrom);
        AssertSame(ValuesOf(store), ValuesOf(again));
    }

    [Fact]
    public void AnyValuesComeBackExactlyAndDistinctKeysStayDistinct()
    {
        s_Values.Sample(values =>
        {
            using var dir = new TempDir();
            var store = new FilePrefsStore(dir.File("prefs.json"));
            foreach (var kv in values) store.Set(kv.Key, kv.Value);
            store.Save();
            var back = new FilePrefsStore(dir.File("prefs.json"));
            Assert.Equal(0, back.UnreadableEntries);
            AssertSame(values, ValuesOf(back));
        }, iter: 300, threads: 1);
    }

    [Fact]
    public void RandomByteFlipsNeverThrowAndGiveTheLastGoodValuesOrAnEmptyStoreWithTheFileKept()
    {
        Gen.Select(s_Values, s_Values, s_Backup, Gen.Select(Gen.Int[0, int.MaxValue], Gen.Byte).Array[1, 3]).Sample((older, newer, backup, flips) =>
        {
            var (dir, main) = Saved(older, newer, backup);
            using (dir)
            {
                var bytes = File.ReadAllBytes(main);
                // The remainder brings any position into the file: with 100 bytes, 250 hits byte
                // 50. The new byte may equal the old one, so an undamaged file is a possible
                // sample too, and OpenAndCheck accepts it as loaded from Main.
                foreach (var (at, b) in flips) bytes[at % bytes.Length] = b;
                File.WriteAllBytes(main, bytes);
                OpenAndCheck(main, bytes, older, newer, backup);
            }
        }, iter: 400, threads: 1);
    }

    [Fact]
    public void TruncationAtEveryOffsetGivesTheNewOrTheOldDocumentOrAnEmptyStoreWithTheFileKept()
    {
        // Each sample opens the store at least once for every byte of the main file, so a few
        // samples already make a long run.
        Gen.Select(s_Values, s_Values, s_Backup).Sample((older, newer, backup) =>
        {
            var (dir, main) = Saved(older, newer, backup);
            using (dir)
            {
                var whole = File.ReadAllBytes(main);
                // Both files are held in memory because opening and saving change the folder;
                // every cut is rebuilt from these bytes. Null means the backup is missing.
                var bak = File.Exists(main + ".bak") ? File.ReadAllBytes(main + ".bak") : null;
                // Starts with an empty file and stops one byte short of the whole document.
                for (int cut = 0; cut < whole.Length; cut++)
                {
                    // Also removes copies kept from the cut before, so Kept cannot be satisfied by
                    // an older file.
                    foreach (var f in Directory.GetFiles(dir.Path)) File.Delete(f);
                    File.WriteAllBytes(main, whole[..cut]);
                    if (bak != null) File.WriteAllBytes(main + ".bak", bak);
                    var store = new FilePrefsStore(main);
                    // A cut file may still load as Main only if nothing of value was lost, so all
                    // of newer must be there. Otherwise OpenAndCheck opens the folder a second
                    // time, and the outcome must hold even after the first opening has dealt with
                    // the damage.
                    if (store.LoadedFrom == PrefsSource.Main) AssertSame(newer, ValuesOf(store));
                    else OpenAndCheck(main, whole[..cut], older, newer, backup);
                }
            }
        }, iter: 6, threads: 1);
    }

    /// <summary>
    /// The test draws its index from the array's length, so a row added here is used without
    /// further change.
    /// </summary>
    private static readonly byte[][] s_BadUtf8 =
    {
        new byte[] { 0xFF }, new byte[] { 0xC0, 0x80 }, new byte[] { 0x80 }, new byte[] { 0xE4, 0xB8 },
        new byte[] { 0xED, 0xA0, 0x80 }, new byte[] { 0xF8, 0x88, 0x80, 0x80, 0x80 },
    };

    [Fact]
    public void InvalidUtf8InAKeyOrATextFallsBackToAWholeBackupOrKeepsTheEntryAside()
    {
        Gen.Select(s_Values, s_Backup, Gen.Int[0, s_BadUtf8.Length - 1], Gen.Bool).Sample((older, backup, bad, inKey) =>
        {
            // The main file is the backup's set plus one known entry to damage, so all the other
            // entries can be checked against older.
            var newer = new Dictionary<string, PrefValue>(older, StringComparer.Ordinal) { ["save"] = PrefValue.OfString("<PlayerSave>gold</PlayerSave>") };
            var (dir, main) = Saved(older, newer, backup);
            using (dir)
            {
                var text = File.ReadAllBytes(main);
                var marker = Encoding.UTF8.GetBytes(inKey ? "\"save\"" : "gold");
                // Two bytes past the start of the marker lies inside the word: after "s in the
                // key, or between go and ld in the text. The quotes stay intact, so only the
                // content is invalid.
                int at = text.AsSpan().IndexOf(marker) + 2;
                var damaged = new List<byte>(text);
                damaged.InsertRange(at, s_BadUtf8[bad]);
                File.WriteAllBytes(main, damaged.ToArray());

                var store = new FilePrefsStore(main);
                // A whole backup wins over a main file with even one unreadable entry, at the
                // price of losing the newer entry.
                if (backup == Backup.Whole)
                {
                    Assert.Equal(PrefsSource.Backup, store.LoadedFrom);
                    AssertSame(older, ValuesOf(store));
                }
                else
                {
                    Assert.Equal(PrefsSource.Main, store.LoadedFrom);
                    Assert.False(store.Has("save"));
                    var rest = ValuesOf(store);
                    // Exactly one entry is set aside. With a damaged text its name must be "save"
                    // plus the suffix; with a damaged key the name cannot be foretold, so only the
                    // suffix is checked.
                    Assert.Single(rest.Keys, k => k.EndsWith(FilePrefsStore.UNREADABLE_SUFFIX, StringComparison.Ordinal) && (inKey || k == "save" + FilePrefsStore.UNREADABLE_SUFFIX));
                    foreach (var kv in older) Assert.True(rest.ContainsKey(kv.Key));
                }
                Assert.True(Kept(dir.Path, damaged.ToArray()), "the damaged file is in no file of the folder");
            }
        }, iter: 120, threads: 1);
    }

    /// <summary>
    /// All of these are valid JSON, so the document still parses and only the one entry is wrong.
    /// The last is a number beyond the range of a float, which ends near 3.4e38.
    /// </summary>
    private static readonly string[] s_WrongEntries =
    {
        """{ "type": "String", "value": "<PlayerSave/>" }""", """{ "value": "<PlayerSave/>" }""", """[ "string", "<PlayerSave/>" ]""",
        "5", "null", "true", """{ "type": "int", "value": 1.5 }""", """{ "type": "int" }""", """{ "type": "float", "value": "nan" }""",
        """{ "type": "string", "value": 3 }""", """{ "type": 1, "value": "x" }""", """{ "type": "float", "value": 1e60 }""",
    };

    [Fact]
    public void AnEntryOfTheWrongShapeKeepsItsTextUnderAKeyOfItsOwn()
    {
        Gen.Select(s_Values, s_Backup, Gen.Int[0, s_WrongEntries.Length - 1]).Sample((older, backup, which) =>
        {
            // Both generations hold the same set, so older is the right answer whichever file is
            // loaded.
            var (dir, main) = Saved(older, older, backup);
            using (dir)
            {
                var text = File.ReadAllText(main);
                // Finds the place just after the opening brace of "values". The bad entry becomes
                // the first one, and its trailing comma is valid because older always has at least
                // one entry to follow.
                int at = text.IndexOf("\"values\": {", StringComparison.Ordinal) + "\"values\": {".Length;
                string damaged = text[..at] + "\n    \"save\": " + s_WrongEntries[which] + "," + text[at..];
                File.WriteAllText(main, damaged);

                var store = new FilePrefsStore(main);
                if (backup == Backup.Whole) { Assert.Equal(PrefsSource.Backup, store.LoadedFrom); AssertSame(older, ValuesOf(store)); }
                else
                {
                    Assert.Equal(PrefsSource.Main, store.LoadedFrom);
                    // If the usual name is already taken by a real key, a number is added so that
                    // neither entry overwrites the other.
                    string key = older.ContainsKey("save" + FilePrefsStore.UNREADABLE_SUFFIX) ? "save_Unreadable_1" : "save_Unreadable";
                    Assert.True(store.TryGet(key, out var kept), "the damaged entry's text is under no key");
                    Assert.Equal(s_WrongEntries[which], kept.Text);
                    foreach (var kv in older) Assert.True(store.Has(kv.Key));
                }
                // WriteAllText writes UTF-8 without a byte order mark, so these bytes are exactly
                // what was put on the disk.
                Assert.True(Kept(dir.Path, Encoding.UTF8.GetBytes(damaged)), "the damaged file is in no file of the folder");
            }
        }, iter: 120, threads: 1);
    }
}
