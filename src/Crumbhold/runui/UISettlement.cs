using System.Collections;
using System.Globalization;
using System.Numerics;
using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>
/// The pass settlement of an end-of-run page: the run's combat seconds become pass experience and levels in the
/// write that ends the run (<see cref="GameManager.GameFinish"/>), so a close or a kill before the page shows loses
/// nothing; when its object is created the box takes what was credited and animates the level bar filling up level
/// by level. It works only while the client configuration's <c>PassDataSwitch</c> is on; otherwise it hides itself
/// and credits nothing.
/// </summary>
public class UISettlement : Behaviour
{
    /// <summary>The level texts: at the last level ("LV.Max") and below it ("LV." and the level).</summary>
    public const string MAX_KEY = "Txt_UI_LvMax", LEVEL_KEY = "Txt_UI_LvDot";
    public const float SCALE_IN_SECONDS = 0.2f, FILL_SECONDS = 1f, CLOSE_AFTER_SECONDS = 2.5f, SCALE_OUT_SECONDS = 0.5f;
    /// <summary>Where the level-up backdrop waits while not shown.</summary>
    public const float PARKED_X = 10000f;
    public static readonly Color MAX_COLOR = new(199 / 255f, 97 / 255f, 20 / 255f, 1f);
    public static readonly Color TIP_COLOR = new(0f, 1f, 1f, 1f);

    public RectTransform? Content;
    public RectTransform? Background;
    /// <summary>The page's cell the box fills while the backdrop is parked.</summary>
    public RectTransform? Room;
    public Text? LvTextLeft, LvTextRight;
    public Image? SliderValue;
    public RawImage? LevelUpTip;
    public Text? TipObject;
    private int m_Level;
    private float m_LevelAdd;
    private float m_ExSliderValue;
    private bool m_IsMaxLevel;
    private Tween? m_Fill;
    private bool m_Settled;
    private PassGain? m_Gain;

    public int Level => m_Level;
    public float LevelAdd => m_LevelAdd;
    public float ExSliderValue => m_ExSliderValue;
    public bool IsMaxLevel => m_IsMaxLevel;
    /// <summary>Whether a level was gained on the bar (the level-up mark turned white).</summary>
    public bool LeveledUp => LevelUpTip != null && LevelUpTip.Color == Color.White;

    protected override void Awake()
    {
        if (ClientStaticConfig.Instance.PassDataSwitch) ScoreSettle();
        if (m_Gain == null)
        {
            Hide();
            return;
        }
        if (Content != null) Content.LocalScale = Vector3.Zero;
        Park();
    }

    protected override void Start()
    {
        if (m_Gain == null) return;
        Show();
    }

    /// <summary>
    /// Takes what the run's end credited (<see cref="GameManager.RunPass"/>); a page opened without a finished
    /// run credits the combat time so far itself, at once, in one write.
    /// </summary>
    public void ScoreSettle()
    {
        if (m_Settled) return;
        m_Settled = true;
        var gm = GameManager.Instance;
        PassGain? gain;
        if (gm != null && gm.RunFinished) gain = gm.RunPass;
        else
        {
            var save = SaveManager.Instance;
            using (save?.OneWrite() ?? default) gain = Credit(GameManager.GameCombatTime);
        }
        m_Gain = gain;
        if (gain == null) return;
        m_Level = gain.Level;
        m_ExSliderValue = gain.ExSliderValue;
        m_LevelAdd = gain.LevelAdd;
        m_IsMaxLevel = gain.IsMaxLevel;
    }

