/*
 * Describes, purely as data, how each simulated ad bridge behaves: which Java calls it accepts,
 * what kind of answer its show call gives, and which messages go back to which scene object.
 * AdBridges.All holds the descriptions, some written out in full and others built by small helpers
 * for bridges whose formats follow one pattern. When AndroidJava starts, and again on its Reset,
 * it wraps each description in a SimulatedAdBridge and registers it. The descriptions are shared
 * by those wrappers across resets, so state belongs in the simulation and not here.
 */
using Crumbhold.Engine;

namespace Crumbhold.Simulated;

/// <summary>One ad format of a simulated bridge: its calls and the messages it sends to its receiver.</summary>
public sealed class AdFormatDescription
{
    /// <summary>A short name for scripts and the trace ("reward", "banner").</summary>
    public string Name = "";
    /// <summary>The scene object the messages go to.</summary>
    public string Receiver = "";
    /// <summary>Further scene objects that share the format's calls; the messages go to the one that called last.</summary>
    public string[] OtherReceivers = Array.Empty<string>();
    /// <summary>Calls; an empty name where the bridge has no such call.</summary>
    public string Load = "", Show = "", Cached = "";
    /// <summary>The show call loads an ad and shows it once loaded (there is no separate load).</summary>
    public bool LoadsOnShow;
    /// <summary>A show with nothing loaded is taken and then reported as a failed load.</summary>
    public bool ShowsWithoutAd;
    /// <summary>
    /// Name of the call that takes the ad down, or null where the bridge has none; unlike Load,
    /// Show and Cached, absence is null here and not an empty text. Only the CSJ and GDT banners
    /// set it. A format can be a banner and still leave this null, so code must not infer a close
    /// call from Banner.
    /// </summary>
    public string? Close;
    /// <summary>Whether the show call answers a flag (else it answers nothing).</summary>
    public bool ShowAnswers = true;
    /// <summary>Shown as a strip at the bottom that stays until closed, not as a full-window video.</summary>
    public bool Banner;
    /// <summary>Message names; null where the format sends none.</summary>
    public string? Shown, Closed, Completed, Skipped, LoadFailed, Loaded, Clicked;
}

/// <summary>A simulated ad bridge class: its Java name, its calls that only take note, and its formats.</summary>
public sealed class AdBridgeDescription
{
    /// <summary>
    /// Full Java class name, package included. AndroidJava keeps its classes in an ordinal
    /// dictionary where a later registration replaces an earlier one with the same name, so the
    /// name must match what the game looks up letter for letter and must not be reused by another
    /// bridge.
    /// </summary>
    public string JavaName = "";
    /// <summary>Calls answered with nothing; the bridge counts them (bind, debug mode, permissions).</summary>
    public string[] PlainCalls = Array.Empty<string>();
    /// <summary>One ready flag for every format of the bridge (its one cache query serves all).</summary>
    public bool SharedCache;
    /// <summary>
    /// A bridge call carries only a method name, so within one bridge the load and show names must
    /// differ between formats to tell them apart. The cache query must differ too, unless
    /// SharedCache is set: KS uses hasCachedFinished for all three of its formats. Message names
    /// may repeat freely, because the receiver separates them.
    /// </summary>
    public AdFormatDescription[] Formats = Array.Empty<AdFormatDescription>();
}

/// <summary>The bridge classes of the Android layer that the stand-in simulates.</summary>
public static class AdBridges
{
    /// <summary>
    /// These constants are also the keys for injected faults. For example, Faults.ThrowOn(CSJ,
    /// "showAd") stores "com.qvz.csjsdk.CSJAdBridge.showAd" and fails that one call, while the
    /// method "*" fails every call to the class. Adding CSJ to MissingClasses makes FindClass
    /// return null instead.
    /// </summary>
    public const string CSJ = "com.qvz.csjsdk.CSJAdBridge";
    /// <summary>
    /// Not the same class as AccountBridges.XIAOMI, although the constant has the same name. Both
    /// are registered in the same table, so qualify the constant with its class when looking up a
    /// simulation or injecting a fault.
    /// </summary>
    public const string XIAOMI = "com.qvz.xiaomiad.XiaoMiADBridge";
    /// <summary>
    /// AccountBridges.HUAWEI names a different class, for the account calls; both are registered
    /// side by side, and both accept enableDebug, so a call count or a fault has to name the right
    /// one.
    /// </summary>
    public const string HUAWEI = "com.qvz.hwad.HuaweiADBridge";
    /// <summary>
    /// The package prefix differs from that of most neighbours, as it does for LG, so these names
    /// cannot be assembled from a common prefix.
    /// </summary>
    public const string GDT = "com.pelk.gdtsdkbridge.GDTADBridge";
    public const string KS = "com.qvz.kssdk.KSADBridge";
    public const string METAAD = "com.qvz.metaad.MetaAdBridge";
    public const string ADUNION = "com.qvz.adunion.AdUnionBridge";
    public const string LG = "com.marrowby.lgsdkbridge.LGSdkBridge";

