using Crumbhold.Engine;
using Crumbhold.Simulated;

namespace Crumbhold;

/// <summary>What one message of the Android layer means to the unit that receives it.</summary>
public enum AdRole { Shown, Closed, Completed, Skipped, LoadFailed, Loaded, Clicked, InitResult, ShowFailed }

/// <summary>A unit's messages by name: the wire contract of its network, as data.</summary>
public sealed class AdMessages
{
    private readonly Dictionary<string, AdRole> m_Roles = new(StringComparer.Ordinal);

    public AdMessages(params (string Method, AdRole Role)[] entries)
    {
        foreach (var (method, role) in entries) m_Roles[method] = role;
    }

    public bool TryGet(string method, out AdRole role) => m_Roles.TryGetValue(method, out role);

    public IEnumerable<string> Names => m_Roles.Keys;
}

/// <summary>
/// A unit whose messages come from a table: the base finds the role of a message and the unit's network
/// says what the role does. Built-in keys and ids come from settings and never reach the trace file.
/// </summary>
public abstract class TableUnit<T> : CADManager<T> where T : TableUnit<T>, new()
{
    protected abstract AdMessages Messages { get; }

    protected sealed override bool OnAndroidMessage(string method, string text)
    {
        if (!Messages.TryGet(method, out var role)) return false;
        OnMessage(role, method, text);
        return true;
    }

    protected abstract void OnMessage(AdRole role, string method, string text);

    /// <summary>
    /// The show, skip, completion, close and click of a video that pays on close; a skip counts as a
    /// completion. Any other role is the unit's own to answer.
    /// </summary>
    protected void OnPaidVideoMessage(AdRole role, string method)
    {
        switch (role)
        {
            case AdRole.Shown:
                DebugLog(method);
                RaiseShow("ADVIDEO_SHOW");
                break;
            case AdRole.Skipped:
                DebugLog(method);
                DebugLog("OnADComplete");
                RaiseComplete("ADVideoComplete");
                break;
            case AdRole.Completed:
                DebugLog(method);
                RaiseComplete("ADVideoComplete");
                break;
            case AdRole.Closed:
                DebugLog(method);
                RaiseClose("ADVIDEO_CLOSE", requestsReward: true);
                break;
            case AdRole.Clicked: DebugLog(method); break;
        }
    }

    /// <summary>
    /// The show, click, skip, completion and close of a unit whose close never pays: each only raises its
    /// event, and a completion leaves the unit unmarked (its event alone pays). Other roles are the unit's own.
    /// </summary>
    protected void OnEventOnlyMessage(AdRole role)
    {
        switch (role)
        {
            case AdRole.Shown: RaiseShow(""); break;
            case AdRole.Clicked: RaiseClicked(""); break;
            case AdRole.Skipped: RaiseSkip(""); break;
            case AdRole.Completed: ADMgr.Instance?.TriggerADComplete(SDKType, ""); break;
            case AdRole.Closed: ADMgr.Instance?.TriggerADClose(SDKType, "ADVIDEO_CLOSE"); break;
        }
    }

    /// <summary>A loaded ad: the load event, then the message in the debug log.</summary>
    protected void OnLoadedMessage(string method)
    {
        RaiseLoadOk("ADVIDEO_LOAD_SUCCESS");
        DebugLog(method);
    }

    protected void RaiseSkip(string text) => ADMgr.Instance?.TriggerADSkiped(SDKType, text);

    protected void RaiseClicked(string text) => ADMgr.Instance?.TriggerADClicked(SDKType, text);

    /// <summary>A built-in key or id: the setting of that name, else the placeholder; masked in the trace file.</summary>
    protected static string BuiltIn(string setting, string placeholder)
    {
        string value = Settings.Get(setting, placeholder);
        JavaTrace.AddSecret(value);
        return value;
    }

    /// <summary>A key or id from the configuration, masked in the trace file.</summary>
    protected static string Secret(string value)
    {
        JavaTrace.AddSecret(value);
        return value;
    }
}
