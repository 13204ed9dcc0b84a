/*
 * Runs the chat socket end to end: presence, private messages and channel messages, each between
 * accounts made fresh for the test. Typed clients act, and each Chatter's log records the events
 * that come back. RawSocket is used where a frame must carry a forged field. An expected event is
 * awaited with WaitFor; a missing one is asserted only after a Fence, since until that round trip
 * ends an unwanted event could still be on its way.
 */
using Vonta.RoomClient;

namespace Vonta.Rooms.Tests;

/// <summary>
/// Test classes under the same collection name do not run in parallel with each other, so they do
/// not compete for the injected server.
/// </summary>
[Collection(RoomServerCollection.Name)]
public sealed class ChatTests(RoomServer server)
{
    [Fact]
    public async Task Presence_reaches_the_followers_only()
    {
        await using var friend = await server.ChatterAsync();
        await using var follower = await server.ChatterAsync();
        await using var stranger = await server.ChatterAsync();
        // Two separate steps: the accounts become friends on the server, then the follower's own
        // connection asks to follow.
        await server.MakeFriendsAsync(follower.Id, friend.Id);
        await follower.Client.AddFriendsAsync([friend.Id]);
        // A stranger may ask to follow anyone, and is told nothing.
        await stranger.Client.AddFriendsAsync([friend.Id]);

        await friend.Client.SubscribeAsync(["invitationsChannel"]);
        Assert.Equal(["invitationsChannel"], await friend.Log.WaitFor<IReadOnlyList<string>>());
        await friend.Client.SetOnlineStatusAsync(ChatStatus.Online);
        // Online arrives as the number 2. Record equality checks the id and the null message as
        // well.
        Assert.Equal(new StatusSeen(friend.Id, 2, null), await follower.Log.WaitFor<StatusSeen>());

        // Following someone already online reports it at once.
        await using var late = await server.ChatterAsync();
        await server.MakeFriendsAsync(late.Id, friend.Id);
        await server.MakeFriendsAsync(late.Id, stranger.Id);
        await late.Client.AddFriendsAsync([friend.Id, stranger.Id]);
        Assert.Equal(new StatusSeen(friend.Id, 2, null), await late.Log.WaitFor<StatusSeen>());

        await friend.Client.DisconnectAsync();
        // The predicate passes over the 2 already in the log. This wait also shows that the server
        // has handled the disconnect, so the fences below come after it.
        Assert.Equal(new StatusSeen(friend.Id, 0, null), await follower.Log.WaitFor<StatusSeen>(s => s.Status == 0));
        await stranger.Fence();
        Assert.Empty(stranger.Log.All<StatusSeen>());
        await late.Fence();
        // The two are the friend's 2 and then its 0. The stranger is followed as well but never
        // set a status, and a report about it would make three.
        Assert.Equal(2, late.Log.All<StatusSeen>().Count);
    }

    [Fact]
    public async Task An_invisible_account_looks_offline_and_a_status_cannot_be_set_for_another()
    {
        await using var friend = await server.ChatterAsync();
        await using var follower = await server.ChatterAsync();
        // This account never signs in, so a status under its id could only come from the forged
        // frame below.
        var (otherId, otherToken) = await server.NewAccountAsync();
        await server.MakeFriendsAsync(follower.Id, friend.Id);
        await server.MakeFriendsAsync(follower.Id, otherId);
        await follower.Client.AddFriendsAsync([friend.Id, otherId]);

        await friend.Client.SetOnlineStatusAsync(ChatStatus.Online);
        await follower.Log.WaitFor<StatusSeen>();
        await friend.Client.SetOnlineStatusAsync(ChatStatus.Invisible);
        // Invisible reaches the follower as 0, the same number a disconnect gives.
        Assert.Equal(0, (await follower.Log.WaitFor<StatusSeen>(s => s.Status != 2)).Status);

        // A forged "userId" on the status frame sets the sender's own status, never the named account's.
        await using var raw = await RawSocket.SignedInAsync(server.SocketAddress(server.Options.ChatPath), friend.Id, friend.Token);
        await raw.SendAsync(new { op = "setStatus", id = 2, status = 2, userId = otherId });
        await raw.ReceiveUntilAsync(f => f.TryGetProperty("re", out _));
        // The third entry is the raw socket's: 2 for online, 0 for invisible, then 2 again. The
        // friend's first connection is still open at this point, so both belong to one account.
        var seen = await follower.Log.WaitForCount<StatusSeen>(3);
        Assert.Equal(new StatusSeen(friend.Id, 2, null), seen[2]);
        await follower.Fence();
        Assert.DoesNotContain(follower.Log.All<StatusSeen>(), s => s.UserId == otherId);
        _ = otherToken;
    }

