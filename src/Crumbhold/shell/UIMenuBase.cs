using System.Numerics;
using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>
/// Base of every full page and popup. A page is identified by its menu type, made from the template
/// registered under that type's name, and shown, hidden and reused by the page manager.
/// </summary>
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

    public const string WRAPPER_NAME = "Wrapper";
    public const float ZOOM_SECONDS = 0.25f;

    /// <summary>The page's menu type: its key in the page manager's registry.</summary>
    public MenuType MenuID = MenuType.None;

    /// <summary>The page's child "Wrapper", found by <see cref="Setup"/>; absent on pages without one.</summary>
    public RectTransform? wrapper;

    /// <summary>The load of the template this page was made from (none for pages not made from a loaded template).</summary>
    public AssetHandle<GameObject>? handle;

    /// <summary>The same as <see cref="MenuID"/> (older callers name it so).</summary>
    public MenuType menuType { get => MenuID; set => MenuID = value; }

    /// <summary>Runs once when the page is first registered, before it is hidden: finds children and binds listeners.</summary>
    public virtual void Setup()
    {
        var w = Transform.Find(WRAPPER_NAME);
        wrapper = w as RectTransform;
    }

    /// <summary>The first descendant of the page with that name, searched depth first.</summary>
    public Transform? FindChild(string name) => Transform.FindDeep(name);

    /// <summary>
    /// Binds a press of the page's button of that name (found as <see cref="FindChild"/> finds it). A template
    /// without it is logged, unless the button is <paramref name="optional"/> (one only some builds show).
    /// </summary>
    public void BindButton(string name, Action click, bool optional = false)
    {
        var button = FindChild(name)?.GameObject.GetComponent<Button>();
        if (button != null) button.OnClick.AddListener(click);
        else if (!optional) Log.Warn(GetType().Name + " has no button " + name);
    }

    /// <summary>Runs every time the page is shown, before the requester's callback fills it.</summary>
    public virtual void Init() { }

    /// <summary>Pops the wrapper in: scale 0 to 1 over a quarter second with an overshoot, on unscaled time.</summary>
    public virtual void ZoomInWrapper()
    {
        if (wrapper == null) return;
        Tweens.Complete(wrapper);
        wrapper.LocalScale = Vector3.Zero;
        wrapper.ScaleTo(1f, ZOOM_SECONDS).SetEase(Ease.OutBack).SetUpdate(true);
    }

    /// <summary>Another page came over this one.</summary>
    public virtual void Suspend() { }

    /// <summary>This page is on top again.</summary>
    public virtual void Resume() { }

    /// <summary>The page leaves the stack or the overlay list (before it is hidden).</summary>
    public virtual void Cleanup() { }

    /// <summary>A per-frame hook nothing calls.</summary>
    public virtual void OnUpdate() { }

    /// <summary>Closes the page: an overlay is removed, a page of the stack pops the stack's top.</summary>
    public virtual void UIResponse_Close()
    {
        var ui = UIManagers.Instance;
        if (ui == null) return;
        if (ui.IsOverlayMenu(this)) ui.RemoveOverlayMenu(this, true);
        else if (ui.IsMenu(this)) ui.PopMenu(true);
    }

    /// <summary>Keeps the load the page was made from.</summary>
    public virtual void Load(AssetHandle<GameObject> loaded) => handle = loaded;

    /// <summary>Gives the template's load back before the page is destroyed.</summary>
    public virtual void UnLoad()
    {
        if (handle != null && handle.IsValid) ExtensionsStatic.RealeaseAsset(handle);
    }
}

/// <summary>Layouts of the shared toast popup.</summary>
public enum ToastType
{
    Tips1 = 0,
    Tips2 = 1,
    Tips3 = 2,
    Tips4 = 3,
}
