/*
 * Drives a scrolling list, its scrollbar and sliders with wheel, pointer and keyboard input, and
 * reads back offsets, values and clicks. The constructor builds one list of ten rows with a bar
 * beside it, and the rows add their names to a shared click log. Some tests go through the driver,
 * which finds controls by name; others send raw canvas coordinates, which depend on the
 * constructor's layout. Changes made to the tree later need a layout or a tick before the results
 * are read.
 */
using System.Numerics;
using Vonta.Engine.Ui;

namespace Vonta.Engine.Tests.Input;

public class DragAndScrollTests
{
    private readonly GameEngine _engine = new();
    private readonly ScrollView _list;
    private readonly Scrollbar _bar;
    private readonly List<string> _clicked = new();

    public DragAndScrollTests()
    {
        // A 400-high viewport over 10 rows of 100: 600 to scroll.
        _list = _engine.Ui.Add(new ScrollView("friends")).Anchor(UiAnchor.TopLeft, 500, 400, 100, 100);
        // The layout group stacks the rows and sizes the content to fit them, which is where the
        // scroll range comes from: 10 x 100 - 400 = 600.
        _list.Content.LayoutGroup = new VerticalLayoutGroup { StretchChildren = true, FitContent = true };
        for (var i = 0; i < 10; i++)
        {
            var row = _list.Content.Add(new Button($"row{i}")).Centered(0, 100);
            var name = row.Name;
            row.OnClick += () => _clicked.Add(name);
        }
        // The bar covers x 600 to 620 and y 100 to 500, right beside the list; the scrollbar
        // test's coordinates rely on this.
        _bar = _engine.Ui.Add(new Scrollbar("bar")).Anchor(UiAnchor.TopLeft, 20, 400, 600, 100);
        _list.VerticalScrollbar = _bar;
        _engine.Ui.Layout();
    }

    [Fact]
    public void Wheel_scrolls_within_the_content_and_the_scrollbar_follows()
    {
        _engine.Driver.Wheel("friends", -3);
        // Three notches down move 240 units, so 80 a notch.
        Assert.Equal(240, _list.ScrollOffset.Y);
        // Value and handle size are both 0.4 for different reasons: 240 of 600 scrolled, and 400
        // of 1000 visible.
        Assert.Equal(0.4f, _bar.Value, 4);
        Assert.Equal(0.4f, _bar.HandleSize, 4);
        _engine.Driver.Wheel("friends", -100);
        Assert.Equal(600, _list.ScrollOffset.Y);
        _engine.Driver.Wheel("friends", 100);
        Assert.Equal(0, _list.ScrollOffset.Y);
    }

    [Fact]
    public void Rows_scrolled_out_of_the_viewport_cannot_be_clicked_and_those_scrolled_in_can()
    {
        // Row 7 starts 700 units down the content, below the 400 in view, so the driver refuses
        // the click instead of sending it.
        Assert.Contains("clipped", Assert.Throws<Vonta.Engine.Input.UiDriverException>(() => _engine.Driver.Click("row7")).Message);
        // Under the viewport's bottom edge the pointer reaches neither the row nor the list.
        Assert.Null(_engine.Input.HitTest(new Vector2(300, 850)));

        // At offset 500 row 7 lies 200 to 300 units below the viewport's top, wholly in view.
        _list.ScrollOffset = new Vector2(0, 500);
        _engine.Driver.Click("row7");
        Assert.Equal(["row7"], _clicked);
    }

    [Fact]
    public void Dragging_the_list_scrolls_it_and_does_not_click_the_row_it_started_on()
    {
        var input = _engine.Input;
        input.PointerDown(new Vector2(300, 450));
        input.PointerMove(new Vector2(300, 445));           // within the threshold: still a press
        Assert.NotNull(input.Pressed);
        input.PointerMove(new Vector2(300, 250));
        Assert.True(input.IsScrolling);
        // The press is dropped once scrolling starts, which is why the release cannot click the
        // row.
        Assert.Null(input.Pressed);
        input.PointerUp(new Vector2(300, 250));
        // The offset is the full pointer travel, 450 - 250, including the part spent on reaching
        // the threshold.
        Assert.Equal(200, _list.ScrollOffset.Y);
        Assert.Empty(_clicked);
    }

    [Fact]
    public void Dragging_the_scrollbar_moves_the_list()
    {
        var input = _engine.Input;
        input.PointerDown(new Vector2(610, 300));           // bar centre: handle jumps there
        Assert.Equal(300, _list.ScrollOffset.Y, 2);
        // The bar ends at y 500, so this point asks for more than the end and the offset stops at
        // 600.
        input.PointerMove(new Vector2(900, 1000));          // held: follows even outside the bar
        input.PointerUp(new Vector2(900, 1000));
        Assert.Equal(600, _list.ScrollOffset.Y, 2);
    }

    [Fact]
    public void Content_shrinking_under_the_offset_pulls_it_back_in_range()
    {
        _list.ScrollOffset = new Vector2(0, 600);
        foreach (var row in _list.Content.Children.Skip(5).ToArray()) row.SetActive(false);
        // The tick brings the offset into the new range: five rows of 100 less the 400 viewport
        // leave 100.
        _engine.Tick(1 / 60f);
        Assert.Equal(100, _list.ScrollOffset.Y);
    }

