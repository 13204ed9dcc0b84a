/*
 * Drives the friends screen as a player would, by clicks and typing, on top of FriendsRig. A test
 * adds friends to the fake backend first, since the screen reads the list when it opens, and then
 * checks the rows, the status line and the calls that reached the fake chat. Inviting is covered
 * on both its paths: with a room already made, and with a room that is made after the click.
 */
using Vonta.Engine.Ui;

namespace Vonta.Game.Tests.Friends;

/// <summary>The friends screen opened from the home page: the list, names, presence, the invite, offline.</summary>
public sealed class FriendsScreenTests
{
    private const string Kofi = "BBBB000000000002";
    private const string Nia = "CCCC000000000003";
    private const string Lost = "DDDD000000000004";

    /// <summary>
    /// Names of up to 13 characters stay whole in these rows, although a cut name keeps only 12 and
    /// gains three dots.
    /// </summary>
    [Theory]
    [InlineData("Abcdefghijklmnopqr", "Abcdefghijkl...")] // 18 characters: cut to 12
    [InlineData("Abcdefghijklm", "Abcdefghijklm")]         // exactly 13: whole
    [InlineData("Kofi", "Kofi")]
    public void A_long_name_is_cut_to_twelve_characters_on_its_row(string name, string shown)
    {
        using var rig = new FriendsRig();
        rig.Backend.AddFriendWithName(Kofi, name);
        rig.OpenFriends();

        var row = Assert.Single(rig.Rows);
        Assert.Equal(shown, row.player_name.Text);
        Assert.True(row.root.IsVisible);
    }

    [Fact]
    public void The_list_follows_the_friends_presence_and_hides_a_friend_whose_record_cannot_be_read()
    {
        using var rig = new FriendsRig();
        var chat = rig.ConnectChat();
        rig.Backend.AddFriendWithName(Kofi, "Kofi");
        rig.Backend.AddFriendWithName(Nia, "Nia");
        // No name means no record, so reading this friend's details will fail.
        rig.Backend.AddFriendWithName(Lost, null);
        rig.OpenFriends();

        Assert.Equal("", rig.Status);
        Assert.Equal([Kofi, Nia, Lost], rig.Rows.Select(r => r.id));
        // The unreadable friend keeps a row in list order, but the row is switched off. The id is
        // still followed in the chat.
        Assert.Equal([true, true, false], rig.Rows.Select(r => r.root.ActiveSelf));
        Assert.Contains("follow " + Kofi + "," + Nia + "," + Lost, chat.Calls);
        // AddFriendWithName stores "3" as the AvatarIndex, which selects this image key.
        Assert.Equal("avatar_3", rig.Rows[0].player_profile_image.ImageKey);

        chat.RaiseStatus(Nia, 2);
        rig.Run(0.05);
        // Status 2 reads as online. Kofi, for whom no status has arrived, reads as offline, just
        // as Nia does after a status of 0.
        Assert.Equal(["Offline", "Online"], rig.Rows.Take(2).Select(r => r.presenceText.Text));
        // An entry is the id followed by the status as text. There is one entry for Nia and none
        // for Kofi, who sent nothing.
        Assert.Equal([Nia, "2"], Assert.Single(rig.Gm.friendsStatuses));

        // Going offline updates the same entry rather than adding one.
        chat.RaiseStatus(Nia, 0);
        rig.Run(0.05);
        Assert.Equal("Offline", rig.Rows[1].presenceText.Text);
        Assert.Equal([Nia, "0"], Assert.Single(rig.Gm.friendsStatuses));

        // Reading the list again stops watching the old ids before following the new list.
        rig.Menus.Click("buddyListBackBtn");
        rig.OpenFriends();
        var unfollow = chat.Calls.LastIndexOf("unfollow " + Kofi + "," + Nia + "," + Lost);
        // The follow must come directly after the unfollow. The bound check stands before the
        // indexing so that an unfollow in last place fails the assertion instead of throwing.
        Assert.True(unfollow >= 0 && unfollow < chat.Calls.Count - 1 && chat.Calls[unfollow + 1].StartsWith("follow ", StringComparison.Ordinal));
    }

