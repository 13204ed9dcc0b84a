/*
 * Checks where UI nodes land once anchors, pivot, offset, size, rotation and scale are combined,
 * and what hit testing, alpha and clipping make of the result. Y grows downwards, and a canvas
 * made without a screen measures 1920 by 1080 here. The placement theory runs inside one parent
 * set away from the origin, so a position taken from the wrong corner shows in the numbers; the
 * facts build their own nodes.
 */
using System.Numerics;
using Vonta.Engine.Display;
using Vonta.Engine.Ui;

namespace Vonta.Engine.Tests.Ui;

public class RectLayoutTests
{
    private static Panel Parent() => new UiCanvas().Add(new Panel("parent")).Anchor(UiAnchor.TopLeft, 400, 200, 100, 50);

    /// <summary>
    /// The parent covers x 100 to 500 and y 50 to 250. Margins run left, top, right, bottom, so 10,
    /// 20, 30, 40 leave 360 by 140. The raw case anchors to x 300 to 500, takes 20 off that width
    /// and shifts the left pivot by 5, giving x 305 and width 180.
    /// </summary>
    public static TheoryData<string, Func<UiNode, UiNode>, Rect> Placements => new()
    {
        { "stretch", n => n.Stretch(), new Rect(100, 50, 400, 200) },
        { "stretch with margins", n => n.Stretch(10, 20, 30, 40), new Rect(110, 70, 360, 140) },
        { "centre", n => n.Centered(100, 60), new Rect(250, 120, 100, 60) },
        { "top-right flush", n => n.Anchor(UiAnchor.TopRight, 80, 40), new Rect(420, 50, 80, 40) },
        { "top-right inset", n => n.Anchor(UiAnchor.TopRight, 80, 40, -10, 10), new Rect(410, 60, 80, 40) },
        { "bottom-left", n => n.Anchor(UiAnchor.BottomLeft, 50, 50), new Rect(100, 200, 50, 50) },
        {
            "raw anchors: right half, pivot at left",
            n => { n.AnchorMin = new(0.5f, 0); n.AnchorMax = new(1, 1); n.Pivot = new(0, 0.5f); n.SizeDelta = new(-20, 0); n.AnchoredPosition = new(5, 0); return n; },
            new Rect(305, 50, 180, 200)
        },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Anchors_pivot_offset_and_size_place_the_rect(string _, Func<UiNode, UiNode> place, Rect expected)
    {
        var parent = Parent();
        var child = place(parent.Add(new UiNode("child")));
        Approx.Equal(expected, child.Rect);
        Approx.Equal(expected, child.WorldRect);
    }

    [Fact]
    public void Set_size_keeps_stretched_anchors()
    {
        var parent = Parent();
        var child = parent.Add(new UiNode("child")).Stretch();
        child.SetSize(new Vector2(300, 100));
        Assert.Equal(new Vector2(300, 100), child.Size);
        Assert.Equal(new Vector2(0), child.AnchorMin);
    }

    [Fact]
    public void A_panel_turned_half_way_maps_its_corners_across_its_centre()
    {
        var canvas = new UiCanvas();
        // Unturned, the parent covers x 760 to 1160 and y 440 to 640, so a half turn about (960,
        // 540) sends its corner (760, 440) to (1160, 640).
        var parent = canvas.Add(new Panel("seat2")).Centered(400, 200).Rotated(180);
        var corner = parent.Add(new Panel("corner")).Anchor(UiAnchor.TopLeft, 40, 40);
        // The child's top-left corner sits at the parent's bottom-right on screen.
        Approx.Equal(new Rect(1120, 600, 40, 40), corner.WorldRect);
        Approx.Equal(new Vector2(1160, 640), corner.WorldCorners[0]);
        Assert.Equal(180, corner.WorldRotation);
        Assert.Same(corner, canvas.HitTest(new Vector2(1140, 620)));
        // The child would cover this point if the turn were ignored.
        Assert.Same(parent, canvas.HitTest(new Vector2(780, 460)));
    }

    [Fact]
    public void Scale_shrinks_about_the_pivot_and_a_zero_scale_takes_no_hits()
    {
        var canvas = new UiCanvas();
        var p = canvas.Add(new Panel("p")).Centered(200, 100);
        p.Scale = new Vector2(0.5f);
        Approx.Equal(new Rect(910, 515, 100, 50), p.WorldRect);
        // Inside the unscaled rect, which starts at x 860, but outside the halved one, which
        // starts at 910.
        Assert.Null(canvas.HitTest(new Vector2(870, 540)));
        p.Scale = Vector2.Zero;
        Assert.Null(canvas.HitTest(new Vector2(960, 540)));
    }

    [Fact]
    public void A_four_by_three_window_widens_the_canvas_height_and_anchored_nodes_follow()
    {
        var screen = new Screen();
        var canvas = new UiCanvas(screen);
        var corner = canvas.Add(new Panel("corner")).Anchor(UiAnchor.BottomRight, 100, 100);
        Assert.True(screen.SetSize(1024, 768));
        // The width stays 1920 and the height follows the window: 1920 * 768 / 1024 = 1440.
        Approx.Equal(new Vector2(1920, 1440), canvas.Size);
        Approx.Equal(new Rect(1820, 1340, 100, 100), corner.WorldRect);
    }

    [Fact]
    public void Alpha_multiplies_down_and_clip_rects_intersect()
    {
        var canvas = new UiCanvas();
        var outer = canvas.Add(new UiNode("outer") { ClipChildren = true }).Anchor(UiAnchor.TopLeft, 500, 500).WithGroup(0.5f);
        var inner = outer.Add(new UiNode("inner") { ClipChildren = true }).Anchor(UiAnchor.TopLeft, 300, 800, 400, 0).WithGroup(0.5f);
        var leaf = inner.Add(new Label("leaf")).Stretch();
        Assert.Equal(0.25f, leaf.EffectiveAlpha);
        // Inner spans x 400 to 700 and y 0 to 800; outer's 500 by 500 cuts that to 100 by 500.
        Assert.Equal(new Rect(400, 0, 100, 500), leaf.ClipRect);
        // ClipChildren limits a node's descendants, not the node itself.
        Assert.Null(outer.ClipRect);
    }
}
