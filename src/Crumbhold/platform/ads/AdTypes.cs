namespace Crumbhold;

/// <summary>The ad format of a unit.</summary>
public enum EADStyle
{
    None = -1,
    Banner = 0,
    Interstitial = 1,
    RewardVideo = 2,
    FullScreenVideo = 3,
    Splash = 4,
    Native = 5,
}

/// <summary>The identity of an ad unit: the network's number times 100 plus the unit's number within it.</summary>
public enum EADSDKType
{
    None = -1,
    GADReward = 101, GADInterstitial = 102, GADBanner = 103, GADNative = 104, GADSplash = 105,
    LGReward = 201, LGFullscreen = 202,
    FBReward = 301, FBInterstitial = 302, FBBanner = 303,
    CSJReward = 401, CSJFullscreen = 402, CSJBanner = 403, CSJInterstitial = 404, CSJNewInterstitial = 405, CSJNative = 406,
    ADUnionInter = 501, ADUnionVideo = 502, ADUnionBanner = 503,
    IronSourceInterstitial = 601, IronSourceVideo = 602,
    GDTReward = 701, GDTInter = 702, GDTBanner = 703, GDTFullScreen = 704,
    MetaAdInter = 801, MetaAdVideo = 802, MetaAdBanner = 803, MetaAdFull = 804,
    KSReward = 901, KSInterstitial = 902, KSFullScreen = 903,
    HuaWeiBanner = 1001, HuaWeiInter = 1002, HuaWeiReward = 1003, HuaWeiSplash = 1004,
    XMBanner = 1101, XMInter = 1102, XMReward = 1103, XMNative = 1104, XMSplash = 1105, XMFullScreen = 1106,
    WXBanner = 1201, WXInterstitial = 1202, WXReward = 1203,
    DYBanner = 1301, DYInterstitial = 1302, DYReward = 1303,
}

/// <summary>One ad format of one ad network.</summary>
public interface IADManager
{
    void SetAPPKEY(string key);
    void SetPOSID(string key);
    EADStyle ADStyle { get; }
    EADSDKType SDKType { get; }
    void InitSDK();
    void ADLoad(string userId, bool useCount);
    bool ADShow();
    void ADClose();
    bool HasCached();
}

/// <summary>A registered unit of the dispatcher's table.</summary>
public sealed class ADMgrInfo
{
    public IADManager _adMgr;

    public ADMgrInfo(IADManager adMgr) { _adMgr = adMgr; }
}

/// <summary>The stand-by component of a network without a unit: nothing sets <see cref="ins"/>.</summary>
public sealed class TopOnManager : Crumbhold.Engine.Behaviour
{
    public static TopOnManager? ins;
}
