using System.Net;
using System.Net.WebSockets;
using System.Text;
using Vonta.RoomClient;
using Vonta.Server.Rooms;
using Vonta.Server.Rooms.Sockets;

namespace Vonta.Rooms.Tests;

/// <summary>
/// The room WebSocket served on its socket before HTTP: the framing it reads and writes, and the HTTP server keeping
/// everything else on the same port. Run over both ways of driving the sockets (the server's own epoll loop and the
/// runtime's socket engine) by the classes deriving from this one.
/// </summary>
public abstract class PlainSocketTests(RoomServer server)
{
    private const string Key = "dGhlIHNhbXBsZSBub25jZQ==";

    /// <summary>Whether this server's room sockets should be on the epoll loop.</summary>
    protected abstract bool OnEpollLoop { get; }

    [Fact]
    public void The_room_sockets_are_driven_the_way_the_options_say()
    {
        var listener = Assert.Single(server.Host.RoomSocketListeners);
        Assert.Equal(OnEpollLoop, listener.UsesEpollLoop);
    }

    [Fact]
    public async Task The_handshake_is_answered_and_frames_split_anywhere_are_read_whole()
    {
        var (id, token) = await server.NewAccountAsync();
        await using var socket = await TcpWebSocket.ConnectAsync(server.Host.BaseAddress, "/ws/rooms", Key);
        Assert.StartsWith("HTTP/1.1 101", socket.HandshakeAnswer);
        // The example key and answer of the protocol's own text.
        Assert.Contains("Sec-WebSocket-Accept: s3pPLMBiTxaQ9kYGzzhZRbK+xOo=\r\n", socket.HandshakeAnswer);

        // The authentication frame in three fragments with a ping between them, written one byte at a time.
        var auth = $"{{\"op\":\"auth\",\"id\":7,\"auth\":{{\"username\":\"{id}\",\"Token\":\"{token}\"}}}}";
        var third = auth.Length / 3;
        byte[] bytes =
        [
            .. TcpWebSocket.Text(auth[..third], final: false),
            .. TcpWebSocket.Frame(0x9, true, "hello"u8.ToArray()),
            .. TcpWebSocket.Text(auth[third..(2 * third)], final: false, opcode: 0x0),
            .. TcpWebSocket.Text(auth[(2 * third)..], opcode: 0x0),
        ];
        foreach (var b in bytes) await socket.WriteAsync([b]);

        var pong = await socket.ReadFrameAsync();
        Assert.Equal(0xA, pong?.Opcode);
        Assert.Equal("hello", Encoding.UTF8.GetString(pong!.Value.Payload));
        var answer = await socket.ReadUntilAsync("\"re\":7");
        Assert.Contains("\"ok\":true", Encoding.UTF8.GetString(answer!.Value.Payload));

        // A frame longer than 125 bytes (16-bit length) gets its answer as one frame.
        await socket.WriteAsync(TcpWebSocket.Text($"{{\"op\":\"ping\",\"id\":8,\"pad\":\"{new string('x', 300)}\"}}"));
        var pingAnswer = await socket.ReadUntilAsync("\"re\":8");
        Assert.True(pingAnswer!.Value.Final);

        // The client closes; the server answers the close and ends the connection.
        await socket.WriteAsync(TcpWebSocket.Frame(0x8, true, [0x03, 0xE8, .. "done"u8]));
        var close = await socket.ReadUntilAsync("\u0000never");
        Assert.Equal(0x8, close?.Opcode);
        Assert.True(await socket.EndedAsync());
    }

    public static TheoryData<string, byte[]> BrokenFrames => new()
    {
        { "an unmasked frame", TcpWebSocket.Frame(0x1, true, "{}"u8.ToArray(), masked: false) },
        { "a reserved bit set", TcpWebSocket.Frame(0x1, true, "{}"u8.ToArray(), reserved: 0x40) },
        { "a continuation of nothing", TcpWebSocket.Frame(0x0, true, "{}"u8.ToArray()) },
        { "a fragmented ping", TcpWebSocket.Frame(0x9, false, "x"u8.ToArray()) },
        { "an unknown opcode", TcpWebSocket.Frame(0x3, true, "{}"u8.ToArray()) },
        { "a new message inside another", [.. TcpWebSocket.Text("{", final: false), .. TcpWebSocket.Text("}")] },
    };

    [Theory]
    [MemberData(nameof(BrokenFrames))]
    public async Task A_frame_that_breaks_the_protocol_closes_with_1002(string what, byte[] frame)
    {
        await using var socket = await TcpWebSocket.ConnectAsync(server.Host.BaseAddress, "/ws/rooms");
        Assert.StartsWith("HTTP/1.1 101", socket.HandshakeAnswer);
        await socket.WriteAsync(frame);
        var close = await socket.ReadUntilAsync("\u0000never");
        Assert.True(close?.Opcode == 0x8, what);
        Assert.Equal(1002, close!.Value.Payload[0] << 8 | close.Value.Payload[1]);
        Assert.True(await socket.EndedAsync(), what);
    }

