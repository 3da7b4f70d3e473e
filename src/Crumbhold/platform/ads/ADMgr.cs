using System.Globalization;
using System.Text.Json;
using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>
/// The ad dispatcher: creates, configures, starts and loads the ad units that the ad part of the client
/// configuration names, keeps them loaded, and carries their reports as seven events. It lives on the one
/// process-wide ad object (<see cref="AdSystem"/>).
/// </summary>
public sealed class ADMgr : SingletonComponent<ADMgr>
{
    public const string DEFAULT_USER = "UUID";

    /// <summary>The only setters the configuration may call.</summary>
    public const string SET_APP_KEY = "SetAPPKEY", SET_POS_ID = "SetPOSID";

    public AdEvent OnADLoadOk = new("OnADLoadOk"), OnADLoadFail = new("OnADLoadFail"), OnADShow = new("OnADShow"),
        OnADClose = new("OnADClose"), OnADComplete = new("OnADComplete"), OnADClicked = new("OnADClicked"), OnADSkiped = new("OnADSkiped");

    /// <summary>The SDK types of the registered units in registration order, one entry per registration.</summary>
    public readonly List<int> mAllADType = new();

    private static readonly Dictionary<EADSDKType, ADMgrInfo> s_AdMgrDic = new();
    // the table in the order its SDK types were first registered
    private static readonly List<EADSDKType> s_TableOrder = new();
    private static bool mHasInitSDK;
    private static long id_gen = 1;
    private bool m_Subscribed;

    public static IReadOnlyDictionary<EADSDKType, ADMgrInfo> mAdMgrDic => s_AdMgrDic;

    /// <summary>Whether the ad configuration has been read.</summary>
    public static bool Initialised => mHasInitSDK;

    protected override void Start()
    {
        if (Instance != this || m_Subscribed) return;
        m_Subscribed = true;
        OnADComplete += ReloadAfterComplete;
        OnADLoadFail += ReloadAfterFail;
        AdMgrHelper.Init();
    }

    private void ReloadAfterComplete(EADSDKType type, string msg) => LoadAD(type, DEFAULT_USER, false);

    private void ReloadAfterFail(EADSDKType type, string msg) => LoadAD(type, DEFAULT_USER, true);

    /// <summary>Reads the ad part of the configuration once per process (the boot scene hands over the text).</summary>
    public static void InitSDK(string? jsonConfig)
    {
        if (mHasInitSDK) return;
        var mgr = Instance;
        if (mgr == null)
        {
            Log.Error("no ad dispatcher: the ad configuration is not read");
            return;
        }
        if (mgr.InitSDKByJsonConfig(jsonConfig)) mHasInitSDK = true;
    }

    /// <summary>Creates, configures, starts and registers the units the text names, then loads them all; false for no text or no JSON object.</summary>
    public bool InitSDKByJsonConfig(string? jsonConfig)
    {
        if (string.IsNullOrEmpty(jsonConfig)) return false;
        JsonDocument doc;
        try { doc = JsonDocument.Parse(jsonConfig, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e)
        {
            Log.Error("the ad configuration is no valid JSON, no ad unit is set up: " + e.Message);
            return false;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Log.Error("the ad configuration is no JSON object, no ad unit is set up");
                return false;
            }
            foreach (var member in doc.RootElement.EnumerateObject()) ReadUnit(member);
        }
        LoadADAutoAll();
        return true;
    }

