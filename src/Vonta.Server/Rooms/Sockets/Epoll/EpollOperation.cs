using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Threading.Tasks.Sources;

namespace Vonta.Server.Rooms.Sockets.Epoll;

/// <summary>
/// One direction of an <see cref="EpollChannel"/>: the socket's readiness for it, as the edge-triggered epoll loop
/// reports it, and the one read or write that waits for it. A call tries the socket at once only while it is known
/// to be ready; a short read or write means the kernel had no more (or no more room), so the next call waits for
/// the next readiness event instead of trying again and being told to wait. The loop thread that sees the event
/// does the waiting call's read or write itself and completes it inline: what follows (the frame's handling, the
/// relay to the other player) runs right there.
/// </summary>
internal sealed unsafe class EpollOperation : IValueTaskSource<int>
{
    private readonly EpollChannel _channel;
    private readonly bool _reading;
    private ManualResetValueTaskSourceCore<int> _core;

    // 1 while the socket may take this direction's call without waiting.
    private int _ready = 1;

    // The waiting call's number while one waits (it changes with every wait, so a late cancellation finds no
    // other call to cancel), 0 while none does. Whoever swaps it to 0 owns the call and completes it.
    private int _waiting;
    private int _lastWait;
    private Memory<byte> _buffer;
    private int _flags;
    private CancellationTokenRegistration _cancellation;

    // A peek left bytes in the socket: the next read finds them there without a new event.
    private bool _peekedUnread;

    public EpollOperation(EpollChannel channel, bool reading)
    {
        _channel = channel;
        _reading = reading;
        _core.RunContinuationsAsynchronously = false;
    }

    public ValueTask<int> Start(Memory<byte> buffer, int flags, CancellationToken ct)
    {
        if (_channel.IsDisposed) return ValueTask.FromException<int>(new ObjectDisposedException(nameof(EpollChannel)));
        if (ct.IsCancellationRequested) return ValueTask.FromCanceled<int>(ct);
        if (buffer.IsEmpty) return new ValueTask<int>(0);
        if (_peekedUnread && (flags & LinuxCalls.MsgPeek) == 0)
        {
            _peekedUnread = false;
            Volatile.Write(ref _ready, 1);
        }
        while (true)
        {
            if (Interlocked.Exchange(ref _ready, 0) == 1 && TryCall(buffer, flags, out var done, out var error))
            {
                return error == SocketError.Success
                    ? new ValueTask<int>(done)
                    : ValueTask.FromException<int>(new SocketException((int)error));
            }
            // Wait for the loop's next event; look again in case it came while we were deciding to wait.
            _core.Reset();
            _buffer = buffer;
            _flags = flags;
            var wait = NextWait();
            Interlocked.Exchange(ref _waiting, wait);
            if (Volatile.Read(ref _ready) == 1 && Interlocked.CompareExchange(ref _waiting, 0, wait) == wait) continue;
            if (ct.CanBeCanceled)
            {
                _cancellation = ct.UnsafeRegister(static (state, token) =>
                {
                    var (operation, wait) = (Tuple<EpollOperation, int>)state!;
                    operation.Cancel(wait, token);
                }, Tuple.Create(this, wait));
            }
            return new ValueTask<int>(this, _core.Version);
        }
    }

    /// <summary>The loop saw this direction become ready: finish the waiting call, if any.</summary>
    public void OnReady()
    {
        Interlocked.Exchange(ref _ready, 1);
        var wait = Volatile.Read(ref _waiting);
        if (wait == 0 || Interlocked.CompareExchange(ref _waiting, 0, wait) != wait) return;
        while (true)
        {
            if (Interlocked.Exchange(ref _ready, 0) == 1 && TryCall(_buffer, _flags, out var done, out var error))
            {
                if (error == SocketError.Success) Complete(done, null);
                else Complete(0, new SocketException((int)error));
                return;
            }
            // Told to wait after all: wait on, and look again in case the next event came meanwhile.
            Interlocked.Exchange(ref _waiting, wait);
            if (Volatile.Read(ref _ready) == 1 && Interlocked.CompareExchange(ref _waiting, 0, wait) == wait) continue;
            return;
        }
    }

    /// <summary>The channel is closing: the waiting call fails as one on a closed socket does.</summary>
    public void Abort()
    {
        var wait = Volatile.Read(ref _waiting);
        if (wait != 0 && Interlocked.CompareExchange(ref _waiting, 0, wait) == wait)
            Complete(0, new SocketException((int)SocketError.OperationAborted));
    }

    private void Cancel(int wait, CancellationToken token)
    {
        if (Interlocked.CompareExchange(ref _waiting, 0, wait) == wait) Complete(0, new OperationCanceledException(token));
    }

    private int NextWait()
    {
        var next = _lastWait + 1;
        if (next <= 0) next = 1;
        _lastWait = next;
        return next;
    }

    private void Complete(int done, Exception? error)
    {
        _cancellation.Unregister();
        _cancellation = default;
        _buffer = default;
        if (error == null) _core.SetResult(done);
        else _core.SetException(error);
    }

    /// <summary>
    /// One read or write. False when the kernel says to wait; otherwise the bytes moved or the error. Readiness is
    /// given back when the call may well find more: a full buffer, the end of the stream, an error.
    /// </summary>
    private bool TryCall(Memory<byte> buffer, int flags, out int done, out SocketError error)
    {
        done = 0;
        error = SocketError.Success;
        var handle = _channel.Handle;
        var added = false;
        try
        {
            handle.DangerousAddRef(ref added);
        }
        catch (ObjectDisposedException)
        {
            error = SocketError.OperationAborted;
            Volatile.Write(ref _ready, 1);
            return true;
        }
        try
        {
            var fd = (int)handle.DangerousGetHandle();
            while (true)
            {
                nint result;
                fixed (byte* bytes = buffer.Span)
                {
                    result = _reading
                        ? LinuxCalls.Recv(fd, bytes, buffer.Length, flags | LinuxCalls.MsgDontWait)
                        : LinuxCalls.Send(fd, bytes, buffer.Length, flags | LinuxCalls.MsgDontWait | LinuxCalls.MsgNoSignal);
                }
                if (result >= 0)
                {
                    done = (int)result;
                    if (done == buffer.Length || (_reading && done == 0)) Volatile.Write(ref _ready, 1);
                    if (_reading && done > 0 && (flags & LinuxCalls.MsgPeek) != 0) _peekedUnread = true;
                    return true;
                }
                var errno = Marshal.GetLastPInvokeError();
                if (errno == LinuxCalls.Eintr) continue;
                if (errno == LinuxCalls.Eagain) return false;
                error = LinuxCalls.ToSocketError(errno);
                Volatile.Write(ref _ready, 1);
                return true;
            }
        }
        finally
        {
            if (added) handle.DangerousRelease();
        }
    }

    public int GetResult(short token) => _core.GetResult(token);

    public ValueTaskSourceStatus GetStatus(short token) => _core.GetStatus(token);

    public void OnCompleted(Action<object?> continuation, object? state, short token, ValueTaskSourceOnCompletedFlags flags) =>
        _core.OnCompleted(continuation, state, token, flags);
}
