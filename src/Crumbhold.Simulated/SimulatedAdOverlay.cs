using System.Numerics;

using Crumbhold.Engine;

namespace Crumbhold.Simulated;

/// <summary>
/// A simulated ad on screen, above every page: a full-window video with a countdown, Skip (where the format
/// can be skipped) and Close, or a strip at the bottom for a banner. It blocks the input below it. What it
/// reports goes back to the format's receiver as the bridge's messages; it runs on real time, so a paused
/// game does not stop it.
/// </summary>
public sealed class SimulatedAdOverlay : Behaviour
{
    public const int SORT = 30;
    public const string OBJECT_NAME = "SimulatedAd";
    public const string CLOSE_BUTTON = "AdClose", SKIP_BUTTON = "AdSkip", COUNTDOWN = "AdCountdown";

    private static SimulatedAdOverlay? s_Instance;
    // the countdown's texts, made once so the frame loop formats nothing
    private static readonly string[] s_Seconds = MakeSeconds();

    private GameObject? m_Full, m_Strip;
    private Text? m_Countdown;
    private Button? m_Skip;
    private Button? m_Close;
    private static readonly Color CLOSE_COLOR = new(0.5f, 0.5f, 0.55f), DONE_COLOR = new(0.25f, 0.65f, 0.35f);
    /// <summary>What the countdown shows once the ad has played to its end: a tick, with Close lit as the way out.</summary>
    public const string DONE_MARK = "\u2713";
    private AdFormatDescription? m_Description;
    private AdCallScript? m_Script;
    private string m_Receiver = "";
    private float m_Elapsed;
    private int m_Shown = -1;
    private bool m_Open, m_Completed;

    /// <summary>Whether an ad is on screen.</summary>
    public static bool IsUp => EngineObject.Alive(s_Instance) && s_Instance!.m_Open;

    /// <summary>
    /// Whether a full-window ad is up. On a phone such an ad is an activity of its own and the game behind it
    /// stands still, so the frame loop gives no game time while it is up (banners leave the game running).
    /// </summary>
    public static bool HoldsGameTime => IsUp && s_Instance!.m_Description is { Banner: false };

    /// <summary>The overlay while an ad is on screen, else null.</summary>
    public static SimulatedAdOverlay? Current => IsUp ? s_Instance : null;

    /// <summary>The overlay object, made on first use (it survives scene loads).</summary>
    public static SimulatedAdOverlay Get()
    {
        if (EngineObject.Alive(s_Instance)) return s_Instance!;
        var go = new GameObject(OBJECT_NAME);
        GameObject.DontDestroyOnLoad(go);
        s_Instance = go.AddComponent<SimulatedAdOverlay>();
        return s_Instance;
    }

    public static bool IsShowing(AdFormatDescription desc) => IsUp && ReferenceEquals(s_Instance!.m_Description, desc);

    /// <summary>The format on screen.</summary>
    public AdFormatDescription? Description => m_Open ? m_Description : null;

    /// <summary>Whole seconds left of the countdown.</summary>
    public int SecondsLeft => m_Script == null ? 0 : (int)MathF.Ceiling(MathF.Max(0f, m_Script.Seconds - m_Elapsed));

    /// <summary>Whether the ad has reported its completion.</summary>
    public bool Completed => m_Completed;

    /// <summary>Presses a button of the ad on screen by name; false when no such button is shown.</summary>
    public static bool Press(string buttonName)
    {
        if (!IsUp) return false;
        foreach (var b in s_Instance!.GetComponentsInChildren<Button>(false))
            if (b.Name == buttonName && b.GameObject.ActiveInHierarchy) { b.OnClick.Invoke(); return true; }
        return false;
    }

    /// <summary>The overlay's hold on game time, as the frame loop asks it each frame.</summary>
    internal sealed class TimeHold : IEngineSystem
    {
        public int Order => int.MinValue + 1;
        public bool HoldsGameTime => SimulatedAdOverlay.HoldsGameTime;
        public void Reset() { }
    }

    internal static void Open(AdFormatDescription desc, AdCallScript script, string receiver) => Get().Begin(desc, script, receiver);

