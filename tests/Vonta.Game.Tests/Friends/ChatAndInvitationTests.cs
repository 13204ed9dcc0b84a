/*
 * Checks the chat connection and the private messages that arrive over it, with a fake chat in
 * place of the service. Each test builds its own FriendsRig, connects through ConnectChat, raises
 * events on the fake and then runs the engine for some simulated seconds so that timers and alerts
 * can act. Results are read from the game manager, the kept invitations, the menus and the log.
 * The reconnect test depends on the order of its steps, because each failed attempt lengthens the
 * next wait.
 */
using Vonta.Game.Account;

namespace Vonta.Game.Tests.Friends;

/// <summary>The chat connection's life, and what a received private message does.</summary>
public sealed class ChatAndInvitationTests
{
    private const string Kofi = "BBBB000000000002";

    [Fact]
    public void The_chat_subscribes_announces_online_and_reopens_after_a_drop_waiting_only_after_failed_attempts()
    {
        // The rig signs the player in with "token-1". The friend must be in friendsIDForStatus
        // before connecting, because the "follow" call is expected as part of the connection's
        // first calls.
        using var rig = new FriendsRig();
        rig.Gm.friendsIDForStatus = [Kofi];
        var first = rig.ConnectChat();

        Assert.Equal((FriendsRig.MyId, "token-1"), first.ConnectedAs);
        Assert.Equal(["subscribe invitationsChannel", "status 2", "follow " + Kofi], first.Calls);
        Assert.Equal(1, rig.LogCount("Subscribed to CHAT - set online status!"));

        // A connection that had been up for a while: reopened in the same frame.
        rig.Run(3);
        first.RaiseDisconnected(wasConnected: true);
        Assert.Equal(1, rig.LogCount("Chat disconnected - Reconnect"));
        Assert.True(first.Disposed);
        Assert.Equal(2, rig.Chats.Count);
        // rig.Chat is the newest connection, so this looks at the replacement and not at the
        // dropped one.
        Assert.NotNull(rig.Chat.ConnectedAs);

        // Attempts that fail at once wait 1 s, then 2 s, so a server that is down is not hammered.
        rig.Chat.RaiseDisconnected(wasConnected: false);
        // After 0.9 s there is still no third connection; at 1.1 s there is one. The second
        // failure is bracketed the same way around 2 s, at 1.5 s and 2.1 s.
        rig.Run(0.9);
        Assert.Equal(2, rig.Chats.Count);
        rig.Run(0.2);
        Assert.Equal(3, rig.Chats.Count);
        rig.Chat.RaiseDisconnected(wasConnected: false);
        rig.Run(1.5);
        Assert.Equal(3, rig.Chats.Count);
        rig.Run(0.6);
        Assert.Equal(4, rig.Chats.Count);

        // A refused token is replaced by a fresh one before the next attempt.
        rig.Chat.RaiseDisconnected(wasConnected: false, "AuthenticationFailed: token run out");
        // Five seconds cover this longer wait too. The new token is the one
        // FakeBackend.GetRoomToken hands out, so seeing it proves that the backend was asked again
        // and "token-1" was not reused.
        rig.Run(5);
        Assert.Equal(5, rig.Chats.Count);
        Assert.Equal("fresh-token", rig.Chat.ConnectedAs?.Token);
    }

    /// <summary>
    /// The last field is the room code, the one before it the stake, and whatever lies between the
    /// marker and the stake is the name. So "K;o;fi;250;01234567" gives the name "K;o;fi" and the
    /// stake 250. Stakes of 0 and of the largest int are both accepted.
    /// </summary>
    [Theory]
    [InlineData(Kofi, "INVITE_TO_PLAY_PRIVATE;Kofi;1;31234567", "Kofi", 1)]
    [InlineData(Kofi, "INVITE_TO_PLAY_PRIVATE;K;o;fi;250;01234567", "K;o;fi", 250)] // a name may hold ';'
    [InlineData(Kofi, "INVITE_TO_PLAY_PRIVATE;Kofi;0;31234567", "Kofi", 0)]
    [InlineData(Kofi, "INVITE_TO_PLAY_PRIVATE;Kofi;2147483647;31234567", "Kofi", 2147483647)]
    public void A_friends_invitation_is_kept_and_shown_with_Join(string sender, string message, string name, int stake)
    {
        using var rig = new FriendsRig();
        var chat = rig.ConnectChat();
        string? joined = null;
        rig.Buddies.joinPrivateRoom = code => joined = code;

        chat.RaiseMessage(sender, message);
        rig.Run(0.8);

        // The sender's id comes from the chat event, while the shown name comes from the message
        // text.
        Assert.Equal(sender, rig.Gm.invitationID);
        var kept = Assert.Single(rig.Playfab.receivedInvitations);
        Assert.Equal((name, stake), (kept.SenderName, kept.Stake));
        Assert.True(rig.Menus.Shown("alerts/customAlert"));
        Assert.Contains(name + " invites you to a private game. Stake: " + stake + " coins.", rig.Menus.Read("alerts/customAlert/background/message"));

        rig.Menus.Click("alerts/customAlert/background/button2");
        rig.Run(0.8);
        // The code is the last eight characters and is passed on as text, so the leading zero of
        // "01234567" must survive. Joining also uses up the kept invitation.
        Assert.Equal(message[^8..], joined);
        Assert.Empty(rig.Playfab.receivedInvitations);
    }