    private void ReadUnit(JsonProperty member)
    {
        // a member that names no ad unit belongs to the flat configuration
        if (!AdUnitCatalogue.TryGet(member.Name, out var entry) || entry.Create == null) return;
        if (member.Value.ValueKind != JsonValueKind.Object)
        {
            Log.Warn("ad unit " + member.Name + ": its value is no object, the unit is not set up");
            return;
        }
        if (s_AdMgrDic.TryGetValue(entry.Type, out var known) && known._adMgr is Component live && live.IsAlive)
        {
            // a second copy of a unit class would destroy its own object and leave the table a dead unit
            Log.Warn("ad unit " + entry.ClassName + " is named twice; the first stays");
            return;
        }
        var go = new GameObject(entry.ClassName);
        IADManager unit;
        try { unit = entry.Create(go); }
        catch (Exception e)
        {
            Log.Error("ad unit " + entry.ClassName + " cannot be created: " + e.Message);
            EngineObject.DestroyImmediate(go);
            return;
        }
        try
        {
            foreach (var setter in member.Value.EnumerateObject()) CallSetter(entry.ClassName, unit, setter);
            unit.InitSDK();
        }
        catch (Exception e)
        {
            // the unit stays registered, without a working bridge
            Log.Error("ad unit " + entry.ClassName + " failed to start: " + e.Message);
        }
        Register(unit);
    }

    private static void CallSetter(string className, IADManager unit, JsonProperty setter)
    {
        string? text = setter.Value.ValueKind switch
        {
            JsonValueKind.String => setter.Value.GetString(),
            JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False => setter.Value.GetRawText(),
            _ => null,
        };
        if (text == null)
        {
            Log.Warn("ad unit " + className + ": " + setter.Name + " is no text, number or flag; skipped");
            return;
        }
        switch (setter.Name)
        {
            case SET_APP_KEY: unit.SetAPPKEY(text); break;
            case SET_POS_ID: unit.SetPOSID(text); break;
            default: Log.Warn("ad unit " + className + " has no setter " + setter.Name + "; skipped"); break;
        }
    }

    private void Register(IADManager unit)
    {
        var type = unit.SDKType;
        if (!s_AdMgrDic.ContainsKey(type)) s_TableOrder.Add(type);
        s_AdMgrDic[type] = new ADMgrInfo(unit);
        mAllADType.Add((int)type);
    }

    /// <summary>The initial load: every unit of the table in order, with the user ids "2", "3", ...</summary>
    public void LoadADAutoAll()
    {
        foreach (var type in s_TableOrder)
        {
            if (!s_AdMgrDic.TryGetValue(type, out var info) || info._adMgr == null) continue;
            id_gen++;
            try { info._adMgr.ADLoad(id_gen.ToString(CultureInfo.InvariantCulture), false); }
            catch (Exception e) { Log.Warn("ad unit " + type + " failed its first load: " + e.Message); }
        }
    }

    public static void LoadAD(EADSDKType sdkType, string userId, bool useCount)
    {
        if (s_AdMgrDic.TryGetValue(sdkType, out var info)) info._adMgr.ADLoad(userId, useCount);
    }

    public static void LoadAD(int sdkType, string userId, bool useCount) => LoadAD((EADSDKType)sdkType, userId, useCount);

    public void TriggerADLoadOk(EADSDKType type, string msg) => OnADLoadOk.Raise(type, msg);
    public void TriggerADLoadFail(EADSDKType type, string msg) => OnADLoadFail.Raise(type, msg);
    public void TriggerADShow(EADSDKType type, string msg) => OnADShow.Raise(type, msg);
    public void TriggerADClose(EADSDKType type, string msg) => OnADClose.Raise(type, msg);
    public void TriggerADComplete(EADSDKType type, string msg) => OnADComplete.Raise(type, msg);
    public void TriggerADClicked(EADSDKType type, string msg) => OnADClicked.Raise(type, msg);
    public void TriggerADSkiped(EADSDKType type, string msg) => OnADSkiped.Raise(type, msg);

    private static bool Cached(EADSDKType type) => s_AdMgrDic.TryGetValue(type, out var info) && info._adMgr.HasCached();

    public void ADLoad(EADSDKType sdkType)
    {
        if (!mHasInitSDK) return;
        if (sdkType == EADSDKType.None) LoadADMultiply();
        else LoadADBySDKType(sdkType);
    }

    public void LoadADMultiply()
    {
        foreach (int type in mAllADType)
            if (!Cached((EADSDKType)type)) LoadAD(type, DEFAULT_USER, false);
    }

