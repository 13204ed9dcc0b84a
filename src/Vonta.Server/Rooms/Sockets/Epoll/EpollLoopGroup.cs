using System.Net.Sockets;

namespace Vonta.Server.Rooms.Sockets.Epoll;

/// <summary>A few <see cref="EpollLoop"/>s sharing the room sockets, each new socket going to the next loop in turn.</summary>
public sealed class EpollLoopGroup : IDisposable
{
    private readonly EpollLoop[] _loops;
    private int _next = -1;

    public EpollLoopGroup(int threads, ILogger? log = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(threads, 1);
        _loops = new EpollLoop[threads];
        try
        {
            for (var i = 0; i < threads; i++) _loops[i] = new EpollLoop($"Room sockets {i + 1}", log);
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    /// <summary>Whether this system can run the loop (Linux, with the C library the calls need).</summary>
    public static bool IsSupported => OperatingSystem.IsLinux();

    /// <summary>Sockets attached now, over every loop.</summary>
    public int Count => _loops.Sum(l => l?.Count ?? 0);

    public EpollChannel Attach(Socket socket) =>
        _loops[(int)((uint)Interlocked.Increment(ref _next) % (uint)_loops.Length)].Attach(socket);

    public void Dispose()
    {
        foreach (var loop in _loops) loop?.Dispose();
    }
}
