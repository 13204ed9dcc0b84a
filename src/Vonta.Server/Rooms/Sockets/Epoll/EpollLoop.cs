using System.Collections.Concurrent;
using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Vonta.Server.Rooms.Sockets.Epoll;

/// <summary>
/// A few threads waiting on one epoll set for the room sockets given to it, edge-triggered: each event finishes the
/// read or write that waits for it on the thread that took the event, and what that read starts (a frame handled,
/// relayed to the other player's socket) runs there too. The threads share the set, so whichever is free takes the
/// next event and no socket waits behind a busy thread while another is idle; each takes a few events at a time for
/// the same reason. Linux only.
/// </summary>
public sealed unsafe class EpollLoop : IDisposable
{
    private const int EventsPerWait = 32;
    private const ulong WakeTag = 0;

    private readonly ConcurrentDictionary<long, EpollChannel> _channels = new();
    private readonly Thread[] _threads;
    private readonly int _epoll;
    private readonly int _wake;
    private readonly ILogger? _log;
    private long _nextId;
    private volatile bool _stopping;

    public EpollLoop(string name, int threads = 1, ILogger? log = null)
    {
        if (!OperatingSystem.IsLinux()) throw new PlatformNotSupportedException("The room sockets' epoll loop runs on Linux only.");
        ArgumentOutOfRangeException.ThrowIfLessThan(threads, 1);
        _log = log;
        _epoll = LinuxCalls.EpollCreate(LinuxCalls.EpollCloexec);
        if (_epoll < 0) throw new SocketException((int)LinuxCalls.ToSocketError(Marshal.GetLastPInvokeError()));
        _wake = LinuxCalls.EventFd(0, LinuxCalls.EfdNonblock | LinuxCalls.EfdCloexec);
        var failed = _wake < 0 ? Marshal.GetLastPInvokeError() : LinuxCalls.Add(_epoll, _wake, LinuxCalls.EpollIn, WakeTag);
        if (failed != 0)
        {
            if (_wake >= 0) LinuxCalls.Close(_wake);
            LinuxCalls.Close(_epoll);
            throw new SocketException((int)LinuxCalls.ToSocketError(failed));
        }
        _threads = new Thread[threads];
        for (var i = 0; i < threads; i++)
        {
            _threads[i] = new Thread(Run) { IsBackground = true, Name = threads == 1 ? name : $"{name} {i + 1}" };
            _threads[i].Start();
        }
    }

    /// <summary>Whether this system can run the loop.</summary>
    public static bool IsSupported => OperatingSystem.IsLinux();

    /// <summary>Sockets attached now.</summary>
    public int Count => _channels.Count;

    /// <summary>Takes a connected socket over; the runtime's socket engine must not have served it yet.</summary>
    public EpollChannel Attach(Socket socket)
    {
        ObjectDisposedException.ThrowIf(_stopping, this);
        var channel = new EpollChannel(this, socket, Interlocked.Increment(ref _nextId));
        _channels[channel.Id] = channel;
        var failed = LinuxCalls.Add(_epoll, (int)socket.Handle,
            LinuxCalls.EpollIn | LinuxCalls.EpollOut | LinuxCalls.EpollRdHup | LinuxCalls.EpollEt, (ulong)channel.Id);
        if (failed != 0)
        {
            _channels.TryRemove(channel.Id, out _);
            throw new SocketException((int)LinuxCalls.ToSocketError(failed));
        }
        return channel;
    }

    internal void Detach(EpollChannel channel)
    {
        if (!_channels.TryRemove(channel.Id, out _)) return;
        var handle = channel.Handle;
        var added = false;
        try
        {
            handle.DangerousAddRef(ref added);
            LinuxCalls.Remove(_epoll, (int)handle.DangerousGetHandle());
        }
        catch (ObjectDisposedException)
        {
            // Closed already: the kernel dropped it from the set.
        }
        finally
        {
            if (added) handle.DangerousRelease();
        }
    }

    private void Run()
    {
        var events = (byte*)NativeMemory.Alloc((nuint)(EventsPerWait * LinuxCalls.EventSize));
        try
        {
            while (!_stopping)
            {
                var count = LinuxCalls.EpollWait(_epoll, events, EventsPerWait, -1);
                if (count < 0)
                {
                    var errno = Marshal.GetLastPInvokeError();
                    if (errno == LinuxCalls.Eintr) continue;
                    _log?.LogError("The room sockets' epoll loop stopped: error {Errno}", errno);
                    return;
                }
                for (var i = 0; i < count; i++)
                {
                    var ev = events + i * LinuxCalls.EventSize;
                    var tag = *(ulong*)(ev + LinuxCalls.EventDataOffset);
                    if (tag == WakeTag || !_channels.TryGetValue((long)tag, out var channel)) continue;
                    try
                    {
                        channel.OnEvents(*(uint*)ev);
                    }
                    catch (Exception e)
                    {
                        // What ran inline failed outside any await that would have caught it: keep serving the rest.
                        _log?.LogError(e, "A room socket's event failed");
                    }
                }
            }
        }
        finally
        {
            NativeMemory.Free(events);
        }
    }

    /// <summary>Stops the threads. Sockets still attached stay open for their owners to close.</summary>
    public void Dispose()
    {
        if (_stopping) return;
        _stopping = true;
        // The wake-up is never read, so every thread's next wait returns at once and finds the loop stopping.
        ulong one = 1;
        LinuxCalls.Write(_wake, (byte*)&one, sizeof(ulong));
        foreach (var thread in _threads)
            if (Thread.CurrentThread != thread) thread.Join(TimeSpan.FromSeconds(5));
        LinuxCalls.Close(_wake);
        LinuxCalls.Close(_epoll);
    }
}
