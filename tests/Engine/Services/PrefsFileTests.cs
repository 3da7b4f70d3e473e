/*
 * Exercises the preferences file store on a real disk: round trips, the JSON layout, the rotation
 * to ".bak", and what a store opens when the main file is torn, missing, malformed or cannot be
 * written. Most tests save through one store, change the files behind its back, then construct a
 * second FilePrefsStore on the same path and look at LoadedFrom and the values. SaveGenerations
 * gives every save its own GameSpeed, so the number read back tells which generation a file holds.
 * The inherited m_Dir owns the files, and m_Log catches the messages the store must leave.
 */
using System.Text.Json;
using Crumbhold.Engine;

namespace Crumbhold.Tests.Engine.Services;

public class PrefsFileTests : PrefsFileTest
{
    [Fact]
    public void ValuesSurviveAReloadThroughAFreshStore()
    {
        // Kept only for the reference check after the second UseFile: if the same store came back,
        // the values below could come from memory and prove nothing about the file.
        var first = Prefs.UseFile(PrefsPath);
        Prefs.SetInt("LoginDays", -42);
        Prefs.SetFloat("Volume", 0.1f);
        // JSON has no number for NaN, so this value cannot travel as a plain numeric literal.
        Prefs.SetFloat("Odd", float.NaN);
        Prefs.SetString("PlayerName", "玩家 \"1\"\n<x>");
        Prefs.SetString("Empty", "");
        // Set and deleted before the only save, so neither the file nor the fresh store may know
        // the key.
        Prefs.SetInt("Gone", 1);
        Prefs.DeleteKey("Gone");
        Prefs.Save();

        Prefs.UseFile(PrefsPath);
        Assert.NotSame(first, Prefs.Store);
        Assert.Equal(-42, Prefs.GetInt("LoginDays"));
        Assert.Equal(0.1f, Prefs.GetFloat("Volume"));
        Assert.True(float.IsNaN(Prefs.GetFloat("Odd")));
        Assert.Equal("玩家 \"1\"\n<x>", Prefs.GetString("PlayerName"));
        // HasKey tells a stored empty text from an absent key, which comparing the text alone
        // might not.
        Assert.True(Prefs.HasKey("Empty"));
        Assert.False(Prefs.HasKey("Gone"));
    }

    [Fact]
    public void TheFileIsOneReadableDocumentWithTypeAndValuePerKey()
    {
        var store = new FilePrefsStore(PrefsPath);
        // Set in the order B, A, C, so the A, B, C expected below can only come from sorting, not
        // from the order of insertion.
        store.Set("B", PrefValue.OfString("text"));
        store.Set("A", PrefValue.OfInt(3));
        store.Set("C", PrefValue.OfFloat(1.5f));
        store.Save();

        var text = File.ReadAllText(PrefsPath);
        Assert.Contains("\n", text); // indented for people
        using var doc = JsonDocument.Parse(text);
        var values = doc.RootElement.GetProperty("values");
        Assert.Equal(new[] { "A", "B", "C" }, values.EnumerateObject().Select(p => p.Name));
        Assert.Equal("int", values.GetProperty("A").GetProperty("type").GetString());
        Assert.Equal(3, values.GetProperty("A").GetProperty("value").GetInt32());
        Assert.Equal("string", values.GetProperty("B").GetProperty("type").GetString());
        Assert.Equal("float", values.GetProperty("C").GetProperty("type").GetString());
        Assert.Equal(1.5, values.GetProperty("C").GetProperty("value").GetDouble());
        // A finished save leaves no temporary file behind.
        Assert.False(File.Exists(store.TempPath));
    }

    [Fact]
    public void SavingKeepsThePreviousGoodFileAsBackup()
    {
        // The second save moves the first document to ".bak": 1 ends up in the backup and 2 in the
        // main file.
        SaveGenerations(1, 2);
        Assert.True(FilePrefsStore.TryRead(PrefsPath + ".bak", out var backup, out _));
        Assert.Equal(1, backup["GameSpeed"].Int);
        Assert.True(FilePrefsStore.TryRead(PrefsPath, out var main, out _));
        Assert.Equal(2, main["GameSpeed"].Int);
    }

    /// <summary>
    /// Each name must have a case in Damage. A name without one would leave the main file whole,
    /// and the test would fail because the store loads from Main.
    /// </summary>
    public static TheoryData<string> TornFiles => new()
    {
        "half", "empty", "garbage", "no-values", "nul-bytes",
    };

