using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>A popup page whose canvas group fades in on unscaled time each time it opens.</summary>
public abstract class UIMenuPopup : UIMenuBase
{
    public const float FADE_IN = 0.15f, POP = 0.25f;

    public CanvasGroup? canvasGroup;

    public override void Setup()
    {
        base.Setup();
        canvasGroup = GetComponent<CanvasGroup>();
    }

    /// <summary>Starts the fade-in and stops what the last showing left running.</summary>
    public override void Init()
    {
        if (canvasGroup != null)
        {
            Tweens.Complete(canvasGroup);
            canvasGroup.Alpha = 0f;
            canvasGroup.FadeTo(1f, FADE_IN).SetUpdate(true);
        }
        StopAllCoroutines();
    }

    public override void Cleanup() { }
}

/// <summary>
/// A popup answered by OK, cancel or close callbacks. The shared page is an overlay; a copy made on its own
/// (<see cref="CreateUI"/>) destroys itself when it closes.
/// </summary>
public abstract class UIMenuCallbackPopup : UIMenuPopup
{
    public GameObject? bg;
    public int typeId;
    public Action? okCall, cancelCall, closeCall;
    public bool isClose;
    public bool CreateUI;

    public override void Setup()
    {
        base.Setup();
        bg = Transform.Find("bg")?.GameObject;
    }

    public override void Init()
    {
        base.Init();
        okCall = null;
        cancelCall = null;
        closeCall = null;
        isClose = false;
    }

    public override void UIResponse_Close()
    {
        // a closed page runs none of its routines
        StopAllCoroutines();
        var close = closeCall;
        if (CreateUI) Destroy(GameObject);
        else base.UIResponse_Close();
        close?.Invoke();
    }
}
