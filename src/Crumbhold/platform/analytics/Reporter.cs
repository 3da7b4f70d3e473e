using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>
/// The analytics facade: one fire-and-forget call, forwarded to the live hosts, TalkingData first, then Umeng
/// once it has run. With no host the event is dropped.
/// </summary>
public static class Reporter
{
    /// <summary>How many of the newest events <see cref="Sent"/> keeps.</summary>
    public const int SENT_BOUND = 1000;

    /// <summary>The newest events handed to the facade, in order (a record for tests; it sends nothing).</summary>
    public static readonly List<(string Name, string Label)> Sent = new();

    public static void Event(string ev, string label)
    {
        BoundedList.AddNewest(Sent, (ev, label), SENT_BOUND);
        if (TalkingDataSDKHost.Live != null) TalkingDataSDKHost.SendEvent(ev, label, "");
        var umeng = UmengSDKHost.Live;
        if (umeng != null && umeng.hasRun) UmengSDKHost.Event(ev, label);
    }
}

/// <summary>One call into a simulated analytics SDK.</summary>
public readonly record struct AnalyticsCall(string Sdk, string Call, string Args);

/// <summary>
/// The simulated analytics SDKs write here instead of to a network: the newest calls, in order. Application
/// keys and ids are never written.
/// </summary>
public static class AnalyticsTrace
{
    public const string UMENG = "Umeng", TALKING_DATA = "TalkingData";
    /// <summary>How many of the newest calls <see cref="Calls"/> keeps.</summary>
    public const int BOUND = 4000;

    public static readonly List<AnalyticsCall> Calls = new();

    public static void Add(string sdk, string call, string args) => BoundedList.AddNewest(Calls, new AnalyticsCall(sdk, call, args), BOUND);

    /// <summary>The event ids one SDK received, in order.</summary>
    public static List<string> Events(string sdk)
    {
        var list = new List<string>();
        foreach (var c in Calls)
            if (c.Sdk == sdk && c.Call == "event") list.Add(c.Args);
        return list;
    }

    public static void Reset() => Calls.Clear();
}

/// <summary>The hosts of both analytics SDKs, each on an object of its own, made once in code: TalkingData, then Umeng.</summary>
public static class AnalyticsHosts
{
    public static void EnsureProcessObjects()
    {
        if (TalkingDataSDKHost.Live == null) new GameObject("TalkingDataSDKHost").AddComponent<TalkingDataSDKHost>();
        if (UmengSDKHost.Live == null) new GameObject("UmengSDKHost").AddComponent<UmengSDKHost>();
    }

    /// <summary>Back to a process without analytics (tests start over).</summary>
    public static void Reset()
    {
        TalkingDataSDKHost.ins = null;
        TalkingDateMangger.ins = null;
        UmengSDKHost.ins = null;
        UmengSdk.Reset();
        TalkingDataSdk.Reset();
        AnalyticsTrace.Reset();
        Reporter.Sent.Clear();
    }
}
