using System.Runtime.InteropServices;

namespace Vonta.Desktop.Rendering;

/// <summary>
/// The C library's heap. Freed memory stays with the process until the heap is trimmed; a software
/// renderer frees tens of megabytes at once after drawing a big scene (its triangles sorted into tiles),
/// which otherwise stay in the working set for the rest of the run.
/// </summary>
internal static partial class NativeHeap
{
    /// <summary>Gives freed pages of the C heap back to the system (glibc's malloc_trim); nothing elsewhere.</summary>
    public static void Trim()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { MallocTrim(0); }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // Another C library (musl) has no trim: its heap simply stays as it is.
        }
    }

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);
}
