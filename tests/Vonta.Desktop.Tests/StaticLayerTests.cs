/*
 * Exercises the two halves of the still layer's caching. StaticLayerKey condenses the view, camera
 * and window size into a comparable value, or null when nothing may be kept; StaticLayerPolicy
 * takes one key per frame and answers DrawDirect, Rebuild or Reuse. The policy remembers earlier
 * keys, so the order of Next, Forget and Prepared calls within a test is part of what is checked.
 * A separate theory covers how software renderers are recognised.
 */
using System.Numerics;
using Vonta.Desktop.Board;
using Vonta.Desktop.Rendering;

namespace Vonta.Desktop.Tests;

/// <summary>When the board's still layer may be reused, and what makes it stale.</summary>
public class StaticLayerTests
{
    /// <summary>
    /// Looks straight down, so up is -Z: Y would be parallel to the view direction and leave the
    /// image's rotation undefined.
    /// </summary>
    private static readonly ViewCamera Above = new(new Vector3(0, 7.2f, 0), Vector3.Zero, -Vector3.UnitZ, 60);

    /// <summary>
    /// The defaults give a baseline key; a test overrides just what it varies, so a different
    /// answer can be put down to that one change.
    /// </summary>
    private static StaticLayerKey? Key(BoardView view, ViewCamera? camera = null, int w = 1280, int h = 720) =>
        StaticLayerKey.For(view, camera ?? Above, w, h);

    [Fact]
    public void A_layer_is_drawn_once_the_scene_holds_still_for_two_frames_then_reused()
    {
        var policy = new StaticLayerPolicy();
        var view = new BoardView();
        Assert.Equal(StaticLayerAction.DrawDirect, policy.Next(Key(view)));
        Assert.Equal(StaticLayerAction.Rebuild, policy.Next(Key(view)));
        Assert.Equal(StaticLayerAction.Reuse, policy.Next(Key(view)));
        Assert.Equal(StaticLayerAction.Reuse, policy.Next(Key(view)));
        // Forget drops the drawn layer but not the memory of the last key, so the same view is
        // rebuilt at once instead of going through another DrawDirect frame.
        policy.Forget();
        Assert.Equal(StaticLayerAction.Rebuild, policy.Next(Key(view)));
    }

    [Fact]
    public void A_moving_camera_or_a_window_being_resized_is_drawn_directly_until_it_settles()
    {
        var policy = new StaticLayerPolicy();
        var view = new BoardView();
        policy.Next(Key(view));
        policy.Next(Key(view));
        // The heights 7.3, 7.4 and 7.5 make each key differ from the one before, so no frame
        // counts as still.
        for (var i = 1; i <= 3; i++)
            Assert.Equal(StaticLayerAction.DrawDirect, policy.Next(Key(view, Above with { Position = new Vector3(0, 7.2f + i * 0.1f, 0) })));
        Assert.Equal(StaticLayerAction.DrawDirect, policy.Next(Key(view, w: 1000)));
        Assert.Equal(StaticLayerAction.DrawDirect, policy.Next(Key(view, w: 1100)));
        // The second frame at width 1100 is the first repeat since the movement began, which is
        // what allows the rebuild.
        Assert.Equal(StaticLayerAction.Rebuild, policy.Next(Key(view, w: 1100)));
        Assert.Equal(StaticLayerAction.Reuse, policy.Next(Key(view, w: 1100)));
        // Back to the first size: the layer holds the other one.
        Assert.Equal(StaticLayerAction.DrawDirect, policy.Next(Key(view)));
    }

    [Fact]
    public void A_camera_at_rest_is_kept_at_once_unless_the_window_was_just_resized()
    {
        var policy = new StaticLayerPolicy();
        var view = new BoardView();
        // The intro's last moving frame, then the landed camera: no frame drawn directly in between.
        Assert.Equal(StaticLayerAction.DrawDirect, policy.Next(Key(view, Above with { Position = new Vector3(0, 7.4f, 0.3f) })));
        // The key differs from the previous frame's, yet cameraAtRest skips the wait because the
        // window size is unchanged.
        Assert.Equal(StaticLayerAction.Rebuild, policy.Next(Key(view), cameraAtRest: true));
        Assert.Equal(StaticLayerAction.Reuse, policy.Next(Key(view), cameraAtRest: true));
        // Dragging the window's edge: each new size waits for the next frame as before.
        Assert.Equal(StaticLayerAction.DrawDirect, policy.Next(Key(view, w: 1000), cameraAtRest: true));
        Assert.Equal(StaticLayerAction.DrawDirect, policy.Next(Key(view, w: 1010), cameraAtRest: true));
        // A size change outweighs cameraAtRest: 1000 and then 1010 are both drawn directly, and
        // the repeated 1010 is rebuilt.
        Assert.Equal(StaticLayerAction.Rebuild, policy.Next(Key(view, w: 1010), cameraAtRest: true));
        // A board first shown from above (nothing drawn before) is kept in its first frame.
        var fresh = new StaticLayerPolicy();
        Assert.Equal(StaticLayerAction.Rebuild, fresh.Next(Key(view), cameraAtRest: true));
    }

