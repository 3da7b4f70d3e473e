using System.Globalization;
using System.Numerics;
using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>The screen-edge darkening that deepens as the local player's health falls.</summary>
public class DamageVignette : Behaviour
{
    public const float LEAST = 0.3f, MOST = 0.8f, LEAST_ALPHA = 0.002f;
    /// <summary>The vignette's "_multiplier": health share clamped to [0.3, 0.8]; 0.8 shows nothing.</summary>
    public float Multiplier = MOST;
    /// <summary>The four edge bands drawn for the multiplier (none headless).</summary>
    public Image?[] Edges = Array.Empty<Image?>();

    public void UpdateFromHp(float hp, float max_hp)
    {
        float m = max_hp > 0 ? Math.Clamp(hp / max_hp, LEAST, MOST) : LEAST;
        if (m == Multiplier) return;
        Multiplier = m;
        // no shader here: the edges take an opacity that grows as the multiplier falls from 0.8 to 0.3; they never
        // turn fully clear, so the drawing keeps the same quads from hit to hit
        float alpha = Math.Max(LEAST_ALPHA, (MOST - m) / (MOST - LEAST) * 0.55f);
        for (int i = 0; i < Edges.Length; i++) if (Edges[i] != null) Edges[i]!.Color = new Color(0.55f, 0, 0, alpha);
    }
}

/// <summary>
/// The small health bar over a unit (players, bosses, the home base): hidden until its owner shows it, the fill
/// turns white for <see cref="FLASH"/> seconds when the value drops (never on the first value nor on a rise).
/// </summary>
public class UIProgressBar : Behaviour
{
    public const float FLASH = 0.1f, WIDTH = 80, HEIGHT = 10;
    public Color ProgressColor = new(0.9f, 0.25f, 0.25f, 1f);
    /// <summary>The fill's colour now: <see cref="ProgressColor"/>, or white while a drop flashes.</summary>
    public Color FillColor;
    public float Fill = 1;
    /// <summary>The bar's opacity (its canvas group's alpha).</summary>
    public float Alpha;
    private bool m_Initialized;
    private float m_FlashTime = FLASH;
    private SpriteRenderer? m_Back, m_Fill;
    private static Sprite? s_Sprite;

    public float FlashClock => m_FlashTime;
    public bool Flashing => m_FlashTime > 0 && FillColor == Color.White;

    protected override void Awake()
    {
        FillColor = ProgressColor;
        // a copy of a template bar already holds the template's two sprites
        m_Back ??= Bar("Back", new Color(0, 0, 0, 0.6f), 0);
        m_Fill ??= Bar("Fill", ProgressColor, 1);
        Show();
    }

    private SpriteRenderer Bar(string name, Color color, int order)
    {
        var go = new GameObject(name, Transform);
        var r = go.AddComponent<SpriteRenderer>();
        r.Sprite = s_Sprite ??= Sprite.Create("lifebar", SpriteShape.Square, WIDTH, HEIGHT, Color.White);
        r.Color = color;
        r.SortingOrder = 40 + order;
        return r;
    }

    public void Init()
    {
        m_FlashTime = 0;
        FillColor = ProgressColor;
        Show();
    }

    public void SetShowState(bool show)
    {
        Alpha = show ? 1 : 0;
        Show();
    }

    public void UpdateValue(float current_val, float max_val)
    {
        float fill = max_val > 0 ? Math.Max(0, current_val / max_val) : 0;
        if (fill < Fill && m_Initialized)
        {
            FillColor = Color.White;
            m_FlashTime = FLASH;
        }
        else m_Initialized = true;
        Fill = fill;
        Show();
    }

    /// <summary>Counts the flash down; the fill takes its colour back once the timer has run out.</summary>
    public void FlashTime(float deltaTime)
    {
        if (m_FlashTime <= 0) return;
        m_FlashTime -= deltaTime;
        if (m_FlashTime > 0) return;
        FillColor = ProgressColor;
        Show();
    }