    /// <summary>
    /// Turns <paramref name="combatTime"/> seconds into pass experience and levels in the profile in memory; the
    /// caller's <see cref="SaveManager.OneWrite"/> stores them. Nothing while the pass switch is off or without a profile.
    /// </summary>
    public static PassGain? Credit(float combatTime)
    {
        if (!ClientStaticConfig.Instance.PassDataSwitch) return null;
        var save = SaveManager.Instance;
        if (save == null) { Log.Error("pass settlement: no profile; nothing credited"); return null; }
        var profile = save.state;
        var store = GameStoreData.Instance;
        int n = store?.LevelCount ?? 0;
        float t = combatTime;
        if (!(t > 0) || float.IsInfinity(t)) t = 0;
        int levelBefore = profile.PassLevel, exBefore = profile.CurrentPassEx;
        var gain = new PassGain(0, 0, 0, profile.PassLevel >= n);
        if (!gain.IsMaxLevel)
        {
            float p = store!.PassMaxEX / n;
            float b = profile.CurrentPassEx - p * (profile.PassLevel - 1);
            gain = gain with { Level = profile.PassLevel, ExSliderValue = b / p, LevelAdd = (t + b) / p };
            profile.PassLevel = Add(profile.PassLevel, gain.LevelAdd);
        }
        profile.CurrentPassEx = Add(profile.CurrentPassEx, t);
        save.Save();
        Log.Info("pass settlement: combat time " + t.ToString("0.###", CultureInfo.InvariantCulture) + " s, pass experience "
            + exBefore.ToString(CultureInfo.InvariantCulture) + " -> " + profile.CurrentPassEx.ToString(CultureInfo.InvariantCulture)
            + ", pass level " + levelBefore.ToString(CultureInfo.InvariantCulture) + " -> " + profile.PassLevel.ToString(CultureInfo.InvariantCulture));
        return gain;
    }

    // Adds a gain truncated toward zero; a sum past the integer range stays at its top.
    private static int Add(int value, float gain)
    {
        double sum = value + Math.Truncate((double)gain);
        return sum >= int.MaxValue ? int.MaxValue : (int)sum;
    }

    private void Show()
    {
        if (LevelUpTip != null) LevelUpTip.Color = Color.Clear;
        if (TipObject != null) TipObject.Color = Color.Clear;
        if (m_IsMaxLevel)
        {
            string max = ExtensionsStatic.GetTranslation(MAX_KEY);
            SetTexts(max, max);
            if (SliderValue != null)
            {
                SliderValue.FillAmount = 1f;
                SliderValue.Color = MAX_COLOR;
            }
        }
        else
        {
            if (SliderValue != null) SliderValue.FillAmount = m_ExSliderValue;
            WriteLevels();
        }
        if (Content == null) return;
        Content.ScaleTo(1f, SCALE_IN_SECONDS).SetUpdate(true).OnComplete(Grown);
    }

    private void Grown()
    {
        if (m_IsMaxLevel) StartCoroutine(ShowTip(false));
        else GetEx(m_LevelAdd);
    }

    private void WriteLevels() => SetTexts(Texts.Format(LEVEL_KEY, m_Level.ToString(CultureInfo.InvariantCulture)), Texts.Format(LEVEL_KEY, (m_Level + 1).ToString(CultureInfo.InvariantCulture)));

    private void SetTexts(string left, string right)
    {
        if (LvTextLeft != null) LvTextLeft.Value = left;
        if (LvTextRight != null) LvTextRight.Value = right;
    }

    /// <summary>Fills the bar toward <paramref name="f"/> levels: each full bar is a level gained, the rest stays on the bar.</summary>
    public void GetEx(float f)
    {
        m_Fill?.Kill();
        if (SliderValue == null) return;
        if (SliderValue.FillAmount >= 1f) SliderValue.FillAmount = 0f;
        // a bar holds one level: a gain of more fills it and goes on from an empty one
        m_Fill = SliderValue.FillAmountTo(Math.Min(f, 1f), FILL_SECONDS).SetUpdate(true).OnComplete(() =>
        {
            if (f >= 1f)
            {
                if (LevelUpTip != null) LevelUpTip.Color = Color.White;
                m_Level++;
                WriteLevels();
                GetEx(f - 1f);
            }
            else StartCoroutine(ShowTip(LeveledUp));
        });
    }

