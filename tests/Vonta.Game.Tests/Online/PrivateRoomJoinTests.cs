/*
 * Types room codes into the join page and checks which alert appears and which codes get as far as
 * joining. The constructor leaves every test on the join view with one listed room, 01234567, and
 * the first digit of a code selects its variant. Join then types a code, presses the button and
 * reads the alert's title. xUnit makes a new instance for each test, so rooms and read counts
 * start afresh.
 */
using Vonta.Engine.Input;
using Vonta.Engine.Ui;
using Vonta.Game.Account;
using Vonta.Game.Menus;
using Vonta.Game.Online;
using Vonta.Game.Tests.Menus;
using Vonta.Game.Tests.Support;
using Vonta.Rules;

namespace Vonta.Game.Tests.Online;

/// <summary>The join half of the private-room page: the room is looked up by its code before anything else.</summary>
public sealed class PrivateRoomJoinTests : IDisposable
{
    private readonly MenuRig _rig = new();
    private readonly ListedRooms _rooms = new();
    private readonly OnlinePlay _online;

    public PrivateRoomJoinTests()
    {
        _online = OnlinePlay.Attach(_rig.Game, _rooms);
        var gm = _rig.Game.Manager;
        gm.isOfflineMode = false;
        // Wave (digit 5) is locked for this player, Basic (digit 0) is not.
        gm.playerLevelDataContainer = new PlayerLevelDataContainer
        {
            playerLevelData = Enum.GetValues<E_GameVarient>().Select(v => new PlayerLevelData { e_GameVarient = v, isLocked = v == E_GameVarient.Vonta_Wave }).ToList(),
        };
        // A stake of nothing: this player's balance, whatever it is, covers it.
        _rooms.Listed.Add(Room("01234567", stake: 0));
        _online.PrivateRoom.ShowPrivateRoomMenu();
        // Opening the join view also gives the code field the focus, which Join needs because
        // typed text goes to the focused control.
        _online.PrivateRoom.OnClick_PrivateRoom_CreateRoom_JoinBtn();
    }

    public void Dispose()
    {
        _online.Dispose();
        _rig.Dispose();
    }

    /// <summary>
    /// The stake travels in the room's properties under the key "pc".
    /// </summary>
    private static RoomListEntry Room(string code, int stake) =>
        new(code, 2, 1, true, new Dictionary<string, object?> { ["pc"] = stake });

    private InputField Field => _online.PrivateRoom.privateroom_joinroom_roomcode_inputfield;

    /// <summary>
    /// Returns the title of the newest alert, or null if none is open. Null alone does not mean
    /// joined: a short code is refused at the field without an alert, so callers check Joined or
    /// the field as well.
    /// </summary>
    private string? Join(string code)
    {
        // Cleared first, as a field that already has 8 digits takes no more.
        Field.Text = "";
        _rig.Engine.Input.TextInput(code);
        _online.PrivateRoom.OnClick_PrivateRoom_JoinRoom_JoinBtn();
        _rig.SettleAlert();
        return _rig.Game.Alerts.active_alert_views.LastOrDefault() is { } view ? view.Find<Label>("background/title")!.Text : null;
    }

    [Theory]
    [InlineData("51234567", "Code Issue")]      // no such room: never "your friend wants to play"
    [InlineData("91234567", "Code Issue")]      // no variant has this digit
    [InlineData("01234567", null)]              // an open variant's room: joined
    public void A_code_is_looked_up_before_its_variant_is_checked(string code, string? title)
    {
        Assert.Equal(title, Join(code));
        Assert.Equal(title is null ? [code] : [], _rooms.Joined);
    }

    [Fact]
    public void An_existing_room_of_a_locked_variant_says_so_with_the_variant_readable_on_the_panel()
    {
        // The theory above gets "Code Issue" for this same code; only once the room is listed does
        // the check reach the variant's lock.
        _rooms.Listed.Add(Room("51234567", stake: 1));
        Assert.Equal("Variant Locked", Join("51234567"));
        var message = _rig.Game.Alerts.active_alert_views.Last().Find<Label>("background/message")!;
        Assert.Contains("Your friend wants to play <color=black>Vonta Wave</color>", message.Text);
        // The message's markup still says black, so the contrast is measured on the colour in
        // DrawnText, where it must reach 4.5 against the panel.
        var drawn = Vonta.Engine.Ui.RichText.Parse(message.DrawnText, message.Color).Single(r => r.Text == "Vonta Wave");
        Assert.True(drawn.Color.ContrastWith(MenuStyle.Panel) >= 4.5);
        Assert.Empty(_rooms.Joined);
    }

    [Fact]
    public void The_field_has_the_caret_selects_all_and_says_why_it_refuses_input()
    {
        Assert.Same(Field, _rig.Engine.Input.Focused);
        _rig.Engine.Input.TextInput("12ab");
        Assert.Equal("12", Field.Text);
        var note = _online.PrivateRoom.roomCodeNote;
        Assert.True(note.IsShown);
        Assert.Equal("A room code has digits only (8 of them).", note.label.Text);
        // Seven digits after "12" make nine: the ninth is dropped and the note changes from wrong
        // characters to a full field.
        _rig.Engine.Input.TextInput("3456789");
        Assert.Equal("12345678", Field.Text);
        Assert.Equal("A room code has 8 digits: this one is complete.", note.label.Text);

        _rig.Engine.Driver.Press(Key.A, KeyModifiers.Control);
        Assert.Equal("12345678", Field.SelectedText);
        // The field is full, yet the 7 is accepted because it replaces the selection.
        _rig.Engine.Input.TextInput("7");
        Assert.Equal("7", Field.Text);
        Assert.False(note.IsShown);
    }

    [Fact]
    public void A_short_code_is_refused_at_the_field_without_asking_the_room_service()
    {
        Assert.Null(Join("123"));
        // The length is checked before the lookup, so the room list is never read.
        Assert.Equal(0, _rooms.ListReads);
        Assert.True(Field.Invalid);
        Assert.Equal("A room code has 8 digits: some are missing.", _online.PrivateRoom.roomCodeNote.label.Text);
    }
}
