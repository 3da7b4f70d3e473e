/*
 * Turns the dispatcher's events into log lines and banner messages, and drives two real-time
 * timers from Update. Start attaches the handlers to the ADMgr instance and OnDestroy detaches
 * them. ADMgr.ADShowBase registers its show step here and then runs it at once; if an ad shows,
 * the step calls Clear, otherwise Update runs it one more time. The waiting step is static while
 * its timestamp belongs to the instance.
 */
using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>
/// Watches the dispatcher's seven events: logs each, tells the menus when a banner comes and goes, keeps the
/// units' reward requests (dropping one each 0.7 s of real time) and runs the dispatcher's one show retry
/// after a second of real time. It shares the process-wide ad object with the dispatcher.
/// </summary>
public sealed class ADMgrListener : SingletonComponent<ADMgrListener>
{
    public const float REWARD_INTERVAL = 0.7f, SHOW_RETRY_DELAY = 1f;

    /// <summary>
    /// Numeric EADSDKType values; a banner type absent from this set is still logged, but sends no
    /// BannerChange message.
    /// </summary>
    private static readonly HashSet<int> s_BannerTypes = new() { 103, 303, 403, 503, 703, 803, 1001, 1101, 1201, 1301 };

    public readonly Queue<EADSDKType> _requestQueue = new();
    public float m_RewardTime;
    public float m_ShowADTime;
    private static Action<bool>? m_ShowADCallback;
    private ADMgr? m_Subscribed;

    public static bool IsBanner(EADSDKType type) => s_BannerTypes.Contains((int)type);

    /// <summary>Whether a show retry is waiting.</summary>
    public static bool HasRetry => m_ShowADCallback != null;

    protected override void Start()
    {
        var mgr = ADMgr.Instance;
        // A copy that is not the current instance must not subscribe, or each event would be
        // logged and sent twice.
        if (Instance != this || mgr == null) return;
        m_Subscribed = mgr;
        mgr.OnADClicked += OnADClicked;
        mgr.OnADClose += OnADClose;
        mgr.OnADComplete += OnADComplete;
        mgr.OnADLoadFail += OnADLoadFail;
        mgr.OnADLoadOk += OnADLoadOk;
        mgr.OnADShow += OnADShow;
        mgr.OnADSkiped += OnADSkiped;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        var mgr = ADMgr.Instance;
        if (m_Subscribed == null || mgr == null) return;
        m_Subscribed = null;
        mgr.OnADClicked -= OnADClicked;
        mgr.OnADClose -= OnADClose;
        mgr.OnADComplete -= OnADComplete;
        mgr.OnADLoadFail -= OnADLoadFail;
        mgr.OnADLoadOk -= OnADLoadOk;
        mgr.OnADShow -= OnADShow;
        mgr.OnADSkiped -= OnADSkiped;
    }

    public void RequestReward(EADSDKType adSdkType)
    {
        _requestQueue.Enqueue(adSdkType);
        // Only a request entering an empty queue starts the clock, so later ones cannot delay the
        // head. Requests at 10.0 and 10.5 s leave just after 10.7 and 11.4 s.
        if (_requestQueue.Count == 1) m_RewardTime = Time.RealtimeSinceStartup;
    }

    public static void Register(Action<bool> callback)
    {
        // Registering again replaces the waiting step and restarts its delay.
        if (Instance != null) Instance.m_ShowADTime = Time.RealtimeSinceStartup;
        m_ShowADCallback = callback;
    }

    public static void Clear() => m_ShowADCallback = null;

    protected override void Update()
    {
        float now = Time.RealtimeSinceStartup;
        if (m_ShowADCallback != null && now - m_ShowADTime > SHOW_RETRY_DELAY)
        {
            var step = m_ShowADCallback;
            // Emptied before the call, so the step runs once even if it throws, and a step
            // registered during the call would be kept.
            m_ShowADCallback = null;
            step(false);
        }
        if (_requestQueue.Count > 0 && now - m_RewardTime > REWARD_INTERVAL)
        {
            _requestQueue.Dequeue();
            // Counts from this frame rather than from the due time, so at most one request leaves
            // per frame, even after a long stall.
            m_RewardTime = now;
        }
        AdMgrHelper.CheckSilence(now);
    }

    private static void Line(string label, EADSDKType type, string msg) => Log.Info(label + type + " Msg:" + msg);

    public void OnADShow(EADSDKType type, string msg)
    {
        Line("OnADShow:", type, msg);
        if (IsBanner(type)) ClientMsgListener.SendMessage(ClientListenerType.BannerChange, true);
    }

    public void OnADClose(EADSDKType type, string msg)
    {
        Line("OnADClose:", type, msg);
        if (IsBanner(type)) ClientMsgListener.SendMessage(ClientListenerType.BannerChange, false);
    }

    public void OnADComplete(EADSDKType type, string msg) => Line("OnADComplete:", type, msg);
    public void OnADLoadFail(EADSDKType type, string msg) => Line("OnADLoadFail:", type, msg);
    public void OnADLoadOk(EADSDKType type, string msg) => Line("OnADLoadOk:", type, msg);
    public void OnADClicked(EADSDKType type, string msg) => Line("OnADClicked:", type, msg);
    public void OnADSkiped(EADSDKType type, string msg) => Line("OnADSkiped:", type, msg);

    /// <summary>Drops the show retry (tests start over).</summary>
    public static void Reset() => m_ShowADCallback = null;
}
