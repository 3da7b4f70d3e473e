/*
 * Fixed rules for walking a list of ad network tags. A caller gives a format and a tag to TryGet,
 * reads from the returned Step how to treat that network, and passes the Step's type to Unit to
 * reach the singleton that loads and shows the ad. The tables hold only data and are not changed
 * after the class is initialised; the walk itself, the asking and the loading are the caller's
 * work. Unit answers for more types than the tables name, for example CSJNewInterstitial and
 * GADSplash, which no tag selects.
 */
namespace Crumbhold;

/// <summary>
/// The network tags each ad format knows, the unit each selects, whether the front end asks it for a ready
/// ad first, and the user id of the load it asks for on a miss.
/// </summary>
public static class AdWalkTable
{
    /// <summary>
    /// AtOnce is the first member and so the zero value: a default Step reads as "show without
    /// asking". That is why the result of TryGet has to be checked before its step is used.
    /// </summary>
    public enum How
    {
        /// <summary>Shows without asking.</summary>
        AtOnce,
        /// <summary>Asks first; on a miss loads and ends the walk.</summary>
        AsksFirst,
        /// <summary>Asks first; on a miss loads and goes on with the next tag.</summary>
        AsksFirstGoesOn,
        /// <summary>Ends the walk without an ad.</summary>
        EndsWalk,
    }

    /// <summary>
    /// None goes with the steps that load nothing on a miss (AtOnce and EndsWalk); each asking step
    /// in the tables carries Random or Empty.
    /// </summary>
    public enum LoadUser { None, Random, Empty }

    /// <summary>
    /// An immutable value, copied on each lookup, so a caller cannot alter the shared tables
    /// through the step it receives.
    /// </summary>
    public readonly record struct Step(EADSDKType Type, How How, LoadUser User);

    /// <summary>
    /// The full form, for a combination the two shorter helpers cannot express; the tables need it
    /// for the HUAWEI splash, which asks first but lets the walk go on after a miss.
    /// </summary>
    private static Step S(EADSDKType type, How how, LoadUser user) => new(type, how, user);
    private static Step AtOnce(EADSDKType type) => new(type, How.AtOnce, LoadUser.None);
    /// <summary>
    /// Random is the default user, so only the entries that load with an empty one name it. The
    /// choice belongs to the format as well as the network: GAD loads with Empty for rewarded ads
    /// but with Random for banners.
    /// </summary>
    private static Step Asks(EADSDKType type, LoadUser user = LoadUser.Random) => new(type, How.AsksFirst, user);
    /// <summary>
    /// Must stay above s_Formats: static fields are initialised in textual order, and a table built
    /// earlier would copy a default Step, turning "end the walk" into AtOnce. Its type None has no
    /// unit, so Unit returns null for it and How has to be read first.
    /// </summary>
    private static readonly Step TopOn = new(EADSDKType.None, How.EndsWalk, LoadUser.None);

    /// <summary>
    /// Format, then tag, then step. The index initialisers overwrite silently, so a tag written
    /// twice in one format keeps the later entry instead of throwing. One unit may serve two
    /// formats: GDT selects GDTInter for both FULL_SCREEN and INTERSTITIAL, so both share that
    /// singleton's reload budget and cached ad. Each type named here, None apart, needs an arm in
    /// Unit.
    /// </summary>
    private static readonly Dictionary<int, Dictionary<string, Step>> s_Formats = new()
    {
        [AdMgrHelper.BANNER] = new(StringComparer.Ordinal)
        {
            ["XMI"] = AtOnce(EADSDKType.XMBanner), ["DY"] = Asks(EADSDKType.DYBanner), ["WX"] = Asks(EADSDKType.WXBanner),
            ["HUAWEI"] = Asks(EADSDKType.HuaWeiBanner, LoadUser.Empty), ["FB"] = Asks(EADSDKType.FBBanner, LoadUser.Empty),
            ["GDT"] = Asks(EADSDKType.GDTBanner), ["CSJ"] = Asks(EADSDKType.CSJBanner), ["M4399"] = Asks(EADSDKType.ADUnionBanner),
            ["GAD"] = Asks(EADSDKType.GADBanner), ["M233"] = Asks(EADSDKType.MetaAdBanner),
        },
        [AdMgrHelper.FULL_SCREEN] = new(StringComparer.Ordinal)
        {
            ["CSJ"] = Asks(EADSDKType.CSJFullscreen), ["GDT"] = Asks(EADSDKType.GDTInter), ["M233"] = Asks(EADSDKType.MetaAdFull),
            ["KS"] = AtOnce(EADSDKType.KSFullScreen), ["XMI"] = AtOnce(EADSDKType.XMFullScreen), ["TOPON"] = TopOn,
        },
        [AdMgrHelper.REWARDED] = new(StringComparer.Ordinal)
        {
            ["XMI"] = AtOnce(EADSDKType.XMReward), ["DY"] = Asks(EADSDKType.DYReward), ["KS"] = AtOnce(EADSDKType.KSReward),
            ["WX"] = Asks(EADSDKType.WXReward), ["HUAWEI"] = Asks(EADSDKType.HuaWeiReward, LoadUser.Empty),
            ["FB"] = Asks(EADSDKType.FBReward, LoadUser.Empty), ["GDT"] = Asks(EADSDKType.GDTReward), ["CSJ"] = Asks(EADSDKType.CSJReward),
            ["TOPON"] = TopOn, ["M4399"] = Asks(EADSDKType.ADUnionVideo), ["GAD"] = Asks(EADSDKType.GADReward, LoadUser.Empty),
            ["M233"] = Asks(EADSDKType.MetaAdVideo),
        },
        [AdMgrHelper.INTERSTITIAL] = new(StringComparer.Ordinal)
        {
            ["XMI"] = AtOnce(EADSDKType.XMInter), ["DY"] = Asks(EADSDKType.DYInterstitial), ["KS"] = AtOnce(EADSDKType.KSInterstitial),
            ["WX"] = Asks(EADSDKType.WXInterstitial), ["HUAWEI"] = Asks(EADSDKType.HuaWeiInter, LoadUser.Empty),
            ["FB"] = Asks(EADSDKType.FBInterstitial, LoadUser.Empty), ["GDT"] = Asks(EADSDKType.GDTInter), ["CSJ"] = Asks(EADSDKType.CSJInterstitial),
            ["TOPON"] = TopOn, ["M4399"] = Asks(EADSDKType.ADUnionInter), ["GAD"] = Asks(EADSDKType.GADInterstitial),
            ["M233"] = Asks(EADSDKType.MetaAdInter),
        },
        [AdMgrHelper.SPLASH] = new(StringComparer.Ordinal)
        {
            ["HUAWEI"] = S(EADSDKType.HuaWeiSplash, How.AsksFirstGoesOn, LoadUser.Random), ["XMI"] = AtOnce(EADSDKType.XMSplash),
        },
        [AdMgrHelper.NATIVE] = new(StringComparer.Ordinal)
        {
            ["XMI"] = AtOnce(EADSDKType.XMNative), ["GAD"] = Asks(EADSDKType.GADNative), ["CSJ"] = Asks(EADSDKType.CSJNative),
        },
    };