    /// <summary>
    /// Most rows break one rule of the format while the rest stays valid, so a failing row points
    /// at the check that let it through. 2147483648 is one above the largest int.
    /// </summary>
    [Theory]
    [InlineData(FriendsRig.MyId, "INVITE_TO_PLAY_PRIVATE;Ama;1;31234567")] // the player's own message
    [InlineData(Kofi, "Good game!")]
    [InlineData(Kofi, "INVITE_TO_PLAY_PRIVATE;Kofi;1")]                  // a field short
    [InlineData(Kofi, "INVITE_TO_PLAY_PRIVATE;Kofi;one;31234567")]       // stake not a number
    [InlineData(Kofi, "INVITE_TO_PLAY_PRIVATE;Kofi;-5;31234567")]
    [InlineData(Kofi, "INVITE_TO_PLAY_PRIVATE;Kofi;2147483648;31234567")] // more coins than a stake can hold
    [InlineData(Kofi, "INVITE_TO_PLAY_PRIVATE;Kofi;1;3123456")]          // seven digits
    [InlineData(Kofi, "INVITE_TO_PLAY_PRIVATE;Kofi;1;3123456x")]
    [InlineData(Kofi, "INVITE_TO_PLAY_PRIVATE;Kofi;1;٣١٢٣٤٥٦٧")]         // digits of another script
    [InlineData(Kofi, "Hi! INVITE_TO_PLAY_PRIVATE;Kofi;1;31234567")]
    public void An_own_or_malformed_invitation_changes_nothing(string sender, string message)
    {
        using var rig = new FriendsRig();
        var chat = rig.ConnectChat();

        chat.RaiseMessage(sender, message);
        rig.Run(0.8);

        Assert.Equal("", rig.Gm.invitationID);
        Assert.Empty(rig.Playfab.receivedInvitations);
        Assert.False(rig.Menus.Shown("alerts/customAlert"));
        // A drop is logged only for a friend's message that contains the marker somewhere. "Hi!
        // INVITE_TO_PLAY_PRIVATE..." must therefore be logged although it does not start as an
        // invitation; the own message and "Good game!" are left out of this check.
        if (sender != FriendsRig.MyId && message.Contains("INVITE_TO_PLAY_PRIVATE", StringComparison.Ordinal))
            Assert.True(rig.LogHas(l => l.StartsWith("Invitation from " + Kofi + " dropped: ", StringComparison.Ordinal)));
    }

    [Fact]
    public void An_invitation_during_a_game_waits_in_the_challenges_list_until_the_player_is_home()
    {
        using var rig = new FriendsRig();
        var chat = rig.ConnectChat();
        rig.Gm.gameRunning = true;

        chat.RaiseMessage(Kofi, "INVITE_TO_PLAY_PRIVATE;Kofi;2;31234567");
        // This is longer than the 0.8 s after which the test above finds the alert on screen, so
        // its absence here comes from the running game and not from a short wait.
        rig.Run(1);
        Assert.False(rig.Menus.Shown("alerts/customAlert"));

        rig.Gm.gameRunning = false;
        rig.OpenFriends();
        Assert.True(rig.Menus.Shown("alerts/customAlert"));
        // Unlike button2, which joins and removes the invitation, button1 closes the alert and
        // leaves the invitation to be listed under the challenges.
        rig.Menus.Click("alerts/customAlert/background/button1");
        rig.Run(0.8);

        rig.Menus.Click("challenges_deactive_Button");
        var row = Assert.Single(rig.Buddies.challengeObjects);
        Assert.Equal("Stake: 2 coins", row.stake_text.Text);
        Assert.True(row.joinBtn.IsVisible);
        Assert.Equal("", rig.Status);
    }
}
