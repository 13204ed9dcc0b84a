/*
 * Starts the built game as a child process, has it write one scene to a PNG, then decodes that
 * file and samples two pixels. The checks build on each other: the process must exit, return 0 and
 * leave an image of the requested size before any colour is compared. The board pixel is located
 * with the game's own CameraRig and BoardLayout, not with hard-coded screen coordinates.
 */
using System.Diagnostics;
using SkiaSharp;

namespace Vonta.Desktop.Tests;

/// <summary>The real executable under Xvfb: it opens its window, draws the board and writes a screenshot.</summary>
public class ScreenshotSmokeTests
{
    [DisplayFact]
    public void A_screenshot_of_the_board_shows_the_wooden_board_on_its_ground()
    {
        // A fresh GUID in each name means a leftover screenshot or profile from another run can't
        // be picked up here.
        var file = Path.Combine(Path.GetTempPath(), $"vonta-smoke-{Guid.NewGuid():N}.png");
        var data = Path.Combine(Path.GetTempPath(), $"vonta-smoke-data-{Guid.NewGuid():N}");
        try
        {
            var exe = Path.Combine(AppContext.BaseDirectory, "Vonta.dll");
            var args = $"\"{exe}\" --scene board-full --screenshot \"{file}\" --after 0.3 --size 800x450 --profile smoke";
            var psi = DisplayFactAttribute.XvfbRun is { } xvfb
                ? new ProcessStartInfo(xvfb, $"-a -s \"-screen 0 1280x720x24\" dotnet {args}")
                : new ProcessStartInfo("dotnet", args);
            psi.RedirectStandardOutput = true;
            psi.RedirectStandardError = true;
            psi.Environment["VONTA_DATA_DIR"] = data;
            using var p = Process.Start(psi)!;
            // Both pipes are drained while the game runs; a child that fills an unread redirected
            // pipe blocks, and would then hang until the 120-second limit.
            var stderr = p.StandardError.ReadToEndAsync();
            var stdout = p.StandardOutput.ReadToEndAsync();
            Assert.True(p.WaitForExit(120_000), "the game did not exit after its screenshot");
            Assert.True(p.ExitCode == 0, $"exit code {p.ExitCode}: {stderr.Result}{stdout.Result}");

            using var bitmap = SKBitmap.Decode(file);
            Assert.NotNull(bitmap);
            Assert.Equal((800, 450), (bitmap.Width, bitmap.Height));
            // Between side 0's two rows is bare wood: warm brown, not the clear colour or the green ground.
            var rig = new Vonta.Desktop.Board.CameraRig();
            // The aspect has to match --size above (800/450), or the projected point misses the
            // pixel the game drew.
            rig.FixAbove(800f / 450f);
            var at = rig.Camera.WorldToScreen(new System.Numerics.Vector3(0, Vonta.Desktop.Board.BoardLayout.BoardTop, 1.26f), 800, 450);
            var wood = bitmap.GetPixel((int)at.X, (int)at.Y);
            Assert.True(wood.Red > wood.Blue + 20 && wood.Red > 40, $"centre pixel {wood} is not wood");
            var corner = bitmap.GetPixel(12, 440);
            Assert.True(corner.Green >= corner.Red, $"corner pixel {corner} is not the green linen ground");
        }
        finally
        {
            File.Delete(file);
            // Directory.Delete throws on a missing directory, and the game may have failed before
            // creating it.
            if (Directory.Exists(data)) Directory.Delete(data, true);
        }
    }
}
