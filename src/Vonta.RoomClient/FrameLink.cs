using System.Buffers;
using System.Collections.Concurrent;
using System.Net.WebSockets;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Vonta.RoomClient;

/// <summary>
/// One WebSocket to a service: numbered requests with their answers, pushed frames in arrival order on the
/// receive thread, one writer loop so frames leave in the order they were sent, and a ping when idle.
/// </summary>
internal sealed class FrameLink
{
    /// <summary>Name under which successful answers are shown to the push handler before their caller resumes.</summary>
    public const string AnswerEvent = "";

    private static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private readonly ClientWebSocket _socket = new();
    private readonly ConcurrentQueue<byte[]> _outgoing = new();
    private readonly ConcurrentDictionary<int, TaskCompletionSource<JsonElement>> _pending = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly Action<string, JsonElement> _onPush;
    private readonly Action<DisconnectCause, string?> _onClosed;
    private readonly TimeSpan _pingInterval;
    private int _nextId;
    private long _lastSentMs = Environment.TickCount64;
    private volatile bool _closing;
    private int _closedRaised;
    private int _writing;
    // Pushes wait here until the owner has the link in hand (see ReleasePushes).
    private readonly object _pushGate = new();
    private List<(string Name, JsonElement Frame)>? _heldPushes = new();

    private FrameLink(Action<string, JsonElement> onPush, Action<DisconnectCause, string?> onClosed, TimeSpan pingInterval)
    {
        _onPush = onPush;
        _onClosed = onClosed;
        _pingInterval = pingInterval;
    }

    public bool IsOpen => _socket.State == WebSocketState.Open && !_closing;

    /// <summary>Opens the socket and authenticates; throws <see cref="RoomServiceException"/> when the token is refused.</summary>
    public static async Task<(FrameLink Link, JsonElement Answer)> ConnectAsync(Uri address, string userId, string token, string? nickname, string? appVersion,
        TimeSpan pingInterval, Action<string, JsonElement> onPush, Action<DisconnectCause, string?> onClosed, CancellationToken ct)
    {
        var link = new FrameLink(onPush, onClosed, pingInterval);
        link._socket.Options.KeepAliveInterval = TimeSpan.FromSeconds(15);
        await link._socket.ConnectAsync(address, ct);
        _ = link.ReceiveLoopAsync();
        _ = link.PingLoopAsync();
        try
        {
            var answer = await link.RequestAsync("auth", w =>
            {
                w.WriteString("userId", userId);
                w.WriteStartObject("auth");
                w.WriteString("username", userId);
                w.WriteString("Token", token);
                w.WriteEndObject();
                if (nickname != null) w.WriteString("nickname", nickname);
                if (appVersion != null) w.WriteString("appVersion", appVersion);
            }, ct);
            return (link, answer);
        }
        catch
        {
            await link.CloseAsync();
            throw;
        }
    }

