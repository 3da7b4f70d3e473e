/*
 * Drives the CSJ ads through one Android bridge class, with a singleton unit for each kind of ad.
 * The app key and placement id are set first, InitSDK then binds the bridge, and ADLoad, HasCached
 * and ADShow call it by method name. Answers come back as named messages, which OnAndroidMessage
 * matches against the unit's Callbacks and hands to the On... hooks, and these raise the ADMgr
 * events. CsjVideoUnit and CsjViewUnit split the units by whether a close can ask for a reward.
 * The handle _ttADJC gates the bridge calls, and m_IsCompleted carries a completion forward to the
 * close.
 */
using Crumbhold.Engine;
using Crumbhold.Simulated;

namespace Crumbhold;

/// <summary>The names of a CSJ unit's messages from the Android layer; null where the unit has none.</summary>
public sealed record CsjCallbacks(string Shown, string Closed, string Completed, string? Skipped, string LoadFailed, string Loaded, string Clicked);

/// <summary>What the six CSJ units share: the bridge class, its start-up and the placement setters.</summary>
public abstract class CsjUnit<T> : CADManager<T> where T : CsjUnit<T>, new()
{
    /// <summary>
    /// Looked up by this exact string, both at the start-up and again for the permission request.
    /// </summary>
    public const string BRIDGE = "com.qvz.csjsdk.CSJAdBridge";
    public const string REWARD_APP_NAME = "Drobbelfen", APP_NAME = "Maldrosk";

    public string APPID = "";
    /// <summary>
    /// Null until a start-up finds the class; loads, shows and cache queries test it and do nothing
    /// or answer false without it.
    /// </summary>
    public JavaClass? _ttADJC;

    /// <summary>The app name the unit passes to "bind".</summary>
    protected abstract string AppName { get; }

    /// <summary>The unit's own placement-id field.</summary>
    protected abstract string PlacementId { get; set; }

    /// <summary>
    /// OnAndroidMessage reads this for each message, so the units return a static record instead of
    /// building one per call.
    /// </summary>
    protected abstract CsjCallbacks Callbacks { get; }

    /// <summary>
    /// The key is only stored here and reaches the bridge in "bind", so it has to be set before
    /// InitSDK; a later change has no effect on the bridge until InitSDK runs again.
    /// </summary>
    public override void SetAPPKEY(string key)
    {
        APPID = key;
        JavaTrace.AddSecret(key);
    }

    /// <summary>
    /// Goes to the unit's own field through PlacementId; the inherited PosID is left alone. Loads
    /// read the field at each call, so a new id applies from the next load.
    /// </summary>
    public override void SetPOSID(string key)
    {
        PlacementId = key;
        JavaTrace.AddSecret(key);
    }

    public override void InitSDK()
    {
        // Read before binding because Bind decides on it whether to call "enableDebug", and
        // DebugLog stays silent without it.
        m_IsDebug = AndroidJava.IsDebugBuild;
        // a failing read of the activity is left to the dispatcher, which started this
        var activity = AndroidJava.CurrentActivity;
        // without an activity the unit keeps no bridge; a bridge error ends the start-up at once
        if (activity == null || Bind(activity)) AfterBind();
    }

    /// <summary>Binds the SDK; false when a bridge error ended the start-up.</summary>
    private bool Bind(JavaObject activity)
    {
        try
        {
            // Stored before the calls that can throw, so an exception from "enableDebug" or "bind"
            // leaves the handle in place.
            _ttADJC = AndroidJava.FindClass(BRIDGE);
            if (_ttADJC == null)
            {
                Log.Error("[TTADMgr] init sdk fail.");
                // A missing class is logged but does not count as a bridge error: true lets
                // InitSDK go on to AfterBind.
                return true;
            }
            if (m_IsDebug) _ttADJC.CallStatic("enableDebug", m_IsDebug, m_IsDebug);
            // Passes the key and app name as they are at this moment.
            _ttADJC.CallStatic("bind", activity, APPID, AppName);
            return true;
        }
        catch (Exception e)
        {
            Log.Warn("[TTADMgr] init sdk fail: " + e.Message);
            return false;
        }
    }

    /// <summary>The start-up's last step (the rewarded unit asks for permissions there).</summary>
    protected virtual void AfterBind() { }

    /// <summary>
    /// The bridge has one cache query per unit, so both questions get the same answer.
    /// </summary>
    public override bool HasCached() => HasCachedAll();