    private void Show()
    {
        if (m_Back == null || m_Fill == null) return;
        m_Back.Color = new Color(0, 0, 0, 0.6f * Alpha);
        m_Fill.Color = FillColor.WithAlpha(FillColor.A * Alpha);
        // the fill shrinks towards the bar's left end
        float f = Math.Clamp(Fill, 0, 1);
        m_Fill.Transform.LocalScale = new Vector3(f, 1, 1);
        m_Fill.Transform.LocalPosition = new Vector3(-WIDTH * (1 - f) / 2, 0, 0);
    }
}

/// <summary>
/// The heads-up bank of the control screen: silver and wood counters, the experience bar with the level, the local
/// player's health bar, health and shield texts, and the damage vignette. It follows the run's events itself; the
/// backpack screen moves its health group into its own page while it is open.
/// </summary>
public class UIPlayerBank : Behaviour
{
    /// <summary>The health group's height during a wave (anchored on the screen's bottom edge).</summary>
    public const float WAVE_Y = 245;
    public const float MOVE_TIME = 0.3f, POP = 1.7f;
    /// <summary>Sort order of the health group while it stands in the backpack screen (drawn above it).</summary>
    public const int MOVED_SORT = 13;

    public CanvasGroup? PlayerInfor;
    public CanvasGroup? HealthCanvas;
    public Image? HealthSlider;
    public Text? HealthValue;
    public Text? DefValue;
    public RectTransform? MoveEnd;
    public CanvasGroup? LevelCanvas;
    public Image? LevelSlider;
    public Text? LevelText;
    public Text? MaterialsValue;
    public CanvasGroup? BonusGoldCanvas;
    public Text? BonusGoldLabel;
    public DamageVignette? DamageVignette;
    private Transform? m_MaterialCachedTrans, m_MaterialWoodTrans;
    private Canvas? m_HealthSort;
    private bool m_Moving;
    private float m_MoveElapsed;
    private Vector2 m_MoveTarget;
    private bool m_MoveToScreenPoint;

    // bound when the bank starts, so a copy of the template listens with its own methods
    private Action<int>? m_OnGold;
    private Action? m_OnLevel;
    private Action<float, float>? m_OnXp;
    private Action<float>? m_OnWood, m_OnSilver;

    /// <summary>Whether the health group stands (or is going) where the backpack screen wants it.</summary>
    public bool HealthMoved { get; private set; }

    protected override void Start()
    {
        DefValue?.Transform.Parent?.GameObject.SetActive(false);
        DamageVignette?.UpdateFromHp(1, 1);
        m_MaterialCachedTrans = MaterialsValue?.Transform;
        m_MaterialWoodTrans = BonusGoldLabel?.Transform;
        var run = PlayerManager.ins.GetMyPlayer()?.RunData;
        if (run != null)
        {
            if (MaterialsValue != null) MaterialsValue.Value = run.GameGold.ToString(CultureInfo.InvariantCulture);
            if (BonusGoldLabel != null) BonusGoldLabel.Value = run.Wood.ToString(CultureInfo.InvariantCulture);
            UpdateXPSlider(run.CurrentXp, run.GetNextLevelXPNeeded());
        }
        else Log.Warn("heads-up bank without a local run: its counters start empty");
        UpdateLevel();
        m_OnGold = UpdateHaveCoins;
        m_OnLevel = UpdateLevel;
        m_OnXp = UpdateXPSlider;
        m_OnWood = UpdateWood;
        m_OnSilver = UpdateGameGolds;
        EventHelper.onGoldChanged += m_OnGold;
        EventHelper.onPlayerLevelUp += m_OnLevel;
        EventHelper.onXPAdded += m_OnXp;
        EventHelper.onWoodChanged += m_OnWood;
        EventHelper.onGameGoldChanged += m_OnSilver;
    }

