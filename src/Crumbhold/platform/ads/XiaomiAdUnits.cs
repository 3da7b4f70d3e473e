using Crumbhold.Engine;
using Crumbhold.Simulated;

namespace Crumbhold;

/// <summary>
/// What the six Xiaomi units share. The bridge has no separate load: a load only marks the unit ready
/// (a flag that nothing clears), and every show is one load-and-show call. No close pays: the video's
/// reward rests on its completion event alone.
/// </summary>
public abstract class XiaomiUnit<T> : TableUnit<T> where T : XiaomiUnit<T>, new()
{
    public const string BRIDGE = "com.qvz.xiaomiad.XiaoMiADBridge";

    public JavaClass? _ttADJC;
    public string AppKey = "";
    /// <summary>Set by a load within the reload budget and never cleared: the bridge has no cache to ask.</summary>
    public bool hasCachedFinished;

    /// <summary>The bridge's load-and-show call.</summary>
    protected abstract string ShowCall { get; }

    /// <summary>The text after the object name in a show-failure line.</summary>
    protected virtual string ShowFailLabel => "-XM Reward Show Fail";

    public override void SetAPPKEY(string key) => AppKey = Secret(key);

    public override void SetPOSID(string key) => PosID = Secret(key);

    public override void InitSDK()
    {
        m_IsDebug = AndroidJava.IsDebugBuild;
        var activity = AndroidJava.CurrentActivity;
        if (activity == null) return;
        try
        {
            _ttADJC = AndroidJava.FindClass(BRIDGE, GameObject.Name);
            if (_ttADJC == null)
            {
                Log.Error("[XMADMgr] init sdk fail.");
                return;
            }
            _ttADJC.CallStatic("Init", activity, AppKey, "");
        }
        catch (Exception e) { Log.Error("XMADMgr init error: " + e.Message); }
    }

    public override void ADLoad(string userId, bool useCount)
    {
        SpendReload(useCount);
        if (MayLoad) hasCachedFinished = true;
    }

    public override bool HasCached() => HasCachedAll();

    public override bool HasCachedAll() => hasCachedFinished;

    public override bool ADShow()
    {
        base.ADShow();
        BeforeShow();
        // the bridge call is unguarded where this network ships; here a missing handle or a failing call answers false
        if (_ttADJC == null) return false;
        try { ShowOnBridge(_ttADJC); }
        catch (Exception e)
        {
            Log.Error(GameObject.Name + " ADShow Error:" + e.Message);
            return false;
        }
        return true;
    }

    protected virtual void BeforeShow() { }

    protected virtual void ShowOnBridge(JavaClass bridge) => bridge.CallStatic(ShowCall, PosID);

    protected override void OnMessage(AdRole role, string method, string text)
    {
        switch (role)
        {
            case AdRole.Loaded:
                RaiseLoadOk("");
                LogLoadOk();
                break;
            case AdRole.LoadFailed:
                ADMgr.Instance?.TriggerADLoadFail(SDKType, text);
                LogLoadFail(GameObject.Name + "LoadFail:" + text);
                break;
            case AdRole.ShowFailed: Log.Error(GameObject.Name + ShowFailLabel + text); break;
            default: OnEventOnlyMessage(role); break;
        }
    }

    protected virtual void LogLoadOk()
    {
        if (m_IsDebug) Log.Info(GameObject.Name + "OnADLoadOk");
    }

    protected virtual void LogLoadFail(string line) => Log.Info(line);

    /// <summary>The messages most Xiaomi units answer; <paramref name="completed"/> null for a unit without a completion.</summary>
    protected static AdMessages Table(bool loadOk, string clicked, bool skips, string? completed, bool closes, string showFail)
    {
        var list = new List<(string, AdRole)> { ("OnAdLoadError", AdRole.LoadFailed), ("OnAdShow", AdRole.Shown), (clicked, AdRole.Clicked), (showFail, AdRole.ShowFailed) };
        if (loadOk) list.Add(("OnAdLoadOk", AdRole.Loaded));
        if (skips) list.Add(("OnAdSkipped", AdRole.Skipped));
        if (completed != null) list.Add((completed, AdRole.Completed));
        if (closes) list.Add(("OnAdClosed", AdRole.Closed));
        return new AdMessages(list.ToArray());
    }
}

