namespace Crumbhold.Tests.RunFlow;

/// <summary>The scripted answer to the pick overlay: takes a pending box item, else the first choice.</summary>
public static class PickTaker
{
    /// <summary>Answers the overlay once when it is open; true when it was.</summary>
    public static bool TakeOne()
    {
        var page = UIManagers.Instance?.GetMenu<MenuSelectProp>(UIMenuBase.MenuType.MenuSelectProp);
        if (page == null || !page.GameObject.ActiveSelf) return false;
        var main = MainService.Instance;
        if (main != null && main.BoxItems.Count > 0) page.OnClickGetBox();
        else if (page.m_ShopItems.Count > 0 && page.m_ShopItems[0].Card != null) page.OnClickShopItem(page.m_ShopItems[0].Card!);
        else page.SetActivePanel();
        return true;
    }
}
