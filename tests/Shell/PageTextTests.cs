/*
 * Checks how texts are filled from keys, arguments and counts, and how a LocalizedLabel follows
 * the current language. The constructor adds small text tables in English and Chinese, and the
 * tests switch between them with Localization.SetLanguage.
 */
using Crumbhold.Engine;
using Crumbhold.Tests.Foundation;

namespace Crumbhold.Tests.Shell;

/// <summary>Labels of keys with arguments and counts, in both languages, and the looks that tell rewards apart.</summary>
public class PageTextTests : FoundationTest
{
    public PageTextTests()
    {
        // English has a separate _One text and Chinese has none. A count of 1 therefore reads "Log
        // in 1 day" in English but falls back to the general text in Chinese; 0 takes the general
        // text in both.
        Localization.AddTexts("en", new Dictionary<string, string> { ["Txt_T_Days"] = "Log in {0} days", ["Txt_T_Days_One"] = "Log in 1 day", ["Txt_T_Of"] = "Wave {0} / {1}" });
        Localization.AddTexts("zh-CN", new Dictionary<string, string> { ["Txt_T_Days"] = "登录{0}天", ["Txt_T_Of"] = "第{0}/{1}波" });
    }

    [Theory]
    [InlineData("en", 1, "Log in 1 day")]
    [InlineData("en", 2, "Log in 2 days")]
    [InlineData("en", 0, "Log in 0 days")]
    [InlineData("zh-CN", 1, "登录1天")]
    [InlineData("zh-CN", 5, "登录5天")]
    public void A_count_reads_right_for_one_and_for_many(string language, int count, string shown)
    {
        Localization.SetLanguage(language);
        Assert.Equal(shown, Crumbhold.Texts.Count("Txt_T_Days", count));
    }

    [Fact]
    public void A_label_shows_its_key_with_its_arguments_again_after_a_language_switch()
    {
        var text = Ui.Text(Ui.Element("Root"), "Label", "");
        var label = text.GameObject.AddComponent<LocalizedLabel>();
        label.Set("Txt_T_Of", 3, 20);
        Assert.Equal("Wave 3 / 20", text.Value);
        // Set is not called again: the label keeps its key and arguments and rewrites itself on
        // the switch.
        Localization.SetLanguage("zh-CN");
        Assert.Equal("第3/20波", text.Value);
        label.SetCount("Txt_T_Days", 1);
        Assert.Equal("登录1天", text.Value);
        // The label holds the count and not the finished text, so going back to English picks the
        // _One form anew.
        Localization.SetLanguage("en");
        Assert.Equal("Log in 1 day", text.Value);
    }

    [Fact]
    public void A_broken_placeholder_shows_the_text_as_written()
    {
        // The brace is not closed, which string.Format answers with an exception; the text must
        // come back unchanged instead.
        Localization.AddTexts("en", new Dictionary<string, string> { ["Txt_T_Bad"] = "Wave {0" });
        Assert.Equal("Wave {0", Crumbhold.Texts.Format("Txt_T_Bad", 3));
    }

    [Fact]
    public void Every_currency_and_fragment_rarity_has_a_look_of_its_own()
    {
        var looks = new List<(SpriteShape, Color)>
        {
            PageTheme.RewardLook(RewardItemType.Golds),
            PageTheme.RewardLook(RewardItemType.Diamond),
            PageTheme.RewardLook(RewardItemType.Strength),
        };
        for (int rarity = 1; rarity <= 3; rarity++) looks.Add(PageTheme.RewardLook(RewardItemType.WeaponDebris, rarity));
        // Shape and colour are compared as a pair, so two looks may share a shape if their colours
        // differ. Three currencies and three rarities make six.
        Assert.Equal(looks.Count, looks.Distinct().Count());
    }
}
