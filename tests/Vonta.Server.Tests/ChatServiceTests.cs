/*
 * Drives the chat WebSocket end to end, with guest players on the server that the class fixture
 * shares between the tests. Sockets meant to work are opened through ConnectedAsync, which returns
 * only after sign-in and one channel subscription have been answered. A test then sends JSON
 * operations on one socket and waits for the named event on another, so the order of sends and
 * waits is part of what is checked.
 */
namespace Vonta.Server.Tests;

public sealed class ChatServiceTests(TestServer server) : IClassFixture<TestServer>
{
    private const string Chat = "/chat/ws";

    private async Task<(Protocol.LoginResult Player, RealtimeClient Client)> ConnectedAsync()
    {
        var player = await server.Client().GuestAsync();
        var client = await RealtimeClient.SignInAsync(server, player, Chat, server.Host.Settings.ChatAppId);
        // Waiting for each reply in turn keeps a test from sending operations on a socket that is
        // not yet signed in or subscribed.
        await client.ExpectAsync("connected");
        await client.SendAsync(new { op = "subscribe", channels = new[] { "invitationsChannel" } });
        await client.ExpectAsync("subscribed");
        return (player, client);
    }

    [Fact]
    public async Task Presence_reaches_watchers_and_private_messages_reach_the_recipient_with_their_sender()
    {
        var (alice, aliceChat) = await ConnectedAsync();
        var (bob, bobChat) = await ConnectedAsync();
        await using var _a = aliceChat;

        // The watch is sent before the status here; the other test sends them the other way round,
        // so both ways of learning a status are covered.
        await aliceChat.SendAsync(new { op = "addFriends", userIds = new[] { bob.PlayerId } });
        await bobChat.SendAsync(new { op = "setStatus", status = 2 });
        var online = await aliceChat.ExpectAsync("statusUpdate");
        Assert.Equal((bob.PlayerId, 2), (online.GetProperty("userId").GetString(), online.GetProperty("status").GetInt32()));

        const string invitation = "INVITE_TO_PLAY_PRIVATE;Bob;1;31234567";
        await bobChat.SendAsync(new { op = "privateMessage", to = alice.PlayerId, message = invitation });
        var received = await aliceChat.ExpectAsync("privateMessage");
        Assert.Equal((bob.PlayerId, invitation), (received.GetProperty("sender").GetString(), received.GetProperty("message").GetString()));
        // The sender gets its own message back too, marked with its own id.
        var echo = await bobChat.ExpectAsync("privateMessage");
        Assert.Equal(bob.PlayerId, echo.GetProperty("sender").GetString());

        // Bob sends no status of his own before the connection drops, so the 0 that Alice receives
        // has to come from the server.
        bobChat.Abort();
        var offline = await aliceChat.ExpectAsync("statusUpdate");
        Assert.Equal((bob.PlayerId, 0), (offline.GetProperty("userId").GetString(), offline.GetProperty("status").GetInt32()));
    }

    [Fact]
    public async Task A_watcher_added_later_learns_the_current_status_and_chat_needs_the_chat_app_id()
    {
        var (_, aliceChat) = await ConnectedAsync();
        var (bob, bobChat) = await ConnectedAsync();
        await using var _a = aliceChat;
        await using var _b = bobChat;
        await bobChat.SendAsync(new { op = "setStatus", status = 2 });
        await aliceChat.SendAsync(new { op = "addFriends", userIds = new[] { bob.PlayerId } });
        Assert.Equal(2, (await aliceChat.ExpectAsync("statusUpdate")).GetProperty("status").GetInt32());

        // ConnectedAsync subscribed this socket to "invitationsChannel" only, so publishing to
        // another channel is answered with an error event.
        await aliceChat.SendAsync(new { op = "publish", channel = "elsewhere", message = "hi" });
        Assert.Equal("NotSubscribed", (await aliceChat.ExpectAsync("error")).GetProperty("code").GetString());

        var player = await server.Client().GuestAsync();
        // A fresh GUID is well formed but does not match the configured chat app id, so this
        // reaches the comparison and not just a format check.
        await using var wrongApp = await RealtimeClient.SignInAsync(server, player, Chat, Guid.NewGuid().ToString());
        Assert.Equal("InvalidAppId", (await wrongApp.ExpectAsync("authFailed")).GetProperty("code").GetString());
    }
}
