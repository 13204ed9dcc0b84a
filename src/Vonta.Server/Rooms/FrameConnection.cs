using System.Collections.Concurrent;
using System.Net.WebSockets;
using System.Runtime.CompilerServices;

namespace Vonta.Server.Rooms;

/// <summary>
/// One client WebSocket. Frames from any thread join one queue; whoever finds no write in progress writes the
/// queue out itself (usually completing at once into the transport's buffer), so a delivery costs no thread hop
/// and a room never waits on a client's network. A client that lets its queue overflow is cut off.
/// </summary>
public sealed class FrameConnection
{
    private readonly WebSocket _socket;
    private readonly RoomServiceOptions _options;
    private readonly ConcurrentQueue<byte[]> _outgoing = new();
    private readonly CancellationTokenSource _lifetime = new();
    private readonly TaskCompletionSource _sendingDone = new(TaskCreationOptions.RunContinuationsAsynchronously);
    // Lives as long as the connection: on the pinned heap, never copied by the collector (a larger frame grows it).
    private byte[] _buffer = GC.AllocateUninitializedArray<byte>(1024, pinned: true);
    private int _queued;
    private long _queuedBytes;
    private int _writing;
    private int _closeRequested;
    private WebSocketCloseStatus _closeStatus = WebSocketCloseStatus.NormalClosure;
    private string _closeReason = "bye";
    private long _windowStartMs;
    private int _framesInWindow;

    public FrameConnection(long id, WebSocket socket, RoomServiceOptions options)
    {
        Id = id;
        _socket = socket;
        _options = options;
        LastSeenMs = Environment.TickCount64;
        // Reads and writes pass no token (a cancellable one costs a registration and the slow path on every frame);
        // ending the lifetime aborts the socket instead, which fails whatever is pending.
        _lifetime.Token.Register(static s => ((WebSocket)s!).Abort(), socket);
    }

    public long Id { get; }

    /// <summary>
    /// Takes the commonest frames straight from their bytes, before they are parsed for the general path; false
    /// leaves the frame to that path. Set once, before the first frame is read.
    /// </summary>
    public Func<ReadOnlyMemory<byte>, bool>? TakeRawFrame { get; set; }

    /// <summary>Monotonic time of the last frame received.</summary>
    public long LastSeenMs { get; private set; }

    /// <summary>Completes once the close frame is out or the socket has failed.</summary>
    public Task SendingDone => _sendingDone.Task;

    /// <summary>Queues a frame; never blocks.</summary>
    public void Send(byte[] frame)
    {
        if (Volatile.Read(ref _closeRequested) != 0) return;
        // Nothing queued and nobody writing: straight to the socket, which nearly always takes a frame at once.
        if (Volatile.Read(ref _queued) == 0 && Interlocked.CompareExchange(ref _writing, 1, 0) == 0)
        {
            ValueTask sending;
            try
            {
                sending = _socket.SendAsync(frame.AsMemory(), WebSocketMessageType.Text, true, CancellationToken.None);
            }
            catch (Exception e) when (e is WebSocketException or ObjectDisposedException or IOException)
            {
                sending = ValueTask.FromException(e);
            }
            if (sending.IsCompletedSuccessfully) FinishWriting();
            else _ = WriteQueuedAsync(sending);
            return;
        }
        var frames = Interlocked.Increment(ref _queued);
        var bytes = Interlocked.Add(ref _queuedBytes, frame.Length);
        if (frames > _options.MaxQueuedFrames || bytes > _options.MaxQueuedBytes)
        {
            Interlocked.Decrement(ref _queued);
            Interlocked.Add(ref _queuedBytes, -frame.Length);
            CutOff();
            return;
        }
        _outgoing.Enqueue(frame);
        StartWriting();
    }

    /// <summary>
    /// Sends a frame from a buffer the caller reuses once this returns: true when it went to the socket at once (or
    /// the connection is closing and drops it, as <see cref="Send"/> would); false when it would have to be kept, and
    /// the caller sends a copy of its own with <see cref="Send"/>.
    /// </summary>
    public bool TrySendNow(ReadOnlyMemory<byte> frame)
    {
        if (Volatile.Read(ref _closeRequested) != 0) return true;
        if (_socket is not Sockets.PlainWebSocket plain) return false;
        if (Volatile.Read(ref _queued) != 0 || Interlocked.CompareExchange(ref _writing, 1, 0) != 0) return false;
        ValueTask sending;
        try
        {
            if (!plain.TrySendCopied(frame, out sending))
            {
                FinishWriting();
                return false;
            }
        }
        catch (Exception e) when (e is WebSocketException or ObjectDisposedException or IOException)
        {
            sending = ValueTask.FromException(e);
        }
        if (sending.IsCompletedSuccessfully) FinishWriting();
        else _ = WriteQueuedAsync(sending);
        return true;
    }

    /// <summary>Bytes queued and not yet handed to the socket.</summary>
    public long QueuedBytes => Interlocked.Read(ref _queuedBytes);

    /// <summary>
    /// A receiver that lets its queue fill is behind for good: what is queued is dropped at once (a client that stopped
    /// reading holds no memory), and the close follows whatever frame is already on its way, so a client that reads
    /// again learns why (4002). Its seat is kept as for any dropped connection.
    /// </summary>
    private void CutOff()
    {
        Close((WebSocketCloseStatus)4002, "client too slow: send queue full");
        while (_outgoing.TryDequeue(out var dropped))
        {
            Interlocked.Decrement(ref _queued);
            Interlocked.Add(ref _queuedBytes, -dropped.Length);
        }
    }

