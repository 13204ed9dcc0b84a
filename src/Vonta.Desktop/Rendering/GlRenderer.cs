using System.Runtime.InteropServices;

namespace Vonta.Desktop.Rendering;

/// <summary>The OpenGL renderer the window was given, as the driver names it (glGetString(GL_RENDERER)).</summary>
internal static unsafe class GlRenderer
{
    private const uint RendererName = 0x1F01;

    /// <summary>The renderer's name for the current context; empty when it cannot be read.</summary>
    public static string Name()
    {
        var library = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
            : "libGL.so.1";
        if (!NativeLibrary.TryLoad(library, out var handle)) return "";
        if (!NativeLibrary.TryGetExport(handle, "glGetString", out var fn)) return "";
        var text = ((delegate* unmanaged<uint, byte*>)fn)(RendererName);
        return text is null ? "" : Marshal.PtrToStringUTF8((nint)text) ?? "";
    }

    /// <summary>
    /// On Linux, no GPU device node at all (no /dev/dri render node, no NVIDIA device): whatever GL the
    /// window gets is then drawn on the processor.
    /// </summary>
    public static bool NoGraphicsDevice()
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            var dri = Directory.Exists("/dev/dri") && Directory.EnumerateFiles("/dev/dri", "renderD*").Any();
            return !dri && !File.Exists("/dev/nvidia0");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Mesa's and others' CPU rasterisers: every pixel and every sample costs processor time there.</summary>
    public static bool IsSoftware(string renderer) =>
        renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("swrast", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("SwiftShader", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("Software Rasterizer", StringComparison.OrdinalIgnoreCase);
}
