using Crumbhold.Engine;

namespace Crumbhold.Simulated;

/// <summary>How a simulated ad on screen ends when nobody presses its buttons.</summary>
public enum AdShowEnding
{
    /// <summary>Runs its countdown, reports the completion and closes.</summary>
    Complete,
    /// <summary>Skipped halfway through, then closed.</summary>
    Skip,
    /// <summary>Closed halfway through without completion.</summary>
    CloseEarly,
    /// <summary>Clicked at once, then as <see cref="Complete"/>.</summary>
    Click,
    /// <summary>Reports the completion at the end of its countdown and waits for the player's Close or Skip.</summary>
    Player,
}

/// <summary>The script of one call of a simulated ad bridge: a load's answer, or how a show runs.</summary>
public sealed class AdCallScript
{
    /// <summary>Real seconds before the answer (the load's result, the show's first message).</summary>
    public float Delay;
    /// <summary>A load succeeds; a show is taken.</summary>
    public bool Ok = true;
    /// <summary>The error text of a failed load.</summary>
    public string FailCode = AdSimulation.DEFAULT_FAIL_CODE;
    public AdShowEnding Ending = AdShowEnding.Complete;
    /// <summary>Real seconds of a show's countdown.</summary>
    public float Seconds = 0.5f;

    public static AdCallScript LoadOk(float delay = 0f) => new() { Delay = delay };
    public static AdCallScript LoadFail(string code = AdSimulation.DEFAULT_FAIL_CODE, float delay = 0f) => new() { Ok = false, FailCode = code, Delay = delay };
    public static AdCallScript Watch(AdShowEnding ending, float seconds = 0.5f) => new() { Ending = ending, Seconds = seconds };
}

/// <summary>
/// What a simulated bridge does when its call has no script of its own: the program's <c>--ad</c> choice
/// (every load succeeds, or every load fails) and how long an ad plays.
/// </summary>
public static class AdSimulation
{
    public const string DEFAULT_FAIL_CODE = "20001_no ad fill";

    /// <summary>Loads succeed (true) or fail (false).</summary>
    public static bool Success = true;
    /// <summary>Real seconds of an ad's countdown.</summary>
    public static float ShowSeconds = 0.5f;
    /// <summary>Ads wait for the player's Close (the window) instead of closing at the end of their countdown.</summary>
    public static bool WaitForPlayer;

    internal static AdCallScript DefaultLoad() => Success ? AdCallScript.LoadOk() : AdCallScript.LoadFail();
    internal static AdCallScript DefaultShow() => AdCallScript.Watch(WaitForPlayer ? AdShowEnding.Player : AdShowEnding.Complete, ShowSeconds);

    internal static void Reset()
    {
        Success = true;
        ShowSeconds = 0.5f;
        WaitForPlayer = false;
    }
}

/// <summary>
/// One simulated ad bridge on its table (<see cref="AdBridgeDescription"/>): per format a cache state, a queue of
/// scripted loads and shows (else <see cref="AdSimulation"/>'s defaults), and the messages back to the
/// format's receiver. A show of a cached ad opens <see cref="SimulatedAdOverlay"/>.
/// </summary>
public sealed class SimulatedAdBridge : ISimulatedJavaClass
{
    public sealed class FormatState
    {
        internal sealed class Flag { public bool Value; }

        public readonly AdFormatDescription Description;
        private readonly Flag m_Cached;
        public int Loads, Shows;
        public readonly Queue<AdCallScript> LoadScripts = new();
        public readonly Queue<AdCallScript> ShowScripts = new();
        /// <summary>The scene object the format's messages go to now.</summary>
        public string Receiver;

        internal FormatState(AdFormatDescription desc, Flag cached)
        {
            Description = desc;
            m_Cached = cached;
            Receiver = desc.Receiver;
        }

        public bool Cached { get => m_Cached.Value; set => m_Cached.Value = value; }

        /// <summary>A sharing format answers the receiver whose call is running.</summary>
        internal void TakeCaller(string? caller)
        {
            if (caller == null) return;
            if (caller == Description.Receiver || Array.IndexOf(Description.OtherReceivers, caller) >= 0) Receiver = caller;
        }
    }

