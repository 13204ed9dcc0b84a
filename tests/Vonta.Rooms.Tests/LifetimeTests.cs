/*
 * Checks how long a seat and a room outlast the connections behind them: leaving, dropping,
 * rejoining, being replaced, idling and emptying. All tests run against the collection's one
 * shared server, with fresh accounts for each test. Most start from PairAsync, which seats two
 * players in a new room, then end a connection on purpose and wait on the other player's Log for
 * the resulting event. That wait has to come before any assertion on a client's CurrentRoom,
 * because the news travels over a socket. Timed tests assert a lower bound with a small slack.
 */
using System.Diagnostics;
using Vonta.RoomClient;

namespace Vonta.Rooms.Tests;

[Collection(RoomServerCollection.Name)]
public sealed class LifetimeTests(RoomServer server)
{
    // The server times expiry with the coarse system tick, which may run a few milliseconds behind a Stopwatch.
    private const int ServerClockSlackMs = 20;

    /// <summary>
    /// Seats a as creator and b as joiner, then hands both to the caller, who must dispose them.
    /// The long default for the empty room keeps the room itself from expiring in tests that are
    /// about seats.
    /// </summary>
    private async Task<(Player A, Player B, string Room)> PairAsync(int playerTtlMs, int emptyRoomTtlMs = 30_000)
    {
        var a = await server.PlayerAsync();
        var b = await server.PlayerAsync();
        var room = await a.Client.CreateRoomAsync(null, new RoomOptions { MaxPlayers = 2, PlayerTtlMs = playerTtlMs, EmptyRoomTtlMs = emptyRoomTtlMs });
        await b.Client.JoinRoomAsync(room.Name);
        // b's join answer says nothing about what a has seen. Waiting here means a already counts
        // b as present before a test drops or removes anyone.
        await a.Log.WaitFor<Entered>();
        return (a, b, room.Name);
    }

    [Fact]
    public async Task Leaving_is_reported_to_the_others_and_hands_on_the_master()
    {
        var (a, b, room) = await PairAsync(30_000);
        await using (a)
        await using (b)
        {
            await a.Client.LeaveRoomAsync();
            var left = await b.Log.WaitFor<Left>();
            Assert.Equal((a.Id, "left"), (left.Player.UserId, left.Reason));
            // The creator starts as master, so when it leaves the role has to pass to b, the one
            // player remaining.
            Assert.Equal(b.Actor, b.Client.CurrentRoom!.MasterActorNumber);
            Assert.Single(b.Client.CurrentRoom.Players);
            Assert.Null(a.Client.CurrentRoom);
            // A seat given up is gone: no way back by rejoin.
            var error = await Assert.ThrowsAsync<RoomServiceException>(() => a.Client.RejoinRoomAsync(room));
            Assert.Equal("NoSeat", error.Code);
        }
    }

    [Fact]
    public async Task A_dropped_player_turns_inactive_and_is_reported_left_when_its_time_to_live_runs_out()
    {
        var (a, b, room) = await PairAsync(playerTtlMs: 400);
        await using (a)
        await using (b)
        {
            // Started before the connection is cut, so the measured time can only be longer than
            // the server's own wait, which keeps the lower bound below fair.
            var clock = Stopwatch.StartNew();
            b.Client.SimulateConnectionLoss();
            var inactive = await a.Log.WaitFor<Inactive>();
            Assert.Equal(b.Id, inactive.Player.UserId);
            // Inactive has to come first on its own: the seat is still held at this point, so a
            // Left here would mean the time to live was skipped.
            Assert.Empty(a.Log.All<Left>());
            var left = await a.Log.WaitFor<Left>();
            // With 400 ms to live and 20 ms of slack, anything reported before 380 ms fails. How
            // late the report may come is not measured here.
            Assert.True(clock.ElapsedMilliseconds >= 400 - ServerClockSlackMs, $"reported after {clock.ElapsedMilliseconds} ms");
            Assert.Equal((b.Id, "timeout"), (left.Player.UserId, left.Reason));
            Assert.Single(a.Client.CurrentRoom!.Players);

            // Its seat is free again for someone else.
            await using var c = await server.PlayerAsync();
            // The room holds two, so this join would be refused as full if the timed-out seat
            // still counted.
            await c.Client.JoinRoomAsync(room);
        }
    }

