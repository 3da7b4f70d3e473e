/*
 * Runs a rewarded and a full-screen video format through one Java bridge class. LgUnit holds the
 * binding, guarding and message handling, and its two subclasses supply the placement ids, call
 * names and load arguments. Key and placement id start from settings at construction; the key is
 * used once in InitSDK, the placement id at each load. A load or show before InitSDK has bound the
 * bridge calls nothing on it.
 */
using Crumbhold.Engine;
using Crumbhold.Simulated;

namespace Crumbhold;

/// <summary>
/// What the two LG units share: a built-in key and placement id (settings), the app name at bind, a plain
/// log line at every load and show, the show's own answer, and the reward on close after a completion or skip.
/// </summary>
public abstract class LgUnit<T> : TableUnit<T> where T : LgUnit<T>, new()
{
    public const string BRIDGE = "com.marrowby.lgsdkbridge.LGSdkBridge";
    public const string APP_NAME = "Drobbelfen";
    public const string KEY_SETTING = "LGAppKey";
    // 140 characters of the Base64 alphabet ending in one "="
    public static readonly string KEY_PLACEHOLDER = new string('A', 139) + "=";

    /// <summary>
    /// Has a value from construction on, so InitSDK can bind without SetAPPKEY; a key set later
    /// than InitSDK waits for the next bind.
    /// </summary>
    public string APPID = BuiltIn(KEY_SETTING, KEY_PLACEHOLDER);
    public JavaClass? _lgADJC;

    /// <summary>
    /// The skip entry is spelled OnADSkiped, unlike OnADSkip in the GDT and KS tables, so those
    /// tables cannot stand in for this one.
    /// </summary>
    private static readonly AdMessages s_Messages = new(("OnADLoadOk", AdRole.Loaded), ("OnADLoadFail", AdRole.LoadFailed),
        ("OnADShow", AdRole.Shown), ("OnADComplete", AdRole.Completed), ("OnADSkiped", AdRole.Skipped), ("OnADClose", AdRole.Closed),
        ("OnADClicked", AdRole.Clicked));

    protected override AdMessages Messages => s_Messages;

    protected abstract string ShowCall { get; }
    protected abstract string CachedCall { get; }
    protected abstract string ShowLine { get; }
    /// <summary>
    /// Left to the subclasses because the two bridge loads take different argument lists.
    /// </summary>
    protected abstract void Load(JavaClass bridge, string userId);

    public override void SetAPPKEY(string key) => APPID = Secret(key);

    public override void InitSDK() => BindBridgeToActivity(ref _lgADJC, BRIDGE, GameObject.Name + " init sdk fail.", GameObject.Name + " init sdk fail: ", APPID, APP_NAME);

    public override void ADLoad(string userId, bool useCount)
    {
        SpendReload(useCount);
        if (!MayLoad) return;
        // Written before the bridge check, so this line shows that a load was allowed, not that
        // the bridge was called.
        Log.Info(GameObject.Name + " ADLoad:");
        // a bridge failure is contained here rather than left to the dispatcher
        if (_lgADJC != null) Guard(() => Load(_lgADJC, userId), " ADLoad Error: ");
    }

    /// <summary>The bridge's own answer; a completion not yet closed stays.</summary>
    public override bool ADShow()
    {
        Log.Info(ShowLine);
        if (_lgADJC == null) return false;
        // Keeps false when the bridge throws before the assignment, so an exception reads to the
        // caller as an ad that was not shown.
        bool shown = false;
        Guard(() => shown = _lgADJC.CallStaticBool(ShowCall), " ADShow Error:");
        return shown;
    }

    /// <summary>
    /// Turns any exception from the call into an error log line and returns normally. A result must
    /// therefore be captured by the lambda, as ADShow does, with a default set beforehand.
    /// </summary>
    private void Guard(Action call, string label)
    {
        try { call(); }
        catch (Exception e) { Log.Error(GameObject.Name + label + e.Message); }
    }

    public override bool HasCached() => HasCachedAll();

    public override bool HasCachedAll() => AskCache(_lgADJC, CachedCall, GameObject.Name, "[HasCachedAll] error: ");

    protected override void OnMessage(AdRole role, string method, string text)
    {
        switch (role)
        {
            case AdRole.Loaded: OnLoadedMessage(method); break;
            case AdRole.LoadFailed:
                // the bridge's text reaches only the debug log
                RaiseLoadFail("ADVideoLoadFail");
                if (m_IsDebug) Log.Info(text);
                break;
            // Shown, clicked, completed, skipped and closed go to the inherited handler, which
            // pays on close rather than on completion.
            default: OnPaidVideoMessage(role, method); break;
        }
    }
}

public sealed class LGRewardADMgr : LgUnit<LGRewardADMgr>
{
    public const string POS_SETTING = "LGRewardPosId";

    /// <summary>
    /// Starts from the setting and can be replaced by SetPOSID at any time; the next load picks up
    /// the new value.
    /// </summary>
    public string ADUINTREWARD = BuiltIn(POS_SETTING, "100000201");

    public override EADStyle ADStyle => EADStyle.RewardVideo;
    public override EADSDKType SDKType => EADSDKType.LGReward;
    protected override string ShowCall => "showVideoAd";
    protected override string CachedCall => "hasVideoCachedFinished";
    protected override string ShowLine => "LG Reward ADShow:";
    /// <summary>
    /// Redirects the placement id to this unit's own field, the one Load reads.
    /// </summary>
    public override void SetPOSID(string key) => ADUINTREWARD = Secret(key);
    /// <summary>
    /// Sends the user id as the last argument; the full-screen load has no place for it.
    /// </summary>
    protected override void Load(JavaClass bridge, string userId) => bridge.CallStatic("loadVideoAd", ADUINTREWARD, 2, userId);
}

public sealed class LGFullscreenADMgr : LgUnit<LGFullscreenADMgr>
{
    public const string POS_SETTING = "LGFullscreenPosId";

    public string ADUINTFULL = BuiltIn(POS_SETTING, "100000202");

    public override EADStyle ADStyle => EADStyle.FullScreenVideo;
    public override EADSDKType SDKType => EADSDKType.LGFullscreen;
    protected override string ShowCall => "showFullScreenAd";
    protected override string CachedCall => "hasFullScreenCachedFinished";
    protected override string ShowLine => "LG Full ADShow";
    public override void SetPOSID(string key) => ADUINTFULL = Secret(key);
    /// <summary>
    /// Leaves userId unused, so the id given to ADLoad does not reach the bridge for this format.
    /// </summary>
    protected override void Load(JavaClass bridge, string userId) => bridge.CallStatic("loadFullScreenAd", ADUINTFULL, 2);
}
