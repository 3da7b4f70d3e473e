using System.Globalization;
using System.Numerics;
using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>
/// The diamond collect bar of the rest between waves and its lottery: once the bar holds 20 diamonds a cursor
/// sweeps a multiplier scale; the player takes the diamonds as they are, or stops the cursor and watches an ad
/// to take them multiplied. Then the rest phase goes on to the pending picks or to the next wave.
/// Nothing opens the page yet: the backpack screen is the rest phase. An opener adds a wave's diamonds with
/// <see cref="UpdateSlider"/>, shows the page and calls <see cref="ShowLottery"/>.
/// </summary>
public class UIGameReward : UIMenuBase
{
    public const int MAXDIAMOND = 20;
    public const float CURSOR_END = 215f, CURSOR_Y = -5f;
    public const float SCALE_SECONDS = 0.5f, RESULT_SECONDS = 1.5f, GLOW_SECONDS = 0.7f;
    public const string NO_THANKS_BUTTON = "NoThanks", LOOK_AD_BUTTON = "LookAD";

    public float CursorSpeed = 1.2f;
    public float NoThanksDelayShowTime = 2f;
    public Image? SliderImage;
    public Transform? Lottery;
    public GameObject? NoThanks;
    public GameObject? Slider;
    public Image? LotteryBG;
    public Transform? Tip;
    public Text? TipDiamondValue;
    public RectTransform? Cursor;
    public Text? RewardText;
    public Text? RewardAddText;
    public UiShadow? UIShadow;
    public AudioClip[] CoinClips = Array.Empty<AudioClip>();

    public bool m_GotReward;
    public bool m_IsOverFlow;
    public int m_Reward;
    private SaveManager? m_Save;
    private Tween? m_Tweener;
    private Tween? m_CursorTween;
    private int m_ShownMultiply = -1;
    private readonly float[] m_MultiplyRange = { 215, 160, 115, 50 };

    /// <summary>The multiplier bounds, widest first: inside the last ×5, inside the first ×2, beyond it nothing.</summary>
    public IReadOnlyList<float> MultiplyRange => m_MultiplyRange;

    private int Collected => m_Save?.state.DiamondCollect ?? 0;

    public override void Setup()
    {
        base.Setup();
        m_Save = SaveManager.Instance;
        BindButton(NO_THANKS_BUTTON, () => GetReward(false));
        BindButton(LOOK_AD_BUTTON, LookAD);
        Slider?.SetActive(false);
        if (Lottery != null) Lottery.LocalScale = Vector3.Zero;
        if (LotteryBG != null) LotteryBG.RaycastTarget = false;
        if (UIShadow != null) UIShadow.EffectDistance = Vector2.Zero;
        NoThanks?.SetActive(false);
        if (SliderImage != null) SliderImage.FillAmount = Collected / (float)MAXDIAMOND;
    }

    public override void Init()
    {
        base.Init();
        m_Save = SaveManager.Instance;
    }

    /// <summary>Adds the diamonds collected toward the bar and saves them; a bar that becomes full starts to glow.</summary>
    public void UpdateSlider(int value)
    {
        var save = m_Save ??= SaveManager.Instance;
        if (save == null) { Log.Error("lottery: no profile; " + value.ToString(CultureInfo.InvariantCulture) + " diamonds not collected"); return; }
        save.state.DiamondCollect += value;
        if (SliderImage != null) SliderImage.FillAmount = save.state.DiamondCollect / (float)MAXDIAMOND;
        save.Save();
        if (save.state.DiamondCollect >= MAXDIAMOND && !m_IsOverFlow) StartGlow();
    }

    private void StartGlow()
    {
        m_IsOverFlow = true;
        if (UIShadow == null) return;
        m_Tweener = UIShadow.DistanceTo(new Vector2(2, 2), GLOW_SECONDS).From(Vector2.Zero).SetLoops(-1, LoopType.Yoyo).SetUpdate(true);
    }

    private void StopGlow()
    {
        m_IsOverFlow = false;
        m_Tweener?.Kill();
        m_Tweener = null;
        if (UIShadow != null) UIShadow.EffectDistance = Vector2.Zero;
    }