    public override bool HasCachedAll()
    {
        if (_ttADJC == null) return false;
        // A throwing query reads as nothing cached, which a caller that asks first treats like any
        // other miss.
        try { return _ttADJC.CallStaticBool(CachedCall); }
        catch (Exception e)
        {
            Log.Error(CachedErrorLabel + e.Message);
            return false;
        }
    }

    protected abstract string CachedCall { get; }
    protected abstract string CachedErrorLabel { get; }

    /// <summary>
    /// The first matching name wins, and an unknown name returns false so that the sender learns it
    /// was not handled. A skip takes the same path as a completion: "TTADVideoSkip" reaches
    /// OnCompleted, which marks the rewarded unit, and the following "TTADVideoClose" then requests
    /// the reward. The null test on Skipped keeps a unit without a skip message from matching a
    /// null name. A click is only logged and raises no event.
    /// </summary>
    protected override bool OnAndroidMessage(string method, string text)
    {
        var c = Callbacks;
        if (method == c.Shown) OnShown();
        else if (method == c.Closed) OnClosed();
        else if (method == c.Completed || (c.Skipped != null && method == c.Skipped)) OnCompleted(method);
        else if (method == c.LoadFailed) OnLoadFailed(text);
        else if (method == c.Loaded) OnLoaded(method);
        else if (method == c.Clicked) DebugLog(method);
        else return false;
        return true;
    }

    protected abstract void OnShown();
    protected abstract void OnClosed();
    protected abstract void OnCompleted(string method);
    /// <summary>
    /// The one hook that receives the message's text; the others work from the name alone or from
    /// nothing.
    /// </summary>
    protected abstract void OnLoadFailed(string codeMessage);
    protected abstract void OnLoaded(string method);
}

/// <summary>The CSJ video units: they pay on the close of an ad watched to the end or skipped, and leak bridge errors of loads and shows.</summary>
public abstract class CsjVideoUnit<T> : CsjUnit<T> where T : CsjVideoUnit<T>, new()
{
    protected override string AppName => APP_NAME;

    /// <summary>Asks the bridge to load (the unit's call and arguments).</summary>
    protected abstract void LoadCall(string userId);

    protected abstract string ShowCall { get; }

    protected virtual bool ShowVideo(JavaClass bridge) => bridge.CallStaticBool(ShowCall);

    /// <summary>Whether a load failure passes the SDK's text on (else "ADVideoLoadFail").</summary>
    protected virtual bool PassesFailText => false;

    /// <summary>Whether the show's flag is logged.</summary>
    protected virtual bool LogsShowFlag => true;

    /// <summary>
    /// The budget is spent before it is tested, and also when there is no bridge. With the default
    /// count of 5, a fresh load resets the counter to 5 and calls the bridge; four retries (4, 3,
    /// 2, 1) still call it, and the fifth brings the counter to 0 and is refused.
    /// </summary>
    public override void ADLoad(string userId, bool useCount)
    {
        SpendReload(useCount);
        if (MayLoad && _ttADJC != null) LoadCall(userId);
    }

    /// <summary>
    /// Returns the bridge's own answer. It does not go through base.ADShow, so m_IsCompleted is not
    /// reset here; RaiseClose clears it once the reward has been requested.
    /// </summary>
    public override bool ADShow()
    {
        if (_ttADJC == null) return false;
        bool shown = ShowVideo(_ttADJC);
        if (LogsShowFlag) Log.Info(shown ? "True" : "False");
        return shown;
    }

    protected override void OnShown()
    {
        DebugLog(Callbacks.Shown);
        RaiseShow("ADVIDEO_SHOW");
    }

    /// <summary>
    /// RaiseClose sends the close event first and then requests the reward if the ad was marked
    /// complete, clearing the mark. Complete then close requests one reward, a second close
    /// requests none, and a close without a completion requests none.
    /// </summary>
    protected override void OnClosed()
    {
        DebugLog(Callbacks.Closed);
        RaiseClose("ADVIDEO_CLOSE", requestsReward: true);
    }

    protected override void OnCompleted(string method)
    {
        DebugLog(method);
        RaiseComplete("ADVideoComplete");
    }

    /// <summary>
    /// RaiseLoadFail sends nothing when m_WhenLoadFailIsReload is off.
    /// </summary>
    protected override void OnLoadFailed(string codeMessage) => RaiseLoadFail(PassesFailText ? codeMessage : "ADVideoLoadFail");

    /// <summary>
    /// Raises no load event, unlike the view units; whether a video is ready is read through
    /// HasCached.
    /// </summary>
    protected override void OnLoaded(string method) => DebugLog(method);
}

