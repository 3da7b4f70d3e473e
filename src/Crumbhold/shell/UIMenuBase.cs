using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>Base of every full page and popup, identified by its menu type (least form).</summary>
public class UIMenuBase : Behaviour
{
    /// <summary>The pages; each name is also the address of the page's template.</summary>
    public enum MenuType
    {
        None = -1,
        MenuUI = 0,
        MenuChoicePage = 1,
        MenuNavigation = 2,
        MenuLevelUp = 3,
        MenuSettings = 4,
        MenuPropLock = 5,
        MenuWeChatRank = 6,
        MenuRealName = 7,
        MenuPassData = 8,
        UIGameReward = 9,
        UIGamePlayerUI = 10,
        MenuWeapon = 11,
        MenuToast = 12,
        UIWarehouse = 13,
        MenuSelectProp = 14,
        MenuShop = 15,
        MenuGetGoods = 16,
        MenuPassLevelReward = 17,
        MenuPause = 18,
        MenuGame = 19,
        MenuGameOver = 20,
        MenuNewPlayerTask = 21,
        MenuDailyTask = 22,
        MenuGift = 23,
        MenuAdTips = 24,
        MenuPropertyAddition = 25,
        MenuDialog = 26,
        MenuSweep = 27,
        MenuEquipBag = 28,
        MenuActivities = 29,
        MenuActivityUI = 30,
        UIEquipLvUpInfo = 31,
        MenuWeaponInfo = 32,
        MenuBuyStrength = 33,
    }

    /// <summary>The page's menu type.</summary>
    public MenuType menuType = MenuType.None;
}

/// <summary>Layouts of the shared toast popup.</summary>
public enum ToastType
{
    Tips1 = 0,
    Tips2 = 1,
    Tips3 = 2,
    Tips4 = 3,
}
