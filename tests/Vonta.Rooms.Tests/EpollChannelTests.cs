using System.Net;
using System.Net.Sockets;
using System.Text;
using Vonta.Server.Rooms.Sockets.Epoll;

namespace Vonta.Rooms.Tests;

/// <summary>
/// A socket on the server's own epoll loop, against a plain client socket: reads that wait for the next event, a peek
/// whose bytes stay for the read, writes the kernel cannot take at once, cancellation, and closing from either side.
/// </summary>
public sealed class EpollChannelTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(5);

    /// <summary>A connected pair on loopback: the client, and the server's end on the loop.</summary>
    private static async Task<(Socket Client, EpollChannel Server)> PairAsync(EpollLoop loop, Action<Socket>? beforeAttach = null)
    {
        using var listen = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        listen.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listen.Listen(1);
        var client = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        await client.ConnectAsync(listen.LocalEndPoint!);
        var accepted = await listen.AcceptAsync();
        beforeAttach?.Invoke(accepted);
        return (client, loop.Attach(accepted));
    }

    private static async Task<string> ReadTextAsync(EpollChannel channel, byte[] buffer)
    {
        var read = await channel.ReceiveAsync(buffer, SocketFlags.None, default).AsTask().WaitAsync(Patience);
        return Encoding.ASCII.GetString(buffer, 0, read);
    }

    [LinuxFact]
    public async Task Reads_wait_for_the_next_event_and_get_every_byte_in_order()
    {
        using var loop = new EpollLoop("test loop");
        var (client, server) = await PairAsync(loop);
        using var _ = client;
        using var __ = server;
        var buffer = new byte[64];

        // Nothing sent: the peek waits; what comes is peeked, and the read after it finds it without a new event.
        var peek = server.ReceiveAsync(buffer, SocketFlags.Peek, default);
        Assert.False(peek.IsCompleted);
        client.Send("abc"u8);
        Assert.Equal(3, await peek.AsTask().WaitAsync(Patience));
        Assert.Equal("abc", await ReadTextAsync(server, buffer));

        // That read was short, so the next one waits for the next event and gets only the new bytes.
        var next = server.ReceiveAsync(buffer, SocketFlags.None, default);
        Assert.False(next.IsCompleted);
        client.Send("defg"u8);
        Assert.Equal(4, await next.AsTask().WaitAsync(Patience));
        Assert.Equal("defg", Encoding.ASCII.GetString(buffer, 0, 4));

        // More than one read holds: taken in pieces, nothing lost or reordered.
        var sent = Enumerable.Range(0, 10_000).Select(i => (byte)(i % 251)).ToArray();
        client.Send(sent);
        var got = new List<byte>();
        var small = new byte[7];
        while (got.Count < sent.Length)
        {
            var read = await server.ReceiveAsync(small, SocketFlags.None, default).AsTask().WaitAsync(Patience);
            Assert.True(read > 0);
            got.AddRange(small.AsSpan(0, read).ToArray());
        }
        Assert.Equal(sent, got);

        // The client ends its side: every read from then on says so.
        client.Shutdown(SocketShutdown.Send);
        Assert.Equal(0, await server.ReceiveAsync(buffer, SocketFlags.None, default).AsTask().WaitAsync(Patience));
        Assert.Equal(0, await server.ReceiveAsync(buffer, SocketFlags.None, default).AsTask().WaitAsync(Patience));
    }

    [LinuxFact]
    public async Task A_write_the_kernel_cannot_take_waits_for_room_and_all_of_it_arrives_in_order()
    {
        using var loop = new EpollLoop("test loop");
        var (client, server) = await PairAsync(loop, s => s.SendBufferSize = 8 * 1024);
        using var _ = client;
        using var __ = server;
        client.ReceiveBufferSize = 8 * 1024;

        // Write until the kernel cannot take the rest of a piece at once (the client reads nothing yet).
        var chunk = new byte[16 * 1024];
        long total = 0;
        ValueTask<int> waiting = default;
        var rest = Memory<byte>.Empty;
        for (var piece = 0; piece < 4096 && rest.IsEmpty; piece++)
        {
            for (var i = 0; i < chunk.Length; i++) chunk[i] = (byte)((total + i) % 251);
            var left = chunk.AsMemory();
            while (!left.IsEmpty)
            {
                var write = server.SendAsync(left, SocketFlags.None, default);
                if (!write.IsCompleted)
                {
                    (waiting, rest) = (write, left);
                    break;
                }
                var done = await write;
                total += done;
                left = left[done..];
            }
        }
        Assert.False(rest.IsEmpty, $"{total} bytes went out and the kernel never asked to wait");

        // The client reads: the waiting write finishes on the loop, and everything arrives in order.
        var reading = Task.Run(() =>
        {
            var received = new List<byte>();
            var buffer = new byte[64 * 1024];
            int read;
            while ((read = client.Receive(buffer)) > 0) received.AddRange(buffer.AsSpan(0, read).ToArray());
            return received;
        });
        var taken = await waiting.AsTask().WaitAsync(Patience);
        Assert.True(taken > 0);
        total += taken;
        rest = rest[taken..];
        while (!rest.IsEmpty)
        {
            var done = await server.SendAsync(rest, SocketFlags.None, default).AsTask().WaitAsync(Patience);
            total += done;
            rest = rest[done..];
        }
        server.Shutdown(SocketShutdown.Send);
        var all = await reading.WaitAsync(Patience);
        Assert.Equal(total, all.Count);
        for (var i = 0; i < all.Count; i++)
            if (all[i] != (byte)(i % 251)) Assert.Fail($"byte {i} is {all[i]}, not {(byte)(i % 251)}");
    }

    [LinuxFact]
    public async Task Cancelling_a_waiting_read_leaves_the_socket_working_and_closing_fails_what_waits()
    {
        using var loop = new EpollLoop("test loop");
        var (client, server) = await PairAsync(loop);
        using var _ = client;
        var buffer = new byte[64];

        using var cancel = new CancellationTokenSource();
        var read = server.ReceiveAsync(buffer, SocketFlags.None, cancel.Token);
        Assert.False(read.IsCompleted);
        await cancel.CancelAsync();
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => read.AsTask().WaitAsync(Patience));
        client.Send("x"u8);
        Assert.Equal("x", await ReadTextAsync(server, buffer));

        // Closed while a read waits: the read fails as on a closed socket, later calls as on a disposed one, and
        // the client sees its connection end.
        var waiting = server.ReceiveAsync(buffer, SocketFlags.None, default);
        Assert.False(waiting.IsCompleted);
        Assert.Equal(1, loop.Count);
        server.Dispose();
        var failed = await Assert.ThrowsAsync<SocketException>(() => waiting.AsTask().WaitAsync(Patience));
        Assert.Equal(SocketError.OperationAborted, failed.SocketErrorCode);
        await Assert.ThrowsAsync<ObjectDisposedException>(() => server.SendAsync("y"u8.ToArray(), SocketFlags.None, default).AsTask());
        Assert.Equal(0, loop.Count);
        client.ReceiveTimeout = 5_000;
        Assert.Equal(0, client.Receive(buffer));
    }

    [LinuxFact]
    public async Task A_client_that_resets_the_connection_fails_the_next_write_and_ends_the_reads()
    {
        using var loop = new EpollLoop("test loop");
        var (client, server) = await PairAsync(loop);
        using var _ = server;
        var buffer = new byte[64];
        var read = server.ReceiveAsync(buffer, SocketFlags.None, default);
        // Closing with unread data would be a reset too; linger 0 makes it one for certain.
        client.LingerState = new LingerOption(true, 0);
        client.Dispose();
        var ended = await Record.ExceptionAsync(() => read.AsTask().WaitAsync(Patience));
        Assert.True(ended is null or SocketException { SocketErrorCode: SocketError.ConnectionReset }, $"the read ended with {ended}");
        var write = await Record.ExceptionAsync(async () =>
        {
            for (var i = 0; i < 100; i++) await server.SendAsync("z"u8.ToArray(), SocketFlags.None, default).AsTask().WaitAsync(Patience);
        });
        var error = Assert.IsType<SocketException>(write);
        Assert.Equal(SocketError.ConnectionReset, error.SocketErrorCode);
    }

    [LinuxFact]
    public async Task A_released_socket_is_off_the_loop_and_untouched()
    {
        using var loop = new EpollLoop("test loop");
        var (client, server) = await PairAsync(loop);
        using var _ = client;
        var peeked = new byte[8];
        client.Send("GET /"u8);
        Assert.Equal(5, await server.ReceiveAsync(peeked, SocketFlags.Peek, default).AsTask().WaitAsync(Patience));
        using var socket = server.Release();
        Assert.Equal(0, loop.Count);
        // What was peeked is still there for whoever serves the socket now.
        var buffer = new byte[8];
        Assert.Equal(5, await socket.ReceiveAsync(buffer.AsMemory(), SocketFlags.None).AsTask().WaitAsync(Patience));
        Assert.Equal("GET /", Encoding.ASCII.GetString(buffer, 0, 5));
    }
}
