using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>The meta pages' templates, built in code and registered by address (the menu type's name).</summary>
public static class MetaTemplates
{
    public static readonly (UIMenuBase.MenuType Type, Func<GameObject> Build)[] All =
    {
        (UIMenuBase.MenuType.MenuBuyStrength, MenuBuyStrength.BuildTemplate),
        (UIMenuBase.MenuType.MenuShop, MenuShop.BuildTemplate),
        (UIMenuBase.MenuType.MenuNavigation, Navigation.BuildTemplate),
        (UIMenuBase.MenuType.MenuGetGoods, UIMenuGetGoods.BuildTemplate),
        (UIMenuBase.MenuType.MenuGift, UIMenuGift.BuildTemplate),
        (UIMenuBase.MenuType.MenuLevelUp, LevelUp.BuildTemplate),
        (UIMenuBase.MenuType.MenuWeapon, MenuWeapon.BuildTemplate),
        (UIMenuBase.MenuType.MenuUI, MenuUI.BuildTemplate),
        (UIMenuBase.MenuType.MenuActivities, MenuActivities.BuildTemplate),
        (UIMenuBase.MenuType.MenuActivityUI, MenuActivityUI.BuildTemplate),
        (UIMenuBase.MenuType.MenuSweep, MenuSweep.BuildTemplate),
    };

    /// <summary>Registers every template not registered before (by a scene or a test).</summary>
    public static void Register()
    {
        foreach (var (type, build) in All)
            if (!Assets.HasTemplate(type.ToString())) Assets.RegisterTemplate(type.ToString(), build);
    }
}
