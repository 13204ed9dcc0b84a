/*
 * Opens the home page at three window sizes and checks the world rectangles of its visible
 * buttons, first against the canvas and then against each other. The comparisons leave 0.01 of
 * slack, so buttons that merely touch, or differ by float rounding, pass.
 */
using Vonta.Engine.Ui;

namespace Vonta.Game.Tests.Menus;

public sealed class HomeLayoutTests
{
    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1440, 1080)]
    [InlineData(1280, 1024)]
    public void Every_button_of_the_home_page_is_on_the_canvas_and_none_covers_another(int w, int h)
    {
        // Offline, so the side column holds its longest list (the re-login button too).
        using var rig = new MenuRig(null, w, h);
        rig.Click("auth/playOfflineBtn");
        rig.Engine.Run(1);
        Assert.True(rig.Shown("home/side/homeReviewBtn"));
        Assert.True(rig.Shown("home/side/reloginBtn"));

        var home = rig.Engine.Driver.Find("home");
        // A button nested inside another is left out, because it lies on its parent by design and
        // would be reported as covering it.
        var buttons = home.Descendants().OfType<Button>()
            .Where(b => b.ActiveInHierarchy && b.Parent?.AncestorOrSelf<Button>() is null)
            .Select(b => (name: b.FullPath, r: b.WorldRect))
            .ToList();
        // Guards against an empty or partial list, with which the loops below would pass without
        // checking the variant tiles.
        Assert.Contains(buttons, b => b.name.EndsWith("variantItem7", StringComparison.Ordinal));
        var canvas = rig.Engine.Ui.Rect;
        foreach (var (name, r) in buttons)
            Assert.True(r.Left >= canvas.Left - 0.01f && r.Top >= canvas.Top - 0.01f && r.Right <= canvas.Right + 0.01f && r.Bottom <= canvas.Bottom + 0.01f,
                $"{name} at {r} leaves the canvas {canvas}");
        for (var i = 0; i < buttons.Count; i++)
            for (var j = i + 1; j < buttons.Count; j++)
            {
                // Two rectangles overlap only if they do so on both axes. With a.Right and b.Left
                // both at 100, 100 < 99.99 is false, so neighbours sharing an edge are accepted.
                var (a, b) = (buttons[i].r, buttons[j].r);
                Assert.False(a.Left < b.Right - 0.01f && b.Left < a.Right - 0.01f && a.Top < b.Bottom - 0.01f && b.Top < a.Bottom - 0.01f,
                    $"{buttons[i].name} {a} covers {buttons[j].name} {b}");
            }
    }
}
