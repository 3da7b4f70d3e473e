using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>
/// The host of the TalkingData analytics SDK (a simulation that writes <see cref="AnalyticsTrace"/>; nothing
/// leaves the machine). A second host destroys its own object before it starts.
/// </summary>
public sealed class TalkingDataSDKHost : Behaviour
{
    /// <summary>The setting that holds the app id; the built-in value is a placeholder.</summary>
    public const string ID_SETTING = "TalkingDataId", DEFAULT_ID = "00000000000000000000000000000000";

    public static TalkingDataSDKHost? ins;

    public string TalkingDataId = Settings.Get(ID_SETTING, DEFAULT_ID);
    public string TalkingDataPlatform = "XiaoMi";

    public static TalkingDataSDKHost? Live => EngineObject.Alive(ins) ? ins : null;

    protected override void Awake()
    {
        if (Live != null && !ReferenceEquals(ins, this))
        {
            DestroyImmediate(GameObject);
            return;
        }
        ins = this;
        GameObject.DontDestroyOnLoad(GameObject);
    }

    protected override void Start()
    {
        Log.Info("TalkingData Init=====================");
        TalkingDataSdk.Init(TalkingDataId, TalkingDataPlatform, "Init");
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(ins, this)) ins = null;
    }

    /// <summary>An event with one parameter (key to value); it does not look for a live host.</summary>
    public static void SendEvent(string id, string key, string value)
    {
        Log.Info("TalkingData SendEvent id:" + id);
        var map = new Dictionary<string, object> { [key ?? ""] = value ?? "" };
        TalkingDataSdk.OnEvent(id, map);
    }
}

/// <summary>The simulated TalkingData SDK: it keeps what it is told in the analytics trace.</summary>
public static class TalkingDataSdk
{
    public static bool Initialised { get; private set; }

    public static void Init(string appId, string channel, string custom)
    {
        Initialised = true;
        AnalyticsTrace.Add(AnalyticsTrace.TALKING_DATA, "init", channel + "," + custom);
    }

    public static void OnEvent(string id, Dictionary<string, object> parameters)
    {
        AnalyticsTrace.Add(AnalyticsTrace.TALKING_DATA, "event", id);
        foreach (var p in parameters) AnalyticsTrace.Add(AnalyticsTrace.TALKING_DATA, "param", p.Key + "=" + p.Value);
    }

    public static void Reset() => Initialised = false;
}

/// <summary>
/// A second TalkingData host with its own app id (a setting with a placeholder default). Nothing in the game
/// refers to it; a scene may hold one. It follows the same one-per-process rule.
/// </summary>
public sealed class TalkingDateMangger : Behaviour
{
    public const string ID_SETTING = "TalkingDataSecondId", DEFAULT_ID = "00000000000000000000000000000001";

    public static TalkingDateMangger? ins;

    protected override void Awake()
    {
        if (EngineObject.Alive(ins) && !ReferenceEquals(ins, this))
        {
            DestroyImmediate(GameObject);
            return;
        }
        ins = this;
        GameObject.DontDestroyOnLoad(GameObject);
    }

    protected override void Start() => TalkingDataSdk.Init(Settings.Get(ID_SETTING, DEFAULT_ID), "XiaoMi", "Init");

    protected override void OnDestroy()
    {
        if (ReferenceEquals(ins, this)) ins = null;
    }
}
