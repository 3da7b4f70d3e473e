/*
 * Gathers text keys from two sources, the loaded content and the string literals in the source
 * tree, and looks each up in the English table; the Chinese table is then compared with the
 * English one. Further tests render each card effect's text in both languages and load the sprites
 * that cards and characters point to. Most tests collect their findings in a list and assert once
 * at the end, so one run names every gap. The shipped content is loaded once and shared.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Crumbhold.Engine;
using Crumbhold.Tests.Rules;

namespace Crumbhold.Tests.Content;

/// <summary>Every text key the content and the code use has English words (and Chinese ones), and every card has a look.</summary>
public class TextAndLookTests : RulesTest
{
    private static readonly Lazy<ShippedContent> s_Content = new(() => new ShippedContent());
    private static ShippedContent C => s_Content.Value;

    private static Dictionary<string, string> Table(string code)
        => JsonSerializer.Deserialize<Dictionary<string, string>>(Assets.LoadText("Localization/" + code)!)!;

    /// <summary>The key an effect's description is looked up by.</summary>
    private static string TextKeyOf(Effect e)
    {
        // TextKey wins over Key when it is set. The result is then translated through
        // LocalizationEffectName if listed there, and otherwise must itself be a key of the text
        // table.
        string key = string.IsNullOrEmpty(e.TextKey) ? e.Key : e.TextKey;
        return GameText.LocalizationEffectName.TryGetValue(key, out var named) ? named : key;
    }

    /// <summary>
    /// Where serves the failure message; Key is what gets looked up.
    /// </summary>
    private static IEnumerable<(string Where, string Key)> ContentKeys()
    {
        foreach (var card in C.AllCards())
        {
            yield return (card.AssetId, card.ItemName);
            // An empty ItemType is allowed and means there is no type text to find.
            if (card.ItemType.Length > 0) yield return (card.AssetId, card.ItemType);
            foreach (var e in card.Effects) yield return (card.AssetId + " " + e.AssetId, TextKeyOf(e));
        }
        // Set bonuses hang on the sets and not on a card's own effects, so they need their own
        // walk.
        foreach (var s in C.Items.Sets)
            foreach (var tier in s.SetBonuses)
                foreach (var e in tier.Effects) yield return ("set " + s.WeaponClass, TextKeyOf(e));
        foreach (var m in C.Db.AllMonsters) yield return (m.AssetId, m.Settings!.UnitInformation);
        // Indexing is deliberate enough to act as a check: a card type without an entry throws
        // here and fails the test.
        foreach (CardType t in Enum.GetValues<CardType>()) yield return ("card type " + t, GameText.CardTypeName[t]);
        // Covers the mapped names that no card or set effect happens to reach.
        foreach (var name in GameText.LocalizationEffectName.Values) yield return ("stat names", name);
        foreach (var d in Assets.Load<MissionData_SO>(MissionData_SO.Path)!.missionDatas) yield return ("mission " + d.MissionName, d.description);
    }

    private static IEnumerable<(string Where, string Key)> CodeKeys()
    {
        // Matches a whole quoted literal that does not end in an underscore: "Txt_UI_Settings" is
        // taken, while a prefix such as "Txt_Difficulty_Name_" is passed over because the rest is
        // joined on at run time. Group 1 is the key without its quotes.
        var literal = new Regex("\"(Txt_[A-Za-z0-9_]*[A-Za-z0-9])\"");
        string src = Path.Combine(ShippedContent.RepositoryRoot(), "src");
        foreach (var file in Directory.GetFiles(src, "*.cs", SearchOption.AllDirectories))
        {
            // Build output under obj is not hand-written source; the separators on both sides keep
            // a folder whose name merely contains "obj" in the scan.
            if (file.Contains(Path.DirectorySeparatorChar + "obj" + Path.DirectorySeparatorChar)) continue;
            foreach (Match m in literal.Matches(File.ReadAllText(file)))
                yield return (Path.GetFileName(file), m.Groups[1].Value);
        }
    }

    [Fact]
    public void EveryKeyTheContentUsesHasEnglishText()
    {
        var en = Table("en");
        var missing = ContentKeys().Where(k => !en.ContainsKey(k.Key)).Select(k => k.Where + ": " + k.Key).Distinct().ToList();
        Assert.True(missing.Count == 0, "no English text for\n" + string.Join("\n", missing));
    }

    [Fact]
    public void EveryKeyTheCodeNamesHasEnglishText()
    {
        var en = Table("en");
        var keys = CodeKeys().ToList();
        // Guards against a scan that finds next to nothing, which would leave no missing keys and
        // pass. Repeated uses of a key count separately.
        Assert.True(keys.Count > 100, keys.Count + " keys found in the code");
        var missing = keys.Where(k => !en.ContainsKey(k.Key)).Select(k => k.Where + ": " + k.Key).Distinct().ToList();
        Assert.True(missing.Count == 0, "no English text for\n" + string.Join("\n", missing));
    }

    [Fact]
    public void ChineseCoversEveryEnglishKeyWithTheSamePlaceholders()
    {
        var en = Table("en");
        var zh = Table("zh-CN");
        // Takes a single digit without a format: {0} matches, {0:F1} and {10} do not.
        var placeholder = new Regex(@"\{\d\}");
        // a key's form for exactly one is English's own (Chinese has no plural): it stands beside its counted key
        // and takes none of the placeholders that key lacks (it may drop the count: "once")
        foreach (var (key, text) in en.Where(e => e.Key.EndsWith(Texts.ONE, StringComparison.Ordinal)).ToList())
        {
            string counted = key[..^Texts.ONE.Length];
            // Asserted first so that a lone singular key fails with its name and not with a lookup
            // exception below.
            Assert.True(en.ContainsKey(counted), key);
            var own = placeholder.Matches(text).Select(m => m.Value);
            // With a counted text holding {0} and {1}, a singular using only {1} or none passes,
            // and one using {2} fails.
            Assert.True(own.All(p => en[counted].Contains(p, StringComparison.Ordinal)), key + ": " + text);
            // Taken out so the comparison below does not ask Chinese for singular keys; the loop
            // walks a ToList copy, and en is this test's own dictionary.
            en.Remove(key);
        }
        // Fails on keys missing from Chinese and on extra ones alike, so zh[key] below cannot
        // miss.
        Assert.Equal(en.Keys.OrderBy(k => k, StringComparer.Ordinal), zh.Keys.OrderBy(k => k, StringComparer.Ordinal));
        foreach (var (key, text) in en)
        {
            Assert.False(string.IsNullOrWhiteSpace(zh[key]), key);
            var a = placeholder.Matches(text).Select(m => m.Value).OrderBy(x => x);
            var b = placeholder.Matches(zh[key]).Select(m => m.Value).OrderBy(x => x);
            // Both lists are sorted, so word order is free but counts matter: {1} before {0}
            // passes, {0} used twice against once fails.
            Assert.True(a.SequenceEqual(b), key + ": " + text + " / " + zh[key]);
        }
    }

    [Fact]
    public void TheReviveCountTextTakesTheRevivesLeftAndTheAllowance()
    {
        string text = Table("en")["Txt_Rebirth_Number"];
        Assert.Contains("{0}", text);
        Assert.Contains("{1}", text);
    }

    [Theory]
    [InlineData("en")]
    [InlineData("zh-CN")]
    public void EveryCardDescribesItsEffectsWithoutGaps(string language)
    {
        // The language and the data singleton are static, so both are set before any effect is
        // asked for its text.
        Localization.SetLanguage(language);
        SignletonsDataBase<GameData>.Instance = C.Db;
        var gaps = new List<string>();
        foreach (var card in C.AllCards())
        {
            foreach (var e in card.Effects)
            {
                string text = e.GetText(Run, card, -1, -1, false);
                // An open brace is a placeholder left unfilled; "Txt_" or "stat_" is a raw key
                // shown in place of words.
                if (text.Length == 0 || text.Contains('{') || text.Contains("Txt_") || text.Contains("stat_"))
                    gaps.Add($"{card.AssetId} {e.AssetId}: \"{text}\"");
            }
        }
        Assert.True(gaps.Count == 0, string.Join("\n", gaps));
    }

    [Fact]
    public void EveryCardHasALookThatLoads()
    {
        var paths = new List<(string Owner, string Path)>();
        foreach (var card in C.AllCards())
        {
            paths.Add((card.AssetId, card.IconPath));
            if (card is WeaponCard w) paths.Add((card.AssetId, w.InGameSpritePath));
        }
        foreach (var c in C.Db.AllCharacter)
            foreach (var look in c.AppearanceDatas) paths.Add((c.AssetId, look.SpritePath));
        // The empty path is tested first, so Sprite.Load is called only with a real path.
        var broken = paths.Where(p => string.IsNullOrEmpty(p.Path) || Sprite.Load(p.Path) == null).Select(p => p.Owner + ": " + p.Path).ToList();
        Assert.True(broken.Count == 0, string.Join("\n", broken));
    }

    [Fact]
    public void DifferentCardsOfAKindLookDifferent()
    {
        // Weapons take part at level 1 only, so the higher levels of a weapon may share its look.
        var groups = new IEnumerable<CardBase>[]
        {
            C.Db.AllCharacter, C.Db.AllWeapon.Where(w => w.Level == 1), C.Db.AllProp, C.Db.AllLevelUpCards, C.Db.AllEquips, C.Db.AllDifficulty,
        };
        foreach (var group in groups)
        {
            // Starts afresh for each group: a weapon may look like a prop, but not like another
            // weapon.
            var seen = new Dictionary<string, string>();
            foreach (var card in group)
            {
                var s = Sprite.Load(card.IconPath)!;
                // Two cards clash when all four parts agree, even if their icon paths differ.
                string look = $"{s.Shape} {s.Color} {s.OutlineColor} {s.Icon}";
                Assert.False(seen.TryGetValue(look, out var other), $"{card.AssetId} looks like {other}");
                seen[look] = card.AssetId;
            }
        }
    }
}