    // The Xiaomi bridge loads and shows in one call and has no cache query.
    private static AdFormatDescription Xiaomi(string name, string receiver, string show, string? clicked, bool skips, string? completed, bool closes, bool loadOk = true) => new()
    {
        Name = name, Receiver = receiver, Show = show, LoadsOnShow = true, ShowAnswers = false, Banner = name == "banner",
        Shown = "OnAdShow", Closed = closes ? "OnAdClosed" : null, Completed = completed, Skipped = skips ? "OnAdSkipped" : null,
        LoadFailed = "OnAdLoadError", Loaded = loadOk ? "OnAdLoadOk" : null, Clicked = clicked,
    };

    /// <summary>
    /// The watches flag decides how much the receiver hears. With true, as for reward, it also gets
    /// OnShow, OnComplete and OnClick; with false, as for splash, those names stay null and only
    /// LoadOk, LoadFail and OnClose remain. Skipped is not set in either case. Banner is derived
    /// from the name, so passing anything but "banner" turns the strip into a full-window ad.
    /// </summary>
    private static AdFormatDescription Huawei(string name, string receiver, string load, string show, string cached, bool watches) => new()
    {
        Name = name, Receiver = receiver, Load = load, Show = show, Cached = cached, ShowAnswers = false, Banner = name == "banner",
        Shown = watches ? "OnShow" : null, Closed = "OnClose", Completed = watches ? "OnComplete" : null,
        LoadFailed = "LoadFail", Loaded = "LoadOk", Clicked = watches ? "OnClick" : null,
    };

    /// <summary>
    /// Load stays empty because the one call passed as show both loads and shows, even though its
    /// name begins with Load: "LoadRewardAd" goes into Show. Cached is fixed to the same query for
    /// each format, which works only together with SharedCache on the bridge description. The
    /// message names are fixed as well, so the receiver alone tells the formats apart.
    /// </summary>
    private static AdFormatDescription Ks(string name, string receiver, string show) => new()
    {
        Name = name, Receiver = receiver, Show = show, Cached = "hasCachedFinished", LoadsOnShow = true, ShowAnswers = false,
        Shown = "OnADShow", Closed = "OnADClose", Completed = "OnADComplete", Skipped = "OnADSkip",
        LoadFailed = "OnADLoadFail", Loaded = "OnADLoadOk", Clicked = "OnADClicked",
    };

    /// <summary>
    /// The three call names are built from the stem: "VideoAd" gives adLoadVideoAd, adShowVideoAd
    /// and hasVideoAdCachedFinished. Message names are passed whole because they follow no single
    /// pattern. A null for completed, skipped or loaded means that message is not sent; inter and
    /// banner pass null for all three, so for them readiness shows only through the cache query.
    /// The parameters are nearly all texts, so two swapped arguments still compile.
    /// </summary>
    private static AdFormatDescription MetaAd(string name, string receiver, string stem, string shown, string closed, string? completed, string? skipped, string failed, string? loaded, string clicked) => new()
    {
        Name = name, Receiver = receiver, Load = "adLoad" + stem, Show = "adShow" + stem, Cached = "has" + stem + "CachedFinished",
        ShowAnswers = false, Banner = name == "banner",
        Shown = shown, Closed = closed, Completed = completed, Skipped = skipped, LoadFailed = failed, Loaded = loaded, Clicked = clicked,
    };

