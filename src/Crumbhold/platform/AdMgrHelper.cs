using System.Numerics;
using System.Text;
using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>
/// The entry to the ad networks. No network is reached: a rewarded ad is a simulated one, an overlay with
/// a close button up for a short real-time wait; its outcome is a setting (<see cref="SimulateSuccess"/>,
/// or one scripted outcome per call in <see cref="ScriptedOutcomes"/>). Closing the overlay early is a skip.
/// Every other format shows nothing.
/// </summary>
public static class AdMgrHelper
{
    public const int BANNER = 1, FULL_SCREEN = 2, REWARDED = 3, INTERSTITIAL = 4, SPLASH = 5, NATIVE = 6;

    /// <summary>Real seconds a simulated rewarded ad takes.</summary>
    public static float SimulatedAdSeconds = 0.5f;

    /// <summary>Whether simulated rewarded ads succeed when no outcome is scripted.</summary>
    public static bool SimulateSuccess = true;

    /// <summary>Outcomes of the next rewarded ads, one per call, ahead of <see cref="SimulateSuccess"/>.</summary>
    public static readonly Queue<bool> ScriptedOutcomes = new();

    private static bool s_Playing;

    /// <summary>True while an advertisement plays (its overlay is up).</summary>
    public static bool AdPlaying
    {
        get
        {
            // an overlay destroyed with its scene world ends its ad
            if (s_Playing && !AdOverlay.IsUp) s_Playing = false;
            return s_Playing;
        }
    }

    private static Action? s_Success, s_Fail, s_Show;

    private const string CHARACTERS = "abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789";

    /// <summary>
    /// Shows an ad of a format (1 banner … 6 native). The three actions replace any earlier ones. A rewarded
    /// ad (3) opens the simulated ad; the others show nothing here. Answers whether an ad plays now.
    /// </summary>
    public static bool ShowAD(int type, Action? successCall, Action? failCall, Action? showCall)
    {
        if (type != REWARDED)
        {
            // an ad that shows nothing must not take the outcome of one that plays
            if (!AdPlaying) { s_Success = successCall; s_Fail = failCall; s_Show = showCall; }
            if (type >= BANNER && type <= NATIVE) Log.Info("ad of format " + type + " not shown (no ad network)");
            return AdPlaying;
        }
        s_Success = successCall;
        s_Fail = failCall;
        s_Show = showCall;
        if (AdPlaying) return AdPlaying;
        bool success = ScriptedOutcomes.Count > 0 ? ScriptedOutcomes.Dequeue() : SimulateSuccess;
        s_Playing = true;
        var overlay = AdOverlay.Get();
        overlay.Open(SimulatedAdSeconds, success);
        Reporter.Event("ev_" + REWARDED, "show");
        s_Show?.Invoke();
        return AdPlaying;
    }

    /// <summary>The simulated ad ended: <paramref name="rewarded"/> true when it ran to its end with success.</summary>
    internal static void Finish(bool rewarded)
    {
        if (!s_Playing) return;
        s_Playing = false;
        var success = s_Success;
        var fail = s_Fail;
        s_Success = s_Fail = s_Show = null;
        Log.Info(rewarded ? "simulated rewarded ad: success" : "simulated rewarded ad: failed or skipped");
        Reporter.Event("ev_" + REWARDED, rewarded ? "reward" : "fail");
        if (rewarded) success?.Invoke();
        else fail?.Invoke();
    }

    /// <summary>The unit id of one rewarded-ad offer: Unix seconds and a random count of characters.</summary>
    public static string GetRondomCharacters(int mix, int max)
    {
        var sb = new StringBuilder();
        sb.Append(ExtensionsStatic.GetTimestampSeconds().ToString(System.Globalization.CultureInfo.InvariantCulture));
        int n = RandomSource.Range(mix, max);
        for (int i = 0; i < n; i++) sb.Append(CHARACTERS[RandomSource.Range(0, CHARACTERS.Length)]);
        return sb.ToString();
    }

    private static bool s_Initialised;

    /// <summary>Once per process, when the dispatcher starts (its reload handlers are subscribed before).</summary>
    public static void Init()
    {
        if (s_Initialised) return;
        s_Initialised = true;
    }