    [Fact]
    public async Task The_http_server_still_answers_everything_else_on_the_same_port()
    {
        // Not an upgrade: the room address answers as an HTTP endpoint does.
        var plain = await server.Http.GetAsync("ws/rooms");
        Assert.Equal(HttpStatusCode.BadRequest, plain.StatusCode);
        Assert.Contains("WebSocket connections only", await plain.Content.ReadAsStringAsync());
        // The chat's WebSocket is the HTTP server's, and works beside the rooms'.
        await using var chatter = await server.ChatterAsync();
        Assert.Equal(HttpStatusCode.OK, (await server.Http.GetAsync("api/health")).StatusCode);
    }

    [Fact]
    public async Task With_plain_sockets_off_rooms_go_through_the_http_server_and_work_the_same()
    {
        var own = RoomServer.With(new RoomServiceOptions { PlainSockets = false, EpollLoop = OnEpollLoop });
        await own.InitializeAsync();
        try
        {
            await using var a = await own.PlayerAsync();
            await using var b = await own.PlayerAsync();
            var room = await a.Client.CreateRoomAsync(null, new RoomOptions { MaxPlayers = 2, CustomRoomProperties = new() { ["m"] = "1" } });
            await b.Client.JoinRoomAsync(room.Name);
            Assert.True(a.Client.RaiseEvent(180, 42));
            Assert.Equal([new Received(180, "42", a.Actor)], await b.Log.WaitForCount<Received>(1));
        }
        finally
        {
            await own.DisposeAsync();
        }
    }

    [Fact]
    public async Task A_client_gone_in_the_middle_of_a_frame_leaves_its_seat_inactive_and_nothing_of_the_frame_is_relayed()
    {
        await using var a = await server.PlayerAsync();
        var room = await a.Client.CreateRoomAsync(null, new RoomOptions { MaxPlayers = 2, PlayerTtlMs = 30_000, CustomRoomProperties = new() { ["m"] = "1" } });
        var (id, token) = await server.NewAccountAsync();
        var b = await TcpWebSocket.ConnectAsync(server.Host.BaseAddress, "/ws/rooms");
        await b.WriteAsync(TcpWebSocket.Text($"{{\"op\":\"auth\",\"id\":1,\"auth\":{{\"username\":\"{id}\",\"Token\":\"{token}\"}}}}"));
        Assert.NotNull(await b.ReadUntilAsync("\"re\":1"));
        await b.WriteAsync(TcpWebSocket.Text($"{{\"op\":\"join\",\"id\":2,\"name\":\"{room.Name}\"}}"));
        Assert.NotNull(await b.ReadUntilAsync("\"re\":2"));
        await a.Log.WaitFor<Entered>();

        // A whole move, then the first 30 bytes of another whose header promises more, and the connection ends.
        await b.WriteAsync(TcpWebSocket.Text("{\"op\":\"raise\",\"code\":180,\"data\":1}"));
        var cut = TcpWebSocket.Text($"{{\"op\":\"raise\",\"code\":180,\"data\":\"{new string('x', 200)}\"}}");
        await b.WriteAsync(cut[..30]);
        await b.DisposeAsync();

        var inactive = await a.Log.WaitFor<Inactive>();
        Assert.Equal(id, inactive.Player.UserId);
        Assert.Equal([new Received(180, "1", inactive.Player.ActorNumber)], a.Log.All<Received>());
        // The server serves on, and the seat waits for its player's return.
        var back = await TcpWebSocket.ConnectAsync(server.Host.BaseAddress, "/ws/rooms");
        await using (back)
        {
            await back.WriteAsync(TcpWebSocket.Text($"{{\"op\":\"auth\",\"id\":1,\"auth\":{{\"username\":\"{id}\",\"Token\":\"{token}\"}}}}"));
            Assert.NotNull(await back.ReadUntilAsync("\"re\":1"));
            await back.WriteAsync(TcpWebSocket.Text($"{{\"op\":\"rejoin\",\"id\":2,\"name\":\"{room.Name}\"}}"));
            var rejoined = await back.ReadUntilAsync("\"re\":2");
            Assert.Contains("\"ok\":true", Encoding.UTF8.GetString(rejoined!.Value.Payload));
        }
    }

    [Fact]
    public async Task Stopping_the_server_drops_its_room_connections()
    {
        var own = RoomServer.With(new RoomServiceOptions { EpollLoop = OnEpollLoop });
        await own.InitializeAsync();
        var (id, token) = await own.NewAccountAsync();
        await using var socket = await TcpWebSocket.ConnectAsync(own.Host.BaseAddress, "/ws/rooms");
        await socket.WriteAsync(TcpWebSocket.Text($"{{\"op\":\"auth\",\"id\":1,\"auth\":{{\"username\":\"{id}\",\"Token\":\"{token}\"}}}}"));
        Assert.NotNull(await socket.ReadUntilAsync("\"re\":1"));
        await own.DisposeAsync();
        Assert.True(await socket.EndedAsync());
    }
}
