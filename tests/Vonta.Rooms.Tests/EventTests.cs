/*
 * Checks how room events are relayed and whose name they carry. PairAsync seats two players in a
 * new room; one side raises events, and the other side's log is compared by code, JSON text and
 * actor number. Raw sockets send false rooms, senders, user ids and tokens, to show that the
 * server goes by the connection's seat and its verified account. Counts that must be exact are
 * taken after a Fence.
 */
using Vonta.RoomClient;

namespace Vonta.Rooms.Tests;

[Collection(RoomServerCollection.Name)]
public sealed class EventTests(RoomServer server)
{
    /// <summary>
    /// Returns once A has logged an Entered, so that A does not raise events before it knows of the
    /// other player. The room is created without a name, and the one it was given is read back. The
    /// caller must dispose both players.
    /// </summary>
    private async Task<(Player A, Player B, string Room)> PairAsync(int maxPlayers = 2)
    {
        var a = await server.PlayerAsync();
        var b = await server.PlayerAsync();
        var room = await a.Client.CreateRoomAsync(null, new RoomOptions { MaxPlayers = maxPlayers });
        await b.Client.JoinRoomAsync(room.Name);
        await a.Log.WaitFor<Entered>();
        return (a, b, room.Name);
    }

    [Fact]
    public async Task Events_reach_the_other_player_in_order_and_never_the_sender()
    {
        var (a, b, _) = await PairAsync();
        await using (a)
        await using (b)
        {
            // More than a second's frame allowance: the burst is slowed down, never thinned out.
            var count = server.Options.MaxFramesPerSecond * 3 / 2;
            for (var i = 0; i < count; i++)
            {
                // Moves of both kinds, interleaved with the other side's, as a game sends them.
                if (i % 3 == 2) Assert.True(a.Client.RaiseEvent(184, $"{i},1"));
                else Assert.True(a.Client.RaiseEvent(180, i));
                // B raises at 0, 50, 100 and so on, which matches count / 50 only when count is a
                // multiple of 50. With an allowance of 100 frames, count is 150 and both give 3.
                if (i % 50 == 0) Assert.True(b.Client.RaiseEvent(185, b.Id));
            }
            // The longer timeout leaves room for the slowing: the burst exceeds what one second
            // allows.
            var got = await b.Log.WaitForCount<Received>(count, timeoutMs: 10_000);
            Assert.Equal(count, got.Count);
            for (var i = 0; i < count; i++)
            {
                // Content is compared as JSON text, so strings keep their quotes and numbers have
                // none: i = 2 gives 184 with "2,1" in quotes, i = 3 gives 180 with a bare 3.
                var expected = i % 3 == 2 ? new Received(184, $"\"{i},1\"", a.Actor) : new Received(180, i.ToString(), a.Actor);
                Assert.Equal(expected, got[i]);
            }
            var atA = await a.Log.WaitForCount<Received>(count / 50);
            Assert.All(atA, r => Assert.Equal(new Received(185, $"\"{b.Id}\"", b.Actor), r));

            await a.Fence();
            await b.Fence();
            // Counted again after both fences: an echo to the sender or a late duplicate would
            // raise one of these totals.
            Assert.Equal(count / 50, a.Log.All<Received>().Count);
            Assert.Equal(count, b.Log.All<Received>().Count);
        }
    }

    [Fact]
    public async Task Events_are_not_kept_for_players_who_come_later()
    {
        // The third seat lets C join while A and B stay.
        var (a, b, room) = await PairAsync(maxPlayers: 3);
        await using var c = await server.PlayerAsync();
        await using (a)
        await using (b)
        {
            a.Client.RaiseEvent(181, 0);
            // B's receipt proves that 181 was relayed before C joins; otherwise C might get it
            // live and the test would prove nothing.
            await b.Log.WaitFor<Received>();
            await c.Client.JoinRoomAsync(room);
            a.Client.RaiseEvent(180, 9);
            var first = await c.Log.WaitFor<Received>();
            Assert.Equal(new Received(180, "9", a.Actor), first);
            Assert.Single(c.Log.All<Received>());
        }
    }

