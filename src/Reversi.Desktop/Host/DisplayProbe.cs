using System.Runtime.InteropServices;

namespace Reversi.Desktop;

/// <summary>
/// Checks that the X display can be opened before Raylib tries: Raylib crashes instead of
/// returning when its window system fails to start, and the player deserves a sentence.
/// </summary>
internal static class DisplayProbe
{
    /// <summary>Null when a window can be tried, else what is wrong.</summary>
    public static string? Problem()
    {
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
