/*
 * Drives four ad formats through one Java bridge class: MetaAdUnit holds the shared steps, and the
 * sealed units supply the call names, message tables and log texts. InitSDK has to fill _plugin
 * first, because loads and shows stop early while it is null. A load or show goes out as a bridge
 * call named by the unit, and its outcome comes back separately as a named message, which the
 * unit's table pairs with a role and OnMessage turns into an event or a log line.
 */
using Crumbhold.Engine;
using Crumbhold.Simulated;

namespace Crumbhold;

/// <summary>
/// What the four MetaAd units share: a built-in key (a setting), a show that loads instead when nothing is
/// cached, and the reward on close after a completion (a skip does not complete).
/// </summary>
public abstract class MetaAdUnit<T> : TableUnit<T> where T : MetaAdUnit<T>, new()
{
    public const string BRIDGE = "com.qvz.metaad.MetaAdBridge";
    public const string KEY_SETTING = "MetaAdAppKey";

    /// <summary>
    /// Read again when InitSDK runs, so SetAPPKEY has to come before it. A key set later changes
    /// only this field, since the load call passes PosID alone.
    /// </summary>
    public string AppKey = BuiltIn(KEY_SETTING, "1000");
    /// <summary>The unit's own placement id; the base's field of the same name stays empty.</summary>
    public new string PosID = "";
    public JavaClass? _plugin;
    public string _userId = "user123";

    protected abstract string LoadCall { get; }
    protected abstract string ShowCall { get; }
    protected abstract string CachedCall { get; }
    /// <summary>The unit's name in its failure lines.</summary>
    protected abstract string Label { get; }
    /// <summary>The debug lines of the shown, clicked, loaded, completed and closed messages, after "MetaAd ".</summary>
    protected abstract string[] DebugTexts { get; }

    public override void SetAPPKEY(string key) => AppKey = Secret(key);

    /// <summary>
    /// Writes the field declared here, which hides the base's. Code that reads PosID through the
    /// base type does not see this value.
    /// </summary>
    public override void SetPOSID(string key) => PosID = Secret(key);

    /// <summary>
    /// The handle is passed by ref so that BindBridge can fill it in.
    /// </summary>
    public override void InitSDK() => BindBridge(ref _plugin, BRIDGE, "Can't find MetaAdBridge", true, Label, AppKey);

    public override void ADLoad(string userId, bool useCount)
    {
        // Runs before both checks, so MayLoad is read after this call's own spending, and a call
        // without a bridge goes through it too.
        SpendReload(useCount);
        if (!MayLoad || _plugin == null) return;
        // A failing call is logged and goes no further. The method returns nothing, so a caller
        // learns the outcome from a later message or by asking HasCached.
        try { _plugin.CallStatic(LoadCall, PosID); }
        catch (Exception e) { Log.Info(Label + " ADLoad Error: " + e.Message); }
    }

    public override bool ADShow()
    {
        base.ADShow();
        if (_plugin == null) return false;
        if (!HasCached())
        {
            // The show turns into a load, and this attempt is over: the ad is not shown when the
            // load finishes, so the caller has to call ADShow again. Passing false tells
            // SpendReload that this load was not asked for with useCount.
            ADLoad(_userId, false);
            return false;
        }
        return TryCall(_plugin, ShowCall, Label, " ADShow Error:");
    }

    public override bool HasCached() => AskCache(_plugin, CachedCall, Label, " HasCached Error:");

    private void Debug(int which, string extra = "")
    {
        // The index is the position in DebugTexts: 0 shown, 1 clicked, 2 loaded, 3 completed, 4
        // closed. An empty text or a shorter array silences that line without an error.
        var texts = DebugTexts;
        if (m_IsDebug && which < texts.Length && texts[which].Length > 0) Log.Info("from android/ios, MetaAd " + texts[which] + extra);
    }

    protected override void OnMessage(AdRole role, string method, string text)
    {
        switch (role)
        {
            case AdRole.Shown:
                Debug(0);
                RaiseShow("ADVIDEO_SHOW");
                break;
            case AdRole.Clicked: Debug(1); break;
            // Only logs and raises no event. Readiness is asked of the bridge through HasCached,
            // so no flag is kept here.
            case AdRole.Loaded: Debug(2, text); break;
            case AdRole.Completed:
                Debug(3);
                RaiseComplete("ADVideoComplete");
                break;
            case AdRole.Closed:
                Debug(4);
                // RaiseClose comes before the hook, so while it runs the banner's closeCount does
                // not yet include this close.
                RaiseClose("ADVIDEO_CLOSE", requestsReward: true);
                AfterClose();
                break;
            case AdRole.Skipped: RaiseSkip(SkipText); break;
            case AdRole.LoadFailed: RaiseLoadFail(text); break;
            case AdRole.InitResult:
                // The result changes no state. It is written at error level, but only in debug.
                if (m_IsDebug) Log.Error(text);
                break;
        }
    }

    /// <summary>
    /// The text handed to RaiseSkip. The full-screen unit replaces it, so a listener that compares
    /// texts has to know both spellings.
    /// </summary>
    protected virtual string SkipText => "ADVideoSkip";

    protected virtual void AfterClose() { }
}

