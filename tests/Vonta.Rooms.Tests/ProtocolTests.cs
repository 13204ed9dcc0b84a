/*
 * Speaks to the room server in raw frames and checks how it answers input that a well-behaved
 * client would not send. Text and binary frames go through RawSocket after a real sign-in, while
 * Player clients in a room show that play goes on. An error frame must leave the connection
 * usable; an oversized frame or a run of bad ones must close it with a status and a description.
 * The last test sends plain HTTP to the same path. The server is a shared collection fixture, so
 * tests that need accounts make new ones.
 */
using System.Net.WebSockets;
using System.Text.Json;

namespace Vonta.Rooms.Tests;

[Collection(RoomServerCollection.Name)]
public sealed class ProtocolTests(RoomServer server)
{
    /// <summary>
    /// Unreadable JSON, a non-object, or an op or id of the wrong type is InvalidFrame, and code
    /// 256 is one past the largest byte. The last two rows rest on state: the socket has signed in
    /// already and has joined no room.
    /// </summary>
    [Theory]
    [InlineData("not json", "InvalidFrame")]
    [InlineData("[1,2,3]", "InvalidFrame")]
    [InlineData("{\"op\":5}", "InvalidFrame")]
    [InlineData("{\"id\":\"x\",\"op\":\"ping\"}", "InvalidFrame")]
    [InlineData("{\"op\":\"fly\"}", "UnknownOperation")]
    [InlineData("{\"op\":\"raise\",\"code\":256,\"data\":1}", "InvalidArgument")]
    [InlineData("{\"op\":\"raise\",\"data\":1}", "InvalidArgument")]
    [InlineData("{\"op\":\"auth\",\"auth\":{}}", "AlreadyAuthenticated")]
    [InlineData("{\"op\":\"raise\",\"code\":180,\"data\":1}", "NotInRoom")]
    public async Task A_bad_frame_gets_an_error_frame_and_the_connection_stays_usable(string frame, string error)
    {
        var (id, token) = await server.NewAccountAsync();
        await using var raw = await RawSocket.SignedInAsync(server.SocketAddress(server.Options.RoomsPath), id, token);
        await raw.SendTextAsync(frame);
        // Matched by the error field, since these frames carry no usable id that a reply could
        // name.
        var answer = await raw.ReceiveUntilAsync(f => f.TryGetProperty("error", out _));
        Assert.Equal(error, answer.GetProperty("error").GetString());
        await raw.SendAsync(new { op = "ping", id = 9 });
        var pong = await raw.ReceiveUntilAsync(f => f.TryGetProperty("re", out _));
        Assert.Equal(9, pong.GetProperty("re").GetInt32());
        Assert.True(pong.GetProperty("ok").GetBoolean());
    }

    [Fact]
    public async Task A_binary_frame_is_refused_and_the_room_keeps_working()
    {
        await using var a = await server.PlayerAsync();
        var room = await a.Client.CreateRoomAsync(null, new() { MaxPlayers = 2 });
        var (id, token) = await server.NewAccountAsync();
        await using var raw = await RawSocket.SignedInAsync(server.SocketAddress(server.Options.RoomsPath), id, token);
        await raw.SendAsync(new { op = "join", id = 2, name = room.Name });
        // The auth answer was consumed during sign-in, so the next frame with re answers the join.
        var joined = await raw.ReceiveUntilAsync(f => f.TryGetProperty("re", out _));
        Assert.True(joined.GetProperty("ok").GetBoolean());
        await raw.SendBinaryAsync([0xB4, 0x05]);
        Assert.Equal("InvalidFrame", (await raw.ReceiveUntilAsync(f => f.TryGetProperty("error", out _))).GetProperty("error").GetString());
        await raw.SendAsync(new { op = "raise", code = 180, data = 5 });
        Assert.Equal("5", (await a.Log.WaitFor<Received>()).Content);
    }

    [Fact]
    public async Task Abuse_closes_the_connection_with_a_reason_and_other_rooms_carry_on()
    {
        await using var a = await server.PlayerAsync();
        await using var b = await server.PlayerAsync();
        var room = await a.Client.CreateRoomAsync(null, new() { MaxPlayers = 2 });
        await b.Client.JoinRoomAsync(room.Name);
        var path = server.SocketAddress(server.Options.RoomsPath);

        // Padding of MaxFrameBytes characters plus the JSON around it passes the limit: 4096 + 22
        // = 4118 bytes. The second case sends exactly MaxBadFramesInRow broken frames, here 8.
        var cases = new (Func<RawSocket, Task> Abuse, WebSocketCloseStatus Status)[]
        {
            (raw => raw.SendTextAsync("{\"op\":\"ping\",\"pad\":\"" + new string('x', server.Options.MaxFrameBytes) + "\"}"), WebSocketCloseStatus.MessageTooBig),
            (async raw => { for (var i = 0; i < server.Options.MaxBadFramesInRow; i++) await raw.SendTextAsync("{"); }, WebSocketCloseStatus.PolicyViolation),
        };
        foreach (var (abuse, status) in cases)
        {
            var (id, token) = await server.NewAccountAsync();
            await using var raw = await RawSocket.SignedInAsync(path, id, token);
            try
            {
                await abuse(raw);
            }
            catch (WebSocketException)
            {
                // The server may already have closed while the abuse was still being written.
            }
            // The close must be read first, because CloseStatus and CloseDescription are null
            // until it arrives.
            Assert.True(await raw.WaitClosedAsync());
            Assert.Equal(status, raw.CloseStatus);
            Assert.False(string.IsNullOrEmpty(raw.CloseDescription));
        }

        a.Client.RaiseEvent(180, 3);
        Assert.Equal("3", (await b.Log.WaitFor<Received>()).Content);
    }

    [Fact]
    public async Task A_plain_http_request_to_the_socket_address_is_refused_clearly()
    {
        var response = await server.Http.GetAsync(server.Options.RoomsPath.TrimStart('/'));
        Assert.Equal(400, (int)response.StatusCode);
        using var body = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        Assert.Equal("InvalidRequest", body.RootElement.GetProperty("error").GetString());
    }
}