    /// <summary>Sends what is queued, then closes with this status and reason. The first close wins.</summary>
    public void Close(WebSocketCloseStatus status, string reason)
    {
        if (Interlocked.CompareExchange(ref _closeRequested, 1, 0) != 0) return;
        _closeStatus = status;
        _closeReason = reason;
        // A client that never answers the close must not hold the connection.
        try { _lifetime.CancelAfter(5_000); } catch (ObjectDisposedException) { return; }
        StartWriting();
    }

    private void StartWriting()
    {
        if (Interlocked.CompareExchange(ref _writing, 1, 0) == 0) _ = WriteQueuedAsync();
    }

    /// <summary>Gives up the writer's role; picks it up again when a frame or a close came in meanwhile.</summary>
    private void FinishWriting()
    {
        // Full fence: a frame queued before the release finds the flag set, so its sender left the writing to us.
        Interlocked.Exchange(ref _writing, 0);
        if (!_outgoing.IsEmpty || Volatile.Read(ref _closeRequested) != 0) StartWriting();
    }

    private async Task WriteQueuedAsync(ValueTask pending = default)
    {
        try
        {
            await pending;
            while (true)
            {
                while (_outgoing.TryDequeue(out var frame))
                {
                    Interlocked.Decrement(ref _queued);
                    Interlocked.Add(ref _queuedBytes, -frame.Length);
                    await _socket.SendAsync(frame.AsMemory(), WebSocketMessageType.Text, true, CancellationToken.None);
                }
                if (Volatile.Read(ref _closeRequested) != 0)
                {
                    if (_socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
                        await _socket.CloseOutputAsync(_closeStatus, _closeReason, CancellationToken.None);
                    _sendingDone.TrySetResult();
                    return;
                }
                // Full fence: a frame queued between the last dequeue and the release found the flag still set.
                Interlocked.Exchange(ref _writing, 0);
                if (_outgoing.IsEmpty && Volatile.Read(ref _closeRequested) == 0) return;
                if (Interlocked.CompareExchange(ref _writing, 1, 0) != 0) return;
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException or IOException)
        {
            // The client is gone; the receive side notices too.
            _sendingDone.TrySetResult();
            try { _lifetime.Cancel(); } catch (ObjectDisposedException) { }
        }
    }

    /// <summary>The next frame from the client. Oversized frames and protocol breaches close the connection.</summary>
    [AsyncMethodBuilder(typeof(PoolingAsyncValueTaskMethodBuilder<>))]
    public async ValueTask<IncomingFrame> ReceiveAsync()
    {
        var ct = _lifetime.Token;
        var length = 0;
        var binary = false;
        try
        {
            while (true)
            {
                if (length == _buffer.Length)
                {
                    if (_buffer.Length >= _options.MaxFrameBytes)
                    {
                        Close(WebSocketCloseStatus.MessageTooBig, $"frame larger than {_options.MaxFrameBytes} bytes");
                        return IncomingFrame.Closed;
                    }
                    Array.Resize(ref _buffer, Math.Min(_buffer.Length * 2, _options.MaxFrameBytes));
                }
                var result = await _socket.ReceiveAsync(_buffer.AsMemory(length), CancellationToken.None);
                if (result.MessageType == WebSocketMessageType.Close) return IncomingFrame.Closed;
                binary |= result.MessageType == WebSocketMessageType.Binary;
                length += result.Count;
                if (!result.EndOfMessage) continue;
                LastSeenMs = Environment.TickCount64;
                await ThrottleAsync(ct);
                return binary ? IncomingFrame.Binary : new IncomingFrame(IncomingFrameKind.Text, _buffer.AsMemory(0, length));
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException)
        {
            return IncomingFrame.Closed;
        }
    }

    /// <summary>
    /// Over the frame rate, the next read waits for the rest of the second: a flooding client is slowed down by its
    /// own socket's back-pressure, and nothing it sent is dropped.
    /// </summary>
    private async ValueTask ThrottleAsync(CancellationToken ct)
    {
        var now = LastSeenMs;
        if (now - _windowStartMs >= 1000)
        {
            _windowStartMs = now;
            _framesInWindow = 0;
        }
        if (++_framesInWindow <= _options.MaxFramesPerSecond) return;
        var wait = 1000 - (now - _windowStartMs);
        // The client is not idle while its frames wait here: its idle time counts from when reading resumes.
        if (wait > 0)
        {
            LastSeenMs = now + wait;
            await Task.Delay((int)wait, ct);
        }
        _windowStartMs = Environment.TickCount64;
        _framesInWindow = 1;
        LastSeenMs = Math.Max(LastSeenMs, _windowStartMs);
    }

    /// <summary>Called once the receive loop is done: close (after what is queued), then read until the client's close arrives.</summary>
    public async Task FinishAsync()
    {
        Close(WebSocketCloseStatus.NormalClosure, "bye");
        await Task.WhenAny(SendingDone, Task.Delay(2_000));
        // Data left unread would turn the close into a TCP reset, and the client would lose the close reason.
        try
        {
            while (_socket.State is WebSocketState.Open or WebSocketState.CloseSent)
            {
                var result = await _socket.ReceiveAsync(_buffer.AsMemory(), CancellationToken.None);
                if (result.MessageType == WebSocketMessageType.Close) break;
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException or IOException)
        {
            // Gone or out of time; the socket is dropped next.
        }
    }

    public void Dispose()
    {
        _lifetime.Cancel();
        _lifetime.Dispose();
        _socket.Dispose();
    }
}
