/*
 * Copies the current frame to an image file and reports the outcome both as a bool and on the
 * console, so that a bad path or a denied folder costs a message and not the run.
 */
using Raylib_cs;

namespace Vonta.Desktop.Hosting;

internal static class Screenshot
{
    /// <summary>Reads the frame being drawn (before it is swapped away) and writes it as PNG.</summary>
    public static bool Save(string file)
    {
        try
        {
            var full = Path.GetFullPath(file);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            // Raylib queues its drawing; without this flush the shapes still queued would be
            // missing from the pixels read back.
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            // ExportImage picks the format from the extension, so the name has to end in .png.
            var ok = Raylib.ExportImage(image, full);
            Raylib.UnloadImage(image);
            if (ok) Console.WriteLine($"screenshot saved to {full}");
            else Console.Error.WriteLine($"Vonta: the screenshot could not be written to {full}");
            return ok;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"Vonta: the screenshot could not be written to {file}: {ex.Message}");
            return false;
        }
    }
}
