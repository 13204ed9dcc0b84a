/*
 * Checks that a fixed camera takes its height from the aspect passed to each Update, in both
 * directions.
 */
using Vonta.Desktop.Board;

namespace Vonta.Desktop.Tests;

public class CameraResizeTests
{
    [Fact]
    public void A_fixed_camera_follows_the_window_between_wide_and_narrow()
    {
        var rig = new CameraRig();
        rig.FixAbove(16f / 9f);
        rig.Update(0.016f, 4f / 3f);
        Assert.Equal(8.9f, rig.Camera.Position.Y, 3);
        rig.Update(0.016f, 16f / 9f);
        Assert.Equal(7.2f, rig.Camera.Position.Y, 3);
    }
}