/// <summary>The CSJ view units: banner, interstitial and native; they catch their bridge errors and never pay.</summary>
public abstract class CsjViewUnit<T> : CsjUnit<T> where T : CsjViewUnit<T>, new()
{
    /// <summary>
    /// Backs PlacementId for the view units, each singleton holding its own value.
    /// </summary>
    public string ADUINT = "";

    protected override string AppName => APP_NAME;
    protected override string PlacementId { get => ADUINT; set => ADUINT = value; }

    protected abstract string LoadCallName { get; }
    protected abstract string ShowCall { get; }

    /// <summary>
    /// A load that throws has already spent its retry, since the budget step comes before the call.
    /// </summary>
    public override void ADLoad(string userId, bool useCount)
    {
        SpendReload(useCount);
        if (!MayLoad || _ttADJC == null) return;
        try { _ttADJC.CallStatic(LoadCallName, ADUINT); }
        catch (Exception e) { Log.Info(GameObject.Name + "ADLoad Error: " + e.Message); }
    }

    public override bool ADShow()
    {
        // Called for its side effect, clearing m_IsCompleted; its false result is ignored.
        base.ADShow();
        if (_ttADJC == null) return false;
        try { return Show(_ttADJC); }
        catch (Exception e)
        {
            Log.Error(GameObject.Name + " ADShow Error:" + e.Message);
            return false;
        }
    }

    /// <summary>The show call and its answer.</summary>
    protected virtual bool Show(JavaClass bridge)
    {
        // This call gives no answer, so true means only that it did not throw. A unit whose bridge
        // method reports a result overrides this.
        bridge.CallStatic(ShowCall);
        return true;
    }

    protected override string CachedErrorLabel => GameObject.Name + "[HasCachedAll] error: ";

    protected override void OnShown()
    {
        DebugLog(Callbacks.Shown);
        RaiseShow("");
    }

    /// <summary>
    /// Without a reward request RaiseClose leaves m_IsCompleted as it is, so a completed view keeps
    /// the mark until its next ADShow.
    /// </summary>
    protected override void OnClosed()
    {
        DebugLog(Callbacks.Closed);
        RaiseClose("ADVIDEO_CLOSE", requestsReward: false);
    }

    protected override void OnCompleted(string method)
    {
        DebugLog(method);
        RaiseComplete("");
    }

    protected override void OnLoadFailed(string codeMessage) => RaiseLoadFail(codeMessage);

    protected override void OnLoaded(string method)
    {
        RaiseLoadOk("ADVIDEO_LOAD_SUCCESS");
        DebugLog(method);
    }
}

/// <summary>
/// The rewarded video. It differs from the other video units in its app name, in passing the user
/// id to the load, in handing on the SDK's failure text, and in asking for permissions after the
/// bind.
/// </summary>
public sealed class CSJRewardADMgr : CsjVideoUnit<CSJRewardADMgr>
{
    public const string PERMISSION_KEY = "CSJSDK";
    /// <summary>
    /// The arguments are positional: shown, closed, completed, skipped, load failed, loaded,
    /// clicked. All are strings, so two swapped names still compile and would send messages to the
    /// wrong hook.
    /// </summary>
    private static readonly CsjCallbacks s_Callbacks = new("TTADVideoShow", "TTADVideoClose", "TTADVideoComplete", "TTADVideoSkip", "TTADLoadFail", "TTADLoadOk", "TTADClicked");

    public string ADUINTREWARD = "";

    public override EADStyle ADStyle => EADStyle.RewardVideo;
    public override EADSDKType SDKType => EADSDKType.CSJReward;
    protected override string AppName => REWARD_APP_NAME;
    protected override string PlacementId { get => ADUINTREWARD; set => ADUINTREWARD = value; }
    protected override CsjCallbacks Callbacks => s_Callbacks;
    protected override string ShowCall => "showAd";
    protected override string CachedCall => "hasCachedFinished";
    protected override string CachedErrorLabel => "[CSJ Reward HasCachedAll] error: ";
    protected override bool PassesFailText => true;
    protected override bool LogsShowFlag => false;

    /// <summary>
    /// The ! relies on ADLoad, which calls this only when a bridge is present.
    /// </summary>
    protected override void LoadCall(string userId) => _ttADJC!.CallStatic("loadAd", ADUINTREWARD, 2, userId);

    /// <summary>
    /// "showAd" is called with one string argument here, which the inherited version would leave
    /// out.
    /// </summary>
    protected override bool ShowVideo(JavaClass bridge) => bridge.CallStaticBool(ShowCall, "");

