using System.Buffers.Binary;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text;

namespace Vonta.Server.Rooms.Sockets;

/// <summary>
/// The server's end of a WebSocket (RFC 6455) written straight on the accepted socket, for the room service's hot
/// path: a frame is read into the connection's own buffer and unmasked into the caller's, and one written goes out in
/// one send, header and payload together. No extensions are negotiated; client frames must be masked. Pings are
/// answered, and <see cref="SendPingIfIdle"/> keeps a quiet connection's NAT mapping open.
/// </summary>
public sealed class PlainWebSocket : WebSocket
{
    private const int ReceiveBufferBytes = 4096;
    private const int SendBufferBytes = 4096;

    private readonly ISocketChannel _socket;
    // The connection's buffers live as long as it does: on the pinned heap the collector never copies them from one
    // generation to the next (thousands of connections' worth made a young collection after a burst of logins slow).
    private readonly byte[] _in = GC.AllocateUninitializedArray<byte>(ReceiveBufferBytes, pinned: true);
    private readonly byte[] _out = GC.AllocateUninitializedArray<byte>(SendBufferBytes, pinned: true);
    private readonly byte[] _control = new byte[125];
    private readonly Action<PlainWebSocket>? _disposed;
    private int _sendBusy;
    private int _inStart;
    private int _inEnd;
    private int _state = (int)WebSocketState.Open;
    private WebSocketCloseStatus? _closeStatus;
    private string? _closeDescription;

    // The message being read: its type, the payload left in the current frame, whether that frame ends it, and its mask.
    private bool _inMessage;
    private WebSocketMessageType _messageType;
    private long _payloadLeft;
    private bool _finalFrame;
    private uint _mask;
    private int _maskOffset;

    // The message being written: a frame that did not end it makes the next one a continuation.
    private bool _sendingMessage;
    private long _lastSendMs = Environment.TickCount64;

    /// <param name="buffered">Bytes already read past the handshake, the start of the first frames.</param>
    public PlainWebSocket(ISocketChannel socket, ReadOnlySpan<byte> buffered = default, Action<PlainWebSocket>? disposed = null)
    {
        _socket = socket;
        _disposed = disposed;
        buffered.CopyTo(_in);
        _inEnd = buffered.Length;
    }

    public override WebSocketCloseStatus? CloseStatus => _closeStatus;
    public override string? CloseStatusDescription => _closeDescription;
    public override WebSocketState State => (WebSocketState)Volatile.Read(ref _state);
    public override string? SubProtocol => null;

    public override Task<WebSocketReceiveResult> ReceiveAsync(ArraySegment<byte> buffer, CancellationToken cancellationToken) =>
        ReceiveSegmentAsync(buffer, cancellationToken);

    private async Task<WebSocketReceiveResult> ReceiveSegmentAsync(ArraySegment<byte> buffer, CancellationToken cancellationToken)
    {
        var result = await ReceiveAsync(buffer.AsMemory(), cancellationToken);
        return result.MessageType == WebSocketMessageType.Close
            ? new WebSocketReceiveResult(0, WebSocketMessageType.Close, true, _closeStatus, _closeDescription)
            : new WebSocketReceiveResult(result.Count, result.MessageType, result.EndOfMessage);
    }

    [AsyncMethodBuilder(typeof(PoolingAsyncValueTaskMethodBuilder<>))]
    public override async ValueTask<ValueWebSocketReceiveResult> ReceiveAsync(Memory<byte> buffer, CancellationToken cancellationToken)
    {
        if (State is not (WebSocketState.Open or WebSocketState.CloseSent))
            throw new WebSocketException(WebSocketError.InvalidState, $"The WebSocket is {State}; nothing more can be received.");
        try
        {
            while (true)
            {
                if (_payloadLeft == 0)
                {
                    // Between frames: read the next header.
                    if (await ReadHeaderAsync(cancellationToken) is { } control) return control;
                    if (_payloadLeft == 0)
                    {
                        if (!_finalFrame) continue;
                        _inMessage = false;
                        return new ValueWebSocketReceiveResult(0, _messageType, true);
                    }
                }
                if (_inStart == _inEnd) await FillAsync(1, cancellationToken);
                var count = (int)Math.Min(Math.Min(buffer.Length, _payloadLeft), _inEnd - _inStart);
                Unmask(_in.AsSpan(_inStart, count), buffer.Span[..count]);
                _inStart += count;
                _payloadLeft -= count;
                var end = _payloadLeft == 0 && _finalFrame;
                if (end) _inMessage = false;
                return new ValueWebSocketReceiveResult(count, _messageType, end);
            }
        }
        catch (SocketException e)
        {
            Interlocked.Exchange(ref _state, (int)WebSocketState.Aborted);
            throw new WebSocketException(WebSocketError.ConnectionClosedPrematurely, e);
        }
    }

