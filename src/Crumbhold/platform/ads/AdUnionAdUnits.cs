/*
 * Drives three ad formats of one network through static calls on a shared Java bridge class and
 * turns the bridge's messages back into ad events. The generic base holds the key, the placement
 * id and the bridge reference, and the concrete units supply the bridge method names, setting
 * names and log texts through overridden properties. InitSDK has to bind the bridge first: until
 * then ADLoad makes no bridge call and ADShow answers false. Results come back separately, as
 * messages that each unit's table pairs with an AdRole and that OnMessage handles by role.
 */
using Crumbhold.Engine;
using Crumbhold.Simulated;

namespace Crumbhold;

/// <summary>
/// What the three ADUnion units share: a built-in key and placement ids (settings), debug mode at every
/// bind, load failures with the fixed text "ADVideoLoadFail", and guarded bridge calls.
/// </summary>
public abstract class AdUnionUnit<T> : TableUnit<T> where T : AdUnionUnit<T>, new()
{
    public const string BRIDGE = "com.qvz.adunion.AdUnionBridge";
    public const string KEY_SETTING = "ADUnionAppKey";

    /// <summary>
    /// Filled while the object is constructed, so a key exists even if SetAPPKEY is never called.
    /// InitSDK passes on whatever is here at that moment, so a configured key must be set before it
    /// to reach that bind.
    /// </summary>
    public string APPID = BuiltIn(KEY_SETTING, "1000");
    public string VIDEO_POSID;
    /// <summary>
    /// Null until InitSDK hands it to BindBridge by reference. ADLoad and both ADShow overrides
    /// test for null, so an unbound unit stays quiet instead of throwing there.
    /// </summary>
    public JavaClass? _plugin;

    /// <summary>
    /// The overridden properties run here before any derived constructor body. They must therefore
    /// not depend on state set in such a body; the units return constants.
    /// </summary>
    protected AdUnionUnit() { VIDEO_POSID = BuiltIn(PosSetting, PosPlaceholder); }

    /// <summary>The setting of the unit's built-in placement id and its placeholder (4 digits).</summary>
    protected abstract string PosSetting { get; }
    protected abstract string PosPlaceholder { get; }

    protected abstract string LoadCall { get; }
    protected abstract string ShowCall { get; }
    protected abstract string CachedCall { get; }

    /// <summary>The unit's name in its init, load and show lines.</summary>
    protected virtual string Label => GameObject.Name;

    protected virtual string LoadErrorLabel => Label + " ADLoad Error: ";

    public override void SetAPPKEY(string key) => APPID = Secret(key);

    /// <summary>
    /// Takes effect at the next ADLoad, which reads the field at each call; a load already handed
    /// to the bridge keeps the earlier id.
    /// </summary>
    public override void SetPOSID(string key) => VIDEO_POSID = Secret(key);

    public override void InitSDK() => BindBridge(ref _plugin, BRIDGE, "Can't find AdUnionBridge", true, Label, APPID);

    /// <summary>
    /// Returns no result: success or failure arrives later as a Loaded or LoadFailed message. An
    /// exception from the bridge call is caught and only logged, so callers such as ADShow carry
    /// on.
    /// </summary>
    public override void ADLoad(string userId, bool useCount)
    {
        // Runs ahead of both checks below, so it happens even when the load is then refused or no
        // bridge is bound.
        SpendReload(useCount);
        if (!MayLoad) return;
        Log.Info(Label + " loadAd");
        if (_plugin == null) return;
        try { _plugin.CallStatic(LoadCall, VIDEO_POSID); }
        catch (Exception e) { Log.Info(LoadErrorLabel + e.Message); }
    }

    /// <summary>
    /// Both callers test _plugin for null first, and the answer becomes the result of ADShow.
    /// </summary>
    protected bool CallShow() => TryCall(_plugin, ShowCall, Label, " ADShow Error:");
}

/// <summary>The banner: its close is only logged (the dispatcher never hears of it).</summary>
public sealed class ADUnionBannerADMgr : AdUnionUnit<ADUnionBannerADMgr>
{
    public const string POS_SETTING = "ADUnionBannerPosId";

    /// <summary>
    /// Names the six roles that this unit's OnMessage handles. A name added with another role also
    /// needs a case there, otherwise the switch passes over it without effect.
    /// </summary>
    private static readonly AdMessages s_Messages = new(("OnADShow", AdRole.Shown), ("OnADClose", AdRole.Closed), ("OnADComplete", AdRole.Completed),
        ("OnADLoadFail", AdRole.LoadFailed), ("OnADLoadOk", AdRole.Loaded), ("OnADClicked", AdRole.Clicked));