public sealed class MetaAdInterstitialADMgr : MetaAdUnit<MetaAdInterstitialADMgr>
{
    /// <summary>
    /// A failed show takes the LoadFailed role, so it raises the load-fail event. With no
    /// completion name in the table, no message leads this unit to RaiseComplete.
    /// </summary>
    private static readonly AdMessages s_Messages = new(("MetaAdInterAdShow", AdRole.Shown), ("MetaAdInterAdClick", AdRole.Clicked),
        ("MetaAdInterAdClosed", AdRole.Closed), ("MetaAdInterAdShowFail", AdRole.LoadFailed));
    /// <summary>
    /// The two empty texts hold the loaded and completed positions, so that the close text stays at
    /// index 4.
    /// </summary>
    private static readonly string[] s_Debug = { "inter VideoShow", "Inter Clicked", "", "", "InterAdClosed" };

    public override EADStyle ADStyle => EADStyle.Interstitial;
    public override EADSDKType SDKType => EADSDKType.MetaAdInter;
    protected override AdMessages Messages => s_Messages;
    protected override string LoadCall => "adLoadInterAd";
    protected override string ShowCall => "adShowInterAd";
    protected override string CachedCall => "hasInterAdCachedFinished";
    protected override string Label => "MetaAdInterADMgr";
    protected override string[] DebugTexts => s_Debug;
}

public sealed class MetaAdVideoADMgr : MetaAdUnit<MetaAdVideoADMgr>
{
    /// <summary>
    /// Names are matched as text, so "Skiped" has to stay spelled as the sender spells it.
    /// </summary>
    private static readonly AdMessages s_Messages = new(("MetaAdInitResult", AdRole.InitResult), ("MetaAdVideoAdLoaded", AdRole.Loaded),
        ("MetaAdVideoAdShow", AdRole.Shown), ("MetaAdVideoAdClick", AdRole.Clicked), ("MetaAdVideoAdClosed", AdRole.Closed),
        ("MetaAdVideoAdComplete", AdRole.Completed), ("MetaAdVideoAdSkiped", AdRole.Skipped), ("MetaAdVideoAdFailed", AdRole.LoadFailed));
    private static readonly string[] s_Debug = { "Reward VideoShow", "Reward VideoClicked", "Reward LoadOk Msg:", "Reward VideoComplete", "ADVideoClose" };

    public override EADStyle ADStyle => EADStyle.RewardVideo;
    public override EADSDKType SDKType => EADSDKType.MetaAdVideo;
    protected override AdMessages Messages => s_Messages;
    protected override string LoadCall => "adLoadVideoAd";
    protected override string ShowCall => "adShowVideoAd";
    protected override string CachedCall => "hasVideoAdCachedFinished";
    protected override string Label => "MetaAdVideoADMgr";
    protected override string[] DebugTexts => s_Debug;
}

/// <summary>The banner refuses every show after its fifth close, for the rest of the process.</summary>
public sealed class MetaAdBannerADMgr : MetaAdUnit<MetaAdBannerADMgr>
{
    public const int CLOSE_LIMIT = 4;

    private static readonly AdMessages s_Messages = new(("MetaAdBannerAdShow", AdRole.Shown), ("MetaAdBannerAdClick", AdRole.Clicked),
        ("MetaAdBannerAdClosed", AdRole.Closed), ("MetaAdBannerAdShowFail", AdRole.LoadFailed));
    private static readonly string[] s_Debug = { "Banner VideoShow", "Banner Clicked", "", "", "BannerAdClosed" };

    public int closeCount;

    public override EADStyle ADStyle => EADStyle.Banner;
    public override EADSDKType SDKType => EADSDKType.MetaAdBanner;
    protected override AdMessages Messages => s_Messages;
    protected override string LoadCall => "adLoadBannerAd";
    protected override string ShowCall => "adShowBannerAd";
    protected override string CachedCall => "hasBannerAdCachedFinished";
    protected override string Label => "MetaAdBannerADMgr";
    protected override string[] DebugTexts => s_Debug;

    /// <summary>
    /// Counts 0 to 4 pass. After four closes 4 &lt;= 4 still shows; the fifth makes it 5, and the
    /// &amp;&amp; then skips base.ADShow altogether, including the load it would start when nothing
    /// is cached.
    /// </summary>
    public override bool ADShow() => closeCount <= CLOSE_LIMIT && base.ADShow();

    /// <summary>
    /// Counts closes, not shows: a banner shown but not closed uses up nothing.
    /// </summary>
    protected override void AfterClose() => closeCount++;
}

public sealed class MetaAdFullscreenMgr : MetaAdUnit<MetaAdFullscreenMgr>
{
    // the completion has the video's name; the object it is sent to tells them apart
    private static readonly AdMessages s_Messages = new(("MetaFullAdInitResult", AdRole.InitResult), ("MetaAdFullAdLoaded", AdRole.Loaded),
        ("MetaAdFullAdShow", AdRole.Shown), ("MetaAdFullAdClick", AdRole.Clicked), ("MetaAdFullAdClosed", AdRole.Closed),
        ("MetaAdVideoAdComplete", AdRole.Completed), ("MetaAdFullAdSkip", AdRole.Skipped), ("MetaAdFullAdFailed", AdRole.LoadFailed));
    private static readonly string[] s_Debug = { "Reward VideoShow", "Reward VideoClicked", "Reward LoadOk Msg:", "Reward VideoComplete", "FullAdClosed" };

    public override EADStyle ADStyle => EADStyle.FullScreenVideo;
    public override EADSDKType SDKType => EADSDKType.MetaAdFull;
    protected override AdMessages Messages => s_Messages;
    protected override string LoadCall => "adLoadFullAd";
    protected override string ShowCall => "adShowFullAd";
    protected override string CachedCall => "hasFullAdCachedFinished";
    protected override string Label => "MetaAdFullscreenMgr";
    protected override string[] DebugTexts => s_Debug;
    protected override string SkipText => "ADVIDEO_SKIP";
}
