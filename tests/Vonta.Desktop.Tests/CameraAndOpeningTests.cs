/*
 * Drives the intro camera clip and the board's opening animation with hand-made time steps, so no
 * window or real clock is involved. Both tests follow the same path: attach a completion counter,
 * start the animation, step it past its end, then check the final pose and that completion was
 * raised exactly once.
 */
using System.Numerics;
using Vonta.Desktop.Board;

namespace Vonta.Desktop.Tests;

public class CameraAndOpeningTests
{
    /// <summary>
    /// The rows at 1.41 and 1.4 pin the switch between clips: 1.4 itself already takes the
    /// narrow-screen clip and its greater height.
    /// </summary>
    [Theory]
    [InlineData(16f / 9f, "initcam_mobile", 7.2f)]
    [InlineData(1.41f, "initcam_mobile", 7.2f)]
    [InlineData(1.4f, "initcam_ipads", 8.9f)]
    [InlineData(4f / 3f, "initcam_ipads", 8.9f)]
    public void The_intro_starts_at_twelve_and_settles_looking_straight_down(float aspect, string clip, float height)
    {
        var rig = new CameraRig();
        var completed = 0;
        rig.AnimationComplete += () => completed++;
        Assert.Equal(clip, CameraRig.IntroFor(aspect));
        rig.Play(clip);
        Assert.Equal(new Vector3(0, 12, 0), rig.Camera.Position);
        // Stepping on well after the clip has ended would expose a completion event raised more
        // than once.
        for (var t = 0f; t < 3f; t += 1f / 60f) rig.Update(1f / 60f, aspect);
        Assert.Equal(1, completed);
        Assert.False(rig.Animating);
        Assert.Equal(height, rig.Camera.Position.Y, 3);
        Assert.Equal(0, rig.Camera.Position.X, 3);
        Assert.Equal(0, rig.Camera.Position.Z, 3);
        rig.FixAbove(aspect);
        // The centre pixel's ray is the viewing direction, so Y = -1 means straight down.
        var (_, dir) = rig.Camera.ScreenRay(new Vector2(640, 360), 1280, 720);
        Assert.Equal(-1, dir.Y, 4);
    }

    [Fact]
    public void An_unknown_clip_is_refused() => Assert.Throws<ArgumentException>(() => new CameraRig().Play("initcam_tv"));

    [Theory]
    [InlineData(0, -163f, 0f)]
    [InlineData(1, 0f, 240f)]
    public void The_board_opens_in_one_second_from_its_start_angle_to_its_end_angle(int model, float from, float to)
    {
        var view = new BoardView { BoardModel = model };
        var opening = new BoardOpening();
        var done = 0;
        opening.Completed += () => done++;
        opening.Start(view);
        Assert.Equal(from, view.AnchorAngle);
        Assert.True(view.AnchorVisible);
        var last = from;
        // 59 steps of 1/60 s make about 0.983 s, just short of the end, so completion must not
        // have been raised yet.
        for (var i = 0; i < 59; i++)
        {
            opening.Update(view, 1f / 60f);
            // Compares distance from the start angle, with a small allowance for float rounding.
            Assert.True(Math.Abs(view.AnchorAngle - from) >= Math.Abs(last - from) - 1e-4f, "the anchor turned back");
            last = view.AnchorAngle;
        }
        Assert.Equal(0, done);
        // The first step passes one second and completes the opening. The second checks that it
        // does not complete again.
        opening.Update(view, 1f / 30f);
        opening.Update(view, 1f / 30f);
        Assert.Equal(1, done);
        Assert.Equal(to, view.AnchorAngle);
        Assert.False(view.AnchorVisible);
    }
}
