using System.Diagnostics;

namespace Crumbhold.Tests.Support;

/// <summary>
/// An X server of its own (Xvfb) for one window test's program, so window tests run side by side.
/// The display number is taken by the server's own lock: a number another server holds (another test,
/// another user's run) makes it fail at once and the next one is tried, where picking a free number
/// first and starting later (xvfb-run -a) races. Disposing stops the server.
/// </summary>
public sealed class VirtualDisplay : IDisposable
{
    private const string ENV = "/usr/bin/env";

    /// <summary>The screen every window test's program opens on.</summary>
    public const string SCREEN = "1280x1024x24";

    private static int s_Next = 300 + Environment.ProcessId % 200 * 50;
    private readonly Process m_Server;

    /// <summary>The display's name, ":N".</summary>
    public string Name { get; }

    private VirtualDisplay(Process server, string name) { m_Server = server; Name = name; }

    /// <summary>Whether the X server program is installed (apt-get install xvfb).</summary>
    public static bool Available => Smoke.WindowSmokeTest.FindOnPath("Xvfb") != null;

    /// <summary>Starts a server (one that never resets when its last client leaves, which would refuse the
    /// program's next connection for a moment) on the first free display number and returns once it takes connections.</summary>
    public static VirtualDisplay Start()
    {
        string? xvfb = Smoke.WindowSmokeTest.FindOnPath("Xvfb");
        Assert.True(xvfb != null, "Xvfb is required for window tests (apt-get install xvfb)");
        string tried = "";
        for (int attempt = 0; attempt < 40; attempt++)
        {
            // a number a live server holds makes ours fail at once; a stale lock of a dead one it takes over
            int n = Interlocked.Increment(ref s_Next) % 30000 + 100;
            var psi = new ProcessStartInfo(xvfb!) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { ":" + n, "-screen", "0", SCREEN, "-nolisten", "tcp", "-noreset" }) psi.ArgumentList.Add(a);
            var server = Process.Start(psi)!;
            // drain its chatter so a full pipe never stalls it
            server.OutputDataReceived += (_, _) => { };
            var errors = new System.Text.StringBuilder();
            server.ErrorDataReceived += (_, e) => { lock (errors) errors.AppendLine(e.Data); };
            server.BeginOutputReadLine();
            server.BeginErrorReadLine();
            var clock = Stopwatch.StartNew();
            bool ready = false;
            while (!server.HasExited && !(ready = Accepts($"/tmp/.X11-unix/X{n}")) && clock.Elapsed < TimeSpan.FromSeconds(60)) Thread.Sleep(20);
            if (ready && !server.HasExited) return new VirtualDisplay(server, ":" + n);
            Stop(server);
            lock (errors) tried += $"\n:{n}: {errors}";
            server.Dispose();
        }
        Assert.Fail("no virtual display could be started:" + tried);
        return null!;
    }

    /// <summary>The cache folder (XDG_CACHE_HOME) of a program started here, in its working folder.</summary>
    public const string CACHE_FOLDER = "cache";

    /// <summary>The desktop program's start on this display: <c>dotnet DLL ARGS</c> in <paramref name="workingFolder"/>.</summary>
    public ProcessStartInfo Program(string dll, string workingFolder, IEnumerable<string> args)
    {
        // a test run started in the background inherits SIGINT ignored, which the runtime then keeps ignoring;
        // the program gets the default back, as a player's shell gives it (env execs, so the pid stays the program's)
        var psi = new ProcessStartInfo(ENV) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = workingFolder };
        psi.ArgumentList.Add("--default-signal=INT");
        psi.ArgumentList.Add("dotnet");
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = Name;
        // each run's start compiles without an earlier run's profile, as a fresh data folder did
        psi.Environment["XDG_CACHE_HOME"] = Path.Combine(workingFolder, CACHE_FOLDER);
        psi.Environment.Remove("WAYLAND_DISPLAY");
        psi.Environment.Remove("XAUTHORITY");
        return psi;
    }

    /// <summary>Whether a server listens on the socket (a file left by a dead one refuses the connection).</summary>
    private static bool Accepts(string socketPath)
    {
        if (!File.Exists(socketPath)) return false;
        using var socket = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.Unix, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Unspecified);
        try { socket.Connect(new System.Net.Sockets.UnixDomainSocketEndPoint(socketPath)); return true; }
        catch (System.Net.Sockets.SocketException) { return false; }
    }

    /// <summary>Ends the server with SIGTERM, so it removes its lock and socket, and kills it only when it does not go.</summary>
    private static void Stop(Process server)
    {
        try
        {
            if (server.HasExited) return;
            kill(server.Id, 15);
            if (!server.WaitForExit(5_000)) { server.Kill(); server.WaitForExit(5_000); }
        }
        catch (InvalidOperationException) { }
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);

    public void Dispose()
    {
        Stop(m_Server);
        m_Server.Dispose();
    }
}
