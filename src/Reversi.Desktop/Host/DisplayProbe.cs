using System.Runtime.InteropServices;

namespace Reversi.Desktop;

/// <summary>
/// Checks that the X display can be opened before Raylib tries: Raylib crashes instead of
/// returning when its window system fails to start, and the player deserves a sentence.
/// </summary>
internal static class DisplayProbe
{
    /// <summary>
    /// Found by the last <see cref="Problem"/>: an X server without direct rendering (DRI2, DRI3,
    /// or NVIDIA's own GLX), as Xvfb is, leaves Mesa its software rasteriser. The window then asks
    /// for no multisampled buffer: there it made opening the window take twice as long, and every
    /// frame's resolve cost CPU. Asked on this one connection: opening and closing a second one
    /// just before the window library opens its own made that fail now and then.
    /// </summary>
    public static bool LacksDirectRendering { get; private set; }

    private static readonly string[] DirectRenderingExtensions = ["DRI3", "DRI2", "NV-GLX"];

    /// <summary>Null when a window can be tried, else what is wrong.</summary>
    public static string? Problem()
    {
        LacksDirectRendering = false;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        // The window library is built with its X11 backend only: under Wayland it needs XWayland,
        // which sets DISPLAY; without it the library crashes instead of failing.
        if (string.IsNullOrEmpty(display))
            return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "no display to open a window on (DISPLAY and WAYLAND_DISPLAY are not set)"
                : "only a Wayland display is set (WAYLAND_DISPLAY, no DISPLAY), and the window needs X11: start XWayland, or set DISPLAY to an X server";
        if (!NativeLibrary.TryLoad("libX11.so.6", out var lib)) return null;
        try
        {
            if (!NativeLibrary.TryGetExport(lib, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(lib, "XCloseDisplay", out var close))
                return null;
            unsafe
            {
                var d = ((delegate* unmanaged[Cdecl]<nint, nint>)open)(0);
                if (d == 0) return $"could not open a window: the display {display} cannot be opened";
                if (NativeLibrary.TryGetExport(lib, "XQueryExtension", out var query))
                {
                    LacksDirectRendering = true;
                    foreach (var name in DirectRenderingExtensions)
                    {
                        int opcode, ev, err;
                        var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
                        fixed (byte* n = bytes)
                        {
                            if (((delegate* unmanaged[Cdecl]<nint, byte*, int*, int*, int*, int>)query)(d, n, &opcode, &ev, &err) != 0)
                                LacksDirectRendering = false;
                        }
                    }
                }
                ((delegate* unmanaged[Cdecl]<nint, int>)close)(d);
            }
            return null;
        }
        finally
        {
            NativeLibrary.Free(lib);
        }
    }
}
