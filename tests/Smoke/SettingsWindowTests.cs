/*
 * Drives the window through two scripted runs and checks the element dumps and the profile text in
 * prefs.json. The first run agrees to the consent, picks zh-CN and quits. The second opens the
 * same data folder, so its first dump shows whether the choice lasted, and then it switches to en.
 * The runs must stay in this order, because the second relies on what the first stored.
 */
using System.Text.Json;
using Crumbhold.Engine;

namespace Crumbhold.Tests.Smoke;

/// <summary>The settings page in the window: a language picked from the list is stored and the menu shows its texts.</summary>
public class SettingsWindowTests
{
    private static string Text(string code, string key)
        => ScriptedWindow.ShippedText(code, key);

    /// <summary>
    /// The profile is tagged text held as one JSON string, so callers search it for a tag. A
    /// missing key throws and fails the test.
    /// </summary>
    private static string StoredProfile(string dataDir)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(dataDir, "prefs.json")));
        return doc.RootElement.GetProperty("values").GetProperty("save").GetProperty("value").GetString()!;
    }

    [WindowFact]
    public void Picking_Chinese_then_English_stores_each_code_and_the_menu_follows()
    {
        // The script waits for the translated difficulty name before it dumps, so a menu still
        // showing its old text is not captured.
        using var run = ScriptedWindow.Run(
            "0 wait Agree\n0 tap Agree\n0 wait Settings\n0 tap Settings\n0 wait Language\n0 tap Language\n0 wait zh-CN\n0 wait en\n0 dump list.jsonl\n0 tap zh-CN\n"
            + "0 wait Close\n0 tap Close\n0 wait MenuStart\n0 wait " + Text("zh-CN", "Txt_Difficulty_Name_Stroll") + "\n0 dump zh.jsonl\n0 quit\n");
        run.AssertExited(0);
        var list = run.Dump("list.jsonl");
        foreach (var (code, name) in MenuSettings.LanguageDic)
            Assert.Contains(list, e => e.Name == code && e.Interactable && e.Shows(name));
        Assert.Contains("<LanguageCode>zh-CN</LanguageCode>", StoredProfile(run.DataDir));
        Assert.Contains(run.Dump("zh.jsonl"), e => e.Name == "LevelName" && e.Text == Text("zh-CN", "Txt_Difficulty_Name_Stroll"));

        using var back = ScriptedWindow.RunIn(run.DataDir,
            "0 wait MenuStart\n0 wait LevelName\n0 dump start.jsonl\n0 wait Settings\n0 tap Settings\n0 wait Language\n0 tap Language\n0 wait en\n0 tap en\n"
            + "0 wait Close\n0 tap Close\n0 wait MenuStart\n0 wait " + Text("en", "Txt_Difficulty_Name_Stroll") + "\n0 dump en.jsonl\n0 quit\n");
        back.AssertExited(0);
        // Dumped before this run taps anything, so the Chinese name reflects the state at start,
        // not a new pick.
        Assert.Contains(back.Dump("start.jsonl"), e => e.Name == "LevelName" && e.Text == Text("zh-CN", "Txt_Difficulty_Name_Stroll"));
        Assert.Contains("<LanguageCode>en</LanguageCode>", StoredProfile(back.DataDir));
        Assert.Contains(back.Dump("en.jsonl"), e => e.Name == "LevelName" && e.Text == Text("en", "Txt_Difficulty_Name_Stroll"));
    }
}
