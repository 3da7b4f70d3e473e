using System.Globalization;
using System.Text;
using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>
/// The front end through which the game asks for ads. It keeps the pending request's callbacks, checks the
/// format's minimum interval, walks the configured network order of the format and shows the first known
/// network's ad (or asks the dispatcher to load it), sends a rewarded request through the voucher panel
/// first, turns the dispatcher's events into the callbacks and reports every step to analytics.
/// All of its state is process-wide.
/// </summary>
public static class AdMgrHelper
{
    public const int BANNER = 1, FULL_SCREEN = 2, REWARDED = 3, INTERSTITIAL = 4, SPLASH = 5, NATIVE = 6;

    public const string Characters = "QWERTYUIOPASDFGHJKLZXCVBNMqwertyuiopasdfghjklzxcvbnm";

    private static readonly DateTime start_timestamp = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Unspecified);

    public static bool hasInit;
    public static int AD_HANDLE;
    private static Action? mSuccessCall, mdFailCall, mShowCall;
    public static int timeFullStamp, timeInterStamp, timeBannerStamp, timeNativeStamp;
    public static bool closeBanner;
    public static bool hadSwtichScene;

    /// <summary>An ad started by a request is under way (the menu stack holds its automatic-ad clock meanwhile).</summary>
    public static bool AdPlaying
    {
        get => s_AdPlaying;
        set
        {
            if (value && !s_AdPlaying) s_LastEventAt = Time.RealtimeSinceStartup;
            s_AdPlaying = value;
        }
    }

    /// <summary>Real seconds an ad under way may go without any event before it no longer counts as playing: a
    /// unit that answered true and never reports back must not hold the automatic ad and the voucher panel for good.</summary>
    public const float SILENT_AD_SECONDS = 120f;

    private static bool s_AdPlaying;
    private static float s_LastEventAt;

    private static readonly HashSet<int> s_Reward = new() { 101, 301, 401, 502, 701, 802, 901, 1003, 1103, 1203, 1303 };
    private static readonly HashSet<int> s_Banner = new() { 103, 303, 403, 503, 703, 803, 1001, 1101, 1201, 1301 };
    private static readonly HashSet<int> s_FullScreen = new() { 402, 804, 903, 1106 };
    private static readonly HashSet<int> s_Inter = new() { 102, 302, 404, 702, 801, 902, 1002, 1102, 1202, 1302 };
    private static readonly HashSet<int> s_Native = new() { 406, 1104 };
    private static readonly HashSet<int> s_Splash = new() { 1004 };

    public static bool IsRewardType(EADSDKType t) => s_Reward.Contains((int)t);
    public static bool IsBannerType(EADSDKType t) => s_Banner.Contains((int)t);
    public static bool IsFullScreenType(EADSDKType t) => s_FullScreen.Contains((int)t);
    public static bool IsInterType(EADSDKType t) => s_Inter.Contains((int)t);
    public static bool IsNative(EADSDKType t) => s_Native.Contains((int)t);
    public static bool IsSplashType(EADSDKType t) => s_Splash.Contains((int)t);

    /// <summary>The interval clock: local wall-clock seconds since 1970-01-01, cut towards zero.</summary>
    public static int Now => (int)(DeviceClock.LocalNow - start_timestamp).TotalSeconds;

    /// <summary>Subscribes the seven handlers once per process (the dispatcher calls it after its own reload handlers).</summary>
    public static void Init()
    {
        if (hasInit) return;
        var mgr = ADMgr.Instance;
        if (mgr == null) return;
        hasInit = true;
        int now = Now;
        timeFullStamp = timeInterStamp = timeBannerStamp = timeNativeStamp = now;
        Resubscribe(mgr.OnADComplete, OnAdComplete);
        Resubscribe(mgr.OnADClose, OnAdClose);
        Resubscribe(mgr.OnADClicked, OnAdClicked);
        Resubscribe(mgr.OnADSkiped, OnAdSkiped);
        Resubscribe(mgr.OnADShow, OnAdShow);
        Resubscribe(mgr.OnADLoadFail, OnAdLoadFail);
        Resubscribe(mgr.OnADLoadOk, OnAdLoadOk);
        // a scene change lifts the banner rule's block after a closed MetaAd banner
        SceneManager.SceneLoaded -= OnSceneLoaded;
        SceneManager.SceneLoaded += OnSceneLoaded;
    }

    private static void Resubscribe(AdEvent e, Action<EADSDKType, string> handler)
    {
        e.Remove(handler);
        e.Add(handler);
    }

    private static void OnSceneLoaded(Scene scene) => hadSwtichScene = true;

    /// <summary>Asks for an ad of a format (1 banner ... 6 native) with the request's callbacks; answers <see cref="AdPlaying"/>.</summary>
    public static bool ShowAD(int type, Action? successCall, Action? failCall, Action? showCall)
    {
        if (successCall == null && failCall == null && showCall == null)
        {
            // An occasion's ad without callbacks: it neither takes the place of a pending request's reward nor
            // ends the ad under way; a format of 0 (no ad for the occasion) does nothing at all.
            if (type < BANNER || type > NATIVE) return false;
            bool shown = ShowADGeneral(type);
            if (shown && !AdPlaying) AdPlaying = true;
            return shown;
        }
        AD_HANDLE = 0;
        mSuccessCall = successCall;
        mdFailCall = failCall;
        mShowCall = showCall;
        if (type == REWARDED)
        {
            var voucher = GGJmanager.Live;
            if (voucher == null) WatchStep();
            else if (GGJmanager.GgjNum >= 1) voucher.OpenGgjPanel(SpendStep);
            else voucher.OpenGgjPanel(WatchStep);
            return AdPlaying;
        }
        AdPlaying = ShowADGeneral(type);
        return AdPlaying;
    }

    private static void SpendStep()
    {
        // the voucher and what it pays for reach the disk in one write
        Prefs.BeginBatch();
        try
        {
            GGJmanager.GgjNum = GGJmanager.GgjNum - 1;
            HandleAdComplete(EADSDKType.CSJReward);
        }
        finally { Prefs.EndBatch(); }
        GGJmanager.Live?.HidePanel();
    }

    private static void WatchStep()
    {
        AdPlaying = ShowADGeneral(REWARDED);
    }

    public static bool ShowADGeneral(int type)
    {
        if (!Timewait(type)) return false;
        return type switch
        {
            BANNER => ShowBanner(),
            FULL_SCREEN => ShowFullScreen(),
            REWARDED => ShowReward(),
            INTERSTITIAL => ShowInterstitial(),
            SPLASH => ShowSplash(),
            NATIVE => ShowNative(),
            _ => false,
        };
    }

    /// <summary>The minimum-interval check of a format; a passing full-screen, interstitial or native check renews its stamp at once.</summary>
    private static bool Timewait(int type)
    {
        var config = ClientStaticConfig.Instance;
        if (config.TestAD != 0) return true;
        if (type < BANNER || type > NATIVE) return false;
        if (type == REWARDED || type == SPLASH) return true;
        int now = Now;
        switch (type)
        {
            case FULL_SCREEN: return Interval(ref timeFullStamp, config.MetaFullScreenADInterval, now);
            case INTERSTITIAL: return Interval(ref timeInterStamp, config.MetaInterADInterval, now);
            case NATIVE: return Interval(ref timeNativeStamp, config.MetaNativeADInterval, now);
        }
        if (!closeBanner) return true;
        if (now - timeBannerStamp < config.MetaBannerADInterVal || !hadSwtichScene) return false;
        timeBannerStamp = now;
        closeBanner = false;
        return true;
    }

    private static bool Interval(ref int stamp, int interval, int now)
    {
        if (now - stamp < interval) return false;
        stamp = now;
        return true;
    }

    public static bool ShowBanner() => Walk(BANNER, ClientStaticConfig.Instance.EnableADBanner, ClientStaticConfig.Instance.OrderADBanner);
    public static bool ShowFullScreen() => Walk(FULL_SCREEN, ClientStaticConfig.Instance.EnableADFullScreen, ClientStaticConfig.Instance.OrderADFullScreen);
    public static bool ShowInterstitial() => Walk(INTERSTITIAL, ClientStaticConfig.Instance.EnableADInterstitial, ClientStaticConfig.Instance.OrderADInterstitial);
    public static bool ShowSplash() => Walk(SPLASH, ClientStaticConfig.Instance.EnableADSplash, ClientStaticConfig.Instance.OrderADSplash);
    public static bool ShowNative() => Walk(NATIVE, ClientStaticConfig.Instance.EnableADNative, ClientStaticConfig.Instance.OrderADNative);

    public static bool ShowReward()
    {
        if (ClientStaticConfig.Instance.EnableFreeAD)
        {
            OnAdComplete(EADSDKType.CSJReward, "");
            return true;
        }
        return Walk(REWARDED, ClientStaticConfig.Instance.EnableADReward, ClientStaticConfig.Instance.OrderADReward);
    }

    private static bool Walk(int format, bool enabled, List<string>? order)
    {
        if (!enabled || order == null) return false;
        foreach (var tag in order)
        {
            if (!AdWalkTable.TryGet(format, tag, out var step)) continue;
            if (step.How == AdWalkTable.How.EndsWalk) return false;
            var unit = AdWalkTable.Unit(step.Type);
            if (step.How == AdWalkTable.How.AtOnce || Cached(unit, step.Type))
            {
                DottingReport(step.Type, "Request");
                Show(unit, step.Type);
                return true;
            }
            if (ADMgr.Instance != null) ADMgr.LoadAD(step.Type, UserId(step.User), false);
            if (step.How != AdWalkTable.How.AsksFirstGoesOn) return false;
        }
        return false;
    }

    private static bool Cached(IADManager? unit, EADSDKType type)
    {
        if (unit == null) return false;
        try { return unit.HasCached(); }
        catch (Exception e)
        {
            Log.Error("ad unit " + type + " could not tell whether an ad is ready: " + e.Message);
            return false;
        }
    }

    private static void Show(IADManager? unit, EADSDKType type)
    {
        if (unit == null)
        {
            Log.Info("ad unit " + type + " is not built here; nothing is shown");
            return;
        }
        try { unit.ADShow(); }
        catch (Exception e) { Log.Error("ad unit " + type + " failed to show: " + e.Message); }
    }

    private static string UserId(AdWalkTable.LoadUser user) => user switch
    {
        AdWalkTable.LoadUser.Random => RandomSource.Range(1, 10000000).ToString(CultureInfo.InvariantCulture),
        _ => "",
    };

    /// <summary>
    /// An ad under way that has had no event for <see cref="SILENT_AD_SECONDS"/> no longer counts as playing (so
    /// the automatic ad runs again) and the voucher panel goes. The pending callbacks stay: a late completion still
    /// pays, and the next request replaces them.
    /// </summary>
    public static void CheckSilence(float now)
    {
        if (!s_AdPlaying || now - s_LastEventAt <= SILENT_AD_SECONDS) return;
        Log.Warn("ad: no event for " + SILENT_AD_SECONDS.ToString("0", CultureInfo.InvariantCulture) + " s after the request; it no longer counts as playing");
        s_AdPlaying = false;
        GGJmanager.Live?.HidePanel();
    }

    private static void Heard() => s_LastEventAt = Time.RealtimeSinceStartup;

    private static void OnAdComplete(EADSDKType type, string msg)
    {
        AdPlaying = false;
        // the ad's counters, the day's count and what the ad pays reach the disk in one write
        Prefs.BeginBatch();
        try
        {
            GGJmanager.AdTimes = GGJmanager.AdTimes + 1;
            GGJmanager.Live?.HidePanel();
            if (AD_HANDLE == 0) HandleAdComplete(type);
        }
        finally { Prefs.EndBatch(); }
        DottingReport(type, "Complete");
    }

    private static void OnAdClose(EADSDKType type, string msg)
    {
        AdPlaying = false;
        DottingReport(type, "Close");
        if (type != EADSDKType.MetaAdBanner) return;
        closeBanner = true;
        hadSwtichScene = false;
    }

    private static void OnAdClicked(EADSDKType type, string msg)
    {
        Heard();
        DottingReport(type, "Click");
    }

    private static void OnAdSkiped(EADSDKType type, string msg)
    {
        Heard();
        DottingReport(type, "Skip");
    }

    private static void OnAdShow(EADSDKType type, string msg)
    {
        Heard();
        var show = mShowCall;
        mShowCall = null;
        show?.Invoke();
        DottingReport(type, "Show");
    }

    private static void OnAdLoadFail(EADSDKType type, string msg)
    {
        AdPlaying = false;
        DottingReport(type, "LoadFail");
        HandleAdFail();
    }

    private static void OnAdLoadOk(EADSDKType type, string msg)
    {
        Heard();
        DottingReport(type, "LoadOk");
    }

    /// <summary>The success step: pays only a pending request, and only for a rewarded type.</summary>
    private static void HandleAdComplete(EADSDKType type)
    {
        var success = mSuccessCall;
        // dropped first: the callback may make the next request
        mSuccessCall = null;
        mdFailCall = null;
        if (success == null || !IsRewardType(type)) return;
        EventHelper.DispatchWatchRewardAD();
        success();
    }

    private static void HandleAdFail()
    {
        var fail = mdFailCall;
        mdFailCall = null;
        mSuccessCall = null;
        fail?.Invoke();
    }

    private static void DottingReport(EADSDKType type, string action)
    {
        string name = type.ToString();
        if (name.Contains("GAD", StringComparison.Ordinal)) return;
        string? category = IsBannerType(type) ? "ADBanner_"
            : IsFullScreenType(type) ? "ADFullScreen_"
            : IsRewardType(type) ? "ADReward_"
            : IsInterType(type) ? "ADInter_"
            : IsNative(type) ? "ADNative_"
            : IsSplashType(type) ? "ADSplash_"
            : null;
        if (category == null) return;
        Reporter.Event("ev_" + category + name + "_" + action, "");
    }

    public static void SwitchAdHandle(int handle) => AD_HANDLE = handle;

    /// <summary>The unit id of one rewarded-ad offer: Unix seconds and mix to max-1 random letters.</summary>
    public static string GetRondomCharacters(int mix, int max)
    {
        var sb = new StringBuilder();
        sb.Append(ExtensionsStatic.GetTimestampSeconds().ToString(CultureInfo.InvariantCulture));
        int n = RandomSource.Range(mix, max);
        for (int i = 0; i < n; i++) sb.Append(Characters[RandomSource.Range(0, Characters.Length)]);
        return sb.ToString();
    }

    /// <summary>Back to a process whose front end was never used (tests start over).</summary>
    public static void Reset()
    {
        hasInit = false;
        AD_HANDLE = 0;
        mSuccessCall = mdFailCall = mShowCall = null;
        timeFullStamp = timeInterStamp = timeBannerStamp = timeNativeStamp = 0;
        closeBanner = false;
        hadSwtichScene = false;
        AdPlaying = false;
        s_LastEventAt = 0f;
        SceneManager.SceneLoaded -= OnSceneLoaded;
    }
}
