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

    /// <summary>Mesa was told to draw in software.</summary>
    public static bool ForcedSoftware() =>
        OperatingSystem.IsLinux() && Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE") is "1" or "true";

    [LibraryImport("libGL.so.1")]
    private static partial IntPtr glGetString(uint name);

    [LibraryImport("libGL.so.1")]
    private static partial void glDisable(uint cap);

}
