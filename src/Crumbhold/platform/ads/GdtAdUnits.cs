/*
 * Runs four ad formats through static calls on one Java bridge class. GdtUnit holds the shared
 * flow, and its subclasses supply the names of the bridge calls, their style and their SDK type.
 * The app key has to be set before InitSDK, which hands it over at bind time, while the placement
 * id is read afresh at each load. Answers come back through OnMessage, where a role from the
 * unit's message table selects the event to raise.
 */
using Crumbhold.Engine;
using Crumbhold.Simulated;

namespace Crumbhold;

/// <summary>
/// What the four GDT units share: debug mode and "TEST" at every bind, empty texts with the shown and
/// complete events, a load-ok event from every unit, and no reward on close (the completion event pays).
/// </summary>
public abstract class GdtUnit<T> : TableUnit<T> where T : GdtUnit<T>, new()
{
    public const string BRIDGE = "com.pelk.gdtsdkbridge.GDTADBridge";

    /// <summary>
    /// Read only in InitSDK, so a key set after the bind does not reach the bridge until InitSDK
    /// runs again.
    /// </summary>
    public string AppKey = "";
    /// <summary>The unit's own placement id; the base's field of the same name stays untouched.</summary>
    public new string PosID = "";
    /// <summary>
    /// Stays null until InitSDK binds it; until then ADLoad ends without calling the bridge.
    /// </summary>
    public JavaClass? _plugin;

    /// <summary>
    /// Pairs each bridge method name with the role OnMessage switches on. It has no skip entry,
    /// which is why GDTRewardADMgr brings a table of its own.
    /// </summary>
    private static readonly AdMessages s_Messages = new(("OnADLoadOk", AdRole.Loaded), ("OnADLoadFail", AdRole.LoadFailed),
        ("OnADShow", AdRole.Shown), ("OnADComplete", AdRole.Completed), ("OnADClose", AdRole.Closed), ("OnADClicked", AdRole.Clicked));

    protected override AdMessages Messages => s_Messages;

    protected abstract string LoadCall { get; }
    protected abstract string ShowCall { get; }
    protected abstract string CachedCall { get; }

    public override void SetAPPKEY(string key) => AppKey = Secret(key);

    public override void SetPOSID(string key) => PosID = Secret(key);

    public override void InitSDK() => BindBridge(ref _plugin, BRIDGE, "Can't find GDTADBridge", true, GameObject.Name, AppKey, "TEST");

    public override void ADLoad(string userId, bool useCount)
    {
        // Runs before the guard below, so a request counts against the reload budget rules even
        // when no load follows.
        SpendReload(useCount);
        if (!MayLoad || _plugin == null) return;
        // An exception from the bridge ends here as a log line; no load-fail event is raised for
        // it, so listeners hear only of failures the bridge reports itself.
        try { Load(_plugin, userId); }
        catch (Exception e) { Log.Info(GameObject.Name + " ADLoad Error: " + e.Message); }
    }

    /// <summary>
    /// Drops the user id, because the common load call takes the placement id alone; GDTRewardADMgr
    /// overrides this to send both.
    /// </summary>
    protected virtual void Load(JavaClass bridge, string userId) => bridge.CallStatic(LoadCall, PosID);

    /// <summary>Shows without asking the cache: what the bridge does with nothing loaded is its own affair.</summary>
    public override bool ADShow()
    {
        base.ADShow();
        return TryCall(_plugin, ShowCall, GameObject.Name, " ADShow Error:");
    }

    public override bool HasCached() => HasCachedAll();

    public override bool HasCachedAll() => AskCache(_plugin, CachedCall, GameObject.Name, "[HasCachedAll] error: ");

    /// <summary>
    /// The bridge's own text travels on only for a failed load. Shown, completed, closed and
    /// skipped go out with fixed texts, so listeners cannot learn details from them.
    /// </summary>
    protected override void OnMessage(AdRole role, string method, string text)
    {
        switch (role)
        {
            case AdRole.Loaded: OnLoadedMessage(method); break;
            case AdRole.LoadFailed:
                // Raised whether or not debug is on; only the log line depends on m_IsDebug.
                RaiseLoadFail(text);
                if (m_IsDebug) Log.Info(text);
                break;
            case AdRole.Shown:
                DebugLog(method);
                RaiseShow("");
                break;
            case AdRole.Completed:
                DebugLog(method);
                RaiseComplete("");
                break;
            case AdRole.Closed:
                DebugLog(method);
                RaiseClose("ADVIDEO_CLOSE", requestsReward: false);
                break;
            case AdRole.Clicked: DebugLog(method); break;
            // a skip never counts as a completion here
            case AdRole.Skipped: RaiseSkip(""); break;
        }
    }
}

public sealed class GDTRewardADMgr : GdtUnit<GDTRewardADMgr>
{
    /// <summary>
    /// Takes the place of the shared table through Messages and adds OnADSkip, so this is the one
    /// GDT unit whose table leads to the Skipped case.
    /// </summary>
    private static readonly AdMessages s_Messages = new(("OnADLoadOk", AdRole.Loaded), ("OnADLoadFail", AdRole.LoadFailed),
        ("OnADShow", AdRole.Shown), ("OnADComplete", AdRole.Completed), ("OnADClose", AdRole.Closed), ("OnADClicked", AdRole.Clicked),
        ("OnADSkip", AdRole.Skipped));

    public override EADStyle ADStyle => EADStyle.RewardVideo;
    public override EADSDKType SDKType => EADSDKType.GDTReward;
    protected override AdMessages Messages => s_Messages;
    protected override string LoadCall => "loadRewardAd";
    protected override string ShowCall => "showRewardAd";
    protected override string CachedCall => "hasCachedFinished";
    /// <summary>
    /// The user id goes along as a second argument, which the other GDT loads leave out.
    /// </summary>
    protected override void Load(JavaClass bridge, string userId) => bridge.CallStatic(LoadCall, PosID, userId);
}

public sealed class GDTInterADMgr : GdtUnit<GDTInterADMgr>
{
    public override EADStyle ADStyle => EADStyle.Interstitial;
    public override EADSDKType SDKType => EADSDKType.GDTInter;
    protected override string LoadCall => "loadInter";
    protected override string ShowCall => "showInter";
    protected override string CachedCall => "hasInterCachedFinished";
}

public sealed class GDTBannerADMgr : GdtUnit<GDTBannerADMgr>
{
    public override EADStyle ADStyle => EADStyle.Banner;
    public override EADSDKType SDKType => EADSDKType.GDTBanner;
    protected override string LoadCall => "loadBanner";
    protected override string ShowCall => "showBanner";
    protected override string CachedCall => "hasBannerCachedFinished";

    /// <summary>
    /// Uses the same guarded call path as a show, but ignores the answer, so a failed close is not
    /// reported to the caller.
    /// </summary>
    public override void ADClose() => TryCall(_plugin, "closeBanner", GameObject.Name, " ADClose Error:");
}

/// <summary>The full-screen unit drives the bridge's interstitial calls.</summary>
public sealed class GDTFullScreenADMgr : GdtUnit<GDTFullScreenADMgr>
{
    /// <summary>
    /// Shares its three call names with GDTInterADMgr. The two differ in style, SDK type and their
    /// own PosID, so a changed bridge name must be changed in both.
    /// </summary>
    public override EADStyle ADStyle => EADStyle.FullScreenVideo;
    public override EADSDKType SDKType => EADSDKType.GDTFullScreen;
    protected override string LoadCall => "loadInter";
    protected override string ShowCall => "showInter";
    protected override string CachedCall => "hasInterCachedFinished";
}
