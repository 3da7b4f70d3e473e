/*
 * Checks how a weapon's tier is shown in two places: as a mark after its name in the popup, and as
 * the outline colour of its cooldown icon. The constructor replaces the colour table and the
 * language before a test builds a page, and Tiered makes the card whose EquipLevel carries the
 * tier into both views.
 */
using Crumbhold.Engine;
using Crumbhold.Tests.Combat;

namespace Crumbhold.Tests.RunUI;

/// <summary>The tier marks of the weapon popup's name line and of the control screen's cooldown icons.</summary>
public class WeaponIconTierTests : CombatTest
{
    private static readonly Color TIER1 = new(0, 0.5f, 1, 0.4f);
    private static readonly Color TIER2 = new(0.85f, 0, 1, 0.4f);

    public WeaponIconTierTests()
    {
        Screen.Width = 640; Screen.Height = 1136;
        // Tier 2 takes entry 1 and tier 3 takes entry 2, with the alpha of 0.4 raised to 1. Tier 1
        // is expected in black although entry 0 is white, so a plain lookup would fail.
        GameData.Instance!.LevelTextColors = new[] { Color.White, TIER1, TIER2, new Color(1, 0, 0, 1) };
        Localization.FallbackLanguage = "keys-only";
        Localization.SetLanguage("keys-only");
    }

    private static WeaponCard Tiered(int tier)
    {
        var card = Card(AttackType.THRUST, new MeleeWeaponStats { maxRange = 100, coolDown = 60 });
        card.EquipLevel = tier;
        return card;
    }

    [Theory]
    [InlineData(1, "weapon_20001 ")]
    [InlineData(2, "weapon_20001 Ⅱ")]
    [InlineData(3, "weapon_20001 Ⅲ")]
    public void The_popup_name_line_is_name_blank_tier_mark_even_when_the_mark_is_empty(int tier, string expected)
    {
        var canvas = Ui.Canvas("Popups", 10);
        var page = EngineObject.Instantiate(UIMenuWeaponInfo.BuildTemplate(), canvas.RectTransform).GetComponent<UIMenuWeaponInfo>()!;
        page.SetData(Tiered(tier));
        Assert.Equal(expected, page.TxtName!.Value);
    }

    public static TheoryData<int, Color> Outlines => new()
    {
        { 0, Color.Black },
        { 1, Color.Black },
        { 2, new Color(0, 0.5f, 1, 1) },   // tier 1's colour, fully opaque
        { 3, new Color(0.85f, 0, 1, 1) },
    };

    [Theory]
    [MemberData(nameof(Outlines))]
    public void A_cooldown_icon_outlines_its_weapon_in_the_colour_of_the_tier_below_its_level(int tier, Color expected)
    {
        var canvas = Ui.Canvas("Hud", 10);
        var first = UIGameWeaponItem.Build(canvas.RectTransform, "WeaponItem");
        var second = UIGameWeaponItem.Build(canvas.RectTransform, "WeaponItem2");
        first.Init(MakeWeapon<MeleeWeapon>(Tiered(tier)));
        // The second icon gets another tier than the first, 1 when the first has 3 and 3
        // otherwise. Had they shared a material, this call would repaint it and the colour check
        // below would fail.
        second.Init(MakeWeapon<MeleeWeapon>(Tiered(tier == 3 ? 1 : 3)));

        Assert.NotNull(first.Icon!.Material);
        Assert.Same(first.material, first.Icon.Material);
        Assert.Equal(expected, first.Icon.Material!.GetColor(Material.LINE_COLOR));
        Assert.NotSame(first.material, second.material);   // each icon its own copy

        first.Init(null);
        Assert.Null(first.Icon.Material);
    }
}
