/*
 * Forwards receive, send, shutdown and dispose straight to the wrapped socket, so its results and
 * exceptions reach the caller unchanged.
 */
using System.Net.Sockets;

namespace Vonta.Server.Rooms.Sockets;

/// <summary>The runtime's own socket, as it is.</summary>
public sealed class SocketChannel(Socket socket) : ISocketChannel
{
    public ValueTask<int> ReceiveAsync(Memory<byte> buffer, SocketFlags flags, CancellationToken cancellationToken) =>
        socket.ReceiveAsync(buffer, flags, cancellationToken);

    public ValueTask<int> SendAsync(ReadOnlyMemory<byte> buffer, SocketFlags flags, CancellationToken cancellationToken) =>
        socket.SendAsync(buffer, flags, cancellationToken);

    public void Shutdown(SocketShutdown how) => socket.Shutdown(how);

    /// <summary>
    /// Returns the wrapped socket without detaching it, so a later Dispose here still closes it.
    /// </summary>
    public Socket Release() => socket;

    public void Dispose() => socket.Dispose();
}