    /// <summary>
    /// Also runs when there was no activity or no bridge class, since InitSDK skips it only after a
    /// bridge error. A missing flag reads as 0 and leads to the request; any other stored value
    /// ends the method here.
    /// </summary>
    protected override void AfterBind()
    {
        if (Prefs.GetInt(PERMISSION_KEY, 0) != 0) return;
        RequestPermissions();
        // asked once per installation, whatever came of it
        Prefs.SetInt(PERMISSION_KEY, 1);
        Prefs.Save();
    }

    private void RequestPermissions()
    {
        // Read again because AfterBind is not given the activity that InitSDK used.
        var activity = AndroidJava.CurrentActivity;
        if (activity == null) return;
        try
        {
            // Replaces the handle that Bind stored, so later loads and shows use the result of
            // this lookup.
            _ttADJC = AndroidJava.FindClass(BRIDGE);
            if (_ttADJC == null)
            {
                Log.Error("[TTADMgr] init sdk fail.");
                return;
            }
            _ttADJC.CallStatic("requestPermissionIfNecessary", activity);
        }
        catch (Exception e) { Log.Warn("[TTADMgr] init sdk fail: " + e.Message); }
    }

}

/// <summary>
/// Full-screen video with the inherited behaviour: failures go out as the fixed text
/// "ADVideoLoadFail" and the show's answer is logged.
/// </summary>
public sealed class CSJFullscreenADMgr : CsjVideoUnit<CSJFullscreenADMgr>
{
    private static readonly CsjCallbacks s_Callbacks = new("TTFullADVideoShow", "TTFullADVideoClose", "TTFullADVideoComplete", "TTFullADVideoSkip", "TTFullADLoadFail", "TTFullADLoadOk", "TTFullADVideoClicked");

    public string ADUINTFULL = "";

    public override EADStyle ADStyle => EADStyle.FullScreenVideo;
    public override EADSDKType SDKType => EADSDKType.CSJFullscreen;
    protected override string PlacementId { get => ADUINTFULL; set => ADUINTFULL = value; }
    protected override CsjCallbacks Callbacks => s_Callbacks;
    protected override string ShowCall => "showFullScreenAd";
    protected override string CachedCall => "hasFullScreenCachedFinished";
    protected override string CachedErrorLabel => "[CSJ FullScreen HasCachedAll] error: ";

    /// <summary>
    /// The user id is not passed on; this load takes only the placement id and the number.
    /// </summary>
    protected override void LoadCall(string userId) => _ttADJC!.CallStatic("loadFullScreenAd", ADUINTFULL, 2);
}

/// <summary>
/// Styled as an interstitial but built on the video base, so a completed or skipped ad requests a
/// reward on close, which CSJInterstitialADMgr does not do.
/// </summary>
public sealed class CSJNewInterstitialADMgr : CsjVideoUnit<CSJNewInterstitialADMgr>
{
    private static readonly CsjCallbacks s_Callbacks = new("TTNewInterADVideoShow", "TTNewInterADVideoClose", "TTNewInterADVideoComplete", "TTNewInterADVideoSkip", "TTNewInterADLoadFail", "TTNewInterADLoadOk", "TTNewInterADVideoClicked");

    /// <summary>
    /// Separate from the field of the same name in CSJFullscreenADMgr; setting one placement leaves
    /// the other unchanged.
    /// </summary>
    public string ADUINTFULL = "";

    public override EADStyle ADStyle => EADStyle.Interstitial;
    public override EADSDKType SDKType => EADSDKType.CSJNewInterstitial;
    protected override string PlacementId { get => ADUINTFULL; set => ADUINTFULL = value; }
    protected override CsjCallbacks Callbacks => s_Callbacks;
    protected override string ShowCall => "showNewInteractionAd";
    protected override string CachedCall => "hasNewInteractionCachedFinished";
    protected override string CachedErrorLabel => "[CSJ NewInteraction HasCachedAll] error: ";

    protected override void LoadCall(string userId) => _ttADJC!.CallStatic("loadNewInteraction", ADUINTFULL, 2);
}

public sealed class CSJBannerADMgr : CsjViewUnit<CSJBannerADMgr>
{
    /// <summary>
    /// The same names as CSJNativeADMgr uses, so a name alone does not tell the two apart; the
    /// message has to be delivered to the right unit. The null marks that there is no skip message.
    /// </summary>
    private static readonly CsjCallbacks s_Callbacks = new("OnADShow", "OnADClose", "OnADComplete", null, "OnADLoadFail", "OnADLoadOk", "OnADClicked");