    public static void LoadADBySDKType(EADSDKType adType)
    {
        if (adType == EADSDKType.None || Cached(adType)) return;
        LoadAD(adType, DEFAULT_USER, false);
    }

    public static bool HasCahced(EADSDKType sdkType, EADStyle style)
        => s_AdMgrDic.TryGetValue(sdkType, out var info) && (style == EADStyle.None || style == info._adMgr.ADStyle) && info._adMgr.HasCached();

    public bool HasCached(EADStyle adStyle)
    {
        if (!mHasInitSDK) return false;
        foreach (int type in mAllADType)
            if (s_AdMgrDic.TryGetValue((EADSDKType)type, out var info) && info._adMgr.ADStyle == adStyle && info._adMgr.HasCached()) return true;
        return false;
    }

    public static bool ShowADByADType(EADSDKType sdkType) => s_AdMgrDic.TryGetValue(sdkType, out var info) && info._adMgr.ADShow();

    public static void ADForceClose(EADSDKType sdkType)
    {
        if (s_AdMgrDic.TryGetValue(sdkType, out var info)) info._adMgr.ADClose();
    }

    public static bool IsConfigAD() => s_AdMgrDic.Count > 0;

    /// <summary>The types a unit can be started for without configuration.</summary>
    private static readonly HashSet<EADSDKType> s_StartedByType = new()
    {
        EADSDKType.LGReward, EADSDKType.LGFullscreen,
        EADSDKType.CSJReward, EADSDKType.CSJFullscreen, EADSDKType.CSJBanner, EADSDKType.CSJInterstitial, EADSDKType.CSJNewInterstitial,
        EADSDKType.ADUnionInter, EADSDKType.ADUnionVideo, EADSDKType.ADUnionBanner,
        EADSDKType.GDTReward, EADSDKType.GDTInter, EADSDKType.GDTBanner,
        EADSDKType.MetaAdBanner,
    };

    /// <summary>Starts a unit without configuration, through its class's own instance (only the types listed).</summary>
    public static void InitSDKByType(EADSDKType sdkType)
    {
        IADManager? unit = s_StartedByType.Contains(sdkType) ? AdWalkTable.Unit(sdkType) : null;
        if (unit == null)
        {
            Log.Info("other ad sdk");
            return;
        }
        unit.InitSDK();
        if (!s_AdMgrDic.ContainsKey(sdkType)) s_TableOrder.Add(sdkType);
        s_AdMgrDic[sdkType] = new ADMgrInfo(unit);
    }

    public bool ParseConfig(string? config)
    {
        if (string.IsNullOrEmpty(config)) return false;
        foreach (var piece in config.Split(','))
        {
            if (int.TryParse(piece, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v)) mAllADType.Add(v);
            else Log.Warn("ad type list: \"" + piece + "\" is no number; skipped");
        }
        return true;
    }

    /// <summary>Shows an ad of a style from the first registered unit that has one, and once more a second later.</summary>
    public void ADShowBase(EADStyle style)
    {
        if (!mHasInitSDK) return;
        Action<bool> step = _ => ShowStep(style);
        ADMgrListener.Register(step);
        step(true);
    }

    private void ShowStep(EADStyle style)
    {
        foreach (int t in mAllADType.ToArray())
        {
            var type = (EADSDKType)t;
            if (!s_AdMgrDic.TryGetValue(type, out var info) || info._adMgr.ADStyle != style) continue;
            if (info._adMgr.HasCached())
            {
                if (info._adMgr.ADShow())
                {
                    ADMgrListener.Clear();
                    return;
                }
            }
            else LoadADBySDKType(type);
        }
    }

    /// <summary>Back to a process that has read no configuration (tests start over).</summary>
    public static void Reset()
    {
        s_AdMgrDic.Clear();
        s_TableOrder.Clear();
        mHasInitSDK = false;
        id_gen = 1;
    }
}
