using System.Collections;
using System.Numerics;
using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>The tutorial dialogs.</summary>
public enum TeachDialogType
{
    Start = 0,
    ReBuild = 1,
    Prop = 2,
    Fail = 3,
    Success = 4,
}

/// <summary>The pages of one tutorial dialog; one is shown at a time.</summary>
public class UIDialogItem : UiBehaviour
{
    public GameObject?[] Items = Array.Empty<GameObject?>();

    public int PageCount => Items.Length;

    public void SetText(int index)
    {
        for (int i = 0; i < Items.Length; i++) Items[i]?.SetActive(i == index);
    }
}

/// <summary>
/// The tutorial dialog: a speaker portrait with its speech box and one page of a scripted text. OK is
/// accepted a quarter second after the dialog opens; it closes the dialog and then runs the callback once.
/// </summary>
public class UIMenuTeachDialog : UIMenuPopup
{
    public const string OK_BUTTON = "DialogOK";

    public Image?[] Icons = Array.Empty<Image?>();
    public GameObject?[] Boxs = Array.Empty<GameObject?>();
    public UIDialogItem?[] Items = Array.Empty<UIDialogItem?>();
    public int typeId;
    public Action? CallBack;
    public bool CanClose;
    private bool m_Closing;

    /// <summary>The portrait shown now.</summary>
    public int ShownIcon { get; private set; } = -1;
    /// <summary>The page shown now.</summary>
    public int ShownPage { get; private set; } = -1;

    /// <summary>The number of pages of a dialog of this page.</summary>
    public int PageCount(TeachDialogType type)
    {
        int i = (int)type;
        return i >= 0 && i < Items.Length && Items[i] != null ? Items[i]!.PageCount : 0;
    }

    public override void Setup()
    {
        base.Setup();
        var icons = new List<Image?>();
        var boxes = new List<GameObject?>();
        for (int i = 0; ; i++)
        {
            var icon = FindChild("Icon" + i);
            if (icon == null) break;
            icons.Add(icon.GameObject.GetComponent<Image>());
            boxes.Add(FindChild("Box" + i)?.GameObject);
        }
        Icons = icons.ToArray();
        Boxs = boxes.ToArray();
        var kinds = Enum.GetValues<TeachDialogType>();
        Items = new UIDialogItem?[kinds.Length];
        for (int i = 0; i < kinds.Length; i++) Items[i] = FindChild("Dialog" + kinds[i])?.GameObject.GetComponent<UIDialogItem>();
        foreach (var b in GetComponentsInChildren<Button>(true))
            if (b.Name == OK_BUTTON) b.OnClick.AddListener(() => onClickOK(typeId));
    }

    public override void Init()
    {
        base.Init();
        CallBack = null;
        CanClose = false;
        m_Closing = false;
        ZoomInWrapper();
        StartCoroutine(StartUI());
    }

    public void ShowUI(TeachDialogType typeId, int index, int IconIndex, Action? okCall)
    {
        Init();
        this.typeId = (int)typeId;
        CallBack = okCall;
        for (int i = 0; i < Icons.Length; i++) if (Icons[i] != null) Icons[i]!.Color = new Color(1f, 1f, 1f, 0f);
        for (int i = 0; i < Boxs.Length; i++) Boxs[i]?.SetActive(false);
        if (IconIndex >= 0 && IconIndex < Icons.Length)
        {
            if (Icons[IconIndex] != null) Icons[IconIndex]!.Color = Color.White;
            Boxs[IconIndex]?.SetActive(true);
        }
        ShownIcon = IconIndex;
        ShownPage = index;
        for (int i = 0; i < Items.Length; i++) Items[i]?.GameObject.SetActive(i == this.typeId);
        if (this.typeId >= 0 && this.typeId < Items.Length) Items[this.typeId]?.SetText(index);
    }

    public IEnumerator StartUI()
    {
        yield return new WaitForSecondsRealtime(POP);
        CanClose = true;
    }

    public void onClickOK(int typeId)
    {
        if (!CanClose) return;
        if (m_Closing)
        {
            // a second click during the closing animation finishes the shrink at once
            if (wrapper != null) Tweens.Complete(wrapper);
            return;
        }
        m_Closing = true;
        StartCoroutine(StartCloseUI());
    }

    /// <summary>Closes the dialog at once without its callback: the page it explained has gone, and its
    /// words would stand over what came after it.</summary>
    public void Dismiss()
    {
        CallBack = null;
        StopAllCoroutines();
        base.UIResponse_Close();
    }

    public IEnumerator StartCloseUI()
    {
        if (wrapper != null)
        {
            Tweens.Complete(wrapper);
            wrapper.ScaleTo(0f, POP).SetEase(Ease.InBack).SetUpdate(true);
        }
        yield return new WaitForSecondsRealtime(POP);
        var call = CallBack;
        CallBack = null;
        base.UIResponse_Close();
        call?.Invoke();
    }
}
