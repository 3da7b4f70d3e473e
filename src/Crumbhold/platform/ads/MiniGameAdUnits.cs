/*
 * Runs the WeChat and Douyin ad units, which call no bridge and keep their readiness in isLoaded.
 * Platform callbacks arrive as named messages; OnMessage sorts them by role into the public OnAD
 * methods or straight into the base's events. Each sealed unit decides through LoadOk, ADShow and
 * a few switches when the flag changes, which events are raised and in what order the logs come.
 * InitSDK has to run before the debug lines appear.
 */
using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>
/// What the WeChat and Douyin units share: no bridge; a loaded flag of their own; callback logs in every
/// build once started; the reward on close after a completion, banners included.
/// </summary>
public abstract class MiniGameUnit<T> : TableUnit<T> where T : MiniGameUnit<T>, new()
{
    public string APPID = "";
    public string ADUINTID;
    public bool isLoaded;

    protected static readonly (string Method, AdRole Role)[] CommonMessages =
    {
        ("OnADShow", AdRole.Shown), ("OnADClose", AdRole.Closed), ("OnADComplete", AdRole.Completed),
        ("OnADLoadFail", AdRole.LoadFailed), ("OnADLoadOk", AdRole.Loaded), ("OnADClicked", AdRole.Clicked),
    };

    /// <summary>
    /// Has to stay below CommonMessages: static fields are initialised in the order they are
    /// written, and the other way round this would be built from null.
    /// </summary>
    protected static readonly AdMessages AllMessages = new(CommonMessages);

    /// <summary>
    /// A virtual call from a constructor: the override runs before the body of the unit's own
    /// constructor. An override of DefaultUnitId must therefore not depend on anything set there;
    /// the ones here read only a constant and a setting.
    /// </summary>
    protected MiniGameUnit() { ADUINTID = DefaultUnitId; }

    /// <summary>The built-in placement id (a setting for the WeChat units, empty for Douyin).</summary>
    protected virtual string DefaultUnitId => "";

    protected override AdMessages Messages => AllMessages;

    public override void SetAPPKEY(string key) => APPID = Secret(key);

    public override void SetPOSID(string key) => ADUINTID = Secret(key);

    // no SDK on this platform: the logs are always on once started
    public override void InitSDK() => m_IsDebug = true;

    public override bool HasCached() => isLoaded;

    /// <summary>What the load-ok message does besides its log.</summary>
    protected abstract void LoadOk();

    protected virtual void LogClose() => DebugLog("OnADClose");

    /// <summary>
    /// True puts the failure log ahead of the event, false behind it. The two reward units choose
    /// true.
    /// </summary>
    protected virtual bool LogsFailBeforeEvent => false;

    protected override void OnMessage(AdRole role, string method, string text)
    {
        switch (role)
        {
            case AdRole.Shown: OnADShow(); break;
            case AdRole.Closed:
                // Comes before RaiseClose, so DYReward's line shows m_IsCompleted as it stood when
                // the close message arrived.
                LogClose();
                RaiseClose("ADVIDEO_CLOSE", requestsReward: true);
                break;
            case AdRole.Completed:
                DebugLog(method);
                RaiseComplete("ADVideoComplete");
                break;
            case AdRole.LoadFailed: OnADLoadFail(text); break;
            case AdRole.Loaded: OnADLoadOk(); break;
            case AdRole.Clicked: DebugLog(method); break;
        }
    }

    /// <summary>
    /// Reached in two ways: from the shown message, and directly from the ADShow of the
    /// interstitials and DYBanner, which raise the show event without waiting for a message.
    /// </summary>
    public void OnADShow()
    {
        DebugLog("OnADShow");
        RaiseShow("ADVIDEO_SHOW");
    }

    public void OnADLoadOk()
    {
        // The unit's own step runs first, so its flag and event are done before the log line is
        // written.
        LoadOk();
        DebugLog("OnADLoadOk");
    }

    public virtual void OnADLoadFail(string codeMessage)
    {
        // With the switch off a failure leaves neither an event nor a log line. With it on, the
        // event carries a fixed text, and codeMessage goes only to the log.
        if (!m_WhenLoadFailIsReload) return;
        if (LogsFailBeforeEvent) DebugLog(codeMessage);
        RaiseLoadFail("ADVideoLoadFail");
        if (!LogsFailBeforeEvent) DebugLog(codeMessage);
    }
}

public sealed class WXBanner : MiniGameUnit<WXBanner>
{
    public const string UNIT_SETTING = "WXBannerUnitId";

    public override EADStyle ADStyle => EADStyle.Banner;
    public override EADSDKType SDKType => EADSDKType.WXBanner;
    protected override string DefaultUnitId => BuiltIn(UNIT_SETTING, "adunit-0000000000000001");

    public override bool ADShow()
    {
        // Gives up the loaded state, so HasCached answers false until the next load-ok message.
        isLoaded = false;
        return false;
    }

    protected override void LoadOk()
    {
        // Set before the event, so a listener that asks HasCached while it runs gets true.
        isLoaded = true;
        RaiseLoadOk("ADVIDEO_LOAD_SUCCESS");
    }

