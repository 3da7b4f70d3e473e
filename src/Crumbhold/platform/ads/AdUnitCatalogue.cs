using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>
/// Every ad unit by SDK type: its class name (the key of the ad configuration and the name of its scene
/// object), the style it reports, and how it is added to an object. A unit whose network is not built has
/// no factory: the configuration cannot create it.
/// </summary>
public static class AdUnitCatalogue
{
    public readonly record struct Entry(EADSDKType Type, string ClassName, EADStyle Style, Func<GameObject, IADManager>? Create);

    public static readonly Entry[] All =
    {
        new(EADSDKType.GADReward, "GADReward", EADStyle.RewardVideo, null),
        new(EADSDKType.GADInterstitial, "GADInterstitial", EADStyle.FullScreenVideo, null),
        new(EADSDKType.GADBanner, "GADBanner", EADStyle.Banner, null),
        new(EADSDKType.GADNative, "GADNative", EADStyle.Native, null),
        new(EADSDKType.GADSplash, "GADSplash", EADStyle.Splash, null),
        new(EADSDKType.LGReward, "LGRewardADMgr", EADStyle.RewardVideo, null),
        new(EADSDKType.LGFullscreen, "LGFullscreenADMgr", EADStyle.FullScreenVideo, null),
        new(EADSDKType.FBReward, "FBReward", EADStyle.RewardVideo, null),
        new(EADSDKType.FBInterstitial, "FBInterstitial", EADStyle.Interstitial, null),
        new(EADSDKType.FBBanner, "FBBanner", EADStyle.Banner, null),
        new(EADSDKType.CSJReward, "CSJRewardADMgr", EADStyle.RewardVideo, go => go.AddComponent<CSJRewardADMgr>()),
        new(EADSDKType.CSJFullscreen, "CSJFullscreenADMgr", EADStyle.FullScreenVideo, go => go.AddComponent<CSJFullscreenADMgr>()),
        new(EADSDKType.CSJBanner, "CSJBannerADMgr", EADStyle.Banner, go => go.AddComponent<CSJBannerADMgr>()),
        new(EADSDKType.CSJInterstitial, "CSJInterstitialADMgr", EADStyle.Interstitial, go => go.AddComponent<CSJInterstitialADMgr>()),
        new(EADSDKType.CSJNewInterstitial, "CSJNewInterstitialADMgr", EADStyle.Interstitial, go => go.AddComponent<CSJNewInterstitialADMgr>()),
        new(EADSDKType.CSJNative, "CSJNativeADMgr", EADStyle.Native, go => go.AddComponent<CSJNativeADMgr>()),
        new(EADSDKType.ADUnionInter, "ADUnionInterstitialADMgr", EADStyle.FullScreenVideo, null),
        new(EADSDKType.ADUnionVideo, "ADUnionVideoADMgr", EADStyle.RewardVideo, null),
        new(EADSDKType.ADUnionBanner, "ADUnionBannerADMgr", EADStyle.Banner, null),
        new(EADSDKType.GDTReward, "GDTRewardADMgr", EADStyle.RewardVideo, null),
        new(EADSDKType.GDTInter, "GDTInterADMgr", EADStyle.Interstitial, null),
        new(EADSDKType.GDTBanner, "GDTBannerADMgr", EADStyle.Banner, null),
        new(EADSDKType.GDTFullScreen, "GDTFullScreenADMgr", EADStyle.FullScreenVideo, null),
        new(EADSDKType.MetaAdInter, "MetaAdInterstitialADMgr", EADStyle.Interstitial, null),
        new(EADSDKType.MetaAdVideo, "MetaAdVideoADMgr", EADStyle.RewardVideo, null),
        new(EADSDKType.MetaAdBanner, "MetaAdBannerADMgr", EADStyle.Banner, null),
        new(EADSDKType.MetaAdFull, "MetaAdFullscreenMgr", EADStyle.FullScreenVideo, null),
        new(EADSDKType.KSReward, "KSRewardADMgr", EADStyle.RewardVideo, null),
        new(EADSDKType.KSInterstitial, "KSInterstitialADMgr", EADStyle.Interstitial, null),
        new(EADSDKType.KSFullScreen, "KSFullScreenADMgr", EADStyle.FullScreenVideo, null),
        new(EADSDKType.HuaWeiBanner, "HuaweiBannerADMgr", EADStyle.Banner, null),
        new(EADSDKType.HuaWeiInter, "HuaweiInterstitialADMgr", EADStyle.Interstitial, null),
        new(EADSDKType.HuaWeiReward, "HuaweiRewardADMgr", EADStyle.RewardVideo, null),
        new(EADSDKType.HuaWeiSplash, "HuaweiSplashADMgr", EADStyle.Splash, null),
        new(EADSDKType.XMBanner, "XMBannerADMgr", EADStyle.Banner, null),
        new(EADSDKType.XMInter, "XMInterstitialADMgr", EADStyle.Interstitial, null),
        new(EADSDKType.XMReward, "XMVideoADMgr", EADStyle.RewardVideo, null),
        new(EADSDKType.XMNative, "XMNativeADMgr", EADStyle.Native, null),
        new(EADSDKType.XMSplash, "XMSplashADMgr", EADStyle.Splash, null),
        new(EADSDKType.XMFullScreen, "XMFullScreenADMgr", EADStyle.FullScreenVideo, null),
        new(EADSDKType.WXBanner, "WXBanner", EADStyle.Banner, null),
        new(EADSDKType.WXInterstitial, "WXInterstitial", EADStyle.FullScreenVideo, null),
        new(EADSDKType.WXReward, "WXReward", EADStyle.RewardVideo, null),
        new(EADSDKType.DYBanner, "DYBanner", EADStyle.Banner, null),
        new(EADSDKType.DYInterstitial, "DYInterstitial", EADStyle.FullScreenVideo, null),
        new(EADSDKType.DYReward, "DYReward", EADStyle.RewardVideo, null),
    };

    private static readonly Dictionary<string, Entry> s_ByName = MakeIndex(e => e.ClassName);
    private static readonly Dictionary<EADSDKType, Entry> s_ByType = MakeIndex(e => e.Type);

    /// <summary>The entry of a class name (exact spelling), or false.</summary>
    public static bool TryGet(string className, out Entry entry) => s_ByName.TryGetValue(className, out entry);

    public static bool TryGet(EADSDKType type, out Entry entry) => s_ByType.TryGetValue(type, out entry);

    private static Dictionary<TKey, Entry> MakeIndex<TKey>(Func<Entry, TKey> key) where TKey : notnull
    {
        var d = new Dictionary<TKey, Entry>();
        foreach (var e in All) d[key(e)] = e;
        return d;
    }
}