    /// <summary>The multiplier of a cursor at <paramref name="x"/>; the reward text follows it. Beyond the scale it is 0 and the text stays.</summary>
    public int UpdateMultiply(float x)
    {
        float d = MathF.Abs(x);
        int multiply = 0;
        for (int i = m_MultiplyRange.Length - 1; i >= 0; i--)
        {
            if (d < m_MultiplyRange[i])
            {
                multiply = i + 2;
                break;
            }
        }
        if (multiply > 0 && multiply != m_ShownMultiply)
        {
            // written only when the multiplier changes: the sweep runs every frame
            m_ShownMultiply = multiply;
            if (RewardAddText != null) RewardAddText.Value = "X" + (multiply * Collected).ToString(CultureInfo.InvariantCulture);
        }
        return multiply;
    }

    public bool CursorSweeping => m_CursorTween != null && m_CursorTween.IsActive;

    /// <summary>Opens the lottery when the bar is full; otherwise the rest phase goes on at once.</summary>
    public void ShowLottery()
    {
        if (Tip != null) Tip.LocalScale = Vector3.Zero;
        if (LotteryBG != null) LotteryBG.RaycastTarget = true;
        Slider?.SetActive(true);
        if (Collected < MAXDIAMOND)
        {
            EnterRest();
            return;
        }
        if (Cursor != null) Cursor.AnchoredPosition = new Vector2(-CURSOR_END, CURSOR_Y);
        m_GotReward = false;
        m_Reward = Collected;
        m_ShownMultiply = -1;
        if (CoinClips.Length > 0) UISFX.Instance?.PlayrAudio(UISFXType.Other, CoinClips[RandomSource.Range(0, CoinClips.Length)]);
        if (RewardText != null) RewardText.Value = "X" + m_Reward.ToString(CultureInfo.InvariantCulture);
        if (Lottery == null) return;
        Lottery.ScaleTo(1f, SCALE_SECONDS).SetUpdate(true).OnComplete(StartSweep);
    }

