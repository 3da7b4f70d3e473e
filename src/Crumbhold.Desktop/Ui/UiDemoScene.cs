/*
 * Start registers Build under the scene's name and loads that scene, so Build does the
 * construction. Build makes a camera and two separate canvases, fills the overlay canvas column by
 * column, then hands the parts that move to a UiDemoDriver placed on that canvas. From then on the
 * driver's Update alone changes those parts, once per engine step. Button and drop-down listeners
 * write to one shared status text. The driver keeps its own real-time clock for the frame time,
 * while the animations follow the engine's time.
 */
using System.Diagnostics;
using System.Numerics;
using Crumbhold.Engine;
using UiF = Crumbhold.Engine.Ui;

namespace Crumbhold.Desktop.Ui;

/// <summary>
/// A UI tree with every control kind (buttons, toggles, slider, scrollbar, drop-down, input field,
/// scroll area, layout groups, filled and raw images, rich text with icons, effects, particle
/// bursts, a world-space canvas), a few hundred elements in all; shown by --ui-demo.
/// </summary>
public static class UiDemoScene
{
    public const string NAME = "UiDemo";
    /// <summary>
    /// The drop-down's options and the lookup in its listener both use this array, so an option's
    /// index is its index here.
    /// </summary>
    private static readonly string[] LANGUAGES = { "简体中文", "English", "日本語", "Français", "한국어", "Deutsch", "Español" };
    /// <summary>A line with letters of every language the game speaks: kana, Hangul, traditional Chinese, the
    /// accents of Polish, Turkish, German, French, Portuguese, Italian and Spanish, and Cyrillic.</summary>
    public const string SCRIPTS = "日本語 ひらがな カタカナ 한국어 繁體中文 Zażółć gęślą jaźń Çağrı İğne ışık Şoför 5 ₺ Größe Noël œuvre Ação Perché ¿Niño? ¡Sí! Русский язык Ёж";

    /// <summary>
    /// Registering comes first because the load finds the scene by its name.
    /// </summary>
    public static void Start()
    {
        SceneManager.Register(NAME, Build);
        SceneManager.LoadScene(NAME);
    }

    /// <summary>
    /// A string that doesn't parse gives white, so a mistyped colour shows on screen instead of
    /// throwing.
    /// </summary>
    private static Color Hex(string h) => Color.TryParseHtml(h, out var c) ? c : Color.White;

    private static void Build(Scene scene)
    {
        var camGo = new GameObject("Main Camera") { Tag = Camera.MAIN_TAG };
        camGo.Transform.Position = new Vector3(0, 0, -10);
        var cam = camGo.AddComponent<Camera>();
        cam.OrthographicSize = 480;
        cam.BackgroundColor = Hex("#1B2030");

        // a world-space canvas under the overlay: a floating text over the battlefield
        var world = UiF.Element("World Canvas");
        world.GameObject.AddComponent<Canvas>().RenderMode = RenderMode.WorldSpace;
        world.Place(0, -420, 400, 80);
        var wt = UiF.Text(world, "Floating", "<color=#FFE066>+12</color> 世界", 40);
        wt.RectTransform.Stretch();
        wt.GameObject.AddComponent<UiShadow>().EffectDistance = new Vector2(2, -2);

        var canvas = UiF.Canvas("Demo Canvas");
        var root = canvas.RectTransform;
        var bg = UiF.Image(root, "Background", Hex("#262C40"));
        bg.RectTransform.Anchor(new Vector2(0, 0), new Vector2(1, 1)); bg.RectTransform.SizeDelta = Vector2.Zero;
        // Set after the zero SizeDelta, which makes the rectangle match its parent: this then
        // lifts only the bottom edge by 130, leaving a strip for the line of scripts.
        bg.RectTransform.OffsetMin = new Vector2(0, 130);
        // A full-size image would otherwise count as a pointer target over the area it covers.
        bg.RaycastTarget = false;

        var scripts = UiF.Text(root, "Scripts", SCRIPTS, 16, TextAnchor.MiddleCenter, Hex("#E0E6F5"));
        scripts.RectTransform.Anchor(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0)).Place(0, 2, -20, 42);

