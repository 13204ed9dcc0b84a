using System.Runtime.InteropServices;
using Raylib_cs;

namespace Vonta.Desktop.Rendering;

/// <summary>The OpenGL renderer the window was given, as the driver names it (glGetString(GL_RENDERER)).</summary>
internal static unsafe class GlRenderer
{
    private const uint RendererName = 0x1F01;

    private static readonly string Library = OperatingSystem.IsWindows() ? "opengl32.dll"
        : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
        : "libGL.so.1";

    private static nint Export(string name) =>
        NativeLibrary.TryLoad(Library, out var handle) && NativeLibrary.TryGetExport(handle, name, out var fn) ? fn : 0;

    /// <summary>The renderer's name for the current context; empty when it cannot be read.</summary>
    public static string Name()
    {
        var fn = Export("glGetString");
        if (fn == 0) return "";
        var text = ((delegate* unmanaged<uint, byte*>)fn)(RendererName);
        return text is null ? "" : Marshal.PtrToStringUTF8((nint)text) ?? "";
    }

    /// <summary>
    /// Has everything drawn so far rasterised before going on (glFinish). A software renderer holds a
    /// whole scene's triangles, sorted into screen tiles, until it draws them; for the fine board mesh
    /// that is over twenty megabytes a half, which finishing between the halves keeps from adding up.
    /// </summary>
    public static void Finish()
    {
        Rlgl.DrawRenderBatchActive();
        var flush = Export("glFinish");
        if (flush != 0) ((delegate* unmanaged<void>)flush)();
    }

    private const uint DepthBufferBit = 0x100;
    private static readonly nint GlClear = Export("glClear");

    /// <summary>Clears the depth of the framebuffer being drawn into, leaving its colour as it is (glClear of the depth bit).</summary>
    public static void ClearDepth()
    {
        Rlgl.DrawRenderBatchActive();
        if (GlClear != 0) ((delegate* unmanaged<uint, void>)GlClear)(DepthBufferBit);
        else Rlgl.ClearScreenBuffers();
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
