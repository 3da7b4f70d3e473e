/*
 * Ties each listed ad unit type to its class name, its style and a factory, and answers look-ups
 * by name or by type. The array is the single source: two dictionaries are built from it when the
 * class is initialised, and the TryGet overloads read only those. A look-up creates nothing; the
 * caller invokes the entry's Create with the object that is to receive the component.
 */
using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>
/// Every ad unit by SDK type: its class name (the key of the ad configuration and the name of its scene
/// object), the style it reports, and how it is added to an object. A unit whose network is not built has
/// no factory: the configuration cannot create it (none is left unbuilt).
/// </summary>
public static class AdUnitCatalogue
{
    /// <summary>
    /// Create may be null, so a caller has to test it before invoking, although each row below has
    /// a factory. After a failed look-up the entry is the struct's default: its names and factory
    /// are null, its Type is 0, which is not None (-1), and its Style is 0, which reads as Banner.
    /// Only the returned bool tells a hit from a miss.
    /// </summary>
    public readonly record struct Entry(EADSDKType Type, string ClassName, EADStyle Style, Func<GameObject, IADManager>? Create);

    /// <summary>
    /// Class names cannot be derived from the enum names: XMReward is "XMVideoADMgr" and MetaAdFull
    /// is "MetaAdFullscreenMgr". Nor does the name settle the style: FBInterstitial is
    /// Interstitial, while GADInterstitial, ADUnionInter, WXInterstitial and DYInterstitial are
    /// FullScreenVideo. A unit states its style itself as well, as ADUnionInterstitialADMgr does in
    /// ADStyle, so change both together. To add a unit, one row is enough for both look-ups.
    /// </summary>
    public static readonly Entry[] All =
    {
        new(EADSDKType.GADReward, "GADReward", EADStyle.RewardVideo, go => go.AddComponent<GADReward>()),
        new(EADSDKType.GADInterstitial, "GADInterstitial", EADStyle.FullScreenVideo, go => go.AddComponent<GADInterstitial>()),
        new(EADSDKType.GADBanner, "GADBanner", EADStyle.Banner, go => go.AddComponent<GADBanner>()),
        new(EADSDKType.GADNative, "GADNative", EADStyle.Native, go => go.AddComponent<GADNative>()),
        new(EADSDKType.GADSplash, "GADSplash", EADStyle.Splash, go => go.AddComponent<GADSplash>()),
        new(EADSDKType.LGReward, "LGRewardADMgr", EADStyle.RewardVideo, go => go.AddComponent<LGRewardADMgr>()),
        new(EADSDKType.LGFullscreen, "LGFullscreenADMgr", EADStyle.FullScreenVideo, go => go.AddComponent<LGFullscreenADMgr>()),
        new(EADSDKType.FBReward, "FBReward", EADStyle.RewardVideo, go => go.AddComponent<FBReward>()),
        new(EADSDKType.FBInterstitial, "FBInterstitial", EADStyle.Interstitial, go => go.AddComponent<FBInterstitial>()),
        new(EADSDKType.FBBanner, "FBBanner", EADStyle.Banner, go => go.AddComponent<FBBanner>()),
        new(EADSDKType.CSJReward, "CSJRewardADMgr", EADStyle.RewardVideo, go => go.AddComponent<CSJRewardADMgr>()),
        new(EADSDKType.CSJFullscreen, "CSJFullscreenADMgr", EADStyle.FullScreenVideo, go => go.AddComponent<CSJFullscreenADMgr>()),
        new(EADSDKType.CSJBanner, "CSJBannerADMgr", EADStyle.Banner, go => go.AddComponent<CSJBannerADMgr>()),
        new(EADSDKType.CSJInterstitial, "CSJInterstitialADMgr", EADStyle.Interstitial, go => go.AddComponent<CSJInterstitialADMgr>()),
        new(EADSDKType.CSJNewInterstitial, "CSJNewInterstitialADMgr", EADStyle.Interstitial, go => go.AddComponent<CSJNewInterstitialADMgr>()),
        new(EADSDKType.CSJNative, "CSJNativeADMgr", EADStyle.Native, go => go.AddComponent<CSJNativeADMgr>()),
        new(EADSDKType.ADUnionInter, "ADUnionInterstitialADMgr", EADStyle.FullScreenVideo, go => go.AddComponent<ADUnionInterstitialADMgr>()),
        new(EADSDKType.ADUnionVideo, "ADUnionVideoADMgr", EADStyle.RewardVideo, go => go.AddComponent<ADUnionVideoADMgr>()),
        new(EADSDKType.ADUnionBanner, "ADUnionBannerADMgr", EADStyle.Banner, go => go.AddComponent<ADUnionBannerADMgr>()),
        new(EADSDKType.GDTReward, "GDTRewardADMgr", EADStyle.RewardVideo, go => go.AddComponent<GDTRewardADMgr>()),
        new(EADSDKType.GDTInter, "GDTInterADMgr", EADStyle.Interstitial, go => go.AddComponent<GDTInterADMgr>()),
        new(EADSDKType.GDTBanner, "GDTBannerADMgr", EADStyle.Banner, go => go.AddComponent<GDTBannerADMgr>()),
        new(EADSDKType.GDTFullScreen, "GDTFullScreenADMgr", EADStyle.FullScreenVideo, go => go.AddComponent<GDTFullScreenADMgr>()),
        new(EADSDKType.MetaAdInter, "MetaAdInterstitialADMgr", EADStyle.Interstitial, go => go.AddComponent<MetaAdInterstitialADMgr>()),
        new(EADSDKType.MetaAdVideo, "MetaAdVideoADMgr", EADStyle.RewardVideo, go => go.AddComponent<MetaAdVideoADMgr>()),
        new(EADSDKType.MetaAdBanner, "MetaAdBannerADMgr", EADStyle.Banner, go => go.AddComponent<MetaAdBannerADMgr>()),
        new(EADSDKType.MetaAdFull, "MetaAdFullscreenMgr", EADStyle.FullScreenVideo, go => go.AddComponent<MetaAdFullscreenMgr>()),
        new(EADSDKType.KSReward, "KSRewardADMgr", EADStyle.RewardVideo, go => go.AddComponent<KSRewardADMgr>()),
        new(EADSDKType.KSInterstitial, "KSInterstitialADMgr", EADStyle.Interstitial, go => go.AddComponent<KSInterstitialADMgr>()),
        new(EADSDKType.KSFullScreen, "KSFullScreenADMgr", EADStyle.FullScreenVideo, go => go.AddComponent<KSFullScreenADMgr>()),
        new(EADSDKType.HuaWeiBanner, "HuaweiBannerADMgr", EADStyle.Banner, go => go.AddComponent<HuaweiBannerADMgr>()),
        new(EADSDKType.HuaWeiInter, "HuaweiInterstitialADMgr", EADStyle.Interstitial, go => go.AddComponent<HuaweiInterstitialADMgr>()),
        new(EADSDKType.HuaWeiReward, "HuaweiRewardADMgr", EADStyle.RewardVideo, go => go.AddComponent<HuaweiRewardADMgr>()),
        new(EADSDKType.HuaWeiSplash, "HuaweiSplashADMgr", EADStyle.Splash, go => go.AddComponent<HuaweiSplashADMgr>()),
        new(EADSDKType.XMBanner, "XMBannerADMgr", EADStyle.Banner, go => go.AddComponent<XMBannerADMgr>()),
        new(EADSDKType.XMInter, "XMInterstitialADMgr", EADStyle.Interstitial, go => go.AddComponent<XMInterstitialADMgr>()),
        new(EADSDKType.XMReward, "XMVideoADMgr", EADStyle.RewardVideo, go => go.AddComponent<XMVideoADMgr>()),
        new(EADSDKType.XMNative, "XMNativeADMgr", EADStyle.Native, go => go.AddComponent<XMNativeADMgr>()),
        new(EADSDKType.XMSplash, "XMSplashADMgr", EADStyle.Splash, go => go.AddComponent<XMSplashADMgr>()),
        new(EADSDKType.XMFullScreen, "XMFullScreenADMgr", EADStyle.FullScreenVideo, go => go.AddComponent<XMFullScreenADMgr>()),
        new(EADSDKType.WXBanner, "WXBanner", EADStyle.Banner, go => go.AddComponent<WXBanner>()),
        new(EADSDKType.WXInterstitial, "WXInterstitial", EADStyle.FullScreenVideo, go => go.AddComponent<WXInterstitial>()),
        new(EADSDKType.WXReward, "WXReward", EADStyle.RewardVideo, go => go.AddComponent<WXReward>()),
        new(EADSDKType.DYBanner, "DYBanner", EADStyle.Banner, go => go.AddComponent<DYBanner>()),
        new(EADSDKType.DYInterstitial, "DYInterstitial", EADStyle.FullScreenVideo, go => go.AddComponent<DYInterstitial>()),
        new(EADSDKType.DYReward, "DYReward", EADStyle.RewardVideo, go => go.AddComponent<DYReward>()),
    };

