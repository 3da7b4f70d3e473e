/*
 * Runs four Huawei ad formats through one Java bridge class and keeps the holder object of the
 * native ad. HuaweiUnit takes its key from a setting when constructed, hands it over in InitSDK,
 * and then loads, shows and asks the cache by call names its subclasses supply. Bridge messages
 * return through OnMessage, which turns their roles into events with fixed texts. HWNativeMgr
 * stands apart from that flow: it survives scene changes on one channel, destroys itself on
 * others, and only switches its view on.
 */
using Crumbhold.Engine;
using Crumbhold.Simulated;

namespace Crumbhold;

/// <summary>
/// What the four Huawei units share: each binds with its own built-in key (a setting), reports load results
/// with fixed texts whatever <c>m_WhenLoadFailIsReload</c> says, and pays through the completion event alone.
/// </summary>
public abstract class HuaweiUnit<T> : TableUnit<T> where T : HuaweiUnit<T>, new()
{
    /// <summary>
    /// One bridge class serves all four units, so the call names alone decide which format is
    /// loaded, shown or queried.
    /// </summary>
    public const string BRIDGE = "com.qvz.hwad.HuaweiADBridge";

    public string AppKey;
    public JavaClass? _plugin;

    /// <summary>
    /// Calls abstract properties from a constructor, before the subclass's constructor body has
    /// run. This works because the overrides return constants; an override that relied on state set
    /// in a subclass constructor would be read too early.
    /// </summary>
    protected HuaweiUnit() { AppKey = BuiltIn(KeySetting, KeyPlaceholder); }

    /// <summary>The setting that holds the unit's built-in key, and its placeholder (10 lower-case letters and digits).</summary>
    protected abstract string KeySetting { get; }
    protected abstract string KeyPlaceholder { get; }

    protected abstract string LoadCall { get; }
    protected abstract string ShowCall { get; }
    protected abstract string CachedCall { get; }

    /// <summary>The text between the object and the code in a load-failure line.</summary>
    protected virtual string LoadFailLabel => "load Fail：";

    public override void SetAPPKEY(string key) => AppKey = Secret(key);

    /// <summary>
    /// Writes the PosID inherited from the base, since this class declares no field of its own,
    /// unlike GdtUnit.
    /// </summary>
    public override void SetPOSID(string key) => PosID = Secret(key);

    /// <summary>
    /// AppKey is filled at construction, so binding works without SetAPPKEY; a replacement key must
    /// be set before this call to be used.
    /// </summary>
    public override void InitSDK() => BindBridge(ref _plugin, BRIDGE, "Can't find HuaWeiBridge", false, GameObject.Name, AppKey, false);

    public override void ADLoad(string userId, bool useCount)
    {
        // Comes before the guard, so the reload budget is handled even when loading is not allowed
        // or the bridge is missing.
        SpendReload(useCount);
        if (!MayLoad || _plugin == null) return;
        // A thrown bridge error is logged and goes no further. No load-fail event follows, so the
        // caller cannot tell this from a load still under way.
        try { _plugin.CallStatic(LoadCall, PosID); }
        catch (Exception e) { Log.Info(GameObject.Name + "ADLoad Error: " + e.Message); }
    }

    public override bool ADShow()
    {
        base.ADShow();
        return TryCall(_plugin, ShowCall, GameObject.Name, " ADShow Error:");
    }

    public override bool HasCached() => AskCache(_plugin, CachedCall, GameObject.Name, "[HasCachedAll] error: ");

    /// <summary>
    /// Which cases can be reached depends on the subclass's table: with LoadAndClose only loaded,
    /// failed and closed occur, while HuaweiRewardADMgr adds shown, clicked and completed.
    /// </summary>
    protected override void OnMessage(AdRole role, string method, string text)
    {
        switch (role)
        {
            case AdRole.Loaded:
                if (m_IsDebug) Log.Info(GameObject.Name + "load OK");
                RaiseLoadOk("huaweiAD load ok");
                break;
            case AdRole.LoadFailed:
                // Listeners get the fixed text, and the bridge's reason goes only to the log line
                // below. Without an ADMgr instance the event is dropped, but the line is still
                // written, debug or not.
                ADMgr.Instance?.TriggerADLoadFail(SDKType, "huaweiAD load Fail");
                Log.Info(GameObject.Name + LoadFailLabel + text);
                break;
            case AdRole.Closed: ADMgr.Instance?.TriggerADClose(SDKType, "huaweiADClose"); break;
            case AdRole.Shown: RaiseShow("huaweiADShow"); break;
            case AdRole.Clicked: RaiseClicked("huaweiADClick"); break;
            // Only HuaweiRewardADMgr maps a message to this role, so a banner, interstitial or
            // splash does not complete here.
            case AdRole.Completed: ADMgr.Instance?.TriggerADComplete(SDKType, "huaweiADComplete"); break;
        }
    }

