/*
 * Copies raylib's native list of dropped paths into managed strings, so the result outlives the
 * native memory, which is released even if copying throws.
 */
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Vonta.Desktop.Platform;

/// <summary>The paths of the files dropped onto the window this frame.</summary>
internal static class DroppedFiles
{
    public static unsafe List<string> Take()
    {
        var paths = new List<string>();
        var list = Raylib.LoadDroppedFiles();
        try
        {
            // Null or empty entries are skipped.
            for (var i = 0; i < list.Count; i++)
                if (Marshal.PtrToStringUTF8((IntPtr)list.Paths[i]) is { Length: > 0 } path) paths.Add(path);
        }
        finally
        {
            Raylib.UnloadDroppedFiles(list);
        }
        return paths;
    }
}
