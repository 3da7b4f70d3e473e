using System.Diagnostics;
using System.Text;

namespace Crumbhold.Tests.Support;

/// <summary>
/// A child of the test assembly in one of <see cref="ChildProgram"/>'s modes. Its output is read as it comes,
/// so a test waits for the child's own ready line (or its end) instead of looking for a file again and again.
/// </summary>
public sealed class ChildRun : IDisposable
{
    private readonly Process m_Process;
    private readonly TaskCompletionSource<bool> m_Ready = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly StringBuilder m_Errors = new();
    // the save loop's count of saves so far, and whether its output ended, under m_Gate
    private readonly object m_Gate = new();
    private int m_Saves;
    private bool m_Ended;

    public ChildRun(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(typeof(ChildProgram).Assembly.Location);
        foreach (var a in args) psi.ArgumentList.Add(a);
        m_Process = new Process { StartInfo = psi };
        m_Process.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) { m_Ready.TrySetResult(false); lock (m_Gate) { m_Ended = true; Monitor.PulseAll(m_Gate); } }
            else if (e.Data == ChildProgram.READY_LINE) m_Ready.TrySetResult(true);
            else if (e.Data == ChildProgram.SAVED_LINE) lock (m_Gate) { m_Saves++; Monitor.PulseAll(m_Gate); }
        };
        m_Process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (m_Errors) m_Errors.AppendLine(e.Data); };
        m_Process.Start();
        m_Process.BeginOutputReadLine();
        m_Process.BeginErrorReadLine();
    }

    public bool HasExited => m_Process.HasExited;

    /// <summary>True once the child has said it is ready; false when it ended first or <paramref name="timeout"/> passed.</summary>
    public bool WaitReady(TimeSpan timeout) => m_Ready.Task.Wait(timeout) && m_Ready.Task.Result;

    /// <summary>
    /// True once the save loop child has said <see cref="ChildProgram.SAVED_LINE"/> <paramref name="count"/> times
    /// since it started; false when it ended first or <paramref name="timeout"/> passed.
    /// </summary>
    public bool WaitSaves(int count, TimeSpan timeout)
    {
        var end = DateTime.UtcNow + timeout;
        lock (m_Gate)
        {
            while (m_Saves < count && !m_Ended)
            {
                var left = end - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || !Monitor.Wait(m_Gate, left)) return m_Saves >= count;
            }
            return m_Saves >= count;
        }
    }

    /// <summary>Why the child is not ready, for an assertion's message: its exit code and error output, or the time-out.</summary>
    public string NotReadyReason()
    {
        if (!m_Process.WaitForExit(2000)) return "no ready line in time";
        lock (m_Errors) return "exit " + m_Process.ExitCode + ": " + m_Errors;
    }

    /// <summary>SIGKILL: no clean-up, no flush; returns once the child is gone.</summary>
    public void Kill()
    {
        if (!m_Process.HasExited) m_Process.Kill();
        m_Process.WaitForExit();
    }

    public void Dispose()
    {
        Kill();
        m_Process.Dispose();
    }
}