    /// <summary>The step of a tag in a format's list (exact, case-sensitive); false for a tag the format does not know.</summary>
    public static bool TryGet(int format, string tag, out Step step)
    {
        // Assigned up front because the chain below can stop before the inner lookup writes the
        // out value. The null test comes first since a dictionary lookup throws on a null key. For
        // example, FULL_SCREEN with "GDT" gives (GDTInter, AsksFirst, Random), while "gdt", or
        // "DY" in that format, gives false and a default step.
        step = default;
        return tag != null && s_Formats.TryGetValue(format, out var tags) && tags.TryGetValue(tag, out step);
    }

    /// <summary>The unit behind a type through its class's own instance; null for a type without a unit class.</summary>
    public static IADManager? Unit(EADSDKType type) => type switch
    {
        EADSDKType.GADReward => GADReward.Instance,
        EADSDKType.GADInterstitial => GADInterstitial.Instance,
        EADSDKType.GADBanner => GADBanner.Instance,
        EADSDKType.GADNative => GADNative.Instance,
        EADSDKType.GADSplash => GADSplash.Instance,
        EADSDKType.LGReward => LGRewardADMgr.Instance,
        EADSDKType.LGFullscreen => LGFullscreenADMgr.Instance,
        EADSDKType.FBReward => FBReward.Instance,
        EADSDKType.FBInterstitial => FBInterstitial.Instance,
        EADSDKType.FBBanner => FBBanner.Instance,
        EADSDKType.CSJReward => CSJRewardADMgr.Instance,
        EADSDKType.CSJFullscreen => CSJFullscreenADMgr.Instance,
        EADSDKType.CSJBanner => CSJBannerADMgr.Instance,
        EADSDKType.CSJInterstitial => CSJInterstitialADMgr.Instance,
        EADSDKType.CSJNewInterstitial => CSJNewInterstitialADMgr.Instance,
        EADSDKType.CSJNative => CSJNativeADMgr.Instance,
        EADSDKType.ADUnionInter => ADUnionInterstitialADMgr.Instance,
        EADSDKType.ADUnionVideo => ADUnionVideoADMgr.Instance,
        EADSDKType.ADUnionBanner => ADUnionBannerADMgr.Instance,
        EADSDKType.GDTReward => GDTRewardADMgr.Instance,
        EADSDKType.GDTInter => GDTInterADMgr.Instance,
        EADSDKType.GDTBanner => GDTBannerADMgr.Instance,
        EADSDKType.GDTFullScreen => GDTFullScreenADMgr.Instance,
        EADSDKType.MetaAdInter => MetaAdInterstitialADMgr.Instance,
        EADSDKType.MetaAdVideo => MetaAdVideoADMgr.Instance,
        EADSDKType.MetaAdBanner => MetaAdBannerADMgr.Instance,
        EADSDKType.MetaAdFull => MetaAdFullscreenMgr.Instance,
        EADSDKType.KSReward => KSRewardADMgr.Instance,
        EADSDKType.KSInterstitial => KSInterstitialADMgr.Instance,
        EADSDKType.KSFullScreen => KSFullScreenADMgr.Instance,
        EADSDKType.HuaWeiBanner => HuaweiBannerADMgr.Instance,
        EADSDKType.HuaWeiInter => HuaweiInterstitialADMgr.Instance,
        EADSDKType.HuaWeiReward => HuaweiRewardADMgr.Instance,
        EADSDKType.HuaWeiSplash => HuaweiSplashADMgr.Instance,
        EADSDKType.XMBanner => XMBannerADMgr.Instance,
        EADSDKType.XMInter => XMInterstitialADMgr.Instance,
        EADSDKType.XMReward => XMVideoADMgr.Instance,
        EADSDKType.XMNative => XMNativeADMgr.Instance,
        EADSDKType.XMSplash => XMSplashADMgr.Instance,
        EADSDKType.XMFullScreen => XMFullScreenADMgr.Instance,
        EADSDKType.WXBanner => WXBanner.Instance,
        EADSDKType.WXInterstitial => WXInterstitial.Instance,
        EADSDKType.WXReward => WXReward.Instance,
        EADSDKType.DYBanner => DYBanner.Instance,
        EADSDKType.DYInterstitial => DYInterstitial.Instance,
        EADSDKType.DYReward => DYReward.Instance,
        _ => null,
    };
}