    protected override void OnDestroy()
    {
        EventHelper.onGoldChanged -= m_OnGold;
        EventHelper.onPlayerLevelUp -= m_OnLevel;
        EventHelper.onXPAdded -= m_OnXp;
        EventHelper.onWoodChanged -= m_OnWood;
        EventHelper.onGameGoldChanged -= m_OnSilver;
    }

    public void UpdateXPSlider(float cur_xp, float nex_xp)
    {
        if (LevelSlider != null) LevelSlider.FillAmount = nex_xp > 0 ? cur_xp / nex_xp : 0;
    }

    public void UpdateLevel()
    {
        var run = PlayerManager.ins.GetMyPlayer()?.RunData;
        if (LevelText != null && run != null) LevelText.Value = LevelLabel(run.CurrentLevel);
    }

    public void UpdateHaveCoins(int value) { }

    public void UpdateGameGolds(float value) => Pop(MaterialsValue, m_MaterialCachedTrans, value);

    public void UpdateWood(float value) => Pop(BonusGoldLabel, m_MaterialWoodTrans, value);

    private static void Pop(Text? label, Transform? t, float value)
    {
        if (label == null) return;
        (t ?? label.Transform).LocalScale = new Vector3(POP, POP, POP);
        label.Value = SecondsText.Plain((int)value);
    }

    public void UpdateNoPickCoins(int value) { }

    public void SetHealthAndExSlderState(float value) { }

    public void SetPlayerPageState(float value)
    {
        if (PlayerInfor != null) PlayerInfor.Alpha = value;
    }

    /// <summary>Opacity of the player-information group (1 in a wave, 0 between waves).</summary>
    public float PageAlpha => PlayerInfor?.Alpha ?? 1;

    /// <summary>True: the health group glides to <see cref="MoveEnd"/> and is drawn above the backpack screen;
    /// false: back to its wave height. Both take 0.3 s.</summary>
    public void SetHealthCanvasMove(bool show)
    {
        var rt = HealthCanvas?.Transform as RectTransform;
        if (rt == null) return;
        HealthMoved = show;
        m_MoveElapsed = 0;
        m_Moving = true;
        if (show && MoveEnd != null)
        {
            var p = MoveEnd.Position;
            m_MoveTarget = new Vector2(p.X, p.Y);
            m_MoveToScreenPoint = true;
        }
        else
        {
            m_MoveTarget = new Vector2(rt.AnchoredPosition.X, WAVE_Y);
            m_MoveToScreenPoint = false;
        }
        if (m_HealthSort != null) m_HealthSort.OverrideSorting = true;
        if (show && m_HealthSort != null) m_HealthSort.SortingOrder = MOVED_SORT;
    }

    public void UpdateHealthUI(float currentValue, float maxValue)
    {
        if (HealthSlider != null) HealthSlider.FillAmount = maxValue > 0 ? Math.Max(0, currentValue / maxValue) : 0;
        if (HealthValue != null) HealthValue.Value = SecondsText.Plain((int)Math.Max(0, currentValue));
        DefValue?.Transform.Parent?.GameObject.SetActive(false);
    }

    /// <summary>The screen point of the silver counter (pixels, origin bottom left).</summary>
    public Vector2 AssetsScreenPos
    {
        get
        {
            if (m_MaterialCachedTrans == null) return new Vector2(60, Screen.Height - 60);
            var p = m_MaterialCachedTrans.Position;
            return new Vector2(p.X, p.Y);
        }
    }

    /// <summary>The world point 120 screen units below the silver counter, through the run's render camera.</summary>
    public Vector2 GetAssetsWorldPos()
    {
        var camera = ExtensionsStatic.MainRenderCamera ?? Camera.Main;
        if (camera == null) return Vector2.Zero;
        var s = AssetsScreenPos;
        var w = camera.ScreenToWorldPoint(new Vector3(s.X, s.Y - 120, 0));
        return new Vector2(w.X, w.Y);
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        Shrink(m_MaterialCachedTrans, dt);
        Shrink(m_MaterialWoodTrans, dt);
        if (m_Moving) StepMove(dt);
    }