    private void Damage(string how)
    {
        switch (how)
        {
            case "half":
                var bytes = File.ReadAllBytes(PrefsPath);
                File.WriteAllBytes(PrefsPath, bytes[..(bytes.Length / 2)]);
                break;
            case "empty": File.WriteAllBytes(PrefsPath, Array.Empty<byte>()); break;
            case "garbage": File.WriteAllText(PrefsPath, "}{ not json"); break;
            // Valid JSON without a "values" object must count as unreadable, not as an empty set
            // of preferences that would hide the backup.
            case "no-values": File.WriteAllText(PrefsPath, "{\"version\": 1}"); break;
            case "nul-bytes": File.WriteAllBytes(PrefsPath, new byte[64]); break;
        }
    }

    [Theory]
    [MemberData(nameof(TornFiles))]
    public void ATornMainFileFallsBackToTheBackup(string how)
    {
        SaveGenerations(1, 2);
        Damage(how);

        var store = new FilePrefsStore(PrefsPath);
        // Generation 2 is lost with the main file, so the store answers 1, the value in the
        // backup.
        Assert.Equal(PrefsSource.Backup, store.LoadedFrom);
        Assert.True(store.TryGet("GameSpeed", out var v));
        Assert.Equal(1, v.Int);
        Assert.True(m_Log.Has(LogLevel.Error, "unreadable"));

        // The next save writes a whole main file and does not demote the torn one to backup.
        store.Save();
        Assert.True(FilePrefsStore.TryRead(PrefsPath, out var main, out _));
        // Nothing was set since loading, so the new main file carries the 1 that came from the
        // backup.
        Assert.Equal(1, main["GameSpeed"].Int);
        Assert.True(FilePrefsStore.TryRead(PrefsPath + ".bak", out var backup, out _));
        Assert.Equal(1, backup["GameSpeed"].Int);
    }

    [Fact]
    public void AMissingMainFileWithABackupLoadsTheBackup()
    {
        // A crash between moving the main file aside and renaming the new one into place.
        SaveGenerations(1, 2);
        File.Delete(PrefsPath);
        var store = new FilePrefsStore(PrefsPath);
        Assert.Equal(PrefsSource.Backup, store.LoadedFrom);
        Assert.True(store.TryGet("GameSpeed", out var v));
        Assert.Equal(1, v.Int);
    }

    [Fact]
    public void ALeftoverTemporaryFileNeverReplacesTheGoodOne()
    {
        // The main file holds 2 and the temporary file below holds 9, so the value read shows
        // which one was used.
        SaveGenerations(2);
        // A newer-looking but unfinished save, even one that happens to parse.
        File.WriteAllText(PrefsPath + ".tmp", "{\"version\":1,\"values\":{\"GameSpeed\":{\"type\":\"int\",\"value\":9}}}");

        var store = new FilePrefsStore(PrefsPath);
        Assert.Equal(PrefsSource.Main, store.LoadedFrom);
        Assert.True(store.TryGet("GameSpeed", out var v));
        Assert.Equal(2, v.Int);
        Assert.True(m_Log.Has(LogLevel.Warn, "leftover"));

        // The next save has to get past the leftover: it ends with no temporary file and still
        // carries the 2 from the main file.
        store.Set("Other", PrefValue.OfInt(1));
        store.Save();
        Assert.False(File.Exists(PrefsPath + ".tmp"));
        Assert.True(FilePrefsStore.TryRead(PrefsPath, out var main, out _));
        Assert.Equal(2, main["GameSpeed"].Int);
    }

    [Fact]
    public void WhenNothingIsReadableTheDamagedFileIsKeptAside()
    {
        // The document breaks off and no backup exists, so there is nothing to load. The text must
        // still be found at CorruptPath, unchanged.
        File.WriteAllText(PrefsPath, "{\"values\": {\"GameSpeed\": ");
        var store = new FilePrefsStore(PrefsPath);
        Assert.Equal(PrefsSource.None, store.LoadedFrom);
        Assert.Empty(store.Keys);
        Assert.Equal("{\"values\": {\"GameSpeed\": ", File.ReadAllText(store.CorruptPath));
    }

