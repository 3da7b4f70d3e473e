/*
 * Holds the GAD and FB ad units, which talk to no bridge and act only on incoming messages and
 * their own state. A GadUnit keeps isLoaded, set by the load-ok message or, for the banner, by
 * ADLoad itself, and its cache query reads that flag. An FbUnit keeps no flag and passes its
 * messages straight to ADMgr as events. In both families a message table pairs each name with a
 * role, and OnMessage acts on the role.
 */
using Crumbhold.Engine;
using Crumbhold.Simulated;

namespace Crumbhold;

/// <summary>
/// The GAD units: no bridge behind them; a loaded flag of their own answers the cache query and the show.
/// Their messages stay entry points under fixed names.
/// </summary>
public abstract class GadUnit<T> : TableUnit<T> where T : GadUnit<T>, new()
{
    public string AppKey = "";
    public bool isLoaded;

    /// <summary>
    /// The text of each name is the lookup key, so "OnADVideoSkiped" has to keep the sender's
    /// spelling.
    /// </summary>
    protected static readonly AdMessages AllMessages = new(("OnADLoadOk", AdRole.Loaded), ("OnADLoadFail", AdRole.LoadFailed),
        ("OnADShow", AdRole.Shown), ("OnADComplete", AdRole.Completed), ("OnADClose", AdRole.Closed), ("OnADClicked", AdRole.Clicked),
        ("OnADVideoSkiped", AdRole.Skipped));

    protected override AdMessages Messages => AllMessages;

    public override void SetAPPKEY(string key) => AppKey = Secret(key);

    public override void SetPOSID(string key) => PosID = Secret(key);

    /// <summary>
    /// There is no handle to bind, so starting only decides whether debug lines are written: on in
    /// a debug build, off otherwise.
    /// </summary>
    public override void InitSDK() => m_IsDebug = AndroidJava.IsDebugBuild;

    /// <summary>
    /// Goes through HasCachedAll, so a unit that overrides that one changes both answers.
    /// </summary>
    public override bool HasCached() => HasCachedAll();

    public override bool HasCachedAll() => isLoaded;

    /// <summary>Whether the load-ok message raises the event.</summary>
    protected virtual bool RaisesLoadOk => true;

    /// <summary>
    /// Turns the failure code into the event's text. For code "3" the banner gives
    /// "ADVIDEO_LOAD_FAIL:3"; the other units return a fixed text, and the code then shows only in
    /// the debug log.
    /// </summary>
    protected abstract string LoadFailText(string code);

    protected override void OnMessage(AdRole role, string method, string text)
    {
        switch (role)
        {
            case AdRole.Loaded:
                // Set before the event, so a listener that asks HasCached while it runs gets true.
                // It is set even when RaisesLoadOk is false.
                isLoaded = true;
                if (RaisesLoadOk) RaiseLoadOk("ADVIDEO_LOAD_SUCCESS");
                DebugLog(method);
                break;
            case AdRole.LoadFailed:
                RaiseLoadFail(LoadFailText(text));
                if (m_IsDebug) Log.Info(text);
                break;
            // Shown, clicked, completed, closed and skipped go to the base's handler, which gets
            // the role and the name but not the message text.
            default: OnPaidVideoMessage(role, method); break;
        }
    }
}

/// <summary>Ready from its first load within budget; every show answers true and shows nothing.</summary>
public sealed class GADBanner : GadUnit<GADBanner>
{
    /// <summary>
    /// The shared table without the skip name, so a skip message has no role in this unit.
    /// </summary>
    private static readonly AdMessages s_Messages = new(("OnADLoadOk", AdRole.Loaded), ("OnADLoadFail", AdRole.LoadFailed),
        ("OnADShow", AdRole.Shown), ("OnADComplete", AdRole.Completed), ("OnADClose", AdRole.Closed), ("OnADClicked", AdRole.Clicked));

    public override EADStyle ADStyle => EADStyle.Banner;
    public override EADSDKType SDKType => EADSDKType.GADBanner;
    protected override AdMessages Messages => s_Messages;
    protected override string LoadFailText(string code) => "ADVIDEO_LOAD_FAIL:" + code;

    public override void ADLoad(string userId, bool useCount)
    {
        // Spent before MayLoad is read, so the check takes this call's own spending into account.
        SpendReload(useCount);
        // Marks the unit ready without raising a load event; that event comes only from a load-ok
        // message.
        if (MayLoad) isLoaded = true;
    }

    public override bool ADShow() => true;
}

/// <summary>The video-like GAD units: a show answers the loaded flag and changes nothing.</summary>
public abstract class GadVideoUnit<T> : GadUnit<T> where T : GadVideoUnit<T>, new()
{
    public override bool ADShow() => isLoaded;

    protected override string LoadFailText(string code) => "ADVideoLoadFail";
}