    /// <summary>
    /// Reads one frame header. Control frames are handled here (a ping answered, a pong dropped); a close returns the
    /// result to hand out. A data frame's header leaves its payload to be read.
    /// </summary>
    [AsyncMethodBuilder(typeof(PoolingAsyncValueTaskMethodBuilder<>))]
    private async ValueTask<ValueWebSocketReceiveResult?> ReadHeaderAsync(CancellationToken ct)
    {
        while (true)
        {
            await FillAsync(2, ct);
            var first = _in[_inStart];
            var second = _in[_inStart + 1];
            var headerLength = 2 + ((second & 0x7F) switch { 126 => 2, 127 => 8, _ => 0 }) + ((second & 0x80) != 0 ? 4 : 0);
            await FillAsync(headerLength, ct);
            var header = _in.AsSpan(_inStart, headerLength);
            var final = (first & 0x80) != 0;
            var opcode = first & 0x0F;
            if ((first & 0x70) != 0) throw await FailAsync("reserved bits set: no extension was agreed");
            if ((second & 0x80) == 0) throw await FailAsync("client frames must be masked");
            long length = (second & 0x7F) switch
            {
                126 => BinaryPrimitives.ReadUInt16BigEndian(header[2..]),
                127 => BinaryPrimitives.ReadInt64BigEndian(header[2..]),
                var small => small,
            };
            if (length < 0) throw await FailAsync("frame length out of range");
            var mask = BinaryPrimitives.ReadUInt32BigEndian(header[(headerLength - 4)..]);
            _inStart += headerLength;

            if (opcode >= 8)
            {
                if (!final || length > 125) throw await FailAsync("control frames must be whole and at most 125 bytes");
                await FillAsync((int)length, ct);
                var payload = _control.AsSpan(0, (int)length);
                _mask = mask;
                _maskOffset = 0;
                Unmask(_in.AsSpan(_inStart, (int)length), payload);
                _inStart += (int)length;
                switch (opcode)
                {
                    case 0x8 when length == 1:
                        throw await FailAsync("a close frame of one byte");
                    case 0x8:
                        return ReadClose(payload);
                    case 0x9:
                        await SendControlAsync(0xA, _control.AsMemory(0, (int)length));
                        continue;
                    case 0xA:
                        continue;
                    default:
                        throw await FailAsync($"unknown control opcode {opcode}");
                }
            }

            switch (opcode)
            {
                case 0x0 when !_inMessage:
                    throw await FailAsync("a continuation frame without a message to continue");
                case 0x1 or 0x2 when _inMessage:
                    throw await FailAsync("a new message before the last one ended");
                case 0x1 or 0x2:
                    _inMessage = true;
                    _messageType = opcode == 0x1 ? WebSocketMessageType.Text : WebSocketMessageType.Binary;
                    break;
                case 0x0:
                    break;
                default:
                    throw await FailAsync($"unknown data opcode {opcode}");
            }
            _payloadLeft = length;
            _finalFrame = final;
            _mask = mask;
            _maskOffset = 0;
            return null;
        }
    }

