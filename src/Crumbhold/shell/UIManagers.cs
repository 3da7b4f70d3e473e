using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>
/// The menu manager (least form): the loaded pages by menu type, the open overlays, and the shared toast.
/// </summary>
public class UIManagers : SingletonUI<UIManagers>
{
    /// <summary>One toast as it was asked for.</summary>
    public sealed record Toast(ToastType Type, string Text, float AutoTime);

    private readonly Dictionary<UIMenuBase.MenuType, UIMenuBase> m_Pages = new();
    private readonly List<UIMenuBase> m_Overlays = new();

    /// <summary>The toast on show, or nothing.</summary>
    public Toast? CurrentToast { get; private set; }

    public IReadOnlyList<UIMenuBase> Overlays => m_Overlays;

    /// <summary>Makes a loaded page known under its menu type.</summary>
    public void Register(UIMenuBase page) => m_Pages[page.menuType] = page;

    public T? GetMenu<T>(UIMenuBase.MenuType menuID) where T : UIMenuBase
        => m_Pages.TryGetValue(menuID, out var page) && EngineObject.Alive(page) ? page as T : null;

    /// <summary>Shows the shared toast; it closes by itself after <paramref name="autoTime"/> seconds (0 or less: it stays).</summary>
    public void ShowToast(ToastType typeId, string tips, float autoTime, Action? okCall = null, Action? cancelCall = null, Action? closeCall = null)
    {
        CurrentToast = new Toast(typeId, tips, autoTime);
        Log.Info("toast: " + tips);
        if (autoTime > 0f) StartCoroutine(CloseToastAfter(CurrentToast, autoTime, closeCall));
    }

    private System.Collections.IEnumerator CloseToastAfter(Toast toast, float seconds, Action? closeCall)
    {
        yield return new WaitForSecondsRealtime(seconds);
        if (!ReferenceEquals(CurrentToast, toast)) yield break;
        CurrentToast = null;
        closeCall?.Invoke();
    }

    /// <summary>Opens the page of that type as an overlay, making it from its template when it is not loaded.</summary>
    public void AddOverlayMenu<T>(UIMenuBase.MenuType menuID, Action<T>? onComplete = null) where T : UIMenuBase
    {
        var page = GetMenu<T>(menuID);
        if (page == null)
        {
            var made = Assets.Instantiate(menuID.ToString(), Transform);
            page = made?.GetComponent<T>();
            if (page == null)
            {
                Log.Error("page " + menuID + " cannot be opened: no template");
                return;
            }
            page.menuType = menuID;
            Register(page);
        }
        if (!m_Overlays.Contains(page)) m_Overlays.Add(page);
        page.GameObject.SetActive(true);
        onComplete?.Invoke(page);
    }

    private readonly List<UIMenuBase> m_Stack = new();
    private UIMenuAdTips? m_AdTipsCreating;

    /// <summary>The menu stack, bottom first.</summary>
    public IReadOnlyList<UIMenuBase> Stack => m_Stack;

    /// <summary>Starts loading the page of that type by address; when loaded it is made, registered and handed to <paramref name="onComplete"/>.</summary>
    public AssetHandle<GameObject> Load<T>(UIMenuBase.MenuType menuID, Action<T>? onComplete = null) where T : UIMenuBase
    {
        return Assets.LoadAsync<GameObject>(menuID.ToString(), h =>
        {
            var page = GetMenu<T>(menuID);
            if (page == null && h.Result != null)
            {
                page = EngineObject.Instantiate(h.Result, Transform).GetComponent<T>();
                if (page != null)
                {
                    page.menuType = menuID;
                    Register(page);
                }
            }
            if (page == null) Log.Error("page " + menuID + " cannot be loaded: no template");
            else onComplete?.Invoke(page);
        });
    }

    /// <summary>Puts a loaded page on top of the menu stack, disabling the page below when asked.</summary>
    public void PushMenu(UIMenuBase menu, bool disableCurrentMenu)
    {
        if (disableCurrentMenu && m_Stack.Count > 0 && !ReferenceEquals(m_Stack[^1], menu)) m_Stack[^1].GameObject.SetActive(false);
        m_Stack.Remove(menu);
        m_Stack.Add(menu);
        menu.GameObject.SetActive(true);
    }

    /// <summary>Opens the ad offer for a kind of ad, unless one is being made at this moment (the request is then dropped).</summary>
    public void ShowAdToast(AdType typeId, List<string>? strs, Action? okCall, Action? cancelCall)
    {
        if (m_AdTipsCreating != null && EngineObject.Alive(m_AdTipsCreating) && !m_AdTipsCreating.IsClosed) return;
        var go = new GameObject("MenuAdTips");
        go.Transform.SetParent(Transform, false);
        var page = go.AddComponent<UIMenuAdTips>();
        page.menuType = UIMenuBase.MenuType.MenuAdTips;
        page.Init(typeId, strs, okCall, cancelCall);
        m_AdTipsCreating = page;
        Register(page);
        if (!m_Overlays.Contains(page)) m_Overlays.Add(page);
    }
}