public sealed class GADReward : GadVideoUnit<GADReward>
{
    public override EADStyle ADStyle => EADStyle.RewardVideo;
    public override EADSDKType SDKType => EADSDKType.GADReward;
}

public sealed class GADInterstitial : GadVideoUnit<GADInterstitial>
{
    public override EADStyle ADStyle => EADStyle.FullScreenVideo;
    public override EADSDKType SDKType => EADSDKType.GADInterstitial;
    /// <summary>
    /// Only the event is held back: a load-ok message still sets isLoaded and writes its debug
    /// line, so callers have to ask HasCached.
    /// </summary>
    protected override bool RaisesLoadOk => false;
}

public sealed class GADSplash : GadVideoUnit<GADSplash>
{
    public override EADStyle ADStyle => EADStyle.Splash;
    public override EADSDKType SDKType => EADSDKType.GADSplash;
    protected override bool RaisesLoadOk => false;
    /// <summary>
    /// The splash reports its failures under a text of its own, so a listener that compares texts
    /// cannot treat it like the other video units.
    /// </summary>
    protected override string LoadFailText(string code) => "ADLoadFail";
}

/// <summary>One show per load-ok message.</summary>
public sealed class GADNative : GadUnit<GADNative>
{
    public override EADStyle ADStyle => EADStyle.Native;
    public override EADSDKType SDKType => EADSDKType.GADNative;
    protected override string LoadFailText(string code) => "ADVideoLoadFail";

    public override bool ADShow()
    {
        if (!isLoaded) return false;
        // The flag is used up here: after one load-ok message the first call answers true, and the
        // next one, like HasCached, false until another message arrives.
        isLoaded = false;
        return true;
    }

    /// <summary>As <see cref="ADShow"/>; the views are left as they are.</summary>
    public bool TryShowNative(RawImage? adIcon, RawImage? adTexture, Image? adChoices, Text? adHeadline, Text? adAdvertiser, Text? adCallToAction) => ADShow();
}

/// <summary>The FB units: the base's answers (never ready, never shown); their messages still raise events.</summary>
public abstract class FbUnit<T> : TableUnit<T> where T : FbUnit<T>, new()
{
    /// <summary>
    /// The click is named "OnADClick" here but "OnADClicked" in the GAD tables, so the two families
    /// cannot share one table.
    /// </summary>
    private static readonly AdMessages s_Messages = new(("OnADLoadOk", AdRole.Loaded), ("OnADLoadFail", AdRole.LoadFailed),
        ("OnADShow", AdRole.Shown), ("OnADClick", AdRole.Clicked), ("OnADComplete", AdRole.Completed), ("OnADClose", AdRole.Closed));

    protected override AdMessages Messages => s_Messages;

    /// <summary>
    /// Drops the key, and SetPOSID likewise the placement id, since no call in these units would
    /// use them.
    /// </summary>
    public override void SetAPPKEY(string key) { }

    public override void SetPOSID(string key) { }

    protected override void OnMessage(AdRole role, string method, string text)
    {
        // May be null when no manager is live. Each event is then lost quietly, but the load-fail
        // line below is still logged.
        var mgr = ADMgr.Instance;
        switch (role)
        {
            case AdRole.Loaded: mgr?.TriggerADLoadOk(SDKType, "AD Load OK"); break;
            case AdRole.LoadFailed:
                // The event carries a fixed text; what the sender said appears only in the log
                // line.
                mgr?.TriggerADLoadFail(SDKType, "AD load Fail");
                Log.Info(GameObject.Name + "load Fail：" + text);
                break;
            case AdRole.Shown: mgr?.TriggerADShow(SDKType, "AD Show"); break;
            case AdRole.Clicked: mgr?.TriggerADClicked(SDKType, "AD Click"); break;
            case AdRole.Completed: mgr?.TriggerADComplete(SDKType, "AD Complete"); break;
            case AdRole.Closed: mgr?.TriggerADClose(SDKType, "AD Close"); break;
        }
    }
}

public sealed class FBReward : FbUnit<FBReward>
{
    public override EADStyle ADStyle => EADStyle.RewardVideo;
    public override EADSDKType SDKType => EADSDKType.FBReward;
}

public sealed class FBInterstitial : FbUnit<FBInterstitial>
{
    public override EADStyle ADStyle => EADStyle.Interstitial;
    public override EADSDKType SDKType => EADSDKType.FBInterstitial;
}

public sealed class FBBanner : FbUnit<FBBanner>
{
    public override EADStyle ADStyle => EADStyle.Banner;
    public override EADSDKType SDKType => EADSDKType.FBBanner;
}

/// <summary>Keeps its scene object across scene loads; nothing else.</summary>
public sealed class FaceBookBridge : Behaviour
{
    protected override void Start() => GameObject.DontDestroyOnLoad(GameObject);
}
