/*
 * Checks how layout groups place and size their children. Each test builds a small canvas, calls
 * Layout once, and compares the resulting rectangles with sums of padding, spacing and child
 * sizes. Nothing is ticked, so results must be final after that one call.
 */
using System.Numerics;
using Vonta.Engine.Ui;

namespace Vonta.Engine.Tests.Ui;

public class LayoutGroupTests
{
    [Fact]
    public void Vertical_group_stacks_active_children_with_padding_and_spacing_and_fits_its_height()
    {
        var canvas = new UiCanvas();
        var list = canvas.Add(new UiNode("list")).Anchor(UiAnchor.TopLeft, 300, 10, 100, 100);
        // The list's corner is (100,100), so padding puts a at (110,120), and b follows at 120 +
        // 50 + 4 = 174. The hidden panel takes neither height nor spacing.
        list.LayoutGroup = new VerticalLayoutGroup { Padding = new Padding(10, 20, 10, 5), Spacing = 4, ChildAlignment = TextAlign.Left, FitContent = true };
        var a = list.Add(new Panel("a")).Anchor(UiAnchor.TopLeft, 200, 50);
        list.Add(new Panel("off")).Hidden();
        var b = list.Add(new Panel("b")).Centered(100, 30);   // its centring is replaced by the group's placement
        // Left out of the stacking, the badge keeps its own anchor: 100 + 300 - 20 puts it at x
        // 380, and it adds nothing to the list's height.
        var badge = list.Add(new Panel("badge") { IgnoreLayout = true }).Anchor(UiAnchor.TopRight, 20, 20);

        canvas.Layout();

        Assert.Equal(new Rect(110, 120, 200, 50), a.Rect);
        Assert.Equal(new Rect(110, 174, 100, 30), b.Rect);
        Assert.Equal(20 + 50 + 4 + 30 + 5, list.Size.Y);
        Assert.Equal(new Rect(380, 100, 20, 20), badge.Rect);
    }

    [Fact]
    public void Horizontal_group_stretches_heights_and_grid_fills_rows()
    {
        var canvas = new UiCanvas();
        var bar = canvas.Add(new UiNode("bar")).Anchor(UiAnchor.TopLeft, 1000, 100);
        // Stretching acts across the row only: heights become 100 - 5 - 5 = 90 while widths stay
        // 50 and 70. The second panel starts at 5 + 50 + 10 = 65.
        bar.LayoutGroup = new HorizontalLayoutGroup { Spacing = 10, StretchChildren = true, Padding = Padding.All(5) };
        var x = bar.Add(new Panel("x")).Centered(50, 20);
        var y = bar.Add(new Panel("y")).Centered(70, 20);

        var grid = canvas.Add(new UiNode("grid")).Anchor(UiAnchor.TopLeft, 230, 10, 0, 200);
        // Two cells and a gap need 210 of the 230 available, and a third would need 320. The fifth
        // cell therefore opens the third row at 200 + 2 * 45 = 290.
        grid.LayoutGroup = new GridLayoutGroup { CellSize = new Vector2(100, 40), Spacing = new Vector2(10, 5), FitContent = true };
        var cells = Enumerable.Range(0, 5).Select(i => grid.Add(new Panel($"c{i}"))).ToList();

        canvas.Layout();

        Assert.Equal(new Rect(5, 5, 50, 90), x.Rect);
        Assert.Equal(new Rect(65, 5, 70, 90), y.Rect);
        Assert.Equal(new Rect(110, 200, 100, 40), cells[1].Rect);  // two columns fit in 230
        Assert.Equal(new Rect(0, 290, 100, 40), cells[4].Rect);
        Assert.Equal(3 * 40 + 2 * 5, grid.Size.Y);
    }

    [Fact]
    public void Nested_fitting_lists_settle_in_one_layout_pass()
    {
        var canvas = new UiCanvas();
        var outer = canvas.Add(new UiNode("outer")).Anchor(UiAnchor.TopLeft, 400, 10);
        // Sizes depend on each other both ways: the width of 400 passes down from outer to the
        // rows, while heights pass up from rows to inner, 3 * 40 + 2 * 10 = 140, and then to
        // outer. A pass that sized outer before inner had its height would leave outer wrong.
        outer.LayoutGroup = new VerticalLayoutGroup { StretchChildren = true, FitContent = true };
        var inner = outer.Add(new UiNode("inner"));
        inner.LayoutGroup = new VerticalLayoutGroup { StretchChildren = true, FitContent = true, Spacing = 10 };
        for (var i = 0; i < 3; i++) inner.Add(new Panel($"row{i}")).Centered(10, 40);

        canvas.Layout();

        Assert.Equal(3 * 40 + 2 * 10, inner.Size.Y);
        Assert.Equal(400, inner.Size.X);
        Assert.Equal(400, inner.Get<Panel>("row2").Size.X);
        Assert.Equal(inner.Size.Y, outer.Size.Y);
    }
}