    private ValueWebSocketReceiveResult ReadClose(ReadOnlySpan<byte> payload)
    {
        if (payload.Length >= 2)
        {
            _closeStatus = (WebSocketCloseStatus)BinaryPrimitives.ReadUInt16BigEndian(payload);
            try
            {
                _closeDescription = new UTF8Encoding(false, true).GetString(payload[2..]);
            }
            catch (DecoderFallbackException)
            {
                _closeDescription = "";
            }
        }
        else _closeStatus = WebSocketCloseStatus.Empty;
        // Open becomes CloseReceived; after our own close, the handshake is complete.
        if (Interlocked.CompareExchange(ref _state, (int)WebSocketState.CloseReceived, (int)WebSocketState.Open) != (int)WebSocketState.Open)
            Interlocked.CompareExchange(ref _state, (int)WebSocketState.Closed, (int)WebSocketState.CloseSent);
        return new ValueWebSocketReceiveResult(0, WebSocketMessageType.Close, true);
    }

    /// <summary>A broken frame: say why with close code 1002 (best effort) and drop the connection.</summary>
    [AsyncMethodBuilder(typeof(PoolingAsyncValueTaskMethodBuilder<>))]
    private async ValueTask<WebSocketException> FailAsync(string why)
    {
        try
        {
            // A writer stuck on a client that reads nothing does not hold this up for long.
            using var timeout = new CancellationTokenSource(2_000);
            await CloseOutputAsync(WebSocketCloseStatus.ProtocolError, why, timeout.Token);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException)
        {
            // Gone already, or not reading.
        }
        Abort();
        return new WebSocketException(WebSocketError.Faulted, "WebSocket protocol error: " + why);
    }

    private void Unmask(ReadOnlySpan<byte> source, Span<byte> destination)
    {
        // Byte i of the payload takes byte (offset + i) mod 4 of the mask, first byte first.
        var offset = _maskOffset;
        var mask = _mask;
        var i = 0;
        if (source.Length >= 4)
        {
            // The mask as it lies in memory from this offset on, four payload bytes at a time.
            var wide = BinaryPrimitives.ReverseEndianness(BitOperations.RotateLeft(mask, 8 * offset));
            for (; i + 4 <= source.Length; i += 4)
                BinaryPrimitives.WriteUInt32LittleEndian(destination[i..], BinaryPrimitives.ReadUInt32LittleEndian(source[i..]) ^ wide);
        }
        for (; i < source.Length; i++)
            destination[i] = (byte)(source[i] ^ (byte)(mask >> (8 * (3 - ((offset + i) & 3)))));
        _maskOffset = (offset + source.Length) & 3;
    }

    /// <summary>Reads until at least <paramref name="count"/> bytes (at most a header and a control frame) are buffered.</summary>
    [AsyncMethodBuilder(typeof(PoolingAsyncValueTaskMethodBuilder))]
    private async ValueTask FillAsync(int count, CancellationToken ct)
    {
        if (_inEnd - _inStart >= count) return;
        if (_inStart == _inEnd)
        {
            _inStart = _inEnd = 0;
        }
        else if (_in.Length - _inStart < count)
        {
            _in.AsSpan(_inStart, _inEnd - _inStart).CopyTo(_in);
            _inEnd -= _inStart;
            _inStart = 0;
        }
        while (_inEnd - _inStart < count)
        {
            var read = await _socket.ReceiveAsync(_in.AsMemory(_inEnd), SocketFlags.None, ct);
            if (read == 0)
            {
                Interlocked.Exchange(ref _state, (int)WebSocketState.Aborted);
                throw new WebSocketException(WebSocketError.ConnectionClosedPrematurely, "The client closed the connection without a close frame.");
            }
            _inEnd += read;
        }
    }

    public override Task SendAsync(ArraySegment<byte> buffer, WebSocketMessageType messageType, bool endOfMessage, CancellationToken cancellationToken) =>
        SendAsync(buffer.AsMemory(), messageType, endOfMessage, cancellationToken).AsTask();

    public override ValueTask SendAsync(ReadOnlyMemory<byte> buffer, WebSocketMessageType messageType, bool endOfMessage, CancellationToken cancellationToken)
    {
        if (messageType == WebSocketMessageType.Close) throw new ArgumentException("Close with CloseOutputAsync.", nameof(messageType));
        if (State is not (WebSocketState.Open or WebSocketState.CloseReceived))
            throw new WebSocketException(WebSocketError.InvalidState, $"The WebSocket is {State}; nothing more can be sent.");
        var opcode = _sendingMessage ? 0x0 : messageType == WebSocketMessageType.Text ? 0x1 : 0x2;
        _sendingMessage = !endOfMessage;
        return SendFrameAsync((byte)((endOfMessage ? 0x80 : 0) | opcode), buffer, cancellationToken);
    }

