using System.Collections;
using System.Numerics;
using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>The kinds of ad offer.</summary>
public enum AdType
{
    Speed2 = 0,
    Speed4 = 1,
    NotSliver = 2,
    UseSkill = 3,
    Pass = 4,
    Call = 5,
    Login = 6,
    Box = 7,
    Gold = 8,
    LoseGold = 9,
}

/// <summary>The text slots of one ad-offer panel.</summary>
public class UIAdItem : UiBehaviour
{
    public Text?[] text = Array.Empty<Text?>();

    public void SetText(int index, string title)
    {
        if (index < 0 || index >= text.Length || text[index] == null) return;
        text[index]!.Value = title ?? "";
    }
}

/// <summary>
/// The ad-offer popup: one panel per kind of offer. OK asks for the advertisement and leaves the popup
/// open; only the offer's success (<see cref="SetCloseUI"/>) or the close button closes it.
/// </summary>
public class UIMenuAdTips : UIMenuCallbackPopup
{
    public const string OK_BUTTON = "Confirm", CLOSE_BUTTON = "Cancel";

    public RectTransform?[] AdTips = Array.Empty<RectTransform?>();

    public AdType AdType => (AdType)typeId;

    /// <summary>The texts written into the panel's slots by the last offer.</summary>
    public IReadOnlyList<string> Texts { get; private set; } = Array.Empty<string>();

    /// <summary>Whether the popup is closing or closed.</summary>
    public bool IsClosed => isClose || !(UIManagers.Instance?.IsOverlayMenu(this) ?? false);

    /// <summary>The open ad offer, if any.</summary>
    public static UIMenuAdTips? Current
    {
        get
        {
            var page = UIManagers.Instance?.GetMenu<UIMenuAdTips>(MenuType.MenuAdTips);
            return page != null && !page.IsClosed ? page : null;
        }
    }

    public override void Setup()
    {
        base.Setup();
        var kinds = Enum.GetValues<AdType>();
        AdTips = new RectTransform?[kinds.Length];
        for (int i = 0; i < kinds.Length; i++)
        {
            var panel = Transform.Find(kinds[i].ToString()) as RectTransform;
            AdTips[i] = panel;
            if (panel == null) continue;
            int kind = i;
            foreach (var b in panel.GameObject.GetComponentsInChildren<Button>(true))
            {
                if (b.Name == OK_BUTTON) b.OnClick.AddListener(() => onClickOK(kind));
                else if (b.Name == CLOSE_BUTTON) b.OnClick.AddListener(() => onClickClose(kind));
            }
        }
    }

    private RectTransform? Panel => typeId >= 0 && typeId < AdTips.Length ? AdTips[typeId] : null;

    public void ShowToast(AdType typeId, bool CreateUI, IReadOnlyList<string>? strs, Action? okCall, Action? cancelCall)
    {
        this.CreateUI = CreateUI;
        Init();
        this.typeId = (int)typeId;
        this.okCall = okCall;
        this.cancelCall = cancelCall;
        Texts = strs ?? Array.Empty<string>();
        for (int i = 0; i < AdTips.Length; i++) AdTips[i]?.GameObject.SetActive(i == this.typeId);
        var panel = Panel;
        if (panel != null)
        {
            Tweens.Complete(panel);
            panel.LocalScale = Vector3.Zero;
            panel.ScaleTo(1f, POP).SetEase(Ease.OutBack).SetUpdate(true);
            if (strs != null && strs.Count > 0)
            {
                var item = panel.GameObject.GetComponent<UIAdItem>();
                for (int i = 0; i < strs.Count; i++) item?.SetText(i, strs[i]);
            }
        }
        Log.Info("ad offer " + typeId);
    }

    public void onClickOK(int typeId)
    {
        if (!isClose) okCall?.Invoke();
    }

    public void onClickClose(int typeId)
    {
        if (isClose) return;
        isClose = true;
        cancelCall?.Invoke();
        StartCoroutine(StartCloseUI());
    }

    /// <summary>Closes the popup after an offer's success; a second request while closing is ignored.</summary>
    public void SetCloseUI()
    {
        if (isClose) return;
        isClose = true;
        StartCoroutine(StartCloseUI());
    }

    /// <summary>The OK button (for hosts that draw the offer themselves).</summary>
    public void OnClickOk() => onClickOK(typeId);

    /// <summary>The close button (for hosts that draw the offer themselves).</summary>
    public void OnClickCancel() => onClickClose(typeId);

    public IEnumerator StartCloseUI()
    {
        var panel = Panel;
        if (panel != null)
        {
            Tweens.Complete(panel);
            panel.ScaleTo(0f, POP).SetEase(Ease.InBack).SetUpdate(true);
        }
        yield return new WaitForSecondsRealtime(POP);
        UIResponse_Close();
    }

    public IEnumerator AutoCloseUI(float autoTime)
    {
        yield return new WaitForSecondsRealtime(autoTime);
        cancelCall?.Invoke();
        yield return StartCloseUI();
    }
}
