using Crumbhold.Engine;
using Crumbhold.Simulated;

namespace Crumbhold;

/// <summary>
/// What the three KS units share: a load only moves the reload budget, a show loads and shows in one call,
/// one cache query serves all three, and every message raises an event (a skip never completes).
/// </summary>
public abstract class KsUnit<T> : TableUnit<T> where T : KsUnit<T>, new()
{
    public const string BRIDGE = "com.qvz.kssdk.KSADBridge";

    public string AppKey = "";
    /// <summary>The unit's own placement id; the base's field of the same name stays untouched.</summary>
    public new string PosID = "";
    public JavaClass? _ttADJC;

    private static readonly AdMessages s_Messages = new(("OnADLoadOk", AdRole.Loaded), ("OnADLoadFail", AdRole.LoadFailed),
        ("OnADShow", AdRole.Shown), ("OnADClicked", AdRole.Clicked), ("OnADSkip", AdRole.Skipped), ("OnADComplete", AdRole.Completed),
        ("OnADClose", AdRole.Closed));

    protected override AdMessages Messages => s_Messages;

    /// <summary>The bridge's load-and-show call.</summary>
    protected abstract string ShowCall { get; }

    public override void SetAPPKEY(string key) => AppKey = Secret(key);

    public override void SetPOSID(string key) => PosID = Secret(key);

    public override void InitSDK() => BindBridgeToActivity(ref _ttADJC, BRIDGE, "[KSADMgr] init sdk fail.", "[KSADMgr] init sdk fail: ", AppKey);

    // the dispatcher's loads and reloads never reach the network: the show loads
    public override void ADLoad(string userId, bool useCount) => SpendReload(useCount);

    public override bool ADShow()
    {
        base.ADShow();
        if (_ttADJC == null) return false;
        try { _ttADJC.CallStatic(ShowCall, PosID); }
        catch (Exception e)
        {
            Log.Info(GameObject.Name + "ADLoad Error: " + e.Message);
            return false;
        }
        return true;
    }

    public override bool HasCached() => HasCachedAll();

    public override bool HasCachedAll() => AskCache(_ttADJC, "hasCachedFinished", GameObject.Name, "[HasCachedAll] error: ");

    protected override void OnMessage(AdRole role, string method, string text)
    {
        switch (role)
        {
            case AdRole.Loaded:
                RaiseLoadOk("");
                if (m_IsDebug) Log.Info(GameObject.Name + "OnADLoadOk");
                break;
            case AdRole.LoadFailed:
                ADMgr.Instance?.TriggerADLoadFail(SDKType, text);
                if (m_IsDebug) Log.Info(GameObject.Name + "LoadFail:" + text);
                break;
            default: OnEventOnlyMessage(role); break;
        }
    }
}

public sealed class KSRewardADMgr : KsUnit<KSRewardADMgr>
{
    public override EADStyle ADStyle => EADStyle.RewardVideo;
    public override EADSDKType SDKType => EADSDKType.KSReward;
    protected override string ShowCall => "LoadRewardAd";
}

public sealed class KSInterstitialADMgr : KsUnit<KSInterstitialADMgr>
{
    public override EADStyle ADStyle => EADStyle.Interstitial;
    public override EADSDKType SDKType => EADSDKType.KSInterstitial;
    protected override string ShowCall => "LoadInterAd";
}

public sealed class KSFullScreenADMgr : KsUnit<KSFullScreenADMgr>
{
    public override EADStyle ADStyle => EADStyle.FullScreenVideo;
    public override EADSDKType SDKType => EADSDKType.KSFullScreen;
    protected override string ShowCall => "LoadFullScreen";
}