    public static byte[] Build(string op, int? id, Action<Utf8JsonWriter>? body)
    {
        var buffer = new ArrayBufferWriter<byte>(128);
        using (var w = new Utf8JsonWriter(buffer, WriterOptions))
        {
            w.WriteStartObject();
            w.WriteString("op", op);
            if (id is { } n) w.WriteNumber("id", n);
            body?.Invoke(w);
            w.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>
    /// Starts handing pushes to the owner, the held ones first and in order. The server pushes right after
    /// accepting the authentication, before <see cref="ConnectAsync"/> has returned the link to its owner;
    /// a handler that reacted at once (joining the lobby on "connectedToMaster") found no link and failed.
    /// </summary>
    public void ReleasePushes()
    {
        lock (_pushGate)
        {
            if (_heldPushes is not { } held) return;
            _heldPushes = null;
            // A link that closed meanwhile has already reported its end; what it held is stale.
            if (_closing) return;
            foreach (var (name, frame) in held) _onPush(name, frame);
        }
    }

    private void Push(string name, JsonElement frame)
    {
        lock (_pushGate)
        {
            if (_heldPushes is { } held)
            {
                held.Add((name, frame));
                return;
            }
        }
        _onPush(name, frame);
    }

    /// <summary>Sends an operation and waits for its answer; a refusal throws <see cref="RoomServiceException"/>.</summary>
    public async Task<JsonElement> RequestAsync(string op, Action<Utf8JsonWriter>? body, CancellationToken ct = default)
    {
        var id = Interlocked.Increment(ref _nextId);
        var answer = new TaskCompletionSource<JsonElement>(TaskCreationOptions.RunContinuationsAsynchronously);
        _pending[id] = answer;
        if (!Post(Build(op, id, body)))
        {
            _pending.TryRemove(id, out _);
            throw new RoomServiceException(RoomServiceException.Disconnected, "The connection is closed.");
        }
        using var cancel = ct.Register(() => answer.TrySetCanceled(ct));
        try
        {
            return await answer.Task;
        }
        finally
        {
            _pending.TryRemove(id, out _);
        }
    }

    /// <summary>Queues an operation without waiting for an answer; false when the connection is closed.</summary>
    public bool Post(byte[] frame)
    {
        if (!IsOpen) return false;
        _outgoing.Enqueue(frame);
        if (Interlocked.CompareExchange(ref _writing, 1, 0) == 0) _ = WriteQueuedAsync();
        return true;
    }

    public async Task CloseAsync()
    {
        _closing = true;
        try
        {
            if (_socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
            {
                using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(2));
                await _socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "bye", timeout.Token);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException)
        {
        }
        _stop.CancelAfter(TimeSpan.FromSeconds(2));
    }

    /// <summary>Drops the socket at once, as a lost network would (no close handshake).</summary>
    public void Abort()
    {
        _socket.Abort();
        _stop.Cancel();
    }

    /// <summary>
    /// Whoever finds no write in progress writes the queue out; a send to a local socket usually completes at once,
    /// so a raised event leaves on the caller's thread, in order, without a hop.
    /// </summary>
    private async Task WriteQueuedAsync()
    {
        try
        {
            while (true)
            {
                while (_outgoing.TryDequeue(out var frame))
                {
                    await _socket.SendAsync(frame, WebSocketMessageType.Text, true, _stop.Token);
                    Volatile.Write(ref _lastSentMs, Environment.TickCount64);
                }
                Interlocked.Exchange(ref _writing, 0);
                if (_outgoing.IsEmpty || Interlocked.CompareExchange(ref _writing, 1, 0) != 0) return;
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException or IOException)
        {
            // The receive loop reports the end.
        }
    }

    private async Task PingLoopAsync()
    {
        if (_pingInterval <= TimeSpan.Zero) return;
        var ping = Build("ping", null, null);
        try
        {
            using var timer = new PeriodicTimer(_pingInterval / 2);
            while (await timer.WaitForNextTickAsync(_stop.Token))
                if (Environment.TickCount64 - Volatile.Read(ref _lastSentMs) >= _pingInterval.TotalMilliseconds) Post(ping);
        }
        catch (OperationCanceledException)
        {
        }
    }

    private async Task ReceiveLoopAsync()
    {
        var buffer = new byte[8192];
        var cause = DisconnectCause.ConnectionLost;
        string? reason = null;
        try
        {
            while (true)
            {
                var length = 0;
                ValueWebSocketReceiveResult result;
                do
                {
                    if (length == buffer.Length) Array.Resize(ref buffer, buffer.Length * 2);
                    result = await _socket.ReceiveAsync(buffer.AsMemory(length), _stop.Token);
                    length += result.Count;
                } while (!result.EndOfMessage && result.MessageType != WebSocketMessageType.Close);
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    (cause, reason) = Classify(_socket.CloseStatus, _socket.CloseStatusDescription);
                    break;
                }
                Handle(buffer.AsMemory(0, length));
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException)
        {
            reason = e.Message;
        }
        if (_closing && cause == DisconnectCause.ConnectionLost) cause = DisconnectCause.ClientDisconnect;
        _closing = true;
        _outgoing.Clear();
        foreach (var (_, waiting) in _pending)
            waiting.TrySetException(new RoomServiceException(RoomServiceException.Disconnected, "The connection closed before the answer came."));
        _stop.Cancel();
        _socket.Dispose();
        if (Interlocked.Exchange(ref _closedRaised, 1) == 0) _onClosed(cause, reason);
    }

    private (DisconnectCause, string?) Classify(WebSocketCloseStatus? status, string? description)
    {
        if (_closing) return (DisconnectCause.ClientDisconnect, description);
        return ((int?)status, description) switch
        {
            (4000, _) => (DisconnectCause.ServerTimeout, description),
            (1008, "authentication failed") => (DisconnectCause.AuthenticationFailed, description),
            (1008, _) or (1009, _) or (4002, _) => (DisconnectCause.ProtocolViolation, description),
            _ => (DisconnectCause.ServerClosed, description),
        };
    }

    private void Handle(ReadOnlyMemory<byte> bytes)
    {
        JsonElement frame;
        try
        {
            using var document = JsonDocument.Parse(bytes);
            frame = document.RootElement.Clone();
        }
        catch (JsonException)
        {
            return;
        }
        if (frame.ValueKind != JsonValueKind.Object) return;
        if (frame.TryGetProperty("re", out var re) && re.TryGetInt32(out var id))
        {
            if (!_pending.TryRemove(id, out var waiting)) return;
            if (frame.TryGetProperty("ok", out var ok) && ok.ValueKind == JsonValueKind.True)
            {
                // Seen on the receive thread first, so state an answer carries is in place before later pushes.
                _onPush(AnswerEvent, frame);
                waiting.TrySetResult(frame);
            }
            else waiting.TrySetException(new RoomServiceException(Text(frame, "error") ?? "Error", Text(frame, "message") ?? "Refused.",
                Text(frame, "node") is { } node && Uri.TryCreate(node, UriKind.Absolute, out var address) ? address : null));
            return;
        }
        if (Text(frame, "ev") is { } name) Push(name, frame);
    }

    public static string? Text(JsonElement frame, string name) =>
        frame.TryGetProperty(name, out var e) && e.ValueKind == JsonValueKind.String ? e.GetString() : null;
}