    [Fact]
    public void MalformedEntriesKeepTheirTextUnderKeysOfTheirOwnAndTheFileIsCopiedAside()
    {
        // "Good" and "Name" are well formed. The other four each fail in their own way: a text
        // where a number belongs, an unknown type, a number above the 32-bit maximum of
        // 2147483647, and no value at all.
        File.WriteAllText(PrefsPath, """
            { "version": 1, "values": {
              "Good": { "type": "int", "value": 5 },
              "WrongType": { "type": "int", "value": "five" },
              "Unknown": { "type": "bool", "value": true },
              "Huge": { "type": "int", "value": 99999999999 },
              "NoValue": { "type": "string" },
              "Name": { "type": "string", "value": "ok" }
            } }
            """);
        // Read before the store opens the file, so the copy is compared with the untouched bytes.
        var original = File.ReadAllBytes(PrefsPath);
        var store = new FilePrefsStore(PrefsPath);
        Assert.Equal(PrefsSource.Main, store.LoadedFrom);
        // Six entries go in and six come out: the four bad ones get the suffix and none is
        // dropped. Without a backup, the main file is used in spite of them.
        Assert.Equal(new[] { "Good", "Huge_Unreadable", "Name", "NoValue_Unreadable", "Unknown_Unreadable", "WrongType_Unreadable" },
            store.Keys.OrderBy(k => k, StringComparer.Ordinal));
        Assert.True(store.TryGet("WrongType_Unreadable", out var kept));
        // The kept text is the entry's raw JSON, spaces included, so it can still be repaired by
        // hand.
        Assert.Equal("""{ "type": "int", "value": "five" }""", kept.Text);
        Assert.Equal(original, File.ReadAllBytes(store.CorruptPath));
        Assert.True(m_Log.Has(LogLevel.Error, "\"WrongType\" cannot be read"));
    }

    [Theory]
    [InlineData("int", "float")]
    [InlineData("int", "string")]
    [InlineData("float", "int")]
    [InlineData("float", "string")]
    [InlineData("string", "int")]
    [InlineData("string", "float")]
    [InlineData("missing", "int")]
    public void AReadOfTheWrongTypeAnswersTheDefault(string stored, string read)
    {
        // "missing" matches none of the conditions below, so K is never stored. The stored 5, 5f
        // and "5" could all be converted to the other types, so getting -7 or "dflt" shows that no
        // conversion takes place.
        Prefs.UseFile(PrefsPath);
        if (stored == "int") Prefs.SetInt("K", 5);
        if (stored == "float") Prefs.SetFloat("K", 5f);
        if (stored == "string") Prefs.SetString("K", "5");
        Prefs.Save();
        // Reopened so that the type comes from the file and not from the store that wrote it.
        Prefs.UseFile(PrefsPath);

        switch (read)
        {
            case "int": Assert.Equal(-7, Prefs.GetInt("K", -7)); break;
            case "float": Assert.Equal(-7f, Prefs.GetFloat("K", -7f)); break;
            default: Assert.Equal("dflt", Prefs.GetString("K", "dflt")); break;
        }
    }

    [Fact]
    public void AFailedSaveLogsAndKeepsTheValuesAndFiles()
    {
        // The store's folder is a plain file, so nothing can be written there.
        var blocker = m_Dir.Write("blocker", "x");
        var store = new FilePrefsStore(Path.Combine(blocker, "prefs.json"));
        store.Set("GameSpeed", PrefValue.OfInt(3));
        store.Save();
        Assert.True(m_Log.Has(LogLevel.Error, "saving"));
        // The failed save must not cost the running game its values: they stay readable in memory.
        Assert.True(store.TryGet("GameSpeed", out var v));
        Assert.Equal(3, v.Int);
        Assert.Equal("x", File.ReadAllText(blocker));
    }

    [Fact]
    public void TheDataDirectoryComesFromTheEnvironmentOverride()
    {
        // The variable belongs to the whole process, so the finally block puts the old value back
        // for the tests that run later.
        var old = Environment.GetEnvironmentVariable(DataPaths.ENV_DATA_DIR);
        try
        {
            Environment.SetEnvironmentVariable(DataPaths.ENV_DATA_DIR, m_Dir.Path);
            Assert.Equal(Path.GetFullPath(m_Dir.Path), DataPaths.DataDirectory);
            var store = Prefs.UseFile();
            Assert.Equal(Path.Combine(Path.GetFullPath(m_Dir.Path), "prefs.json"), store.Path);

            // Setting null removes the variable, which brings the default directory into play.
            Environment.SetEnvironmentVariable(DataPaths.ENV_DATA_DIR, null);
            Assert.EndsWith(Path.DirectorySeparatorChar + "crumbhold", DataPaths.DataDirectory);
        }
        finally { Environment.SetEnvironmentVariable(DataPaths.ENV_DATA_DIR, old); }
    }
}
