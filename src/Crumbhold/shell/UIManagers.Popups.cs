using Crumbhold.Engine;

namespace Crumbhold;

// The popups every page reaches: toasts, ad offers and the tutorial dialog. Toast and ad-offer
// requests are serialised by the creation lock: one made while a popup template loads is dropped.
public partial class UIManagers
{
    /// <summary>One toast as it was shown.</summary>
    public sealed record Toast(ToastType Type, string Text, float AutoTime);

    /// <summary>What the shared toast page shows now, or nothing when it is closed.</summary>
    public Toast? CurrentToast
    {
        get
        {
            var page = GetMenu<UIMenuToast>(UIMenuBase.MenuType.MenuToast);
            if (page == null || !IsOverlayMenu(page)) return null;
            return new Toast((ToastType)page.typeId, page.ShownText, page.ShownAutoTime);
        }
    }

    /// <summary>Shows the shared toast page with a notice or a confirm dialog; a second call while it is open replaces it.</summary>
    public void ShowToast(ToastType typeId, string tips, float autoTime, Action? okCall = null, Action? cancelCall = null, Action? closeCall = null)
    {
        if (CreateToastLock) return;
        CreateToastLock = true;
        Log.Info("toast: " + tips);
        AddOverlayMenu<UIMenuToast>(UIMenuBase.MenuType.MenuToast, page =>
        {
            page.ShowToast(typeId, false, tips, autoTime, okCall, cancelCall, closeCall);
            CreateToastLock = false;
        });
    }

    /// <summary>Shows a toast on a copy of its own, so several can stand at once; the copy destroys itself when it closes.</summary>
    public void CreateToast(ToastType typeId, string tips, float autoTime, Action? okCall = null, Action? cancelCall = null, Action? closeCall = null)
    {
        if (CreateToastLock) return;
        CreateToastLock = true;
        Log.Info("toast: " + tips);
        GetMenu<UIMenuToast>(UIMenuBase.MenuType.MenuToast, page =>
        {
            var copy = InstantiateUI<UIMenuToast>(page.GameObject);
            if (copy != null)
            {
                copy.Setup();
                SetLayer(copy, TOAST_COPY_SORT);
                copy.GameObject.SetActive(true);
                copy.Init();
                copy.ShowToast(typeId, true, tips, autoTime, okCall, cancelCall, closeCall);
            }
            CreateToastLock = false;
        });
    }

    /// <summary>Opens the ad-offer popup of a kind with its texts.</summary>
    public void ShowAdToast(AdType typeId, IReadOnlyList<string>? strs, Action? okCall, Action? cancelCall)
    {
        if (CreateToastLock) return;
        CreateToastLock = true;
        AddOverlayMenu<UIMenuAdTips>(UIMenuBase.MenuType.MenuAdTips, page =>
        {
            page.ShowToast(typeId, false, strs, okCall, cancelCall);
            CreateToastLock = false;
        });
    }

    public void ShowTeach(TeachDialogType typeId, int iconIndex, Action? CallBack) => ShowTeachNext(typeId, 0, iconIndex, CallBack);

    /// <summary>Shows one page of a tutorial dialog; its OK shows the next page with the other speaker, the last page's OK runs the callback.</summary>
    public void ShowTeachNext(TeachDialogType typeId, int index, int iconIndex, Action? CallBack)
    {
        AddOverlayMenu<UIMenuTeachDialog>(UIMenuBase.MenuType.MenuDialog, page =>
        {
            Action? next = index < page.PageCount(typeId) - 1
                ? () => ShowTeachNext(typeId, index + 1, iconIndex + 1, CallBack)
                : CallBack;
            page.ShowUI(typeId, index, iconIndex % 2, next);
        });
    }
}
