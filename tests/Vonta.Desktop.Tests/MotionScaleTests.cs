using Vonta.Desktop.Rendering;

namespace Vonta.Desktop.Tests;

/// <summary>The size a moving scene is drawn at follows how long the moving frames take.</summary>
public class MotionScaleTests
{
    private static void Frames(MotionScale scale, int count, double ms)
    {
        for (var i = 0; i < count; i++) scale.Moving(ms);
    }

    [Fact]
    public void Slow_moving_frames_go_coarser_fast_ones_come_back_and_the_first_of_a_row_does_not_count()
    {
        var scale = new MotionScale(finest: 2, coarsest: 3);
        Assert.Equal(2, scale.Divisor);
        // The first frames of a flight carry the work before it: a 300 ms first frame alone changes nothing.
        scale.Moving(300);
        scale.Moving(300);
        Frames(scale, 10, 12);
        Assert.Equal(2, scale.Divisor);
        // Frames that keep missing the 60 fps budget: a third of the size, and no coarser than that.
        Frames(scale, 4, 28);
        Assert.Equal(3, scale.Divisor);
        Frames(scale, 20, 40);
        Assert.Equal(3, scale.Divisor);
        // The choice holds into the next flight; only frames with plenty of room to spare bring the finer picture back.
        scale.Still();
        Frames(scale, 20, 14);
        Assert.Equal(3, scale.Divisor);
        Frames(scale, 6, 7);
        Assert.Equal(2, scale.Divisor);
    }
}