    [Fact]
    public async Task Private_messages_carry_the_verified_sender()
    {
        await using var host = await server.ChatterAsync();
        await using var guest = await server.ChatterAsync();
        await guest.Client.SubscribeAsync(["invitationsChannel"]);
        var invitation = "INVITE_TO_PLAY_PRIVATE;Ada;1;31234567";
        await server.MakeFriendsAsync(host.Id, guest.Id);

        // The result is the number delivered: 1 here, as the guest has one connection.
        Assert.Equal(1, await host.Client.SendPrivateMessageAsync(guest.Id, invitation));
        Assert.Equal(new PrivateSeen(host.Id, invitation), await guest.Log.WaitFor<PrivateSeen>());

        // A forged sender is overwritten with the connection's own account.
        var (forgerId, forgerToken) = await server.NewAccountAsync();
        await server.MakeFriendsAsync(forgerId, guest.Id);
        await using var forger = await RawSocket.SignedInAsync(server.SocketAddress(server.Options.ChatPath), forgerId, forgerToken);
        await forger.SendAsync(new { op = "privateMessage", id = 2, to = guest.Id, message = "hi", sender = host.Id });
        var answer = await forger.ReceiveUntilAsync(f => f.TryGetProperty("re", out _));
        Assert.Equal(1, answer.GetProperty("delivered").GetInt32());
        // The predicate is needed because the host's invitation is already in the guest's log.
        Assert.Equal(new PrivateSeen(forgerId, "hi"), await guest.Log.WaitFor<PrivateSeen>(m => m.Message == "hi"));

        // Nobody online under that id: nothing delivered, and the sender is told so.
        var (offlineId, _) = await server.NewAccountAsync();
        // Without this friendship the call would be refused with an exception and could not return
        // 0.
        await server.MakeFriendsAsync(host.Id, offlineId);
        Assert.Equal(0, await host.Client.SendPrivateMessageAsync(offlineId, invitation));
        await host.Fence();
        // Neither of the host's two sends comes back to it as a received message.
        Assert.Empty(host.Log.All<PrivateSeen>());
    }

    [Fact]
    public async Task Channel_messages_go_to_subscribers_and_publishing_needs_a_subscription()
    {
        await using var a = await server.ChatterAsync();
        await using var b = await server.ChatterAsync();
        await using var c = await server.ChatterAsync();
        // A random name keeps other tests on the same server out of this channel.
        var channel = "ch-" + Guid.NewGuid().ToString("N");
        await a.Client.SubscribeAsync([channel]);
        await b.Client.SubscribeAsync([channel]);

        var refused = await Assert.ThrowsAsync<RoomServiceException>(() => c.Client.PublishAsync(channel, "x"));
        Assert.Equal("NotSubscribed", refused.Code);
        await a.Client.PublishAsync(channel, "hello");
        Assert.Equal(new ChannelSeen(channel, a.Id, "hello"), await b.Log.WaitFor<ChannelSeen>());
        // B's receipt shows that the message went out; the fence then gives anything sent to C
        // time to arrive before its log is checked.
        await c.Fence();
        Assert.Empty(c.Log.All<ChannelSeen>());
    }
}
