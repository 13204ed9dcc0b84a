namespace Vonta.Rooms.Tests;

/// <summary>A sender over the frame rate is slowed down; the time the server holds back its frames is not idleness.</summary>
public sealed class ThrottledSenderTests
{
    [Fact]
    public async Task A_sender_held_back_longer_than_the_idle_limit_is_not_cut_off_as_idle()
    {
        // The rate limit holds the sender's frames back for most of a second, longer than it may stay unheard.
        var server = RoomServer.With(new Vonta.Server.Rooms.RoomServiceOptions
        {
            IdleTimeoutMs = 300,
            SweepIntervalMs = 20,
            MaxFramesPerSecond = 20,
        });
        await server.InitializeAsync();
        try
        {
            // Until the burst, neither player may be cut off for keeping quiet while the other connects and joins:
            // on a loaded machine that alone took longer than the idle limit. Both say they are in the background.
            await using var a = await server.PlayerAsync();
            await a.Client.SetBackgroundAsync(true);
            await using var b = await server.PlayerAsync();
            await b.Client.SetBackgroundAsync(true);
            var room = await a.Client.CreateRoomAsync(null, new RoomClient.RoomOptions { MaxPlayers = 2 });
            await b.Client.JoinRoomAsync(room.Name);
            await a.Log.WaitFor<Entered>();
            // From here the sender is held to the idle limit again.
            await a.Client.SetBackgroundAsync(false);

            const int count = 50;
            for (var i = 0; i < count; i++) Assert.True(a.Client.RaiseEvent(180, i));
            var got = await b.Log.WaitForCount<Received>(count, timeoutMs: 10_000);
            Assert.Equal(Enumerable.Range(0, count).Select(i => i.ToString()), got.Select(r => r.Content));
            await a.Fence(); // still connected
        }
        finally
        {
            await server.DisposeAsync();
        }
    }
}
