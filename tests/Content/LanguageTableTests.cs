using System.Text.Json;
using System.Text.RegularExpressions;
using Crumbhold.Engine;

namespace Crumbhold.Tests.Content;

/// <summary>
/// Every language the settings page offers has a shipped text table with exactly English's keys, and each
/// text keeps English's placeholders, rich-text tags, inline icons and line breaks (as a multiset per key).
/// </summary>
public class LanguageTableTests
{
    /// <summary>What a translation must carry over unchanged: {0}, {1:F1}; &lt;color=…&gt;, &lt;/b&gt;; [3]; line breaks.</summary>
    private static readonly Regex s_Token = new(@"\{\d+(?:[,:][^{}]*)?\}|<[^<>\s][^<>]*>|\[\d+\]|\r?\n|\\n", RegexOptions.CultureInvariant);

    public static TheoryData<string> Languages()
    {
        var data = new TheoryData<string>();
        foreach (var entry in MenuSettings.LanguageDic) if (entry.Key != "en") data.Add(entry.Key);
        return data;
    }

    private static Dictionary<string, string>? Shipped(string code)
    {
        var text = Assets.LoadText("Localization/" + code);
        return text == null ? null : JsonSerializer.Deserialize<Dictionary<string, string>>(text);
    }

    private static List<string> Tokens(string text)
    {
        var list = new List<string>();
        foreach (Match m in s_Token.Matches(text)) list.Add(m.Value == "\r\n" ? "\n" : m.Value);
        list.Sort(StringComparer.Ordinal);
        return list;
    }

    /// <summary>Every way the table differs from English, one line each; empty when it matches.</summary>
    public static List<string> Faults(IReadOnlyDictionary<string, string> english, IReadOnlyDictionary<string, string> table)
    {
        var faults = new List<string>();
        foreach (var (key, text) in english)
        {
            if (!table.TryGetValue(key, out var translated)) { faults.Add("missing: " + key); continue; }
            if (string.IsNullOrWhiteSpace(translated) && !string.IsNullOrWhiteSpace(text)) { faults.Add("empty: " + key); continue; }
            var want = Tokens(text);
            var got = Tokens(translated);
            if (!want.SequenceEqual(got))
                faults.Add($"tokens of {key}: English [{string.Join(" ", want)}], table [{string.Join(" ", got)}]: \"{translated}\"");
        }
        foreach (var key in table.Keys)
            if (!english.ContainsKey(key)) faults.Add("not in English: " + key);
        return faults;
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void TheTableHasEnglishsKeysWithTheirPlaceholdersAndTags(string code)
    {
        var english = Shipped("en")!;
        var table = Shipped(code);
        Assert.True(table != null, "no text table content/Localization/" + code + ".json");
        var faults = Faults(english, table!);
        Assert.True(faults.Count == 0, code + ": " + faults.Count + " faults\n" + string.Join("\n", faults));
    }

    /// <summary>
    /// A table filled with English texts passes the key check yet leaves the player in English: only a few
    /// texts (names, "Premium", "{0} {1}") may read as English does.
    /// </summary>
    [Theory]
    [MemberData(nameof(Languages))]
    public void TheTableIsWrittenInItsOwnLanguage(string code)
    {
        var english = Shipped("en")!;
        var table = Shipped(code);
        Assert.True(table != null, "no text table content/Localization/" + code + ".json");
        var same = english.Where(kv => table!.TryGetValue(kv.Key, out var t) && t == kv.Value).Select(kv => kv.Key).ToList();
        Assert.True(same.Count * 20 <= english.Count, $"{code}: {same.Count} of {english.Count} texts read as English does\n" + string.Join("\n", same));
    }

    /// <summary>The game finds each language's table by its code: a switch shows that table's texts, not English.</summary>
    [Theory]
    [MemberData(nameof(Languages))]
    public void SwitchingToTheLanguageShowsItsTable(string code)
    {
        var table = Shipped(code)!;
        try
        {
            Localization.Reset();
            Localization.SetLanguage(code);
            foreach (var key in new[] { "Txt_UI_StartGame", "Txt_UI_Settings", "Txt_Difficulty_Name_Stroll" })
                Assert.Equal(table[key], Localization.Get(key));
        }
        finally { Localization.Reset(); }
    }

    [Fact]
    public void TheCheckFindsEachKindOfFault()
    {
        var english = new Dictionary<string, string>
        {
            ["Txt_A"] = "Wave {0} of {1}",
            ["Txt_B"] = "<color=#FF0000>{0}</color> golds",
            ["Txt_C"] = "[3] stamina\nleft",
            ["Txt_D"] = "Shop",
        };
        var good = new Dictionary<string, string>
        {
            ["Txt_A"] = "{1}波中第{0}波",
            ["Txt_B"] = "金币<color=#FF0000>{0}</color>",
            ["Txt_C"] = "体力\n剩余[3]",
            ["Txt_D"] = "商店",
        };
        Assert.Empty(Faults(english, good));

        var bad = new Dictionary<string, string>
        {
            ["Txt_A"] = "第{0}波",                         // lost {1}
            ["Txt_B"] = "金币<color=#00FF00>{0}</color>", // another colour
            ["Txt_C"] = "体力剩余[3][3]",                 // lost the break, added an icon
            ["Txt_E"] = "多余",                           // English has no such key; Txt_D missing
        };
        var faults = Faults(english, bad);
        Assert.Equal(5, faults.Count);
        Assert.Contains(faults, f => f.StartsWith("tokens of Txt_A"));
        Assert.Contains(faults, f => f.StartsWith("tokens of Txt_B"));
        Assert.Contains(faults, f => f.StartsWith("tokens of Txt_C"));
        Assert.Contains("missing: Txt_D", faults);
        Assert.Contains("not in English: Txt_E", faults);
    }
}
