using System.Text.Json;
using Crumbhold.Engine;

namespace Crumbhold.Tests.Smoke;

/// <summary>The settings page in the window: a language picked from the list is stored and the menu shows its texts.</summary>
public class SettingsWindowTests
{
    private static string Text(string code, string key)
        => JsonSerializer.Deserialize<Dictionary<string, string>>(Assets.LoadText("Localization/" + code)!)![key];

    private static string StoredProfile(string dataDir)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(dataDir, "prefs.json")));
        return doc.RootElement.GetProperty("values").GetProperty("save").GetProperty("value").GetString()!;
    }

    [WindowFact]
    public void Picking_Chinese_then_English_stores_each_code_and_the_menu_follows()
    {
        using var run = ScriptedWindow.Run(
            "0.5 tap Agree\n3 tap Settings\n3.6 tap Language\n4.1 dump list.jsonl\n4.2 tap zh-CN\n4.8 tap Close\n5.4 dump zh.jsonl\n5.5 quit\n");
        run.AssertExited(0);
        var list = run.Dump("list.jsonl");
        foreach (var (code, name) in MenuSettings.LanguageDic)
            Assert.Contains(list, e => e.Name == code && e.Interactable && e.Shows(name));
        Assert.Contains("<LanguageCode>zh-CN</LanguageCode>", StoredProfile(run.DataDir));
        Assert.Contains(run.Dump("zh.jsonl"), e => e.Name == "LevelName" && e.Text == Text("zh-CN", "Txt_Difficulty_Name_Stroll"));

        using var back = ScriptedWindow.RunIn(run.DataDir,
            "2.5 dump start.jsonl\n2.6 tap Settings\n3.2 tap Language\n3.7 tap en\n4.3 tap Close\n4.9 dump en.jsonl\n5 quit\n");
        back.AssertExited(0);
        Assert.Contains(back.Dump("start.jsonl"), e => e.Name == "LevelName" && e.Text == Text("zh-CN", "Txt_Difficulty_Name_Stroll"));
        Assert.Contains("<LanguageCode>en</LanguageCode>", StoredProfile(back.DataDir));
        Assert.Contains(back.Dump("en.jsonl"), e => e.Name == "LevelName" && e.Text == Text("en", "Txt_Difficulty_Name_Stroll"));
    }
}