    /// <summary>Without a level-up the box closes by itself; with one the backdrop shows until the player closes it.</summary>
    public IEnumerator ShowTip(bool levelUp)
    {
        if (!levelUp)
        {
            yield return new WaitForSecondsRealtime(CLOSE_AFTER_SECONDS);
            ClosePage();
            yield break;
        }
        if (TipObject != null) TipObject.Color = TIP_COLOR;
        if (Background != null)
        {
            Background.AnchoredPosition = Vector2.Zero;
            // the box stands on the dim where it stood, at its size, so the filled bar stays bright
            if (Content != null)
            {
                var size = new Vector2(Content.Rect.Width, Content.Rect.Height);
                var at = Content.Position;
                Content.SetParent(Background, false);
                Content.Anchor(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
                Content.SizeDelta = size;
                Content.Position = at;
            }
        }
    }

    /// <summary>Whether the level-up backdrop is shown (not parked).</summary>
    public bool BackdropShown => Background != null && Background.AnchoredPosition.X < PARKED_X;

    // The backdrop takes no presses: the tap that closes it goes on to the button it lands on ("Double", "Collect").
    protected override void Update()
    {
        if (BackdropShown && Input.PointerDown) ClosePage();
    }

    public void ClosePage()
    {
        if (Content != null && Room != null && Content.Parent != Room)
        {
            Content.SetParent(Room, false);
            Content.Stretch();
        }
        Content?.ScaleTo(0f, SCALE_OUT_SECONDS).SetUpdate(true);
        Park();
    }

    // nothing credited, nothing shown: the box stands in the page's cell, apart from this object
    private void Hide()
    {
        Content?.GameObject.SetActive(false);
        GameObject.SetActive(false);
    }

    private void Park()
    {
        if (Background != null) Background.AnchoredPosition = new Vector2(PARKED_X, Background.AnchoredPosition.Y);
    }

    /// <summary>
    /// The settlement as it stands on an end-of-run page: the box with the two levels and the bar fills
    /// <paramref name="room"/> (a cell the page's layout places, so it never lies over the page's other parts), and
    /// the level-up backdrop (a dim over the whole page that closes it when pressed) waits parked over
    /// <paramref name="page"/>. While the backdrop shows, the box stands on it, with the level-up text above the bar.
    /// </summary>
    public static UISettlement Build(RectTransform page, RectTransform room)
    {
        var root = Ui.Element("Settlement", page);
        root.Stretch();
        var settlement = root.GameObject.AddComponent<UISettlement>();
        settlement.Room = room;

        var backdrop = Ui.Image(root, "Background", PageTheme.DIM);
        backdrop.RectTransform.Stretch();
        backdrop.RaycastTarget = false;
        settlement.Background = backdrop.RectTransform;

        var box = Ui.Image(room, "Content", PageTheme.SETTLEMENT, SpriteShape.RoundedBox);
        box.RectTransform.Stretch();
        box.RaycastTarget = false;
        settlement.Content = box.RectTransform;
        var levels = PageBuilder.On(box.RectTransform).Row("Levels", PageTheme.GAP, 8);
        levels.Fill();
        settlement.LvTextLeft = levels.Value("LvTextLeft", PageTheme.Value.Sized(24));
        PageNode.Of(settlement.LvTextLeft).Size(96, 40);
        // the level-up mark is the bar's frame: it lights up white once a level was gained
        var barRoom = levels.Stack("BarRoom").Size(300, 30);
        var mark = Ui.Add<RawImage>("LevelUpTip", barRoom.Rect);
        PageNode.Of(mark).Fill();
        mark.Color = Color.Clear;
        mark.RaycastTarget = false;
        settlement.LevelUpTip = mark;
        var bar = barRoom.Image("Bar", PageTheme.BAR_BACK, SpriteShape.RoundedBox, 300, 30);
        PageNode.Of(bar).Fill(4);
        bar.RaycastTarget = false;
        var fill = Ui.Image(bar.RectTransform, "SliderValue", PageTheme.PASS_FILL, SpriteShape.Square);
        fill.RectTransform.Stretch();
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.RaycastTarget = false;
        settlement.SliderValue = fill;
        settlement.LvTextRight = levels.Value("LvTextRight", PageTheme.Value.Sized(24));
        PageNode.Of(settlement.LvTextRight).Size(96, 40);

        var tip = Ui.Text(box.RectTransform, "TipObject", "", 36, TextAnchor.MiddleCenter, Color.Clear);
        tip.RectTransform.Anchor(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 0)).Place(0, 8, 520, 52);
        tip.RaycastTarget = false;
        tip.GameObject.AddComponent<LocalizedLabel>().Key = "Txt_Pass_LevelUp";
        settlement.TipObject = tip;
        return settlement;
    }
}