    public override EADStyle ADStyle => EADStyle.Banner;
    public override EADSDKType SDKType => EADSDKType.CSJBanner;
    protected override CsjCallbacks Callbacks => s_Callbacks;
    protected override string LoadCallName => "loadBanner";
    protected override string ShowCall => "showBanner";
    protected override string CachedCall => "hasBannerCachedFinished";

    /// <summary>
    /// The only CSJ unit that closes its ad through the bridge; the others inherit the empty
    /// ADClose. Without a bridge nothing happens, and a failure is logged and goes no further.
    /// </summary>
    public override void ADClose() => TryCall(_ttADJC, "closeBanner", GameObject.Name, " ADClose Error:");

    /// <summary>
    /// Adds the SDK's text to the debug log, even when the event is held back because reloads are
    /// off.
    /// </summary>
    protected override void OnLoadFailed(string codeMessage)
    {
        base.OnLoadFailed(codeMessage);
        DebugLog(codeMessage);
    }
}

public sealed class CSJInterstitialADMgr : CsjViewUnit<CSJInterstitialADMgr>
{
    /// <summary>
    /// The close and loaded names follow the banner's pattern while the rest carry the TTInter
    /// prefix, so a name cannot be derived from its neighbours.
    /// </summary>
    private static readonly CsjCallbacks s_Callbacks = new("TTInterADVideoShow", "OnADClose", "TTInterADVideoComplete", null, "TTInterADLoadFail", "OnADLoadOk", "TTInterADVideoClicked");

    public override EADStyle ADStyle => EADStyle.Interstitial;
    public override EADSDKType SDKType => EADSDKType.CSJInterstitial;
    protected override CsjCallbacks Callbacks => s_Callbacks;
    protected override string LoadCallName => "loadInteraction";
    protected override string ShowCall => "showInteractionAd";
    protected override string CachedCall => "hasInteractionFinished";
    protected override string CachedErrorLabel => "[CSJ Interaction HasCachedAll] error: ";

    /// <summary>
    /// This bridge method reports whether it showed the ad, so ADShow can return false here without
    /// an exception.
    /// </summary>
    protected override bool Show(JavaClass bridge) => bridge.CallStaticBool(ShowCall);

    /// <summary>
    /// The debug line differs from the message name: "TTInterADVideoShow" arrives, but
    /// "TTInteractionShowed" is what the log contains. The close does the same.
    /// </summary>
    protected override void OnShown()
    {
        DebugLog("TTInteractionShowed");
        RaiseShow("");
    }

    protected override void OnClosed()
    {
        DebugLog("TTInteractionClosed");
        RaiseClose("ADVIDEO_CLOSE", requestsReward: false);
    }

    /// <summary>
    /// Overridden to send the text "ADVideoComplete", where the base sends an empty one; the mark
    /// it sets still leads to no reward, as the close does not request any.
    /// </summary>
    protected override void OnCompleted(string method)
    {
        DebugLog(method);
        RaiseComplete("ADVideoComplete");
    }

    /// <summary>
    /// Listeners get this fixed text; the SDK's own message is dropped.
    /// </summary>
    protected override void OnLoadFailed(string codeMessage) => RaiseLoadFail("ADVideoLoadFail");
}

public sealed class CSJNativeADMgr : CsjViewUnit<CSJNativeADMgr>
{
    private static readonly CsjCallbacks s_Callbacks = new("OnADShow", "OnADClose", "OnADComplete", null, "OnADLoadFail", "OnADLoadOk", "OnADClicked");

    public override EADStyle ADStyle => EADStyle.Native;
    public override EADSDKType SDKType => EADSDKType.CSJNative;
    protected override CsjCallbacks Callbacks => s_Callbacks;
    protected override string LoadCallName => "loadNativeAd";
    /// <summary>
    /// Bridge method names are matched exactly, so the capital S, unlike "showBanner", has to stay.
    /// </summary>
    protected override string ShowCall => "ShowNativeAD";
    protected override string CachedCall => "hasNativeCached";

    /// <summary>
    /// The error line is written in all builds and whether or not the event was raised, unlike the
    /// banner's, which appears only in debug builds.
    /// </summary>
    protected override void OnLoadFailed(string codeMessage)
    {
        base.OnLoadFailed(codeMessage);
        Log.Error("CSJ Express Load Faill :" + codeMessage);
    }
}