    /// <summary>
    /// Static fields are initialised in the order they are written, so both dictionaries must stay
    /// below All; above it they would loop over null and the class would fail to initialise. Keys
    /// compare by exact characters, so "gadreward" finds nothing, and a null name throws.
    /// </summary>
    private static readonly Dictionary<string, Entry> s_ByName = MakeIndex(e => e.ClassName);
    /// <summary>
    /// Holds copies of the entries, as Entry is a struct: replacing an element of All later changes
    /// neither dictionary.
    /// </summary>
    private static readonly Dictionary<EADSDKType, Entry> s_ByType = MakeIndex(e => e.Type);

    /// <summary>The entry of a class name (exact spelling), or false.</summary>
    public static bool TryGet(string className, out Entry entry) => s_ByName.TryGetValue(className, out entry);

    /// <summary>
    /// False for a type without a row: None and the two IronSource types, 601 and 602.
    /// </summary>
    public static bool TryGet(EADSDKType type, out Entry entry) => s_ByType.TryGetValue(type, out entry);

    /// <summary>
    /// Builds either index from the same rows; the key function alone decides what it is looked up
    /// by, and it must not give null.
    /// </summary>
    private static Dictionary<TKey, Entry> MakeIndex<TKey>(Func<Entry, TKey> key) where TKey : notnull
    {
        var d = new Dictionary<TKey, Entry>();
        // Assigning through the indexer lets a later row with the same key replace the earlier one
        // without an error, where Add would throw during class initialisation. The present names
        // and types are all distinct. If a second row reused "GADReward" with a new type, the name
        // would find the second row only, while each type would still find its own.
        foreach (var e in All) d[key(e)] = e;
        return d;
    }
}
