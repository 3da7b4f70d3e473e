/*
 * Gives the ad tests a fresh process-wide ad object, a record of its events and short ways to the
 * simulated bridge and the Java trace. The constructor resets the ad system before starting the
 * object, and Dispose resets it again because that state is static and would reach the next test.
 */
using Crumbhold.Engine;
using Crumbhold.Tests.Foundation;
using Crumbhold.Simulated;

namespace Crumbhold.Tests.Platform;

/// <summary>A test with the process-wide ad object made and started, and the seven ad events recorded.</summary>
public abstract class AdTest : FoundationTest
{
    public const string REWARD_ONLY = "{\"CSJRewardADMgr\":{\"SetAPPKEY\":\"app1\",\"SetPOSID\":\"pos1\"}}";

    /// <summary>"Event:Type:text" of every ad event, in order.</summary>
    protected readonly List<string> Events = new();
    protected ADMgr Mgr = null!;
    protected ADMgrListener Listener = null!;

    protected AdTest()
    {
        AdSystem.Reset();
        StartAdObject();
    }

    public override void Dispose()
    {
        AdSystem.Reset();
        base.Dispose();
    }

    /// <summary>
    /// Call it after AdSystem.Reset, as a derived fixture may do a second time: it points Mgr and
    /// Listener at the new object and attaches the recorders to the new events. The step lets the
    /// components start first.
    /// </summary>
    protected void StartAdObject()
    {
        var go = AdSystem.EnsureProcessObject();
        Mgr = go.GetComponent<ADMgr>()!;
        Listener = go.GetComponent<ADMgrListener>()!;
        GameLoop.Step(0.01f);
        Record(Mgr.OnADLoadOk, "LoadOk");
        Record(Mgr.OnADLoadFail, "LoadFail");
        Record(Mgr.OnADShow, "Show");
        Record(Mgr.OnADClose, "Close");
        Record(Mgr.OnADComplete, "Complete");
        Record(Mgr.OnADClicked, "Clicked");
        Record(Mgr.OnADSkiped, "Skiped");
    }

    private void Record(AdEvent e, string label) => e.Add((type, msg) => Events.Add(label + ":" + type + ":" + msg));

    protected static SimulatedAdBridge Csj => AndroidJava.Simulation<SimulatedAdBridge>(AdBridges.CSJ)!;

    protected static List<JavaTraceEntry> Calls(string method) => JavaTrace.Calls(method);

    /// <summary>
    /// Runs whole steps only, rounded to the nearest: 0.8 s at the default rate is 48 steps. A span
    /// under half a step runs none.
    /// </summary>
    protected static void Seconds(float seconds, float dt = 1f / 60f)
    {
        int n = (int)MathF.Round(seconds / dt);
        for (int i = 0; i < n; i++) GameLoop.Step(dt);
    }

    /// <summary>Every unit of the CSJ network, configured.</summary>
    protected const string ALL_CSJ = "{"
        + "\"CSJRewardADMgr\":{\"SetAPPKEY\":\"k\",\"SetPOSID\":\"p401\"},"
        + "\"CSJFullscreenADMgr\":{\"SetAPPKEY\":\"k\",\"SetPOSID\":\"p402\"},"
        + "\"CSJBannerADMgr\":{\"SetAPPKEY\":\"k\",\"SetPOSID\":\"p403\"},"
        + "\"CSJInterstitialADMgr\":{\"SetAPPKEY\":\"k\",\"SetPOSID\":\"p404\"},"
        + "\"CSJNewInterstitialADMgr\":{\"SetAPPKEY\":\"k\",\"SetPOSID\":\"p405\"},"
        + "\"CSJNativeADMgr\":{\"SetAPPKEY\":\"k\",\"SetPOSID\":\"p406\"}}";
}
