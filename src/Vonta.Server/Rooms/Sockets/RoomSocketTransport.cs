using System.Net;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;
using Microsoft.Extensions.Options;

namespace Vonta.Server.Rooms.Sockets;

/// <summary>
/// Kestrel's transport for TCP endpoints, with the room service's WebSockets taken off before HTTP: each new
/// connection's first bytes are looked at (without reading them), a room upgrade is served straight on its socket
/// by <see cref="RoomSocketListener"/>, and every other connection goes to Kestrel as its own socket transport
/// would hand it over. Other endpoints (Unix sockets, named pipes) use Kestrel's transport as it is.
/// </summary>
public sealed class RoomSocketTransport(IOptions<SocketTransportOptions> options, ILoggerFactory loggers, IServiceProvider services)
    : IConnectionListenerFactory, IConnectionListenerFactorySelector
{
    private readonly SocketTransportFactory _fallback = new(options, loggers);
    private readonly System.Collections.Concurrent.ConcurrentQueue<RoomSocketListener> _listeners = new();

    /// <summary>The listeners bound so far (for monitoring and tests).</summary>
    public IReadOnlyCollection<RoomSocketListener> Listeners => _listeners;

    public bool CanBind(EndPoint endpoint) => endpoint is IPEndPoint || _fallback.CanBind(endpoint);

    public ValueTask<IConnectionListener> BindAsync(EndPoint endpoint, CancellationToken cancellationToken = default)
    {
        if (endpoint is not IPEndPoint) return _fallback.BindAsync(endpoint, cancellationToken);
        var listener = new RoomSocketListener(endpoint, options.Value, loggers, services);
        try
        {
            listener.Start();
            _listeners.Enqueue(listener);
        }
        catch
        {
            listener.DisposeAsync().AsTask().GetAwaiter().GetResult();
            throw;
        }
        return ValueTask.FromResult<IConnectionListener>(listener);
    }
}