    /// <summary>
    /// Sends a whole text message copied first into the connection's own buffer, so the caller may reuse
    /// <paramref name="payload"/> as soon as this returns. False, with nothing sent, when it does not fit that buffer,
    /// a message is half sent, or another frame is being written.
    /// </summary>
    public bool TrySendCopied(ReadOnlyMemory<byte> payload, out ValueTask sending)
    {
        sending = default;
        if (payload.Length + 4 > _out.Length || _sendingMessage || State is not (WebSocketState.Open or WebSocketState.CloseReceived)) return false;
        if (Interlocked.CompareExchange(ref _sendBusy, 1, 0) != 0) return false;
        sending = SendHeld(0x81, payload, CancellationToken.None);
        return true;
    }

    /// <summary>A ping or pong: best effort, left out while another frame is being written (that frame keeps the connection alive too).</summary>
    private ValueTask SendControlAsync(byte opcode, ReadOnlyMemory<byte> payload) =>
        Interlocked.CompareExchange(ref _sendBusy, 1, 0) == 0 ? SendHeld((byte)(0x80 | opcode), payload, CancellationToken.None) : ValueTask.CompletedTask;

    /// <summary>One frame; frames never interleave. The usual case, a small frame the socket takes at once, completes here without awaiting.</summary>
    private ValueTask SendFrameAsync(byte first, ReadOnlyMemory<byte> payload, CancellationToken ct) =>
        Interlocked.CompareExchange(ref _sendBusy, 1, 0) == 0 ? SendHeld(first, payload, ct) : SendWhenFreeAsync(first, payload, ct);

    private async ValueTask SendWhenFreeAsync(byte first, ReadOnlyMemory<byte> payload, CancellationToken ct)
    {
        // Only a ping or pong can be in the way, and it is one small write.
        while (Interlocked.CompareExchange(ref _sendBusy, 1, 0) != 0) await Task.Delay(1, ct);
        await SendHeld(first, payload, ct);
    }

    /// <summary>Writes a frame while holding the send right, and gives the right back when the frame is out.</summary>
    private ValueTask SendHeld(byte first, ReadOnlyMemory<byte> payload, CancellationToken ct)
    {
        var headerLength = WriteHeader(first, payload.Length);
        ReadOnlyMemory<byte> frame, rest;
        if (headerLength + payload.Length <= _out.Length)
        {
            payload.Span.CopyTo(_out.AsSpan(headerLength));
            frame = _out.AsMemory(0, headerLength + payload.Length);
            rest = default;
        }
        else
        {
            frame = _out.AsMemory(0, headerLength);
            rest = payload;
        }
        ValueTask<int> sending;
        try
        {
            sending = _socket.SendAsync(frame, SocketFlags.None, ct);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            Volatile.Write(ref _sendBusy, 0);
            return ValueTask.FromException(Failed(e));
        }
        if (rest.IsEmpty && sending.IsCompletedSuccessfully && sending.Result == frame.Length)
        {
            _lastSendMs = Environment.TickCount64;
            Volatile.Write(ref _sendBusy, 0);
            return ValueTask.CompletedTask;
        }
        return FinishSendAsync(sending, frame, rest, ct);
    }

    [AsyncMethodBuilder(typeof(PoolingAsyncValueTaskMethodBuilder))]
    private async ValueTask FinishSendAsync(ValueTask<int> sending, ReadOnlyMemory<byte> frame, ReadOnlyMemory<byte> rest, CancellationToken ct)
    {
        try
        {
            var sent = await sending;
            await SendAllAsync(frame[sent..], ct);
            await SendAllAsync(rest, ct);
            _lastSendMs = Environment.TickCount64;
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            throw Failed(e);
        }
        finally
        {
            Volatile.Write(ref _sendBusy, 0);
        }
    }

