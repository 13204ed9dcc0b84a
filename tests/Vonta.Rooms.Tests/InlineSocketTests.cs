using Vonta.RoomClient;

namespace Vonta.Rooms.Tests;

/// <summary>
/// Moves handled on the socket's thread, everything else sent to the thread pool first: the order of a room's
/// frames and of one connection's answers must be what it is on the default path.
/// </summary>
[Collection(InlineRoomServerCollection.Name)]
public sealed class InlineSocketTests(InlineRoomServer server)
{
    [Fact]
    public async Task Moves_and_room_operations_keep_their_order_when_handled_where_they_were_read()
    {
        // The accounts come through the HTTP API, which leaves the socket thread before it touches storage.
        await using var a = await server.PlayerAsync();
        await using var b = await server.PlayerAsync();
        // No variant property: a plain relay room, so the events below are relayed unchecked (a game room would
        // judge them as moves of a game).
        var room = await a.Client.CreateRoomAsync(null, new RoomOptions { MaxPlayers = 2, CustomRoomProperties = new() { ["m"] = "1" } });
        await b.Client.JoinRoomAsync(room.Name);
        await a.Log.WaitFor<Entered>();

        // Both sides send at once, and a property change (a thread-pool operation) sits between a's moves.
        const int count = 150;
        var sending = Task.Run(() =>
        {
            for (var i = 0; i < count; i++) Assert.True(b.Client.RaiseEvent(181, i));
        });
        for (var i = 0; i < count; i++)
        {
            Assert.True(a.Client.RaiseEvent(180, i));
            if (i == count / 2) await a.Client.SetRoomPropertiesAsync(new Dictionary<string, object?> { ["t"] = 1 });
        }
        await sending;

        var atB = await b.Log.WaitForCount<Received>(count, timeoutMs: 10_000);
        var atA = await a.Log.WaitForCount<Received>(count, timeoutMs: 10_000);
        Assert.Equal(Enumerable.Range(0, count).Select(i => new Received(180, i.ToString(), a.Actor)), atB);
        Assert.Equal(Enumerable.Range(0, count).Select(i => new Received(181, i.ToString(), b.Actor)), atA);
        // b saw the change between move count/2 and the next one, as a sent them.
        var all = b.Log.All<object>();
        var changeAt = all.FindIndex(r => r is PropertiesChanged);
        Assert.Equal(new Received(180, (count / 2).ToString(), a.Actor), all[changeAt - 1]);
        Assert.Equal(new Received(180, (count / 2 + 1).ToString(), a.Actor), all[changeAt + 1]);

        await b.Client.LeaveRoomAsync();
        var left = await a.Log.WaitFor<Left>();
        Assert.Equal("left", left.Reason);
        Assert.Empty(await b.Client.GetRoomListAsync(room.Name + "-not-there"));
    }
}
