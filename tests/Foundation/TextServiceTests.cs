/*
 * Checks how TextService turns a key, its arguments and one sign per argument into a finished
 * line, and how GameText composes screen labels. The key leads to a template; rule tables say
 * which argument positions get a plus or a percent sign, with the caller's own position lists as a
 * fallback, and the sign picks the colour. The constructor registers templates through Texts, and
 * tests that need others call Texts again.
 */
using System.Globalization;
using Crumbhold.Engine;

namespace Crumbhold.Tests.Foundation;

public class TextServiceTests : FoundationTest
{
    /// <summary>
    /// NEUTRAL is a sign that is neither of the two coloured ones, so its argument is shown without
    /// a colour tag.
    /// </summary>
    private const int POS = TextService.SIGN_POSITIVE, NEG = TextService.SIGN_NEGATIVE, NEUTRAL = 2;

    public TextServiceTests()
    {
        Texts(("Txt_Stats_Name_MaxHP", "Max HP"),
              ("Txt_GameUI_XPGain", "{0} XP gain"),
              ("Txt_Effect_EveryKilledEnemies", "{0} {1} every {2} kills, {3}"),
              ("Txt_Own", "{0} and {1}"),
              ("Txt_Stats_Name_Armor", "Armor"));
    }

    /// <summary>
    /// The template is just "Max HP", so "{0} " is put before it. The colour tag then wraps the
    /// number with its plus, not the name.
    /// </summary>
    [Fact]
    public void AnOperatorKeyWithoutPlaceholderGetsOneInFront()
        => Assert.Equal("<color=#28D121>+5</color> Max HP", TextService.GetText("stat_max_hp", new[] { "5" }, new[] { POS }, null, null));

    [Fact]
    public void ANegativePercentArgumentIsRedWithItsOwnMinus()
        => Assert.Equal("<color=red>-3%</color> XP gain", TextService.GetText("xp_gain", new[] { "-3" }, new[] { NEG }, null, null));

    [Theory]
    [InlineData("1.5", "1.5")]
    [InlineData("0", "+0")]
    [InlineData("-2", "-2")]
    [InlineData("many", "many")]
    public void OnlyWholeNonNegativeNumbersGetAPlus(string arg, string shown)
        => Assert.Equal(shown + " Max HP", TextService.GetText("stat_max_hp", new[] { arg }, new[] { NEUTRAL }, null, null));

    [Fact]
    public void KeysWithSeveralIndicesMarkEachOne()
    {
        // Position 0 gets a plus and position 3 both a plus and a percent sign, while 10 stays
        // bare. The argument "stat_armor" is itself looked up as a key and becomes "Armor". There
        // are three signs for four arguments, and the last one is shown uncoloured.
        string text = TextService.GetText("Txt_Effect_EveryKilledEnemies", new[] { "2", "stat_armor", "10", "5" }, new[] { POS, NEUTRAL, NEUTRAL }, null, null);
        Assert.Equal("<color=#28D121>+2</color> Armor every 10 kills, +5%", text);
    }

    [Fact]
    public void TheEffectsOwnRulesApplyOnlyWhereTheKeyHasNone()
    {
        // "Txt_Own" has no rules, so the lists passed in decide: a plus for argument 0 and a
        // percent sign for argument 1.
        Assert.Equal("+1 and 2%", TextService.GetText("Txt_Own", new[] { "1", "2" }, null, new[] { 0 }, new[] { 1 }));
        // "stat_max_hp" has an operator rule: the effect's own operator list (argument 1) is ignored,
        // while its percent list still applies because the key has no percent rule.
        Texts(("Txt_Stats_Name_MaxHP", "{0} / {1}"));
        Assert.Equal("+1 / 2%", TextService.GetText("stat_max_hp", new[] { "1", "2" }, null, new[] { 1 }, new[] { 1 }));
    }

    [Fact]
    public void EmptyKeyAndNoArguments()
    {
        Assert.Equal("", TextService.GetText("[EMPTY]", new[] { "1" }, null, null, null));
        // With no arguments the added placeholder stays visible instead of being filled or
        // removed.
        Assert.Equal("{0} Max HP", TextService.GetText("stat_max_hp", Array.Empty<string>(), null, null, null));
        Assert.Equal("", TextService.GetText("Txt_NoSuchText", Array.Empty<string>(), null, null, null));
    }

    [Fact]
    public void TablesHoldTheirEntries()
    {
        Assert.Equal(94, TextService.keys_needing_operator.Count);
        Assert.Equal(85, TextService.keys_needing_percent.Count);
        Assert.Equal(41, GameText.LocalizationEffectName.Count);
        Assert.Equal(new[] { 0, 1 }, TextService.GetNeedingPercent("Txt_Effect_GiantCritDamage"));
        // An unlisted key has to give an empty list and not null, as Assert.Empty fails on null.
        Assert.Empty(TextService.GetNeedingOperator("no_such_key"));
    }

    /// <summary>
    /// Numerals start at level 2. Level -1 has to be a valid key too, since the lookup is made with
    /// it directly.
    /// </summary>
    [Theory]
    [InlineData(-1, "")]
    [InlineData(1, "")]
    [InlineData(2, "Ⅱ")]
    [InlineData(4, "Ⅳ")]
    [InlineData(6, "Ⅵ")]
    public void LevelNumerals(int level, string numeral) => Assert.Equal(numeral, GameText.IntToStringLevelText[level]);

    [Fact]
    public void ComposedScreenTextsLeaveTheCallersPlaceholder()
    {
        Texts(("Txt_GameUI_Reroll", "Reroll"), ("Txt_GameUI_Shop", "Shop"), ("Txt_GameUI_Wave", "Wave {0}"),
              ("Txt_GameUI_Weapons", "Weapons"), ("Txt_GameUI_Recycle", "Recycle"), ("Txt_GameUI_Danger", "Danger {0}"));
        Assert.Equal("Reroll - {0}", GameText.CoinRefresh);
        Assert.Equal("Recycle(+{0})", GameText.CardRecycle);
        // The wave template is filled first and its result, "Wave 3", is then placed inside the
        // shop label.
        Assert.Equal("Shop(Wave 3)", GameText.GetShopWaveText(3));
        Assert.Equal("Weapons(2/6)", GameText.GetWeaponNumberText(2, 6));
        Assert.Equal("Danger 5", GameText.GetDangerText(5));
    }

    [Fact]
    public void DescriptionsAreTheSameUnderAnotherCulture()
    {
        var before = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo("ar-SA");
            Assert.Equal("<color=#28D121>+5</color> Max HP", TextService.GetText("stat_max_hp", new[] { "5" }, new[] { POS }, null, null));
            Texts(("Txt_GameUI_Weapons", "W"));
            // The culture would otherwise stay set on the thread for later tests, so the finally
            // block restores it even when an assertion fails.
            Assert.Equal("W(12/16)", GameText.GetWeaponNumberText(12, 16));
        }
        finally { CultureInfo.CurrentCulture = before; }
    }
}