    public override EADStyle ADStyle => EADStyle.Banner;
    public override EADSDKType SDKType => EADSDKType.ADUnionBanner;
    protected override AdMessages Messages => s_Messages;
    protected override string PosSetting => POS_SETTING;
    protected override string PosPlaceholder => "1003";
    protected override string LoadCall => "adLoadBanner";
    protected override string ShowCall => "adShowBanner";
    protected override string CachedCall => "hasBannerCachedFinished";
    protected override string LoadErrorLabel => GameObject.Name + "ADLoad Error: ";

    /// <summary>
    /// Asks the bridge to show without looking at the cache first, unlike the video pair, and
    /// starts no load of its own. The inherited ADShow runs even without a bridge; its answer is
    /// dropped.
    /// </summary>
    public override bool ADShow()
    {
        Log.Info("Adunion adShowBanner");
        base.ADShow();
        return _plugin != null && CallShow();
    }

    public override bool HasCached() => HasCachedAll();

    public override bool HasCachedAll() => AskCache(_plugin, CachedCall, GameObject.Name, "[HasCachedAll] error: ");

    protected override void OnMessage(AdRole role, string method, string text)
    {
        switch (role)
        {
            case AdRole.Shown:
                DebugLog(method);
                RaiseShow("ADVIDEO_SHOW");
                break;
            case AdRole.Closed: DebugLog(method); break;
            case AdRole.Completed:
                DebugLog(method);
                RaiseComplete("ADVideoComplete");
                break;
            // Listeners get the fixed text; the bridge's own text appears only in the debug log.
            case AdRole.LoadFailed:
                RaiseLoadFail("ADVideoLoadFail");
                if (m_IsDebug) Log.Info(text);
                break;
            case AdRole.Loaded: OnLoadedMessage(method); break;
            case AdRole.Clicked: DebugLog(method); break;
        }
    }
}

/// <summary>
/// The interstitial and the rewarded video: a show with nothing cached starts a fresh load for the fixed
/// user and answers false; the close after a completion asks the listener for the reward.
/// </summary>
public abstract class AdUnionVideoPair<T> : AdUnionUnit<T> where T : AdUnionVideoPair<T>, new()
{
    public string _userId = "user123";

    protected abstract string ShowLine { get; }
    /// <summary>The debug lines of the loaded, shown, clicked, closed and completed messages, after "from android/ios, ".</summary>
    protected abstract string[] DebugTexts { get; }
    /// <summary>
    /// True logs the bridge's init result regardless of m_IsDebug, false only in debug mode. The
    /// interstitial uses true, the video false.
    /// </summary>
    protected abstract bool LogsInitResultAlways { get; }

    /// <summary>
    /// False means the bridge was not bound, nothing was cached or the show call itself answered
    /// false. With nothing cached it does not wait for the load it starts, so a later call has to
    /// do the showing.
    /// </summary>
    public override bool ADShow()
    {
        Log.Info(ShowLine);
        base.ADShow();
        if (_plugin == null) return false;
        if (!HasCached())
        {
            ADLoad(_userId, false);
            return false;
        }
        return CallShow();
    }

    public override bool HasCached() => AskCache(_plugin, CachedCall, Label, " HasCached Error:");

    /// <summary>
    /// The number is a position in DebugTexts: 0 loaded, 1 shown, 2 clicked, 3 closed, 4 completed.
    /// For the video unit, Debug(0, "x") logs "from android/ios, ADUnion Reward LoadOk Msg:x". The
    /// array is indexed only in debug mode, so a missing text would throw only there.
    /// </summary>
    private void Debug(int which, string extra = "")
    {
        if (m_IsDebug) Log.Info("from android/ios, " + DebugTexts[which] + extra);
    }

    protected override void OnMessage(AdRole role, string method, string text)
    {
        switch (role)
        {
            case AdRole.InitResult:
                if (LogsInitResultAlways || m_IsDebug) Log.Error(text);
                break;
            // Writes a debug line and raises nothing; whether an ad is ready is learnt by asking
            // HasCached.
            case AdRole.Loaded: Debug(0, text); break;
            case AdRole.Shown:
                Debug(1);
                RaiseShow("ADVIDEO_SHOW");
                break;
            case AdRole.Clicked: Debug(2); break;
            case AdRole.Closed:
                Debug(3);
                RaiseClose("ADVIDEO_CLOSE", requestsReward: true);
                break;
            case AdRole.Completed:
                Debug(4);
                RaiseComplete("ADVideoComplete");
                break;
            case AdRole.LoadFailed: RaiseLoadFail("ADVideoLoadFail"); break;
            case AdRole.ShowFailed: break;
        }
    }
}

