using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>
/// One of the dispatcher's ad events: its handlers run in the order they subscribed, each on its own, so a
/// handler that throws is logged and the next still runs (a failing reload must not skip a payout).
/// </summary>
public sealed class AdEvent
{
    public readonly string Name;
    private Action<EADSDKType, string>[] m_Handlers = Array.Empty<Action<EADSDKType, string>>();

    public AdEvent(string name) { Name = name; }

    public int Count => m_Handlers.Length;

    public void Add(Action<EADSDKType, string> handler)
    {
        // a new array per change: a handler that subscribes or leaves while the event runs changes nothing of this run
        var a = new Action<EADSDKType, string>[m_Handlers.Length + 1];
        m_Handlers.CopyTo(a, 0);
        a[^1] = handler;
        m_Handlers = a;
    }

    public void Remove(Action<EADSDKType, string> handler)
    {
        int i = Array.IndexOf(m_Handlers, handler);
        if (i < 0) return;
        var list = new List<Action<EADSDKType, string>>(m_Handlers);
        list.RemoveAt(i);
        m_Handlers = list.ToArray();
    }

    public static AdEvent operator +(AdEvent e, Action<EADSDKType, string> handler) { e.Add(handler); return e; }
    public static AdEvent operator -(AdEvent e, Action<EADSDKType, string> handler) { e.Remove(handler); return e; }

    public void Raise(EADSDKType type, string msg)
    {
        var handlers = m_Handlers;
        for (int i = 0; i < handlers.Length; i++)
        {
            try { handlers[i](type, msg); }
            catch (Exception e) { Log.Error(Name + " handler failed for " + type + ": " + e.Message); }
        }
    }
}