public sealed class XMBannerADMgr : XiaomiUnit<XMBannerADMgr>
{
    private static readonly AdMessages s_Messages = Table(true, "OnAdClicked", true, "OnAdComplete", true, "OnAdShowFail");
    public override EADStyle ADStyle => EADStyle.Banner;
    public override EADSDKType SDKType => EADSDKType.XMBanner;
    protected override AdMessages Messages => s_Messages;
    protected override string ShowCall => "LoadBannerAd";
    protected override string ShowFailLabel => "-XM Banner Show Fail";
    protected override void LogLoadFail(string line) => Log.Error(line);
}

public sealed class XMInterstitialADMgr : XiaomiUnit<XMInterstitialADMgr>
{
    private static readonly AdMessages s_Messages = Table(true, "OnAdClicked", true, "OnAdComplete", true, "OnAdShowFail");
    public override EADStyle ADStyle => EADStyle.Interstitial;
    public override EADSDKType SDKType => EADSDKType.XMInter;
    protected override AdMessages Messages => s_Messages;
    protected override string ShowCall => "LoadInter";

    public override void SetPOSID(string key)
    {
        base.SetPOSID(key);
        // the id itself stays out of the log
        Log.Info(GameObject.Name + " SetPOSID " + JavaTrace.MASK);
    }

    private static bool Horizontal => ClientStaticConfig.Instance.XMAdHorizontal;

    protected override void BeforeShow() => Log.Info(GameObject.Name + " ADShow===============>" + (Horizontal ? "True" : "False"));

    // the switch is read at every show, so a configuration read later takes effect
    protected override void ShowOnBridge(JavaClass bridge) => bridge.CallStatic(ShowCall, PosID, Horizontal);
}

public sealed class XMVideoADMgr : XiaomiUnit<XMVideoADMgr>
{
    private static readonly AdMessages s_Messages = Table(true, "OnAdClick", true, "OnAdReward", true, "OnAdShowFail");
    public override EADStyle ADStyle => EADStyle.RewardVideo;
    public override EADSDKType SDKType => EADSDKType.XMReward;
    protected override AdMessages Messages => s_Messages;
    protected override string ShowCall => "LoadReward";
}

public sealed class XMNativeADMgr : XiaomiUnit<XMNativeADMgr>
{
    private static readonly AdMessages s_Messages = Table(true, "OnAdClick", false, null, false, "OnAdError");
    public override EADStyle ADStyle => EADStyle.Native;
    public override EADSDKType SDKType => EADSDKType.XMNative;
    protected override AdMessages Messages => s_Messages;
    protected override string ShowCall => "LoadNativeAd";
    protected override void LogLoadOk() => Log.Info(GameObject.Name + "OnADLoadOk");
}

public sealed class XMSplashADMgr : XiaomiUnit<XMSplashADMgr>
{
    // the splash has no load-ok, completion or show-failure message
    private static readonly AdMessages s_Messages = new(("OnAdLoadError", AdRole.LoadFailed), ("OnAdShow", AdRole.Shown),
        ("OnAdClicked", AdRole.Clicked), ("OnAdSkipped", AdRole.Skipped), ("OnAdClosed", AdRole.Closed));
    public override EADStyle ADStyle => EADStyle.Splash;
    public override EADSDKType SDKType => EADSDKType.XMSplash;
    protected override AdMessages Messages => s_Messages;
    protected override string ShowCall => "LoadSplash";
}

public sealed class XMFullScreenADMgr : XiaomiUnit<XMFullScreenADMgr>
{
    private static readonly AdMessages s_Messages = Table(true, "OnAdClicked", true, "OnAdComplete", true, "OnAdShowFail");
    public override EADStyle ADStyle => EADStyle.FullScreenVideo;
    public override EADSDKType SDKType => EADSDKType.XMFullScreen;
    protected override AdMessages Messages => s_Messages;
    protected override string ShowCall => "LoadFullScreen";
    protected override void ShowOnBridge(JavaClass bridge) => bridge.CallStatic(ShowCall, PosID, true);
}
