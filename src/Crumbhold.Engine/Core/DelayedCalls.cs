/*
 * Runs behaviour methods by name, either after a delay of game time or at once as a message.
 * DelayedCalls keeps one list of entries; the game loop calls Step once per frame, after the frame
 * callbacks and routines, to invoke those that are due. Cancelling only flags an entry as dead,
 * and Step removes it later. Both classes find their target through Messages.FindMethod, which
 * caches each reflection lookup by type and name.
 */
using System.Reflection;

namespace Crumbhold.Engine;

/// <summary>Calls of a behaviour's method by name after a delay of game time, optionally repeating.</summary>
internal static class DelayedCalls
{
    private sealed class Entry
    {
        public Behaviour Owner = null!;
        public string Method = "";
        public double At;
        public float Repeat;
        public bool Dead;
    }

    private static readonly List<Entry> s_Entries = new();
    private static readonly List<Entry> s_Due = new();

    public static void Add(Behaviour owner, string method, float delay, float repeat)
    {
        // The lookup here only rejects unknown names early; Step resolves the method again when
        // the call is due.
        if (Messages.FindMethod(owner.GetType(), method, out _) == null)
        {
            Log.Error($"Invoke: no method '{method}' on {owner.GetType().Name}");
            return;
        }
        // A negative delay counts as zero. An entry added by a method that Step is invoking waits
        // for the next frame, because the due list is already gathered.
        s_Entries.Add(new Entry { Owner = owner, Method = method, At = Time.s_Time + Math.Max(0, delay), Repeat = repeat });
    }

    public static void Cancel(Behaviour owner, string? method)
    {
        // Flagging rather than removing also stops a call already gathered into s_Due, since Step
        // checks Dead again before invoking.
        foreach (var e in s_Entries) if (e.Owner == owner && (method == null || e.Method == method)) e.Dead = true;
    }

    public static bool IsInvoking(Behaviour owner, string method)
    {
        foreach (var e in s_Entries) if (!e.Dead && e.Owner == owner && e.Method == method) return true;
        return false;
    }

    public static void Step()
    {
        if (s_Entries.Count == 0) return;
        s_Due.Clear();
        // Due entries are copied out first so that invoked methods may add new ones without
        // changing the list being enumerated.
        foreach (var e in s_Entries) if (!e.Dead && Time.s_Time + 1e-9 >= e.At) s_Due.Add(e);
        foreach (var e in s_Due)
        {
            if (e.Dead) continue;
            if (!e.Owner.IsAlive) { e.Dead = true; continue; }
            // Rescheduling from the due time, not from now, avoids drift, with one call per frame
            // at most: due at 1.0 with repeat 0.1, a frame at 1.35 calls once and sets 1.1,
            // leaving the rest to later frames.
            if (e.Repeat > 0) e.At += e.Repeat; else e.Dead = true;
            if (!e.Owner.IsActiveAndEnabled && e.Repeat <= 0) { /* a disabled behaviour still receives delayed calls */ }
            var m = Messages.FindMethod(e.Owner.GetType(), e.Method, out bool takesString);
            try { m?.Invoke(e.Owner, takesString ? new object?[] { null } : null); }
            catch (TargetInvocationException ex) { Log.Error($"Invoke {e.Method} on '{e.Owner.Name}': {ex.InnerException}"); }
        }
        s_Due.Clear();
        s_Entries.RemoveAll(static e => e.Dead);
    }

    public static void Reset() { s_Entries.Clear(); s_Due.Clear(); }
}

/// <summary>Messages to an object's method by name with one string argument (callbacks of a layer above the engine, animation events).</summary>
internal static class Messages
{
    private static readonly Dictionary<(Type, string), (MethodInfo? m, bool str)> s_Cache = new();

    /// <summary>
    /// Searches from the most derived type upwards, one type at a time so that private base methods
    /// are found too. Within a type a single-string overload beats a parameterless one; misses are
    /// cached as null.
    /// </summary>
    public static MethodInfo? FindMethod(Type t, string name, out bool takesString)
    {
        lock (s_Cache)
        {
            if (!s_Cache.TryGetValue((t, name), out var hit))
            {
                MethodInfo? found = null; bool str = false;
                for (var cur = t; cur != null && found == null; cur = cur.BaseType)
                {
                    foreach (var m in cur.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    {
                        if (m.Name != name) continue;
                        var ps = m.GetParameters();
                        if (ps.Length == 1 && ps[0].ParameterType == typeof(string)) { found = m; str = true; break; }
                        if (ps.Length == 0) { found = m; str = false; }
                    }
                }
                hit = (found, str);
                s_Cache[(t, name)] = hit;
            }
            takesString = hit.str;
            return hit.m;
        }
    }

    /// <summary>
    /// Disabled behaviours receive messages too, as only IsAlive is tested. The result is true once
    /// a method was found, even if it threw.
    /// </summary>
    public static bool Send(GameObject go, string method, string? arg)
    {
        bool any = false;
        for (int i = 0; i < go.ComponentCount; i++)
        {
            if (go.ComponentAt(i) is not Behaviour b || !b.IsAlive) continue;
            var m = FindMethod(b.GetType(), method, out bool takesString);
            if (m == null) continue;
            any = true;
            try { m.Invoke(b, takesString ? new object?[] { arg } : null); }
            catch (TargetInvocationException ex) { Log.Error($"message {method} to '{go.Name}': {ex.InnerException}"); }
        }
        if (!any) Log.Warn($"message {method} to '{go.Name}' has no receiver");
        return any;
    }
}
