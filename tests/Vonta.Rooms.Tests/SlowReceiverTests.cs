using System.Net.WebSockets;

namespace Vonta.Rooms.Tests;

/// <summary>A receiver that stops reading is cut off once its queue holds the byte cap; it cannot hold the server's memory.</summary>
public sealed class SlowReceiverTests
{
    [Fact]
    public async Task A_receiver_that_stops_reading_is_closed_with_4002_and_keeps_its_seat_for_a_return()
    {
        var server = RoomServer.With(new Vonta.Server.Rooms.RoomServiceOptions
        {
            MaxFrameBytes = 32 * 1024,
            MaxQueuedBytes = 256 * 1024,
            MaxFramesPerSecond = 100_000,
        });
        await server.InitializeAsync();
        try
        {
            await using var sender = await server.PlayerAsync();
            var room = await sender.Client.CreateRoomAsync(null, new RoomClient.RoomOptions { MaxPlayers = 2, PlayerTtlMs = 30_000 });
            var (id, token) = await server.NewAccountAsync();
            await using var stuck = await RawSocket.SignedInAsync(server.SocketAddress(server.Options.RoomsPath), id, token);
            await stuck.SendAsync(new { op = "join", id = 2, name = room.Name });
            await stuck.ReceiveUntilAsync(f => f.TryGetProperty("re", out var re) && re.GetInt32() == 2);

            // 40 MB of events while the receiver reads nothing: far beyond what the sockets' own buffers hold.
            var payload = new string('x', 20 * 1024);
            for (var i = 0; i < 2_000; i++) Assert.True(sender.Client.RaiseEvent(180, payload));
            await sender.Fence();

            // Reading again, the receiver gets what was already on its way, then the close and its reason.
            var received = 0;
            try
            {
                while (await stuck.ReceiveAsync() != null) received++;
            }
            catch (OperationCanceledException)
            {
                Assert.Fail($"no close after {received} frames: the queue was never cut off");
            }
            Assert.Equal((WebSocketCloseStatus)4002, stuck.CloseStatus);
            Assert.True(received < 2_000, $"all {received} frames were delivered: nothing was dropped");

            // The seat follows the reconnection rules: inactive for the player time-to-live, not gone.
            var inactive = await sender.Log.WaitFor<Inactive>();
            Assert.Equal(id, inactive.Player.UserId);
            Assert.True(sender.Client.RaiseEvent(181, 1));
            await sender.Fence();
        }
        finally
        {
            await server.DisposeAsync();
        }
    }
}