    protected override void Awake()
    {
        var canvas = Ui.Canvas("AdCanvas", SORT);
        canvas.Transform.SetParent(Transform, false);

        var screen = Ui.Image(canvas.Transform, "AdScreen", new Color(0.02f, 0.02f, 0.05f, 0.96f));
        screen.RectTransform.Stretch();
        screen.RaycastTarget = true;
        m_Full = screen.GameObject;
        Ui.Text(screen.Transform, "AdText", "Advertisement", 44).RectTransform.Place(0, 120, 560, 120);
        m_Countdown = Ui.Text(screen.Transform, COUNTDOWN, "", 64, color: new Color(1f, 0.85f, 0.3f, 1f));
        m_Countdown.RectTransform.Place(0, -20, 300, 120);
        var close = Ui.Button(screen.Transform, CLOSE_BUTTON, "Close", CLOSE_COLOR, 30);
        m_Close = close;
        close.RectTransform.Anchor(Vector2.One, Vector2.One, Vector2.One).Place(-20, -20, 150, 80);
        close.OnClick.AddListener(PressClose);
        m_Skip = Ui.Button(screen.Transform, SKIP_BUTTON, "Skip", new Color(0.35f, 0.4f, 0.5f), 30);
        m_Skip.RectTransform.Place(0, -300, 220, 80);
        m_Skip.OnClick.AddListener(PressSkip);

        var strip = Ui.Image(canvas.Transform, "AdBanner", new Color(0.15f, 0.15f, 0.22f, 0.98f));
        strip.RectTransform.Anchor(Vector2.Zero, new Vector2(1f, 0f), new Vector2(0.5f, 0f)).Place(0, 0, 0, 110);
        strip.RaycastTarget = true;
        m_Strip = strip.GameObject;
        Ui.Text(strip.Transform, "AdBannerText", "Advertisement", 30).RectTransform.Place(-60, 0, 400, 90);
        var stripClose = Ui.Button(strip.Transform, CLOSE_BUTTON, "X", new Color(0.5f, 0.5f, 0.55f), 30);
        stripClose.RectTransform.Anchor(new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(1f, 0.5f)).Place(-15, 0, 80, 80);
        stripClose.OnClick.AddListener(PressClose);

        m_Full.SetActive(false);
        m_Strip.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_Instance, this)) s_Instance = null;
    }

    private void Begin(AdFormatDescription desc, AdCallScript script, string receiver)
    {
        m_Description = desc;
        m_Receiver = receiver;
        m_Script = script;
        m_Elapsed = 0f;
        m_Completed = false;
        m_Open = true;
        m_Shown = -1;
        m_Full!.SetActive(!desc.Banner);
        m_Strip!.SetActive(desc.Banner);
        m_Skip!.GameObject.SetActive(desc.Skipped != null);
        ShowDone(false);
        ShowCountdown();
        Send(desc.Shown, "", script.Delay);
        if (script.Ending == AdShowEnding.Click) Send(desc.Clicked, "", script.Delay);
    }

    protected override void Update()
    {
        if (!m_Open || m_Description == null || m_Script == null || m_Description.Banner) return;
        m_Elapsed += Time.UnscaledDeltaTime;
        ShowCountdown();
        float half = m_Script.Seconds * 0.5f;
        switch (m_Script.Ending)
        {
            case AdShowEnding.Skip:
                if (m_Elapsed >= half) PressSkip();
                break;
            case AdShowEnding.CloseEarly:
                if (m_Elapsed >= half) Close(false);
                break;
            default:
                if (m_Elapsed >= m_Script.Seconds && !m_Completed)
                {
                    Complete();
                    if (m_Script.Ending != AdShowEnding.Player) Close(false);
                }
                break;
        }
    }

    private void ShowCountdown()
    {
        if (m_Completed) return;
        int left = SecondsLeft;
        if (left == m_Shown || m_Countdown == null) return;
        m_Shown = left;
        m_Countdown.Value = left < s_Seconds.Length ? s_Seconds[left] : s_Seconds[^1];
    }

    private void Complete()
    {
        if (m_Completed || m_Description == null) return;
        m_Completed = true;
        ShowDone(true);
        Send(m_Description.Completed, "", 0f);
    }

    // an ad played to its end says so and shows the way out: the tick, no Skip, and Close in the colour of a go-ahead
    private void ShowDone(bool done)
    {
        if (done && m_Countdown != null) { m_Countdown.Value = DONE_MARK; m_Countdown.Color = new Color(0.45f, 0.9f, 0.5f, 1f); }
        if (!done && m_Countdown != null) m_Countdown.Color = new Color(1f, 0.85f, 0.3f, 1f);
        if (done) m_Skip?.GameObject.SetActive(false);
        if (m_Close?.TargetGraphic is Image bg) bg.Color = done ? DONE_COLOR : CLOSE_COLOR;
    }

    private void PressSkip()
    {
        if (!m_Open || m_Description == null) return;
        if (m_Description.Skipped != null && !m_Completed) Send(m_Description.Skipped, "", 0f);
        Close(false);
    }

    private void PressClose()
    {
        if (m_Open) Close(false);
    }

    /// <summary>Takes the ad off the screen; the player's close (not the bridge's) reports it.</summary>
    public void Close(bool closedByBridge)
    {
        if (!m_Open) return;
        m_Open = false;
        m_Full?.SetActive(false);
        m_Strip?.SetActive(false);
        if (!closedByBridge && m_Description != null) Send(m_Description.Closed, "", 0f);
    }

    private void Send(string? method, string text, float delay)
    {
        if (method != null && m_Description != null) JavaMessages.Send(m_Receiver, method, text, delay);
    }

    internal static void Reset()
    {
        if (EngineObject.Alive(s_Instance)) EngineObject.DestroyImmediate(s_Instance!.GameObject);
        s_Instance = null;
    }

    private static string[] MakeSeconds()
    {
        var a = new string[100];
        for (int i = 0; i < a.Length; i++) a[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return a;
    }
}
