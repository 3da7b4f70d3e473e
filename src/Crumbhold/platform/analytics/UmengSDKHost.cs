using System.Globalization;
using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>
/// The host of the Umeng analytics SDK (a simulation that writes <see cref="AnalyticsTrace"/>; nothing leaves
/// the machine). It starts the SDK when it wakes and sends "scene_Splash" when it starts.
/// </summary>
public sealed class UmengSDKHost : Behaviour
{
    public const string CHANNEL = "App_Android";
    /// <summary>The setting that holds the app key; the built-in value is a placeholder.</summary>
    public const string KEY_SETTING = "UmengAppKey", DEFAULT_KEY = "000000000000000000000000";

    public static UmengSDKHost? ins;
    public bool hasRun;

    public static UmengSDKHost? Live => EngineObject.Alive(ins) ? ins : null;

    protected override void Awake()
    {
        // a later host is not refused: it takes over and, with its own hasRun, starts the SDK once more
        ins = this;
        Run();
        GameObject.DontDestroyOnLoad(GameObject);
    }

    protected override void Start()
    {
        ins = this;
        Reporter.Event("scene_Splash", "");
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(ins, this)) ins = null;
    }

    public void Run()
    {
        if (hasRun) return;
        hasRun = true;
        // the key is a setting and goes to the SDK only, never to a log or the trace
        UmengSdk.Start(Settings.Get(KEY_SETTING, DEFAULT_KEY), CHANNEL);
        UmengSdk.SetLogEnabled(false);
    }

    private static bool Ready => Live != null && ins!.hasRun;

    public static void Event(string id, string? label)
    {
        if (!Ready) return;
        if (string.IsNullOrEmpty(label)) UmengSdk.OnEvent(id, null);
        else UmengSdk.OnEvent(id, label);
    }

    public static void Event(string id)
    {
        if (Ready) UmengSdk.OnEvent(id, null);
    }

    public static void SetUserLevel(int lv)
    {
        if (!Ready) return;
        UmengSdk.Call("setUserLevel", lv.ToString(CultureInfo.InvariantCulture));
        UmengSdk.Call("use", "测试道具,1,1.0");
    }

    public static void StartLevel(string levelName) => Level("startLevel", levelName);
    public static void FinishLevel(string levelName) => Level("finishLevel", levelName);
    public static void FailLevel(string levelName) => Level("failLevel", levelName);

    private static void Level(string call, string levelName)
    {
        if (Ready && !string.IsNullOrEmpty(levelName)) UmengSdk.Call(call, levelName);
    }

    public static void UseItem(string itemId, int itemCount, double price)
    {
        if (Ready) UmengSdk.Call("use", itemId + "," + itemCount.ToString(CultureInfo.InvariantCulture) + "," + price.ToString(CultureInfo.InvariantCulture));
    }

    public static void RecordCdKeyFirst()
    {
        if (Ready) UmengSdk.Call("setUserLevel", "100");
    }

    public static void RecordCdKeyMulti()
    {
        if (Ready) UmengSdk.Call("setUserLevel", "101");
    }

    public static void StartLevel(int index) { }
    public static void EndLevel(int index) { }
}

/// <summary>The simulated Umeng SDK: it keeps what it is told in the analytics trace.</summary>
public static class UmengSdk
{
    public static bool Started { get; private set; }

    public static void Start(string appKey, string channel)
    {
        Started = true;
        AnalyticsTrace.Add(AnalyticsTrace.UMENG, "start", channel);
    }

    public static void SetLogEnabled(bool on) => AnalyticsTrace.Add(AnalyticsTrace.UMENG, "setLogEnabled", on ? "true" : "false");

    public static void OnEvent(string id, string? label)
    {
        AnalyticsTrace.Add(AnalyticsTrace.UMENG, "event", id);
        if (label != null) AnalyticsTrace.Add(AnalyticsTrace.UMENG, "label", label);
    }

    public static void Call(string call, string args) => AnalyticsTrace.Add(AnalyticsTrace.UMENG, call, args);

    public static void Reset() => Started = false;
}