    public override void OnADLoadFail(string codeMessage)
    {
        // Unlike in the base method, only the event depends on the switch; the error line is
        // written either way.
        if (m_WhenLoadFailIsReload) RaiseLoadFail("ADVideoLoadFail");
        Log.Error("Banner Load Fail" + codeMessage);
    }
}

/// <summary>What the two interstitials share: a full-screen video shown once loaded, a load reported as such, a log line as the unit goes.</summary>
public abstract class MiniGameInterstitial<T> : MiniGameUnit<T> where T : MiniGameInterstitial<T>, new()
{
    public override EADStyle ADStyle => EADStyle.FullScreenVideo;

    /// <summary>Whether a show uses the loaded ad up.</summary>
    protected abstract bool ShowUsesLoad { get; }

    public override bool ADShow()
    {
        if (!isLoaded) return false;
        // Cleared before OnADShow, so code running inside the show event already sees the ad as
        // used. For WXInterstitial a second show then answers false, while DYInterstitial keeps
        // its flag and can show again.
        if (ShowUsesLoad) isLoaded = false;
        OnADShow();
        return true;
    }

    protected override void LoadOk() => RaiseLoadOk("ADVIDEO_LOAD_SUCCESS");

    protected override void OnDestroy()
    {
        base.OnDestroy();
        Log.Info("销毁插屏AD");
    }
}

public sealed class WXInterstitial : MiniGameInterstitial<WXInterstitial>
{
    public const string UNIT_SETTING = "WXInterstitialUnitId";

    public override EADSDKType SDKType => EADSDKType.WXInterstitial;
    protected override string DefaultUnitId => BuiltIn(UNIT_SETTING, "adunit-0000000000000002");
    protected override bool ShowUsesLoad => true;
}

public sealed class WXReward : MiniGameUnit<WXReward>
{
    public const string UNIT_SETTING = "WXRewardUnitId";

    public override EADStyle ADStyle => EADStyle.RewardVideo;
    public override EADSDKType SDKType => EADSDKType.WXReward;
    protected override string DefaultUnitId => BuiltIn(UNIT_SETTING, "adunit-0000000000000003");
    protected override bool LogsFailBeforeEvent => true;

    public override bool ADShow() => false;

    protected override void LoadOk() { }
}

public sealed class DYBanner : MiniGameUnit<DYBanner>
{
    public override EADStyle ADStyle => EADStyle.Banner;
    public override EADSDKType SDKType => EADSDKType.DYBanner;
    public const string BANNER_LOADED = "OnBannerLoaded";

    /// <summary>
    /// Adds a second name for the Loaded role to the shared ones, so this unit answers to both
    /// "OnADLoadOk" and "OnBannerLoaded".
    /// </summary>
    private static readonly AdMessages BannerMessages = new([.. CommonMessages, (BANNER_LOADED, AdRole.Loaded)]);

    protected override AdMessages Messages => BannerMessages;

    protected override void OnMessage(AdRole role, string method, string text)
    {
        // Tested by name because both load messages carry the same role, which alone cannot tell
        // them apart.
        if (method == BANNER_LOADED) OnBannerLoaded();
        else base.OnMessage(role, method, text);
    }

    /// <summary>Shows when loaded, yet always answers false.</summary>
    public override bool ADShow()
    {
        if (isLoaded)
        {
            // One show per load: the flag falls before the event, and a further call raises
            // nothing until another load.
            isLoaded = false;
            OnADShow();
        }
        return false;
    }

    protected override void LoadOk()
    {
        isLoaded = true;
        RaiseLoadOk("ADVIDEO_LOAD_SUCCESS");
    }

    public void OnBannerLoaded()
    {
        isLoaded = true;
        // Joins the common path, where LoadOk sets the flag again and raises the event. OnMessage
        // does not also call the base for this name, so one message gives one event.
        OnADLoadOk();
    }

    /// <summary>
    /// The code is dropped; only the message goes on, under the same reload switch as other
    /// failures.
    /// </summary>
    public void OnAdError(int code, string message) => OnADLoadFail(message);
}

public sealed class DYInterstitial : MiniGameInterstitial<DYInterstitial>
{
    public override EADSDKType SDKType => EADSDKType.DYInterstitial;
    protected override bool ShowUsesLoad => false;

    /// <summary>
    /// Answers false whatever isLoaded holds. ADShow reads the flag itself and does not go through
    /// this method.
    /// </summary>
    public override bool HasCached() => false;
}

/// <summary>Ready from its first load within budget and for good, yet its show shows nothing.</summary>
public sealed class DYReward : MiniGameUnit<DYReward>
{
    public override EADStyle ADStyle => EADStyle.RewardVideo;
    public override EADSDKType SDKType => EADSDKType.DYReward;
    protected override bool LogsFailBeforeEvent => true;

    public override void ADLoad(string userId, bool useCount)
    {
        SpendReload(useCount);
        // The load is over within this call: no platform is asked and no load event is raised.
        // Nothing in this class clears the flag.
        if (MayLoad) isLoaded = true;
    }

    public override bool ADShow() => false;

    protected override void LoadOk() { }

    protected override void LogClose()
    {
        if (m_IsDebug) Log.Info("from android/ios, OnADClose  m_IsCompleted:" + (m_IsCompleted ? "True" : "False"));
    }
}
