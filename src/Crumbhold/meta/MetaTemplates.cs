/*
 * Pairs each menu type with the method that builds that page's template in code, so that a page
 * can be looked up by its type. Each entry carries the builder itself, not a finished page.
 */
using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>The meta pages' templates, built in code and registered by address (the menu type's name).</summary>
public static class MetaTemplates
{
    /// <summary>
    /// The type and the builder in one entry must belong together: Navigation, for one, builds its
    /// page for MenuNavigation, the type it is listed under. A mismatched pair would still compile.
    /// </summary>
    public static readonly CodeTemplate[] All =
    {
        new(UIMenuBase.MenuType.MenuBuyStrength, MenuBuyStrength.BuildTemplate),
        new(UIMenuBase.MenuType.MenuShop, MenuShop.BuildTemplate),
        new(UIMenuBase.MenuType.MenuNavigation, Navigation.BuildTemplate),
        new(UIMenuBase.MenuType.MenuGetGoods, UIMenuGetGoods.BuildTemplate),
        new(UIMenuBase.MenuType.MenuPassData, STORE.GamePass.BuildTemplate),
        new(UIMenuBase.MenuType.MenuPassLevelReward, MenuPassLevelReward.BuildTemplate),
        new(UIMenuBase.MenuType.MenuGift, UIMenuGift.BuildTemplate),
        new(UIMenuBase.MenuType.MenuLevelUp, LevelUp.BuildTemplate),
        new(UIMenuBase.MenuType.MenuWeapon, MenuWeapon.BuildTemplate),
        new(UIMenuBase.MenuType.MenuUI, MenuUI.BuildTemplate),
        new(UIMenuBase.MenuType.MenuActivities, MenuActivities.BuildTemplate),
        new(UIMenuBase.MenuType.MenuActivityUI, MenuActivityUI.BuildTemplate),
        new(UIMenuBase.MenuType.MenuSweep, MenuSweep.BuildTemplate),
    };
}
