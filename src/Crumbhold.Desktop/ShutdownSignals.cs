using System.Runtime.InteropServices;
using Crumbhold.Engine;

namespace Crumbhold.Desktop;

/// <summary>
/// Turns SIGTERM, SIGINT and SIGHUP into an orderly stop: the frame loop ends at its next frame and the
/// program saves and exits normally. Should the main thread not get there in time (stuck in a driver
/// call, say), the signal's own thread saves the store and ends the process.
/// </summary>
internal sealed class ShutdownSignals : IDisposable
{
    private static readonly TimeSpan s_Grace = TimeSpan.FromSeconds(4);

    private readonly List<PosixSignalRegistration> m_Registrations = new();
    private readonly ManualResetEventSlim m_Finished = new(false);
    private readonly Action m_EmergencySave;
    private volatile int m_Signal;

    /// <summary>The signal that asked for the stop, or 0.</summary>
    public int Signal => m_Signal;
    public bool StopRequested => m_Signal != 0;

    public ShutdownSignals(Action emergencySave)
    {
        m_EmergencySave = emergencySave;
        foreach (var s in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP })
        {
            try { m_Registrations.Add(PosixSignalRegistration.Create(s, OnSignal)); }
            catch (Exception e) when (e is PlatformNotSupportedException or IOException) { Log.Warn($"cannot handle {s}: {e.Message}"); }
        }
    }

    private void OnSignal(PosixSignalContext context)
    {
        context.Cancel = true; // the program stops by itself, after saving
        bool first = m_Signal == 0;
        m_Signal = (int)context.Signal;
        if (!first) return;
        Log.Info($"{Name(context.Signal)} received: saving and stopping");
        if (m_Finished.Wait(s_Grace)) return;
        Log.Error($"the game did not stop within {s_Grace.TotalSeconds:0} s of {Name(context.Signal)}; saving from the signal handler");
        try { m_EmergencySave(); }
        catch (Exception e) { Log.Error("saving on the signal failed: " + e.Message); }
        Environment.Exit(1);
    }

    private static string Name(PosixSignal s) => s switch
    {
        PosixSignal.SIGTERM => "SIGTERM",
        PosixSignal.SIGINT => "SIGINT",
        PosixSignal.SIGHUP => "SIGHUP",
        _ => s.ToString(),
    };

    /// <summary>Tells a waiting signal handler that the program saved and is leaving by itself.</summary>
    public void MarkFinished() => m_Finished.Set();

    public void Dispose()
    {
        MarkFinished();
        foreach (var r in m_Registrations) r.Dispose();
        m_Registrations.Clear();
    }
}