/// <summary>
/// Reports the full-screen video style despite its name, in agreement with its row in
/// AdUnitCatalogue.
/// </summary>
public sealed class ADUnionInterstitialADMgr : AdUnionVideoPair<ADUnionInterstitialADMgr>
{
    public const string POS_SETTING = "ADUnionInterstitialPosId";

    private static readonly AdMessages s_Messages = new(("AdUnionInitResult", AdRole.InitResult), ("AdInterstitialLoaded", AdRole.Loaded),
        ("AdInterstitialShow", AdRole.Shown), ("AdInterstitialClick", AdRole.Clicked), ("AdInterstitialClosed", AdRole.Closed),
        ("AdInterstitialComplete", AdRole.Completed), ("AdInterstitialShowFail", AdRole.ShowFailed), ("AdInterstitialLoadFailed", AdRole.LoadFailed));
    /// <summary>
    /// The order must follow the numbers used in OnMessage. Only the first text ends in a colon,
    /// because only the loaded message appends the bridge's text.
    /// </summary>
    private static readonly string[] s_Debug = { "ADUnion FullADLoadOk:", "ADUnion FullADVideoShow", "ADUnion FullADVideoClicked", "ADUnion FullADVideoClose", "ADUnion FullADVideoComplete" };

    public override EADStyle ADStyle => EADStyle.FullScreenVideo;
    public override EADSDKType SDKType => EADSDKType.ADUnionInter;
    protected override AdMessages Messages => s_Messages;
    protected override string PosSetting => POS_SETTING;
    protected override string PosPlaceholder => "1001";
    protected override string LoadCall => "adLoadInterstitialAd";
    protected override string ShowCall => "adShowInterstitialAd";
    protected override string CachedCall => "hasInterstitialCachedFinished";
    protected override string ShowLine => "Adunion adShowInterstitialAd";
    protected override string[] DebugTexts => s_Debug;
    protected override bool LogsInitResultAlways => true;
    /// <summary>
    /// A constant, so these log lines keep the same name whatever the scene object is called.
    /// </summary>
    protected override string Label => "ADUnionInterstitialADMgr";
}

/// <summary>
/// Its type, 502, is in AdMgrHelper's rewarded set, so a completion carrying it can pay a pending
/// request.
/// </summary>
public sealed class ADUnionVideoADMgr : AdUnionVideoPair<ADUnionVideoADMgr>
{
    public const string POS_SETTING = "ADUnionVideoPosId";

    private static readonly AdMessages s_Messages = new(("AdUnionInitResult", AdRole.InitResult), ("AdUnionVideoAdLoaded", AdRole.Loaded),
        ("AdUnionVideoAdShow", AdRole.Shown), ("AdUnionVideoAdClick", AdRole.Clicked), ("AdUnionVideoAdClosed", AdRole.Closed),
        ("AdUnionVideoAdComplete", AdRole.Completed), ("AdUnionVideoAdShowFail", AdRole.ShowFailed), ("AdUnionVideoAdFailed", AdRole.LoadFailed));
    private static readonly string[] s_Debug = { "ADUnion Reward LoadOk Msg:", "ADUnion Reward VideoShow", "ADUnion Reward VideoClicked", "ADUnion ADVideoClose", "ADUnion Reward VideoComplete" };

    public override EADStyle ADStyle => EADStyle.RewardVideo;
    public override EADSDKType SDKType => EADSDKType.ADUnionVideo;
    protected override AdMessages Messages => s_Messages;
    protected override string PosSetting => POS_SETTING;
    protected override string PosPlaceholder => "1002";
    protected override string LoadCall => "adLoadVideoAd";
    protected override string ShowCall => "adShowVideoAd";
    protected override string CachedCall => "hasVideoAdCachedFinished";
    protected override string ShowLine => GameObject.Name + " loadAd";
    protected override string[] DebugTexts => s_Debug;
    protected override bool LogsInitResultAlways => false;
    protected override string Label => "ADUnionVideoADMgr";
}
