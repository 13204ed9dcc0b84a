/*
 * Sends pointer presses, moves and releases to buttons and toggles and counts the clicks that
 * result. The fixture places one button in the middle of a full-size panel, with a hidden
 * full-size popup added after it and so drawn above. A click needs a press and a release on the
 * same control, and the tests break that chain by moving away, disabling, hiding, covering or
 * cancelling. Changes in visibility reach the input state on the next tick, so tests that hide a
 * control tick before looking.
 */
using System.Numerics;
using Vonta.Engine.Input;
using Vonta.Engine.Scene;
using Vonta.Engine.Ui;

namespace Vonta.Engine.Tests.Input;

public class PointerTests
{
    private readonly GameEngine _engine = new();
    private readonly Button _play;
    private readonly Panel _popup;
    private int _clicks;

    public PointerTests()
    {
        var home = _engine.Ui.Add(new UiNode("menus")).Stretch().Add(new Panel("home")).Stretch();
        _play = home.Add(new Button("playBtn") { BackgroundColor = new Rgba(200, 100, 50) }).Centered(300, 100);
        // The label fills the button, so the pointer always meets it first and the press must be
        // passed up to the button.
        _play.Add(new Label("label", "Play")).Stretch();
        _play.OnClick += () => _clicks++;
        _popup = _engine.Ui.Add(new Panel("popup") { BackgroundColor = new Rgba(0, 0, 0, 160) }).Stretch().Hidden();
        _popup.Add(new Button("okBtn")).Anchor(UiAnchor.TopLeft, 100, 50);
    }

    private UiInput Input => _engine.Input;
    /// <summary>
    /// The middle of the 1920x1080 canvas, inside the button, which spans x 810 to 1110 and y 490
    /// to 590.
    /// </summary>
    private static readonly Vector2 Centre = new(960, 540);
    /// <summary>
    /// Over the home panel but clear of the button.
    /// </summary>
    private static readonly Vector2 Outside = new(100, 100);

    [Fact]
    public void Press_and_release_over_the_button_clicks_once_and_a_label_inside_does_not_get_in_the_way()
    {
        Assert.Same(_play, Input.ControlAt(Centre));
        Input.PointerDown(Centre);
        Input.PointerUp(Centre);
        Assert.Equal(1, _clicks);
    }

    [Theory]
    [InlineData(true, false)]   // press on it, release elsewhere
    [InlineData(false, true)]   // press elsewhere, release on it
    public void A_click_needs_both_press_and_release_on_the_button(bool downOnButton, bool upOnButton)
    {
        Input.PointerDown(downOnButton ? Centre : Outside);
        Input.PointerUp(upOnButton ? Centre : Outside);
        Assert.Equal(0, _clicks);
    }

    [Fact]
    public void Hover_and_pressed_states_tint_the_draw_colour()
    {
        var normal = _play.DrawColor;
        Input.PointerMove(Centre);
        Assert.True(_play.IsHovered);
        // The tint multiplies the background colour instead of replacing it, so leaving the button
        // restores the exact normal colour.
        Assert.Equal(_play.BackgroundColor.Multiply(_play.HoverColor), _play.DrawColor);
        Input.PointerDown(Centre);
        Assert.True(_play.IsPressed);
        Input.PointerMove(Outside);
        Assert.False(_play.IsPressed);            // dragged off: shown released, click withheld
        Input.PointerUp(Outside);
        Assert.Equal(normal, _play.DrawColor);
        _play.Interactable = false;
        Assert.Equal(_play.BackgroundColor.Multiply(_play.DisabledColor), _play.DrawColor);
    }

    [Fact]
    public void A_modal_overlay_swallows_clicks_meant_for_what_is_under_it()
    {
        _popup.SetActive(true);
        // The popup's own button sits in the top-left corner, so the hit at the centre is the
        // popup panel itself.
        Assert.Same(_popup, Input.HitTest(Centre));
        Input.PointerDown(Centre);
        Input.PointerUp(Centre);
        Assert.Equal(0, _clicks);

        // Without raycast blocking, the popup stays visible but the pointer passes through to the
        // button.
        _popup.Group = new CanvasGroup { BlocksRaycasts = false };   // a fading toast lets clicks through
        Input.PointerDown(Centre);
        Input.PointerUp(Centre);
        Assert.Equal(1, _clicks);
    }