    [Theory]
    [InlineData(SliderDirection.LeftToRight, false, 0.25f, 25f)]
    [InlineData(SliderDirection.RightToLeft, false, 0.25f, 25f)]
    [InlineData(SliderDirection.BottomToTop, true, 0.7f, 70f)]
    [InlineData(SliderDirection.LeftToRight, true, 0.333f, 33f)]
    public void Sliders_follow_the_pointer_along_their_direction(SliderDirection dir, bool whole, float to, float expected)
    {
        var vertical = dir is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
        var slider = _engine.Ui.Add(new Slider("volume") { MaxValue = 100, Direction = dir, WholeNumbers = whole })
            .Anchor(UiAnchor.Right, vertical ? 40 : 400, vertical ? 400 : 40);
        var seen = new List<float>();
        slider.OnValueChanged += seen.Add;
        // The target is a fraction of the slider's range, not of the screen, so 0.25 gives 25 in
        // either horizontal direction. With whole numbers 0.333 becomes 33.
        _engine.Driver.DragSlider("volume", to);
        Assert.Equal(expected, slider.Value, 0.1f);
        // Looks at the last report only, since a drag may pass through other values on its way.
        Assert.Equal(expected, seen[^1], 0.1f);
    }

    [Fact]
    public void A_slider_clamps_to_its_range_and_ignores_nan()
    {
        var slider = new Slider("s") { MinValue = 10, MaxValue = 20 };
        Assert.Equal(10, slider.Value);
        slider.Value = 99;
        Assert.Equal(20, slider.Value);
        // NaN fails every ordered comparison, so an ordinary clamp would let it through; the
        // setter has to keep the old value.
        slider.Value = float.NaN;
        Assert.Equal(20, slider.Value);
        Assert.Equal(1f, slider.NormalizedValue);
    }

    [Fact]
    public void The_keyboard_reaches_rows_scrolled_out_of_view_in_the_lists_order_and_scrolls_each_into_view()
    {
        // A button above the list and one below it: the rows are read between them (then the list's scrollbar),
        // wherever the list is scrolled.
        _engine.Ui.Add(new Button("above")).Anchor(UiAnchor.TopLeft, 200, 60, 100, 20);
        _engine.Ui.Add(new Button("below")).Anchor(UiAnchor.TopLeft, 200, 60, 100, 520);
        var keys = _engine.Input.Keyboard;
        var order = new List<string>();
        // Thirteen stops: the button above, ten rows, the scrollbar and the button below.
        for (var i = 0; i < 13; i++)
        {
            _engine.Driver.Press(Vonta.Engine.Input.Key.Tab);
            var at = keys.Current!;
            order.Add(at.Name);
            // The focused row is wholly inside the viewport, so Enter works it as a click would.
            Assert.True(ReferenceEquals(_engine.Input.ControlAt(at.WorldCenter), at), at.Name + " is under the pointer's reach");
            // Only rows are checked against the viewport, as the two buttons and the bar lie
            // outside the list. The 0.01 allows for float rounding.
            if (at.UiParent == _list.Content)
                Assert.True(at.WorldRect.Top >= _list.WorldRect.Top - 0.01f && at.WorldRect.Bottom <= _list.WorldRect.Bottom + 0.01f, at.Name + " is in view");
        }
        Assert.Equal(["above", .. Enumerable.Range(0, 10).Select(i => $"row{i}"), "bar", "below"], order);
        // Row 9 ends at 1000, so showing it takes the full offset of 600, and moving on to the bar
        // and the last button leaves it there.
        Assert.Equal(600, _list.ScrollOffset.Y);

        // Back up from the button below the list: the scrollbar, the last row, then up row by row to the first.
        _engine.Driver.Press(Vonta.Engine.Input.Key.Up);
        _engine.Driver.Press(Vonta.Engine.Input.Key.Up);
        _engine.Driver.Press(Vonta.Engine.Input.Key.Up);
        Assert.Equal("row8", keys.Current!.Name);
        for (var i = 0; i < 8; i++) _engine.Driver.Press(Vonta.Engine.Input.Key.Up);
        Assert.Equal("row0", keys.Current!.Name);
        Assert.Equal(0, _list.ScrollOffset.Y);
        _engine.Driver.Press(Vonta.Engine.Input.Key.Enter);
        Assert.Equal(["row0"], _clicked);
    }

    [Fact]
    public void Rows_of_a_list_under_a_dialog_are_not_reached()
    {
        // Added last and stretched over the whole canvas, the dialog covers the list, so keyboard
        // focus is limited to its own button.
        var dialog = _engine.Ui.Add(new Panel("dialog") { RaycastTarget = true }).Stretch();
        dialog.Add(new Button("ok")).Centered(200, 80);
        _engine.Ui.Layout();
        Assert.Equal(["ok"], _engine.Input.Keyboard.Reachable().Select(s => s.Name));
    }
}