    /// <summary>
    /// Built once and kept for the life of the process, unlike AccountBridges.All(), which makes
    /// new descriptions on each call. AndroidJava.Reset registers new simulations around these same
    /// objects, so a field changed by a test would survive the reset and leak into later tests. The
    /// order of entries does not matter as long as the Java names differ.
    /// </summary>
    public static readonly AdBridgeDescription[] All =
    {
        new AdBridgeDescription
        {
            // Message names here follow no strict prefix: inter uses TTInterADVideoShow for shown
            // but OnADClose for closed and OnADLoadOk for loaded. That is why each format is
            // written out and not built by a helper.
            JavaName = CSJ,
            PlainCalls = new[] { "enableDebug", "bind", "requestPermissionIfNecessary" },
            Formats = new[]
            {
                new AdFormatDescription
                {
                    // ShowAnswers keeps its default of true, so showAd answers a flag and suits
                    // CallStaticBool. That method throws when the answer is not a bool, so it does
                    // not suit the banner and native shows below, which answer nothing.
                    Name = "reward", Receiver = "CSJRewardADMgr", Load = "loadAd", Show = "showAd", Cached = "hasCachedFinished",
                    Shown = "TTADVideoShow", Closed = "TTADVideoClose", Completed = "TTADVideoComplete", Skipped = "TTADVideoSkip",
                    LoadFailed = "TTADLoadFail", Loaded = "TTADLoadOk", Clicked = "TTADClicked",
                },
                new AdFormatDescription
                {
                    Name = "full", Receiver = "CSJFullscreenADMgr", Load = "loadFullScreenAd", Show = "showFullScreenAd", Cached = "hasFullScreenCachedFinished",
                    Shown = "TTFullADVideoShow", Closed = "TTFullADVideoClose", Completed = "TTFullADVideoComplete", Skipped = "TTFullADVideoSkip",
                    LoadFailed = "TTFullADLoadFail", Loaded = "TTFullADLoadOk", Clicked = "TTFullADVideoClicked",
                },
                new AdFormatDescription
                {
                    Name = "newinter", Receiver = "CSJNewInterstitialADMgr", Load = "loadNewInteraction", Show = "showNewInteractionAd", Cached = "hasNewInteractionCachedFinished",
                    Shown = "TTNewInterADVideoShow", Closed = "TTNewInterADVideoClose", Completed = "TTNewInterADVideoComplete", Skipped = "TTNewInterADVideoSkip",
                    LoadFailed = "TTNewInterADLoadFail", Loaded = "TTNewInterADLoadOk", Clicked = "TTNewInterADVideoClicked",
                },
                new AdFormatDescription
                {
                    Name = "banner", Receiver = "CSJBannerADMgr", Load = "loadBanner", Show = "showBanner", Cached = "hasBannerCachedFinished",
                    Close = "closeBanner", ShowAnswers = false, Banner = true,
                    Shown = "OnADShow", Closed = "OnADClose", Completed = "OnADComplete",
                    LoadFailed = "OnADLoadFail", Loaded = "OnADLoadOk", Clicked = "OnADClicked",
                },
                new AdFormatDescription
                {
                    Name = "inter", Receiver = "CSJInterstitialADMgr", Load = "loadInteraction", Show = "showInteractionAd", Cached = "hasInteractionFinished",
                    Shown = "TTInterADVideoShow", Closed = "OnADClose", Completed = "TTInterADVideoComplete",
                    LoadFailed = "TTInterADLoadFail", Loaded = "OnADLoadOk", Clicked = "TTInterADVideoClicked",
                },
                new AdFormatDescription
                {
                    Name = "native", Receiver = "CSJNativeADMgr", Load = "loadNativeAd", Show = "ShowNativeAD", Cached = "hasNativeCached",
                    ShowAnswers = false,
                    Shown = "OnADShow", Closed = "OnADClose", Completed = "OnADComplete",
                    LoadFailed = "OnADLoadFail", Loaded = "OnADLoadOk", Clicked = "OnADClicked",
                },
            },
        },
        new AdBridgeDescription
        {
            JavaName = XIAOMI,
            PlainCalls = new[] { "Init" },
            Formats = new[]
            {
                Xiaomi("banner", "XMBannerADMgr", "LoadBannerAd", "OnAdClicked", true, "OnAdComplete", true),
                Xiaomi("inter", "XMInterstitialADMgr", "LoadInter", "OnAdClicked", true, "OnAdComplete", true),
                Xiaomi("reward", "XMVideoADMgr", "LoadReward", "OnAdClick", true, "OnAdReward", true),
                Xiaomi("native", "XMNativeADMgr", "LoadNativeAd", "OnAdClick", false, null, false),
                Xiaomi("splash", "XMSplashADMgr", "LoadSplash", "OnAdClicked", true, null, true, loadOk: false),
                Xiaomi("full", "XMFullScreenADMgr", "LoadFullScreen", "OnAdClicked", true, "OnAdComplete", true),
            },
        },
        new AdBridgeDescription
        {
            JavaName = HUAWEI,
            PlainCalls = new[] { "enableDebug", "bind" },
            Formats = new[]
            {
                Huawei("banner", "HuaweiBannerADMgr", "loadBanner", "showBanner", "hasBannerCache", false),
                Huawei("inter", "HuaweiInterstitialADMgr", "loadInterAd", "showInter", "hasInterstitialCache", false),
                Huawei("reward", "HuaweiRewardADMgr", "loadRewardAd", "showReward", "hasVideoCache", true),
                Huawei("splash", "HuaweiSplashADMgr", "loadSplashAd", "showSplash", "hasSplashCache", false),
            },
        },
        new AdBridgeDescription
        {
            JavaName = GDT,
            PlainCalls = new[] { "enableDebug", "bind" },
            Formats = new[]
            {
                new AdFormatDescription
                {
                    // ShowAnswers and ShowsWithoutAd work together: calling showRewardAd with
                    // nothing loaded gives the caller no answer, and the failure arrives only as
                    // OnADLoadFail at GDTRewardADMgr. A receiver must therefore expect that
                    // message after a show as well as after a load.
                    Name = "reward", Receiver = "GDTRewardADMgr", Load = "loadRewardAd", Show = "showRewardAd", Cached = "hasCachedFinished",
                    ShowAnswers = false, ShowsWithoutAd = true,
                    Shown = "OnADShow", Closed = "OnADClose", Completed = "OnADComplete", Skipped = "OnADSkip",
                    LoadFailed = "OnADLoadFail", Loaded = "OnADLoadOk", Clicked = "OnADClicked",
                },
                // the interstitial and the full-screen unit drive the same calls
                new AdFormatDescription
                {
                    Name = "inter", Receiver = "GDTInterADMgr", OtherReceivers = new[] { "GDTFullScreenADMgr" },
                    Load = "loadInter", Show = "showInter", Cached = "hasInterCachedFinished", ShowAnswers = false, ShowsWithoutAd = true,
                    Shown = "OnADShow", Closed = "OnADClose", Completed = "OnADComplete",
                    LoadFailed = "OnADLoadFail", Loaded = "OnADLoadOk", Clicked = "OnADClicked",
                },
                new AdFormatDescription
                {
                    Name = "banner", Receiver = "GDTBannerADMgr", Load = "loadBanner", Show = "showBanner", Cached = "hasBannerCachedFinished",
                    Close = "closeBanner", ShowAnswers = false, ShowsWithoutAd = true, Banner = true,
                    Shown = "OnADShow", Closed = "OnADClose", Completed = "OnADComplete",
                    LoadFailed = "OnADLoadFail", Loaded = "OnADLoadOk", Clicked = "OnADClicked",
                },
            },
        },
        new AdBridgeDescription
        {
            JavaName = KS,
            PlainCalls = new[] { "enableDebug", "bind" },
            SharedCache = true,
            Formats = new[]
            {
                Ks("reward", "KSRewardADMgr", "LoadRewardAd"),
                Ks("inter", "KSInterstitialADMgr", "LoadInterAd"),
                Ks("full", "KSFullScreenADMgr", "LoadFullScreen"),
            },
        },
        new AdBridgeDescription
        {
            JavaName = METAAD,
            PlainCalls = new[] { "enableDebug", "bind" },
            Formats = new[]
            {
                MetaAd("inter", "MetaAdInterstitialADMgr", "InterAd", "MetaAdInterAdShow", "MetaAdInterAdClosed", null, null, "MetaAdInterAdShowFail", null, "MetaAdInterAdClick"),
                MetaAd("reward", "MetaAdVideoADMgr", "VideoAd", "MetaAdVideoAdShow", "MetaAdVideoAdClosed", "MetaAdVideoAdComplete", "MetaAdVideoAdSkiped", "MetaAdVideoAdFailed", "MetaAdVideoAdLoaded", "MetaAdVideoAdClick"),
                MetaAd("banner", "MetaAdBannerADMgr", "BannerAd", "MetaAdBannerAdShow", "MetaAdBannerAdClosed", null, null, "MetaAdBannerAdShowFail", null, "MetaAdBannerAdClick"),
                MetaAd("full", "MetaAdFullscreenMgr", "FullAd", "MetaAdFullAdShow", "MetaAdFullAdClosed", "MetaAdVideoAdComplete", "MetaAdFullAdSkip", "MetaAdFullAdFailed", "MetaAdFullAdLoaded", "MetaAdFullAdClick"),
            },
        },
        new AdBridgeDescription
        {
            JavaName = ADUNION,
            PlainCalls = new[] { "enableDebug", "bind" },
            Formats = new[]
            {
                new AdFormatDescription
                {
                    // This banner has no close call, unlike those of CSJ and GDT, so the game has
                    // no method here to take the strip down. Its messages use the general OnAD
                    // names, while the two formats below each have their own.
                    Name = "banner", Receiver = "ADUnionBannerADMgr", Load = "adLoadBanner", Show = "adShowBanner", Cached = "hasBannerCachedFinished",
                    ShowAnswers = false, Banner = true,
                    Shown = "OnADShow", Closed = "OnADClose", Completed = "OnADComplete",
                    LoadFailed = "OnADLoadFail", Loaded = "OnADLoadOk", Clicked = "OnADClicked",
                },
                new AdFormatDescription
                {
                    Name = "inter", Receiver = "ADUnionInterstitialADMgr", Load = "adLoadInterstitialAd", Show = "adShowInterstitialAd",
                    Cached = "hasInterstitialCachedFinished", ShowAnswers = false,
                    Shown = "AdInterstitialShow", Closed = "AdInterstitialClosed", Completed = "AdInterstitialComplete",
                    LoadFailed = "AdInterstitialLoadFailed", Loaded = "AdInterstitialLoaded", Clicked = "AdInterstitialClick",
                },
                new AdFormatDescription
                {
                    Name = "reward", Receiver = "ADUnionVideoADMgr", Load = "adLoadVideoAd", Show = "adShowVideoAd", Cached = "hasVideoAdCachedFinished",
                    ShowAnswers = false,
                    Shown = "AdUnionVideoAdShow", Closed = "AdUnionVideoAdClosed", Completed = "AdUnionVideoAdComplete",
                    LoadFailed = "AdUnionVideoAdFailed", Loaded = "AdUnionVideoAdLoaded", Clicked = "AdUnionVideoAdClick",
                },
            },
        },
        new AdBridgeDescription
        {
            JavaName = LG,
            PlainCalls = new[] { "enableDebug", "bind" },
            Formats = new[]
            {
                new AdFormatDescription
                {
                    // Both formats of this bridge send the same seven message names and differ
                    // only in receiver and calls. The skip message is spelled OnADSkiped here but
                    // OnADSkip for GDT and KS; names are matched as plain text, so keep each
                    // bridge's own spelling. The show calls answer a flag, which apart from this
                    // bridge only some CSJ formats do.
                    Name = "reward", Receiver = "LGRewardADMgr", Load = "loadVideoAd", Show = "showVideoAd", Cached = "hasVideoCachedFinished",
                    Shown = "OnADShow", Closed = "OnADClose", Completed = "OnADComplete", Skipped = "OnADSkiped",
                    LoadFailed = "OnADLoadFail", Loaded = "OnADLoadOk", Clicked = "OnADClicked",
                },
                new AdFormatDescription
                {
                    Name = "full", Receiver = "LGFullscreenADMgr", Load = "loadFullScreenAd", Show = "showFullScreenAd", Cached = "hasFullScreenCachedFinished",
                    Shown = "OnADShow", Closed = "OnADClose", Completed = "OnADComplete", Skipped = "OnADSkiped",
                    LoadFailed = "OnADLoadFail", Loaded = "OnADLoadOk", Clicked = "OnADClicked",
                },
            },
        },
    };
}
