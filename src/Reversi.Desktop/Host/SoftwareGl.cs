using System.Runtime.InteropServices;

namespace Reversi.Desktop;

/// <summary>
/// A renderer that draws on the CPU (Mesa's llvmpipe under Xvfb or a machine without a GPU) pays
/// for every sample of multisampling: four times the rasterising of each frame, which was most of
/// a resting window's CPU. There the edges go without it (the multisampled buffer stays, as
/// it can only be chosen before the window opens); a real GPU keeps it.
/// </summary>
internal static partial class SoftwareGl
{
    private const uint GlRenderer = 0x1F01;
    private const uint GlMultisample = 0x809D;

    /// <summary>True when the renderer's name says it rasterises in software.</summary>
    public static bool IsSoftware(string? renderer) =>
        renderer is not null
        && (renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
            || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
            || renderer.Contains("swrast", StringComparison.OrdinalIgnoreCase)
            || renderer.Contains("Software Rasterizer", StringComparison.OrdinalIgnoreCase));

    /// <summary>The current context's renderer name, or null where it cannot be asked.</summary>
    public static string? Renderer()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            var p = glGetString(GlRenderer);
            return p == IntPtr.Zero ? null : Marshal.PtrToStringAnsi(p);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Turns multisampling off on a software renderer; returns the renderer's name when it did.</summary>
    public static string? DropMultisamplingIfSoftware()
    {
        var renderer = Renderer();
        if (!IsSoftware(renderer)) return null;
        glDisable(GlMultisample);
        return renderer;
    }

    /// <summary>
    /// Whether the display can only be drawn on in software, asked before the window opens: an X
    /// server without direct rendering (DRI2, DRI3, or NVIDIA's own GLX), as Xvfb is, leaves Mesa
    /// its software rasteriser. The multisampled buffer is then not asked for at all: on such a
    /// renderer it made opening the window take twice as long, and every frame's resolve cost CPU.
    /// </summary>
    public static bool DisplayLacksDirectRendering()
    {
        if (!OperatingSystem.IsLinux()) return false;
        if (Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE") is "1" or "true") return true;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var lib)) return false;
        try
        {
            if (!NativeLibrary.TryGetExport(lib, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(lib, "XCloseDisplay", out var close)
                || !NativeLibrary.TryGetExport(lib, "XQueryExtension", out var query))
                return false;
            unsafe
            {
                var d = ((delegate* unmanaged[Cdecl]<nint, nint>)open)(0);
                if (d == 0) return false;
                try
                {
                    foreach (var name in DirectRenderingExtensions)
                    {
                        int opcode, ev, err;
                        var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
                        fixed (byte* n = bytes)
                            if (((delegate* unmanaged[Cdecl]<nint, byte*, int*, int*, int*, int>)query)(d, n, &opcode, &ev, &err) != 0) return false;
                    }
                    return true;
                }
                finally
                {
                    ((delegate* unmanaged[Cdecl]<nint, int>)close)(d);
                }
            }
        }
        finally
        {
            NativeLibrary.Free(lib);
        }
    }

    private static readonly string[] DirectRenderingExtensions = ["DRI3", "DRI2", "NV-GLX"];

    [LibraryImport("libGL.so.1")]
    private static partial IntPtr glGetString(uint name);

    [LibraryImport("libGL.so.1")]
    private static partial void glDisable(uint cap);

}
