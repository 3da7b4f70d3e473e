/*
 * Shows a toast in one of four layouts and closes it by a button, by a timer or by letting it
 * float away. ShowToast resets the page through Init, stores the callbacks, pops the chosen layout
 * in and starts the timed routines, while a button press goes through Click. Each of these routes
 * ends in the inherited UIResponse_Close, which stops the routines still running and calls
 * closeCall after the OK or cancel callback. Setup has to run first, because it fills the arrays
 * that typeId indexes.
 */
using System.Collections;
using System.Numerics;
using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>One layout of the toast page: its text label.</summary>
public class UIToastItem : UiBehaviour
{
    public Text? text;

    public void SetText(string title)
    {
        text ??= GetComponentInChildren<Text>(true);
        if (text != null) text.Value = title ?? "";
    }
}

/// <summary>
/// The toast page: four layouts, from a floating notice to a confirm dialog. The shared page is an
/// overlay; copies made by <see cref="UIManagers.CreateToast"/> stand on their own and destroy themselves
/// when they close. Every animation and wait runs on unscaled time.
/// </summary>
public class UIMenuToast : UIMenuCallbackPopup
{
    /// <summary>
    /// A floating toast waits 1 second, then rises 150 units while fading for 2 seconds, so it
    /// closes after 3.
    /// </summary>
    public const float FLOAT_DELAY = 1f, FLOAT_SECONDS = 2f, FLOAT_RISE = 150f;
    public static readonly string[] LAYOUT_NAMES = { "Tips1", "Tips2", "Tips3", "Tips4" };
    public const string OK_BUTTON = "ToastOK", CANCEL_BUTTON = "ToastCancel";

    public UIToastItem?[] toastObjs = Array.Empty<UIToastItem?>();
    public Routine? stopAutoClose;
    /// <summary>
    /// Resting position of each layout, by the same index as toastObjs; floating moves a layout
    /// away from it.
    /// </summary>
    public Vector2[] toastObjPos = Array.Empty<Vector2>();

    /// <summary>The text shown now and its timer (for hosts and tests).</summary>
    public string ShownText { get; private set; } = "";
    public float ShownAutoTime { get; private set; }

    public override void Setup()
    {
        base.Setup();
        toastObjs = new UIToastItem?[LAYOUT_NAMES.Length];
        toastObjPos = new Vector2[LAYOUT_NAMES.Length];
        for (int i = 0; i < LAYOUT_NAMES.Length; i++)
        {
            var layout = Transform.Find(LAYOUT_NAMES[i]);
            var item = layout?.GameObject.GetComponent<UIToastItem>();
            toastObjs[i] = item;
            if (item == null) continue;
            toastObjPos[i] = item.RectTransform.AnchoredPosition;
            // The listeners need a copy per pass: the loop variable is shared, and they would all
            // see its final value of 4.
            int kind = i;
            foreach (var b in item.GetComponentsInChildren<Button>(true))
            {
                if (b.Name == OK_BUTTON) b.OnClick.AddListener(() => onClickOK(kind));
                else b.OnClick.AddListener(() => onClickClose(kind));
            }
        }
    }

    public override void Init()
    {
        base.Init();
        stopAutoClose = null;
        bg?.SetActive(false);
    }

    private UIToastItem? Layout => typeId >= 0 && typeId < toastObjs.Length ? toastObjs[typeId] : null;

    public void ShowToast(ToastType typeId, bool CreateUI, string tips, float autoTime, Action? okCall, Action? cancelCall, Action? closeCall)
    {
        this.CreateUI = CreateUI;
        // Init clears the callbacks and stops the last showing's routines, so it has to come
        // before the new ones are set.
        Init();
        this.typeId = (int)typeId;
        this.okCall = okCall;
        this.cancelCall = cancelCall;
        this.closeCall = closeCall;
        ShownText = tips ?? "";
        ShownAutoTime = autoTime;
        for (int i = 0; i < toastObjs.Length; i++) toastObjs[i]?.GameObject.SetActive(i == this.typeId);
        var item = Layout;
        if (item != null)
        {
            var rt = item.RectTransform;
            // A tween still running from the last showing would overwrite the position and scale
            // set next, so it is ended first.
            Tweens.Complete(rt);
            rt.AnchoredPosition = toastObjPos[this.typeId];
            rt.LocalScale = Vector3.Zero;
            rt.ScaleTo(1f, POP).SetEase(Ease.OutBack).SetUpdate(true);
            item.SetText(ShownText);
        }
        if (autoTime > 0f) stopAutoClose = StartCoroutine(AutoCloseUI(autoTime));
        if (typeId == ToastType.Tips2 || typeId == ToastType.Tips4) StartCoroutine(AutoCloseUIType3());
        else if (typeId == ToastType.Tips3) bg?.SetActive(true);
    }

    private void Shrink()
    {
        var item = Layout;
        if (item == null) return;
        Tweens.Complete(item.RectTransform);
        item.RectTransform.ScaleTo(0f, POP).SetEase(Ease.InBack).SetUpdate(true);
    }

    /// <summary>
    /// Running out of time counts as cancel. With an autoTime of 3, cancelCall runs at 3 seconds
    /// and the page closes at 3.25, after the shrink.
    /// </summary>
    public IEnumerator AutoCloseUI(float autoTime)
    {
        yield return new WaitForSecondsRealtime(autoTime);
        cancelCall?.Invoke();
        Shrink();
        yield return new WaitForSecondsRealtime(POP);
        UIResponse_Close();
    }

    public IEnumerator AutoCloseUIType3()
    {
        yield return new WaitForSecondsRealtime(FLOAT_DELAY);
        canvasGroup?.FadeTo(0f, FLOAT_SECONDS).SetEase(Ease.InQuad).SetUpdate(true);
        var item = Layout;
        if (item != null)
            item.RectTransform.AnchorPosYTo(toastObjPos[typeId].Y + FLOAT_RISE, FLOAT_SECONDS).SetEase(Ease.InQuad).SetUpdate(true);
        yield return new WaitForSecondsRealtime(FLOAT_SECONDS);
        cancelCall?.Invoke();
        UIResponse_Close();
    }

    public IEnumerator StartCloseUI()
    {
        Shrink();
        yield return new WaitForSecondsRealtime(POP);
        UIResponse_Close();
    }

    public void onClickOK(int typeId) => Click(okCall);

    public void onClickClose(int typeId) => Click(cancelCall);

    private void Click(Action? action)
    {
        if (isClose) return;
        // Set before the callback runs, so a further press during it or during the shrink does
        // nothing; Init clears it.
        isClose = true;
        action?.Invoke();
        // Left running, the timer could expire during the shrink and call cancelCall after an OK.
        if (stopAutoClose != null) StopCoroutine(stopAutoClose);
        StartCoroutine(StartCloseUI());
    }
}