    /// <summary>
    /// The last value tells whether the change must alter the key. A row expecting true has to set
    /// something other than a new BoardView's default, or the key would stay equal.
    /// </summary>
    public static TheoryData<string, Action<BoardView>, bool> Changes => new()
    {
        { "board model", v => v.BoardModel = 1, true },
        { "bowl look", v => v.BowlLook = 2, true },
        { "ground", v => v.Ground = 3, true },
        { "board hidden", v => v.BoardVisible = false, true },
        { "flat board look on the carved board", v => v.BoardLook = 3, false },
        { "stones", v => v.Stones[0, 4] = 9, false },
        { "king", v => v.King[1, 2] = true, false },
        { "highlight and hover", v => { v.Highlight[0, 3] = true; v.Clickable[0, 3] = true; }, false },
        { "marker", v => v.Markers[BowlMarker.Active] = (0, 12), false },
        { "count label", v => v.CountText[0, 1] = "12", false },
        { "stone colour", v => v.StoneColour = 4, false },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Only_what_the_layer_shows_makes_it_stale(string what, Action<BoardView> change, bool stale)
    {
        var view = new BoardView();
        var before = Key(view);
        change(view);
        // Keys compare by value, and a change that turned the key null would count as stale too.
        Assert.True(stale == (Key(view) != before), what);
    }

    [Fact]
    public void The_flat_board_s_look_counts_on_the_flat_board()
    {
        // With BoardModel 1 the look is part of the key, so 1 and 2 differ; the Changes row leaves
        // the model at its default, where the look is ignored.
        var view = new BoardView { BoardModel = 1, BoardLook = 1 };
        var before = Key(view);
        view.BoardLook = 2;
        Assert.NotEqual(before, Key(view));
    }

    [Fact]
    public void A_board_that_is_unfolding_or_a_window_with_no_pixels_is_never_kept()
    {
        var opening = new BoardView { AnchorVisible = true, AnchorAngle = -90 };
        Assert.Null(Key(opening));
        Assert.Null(Key(new BoardView(), w: 0));
        var policy = new StaticLayerPolicy();
        // Three equal real keys would go DrawDirect, Rebuild, Reuse; a null key never counts as
        // holding still, so nothing is recorded as drawn.
        for (var i = 0; i < 3; i++) Assert.Equal(StaticLayerAction.DrawDirect, policy.Next(Key(opening)));
        Assert.Null(policy.Drawn);
    }

    /// <summary>
    /// The telling name may sit among vendor, version and bit-width text, so comparing the whole
    /// string would not do.
    /// </summary>
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Google SwiftShader", true)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData("", false)]
    public void Software_renderers_are_told_by_name(string renderer, bool software) =>
        Assert.Equal(software, GlRenderer.IsSoftware(renderer));

    [Fact]
    public void A_layer_drawn_in_bands_is_asked_for_each_frame_until_it_is_prepared_then_reused()
    {
        var policy = new StaticLayerPolicy();
        var view = new BoardView();
        // The renderer draws a band and forgets the half-drawn layer each frame it is asked to rebuild.
        for (var frame = 0; frame < 3; frame++)
        {
            // Without the Forget below, the second pass would already answer Reuse and the
            // remaining bands would not be asked for.
            Assert.Equal(StaticLayerAction.Rebuild, policy.Next(Key(view), cameraAtRest: true));
            policy.Forget();
        }
        // Prepared records the key as fully drawn, which ends the rebuilding.
        policy.Prepared(Key(view)!.Value);
        Assert.Equal(StaticLayerAction.Reuse, policy.Next(Key(view), cameraAtRest: true));
        // Drawn ahead for where a flight lands: the landing frame copies it at once.
        var flying = new StaticLayerPolicy();
        Assert.Equal(StaticLayerAction.DrawDirect, flying.Next(Key(view, Above with { Position = new Vector3(0, 9, 1) })));
        flying.Prepared(Key(view)!.Value);
        // A moving frame whose key differs from the prepared one is drawn directly and leaves the
        // prepared layer in place, so the landing gets Reuse with no Rebuild before it.
        Assert.Equal(StaticLayerAction.DrawDirect, flying.Next(Key(view, Above with { Position = new Vector3(0, 8, 0.5f) })));
        Assert.Equal(StaticLayerAction.Reuse, flying.Next(Key(view), cameraAtRest: true));
    }
}
