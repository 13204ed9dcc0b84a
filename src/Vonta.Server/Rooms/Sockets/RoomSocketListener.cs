using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Threading.Channels;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;
using Vonta.Server.Rooms.Sockets.Epoll;

namespace Vonta.Server.Rooms.Sockets;

/// <summary>
/// One listening TCP socket. Accepted connections are sorted by their request head, peeked and not read: a WebSocket
/// upgrade to the room address is answered here and its frames read and written on the socket itself, through the
/// same room endpoint as before (authentication frame, limits, every check); the rest are handed to Kestrel.
/// </summary>
public sealed class RoomSocketListener : IConnectionListener
{
    /// <summary>How long a new connection may take to send its request head before Kestrel gets it as it is.</summary>
    private static readonly TimeSpan HeadTimeout = TimeSpan.FromSeconds(10);
    private static readonly TimeSpan KeepAlive = TimeSpan.FromSeconds(15);

    private readonly SocketTransportOptions _options;
    private readonly IServiceProvider _services;
    private readonly ILogger _log;
    private readonly SocketConnectionContextFactory _connections;
    private readonly Channel<ConnectionContext> _accepted = Channel.CreateUnbounded<ConnectionContext>(new UnboundedChannelOptions { SingleReader = false });
    private readonly ConcurrentDictionary<PlainWebSocket, byte> _rooms = new();
    private readonly CancellationTokenSource _stopping = new();
    private Socket? _listen;
    private Timer? _keepAlive;
    private EpollLoop? _loop;

    public RoomSocketListener(EndPoint endpoint, SocketTransportOptions options, ILoggerFactory loggers, IServiceProvider services)
    {
        EndPoint = endpoint;
        _options = options;
        _services = services;
        _log = loggers.CreateLogger("Vonta.Server.Rooms.Sockets");
        _connections = new SocketConnectionContextFactory(new SocketConnectionFactoryOptions
        {
            IOQueueCount = options.IOQueueCount,
            WaitForDataBeforeAllocatingBuffer = options.WaitForDataBeforeAllocatingBuffer,
            MaxReadBufferSize = options.MaxReadBufferSize,
            MaxWriteBufferSize = options.MaxWriteBufferSize,
            UnsafePreferInlineScheduling = options.UnsafePreferInlineScheduling,
        }, loggers.CreateLogger("Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets"));
    }

    public EndPoint EndPoint { get; private set; }

    /// <summary>Room connections served here now.</summary>
    public int RoomConnections => _rooms.Count;

    /// <summary>Whether new connections are read and written by the server's own epoll loop.</summary>
    public bool UsesEpollLoop => _loop != null;

    public void Start()
    {
        var rooms = _services.GetRequiredService<RoomServiceOptions>();
        if (rooms.EpollLoop && EpollLoop.IsSupported)
        {
            try
            {
                _loop = new EpollLoop("Room sockets", rooms.EpollThreads > 0 ? rooms.EpollThreads : Hosting.SocketTuning.DefaultThreads(Environment.ProcessorCount), _log);
            }
            catch (Exception e) when (e is SocketException or DllNotFoundException or EntryPointNotFoundException)
            {
                _log.LogWarning(e, "The room sockets' epoll loop could not start; the runtime's sockets serve them");
            }
        }
        var listen = _options.CreateBoundListenSocket(EndPoint);
        EndPoint = listen.LocalEndPoint!;
        listen.Listen(_options.Backlog);
        _listen = listen;
        _keepAlive = new Timer(_ => PingIdle(), null, KeepAlive, KeepAlive);
        _ = AcceptLoopAsync(listen);
    }

    private async Task AcceptLoopAsync(Socket listen)
    {
        while (true)
        {
            Socket socket;
            try
            {
                socket = await listen.AcceptAsync(_stopping.Token);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or OperationCanceledException)
            {
                if (_stopping.IsCancellationRequested) return;
                if (e is SocketException { SocketErrorCode: SocketError.ConnectionReset or SocketError.ConnectionAborted }) continue;
                _log.LogWarning(e, "Accepting connections on {EndPoint} stopped", EndPoint);
                _accepted.Writer.TryComplete();
                return;
            }
            _ = Task.Run(() => SortAsync(socket, OpenChannel(socket)));
        }
    }

    /// <summary>The new socket on the epoll loop when there is one, else as the runtime serves it.</summary>
    private ISocketChannel OpenChannel(Socket socket)
    {
        if (_loop == null) return new SocketChannel(socket);
        try
        {
            return _loop.Attach(socket);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            return new SocketChannel(socket);
        }
    }

