using System.Runtime.InteropServices;
using Raylib_cs;

namespace Crumbhold.Desktop.Drawing;

/// <summary>
/// Hands what was drawn so far to the graphics driver to render now (the OpenGL flush raylib's loader found),
/// so a software rasteriser works on one part of a frame while the next is being built. Where the driver's entry
/// cannot be found it does nothing: the frame is then rendered at its end, as without it.
/// </summary>
internal static unsafe class GpuFlush
{
    private static delegate* unmanaged<void> s_Flush;
    private static bool s_Looked;

    public static void Now()
    {
        if (!s_Looked) Look();
        if (s_Flush != null) s_Flush();
    }

    private static void Look()
    {
        s_Looked = true;
        try
        {
            // raylib keeps its loader's pointer to each OpenGL function in a variable of that name
            if (NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out nint lib) && NativeLibrary.TryGetExport(lib, "glad_glFlush", out nint slot))
                s_Flush = *(delegate* unmanaged<void>*)slot;
        }
        catch (Exception e) when (e is DllNotFoundException or BadImageFormatException or EntryPointNotFoundException)
        {
            s_Flush = null;
        }
        if (s_Flush == null) Crumbhold.Engine.Log.Info("the driver's flush was not found: each frame is rendered at its end");
    }
}