    [Fact]
    public void Disabled_buttons_and_groups_block_but_do_not_click()
    {
        _play.Interactable = false;
        Input.PointerDown(Centre);
        Input.PointerUp(Centre);
        // The button is enabled again so that the second attempt is stopped by its parent's group
        // alone.
        _play.Interactable = true;
        _play.UiParent!.Group = new CanvasGroup { Interactable = false };
        Input.PointerDown(Centre);
        Input.PointerUp(Centre);
        Assert.Equal(0, _clicks);
        Assert.Null(Input.Pressed);
    }

    [Fact]
    public void A_button_hidden_while_held_is_let_go_and_never_clicks()
    {
        Input.PointerDown(Centre);
        _play.SetActive(false);
        _engine.Tick(1 / 60f);
        Assert.Null(Input.Pressed);
        // Shown again before the release, to prove that the dropped press does not come back with
        // the button.
        _play.SetActive(true);
        Input.PointerUp(Centre);
        Assert.Equal(0, _clicks);
    }

    [Fact]
    public void A_press_whose_release_was_lost_never_clicks()
    {
        Input.PointerDown(Centre);
        Input.PointerDown(Centre);     // the release went to another window
        Input.PointerUp(Centre);
        // The second press replaces the first, so the release completes one click, not two.
        Assert.Equal(1, _clicks);
        Input.PointerDown(Centre);
        // Cancelling forgets the press, so the release that follows has nothing to complete and
        // the count stays at 1.
        Input.CancelPointer();
        Input.PointerUp(Centre);
        Assert.Equal(1, _clicks);
    }

    [Fact]
    public void Nothing_is_hovered_before_the_pointer_has_moved()
    {
        // The button now covers (0, 0), where an unmoved pointer would be by default, so the tick
        // must not take that for a hover.
        _play.Anchor(UiAnchor.TopLeft, 300, 100);
        _engine.Tick(1 / 60f);
        Assert.False(_play.IsHovered);
        Input.PointerMove(new Vector2(1, 1));
        Assert.True(_play.IsHovered);
    }

    [Fact]
    public void Buttons_on_a_panel_turned_for_the_far_player_are_hit_where_they_are_drawn()
    {
        var seat = _engine.Ui.Add(new UiNode("seat2")).Centered(800, 400).Rotated(180);
        var resign = seat.Add(new Button("resignBtn")).Anchor(UiAnchor.TopLeft, 100, 50);
        var resigned = 0;
        resign.OnClick += () => resigned++;
        _engine.Ui.Layout();

        // Laid out at the panel's top-left; turned, it shows at the bottom-right.
        Input.PointerDown(new Vector2(610, 365));
        Input.PointerUp(new Vector2(610, 365));
        Assert.Equal(0, resigned);
        // Half a turn about the seat's centre (960, 540) takes (610, 365) to (1310, 715).
        Input.PointerDown(new Vector2(1310, 715));
        Input.PointerUp(new Vector2(1310, 715));
        Assert.Equal(1, resigned);

        // The driver must apply the same rotation when it works out where to click.
        _engine.Driver.Click("seat2/resignBtn");
        Assert.Equal(2, resigned);
    }

    [Fact]
    public void Toggles_flip_and_a_group_keeps_exactly_one_on()
    {
        var tabs = new ToggleGroup();
        var bar = _engine.Ui.Add(new UiNode("tabs")).Anchor(UiAnchor.Top, 600, 100);
        var toggles = new[] { "t0", "t1", "t2" }.Select((n, i) =>
            bar.Add(new Toggle(n, isOn: i == 0) { ToggleGroup = tabs }).Anchor(UiAnchor.TopLeft, 200, 100, i * 200)).ToArray();
        var check = toggles[1].Add(new Image("check")).Stretch();
        toggles[1].Checkmark = check;
        var changes = new List<string>();
        // Attached once the toggles are built, so the log holds only changes caused by clicks.
        foreach (var t in toggles) t.OnValueChanged += on => changes.Add($"{t.Name}={on}");

        _engine.Driver.Click("t1");
        _engine.Driver.Click("t1");   // clicking the chosen tab keeps it chosen
        Assert.Equal(["t0=False", "t1=True"], changes);   // the old tab lets go before the new one reports
        Assert.Same(toggles[1], tabs.ActiveToggle);
        // The checkmark's active state follows its toggle.
        Assert.True(check.ActiveSelf);

        // Outside a group a toggle can be switched off again, so two clicks bring it back to off.
        var solo = _engine.Ui.Add(new Toggle("sound")).Anchor(UiAnchor.BottomLeft, 80, 80);
        _engine.Driver.Click("sound");
        _engine.Driver.Click("sound");
        Assert.False(solo.IsOn);
    }
}