    [Fact]
    public async Task Rejoining_within_the_time_to_live_restores_the_seat_and_the_events()
    {
        var (a, b, room) = await PairAsync(playerTtlMs: 10_000);
        await using (a)
        await using (b)
        {
            // Kept from before the drop, to prove later that the rejoin gives back the same actor
            // number and not a new seat.
            var actor = b.Actor;
            b.Client.SimulateConnectionLoss();
            await a.Log.WaitFor<Inactive>();
            Assert.Equal(DisconnectCause.ConnectionLost, (await b.Log.WaitFor<Dropped>()).Cause);
            // A dropped player stays in the others' player list, only flagged inactive, until it
            // returns or times out.
            Assert.False(a.Client.CurrentRoom!.Player(actor)!.IsActive);

            // Events raised while it is away are not kept for it.
            a.Client.RaiseEvent(180, 1);
            // The fence stands between the event and b's return. The single-event check at the end
            // relies on event 1 having been dealt with while b was still away.
            await a.Fence();

            var back = await b.Client.ReconnectAndRejoinAsync();
            Assert.NotNull(back);
            Assert.Equal(room, back.Name);
            Assert.Equal(actor, b.Actor);
            // A first entry and a return are logged as the same Entered type, so the predicate is
            // what picks out the return.
            var returned = await a.Log.WaitFor<Entered>(e => e.Rejoined);
            Assert.Equal((actor, true), (returned.Player.ActorNumber, returned.Player.IsActive));
            Assert.True(a.Client.CurrentRoom!.Player(actor)!.IsActive);

            b.Client.RaiseEvent(186, b.Id);
            a.Client.RaiseEvent(187, "{}");
            // Received holds the data as JSON text, so a string arrives with its quotes: the id
            // becomes "id" in quotes, and the string {} stays a quoted string instead of turning
            // into an object.
            Assert.Equal(new Received(186, $"\"{b.Id}\"", actor), await a.Log.WaitFor<Received>());
            // Single also proves the missed event was not replayed: had 180 been kept for b, its
            // log would hold two entries.
            Assert.Equal(new Received(187, "\"{}\"", a.Actor), Assert.Single(await b.Log.WaitForCount<Received>(1)));
            Assert.Empty(a.Log.All<Left>());
        }
    }

    [Fact]
    public async Task A_second_connection_of_the_account_takes_the_seat_over_from_a_stale_one()
    {
        var (a, b, room) = await PairAsync(playerTtlMs: 10_000);
        // Same account and token as b on a separate client, so the server meets one user on two
        // connections.
        await using var b2 = new Player(new RoomClient.RoomClient(server.Host.BaseAddress, server.Options.RoomsPath, RoomServer.ClientPing), b.Id, b.Token);
        await using (a)
        await using (b)
        {
            await b2.Client.ConnectAsync(b.Id, b.Token);
            // A plain join is refused while the account holds a seat, even from another
            // connection. Only the rejoin below moves the seat across.
            var joinedTwice = await Assert.ThrowsAsync<RoomServiceException>(() => b2.Client.JoinRoomAsync(room));
            Assert.Equal("UserAlreadyInRoom", joinedTwice.Code);

            await b2.Client.RejoinRoomAsync(room);
            Assert.Equal("replaced", (await b.Log.WaitFor<LeftRoom>()).Reason);
            Assert.Equal(b.Actor, b2.Actor);
            Assert.False(b.Client.RaiseEvent(180, 1));

            a.Client.RaiseEvent(180, 2);
            Assert.Equal(new Received(180, "2", a.Actor), await b2.Log.WaitFor<Received>());
            // Without the fence, an empty log could merely mean that the event had not reached b
            // yet.
            await b.Fence();
            Assert.Empty(b.Log.All<Received>());
        }
    }