    private readonly AdBridgeDescription m_Description;
    private readonly Dictionary<string, FormatState> m_ByName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (FormatState Format, int Kind)> m_Calls = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> m_PlainCounts = new(StringComparer.Ordinal);
    private const int LOAD = 0, SHOW = 1, CACHED = 2, CLOSE = 3;

    public SimulatedAdBridge(AdBridgeDescription desc)
    {
        m_Description = desc;
        var shared = new FormatState.Flag();
        foreach (var f in desc.Formats)
        {
            var state = new FormatState(f, desc.SharedCache ? shared : new FormatState.Flag());
            m_ByName[f.Name] = state;
            if (f.Load.Length > 0) m_Calls[f.Load] = (state, LOAD);
            if (f.Show.Length > 0) m_Calls[f.Show] = (state, SHOW);
            // a shared query is answered by the first format that names it
            if (f.Cached.Length > 0) m_Calls.TryAdd(f.Cached, (state, CACHED));
            if (f.Close != null) m_Calls[f.Close] = (state, CLOSE);
        }
        foreach (var p in desc.PlainCalls) m_PlainCounts[p] = 0;
    }

    public string JavaName => m_Description.JavaName;

    /// <summary>The state of a format by its short name.</summary>
    public FormatState Format(string name) => m_ByName[name];

    /// <summary>How often a plain call was made.</summary>
    public int PlainCalls(string method) => m_PlainCounts.TryGetValue(method, out int n) ? n : 0;

    public object? Invoke(JavaObject? instance, string method, object?[] args)
    {
        if (m_PlainCounts.TryGetValue(method, out int count))
        {
            m_PlainCounts[method] = count + 1;
            return null;
        }
        if (!m_Calls.TryGetValue(method, out var call))
            throw new JavaException("java.lang.NoSuchMethodError: " + JavaName + "." + method);
        var f = call.Format;
        f.TakeCaller(AndroidJava.Caller);
        switch (call.Kind)
        {
            case LOAD: Load(f); return null;
            case SHOW: bool taken = Show(f); return f.Description.ShowAnswers ? taken : null;
            case CACHED: return f.Cached;
            default:
                if (SimulatedAdOverlay.IsShowing(f.Description)) SimulatedAdOverlay.Current!.Close(closedByBridge: true);
                return null;
        }
    }

    private static void Load(FormatState f, Action? then = null)
    {
        f.Loads++;
        var script = f.LoadScripts.Count > 0 ? f.LoadScripts.Dequeue() : AdSimulation.DefaultLoad();
        var desc = f.Description;
        if (script.Ok)
            JavaMessages.Send(f.Receiver, desc.Loaded ?? "", "", script.Delay, () => { f.Cached = true; then?.Invoke(); }, quiet: desc.Loaded == null);
        else
            JavaMessages.Send(f.Receiver, desc.LoadFailed ?? "", script.FailCode, script.Delay, () => f.Cached = false, quiet: desc.LoadFailed == null);
    }

    private static bool Show(FormatState f)
    {
        var desc = f.Description;
        if (desc.LoadsOnShow)
        {
            // the ad goes up once its load has come back
            Load(f, () => Open(f));
            return true;
        }
        if (!f.Cached && desc.ShowsWithoutAd)
        {
            JavaMessages.Send(f.Receiver, desc.LoadFailed ?? "", AdSimulation.DEFAULT_FAIL_CODE, 0f, null, desc.LoadFailed == null);
            return true;
        }
        if (!f.Cached || SimulatedAdOverlay.IsUp) return false;
        return Open(f);
    }

    private static bool Open(FormatState f)
    {
        if (SimulatedAdOverlay.IsUp) return false;
        var script = f.ShowScripts.Count > 0 ? f.ShowScripts.Dequeue() : AdSimulation.DefaultShow();
        if (!script.Ok) return false;
        f.Cached = false;
        f.Shows++;
        SimulatedAdOverlay.Open(f.Description, script, f.Receiver);
        return true;
    }

    public void Reset()
    {
        foreach (var f in m_ByName.Values)
        {
            f.Cached = false;
            f.Receiver = f.Description.Receiver;
            f.Loads = f.Shows = 0;
            f.LoadScripts.Clear();
            f.ShowScripts.Clear();
        }
        foreach (var k in m_PlainCounts.Keys.ToArray()) m_PlainCounts[k] = 0;
    }
}