    private void StartSweep()
    {
        Timer.Register(NoThanksDelayShowTime, () => NoThanks?.SetActive(true), null, false, true, this);
        if (Cursor == null) return;
        var cursor = Cursor;
        m_CursorTween = cursor.AnchorPosXTo(CURSOR_END, CursorSpeed).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo).SetUpdate(true)
            .OnUpdate(() => UpdateMultiply(cursor.AnchoredPosition.X))
            .OnKill(() => m_Reward = UpdateMultiply(cursor.AnchoredPosition.X) * Collected);
    }

    private void StopCursor()
    {
        var sweep = m_CursorTween;
        m_CursorTween = null;
        sweep?.Kill();
    }

    /// <summary>Stops the cursor, fixing the multiplied reward, and takes it for a watched rewarded ad.</summary>
    public void LookAD()
    {
        if (m_GotReward) return;
        StopCursor();
        // a stop at the scale's very end (no multiplier) still pays what was collected: an ad never takes diamonds away
        if (m_Reward < Collected) m_Reward = Collected;
        AdMgrHelper.ShowAD(3, () => GetReward(true), null, null);
    }

    /// <summary>Credits the reward once, empties the bar and goes on with the rest phase.</summary>
    public void GetReward(bool isMultiply)
    {
        if (m_GotReward) return;
        m_GotReward = true;
        UISFX.Instance?.PlayrAudio(UISFXType.Click, null);
        var save = m_Save ??= SaveManager.Instance;
        // declining pays what was collected, also after a stopped cursor whose ad failed
        if (!isMultiply) m_Reward = Collected;
        if (save != null) save.state.DiamondNumber = Saturating.Add(save.state.DiamondNumber, m_Reward, "diamonds");
        if (isMultiply)
        {
            if (TipDiamondValue != null) TipDiamondValue.Value = "X" + m_Reward.ToString(CultureInfo.InvariantCulture);
            Tip?.ScaleTo(1f, SCALE_SECONDS).SetUpdate(true);
            Timer.Register(RESULT_SECONDS, () =>
            {
                if (LotteryBG != null) LotteryBG.RaycastTarget = false;
                CloseLottery();
            }, null, false, true, this);
        }
        else
        {
            StopCursor();
            CloseLottery();
        }
        if (save != null)
        {
            save.state.DiamondCollect = 0;
            save.Save();
        }
        StopGlow();
        SliderImage?.FillAmountTo(0f, SCALE_SECONDS).SetUpdate(true);
    }

    private void CloseLottery()
    {
        NoThanks?.SetActive(false);
        if (Lottery == null) { EnterRest(); return; }
        Lottery.ScaleTo(0f, SCALE_SECONDS).SetUpdate(true).OnComplete(EnterRest);
    }

    /// <summary>The rest phase goes on: to the picks when box items or levels are pending, else to the next wave.</summary>
    public void EnterRest()
    {
        Slider?.SetActive(false);
        if (LotteryBG != null) LotteryBG.RaycastTarget = false;
        var service = MainService.Instance;
        if (service != null && (service.BoxItems.Count > 0 || service.UpgradesToProcess.Count > 0))
        {
            UIManagers.Instance?.AddOverlayMenu<MenuSelectProp>(MenuType.MenuSelectProp);
            return;
        }
        RunData.ResumedFromState = false;
        GameManager.Instance?.CompleteWork();
    }

    public static GameObject BuildTemplate()
    {
        var (go, rt, page) = ShellTemplates.Root<UIGameReward>(MenuType.UIGameReward);
        var bg = Ui.Image(rt, "LotteryBG", PageTheme.DIM);
        bg.RectTransform.Stretch();
        page.LotteryBG = bg;

        var slider = Ui.Element("Slider", rt);
        slider.Place(0, 380, 420, 50);
        page.Slider = slider.GameObject;
        var back = Ui.Image(slider, "SliderBack", PageTheme.PANEL, SpriteShape.RoundedBox);
        back.RectTransform.Stretch();
        var fill = Ui.Image(slider, "SliderImage", new Color(0.45f, 0.8f, 1f), SpriteShape.RoundedBox);
        fill.RectTransform.Stretch();
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        page.SliderImage = fill;
        page.UIShadow = fill.GameObject.AddComponent<UiShadow>();

        var box = Ui.Image(rt, "Lottery", PageTheme.PANEL, SpriteShape.RoundedBox);
        box.RectTransform.Place(0, 0, 560, 520);
        box.RaycastTarget = true;
        var b = box.RectTransform;
        page.Lottery = b;
        page.RewardText = MetaUi.Label(b, "RewardText", "", 34, 0, 200, 300, 50);
        page.RewardAddText = MetaUi.Label(b, "RewardAddText", "", 30, 0, 130, 300, 44);
        // the scale: ×2 at the ends to ×5 in the middle, by the multiplier bounds
        float[] bounds = { 215, 160, 115, 50 };
        Color[] bands = { new(0.35f, 0.55f, 0.9f), new(0.4f, 0.75f, 0.45f), new(0.95f, 0.75f, 0.3f), new(0.95f, 0.4f, 0.3f) };
        for (int i = 0; i < bounds.Length; i++)
        {
            var band = Ui.Image(b, "Band" + (i + 2).ToString(CultureInfo.InvariantCulture), bands[i]);
            band.RectTransform.Place(0, 40, bounds[i] * 2, 50);
            band.RaycastTarget = false;
        }
        var cursor = Ui.Image(b, "Cursor", Color.White, SpriteShape.Triangle);
        cursor.RectTransform.Place(-CURSOR_END, CURSOR_Y, 30, 40);
        cursor.RaycastTarget = false;
        page.Cursor = cursor.RectTransform;
        MetaUi.Btn(b, LOOK_AD_BUTTON, "Stop (ad)", 0, -90, 260, 70);
        page.NoThanks = MetaUi.Btn(b, NO_THANKS_BUTTON, "No, thanks", 0, -190, 220, 56, PageTheme.CANCEL, 22).GameObject;

        var tip = Ui.Image(b, "Tip", new Color(0.05f, 0.06f, 0.1f, 0.97f), SpriteShape.RoundedBox);
        tip.RectTransform.Place(0, 0, 400, 200);
        page.TipDiamondValue = MetaUi.Label(tip.RectTransform, "TipDiamondValue", "", 40, 0, 0, 360, 60);
        page.Tip = tip.RectTransform;
        return go;
    }
}
