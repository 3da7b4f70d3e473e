using System.Runtime.InteropServices;

namespace Crumbhold.Desktop;

/// <summary>
/// Whether the window library will find a display, asked before it starts: on Linux it crashes the
/// process when DISPLAY is unset or names a display no server answers on.
/// </summary>
internal static class DisplayCheck
{
    private static IntPtr s_Probe;

    /// <summary>
    /// What is wrong with the display, or null when the window can be opened (or it cannot be told). The
    /// probe's connection stays open until <see cref="Release"/>: a server that resets when its last client
    /// leaves would otherwise refuse the window library's connection right after it.
    /// </summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux()) return null;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        bool wayland = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
        if (string.IsNullOrEmpty(display)) return wayland ? null : "DISPLAY is not set";
        if (wayland) return null;
        try
        {
            IntPtr connection = XOpenDisplay(display);
            if (connection == IntPtr.Zero) return "DISPLAY " + display.Replace('\n', ' ').Replace('\r', ' ') + " does not answer";
            Release();
            s_Probe = connection;
            return null;
        }
        // no X library to ask: leave it to the window library, as before
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException) { return null; }
    }

    /// <summary>Closes the probe's connection (once the window is open).</summary>
    public static void Release()
    {
        if (s_Probe == IntPtr.Zero) return;
        XCloseDisplay(s_Probe);
        s_Probe = IntPtr.Zero;
    }

    [DllImport("libX11.so.6", CharSet = CharSet.Ansi)]
    private static extern IntPtr XOpenDisplay(string display);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);
}