    [Fact]
    public async Task An_empty_room_lives_for_its_time_to_live_then_disappears()
    {
        await using var a = await server.PlayerAsync();
        await using var b = await server.PlayerAsync();
        var room = await a.Client.CreateRoomAsync(null, new RoomOptions { MaxPlayers = 2, EmptyRoomTtlMs = 500 });
        var clock = Stopwatch.StartNew();
        await a.Client.LeaveRoomAsync();

        // Still there (and joinable) right after; gone once the time has passed.
        Assert.Single(await b.Client.GetRoomListAsync(room.Name));
        while ((await b.Client.GetRoomListAsync(room.Name)).Count > 0)
        {
            // Turns a room that is never removed into a failure after five seconds instead of an
            // endless poll.
            Assert.True(clock.ElapsedMilliseconds < 5_000, "the empty room was never removed");
            await Task.Delay(20);
        }
        Assert.True(clock.ElapsedMilliseconds >= 500 - ServerClockSlackMs, $"removed after {clock.ElapsedMilliseconds} ms");
        var error = await Assert.ThrowsAsync<RoomServiceException>(() => b.Client.JoinRoomAsync(room.Name));
        Assert.Equal("RoomNotFound", error.Code);
    }

    [Fact]
    public async Task A_room_whose_players_all_dropped_waits_for_their_return()
    {
        // With no time allowed for an empty room, only the two inactive seats can keep this one
        // alive. If dropped players did not count, the room would be gone before a returned.
        var (a, b, room) = await PairAsync(playerTtlMs: 10_000, emptyRoomTtlMs: 0);
        await using (a)
        await using (b)
        {
            a.Client.SimulateConnectionLoss();
            b.Client.SimulateConnectionLoss();
            await a.Log.WaitFor<Dropped>();
            await b.Log.WaitFor<Dropped>();
            var back = await a.Client.ReconnectAndRejoinAsync();
            Assert.Equal(room, back!.Name);
            // b has not come back, yet its held seat is still counted.
            Assert.Equal(2, back.PlayerCount);
        }
    }

    [Fact]
    public async Task A_client_in_the_background_may_stay_silent_longer_than_the_idle_limit()
    {
        var path = server.SocketAddress(server.Options.RoomsPath);
        var (idleId, idleToken) = await server.NewAccountAsync();
        var (awayId, awayToken) = await server.NewAccountAsync();
        await using var idle = await RawSocket.SignedInAsync(path, idleId, idleToken);
        await using var away = await RawSocket.SignedInAsync(path, awayId, awayToken);
        await away.SendAsync(new { op = "background", id = 2, on = true, timeoutMs = 300_000 });
        var granted = await away.ReceiveUntilAsync(f => f.TryGetProperty("re", out _));
        Assert.Equal(300_000, granted.GetProperty("idleLimitMs").GetInt32());

        var clock = Stopwatch.StartNew();
        // The idle socket is the control: its closing proves that the limit is in force during the
        // same stretch in which the other one stays silent.
        Assert.True(await idle.WaitClosedAsync(5_000));
        Assert.Equal(4000, (int?)idle.CloseStatus);
        Assert.Equal("idle timeout", idle.CloseDescription);

        // Silent for well over the idle limit, the announced client is still served.
        while (clock.ElapsedMilliseconds < server.Options.IdleTimeoutMs * 2) await Task.Delay(50);
        await away.SendAsync(new { op = "ping", id = 3 });
        // The answer to the background request was already read above, so the next frame carrying
        // "re" answers this ping.
        var pong = await away.ReceiveUntilAsync(f => f.TryGetProperty("re", out _));
        Assert.True(pong.GetProperty("ok").GetBoolean());
    }

    [Fact]
    public async Task A_silent_client_is_dropped_with_the_timeout_as_its_cause_and_can_come_back()
    {
        var (id, token) = await server.NewAccountAsync();
        // No pings: the client falls silent, as a frozen game would.
        await using var silent = new Player(new RoomClient.RoomClient(server.Host.BaseAddress, server.Options.RoomsPath, TimeSpan.Zero), id, token);
        await silent.Client.ConnectAsync(id, token);
        var room = await silent.Client.CreateRoomAsync(null, new RoomOptions { MaxPlayers = 2, PlayerTtlMs = 10_000 });

        var dropped = await silent.Log.WaitFor<Dropped>();
        Assert.Equal((DisconnectCause.ServerTimeout, "idle timeout"), (dropped.Cause, dropped.Reason));
        // The drop clears the current room but keeps its name, which is how the rejoin below finds
        // the room without being told.
        Assert.Null(silent.Client.CurrentRoom);
        Assert.Equal(room.Name, silent.Client.LastRoomName);

        var back = await silent.Client.ReconnectAndRejoinAsync(token);
        Assert.Equal((room.Name, 1), (back!.Name, silent.Actor));
    }
}
