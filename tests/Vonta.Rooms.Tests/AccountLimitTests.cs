using System.Net.WebSockets;
using Vonta.RoomClient;

namespace Vonta.Rooms.Tests;

/// <summary>One account cannot fill the room service: rooms and connections are capped per account.</summary>
[Collection(RoomServerCollection.Name)]
public sealed class AccountLimitTests(RoomServer server)
{
    private static RoomOptions RandomRoom(string stake, int emptyRoomTtlMs) => new()
    {
        MaxPlayers = 2,
        PlayerTtlMs = 0,
        EmptyRoomTtlMs = emptyRoomTtlMs,
        CustomRoomProperties = new() { ["m"] = stake, ["v"] = 2 },
        CustomRoomPropertiesForLobby = ["m", "v"],
    };

    [Fact]
    public async Task An_account_holds_at_most_its_cap_of_rooms_until_its_empty_ones_expire()
    {
        await using var attacker = await server.PlayerAsync();
        await using var other = await server.PlayerAsync();
        var stake = Guid.NewGuid().ToString("N");
        for (var i = 0; i < server.Options.MaxRoomsPerAccount; i++)
        {
            // Create and walk out: each room stays empty for its time-to-live.
            await attacker.Client.CreateRoomAsync(null, RandomRoom(stake, i == 0 ? 300 : 60_000));
            await attacker.Client.LeaveRoomAsync();
        }
        var refused = await Assert.ThrowsAsync<RoomServiceException>(() => attacker.Client.CreateRoomAsync(null, RandomRoom(stake, 60_000)));
        Assert.Equal("TooManyRooms", refused.Code);

        // Another player is not affected, and a random join never lands in the attacker's empty rooms.
        var none = await Assert.ThrowsAsync<RoomServiceException>(() => other.Client.JoinRandomRoomAsync(new Dictionary<string, object?> { ["m"] = stake }));
        Assert.Equal("NoMatchFound", none.Code);
        await other.Client.CreateRoomAsync(null, RandomRoom(Guid.NewGuid().ToString("N"), 0));

        // Once the short-lived room has expired, the account has room for one more.
        var deadline = DateTime.UtcNow.AddSeconds(5);
        while (true)
        {
            try
            {
                await attacker.Client.CreateRoomAsync(null, RandomRoom(stake, 0));
                break;
            }
            catch (RoomServiceException e) when (e.Code == "TooManyRooms" && DateTime.UtcNow < deadline)
            {
                await Task.Delay(50);
            }
        }
    }

    [Fact]
    public async Task A_random_join_never_lands_in_a_room_whose_only_player_has_dropped()
    {
        var stake = Guid.NewGuid().ToString("N");
        await using var owner = await server.PlayerAsync();
        await using var joiner = await server.PlayerAsync();
        var options = RandomRoom(stake, 30_000);
        options.PlayerTtlMs = 30_000;
        await owner.Client.CreateRoomAsync(null, options);
        owner.Client.SimulateConnectionLoss();

        var deadline = DateTime.UtcNow.AddSeconds(5);
        RoomServiceException? refused = null;
        while (refused == null && DateTime.UtcNow < deadline)
        {
            try
            {
                var landed = await joiner.Client.JoinRandomRoomAsync(new Dictionary<string, object?> { ["m"] = stake });
                // The drop had not been noticed yet: the owner was still there. Step out and look again.
                Assert.Contains(landed.Players, p => p.UserId == owner.Id);
                await joiner.Client.LeaveRoomAsync();
                await Task.Delay(50);
            }
            catch (RoomServiceException e)
            {
                refused = e;
            }
        }
        Assert.Equal("NoMatchFound", refused?.Code);
    }

    [Theory]
    [InlineData("rooms")]
    [InlineData("chat")]
    public async Task Connections_past_the_cap_are_closed_with_a_clear_code(string service)
    {
        // Bare sockets send no pings: a server of its own whose idle limit does not cut them off on a busy machine.
        var quiet = RoomServer.With(new Vonta.Server.Rooms.RoomServiceOptions { IdleTimeoutMs = 120_000 });
        await quiet.InitializeAsync();
        try
        {
            await ConnectionsPastTheCapAsync(quiet, service);
        }
        finally
        {
            await quiet.DisposeAsync();
        }
    }

    private static async Task ConnectionsPastTheCapAsync(RoomServer server, string service)
    {
        var (id, token) = await server.NewAccountAsync();
        var address = server.SocketAddress(service == "rooms" ? server.Options.RoomsPath : server.Options.ChatPath);
        var open = new List<RawSocket>();
        try
        {
            for (var i = 0; i < server.Options.MaxConnectionsPerAccount; i++)
            {
                // The sign-in answer comes before the service has counted the connection (chat loads the
                // friends list first); a ping is answered only once it has, so the next one queues behind it.
                var socket = await RawSocket.SignedInAsync(address, id, token);
                open.Add(socket);
                await socket.SendAsync(new { op = "ping", id = 9 });
                Assert.True(await AnswersPingAsync(socket), "a connection within the cap was refused");
            }
            await using var extra = await RawSocket.SignedInAsync(address, id, token);
            var refusal = await extra.ReceiveUntilAsync(f => f.TryGetProperty("error", out _));
            Assert.Equal("TooManyConnections", refusal.GetProperty("error").GetString());
            Assert.True(await extra.WaitClosedAsync());
            Assert.Equal((WebSocketCloseStatus)4003, extra.CloseStatus);

            // Closing one makes room for the next.
            await open[0].DisposeAsync();
            open.RemoveAt(0);
            var deadline = DateTime.UtcNow.AddSeconds(5);
            while (true)
            {
                var again = await RawSocket.SignedInAsync(address, id, token);
                open.Add(again);
                await again.SendAsync(new { op = "ping", id = 9 });
                if (await AnswersPingAsync(again)) break;
                Assert.True(DateTime.UtcNow < deadline, "the closed connection's place was never freed");
                await Task.Delay(50);
            }
        }
        finally
        {
            foreach (var socket in open) await socket.DisposeAsync();
        }
    }

    private static async Task<bool> AnswersPingAsync(RawSocket socket)
    {
        try
        {
            while (await socket.ReceiveAsync() is { } frame)
            {
                if (frame.TryGetProperty("re", out var re) && re.GetInt32() == 9) return true;
                if (frame.TryGetProperty("error", out _)) return false;
            }
            return false;
        }
        catch (WebSocketException)
        {
            return false;
        }
    }
}