    /// <summary>Peeks at the request head until it says what the connection is.</summary>
    private async Task SortAsync(Socket socket, ISocketChannel channel)
    {
        var head = new byte[RoomUpgradeRequest.MaxHeadBytes];
        var verdict = UpgradeVerdict.NeedMore;
        var headLength = 0;
        var key = "";
        try
        {
            if (_options.NoDelay) socket.NoDelay = true;
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(_stopping.Token);
            timeout.CancelAfter(HeadTimeout);
            var seen = 0;
            while (verdict == UpgradeVerdict.NeedMore)
            {
                var peeked = await channel.ReceiveAsync(head.AsMemory(), SocketFlags.Peek, timeout.Token);
                if (peeked == 0) break;
                verdict = RoomUpgradeRequest.Classify(head.AsSpan(0, peeked), RoomsPath, out headLength, out key);
                // Peeking again returns at once with what is there: wait a little for the rest of a head split in two.
                if (verdict == UpgradeVerdict.NeedMore)
                {
                    if (peeked == seen) await Task.Delay(5, timeout.Token);
                    seen = peeked;
                }
            }
        }
        catch (OperationCanceledException) when (!_stopping.IsCancellationRequested)
        {
            // Slow to speak: Kestrel applies its own request limits.
            verdict = UpgradeVerdict.NotRoom;
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or OperationCanceledException)
        {
            channel.Dispose();
            return;
        }

        if (verdict == UpgradeVerdict.Room)
        {
            await ServeRoomAsync(channel, headLength, key);
            return;
        }
        if (_stopping.IsCancellationRequested)
        {
            channel.Dispose();
            return;
        }
        // Kestrel serves it on the runtime's sockets from here on: off the epoll loop first.
        var connection = _connections.Create(channel.Release());
        if (!_accepted.Writer.TryWrite(connection)) await connection.DisposeAsync();
    }

    private async Task ServeRoomAsync(ISocketChannel socket, int headLength, string key)
    {
        PlainWebSocket? webSocket = null;
        try
        {
            // Take the head off the socket (it is all there: it was peeked), then accept.
            var head = new byte[headLength];
            for (var read = 0; read < headLength;)
            {
                var n = await socket.ReceiveAsync(head.AsMemory(read), SocketFlags.None, _stopping.Token);
                if (n == 0) throw new SocketException((int)SocketError.ConnectionReset);
                read += n;
            }
            var accept = RoomUpgradeRequest.Accept(key);
            for (var sent = 0; sent < accept.Length;) sent += await socket.SendAsync(accept.AsMemory(sent), SocketFlags.None, _stopping.Token);
            webSocket = new PlainWebSocket(socket, disposed: s => _rooms.TryRemove(s, out _));
            _rooms.TryAdd(webSocket, 0);
            if (_stopping.IsCancellationRequested)
            {
                webSocket.Dispose();
                return;
            }
            var rooms = _services.GetRequiredService<RoomService>();
            await RoomEndpoint.RunAsync(webSocket, _services, rooms);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or OperationCanceledException)
        {
            // The client left during the handshake, or the server is stopping.
        }
        catch (Exception e)
        {
            _log.LogError(e, "A room connection failed");
        }
        finally
        {
            if (webSocket != null) webSocket.Dispose();
            else socket.Dispose();
        }
    }

    private string RoomsPath => _services.GetRequiredService<RoomServiceOptions>().RoomsPath;

    private void PingIdle()
    {
        var now = Environment.TickCount64;
        foreach (var socket in _rooms.Keys) socket.SendPingIfIdle(now, (long)KeepAlive.TotalMilliseconds);
    }

    public async ValueTask<ConnectionContext?> AcceptAsync(CancellationToken cancellationToken = default)
    {
        try
        {
            return await _accepted.Reader.ReadAsync(cancellationToken);
        }
        catch (ChannelClosedException)
        {
            return null;
        }
    }

    /// <summary>Stops taking connections; the room connections stay until the listener is disposed, as Kestrel's own do.</summary>
    public ValueTask UnbindAsync(CancellationToken cancellationToken = default)
    {
        _stopping.Cancel();
        _listen?.Dispose();
        _accepted.Writer.TryComplete();
        return ValueTask.CompletedTask;
    }

    public async ValueTask DisposeAsync()
    {
        await UnbindAsync();
        if (_keepAlive != null) await _keepAlive.DisposeAsync();
        // The room clients see their connection drop, as when the server stops, and reconnect elsewhere or later.
        foreach (var socket in _rooms.Keys) socket.Abort();
        _loop?.Dispose();
        while (_accepted.Reader.TryRead(out var left)) await left.DisposeAsync();
        _connections.Dispose();
    }
}