    [Fact]
    public void An_invite_from_the_screen_opened_elsewhere_sends_the_stake_and_the_room_code_at_once()
    {
        using var rig = new FriendsRig();
        var chat = rig.ConnectChat();
        rig.Backend.AddFriendWithName(Kofi, "Kofi");
        // The stake and the room code are in place before the screen opens, so the click has all
        // it needs to build the message from nameMy, payoutCoins and privateRoomID.
        rig.Gm.payoutCoins = 1;
        rig.Gm.privateRoomID = "31234567";
        rig.Buddies.Init(openedFromMainMenu: false);
        rig.Run(0.1);

        rig.Menus.Engine.Driver.Click(rig.Rows[0].inviteBtn);
        rig.Run(0.05);

        Assert.Equal((Kofi, "INVITE_TO_PLAY_PRIVATE;Ama;1;31234567"), Assert.Single(chat.Sent));
        // The field that holds the sender of a received invitation holds the invited friend on the
        // sending side.
        Assert.Equal(Kofi, rig.Gm.invitationID);
        Assert.Equal(1, rig.LogCount("Send invitation to: " + Kofi));
        Assert.False(rig.Buddies.IsShown);
        Assert.Empty(rig.Rows);
    }

    [Fact]
    public void An_invite_from_the_main_menu_opens_the_private_room_page_and_goes_out_once_the_room_exists()
    {
        using var rig = new FriendsRig();
        var chat = rig.ConnectChat();
        var opened = 0;
        rig.Buddies.showPrivateRoomMenu = () => opened++;
        rig.Backend.AddFriendWithName(Kofi, "Kofi");
        // A code left from an earlier room. It must not go out, so the click alone may open the
        // page but send nothing.
        rig.Gm.privateRoomID = "11111111";
        rig.OpenFriends();

        rig.Menus.Engine.Driver.Click(rig.Rows[0].inviteBtn);
        rig.Run(0.1);
        Assert.Equal(1, opened);
        Assert.Empty(chat.Sent);

        // The private room page made a room with stake 3 (what the room logic sets on creation).
        rig.Gm.e_GameplayType = Vonta.Game.Core.E_GameplayType.PLAYWITH_FRIEND;
        rig.Gm.payoutCoins = 3;
        // The code, the stake and both flags are set before the engine runs again, so the waiting
        // invitation sees the finished room in one go.
        rig.Gm.roomCreated = rig.Gm.roomOwner = true;
        rig.Gm.privateRoomID = "05550123";
        rig.Run(0.1);

        Assert.Equal((Kofi, "INVITE_TO_PLAY_PRIVATE;Ama;3;05550123"), Assert.Single(chat.Sent));
        // The emptied id marks the waiting invitation as used up, and the single sent message
        // shows that it went out once.
        Assert.Equal("", rig.Buddies.invitedFriendId);
    }

    [Fact]
    public void Offline_the_screen_asks_nothing_and_keeps_searching()
    {
        using var rig = new FriendsRig();
        rig.Backend.AddFriendWithName(Kofi, "Kofi");
        // Set after the rig is built, because its constructor puts the game online, and before the
        // screen opens.
        rig.Gm.isOfflineMode = true;
        rig.OpenFriends();

        Assert.Equal(0, rig.Backend.FriendListRequests);
        Assert.Equal("Finding your buddies..", rig.Status);
        Assert.Empty(rig.Rows);
        Assert.False(rig.Menus.Engine.Driver.CanClick("addFriendBtn", out _));
    }

    [Fact]
    public void Adding_an_unknown_player_id_says_so_and_keeps_the_typed_id()
    {
        using var rig = new FriendsRig();
        rig.OpenFriends();

        // Each refusal is said under the field, which is marked until the id is changed.
        var note = rig.Buddies.addFriendNote;
        // The field is still empty here, so the first refusal is about a missing id.
        rig.Menus.Click("addFriendBtn");
        Assert.Equal("Type your friend's player id", note.label.Text);
        Assert.True(note.field.Invalid);
        // Typing is enough to take the note away; the next refusal appears only with the next
        // click.
        rig.Menus.Engine.Driver.Type("addFriendField", FriendsRig.MyId);
        Assert.False(note.IsShown);
        rig.Menus.Click("addFriendBtn");
        Assert.Equal("That is your own player id", note.label.Text);
        // Emptied first so that the field holds just the new id and nothing of the player's own.
        rig.Menus.Engine.Driver.Find<InputField>("addFriendField").Text = "";
        rig.Menus.Engine.Driver.Type("addFriendField", "EEEE000000000005");
        rig.Menus.Click("addFriendBtn");

        // The first two refusals concern the typed text itself, while this one is the backend's
        // PlayerNotFound answer turned into words for the player.
        Assert.Equal("No player has this id", note.label.Text);
        Assert.True(note.IsShown);
        Assert.Equal("EEEE000000000005", rig.Menus.Engine.Driver.Find<InputField>("addFriendField").Text);
    }
}
