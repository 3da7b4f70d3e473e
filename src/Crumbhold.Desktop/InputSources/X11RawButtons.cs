using System.Runtime.InteropServices;
using Crumbhold.Engine;

namespace Crumbhold.Desktop.InputSources;

/// <summary>
/// The left mouse button's presses and releases in the order the X server sent them, read from its raw
/// button events on a connection of our own. The window library keeps only the button's state at each
/// frame, so a click whose press and release both fall between two frames never shows there; these events
/// keep every one. Without an X server with the input extension 2 (a Wayland session, a missing libXi)
/// <see cref="Open"/> gives none, and the state of each frame is all there is.
/// </summary>
public sealed class X11RawButtons : IDisposable
{
    private const string X11 = "libX11.so.6", XI = "libXi.so.6";
    private const int GENERIC_EVENT = 35, XI_RAW_BUTTON_PRESS = 15, XI_RAW_BUTTON_RELEASE = 16, XI_ALL_MASTER_DEVICES = 1;
    private const int LEFT_BUTTON = 1;
    // an XEvent is a union of 24 longs; the cookie's and the raw event's fields at their x86-64 offsets
    private const int XEVENT_SIZE = 24 * 8, COOKIE_EXTENSION = 32, COOKIE_EVTYPE = 36, COOKIE_DATA = 48, RAW_DETAIL = 56;

    private IntPtr m_Display;
    private readonly int m_Opcode;
    private readonly IntPtr m_Event;

    private X11RawButtons(IntPtr display, int opcode)
    {
        m_Display = display;
        m_Opcode = opcode;
        m_Event = Marshal.AllocHGlobal(XEVENT_SIZE);
    }

    /// <summary>A connection listening to the raw button events, or null (with the reason in the log) where there are none.</summary>
    public static X11RawButtons? Open()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            return Unavailable("no X display");
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return Unavailable("the X display cannot be opened");
            if (!XQueryExtension(display, "XInputExtension", out int opcode, out _, out _))
            {
                XCloseDisplay(display);
                return Unavailable("the X server has no input extension");
            }
            // from 2.1 on raw events come also while a button holds the pointer grabbed, so the release is seen
            int major = 2, minor = 2;
            if (XIQueryVersion(display, ref major, ref minor) != 0 || major < 2 || (major == 2 && minor < 1))
            {
                XCloseDisplay(display);
                return Unavailable("the X server's input extension is older than 2.1");
            }
            var bits = new byte[3];
            bits[XI_RAW_BUTTON_PRESS >> 3] |= 1 << (XI_RAW_BUTTON_PRESS & 7);
            bits[XI_RAW_BUTTON_RELEASE >> 3] |= 1 << (XI_RAW_BUTTON_RELEASE & 7);
            var handle = GCHandle.Alloc(bits, GCHandleType.Pinned);
            try
            {
                var mask = new XIEventMask { DeviceId = XI_ALL_MASTER_DEVICES, MaskLength = bits.Length, Mask = handle.AddrOfPinnedObject() };
                XISelectEvents(display, XDefaultRootWindow(display), ref mask, 1);
            }
            finally { handle.Free(); }
            XFlush(display);
            Log.Info("input: mouse presses and releases are read from the X server's raw button events, every one of them in order");
            return new X11RawButtons(display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return Unavailable(e.Message);
        }
    }

    private static X11RawButtons? Unavailable(string why)
    {
        Log.Info("input: no raw button events (" + why + "); a click shorter than a frame may be missed");
        return null;
    }

    /// <summary>
    /// Appends the left button's changes since the last call (true a press, false a release) to
    /// <paramref name="into"/>; a press counts only when <paramref name="pressesCount"/> says the pointer is
    /// on the window (the raw events come from anywhere on the screen), a release always.
    /// </summary>
    public void Drain(List<bool> into, Func<bool> pressesCount)
    {
        if (m_Display == IntPtr.Zero) return;
        while (XPending(m_Display) > 0)
        {
            XNextEvent(m_Display, m_Event);
            if (Marshal.ReadInt32(m_Event) != GENERIC_EVENT || Marshal.ReadInt32(m_Event, COOKIE_EXTENSION) != m_Opcode) continue;
            if (!XGetEventData(m_Display, m_Event)) continue;
            try
            {
                int type = Marshal.ReadInt32(m_Event, COOKIE_EVTYPE);
                var data = Marshal.ReadIntPtr(m_Event, COOKIE_DATA);
                if (data == IntPtr.Zero || Marshal.ReadInt32(data, RAW_DETAIL) != LEFT_BUTTON) continue;
                if (type == XI_RAW_BUTTON_PRESS && pressesCount()) into.Add(true);
                else if (type == XI_RAW_BUTTON_RELEASE) into.Add(false);
            }
            finally { XFreeEventData(m_Display, m_Event); }
        }
    }

    public void Dispose()
    {
        if (m_Display == IntPtr.Zero) return;
        XCloseDisplay(m_Display);
        m_Display = IntPtr.Zero;
        Marshal.FreeHGlobal(m_Event);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public IntPtr Mask;
    }

    [DllImport(X11)] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(X11)] private static extern int XCloseDisplay(IntPtr display);
    [DllImport(X11)] private static extern UIntPtr XDefaultRootWindow(IntPtr display);
    [DllImport(X11)] private static extern bool XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);
    [DllImport(X11)] private static extern int XPending(IntPtr display);
    [DllImport(X11)] private static extern int XNextEvent(IntPtr display, IntPtr ev);
    [DllImport(X11)] private static extern bool XGetEventData(IntPtr display, IntPtr cookie);
    [DllImport(X11)] private static extern void XFreeEventData(IntPtr display, IntPtr cookie);
    [DllImport(X11)] private static extern int XFlush(IntPtr display);
    [DllImport(XI)] private static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [DllImport(XI)] private static extern int XISelectEvents(IntPtr display, UIntPtr window, ref XIEventMask masks, int count);
}
