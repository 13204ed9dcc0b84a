using Vonta.Desktop.Hosting;

namespace Vonta.Desktop.Tests;

public class PointerOwnershipTests
{
    [Theory]
    // press over, release over, expected owner at release (true = UI)
    [InlineData(false, false, false)] // a click on the board is the board's
    [InlineData(true, true, true)]    // a click on a button is the UI's
    [InlineData(true, false, true)]   // a drag that starts on the UI and ends over the board stays the UI's
    [InlineData(false, true, true)]   // released over a panel: the panel swallows it
    public void A_click_belongs_to_what_it_was_pressed_on_unless_released_over_the_UI(bool pressOnUi, bool releaseOnUi, bool uiOwnsRelease)
    {
        var o = new PointerOwnership();
        o.UiOwns(pressOnUi, pressed: true, released: false);
        o.UiOwns(releaseOnUi, pressed: false, released: false);
        Assert.Equal(uiOwnsRelease, o.UiOwns(releaseOnUi, pressed: false, released: true));
        Assert.False(o.UiOwns(false, false, false)); // afterwards the board has the pointer again
    }
}
