using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Vonta.Server.Rooms.Sockets.Epoll;

/// <summary>
/// An accepted socket driven by an <see cref="EpollLoop"/>: reads and writes go straight to the kernel, without
/// waiting, while the socket is ready; otherwise they wait for the loop's edge-triggered event and are finished on
/// the loop's thread. The runtime's own socket engine never sees the socket unless it is released for another
/// server before any room traffic.
/// </summary>
public sealed class EpollChannel : ISocketChannel
{
    private readonly EpollLoop _loop;
    private readonly Socket _socket;
    private readonly EpollOperation _read;
    private readonly EpollOperation _write;
    private int _state; // 0 attached, 1 released, 2 disposed

    internal EpollChannel(EpollLoop loop, Socket socket, long id)
    {
        _loop = loop;
        _socket = socket;
        Handle = socket.SafeHandle;
        Id = id;
        _read = new EpollOperation(this, reading: true);
        _write = new EpollOperation(this, reading: false);
    }

    internal long Id { get; }
    internal SafeHandle Handle { get; }
    internal bool IsDisposed => Volatile.Read(ref _state) != 0;

    public ValueTask<int> ReceiveAsync(Memory<byte> buffer, SocketFlags flags, CancellationToken cancellationToken) =>
        _read.Start(buffer, (flags & SocketFlags.Peek) != 0 ? LinuxCalls.MsgPeek : 0, cancellationToken);

    public ValueTask<int> SendAsync(ReadOnlyMemory<byte> buffer, SocketFlags flags, CancellationToken cancellationToken) =>
        _write.Start(MemoryMarshal.AsMemory(buffer), 0, cancellationToken);

    public void Shutdown(SocketShutdown how) => _socket.Shutdown(how);

    /// <summary>Called on the loop's thread with the events the kernel reported.</summary>
    internal void OnEvents(uint events)
    {
        if ((events & (LinuxCalls.EpollOut | LinuxCalls.EpollErr | LinuxCalls.EpollHup)) != 0) _write.OnReady();
        if ((events & (LinuxCalls.EpollIn | LinuxCalls.EpollRdHup | LinuxCalls.EpollErr | LinuxCalls.EpollHup)) != 0) _read.OnReady();
    }

    public Socket Release()
    {
        if (Interlocked.CompareExchange(ref _state, 1, 0) == 0) _loop.Detach(this);
        return _socket;
    }

    public void Dispose()
    {
        var was = Interlocked.Exchange(ref _state, 2);
        if (was == 2) return;
        if (was == 0) _loop.Detach(this);
        // Whatever waits fails as on a closed socket; the descriptor closes once no call is using it.
        _read.Abort();
        _write.Abort();
        _socket.Dispose();
    }
}