    [Fact]
    public async Task A_connection_acts_only_in_its_own_room_and_under_its_own_account()
    {
        var (a, b, room) = await PairAsync();
        var (outsiderId, outsiderToken) = await server.NewAccountAsync();
        await using var outsider = await RawSocket.SignedInAsync(server.SocketAddress(server.Options.RoomsPath), outsiderId, outsiderToken);
        await using (a)
        await using (b)
        {
            // Not in the room: naming it, or claiming to be one of its players, does not let it in.
            await outsider.SendAsync(new { op = "raise", id = 2, code = 180, data = 4, room, sender = a.Actor, userId = a.Id });
            var refused = await outsider.ReceiveUntilAsync(f => f.TryGetProperty("re", out _));
            Assert.Equal("NotInRoom", refused.GetProperty("error").GetString());
            await outsider.SendAsync(new { op = "setProperties", id = 3, properties = new { v = 7 }, room });
            refused = await outsider.ReceiveUntilAsync(f => f.TryGetProperty("re", out _));
            Assert.Equal("NotInRoom", refused.GetProperty("error").GetString());
            // The outsider never held a seat in this room, so there is none to come back to.
            await outsider.SendAsync(new { op = "rejoin", id = 4, name = room });
            refused = await outsider.ReceiveUntilAsync(f => f.TryGetProperty("re", out _));
            Assert.Equal("NoSeat", refused.GetProperty("error").GetString());

            // A player forging the sender gets stamped with its own actor number anyway.
            var (cId, cToken) = await server.NewAccountAsync();
            // The room holds two, so B has to leave before the forger can take a real seat.
            await b.Client.LeaveRoomAsync();
            await using var forger = await RawSocket.SignedInAsync(server.SocketAddress(server.Options.RoomsPath), cId, cToken);
            await forger.SendAsync(new { op = "join", id = 2, name = room, userId = a.Id, nickname = "x" });
            var joined = await forger.ReceiveUntilAsync(f => f.TryGetProperty("re", out _));
            var forgerActor = joined.GetProperty("actor").GetInt32();
            // The join frame claimed A's id, yet the player list shows the account that signed in.
            Assert.Contains(joined.GetProperty("room").GetProperty("players").EnumerateArray(), p => p.GetProperty("userId").GetString() == cId);
            // Sent without an id and with no reply awaited; the outcome is read from A's log.
            await forger.SendAsync(new { op = "raise", code = 180, data = 11, sender = a.Actor, userId = a.Id });

            Assert.Equal(new Received(180, "11", forgerActor), await a.Log.WaitFor<Received>());
            Assert.Equal(cId, a.Client.CurrentRoom!.Player(forgerActor)!.UserId);
            await a.Fence();
            // The forger's 11 is the one event A received, so the outsider's refused 4 was not
            // relayed. B was still seated when that was tried, and its log is empty too.
            Assert.Single(a.Log.All<Received>());
            Assert.Empty(b.Log.All<Received>());
        }
    }

    [Fact]
    public async Task Authentication_takes_the_account_from_the_token_only()
    {
        var (victimId, victimToken) = await server.NewAccountAsync();
        var (attackerId, attackerToken) = await server.NewAccountAsync();
        // User goes into the auth object, Claimed into the frame's own userId. In the second case
        // user and token agree, so the false claim alone must cause the refusal. The last case
        // relies on the application id standing in the token as plain text: if Replace found
        // nothing, the token would stay valid and the case would fail.
        var cases = new (string User, string Claimed, string Token)[]
        {
            (victimId, victimId, attackerToken),          // someone else's id with one's own token
            (attackerId, victimId, attackerToken),        // own token, another "userId" claimed
            (victimId, victimId, victimToken + "x"),      // a tampered token
            (victimId, victimId, victimToken.Replace(RoomServer.AppId, "00000000-0000-0000-0000-000000000000")), // another application
        };
        foreach (var (user, claimed, token) in cases)
        {
            await using var raw = await RawSocket.OpenAsync(server.SocketAddress(server.Options.RoomsPath));
            await raw.SendAsync(new { op = "auth", id = 1, userId = claimed, auth = new { username = user, Token = token } });
            var answer = await raw.ReceiveUntilAsync(f => f.TryGetProperty("re", out _));
            Assert.Equal("AuthenticationFailed", answer.GetProperty("error").GetString());
            // The error answer comes first and the close follows it, so the close status is read
            // only once the socket has closed.
            Assert.True(await raw.WaitClosedAsync());
            Assert.Equal(System.Net.WebSockets.WebSocketCloseStatus.PolicyViolation, raw.CloseStatus);
        }

        // Nothing but auth is served before it.
        await using var early = await RawSocket.OpenAsync(server.SocketAddress(server.Options.RoomsPath));
        await early.SendAsync(new { op = "create", id = 1 });
        var notYet = await early.ReceiveUntilAsync(f => f.TryGetProperty("re", out _));
        Assert.Equal("NotAuthenticated", notYet.GetProperty("error").GetString());

        // The typed client reports a refused token as such.
        var client = new RoomClient.RoomClient(server.Host.BaseAddress, server.Options.RoomsPath, RoomServer.ClientPing);
        // Here the refusal surfaces as an exception from ConnectAsync, with the server's error as
        // its Code.
        var refused = await Assert.ThrowsAsync<RoomServiceException>(() => client.ConnectAsync(victimId, attackerToken));
        Assert.Equal("AuthenticationFailed", refused.Code);
    }
}