    /// <summary>
    /// Shared by the banner, interstitial and splash units. Showing or clicking one of them raises
    /// no event from here, as the table has no entry for it.
    /// </summary>
    protected static readonly AdMessages LoadAndClose = new(("LoadOk", AdRole.Loaded), ("LoadFail", AdRole.LoadFailed), ("OnClose", AdRole.Closed));
}

public sealed class HuaweiBannerADMgr : HuaweiUnit<HuaweiBannerADMgr>
{
    public override EADStyle ADStyle => EADStyle.Banner;
    public override EADSDKType SDKType => EADSDKType.HuaWeiBanner;
    protected override AdMessages Messages => LoadAndClose;
    protected override string KeySetting => "HuaweiBannerAppKey";
    protected override string KeyPlaceholder => "hwbanner01";
    protected override string LoadCall => "loadBanner";
    protected override string ShowCall => "showBanner";
    protected override string CachedCall => "hasBannerCache";
}

public sealed class HuaweiInterstitialADMgr : HuaweiUnit<HuaweiInterstitialADMgr>
{
    public override EADStyle ADStyle => EADStyle.Interstitial;
    public override EADSDKType SDKType => EADSDKType.HuaWeiInter;
    protected override AdMessages Messages => LoadAndClose;
    protected override string KeySetting => "HuaweiInterstitialAppKey";
    protected override string KeyPlaceholder => "hwinter002";
    protected override string LoadCall => "loadInterAd";
    protected override string ShowCall => "showInter";
    protected override string CachedCall => "hasInterstitialCache";
}

public sealed class HuaweiRewardADMgr : HuaweiUnit<HuaweiRewardADMgr>
{
    /// <summary>
    /// Extends the three common entries with OnComplete, the message a reward depends on, and with
    /// show and click.
    /// </summary>
    private static readonly AdMessages s_Messages = new(("LoadOk", AdRole.Loaded), ("LoadFail", AdRole.LoadFailed), ("OnClose", AdRole.Closed),
        ("OnShow", AdRole.Shown), ("OnClick", AdRole.Clicked), ("OnComplete", AdRole.Completed));
    public override EADStyle ADStyle => EADStyle.RewardVideo;
    public override EADSDKType SDKType => EADSDKType.HuaWeiReward;
    protected override AdMessages Messages => s_Messages;
    protected override string KeySetting => "HuaweiRewardAppKey";
    protected override string KeyPlaceholder => "hwreward03";
    protected override string LoadCall => "loadRewardAd";
    protected override string ShowCall => "showReward";
    protected override string CachedCall => "hasVideoCache";
}

public sealed class HuaweiSplashADMgr : HuaweiUnit<HuaweiSplashADMgr>
{
    public override EADStyle ADStyle => EADStyle.Splash;
    public override EADSDKType SDKType => EADSDKType.HuaWeiSplash;
    protected override AdMessages Messages => LoadAndClose;
    protected override string KeySetting => "HuaweiSplashAppKey";
    protected override string KeyPlaceholder => "hwsplash04";
    protected override string LoadCall => "loadSplashAd";
    protected override string ShowCall => "showSplash";
    protected override string CachedCall => "hasSplashCache";
    /// <summary>
    /// Ends in a plain ASCII colon where the base label has a full-width one, so a log search for
    /// one form misses the other.
    /// </summary>
    protected override string LoadFailLabel => "load Fail:";
}

/// <summary>The view component of the Huawei native ad; it shows what the scene gives it.</summary>
public sealed class LargeImageNative : Behaviour { }

/// <summary>The holder of the Huawei native ad; it stays only in builds of the Huawei channel.</summary>
public sealed class HWNativeMgr : Behaviour
{
    public const int HUAWEI_CHANNEL = 5;

    /// <summary>
    /// Set in Awake on the Huawei channel only, so it stays null elsewhere and callers have to
    /// check it.
    /// </summary>
    public static HWNativeMgr? ins;
    public GameObject? nativeView;
    public LargeImageNative? native;

    protected override void Awake()
    {
        if (DevConfig.DownloadSources != HUAWEI_CHANNEL)
        {
            // Returns before ins is set, so the static never points at an object that is about to
            // be destroyed.
            GameObject.Destroy(GameObject);
            return;
        }
        ins = this;
        GameObject.DontDestroyOnLoad(GameObject);
    }

    protected override void OnDestroy()
    {
        // Clears the static only for the instance it refers to. If a second holder has taken over
        // ins, destroying the first leaves the newer reference in place.
        if (ReferenceEquals(ins, this)) ins = null;
    }

    public static void LoadNativeAd(string id) { }

    public static void ShowNativeAd()
    {
        // Does nothing when no holder is alive or it has no view assigned, so it can be called on
        // other channels too.
        if (EngineObject.Alive(ins)) ins!.nativeView?.SetActive(true);
    }

    public static bool HasCache() => false;
}
