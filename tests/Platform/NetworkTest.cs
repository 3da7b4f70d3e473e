using System.Reflection;
using Crumbhold.Engine;
using Crumbhold.Simulated;

namespace Crumbhold.Tests.Platform;

/// <summary>The ad system with a unit of every class configured, started and loaded once.</summary>
public abstract class NetworkTest : AdTest
{
    /// <summary>Every unit class with a key and a placement id of its own ("k" + type, "p" + type).</summary>
    public static readonly string ALL_UNITS = MakeConfig();

    protected NetworkTest(bool configure = true)
    {
        if (!configure) return;
        ADMgr.InitSDK(ALL_UNITS);
        GameLoop.Step(0.01f); // the first loads arrive
        Events.Clear();
    }

    private static string MakeConfig()
    {
        var parts = new List<string>();
        foreach (var e in AdUnitCatalogue.All)
            parts.Add("\"" + e.ClassName + "\":{\"SetAPPKEY\":\"k" + (int)e.Type + "\",\"SetPOSID\":\"p" + (int)e.Type + "\"}");
        return "{" + string.Join(",", parts) + "}";
    }

    protected static SimulatedAdBridge Bridge(string javaName) => AndroidJava.Simulation<SimulatedAdBridge>(javaName)!;

    /// <summary>The live unit of a class name.</summary>
    protected static IADManager Unit(string className)
    {
        Assert.True(AdUnitCatalogue.TryGet(className, out var entry), className);
        return AdWalkTable.Unit(entry.Type)!;
    }

    protected static bool IsCompleted(string className)
    {
        var unit = Unit(className);
        return (bool)unit.GetType().GetField("m_IsCompleted", BindingFlags.Public | BindingFlags.Instance)!.GetValue(unit)!;
    }

    /// <summary>Delivers "Method" or "Method:text" messages to a unit in one frame; answers the reward requests seen.</summary>
    protected int Deliver(string unit, params string[] messages)
    {
        foreach (var m in messages)
        {
            int colon = m.IndexOf(':');
            JavaMessages.Send(unit, colon < 0 ? m : m[..colon], colon < 0 ? "" : m[(colon + 1)..]);
        }
        GameLoop.Step(0.01f);
        return Listener._requestQueue.Count;
    }

    /// <summary>The calls of a method on one bridge class, in order.</summary>
    protected static List<JavaTraceEntry> CallsOn(string javaName, string method)
        => JavaTrace.Calls(method).FindAll(e => e.Target == javaName);
}