        var title = UiF.Text(root, "Title", "<b>Crumbhold</b> <color=#FFB800>UI</color> [2][6][1]", 44, TextAnchor.MiddleLeft);
        title.RectTransform.Anchor(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1)).Place(0, -14, -40, 70);
        title.GameObject.AddComponent<UiShadow>().EffectDistance = new Vector2(3, -3);
        var fps = UiF.Text(root, "Fps", "", 22, TextAnchor.MiddleRight, Hex("#9FB0D0"));
        fps.RectTransform.Anchor(new Vector2(1, 1), new Vector2(1, 1), new Vector2(1, 1)).Place(-20, -22, 200, 30);

        // left column: controls
        var left = UiF.Element("Controls", root);
        left.Anchor(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1)).Place(20, -100, 300, 520);
        var lv = left.GameObject.AddComponent<VerticalLayoutGroup>();
        lv.Spacing = 14; lv.ChildControlWidth = true; lv.ChildForceExpandWidth = true;

        var buttons = UiF.Element("Buttons", left); buttons.SizeDelta = new Vector2(300, 64);
        var bh = buttons.GameObject.AddComponent<HorizontalLayoutGroup>();
        bh.Spacing = 8; bh.ChildControlWidth = true; bh.ChildControlHeight = true; bh.ChildForceExpandWidth = true; bh.ChildForceExpandHeight = true;
        var play = UiF.Button(buttons, "Play", "Play", Hex("#3A7BE0"), 26);
        var shop = UiF.Button(buttons, "Shop", "商店", Hex("#38A860"), 26);
        // Duration and looping are set before Play, so the first run already uses them.
        var shine = shop.GameObject.AddComponent<UiShine>(); shine.Duration = 1.2f; shine.Loop = true; shine.LoopDelay = 0.4f; shine.Play();
        var quit = UiF.Button(buttons, "Quit", "Quit", Hex("#C84646"), 26);
        quit.Interactable = false;

        var group = left.GameObject.AddComponent<ToggleGroup>();
        var t1 = UiF.Toggle(left, "Music", "Music <color=#7CFC9A>on</color>", true); t1.Group = group;
        var t2 = UiF.Toggle(left, "Sound", "Sound [3]"); t2.Group = group;
        // With this on, pressing the active toggle may leave the whole group off; without it, one
        // toggle would have to stay on.
        group.AllowSwitchOff = true;

        var slider = UiF.Slider(left, "Volume", 0, 100, 65); slider.WholeNumbers = true;
        var sbar = UiF.Scrollbar(left, "Scroll", ScrollbarDirection.LeftToRight); sbar.Size = 0.3f; sbar.Value = 0.4f;
        sbar.RectTransform.SizeDelta = new Vector2(300, 20);
        var dropdown = UiF.Dropdown(left, "Language", LANGUAGES, 0);
        var input = UiF.InputField(left, "Name", "Nickname");
        // Sets the text without raising the field's change event.
        input.SetTextWithoutNotify("玩家 Player");
        var status = UiF.Text(left, "Status", "Tap a button", 22, TextAnchor.MiddleLeft, Hex("#C0C8E0"));
        status.RectTransform.SizeDelta = new Vector2(300, 30);
        status.GameObject.AddComponent<CanvasGroup>().Alpha = 0.8f;
        // The listeners capture the status text, so they are added only once it exists.
        play.OnClick.AddListener(() => status.Value = "<color=#7CC4FF>Play</color> pressed");
        shop.OnClick.AddListener(() => status.Value = "<color=#7CFC9A>商店</color> pressed");
        // v is the chosen option's index; 1 gives "Language: English".
        dropdown.OnValueChanged.AddListener(v => status.Value = "Language: " + LANGUAGES[v]);

        // right column: a scroll area of rows
        var list = UiF.ScrollView(root, "List", new Vector2(280, 520));
        list.RectTransform.Anchor(new Vector2(1, 1), new Vector2(1, 1), new Vector2(1, 1)).Place(-20, -100, 280, 520);
        for (int i = 0; i < 40; i++)
        {
            var row = UiF.Image(list.Content!, "Row" + i, i % 2 == 0 ? Hex("#323A55") : Hex("#2C3350"), SpriteShape.RoundedBox);
            row.RectTransform.SizeDelta = new Vector2(0, 52);
            // The colour sums must stay within a byte because the casts would wrap: the last row,
            // i = 39, gives 80 + 156 = 236 and 200 - 117 = 83. The shape repeats every 12 rows, so
            // row 12 has row 0's shape.
            var icon = UiF.Image(row.RectTransform, "Icon", Color.FromBytes((byte)(80 + i * 4), (byte)(200 - i * 3), 220), (SpriteShape)(i % 12));
            icon.RectTransform.Anchor(new Vector2(0, 0.5f), new Vector2(0, 0.5f)).Place(30, 0, 36, 36);
            // The wave number is one-based but the icon index is not: i = 39 reads "Wave 40 +200"
            // with icon 39 % 16 = 7.
            var label = UiF.Text(row.RectTransform, "Text", $"Wave {i + 1}  <color=#FFB800>+{(i + 1) * 5}</color> [{i % 16}]", 22, TextAnchor.MiddleLeft);
            label.RectTransform.Stretch(); label.RectTransform.OffsetMin = new Vector2(60, 0);
        }

        // bottom: a grid of cells with cooldown fills and icons
        var grid = UiF.Image(root, "Grid", Hex("#1E2336"), SpriteShape.RoundedBox);
        grid.RectTransform.Anchor(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1)).Place(0, -640, 600, 360);
        var gl = grid.GameObject.AddComponent<GridLayoutGroup>();
        gl.CellSize = new Vector2(88, 80); gl.Spacing = new Vector2(8, 8); gl.Padding = new RectOffset(12, 12, 12, 12);
        // Six columns fit the 600 width: 6 * 88 + 5 * 8 + 24 of padding = 592.
        gl.Constraint = GridConstraint.FixedColumnCount; gl.ConstraintCount = 6; gl.ChildAlignment = TextAnchor.MiddleCenter;
        var fills = new List<Image>();
        UiParticles? burst = null;
        for (int i = 0; i < 24; i++)
        {
            var cell = UiF.Image(grid.RectTransform, "Cell" + i, i % 5 == 0 ? Hex("#5A4A2A") : Hex("#3A4360"), SpriteShape.RoundedBox);
            var shape = UiF.Image(cell.RectTransform, "Shape", Color.FromBytes((byte)(120 + i * 5), 180, (byte)(255 - i * 6)), (SpriteShape)(i % 12));
            shape.RectTransform.Place(0, 6, 44, 44);
            // Each outlined shape gets a material of its own, so changing one's line colour leaves
            // the others alone.
            if (i % 4 == 1) { var m = new Material("outline"); m.SetColor(Material.LINE_COLOR, Hex("#FFD24A")); shape.Material = m; }
            var fill = UiF.Image(cell.RectTransform, "Cooldown", new Color(0, 0, 0, 0.55f));
            fill.RectTransform.Stretch();
            // Only a starting value, stepping from 0 to 5/6 in each run of six cells; the driver
            // overwrites it at its first Update. The 6f keeps the division from truncating to 0.
            fill.Type = ImageType.Filled; fill.FillMethod = FillMethod.Radial360; fill.FillAmount = (i % 6) / 6f;
            fill.RaycastTarget = false;
            fills.Add(fill);
            var lv2 = UiF.Text(cell.RectTransform, "Level", "LV." + (i % 5 + 1), 18, TextAnchor.LowerCenter);
            lv2.RectTransform.Stretch(); lv2.RectTransform.OffsetMin = new Vector2(0, 2);
            if (i == 7)
            {
                var d = shape.GameObject.AddComponent<UiDissolve>(); d.Softness = 0.85f; d.Duration = 1.5f; d.Loop = true; d.LoopDelay = 0.3f; d.Play(0.2f);
            }
            if (i == 14)
            {
                // Kept in a variable outside the loop because the driver needs it to replay the
                // burst.
                burst = UiF.Add<UiParticles>("Burst", cell.RectTransform);
                burst.BurstCount = 30;
            }
        }

        // a raw image scrolling its texture rectangle
        var stripe = UiF.Add<RawImage>("Stripes", root);
        stripe.RectTransform.Anchor(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1)).Place(0, -1010, -40, 36);
        stripe.Texture = UiSprites.Of(SpriteShape.Diamond);
        stripe.Color = Hex("#5C6BC0");
        // A width of 16 spans the texture sixteen times, which relies on the texture repeating
        // past 1.
        stripe.UvRect = new UiRect(0, 0, 16, 1);
        var fade = stripe.GameObject.AddComponent<UiTransition>();
        fade.Duration = 2f; fade.Loop = true; fade.Play();

        // Added last, when everything it animates has been built.
        var driver = canvas.GameObject.AddComponent<UiDemoDriver>();
        driver.Fps = fps; driver.Fills = fills; driver.Burst = burst; driver.Stripe = stripe; driver.Dropdown = dropdown; driver.Root = root;
    }
}

