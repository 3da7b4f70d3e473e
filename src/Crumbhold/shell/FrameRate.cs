using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>
/// The frame-rate counter in a corner of the screen: the mean of the per-frame rates over each interval,
/// coloured along a gradient. Shown when the profile's setting is on as the counter starts; a later change
/// of the setting does not show or hide a running counter.
/// </summary>
public class FrameRate : BehaviourBase
{
    public const string DEFAULT_FORMAT = "<b>FPS:</b> <color=#{0}>{1}</color>";
    /// <summary>Gradient position per frame per second: 58.8 and more give the end colour.</summary>
    public const float GRADIENT_PER_FPS = 0.017f;
    public const float RATE_TOLERANCE = 0.001f;

    public float updateInterval = 0.4f;
    public string textFormat = DEFAULT_FORMAT;
    public ColorGradient textGradient = new(new Color(0.9f, 0.25f, 0.2f, 1f), new Color(0.3f, 0.9f, 0.35f, 1f));
    public Text? TextUI;
    public string framerate = "";
    public float timeleft;
    public int rate;
    public float accum;
    public int frames;
    public bool countFPS = true;

    // The shown text depends on the rate alone: each is made once, so a refresh allocates nothing.
    private Dictionary<int, string> m_Shown = new();
    private Dictionary<int, string> m_RateTexts = new();
    private string m_Language = "";
    public const string FPS_KEY = "Txt_UI_Fps";

    protected override void Start()
    {
        timeleft = updateInterval;
        OnSettingsChanged();
    }

    public void OnSettingsChanged()
    {
        countFPS = CurrentSettings.Instance?.ShowFrameRate ?? SaveManager.Instance?.state?.ShowFrameRate ?? true;
        if (TextUI != null) TextUI.GameObject.SetActive(countFPS);
    }

    public override void OnUpdate()
    {
        if (TextUI == null || !countFPS) return;
        float d = Time.DeltaTime;
        // a paused frame has no rate (0 / 0): it is left out rather than shown as nonsense
        if (d <= 0f) return;
        timeleft -= d;
        accum += Time.TimeScale / d;
        frames++;
        if (timeleft > 0f) return;
        // the per-frame rates carry the float rounding of the frame time (1 / (1/60f) is 59.99999...):
        // a hair of tolerance keeps a steady 60 from showing as 59
        rate = (int)MathF.Floor(accum / frames + RATE_TOLERANCE);
        accum = 0f;
        frames = 0;
        timeleft = updateInterval;
        framerate = RateText(rate);
        TextUI.Value = Shown(rate);
    }

    private string RateText(int value)
    {
        if (!m_RateTexts.TryGetValue(value, out var s)) m_RateTexts[value] = s = value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return s;
    }

    private string Shown(int value)
    {
        // the texts are made again once after a language switch, as the label's word follows it
        if (m_Language != Localization.CurrentLanguage) { m_Shown.Clear(); m_Language = Localization.CurrentLanguage; }
        if (m_Shown.TryGetValue(value, out var s)) return s;
        var c = textGradient.Evaluate(value * GRADIENT_PER_FPS);
        string hex = Hex(c.R) + Hex(c.G) + Hex(c.B);
        string format = textFormat == DEFAULT_FORMAT ? textFormat.Replace("FPS", Texts.Of(FPS_KEY), StringComparison.Ordinal) : textFormat;
        s = string.Format(System.Globalization.CultureInfo.InvariantCulture, format, hex, RateText(value));
        m_Shown[value] = s;
        return s;
    }

    private static string Hex(float channel) => ((int)MathF.Round(Math.Clamp(channel, 0f, 1f) * 255f)).ToString("X2", System.Globalization.CultureInfo.InvariantCulture);

    protected override void OnCloned(Component source)
    {
        base.OnCloned(source);
        m_Shown = new Dictionary<int, string>();
        m_RateTexts = new Dictionary<int, string>();
    }
}