    /// <summary>Forgets a playing ad and the scripted outcomes (tests start over).</summary>
    public static void Reset()
    {
        s_Playing = false;
        s_Initialised = false;
        s_Success = s_Fail = s_Show = null;
        ScriptedOutcomes.Clear();
    }
}

/// <summary>
/// The simulated advertisement: a full-screen overlay, above the pages, overlays and toasts and below the
/// loading cover, with a close button "AdClose". It lives for the whole process once made.
/// </summary>
public sealed class AdOverlay : Behaviour
{
    public const int SORT = 30;
    public const string CLOSE_BUTTON = "AdClose";
    private static AdOverlay? s_Instance;
    private GameObject? m_Panel;
    private Text? m_Text;
    private Timer? m_Timer;

    public bool IsOpen => m_Panel != null && m_Panel.IsAlive && m_Panel.ActiveSelf;

    /// <summary>Whether the overlay exists and is up.</summary>
    public static bool IsUp => EngineObject.Alive(s_Instance) && s_Instance!.IsOpen;

    public static AdOverlay Get()
    {
        if (EngineObject.Alive(s_Instance)) return s_Instance!;
        var go = new GameObject("AdOverlay");
        GameObject.DontDestroyOnLoad(go);
        s_Instance = go.AddComponent<AdOverlay>();
        return s_Instance;
    }

    protected override void Awake()
    {
        var canvas = Ui.Canvas("AdCanvas", SORT);
        canvas.Transform.SetParent(Transform, false);
        var screen = Ui.Image(canvas.Transform, "AdScreen", new Color(0.02f, 0.02f, 0.05f, 0.96f));
        screen.RectTransform.Stretch();
        screen.RaycastTarget = true;
        m_Panel = screen.GameObject;
        m_Text = Ui.Text(screen.Transform, "AdText", "Advertisement", 40);
        m_Text.RectTransform.Place(0, 0, 560, 200);
        var close = Ui.Button(screen.Transform, CLOSE_BUTTON, "X", new Color(0.5f, 0.5f, 0.55f), 36);
        close.RectTransform.Anchor(Vector2.One, Vector2.One, Vector2.One).Place(-20, -20, 80, 80);
        close.OnClick.AddListener(Skip);
        m_Panel.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_Instance, this)) s_Instance = null;
        m_Timer?.Cancel();
    }

    public void Open(float seconds, bool success)
    {
        m_Timer?.Cancel();
        m_Panel?.SetActive(true);
        m_Timer = Timer.Register(seconds, () => End(success), useRealTime: true, owner: this);
    }

    /// <summary>The close button: a skip before the end of the wait.</summary>
    public void Skip()
    {
        if (!IsOpen) return;
        End(false);
    }

    private void End(bool rewarded)
    {
        m_Timer?.Cancel();
        m_Timer = null;
        m_Panel?.SetActive(false);
        AdMgrHelper.Finish(rewarded);
    }
}

/// <summary>Game events for the analytics services (logged; nothing leaves the machine).</summary>
public static class Reporter
{
    public static readonly List<(string Name, string Label)> Sent = new();

    public static void Event(string name, string label)
    {
        Sent.Add((name, label));
        Log.Info("report " + name + " " + label);
    }
}

/// <summary>The maker's analytics (logged; nothing leaves the machine).</summary>
public static class KestrinManager
{
    public static void ReporterRewardAd(string videoName, int type, string UnitId)
        => Log.Info("reward ad " + videoName + " step " + type + " " + UnitId);

    /// <summary>A rewarded ad with its reported steps: 2 when the player asks, 3 when it shows, 4 on the reward.</summary>
    public static void ShowReportedAd(string videoName, string unitId, Action rewarded, Action? failed = null)
    {
        ReporterRewardAd(videoName, 2, unitId);
        AdMgrHelper.ShowAD(AdMgrHelper.REWARDED, () =>
        {
            ReporterRewardAd(videoName, 4, unitId);
            rewarded();
        }, failed, () => ReporterRewardAd(videoName, 3, unitId));
    }
}

/// <summary>Share-to-revive of a mini-game platform; its initialisation does nothing here.</summary>
public class WXShare : Behaviour
{
    public void Init(int shareCount, Action action) { }
}