/// <summary>Animates the demo (cooldown fills, texture scroll, bursts) and reports its frame time.</summary>
public sealed class UiDemoDriver : Behaviour
{
    public Engine.Text? Fps;
    public List<Image> Fills = new();
    public UiParticles? Burst;
    public RawImage? Stripe;
    public Dropdown? Dropdown;
    public RectTransform? Root;
    private readonly Stopwatch m_Clock = Stopwatch.StartNew();
    /// <summary>
    /// The clock reading at the previous Update, and the seconds summed since the last report.
    /// </summary>
    private double m_Last, m_Sum;
    /// <summary>
    /// m_Frames counts the intervals in m_Sum and restarts with each report; m_Total counts every
    /// Update and never restarts, so it can time the one-off and periodic steps.
    /// </summary>
    private int m_Frames, m_Total;
    /// <summary>
    /// Starts at 0, so the first burst comes without a wait.
    /// </summary>
    private float m_NextBurst;

    protected override void Update()
    {
        m_Total++;
        double now = m_Clock.Elapsed.TotalSeconds;
        // The first two updates are left out: at the first m_Last is still 0, and the second would
        // time the first frame with its start-up work. The report at update 30 therefore averages
        // 28 intervals, later ones 30.
        if (m_Total > 2) { m_Sum += now - m_Last; m_Frames++; }
        m_Last = now;
        float t = Time.UnscaledTime;
        // Each fill takes four seconds and is offset by its place in the list. With 24 fills at t
        // = 2, fill 6 is at 0.5 + 0.25 = 0.75, and fill 18 wraps from 1.25 to 0.25.
        for (int i = 0; i < Fills.Count; i++) Fills[i].FillAmount = (t * 0.25f + i / (float)Fills.Count) % 1f;
        // The offset wraps at 1, a whole texture width, so the repeating pattern shows no jump.
        if (Stripe != null) { var r = Stripe.UvRect; Stripe.UvRect = new UiRect((r.X + Time.DeltaTime * 0.5f) % 1f, 0, r.Width, r.Height); }
        // The next time counts from now, not from the missed deadline, so a long stall gives one
        // burst, not several in a row.
        if (Burst != null && t >= m_NextBurst) { Burst.Play(); m_NextBurst = t + 1f; }
        // The equality makes this happen once, after the layout has had some frames to run.
        if (m_Total == 20) Dropdown?.Show();
        if (m_Frames > 0 && m_Total % 30 == 0 && Fps != null)
        {
            double ms = m_Sum / m_Frames * 1000.0;
            Fps.Value = $"{ms:F1} ms";
            // The tree is walked only when reporting, so the count doesn't weigh on every frame.
            int elements = Root != null ? Count(Root) : 0;
            // The drawing time is a single sample from the latest drawn frame, unlike the averaged
            // frame time beside it.
            Log.Info($"ui demo: {elements} elements, {ms:F2} ms per frame over {m_Frames} frames (UI drawing {UiRenderer.LastDrawMs:F2} ms)");
            // m_Last is kept, so the next interval still starts at this update.
            m_Sum = 0; m_Frames = 0;
        }
    }

    /// <summary>
    /// Counts the transform itself plus all its descendants, without checking whether they are
    /// active: a parent with two childless children gives 3.
    /// </summary>
    private static int Count(Transform t) { int n = 1; for (int i = 0; i < t.ChildCount; i++) n += Count(t.GetChild(i)); return n; }
}
