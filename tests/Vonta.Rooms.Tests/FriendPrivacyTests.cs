/*
 * Takes one pair of players through a one-sided, a mutual and an ended friendship on the same two
 * connections. The server helpers change the stored friendship while the clients stay connected,
 * so each change has to take effect on live sockets.
 */
using Vonta.RoomClient;

namespace Vonta.Rooms.Tests;

/// <summary>Presence and private messages pass only between players who have added each other.</summary>
[Collection(RoomServerCollection.Name)]
public sealed class FriendPrivacyTests(RoomServer server)
{
    [Fact]
    public async Task A_one_sided_add_shows_nothing_and_delivers_nothing_until_the_other_adds_back()
    {
        await using var target = await server.ChatterAsync();
        await using var admirer = await server.ChatterAsync();
        // The admirer does all it can alone: it adds the target on the server and follows it from
        // its connection.
        await server.AddFriendAsync(admirer.Id, target.Id);
        await admirer.Client.AddFriendsAsync([target.Id]);
        await target.Client.SetOnlineStatusAsync(ChatStatus.Online);

        var refused = await Assert.ThrowsAsync<RoomServiceException>(() => admirer.Client.SendPrivateMessageAsync(target.Id, "hello"));
        Assert.Equal("NotFriends", refused.Code);
        await admirer.Fence();
        await target.Fence();
        Assert.Empty(admirer.Log.All<StatusSeen>());
        Assert.Empty(target.Log.All<PrivateSeen>());

        // The target adds back: both connections see it at once, without reconnecting.
        await server.AddFriendAsync(target.Id, admirer.Id);
        // The earlier follow request takes effect now; the admirer does not ask again.
        Assert.Equal(new StatusSeen(target.Id, 2, null), await admirer.Log.WaitFor<StatusSeen>());
        Assert.Equal(1, await admirer.Client.SendPrivateMessageAsync(target.Id, "INVITE_TO_PLAY_PRIVATE;Ama;1;01234567"));
        Assert.Equal(new PrivateSeen(admirer.Id, "INVITE_TO_PLAY_PRIVATE;Ama;1;01234567"), await target.Log.WaitFor<PrivateSeen>());
        // The target never followed anyone from its connection, so messaging needs only the mutual
        // friendship.
        Assert.Equal(1, await target.Client.SendPrivateMessageAsync(admirer.Id, "INVITE_TO_PLAY_PRIVATE;Kofi;1;07654321"));
        await admirer.Log.WaitFor<PrivateSeen>();

        // Either side taking the friend off ends it.
        await server.RemoveFriendAsync(target.Id, admirer.Id);
        Assert.Equal("NotFriends", (await Assert.ThrowsAsync<RoomServiceException>(() => admirer.Client.SendPrivateMessageAsync(target.Id, "again"))).Code);
        await target.Client.SetOnlineStatusAsync(ChatStatus.Online, "busy");
        await admirer.Fence();
        // The single entry is the 2 from before; the "busy" status would have been a second.
        Assert.Single(admirer.Log.All<StatusSeen>());
    }
}