    private Exception Failed(Exception e)
    {
        Interlocked.Exchange(ref _state, (int)WebSocketState.Aborted);
        return e is ObjectDisposedException ? e : new WebSocketException(WebSocketError.ConnectionClosedPrematurely, e);
    }

    private int WriteHeader(byte first, int length)
    {
        _out[0] = first;
        if (length < 126)
        {
            _out[1] = (byte)length;
            return 2;
        }
        if (length <= ushort.MaxValue)
        {
            _out[1] = 126;
            BinaryPrimitives.WriteUInt16BigEndian(_out.AsSpan(2), (ushort)length);
            return 4;
        }
        _out[1] = 127;
        BinaryPrimitives.WriteInt64BigEndian(_out.AsSpan(2), length);
        return 10;
    }

    [AsyncMethodBuilder(typeof(PoolingAsyncValueTaskMethodBuilder))]
    private async ValueTask SendAllAsync(ReadOnlyMemory<byte> bytes, CancellationToken ct)
    {
        while (!bytes.IsEmpty)
        {
            var sent = await _socket.SendAsync(bytes, SocketFlags.None, ct);
            bytes = bytes[sent..];
        }
    }

    /// <summary>Sends a ping when nothing went out for <paramref name="idleMs"/>; a busy writer is left alone (its frames do the same).</summary>
    public void SendPingIfIdle(long nowMs, long idleMs)
    {
        if (State != WebSocketState.Open || nowMs - Volatile.Read(ref _lastSendMs) < idleMs) return;
        _ = PingAsync();

        async Task PingAsync()
        {
            try
            {
                await SendControlAsync(0x9, ReadOnlyMemory<byte>.Empty);
            }
            catch (Exception e) when (e is WebSocketException or ObjectDisposedException or OperationCanceledException)
            {
                // The receive side notices a dead connection.
            }
        }
    }

    public override async Task CloseOutputAsync(WebSocketCloseStatus closeStatus, string? statusDescription, CancellationToken cancellationToken)
    {
        if (State is not (WebSocketState.Open or WebSocketState.CloseReceived)) return;
        var reason = Encoding.UTF8.GetBytes(statusDescription ?? "");
        var length = Math.Min(reason.Length, 123);
        // A cut must not split a character.
        while (length > 0 && length < reason.Length && (reason[length] & 0xC0) == 0x80) length--;
        var payload = new byte[2 + length];
        BinaryPrimitives.WriteUInt16BigEndian(payload, (ushort)closeStatus);
        reason.AsSpan(0, length).CopyTo(payload.AsSpan(2));
        await SendFrameAsync(0x88, payload, cancellationToken);
        if (Interlocked.CompareExchange(ref _state, (int)WebSocketState.CloseSent, (int)WebSocketState.Open) != (int)WebSocketState.Open
            && Interlocked.CompareExchange(ref _state, (int)WebSocketState.Closed, (int)WebSocketState.CloseReceived) == (int)WebSocketState.CloseReceived)
            Shutdown();
    }

    public override async Task CloseAsync(WebSocketCloseStatus closeStatus, string? statusDescription, CancellationToken cancellationToken)
    {
        await CloseOutputAsync(closeStatus, statusDescription, cancellationToken);
        var scratch = new byte[256];
        while (State == WebSocketState.CloseSent)
            if ((await ReceiveAsync(scratch.AsMemory(), cancellationToken)).MessageType == WebSocketMessageType.Close) break;
    }

    /// <summary>Both closes are through: the server ends the TCP connection first, as the protocol has it.</summary>
    private void Shutdown()
    {
        try
        {
            _socket.Shutdown(SocketShutdown.Send);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
        }
    }

    public override void Abort()
    {
        var was = (WebSocketState)Interlocked.Exchange(ref _state, (int)WebSocketState.Aborted);
        if (was is WebSocketState.Closed) Interlocked.Exchange(ref _state, (int)WebSocketState.Closed);
        // Closing the socket fails whatever read or write is pending.
        _socket.Dispose();
    }

    public override void Dispose()
    {
        if (State is not (WebSocketState.Closed or WebSocketState.Aborted)) Interlocked.Exchange(ref _state, (int)WebSocketState.Closed);
        _socket.Dispose();
        _disposed?.Invoke(this);
    }
}
