using System.Numerics;
using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>The tutorial overlay: one panel per step type with its clips, texts and pointing fingers; one panel is shown at a time.</summary>
public class UITeach : Behaviour
{
    /// <summary>The overlay's panels: choose a character, choose a weapon, start the game, buy a weapon, click a weapon, combine weapons, press depart.</summary>
    public enum TeachStepType
    {
        选择角色 = 0,
        选择武器 = 1,
        开始游戏 = 2,
        购买武器 = 3,
        点击武器 = 4,
        合成武器 = 5,
        点击出发 = 6,
    }

    public UITeachItem?[] Steps = Array.Empty<UITeachItem?>();
    public int curStep;

    // Every button of the overlay reports its press to the waiting scripts.
    protected override void Awake()
    {
        foreach (var b in GameObject.GetComponentsInChildren<Button>(true)) b.OnClick.AddListener(OnClickButton);
    }

    /// <summary>Shows the panel of a step type (the last such panel); with none, the current panel again.</summary>
    public void SetStep(TeachStepType type)
    {
        for (int i = 0; i < Steps.Length; i++)
        {
            var item = Steps[i];
            if (item == null) continue;
            item.SetVisible(false);
            if (item.Type == type) curStep = i;
        }
        var shown = Current;
        if (shown == null) return;
        shown.SetVisible(true);
        shown.OpenClip();
    }

    private UITeachItem? Current => curStep >= 0 && curStep < Steps.Length ? Steps[curStep] : null;

    public void SetFingerPos(int index, Vector2 pos) => Current?.SetFingerPos(index, pos);
    public void SetChangeText(int index) => Current?.SetChangeText(index);
    public void SetChangeClip(int index) => Current?.SetChangeClip(index);

    /// <summary>Bound to the overlay's buttons: reports the pressed control to the waiting scripts.</summary>
    public void OnClickButton()
    {
        TeachManager.ins?.CheckGameTeachOver(EventSystem.Current.CurrentSelectedGameObject, TeachWaitEvent.点击按钮, "");
    }

    public void OnClickClose() => GameObject.SetActive(false);
}

/// <summary>One panel of the tutorial overlay.</summary>
public class UITeachItem : Behaviour
{
    public const float POP_SECONDS = 0.25f;

    public UITeach.TeachStepType Type;
    public GameObject? StepParent;
    public GameObject? ClipParent;
    public RectTransform?[]? Clips = Array.Empty<RectTransform?>();
    public RectTransform?[]? Texts = Array.Empty<RectTransform?>();
    public RectTransform?[]? Fingers = Array.Empty<RectTransform?>();

    public void SetVisible(bool visible)
    {
        StepParent?.SetActive(visible);
        ClipParent?.SetActive(visible);
    }

    /// <summary>The panel's first clip, text and finger (the finger where it stands).</summary>
    public void OpenClip()
    {
        SetChangeClip(0);
        SetChangeText(0);
        if (Fingers != null && Fingers.Length > 0 && Fingers[0] != null) SetFingerPos(0, Fingers[0]!.AnchoredPosition);
    }

    public void SetChangeClip(int index) => PopIn(Clips, index);
    public void SetChangeText(int index) => PopIn(Texts, index);

    /// <summary>Pops the finger in at a position; an index past the fingers does nothing.</summary>
    public void SetFingerPos(int index, Vector2 pos)
    {
        var fingers = Fingers;
        if (fingers == null || index < 0 || index >= fingers.Length || fingers[index] == null) return;
        fingers[index]!.AnchoredPosition = pos;
        PopIn(fingers, index);
    }

    // Shows one element alone and pops it in from nothing.
    private static void PopIn(RectTransform?[]? elements, int index)
    {
        if (elements == null || index < 0 || index >= elements.Length) return;
        for (int i = 0; i < elements.Length; i++) elements[i]?.GameObject.SetActive(false);
        var e = elements[index];
        if (e == null) return;
        e.GameObject.SetActive(true);
        Tweens.Complete(e);
        e.LocalScale = Vector3.Zero;
        e.ScaleTo(1f, POP_SECONDS).SetEase(Ease.OutBack).SetUpdate(true);
    }
}
