/*
 * Checks how a window size becomes a scale and a canvas size, that points convert both ways, and
 * that unusable sizes are refused.
 */
using System.Numerics;
using Vonta.Engine.Display;

namespace Vonta.Engine.Tests.Display;

public class ScreenTests
{
    [Theory]
    [InlineData(1920, 1080, 1f, 1920f, 1080f)]
    [InlineData(1280, 720, 0.6667f, 1920f, 1080f)]
    [InlineData(1024, 768, 0.5333f, 1920f, 1440f)]   // 4:3: the canvas grows taller
    [InlineData(2560, 1080, 1f, 2560f, 1080f)]        // ultra-wide: it grows wider
    [InlineData(800, 1200, 0.4167f, 1920f, 2880f)]
    public void The_reference_canvas_always_fits_and_grows_along_the_spare_axis(int w, int h, float scale, float cw, float ch)
    {
        var screen = new Screen();
        screen.SetSize(w, h);
        // The scale is the smaller of width/1920 and height/1080. For 1024x768 that is 0.5333
        // rather than 0.7111, and 768 / 0.5333 gives the canvas height of 1440.
        Assert.Equal(scale, screen.Scale, 3);
        Assert.Equal(cw, screen.CanvasSize.X, 1);
        Assert.Equal(ch, screen.CanvasSize.Y, 1);
        Assert.Equal((float)w / h, screen.Aspect);
        Approx.Equal(new Vector2(w, h), screen.CanvasToWindow(screen.CanvasSize));
        Approx.Equal(new Vector2(960, 540), screen.WindowToCanvas(screen.CanvasToWindow(new Vector2(960, 540))));
    }

    [Fact]
    public void A_minimised_window_keeps_the_last_real_size()
    {
        var screen = new Screen();
        var resized = 0;
        screen.Resized += () => resized++;
        Assert.True(screen.SetSize(1280, 720));
        // A zero or negative side returns false, leaves the stored size alone and raises no
        // Resized event.
        Assert.False(screen.SetSize(0, 0));
        Assert.False(screen.SetSize(1280, -5));
        Assert.Equal((1280, 720), (screen.Width, screen.Height));
        Assert.Equal(1, resized);
    }
}