    // a popped counter shrinks back by the frame's game time, so the pop stops while the game is paused
    private static void Shrink(Transform? t, float dt)
    {
        if (t == null || t.LocalScale.X <= 1) return;
        float s = t.LocalScale.X - dt;
        t.LocalScale = new Vector3(s, s, s);
    }

    private void StepMove(float dt)
    {
        var rt = HealthCanvas?.Transform as RectTransform;
        if (rt == null) { m_Moving = false; return; }
        m_MoveElapsed += dt;
        bool done = m_MoveElapsed >= MOVE_TIME;
        if (m_MoveToScreenPoint)
        {
            var p = rt.Position;
            var to = done ? m_MoveTarget : Vector2.Lerp(new Vector2(p.X, p.Y), m_MoveTarget, m_MoveElapsed / MOVE_TIME);
            rt.Position = new Vector3(to.X, to.Y, p.Z);
        }
        else rt.AnchoredPosition = done ? m_MoveTarget : Vector2.Lerp(rt.AnchoredPosition, m_MoveTarget, m_MoveElapsed / MOVE_TIME);
        if (!done) return;
        m_Moving = false;
        // back in the wave the group is drawn with the control screen again
        if (!HealthMoved && m_HealthSort != null) m_HealthSort.OverrideSorting = false;
    }

    private static readonly Dictionary<int, string> s_Levels = new();
    private static string s_LevelsLanguage = "";

    private static string LevelLabel(int level)
    {
        // made once a level and language, so the frame loop builds no string
        if (s_LevelsLanguage != Localization.CurrentLanguage) { s_Levels.Clear(); s_LevelsLanguage = Localization.CurrentLanguage; }
        if (!s_Levels.TryGetValue(level, out var s))
        {
            s = Texts.Format("Txt_UI_LevelShort", level.ToString(CultureInfo.InvariantCulture));
            if (s_Levels.Count < 1024) s_Levels[level] = s;
        }
        return s;
    }

