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
}
