using System.Net.Sockets;

namespace Vonta.Server.Rooms.Sockets;

/// <summary>
/// The byte stream under a room WebSocket: the runtime's socket, or the same socket driven by the server's own epoll
/// loop on Linux. Calls fail as the runtime's socket calls do (<see cref="SocketException"/>, and
/// <see cref="ObjectDisposedException"/> once disposed); one read and one write may be in progress at a time.
/// </summary>
public interface ISocketChannel : IDisposable
{
    /// <summary>Reads what is there, at least one byte (zero at the end of the stream); with <see cref="SocketFlags.Peek"/> the bytes stay to be read.</summary>
    ValueTask<int> ReceiveAsync(Memory<byte> buffer, SocketFlags flags, CancellationToken cancellationToken);

    /// <summary>Writes some of <paramref name="buffer"/>, at least one byte, and says how much.</summary>
    ValueTask<int> SendAsync(ReadOnlyMemory<byte> buffer, SocketFlags flags, CancellationToken cancellationToken);

    void Shutdown(SocketShutdown how);

    /// <summary>Gives the socket back untouched, for another server to serve (only before any room traffic).</summary>
    Socket Release();
}
