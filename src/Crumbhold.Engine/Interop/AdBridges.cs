namespace Crumbhold.Engine;

/// <summary>One ad format of a simulated bridge: its calls and the messages it sends to its receiver.</summary>
public sealed class AdFormatDescription
{
    /// <summary>A short name for scripts and the trace ("reward", "banner").</summary>
    public string Name = "";
    /// <summary>The scene object the messages go to.</summary>
    public string Receiver = "";
    public string Load = "", Show = "", Cached = "";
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
    public string JavaName = "";
    /// <summary>Calls answered with nothing; the bridge counts them (bind, debug mode, permissions).</summary>
    public string[] PlainCalls = Array.Empty<string>();
    public AdFormatDescription[] Formats = Array.Empty<AdFormatDescription>();
}

/// <summary>The bridge classes of the Android layer that the stand-in simulates.</summary>
public static class AdBridges
{
    public const string CSJ = "com.qvz.csjsdk.CSJAdBridge";

    public static readonly AdBridgeDescription[] All =
    {
        new AdBridgeDescription
        {
            JavaName = CSJ,
            PlainCalls = new[] { "enableDebug", "bind", "requestPermissionIfNecessary" },
            Formats = new[]
            {
                new AdFormatDescription
                {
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
    };
}
