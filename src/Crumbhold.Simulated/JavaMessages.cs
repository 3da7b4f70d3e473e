using Crumbhold.Engine;

namespace Crumbhold.Simulated;

/// <summary>
/// A scene component that takes messages of the Android layer. Each receiver answers from its own table of
/// method names, so nothing is looked up by reflection; false means it has no such method.
/// </summary>
public interface IJavaMessageReceiver
{
    bool OnJavaMessage(string method, string text);
}

/// <summary>
/// Messages from the Android layer to a scene object by name (an object name, a method name, one text),
/// delivered on the main thread at the start of a frame once their real-time delay has passed.
/// A message whose object or method is unknown is logged and dropped.
/// </summary>
public static class JavaMessages
{
    private struct Pending
    {
        public double Due;
        public string Target, Method, Text;
        public Action? Effect;
        public bool Quiet;
    }

    private static readonly List<Pending> s_Pending = new();
    private static readonly List<Pending> s_Due = new();
    private static readonly object s_Lock = new();

    /// <summary>Queues a message; it is delivered at the first frame start after <paramref name="delaySeconds"/> of real time.</summary>
    public static void Send(string target, string method, string text, float delaySeconds = 0f) => Send(target, method, text, delaySeconds, null, false);

    /// <summary>
    /// Queues a message with a change of the sender's own state made just before delivery (a simulated
    /// bridge's cache fills when its load-ok message arrives); a quiet one makes the change and delivers nothing.
    /// </summary>
    public static void Send(string target, string method, string text, float delaySeconds, Action? effect, bool quiet)
    {
        lock (s_Lock)
            s_Pending.Add(new Pending
            {
                Due = Time.RealtimeSinceStartupExact + Math.Max(0f, delaySeconds),
                Target = target, Method = method, Text = text ?? "", Effect = effect, Quiet = quiet,
            });
    }

    public static int PendingCount { get { lock (s_Lock) return s_Pending.Count; } }

    /// <summary>
    /// The delivery at each frame's start. Its reset returns the whole stand-in to a fresh process, where the
    /// engine's reset runs: a test that only set an outcome (<see cref="AdSimulation"/>) starts over too.
    /// </summary>
    internal sealed class Delivery : IEngineSystem
    {
        // first: its reset is the whole stand-in's, before the engine's own systems start over
        public int Order => int.MinValue;
        public void FrameStart() => Deliver();
        public void Reset() => AndroidJava.Reset();
    }

    /// <summary>Run by the frame loop at the start of each frame.</summary>
    internal static void Deliver()
    {
        lock (s_Lock)
        {
            if (s_Pending.Count == 0) return;
            double now = Time.RealtimeSinceStartupExact + 1e-9;
            for (int i = 0; i < s_Pending.Count; i++)
            {
                if (s_Pending[i].Due <= now) { s_Due.Add(s_Pending[i]); s_Pending.RemoveAt(i); i--; }
            }
        }
        // delivered outside the lock: a receiver may send again
        for (int i = 0; i < s_Due.Count; i++)
        {
            var p = s_Due[i];
            try { p.Effect?.Invoke(); }
            catch (Exception e) { Log.Error("simulated android layer failed: " + e); }
            if (!p.Quiet) DeliverOne(p.Target, p.Method, p.Text);
        }
        s_Due.Clear();
    }

    private static void DeliverOne(string target, string method, string text)
    {
        var go = GameObject.Find(target);
        IJavaMessageReceiver? receiver = null;
        if (go != null)
            for (int i = 0; i < go.ComponentCount; i++)
                if (go.ComponentAt(i) is IJavaMessageReceiver r && go.ComponentAt(i).IsAlive) { receiver = r; break; }
        if (receiver == null)
        {
            JavaTrace.Message(target, method, text, "no object");
            Log.Warn("message from android dropped: no object " + target + " for " + method);
            return;
        }
        // traced before it runs, so the calls it makes follow it in the trace
        JavaTrace.Message(target, method, text, null);
        bool known;
        try { known = receiver.OnJavaMessage(method, text); }
        catch (Exception e)
        {
            JavaTrace.Message(target, method, text, "failed");
            Log.Error("message from android " + target + "." + method + " failed: " + e);
            return;
        }
        if (known) return;
        JavaTrace.Message(target, method, text, "unknown method");
        Log.Warn("message from android dropped: " + target + " has no method " + method);
    }

    internal static void Reset()
    {
        lock (s_Lock) s_Pending.Clear();
        s_Due.Clear();
    }
}