    /// <summary>The bank's elements under the control screen's page: the top band (experience, level, silver, wood),
    /// the health group on the bottom edge and the vignette over the whole screen.</summary>
    public static UIPlayerBank Build(Transform page)
    {
        var root = Ui.Element("PlayerBank", page);
        root.Stretch();
        var vignette = root.GameObject.AddComponent<DamageVignette>();
        var edges = new Image?[4];
        for (int i = 0; i < 4; i++)
        {
            var edge = Ui.Image(root, "Vignette", new Color(0.55f, 0, 0, DamageVignette.LEAST_ALPHA));
            edge.RaycastTarget = false;
            var min = i switch { 0 => new Vector2(0, 0.92f), 1 => Vector2.Zero, 2 => Vector2.Zero, _ => new Vector2(0.9f, 0) };
            var max = i switch { 0 => Vector2.One, 1 => new Vector2(1, 0.08f), 2 => new Vector2(0.1f, 1), _ => Vector2.One };
            edge.RectTransform.Anchor(min, max);
            edge.RectTransform.SizeDelta = Vector2.Zero;
            edge.RectTransform.AnchoredPosition = Vector2.Zero;
            edges[i] = edge;
        }
        vignette.Edges = edges;
        var bank = root.GameObject.AddComponent<UIPlayerBank>();
        bank.DamageVignette = vignette;

        var info = Ui.Element("PlayerInfor", root);
        info.Stretch();
        bank.PlayerInfor = info.GameObject.AddComponent<CanvasGroup>();
        var top = new Vector2(0.5f, 1);

        var level = Ui.Element("LevelCanvas", info);
        level.Anchor(top, top).Place(220, -42, 180, 36);
        bank.LevelCanvas = level.GameObject.AddComponent<CanvasGroup>();
        var expBack = Ui.Image(level, "ExpBack", new Color(0.1f, 0.12f, 0.2f, 0.9f), SpriteShape.RoundedBox);
        expBack.RaycastTarget = false;
        expBack.RectTransform.Stretch();
        bank.LevelSlider = Ui.Image(level, "LevelSlider", new Color(0.35f, 0.7f, 1f, 1f));
        bank.LevelSlider.RaycastTarget = false;
        bank.LevelSlider.Type = ImageType.Filled;
        bank.LevelSlider.FillMethod = FillMethod.Horizontal;
        bank.LevelSlider.FillAmount = 0;
        bank.LevelSlider.RectTransform.Stretch();
        bank.LevelText = Ui.Text(level, "LevelText", "", 24);
        bank.LevelText.RectTransform.Stretch();

        bank.MaterialsValue = Counter(info, "MaterialsValue", "Silver", new Color(0.78f, 0.82f, 0.9f, 1f), -20);
        var wood = Ui.Element("BonusGoldCanvas", info);
        wood.Anchor(top, top).Place(0, 0, 0, 0);
        bank.BonusGoldCanvas = wood.GameObject.AddComponent<CanvasGroup>();
        bank.BonusGoldLabel = Counter(info, "BonusGoldLabel", "Wood", new Color(0.8f, 0.62f, 0.38f, 1f), 130);

        var bottom = new Vector2(0.5f, 0);
        var health = Ui.Element("HealthCanvas", root);
        health.Anchor(bottom, bottom).Place(0, WAVE_Y, 320, 40);
        bank.m_HealthSort = health.GameObject.AddComponent<Canvas>();
        bank.HealthCanvas = health.GameObject.AddComponent<CanvasGroup>();
        bank.HealthCanvas.BlocksRaycasts = false;
        var back = Ui.Image(health, "HealthBack", new Color(0.12f, 0.05f, 0.05f, 0.9f), SpriteShape.RoundedBox);
        back.RectTransform.Stretch();
        bank.HealthSlider = Ui.Image(health, "HealthSlider", new Color(0.85f, 0.2f, 0.25f, 1f));
        bank.HealthSlider.Type = ImageType.Filled;
        bank.HealthSlider.FillMethod = FillMethod.Horizontal;
        bank.HealthSlider.RectTransform.Anchor(Vector2.Zero, Vector2.One);
        bank.HealthSlider.RectTransform.SizeDelta = new Vector2(-8, -8);
        bank.HealthSlider.RectTransform.AnchoredPosition = Vector2.Zero;
        bank.HealthValue = Ui.Text(health, "HealthValue", "", 26);
        bank.HealthValue.RectTransform.Stretch();
        var shield = Ui.Element("DefGroup", health);
        shield.Place(200, 0, 80, 40);
        var shieldBack = Ui.Image(shield, "DefBack", new Color(0.3f, 0.55f, 0.9f, 0.9f), SpriteShape.RoundedBox);
        shieldBack.RectTransform.Stretch();
        bank.DefValue = Ui.Text(shield, "DefValue", "", 24);
        bank.DefValue.RectTransform.Stretch();
        shield.GameObject.SetActive(false);
        return bank;
    }

    private static Text Counter(RectTransform parent, string name, string caption, Color color, float x)
    {
        var top = new Vector2(0.5f, 1);
        var group = Ui.Element(name + "Group", parent);
        group.Anchor(top, top).Place(x, -131, 150, 40);
        var icon = Ui.Image(group, name + "Icon", color, SpriteShape.Circle);
        icon.RaycastTarget = false;
        icon.RectTransform.Place(-55, 0, 26, 26);
        // the currency is told by its icon's colour and shape, not a letter
        icon.Shape = caption.StartsWith("W", StringComparison.Ordinal) ? SpriteShape.Hexagon : SpriteShape.Circle;
        var value = Ui.Text(group, name, "0", 28, TextAnchor.MiddleLeft);
        value.RectTransform.Place(20, 0, 110, 40);
        return value;
    }
}
