/*
 * Checks the device helper: asking for missing permissions, reading the system level and device id
 * with their fallbacks, and keeping a single instance. Tests first set the simulated bridge
 * answers, denied permissions and faults, then call Make, because the helper does its binding and
 * asking as it starts. What it did is read from the simulated activity, the Java trace and the
 * log.
 */
using Crumbhold.Engine;
using Crumbhold.Tests.Foundation;
using Crumbhold.Simulated;

namespace Crumbhold.Tests.Platform;

public sealed class DeviceToolsTests : FoundationTest
{
    private static SimulatedBridge Oaid => AndroidJava.Simulation<SimulatedBridge>(AccountBridges.OAID)!;
    private static SimulatedActivity Activity => AndroidJava.Simulation<SimulatedActivity>(AndroidJava.ACTIVITY_CLASS)!;

    private const string A = TzAndroidTools.READ_PHONE_STATE, B = TzAndroidTools.RECORD_AUDIO, C = TzAndroidTools.ACCESS_FINE_LOCATION;

    /// <summary>
    /// The instance is static and a second copy removes itself, so one left over from an earlier
    /// test would make the next test's object disappear.
    /// </summary>
    public DeviceToolsTests() => TzAndroidTools.ins = null;

    private static TzAndroidTools Make(params string[] permissions)
    {
        var go = new GameObject("TzAndroidTools");
        // The object stays inactive until the list is filled, so the start-up that follows
        // activation already sees the permissions.
        go.SetActive(false);
        var tools = go.AddComponent<TzAndroidTools>();
        tools.permissions.AddRange(permissions);
        go.SetActive(true);
        GameLoop.Step(1f / 60f);
        return tools;
    }

    /// <summary>
    /// Level 23 is the lowest that asks; at 22 a denied permission is left alone. One denied entry,
    /// B in the first row, makes the helper request all three listed ones. A denied permission that
    /// is not listed causes no request.
    /// </summary>
    public static TheoryData<int, string[], string[], string[]?> Cases => new()
    {
        // SDK level, listed, denied, requested (null: none)
        { 29, new[] { A, B, C }, new[] { B }, new[] { A, B, C } },
        { 29, new[] { A, B, C }, Array.Empty<string>(), null },
        { 29, Array.Empty<string>(), new[] { A }, null },
        { 22, new[] { A }, new[] { A }, null },
        { 23, new[] { A }, new[] { A }, new[] { A } },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Permissions_are_asked_for_all_together_when_one_is_missing_above_level_22(int level, string[] listed, string[] denied, string[]? requested)
    {
        Oaid.SetAnswer("getAndroidSDKInt", level);
        foreach (var d in denied) Activity.Denied.Add(d);
        Make(listed);
        // Single also checks that the listed permissions went out in one request and not one by
        // one.
        if (requested == null) Assert.Empty(Activity.Requests);
        else Assert.Equal(requested, Assert.Single(Activity.Requests));
        // The bridge is bound once in every case, whether or not permissions were requested.
        Assert.Equal("bind(act,\"TzAndroidTools\")", Assert.Single(JavaTrace.Calls("bind")).Signature());
    }

    [Fact]
    public void Without_a_bridge_the_level_is_0_and_the_device_id_is_the_engines()
    {
        // Set before Make, whose start-up looks for the bridge. The missing class is logged and
        // not thrown, and the level reads 0.
        AndroidJava.Faults.MissingClasses.Add(AccountBridges.OAID);
        TzAndroidTools.EngineDeviceId = () => "engine-id";
        var tools = Make(A);
        Assert.Equal(0, tools.getAndroidSDKInt());
        Assert.Equal("engine-id", tools.getDeviceId());
        Assert.Empty(Activity.Requests);
        Assert.Contains(Logged, l => l.StartsWith("[OaidSDKBridge] init sdk fail: "));
    }

    [Fact]
    public void An_empty_device_id_of_the_bridge_falls_back_to_the_engines_and_a_failing_call_to_level_0()
    {
        TzAndroidTools.EngineDeviceId = () => "engine-id";
        var tools = Make();
        Assert.Equal(AccountBridges.OAID_DEVICE_ID, tools.getDeviceId());
        // An empty answer counts as no id, so the engine's id takes its place.
        Oaid.SetAnswer("getDeviceId", "");
        Assert.Equal("engine-id", tools.getDeviceId());
        AndroidJava.Faults.ThrowOn(AccountBridges.OAID, "getAndroidSDKInt");
        Assert.Equal(0, tools.getAndroidSDKInt());
    }

    [Fact]
    public void A_failing_activity_read_is_caught_and_a_second_copy_removes_itself()
    {
        AndroidJava.Faults.ActivityThrows = true;
        var first = Make(A);
        Assert.Null(first._mgrJC);
        // Cleared before the second copy is made, so that copy goes away because an instance
        // exists and not because of the fault. The first stays the instance although its activity
        // read failed.
        AndroidJava.Faults.ActivityThrows = false;
        var second = Make(A);
        GameLoop.Step(1f / 60f);
        Assert.False(EngineObject.Alive(second.GameObject));
        Assert.Same(first, TzAndroidTools.ins);
    }
}
