/*
 * Drives one player's WebSocket in two ways. Setup calls go through RequestAsync, which numbers a
 * request and waits until the read loop hands the answer with that number to Handle. Moves and
 * pings go through Send, which starts a send and returns at once, while arriving moves reach
 * MoveArrived straight from the read loop. ConnectAsync must come first, since it opens the socket
 * and starts that loop. Requests must not overlap, because there is one slot for the awaited
 * answer.
 */
using System.Buffers.Text;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;

namespace Vonta.RoomLoad;

/// <summary>
/// A simulated player of an unchecked room, written for the load rather than for play: its moves are formatted into
/// its own buffer and the other player's are read in place from another, so relaying a move costs the tool no
/// allocation and no garbage collection. Setting up (authentication, creating and joining the room) speaks the room
/// protocol as the game's client does.
/// </summary>
public sealed class RelayClient : IAsyncDisposable
{
    /// <summary>
    /// The frame text in SendMove spells this number out, so the two must change together.
    /// </summary>
    public const byte MoveCode = 180;

    /// <summary>
    /// These heads are matched byte for byte, so a frame is recognised only with exactly this
    /// property order and no spaces.
    /// </summary>
    private static readonly byte[] EventHead = "{\"ev\":\"event\""u8.ToArray();
    private static readonly byte[] DataHead = "\"data\":\""u8.ToArray();
    private static readonly byte[] AnswerHead = "{\"re\":"u8.ToArray();
    private static readonly byte[] Ping = "{\"op\":\"ping\"}"u8.ToArray();

    private readonly ClientWebSocket _socket = new();
    /// <summary>
    /// Reused for every move. The longest frame takes 76 bytes: 33 of fixed head, two numbers of up
    /// to 20, the separator and 2 to close.
    /// </summary>
    private readonly byte[] _out = new byte[128];
    private readonly byte[] _in = new byte[64 * 1024];
    private readonly LoadCounters _counters;
    private int _nextId;
    private int _answerId;
    private TaskCompletionSource<JsonElement>? _answer;
    /// <summary>
    /// The last move or ping sent. Its buffer must stay untouched until this completes; the default
    /// value counts as completed, so the first send goes through.
    /// </summary>
    private ValueTask _sending;
    private Task? _reading;

    public RelayClient(LoadCounters counters) => _counters = counters;

    /// <summary>Called on the receiving thread with the sequence number and send time of each move that arrives.</summary>
    public Action<long, long>? MoveArrived { get; set; }

    public async Task ConnectAsync(Uri server, string userId, string token)
    {
        var address = new UriBuilder(server) { Scheme = server.Scheme == "https" ? "wss" : "ws", Path = "/ws/rooms" }.Uri;
        await _socket.ConnectAsync(address, CancellationToken.None);
        // Started before the first request, because only this loop can complete the answer that
        // request waits for.
        _reading = ReadLoopAsync();
        await RequestAsync(w =>
        {
            w.WriteString("op", "auth");
            w.WriteStartObject("auth");
            w.WriteString("username", userId);
            w.WriteString("Token", token);
            w.WriteEndObject();
        });
    }

    /// <summary>Creates a two-player room of plain relayed moves; returns its name.</summary>
    public async Task<string> CreateRoomAsync()
    {
        var answer = await RequestAsync(w =>
        {
            w.WriteString("op", "create");
            w.WriteNumber("maxPlayers", 2);
            w.WriteStartObject("properties");
            w.WriteString("m", "1");
            w.WriteEndObject();
            w.WriteStartArray("lobbyProperties");
            w.WriteStringValue("m");
            w.WriteEndArray();
        });
        return answer.GetProperty("room").GetProperty("name").GetString() ?? throw new InvalidOperationException("The room has no name.");
    }

    /// <summary>
    /// The answer's content is not needed; a refusal surfaces as the exception from RequestAsync.
    /// </summary>
    public Task JoinRoomAsync(string name) => RequestAsync(w =>
    {
        w.WriteString("op", "join");
        w.WriteString("name", name);
    });

    /// <summary>Sends move <paramref name="sequence"/> stamped <paramref name="sentAt"/>; false when the last send is still under way or the socket is gone.</summary>
    public bool SendMove(long sequence, long sentAt)
    {
        // Refuses instead of queuing: _out still belongs to the unfinished send, and the socket
        // takes one send at a time.
        if (!_sending.IsCompleted || _socket.State != WebSocketState.Open) return false;
        var frame = _out.AsSpan();
        "{\"op\":\"raise\",\"code\":180,\"data\":\""u8.CopyTo(frame);
        // Sequence 7 sent at 123456 gives the data 7|123456, which Handle takes apart again at the
        // other player.
        var at = "{\"op\":\"raise\",\"code\":180,\"data\":\""u8.Length;
        Utf8Formatter.TryFormat(sequence, frame[at..], out var written);
        at += written;
        frame[at++] = (byte)'|';
        Utf8Formatter.TryFormat(sentAt, frame[at..], out written);
        at += written;
        "\"}"u8.CopyTo(frame[at..]);
        at += 2;
        return Send(_out.AsMemory(0, at));
    }

    /// <summary>Keeps the connection within the server's idle limit while nothing else is sent.</summary>
    public bool SendPing() => _socket.State == WebSocketState.Open && _sending.IsCompleted && Send(Ping);

    /// <summary>
    /// True means that the send was started, not that it succeeded: a failure after that stays in
    /// _sending.
    /// </summary>
    private bool Send(ReadOnlyMemory<byte> frame)
    {
        try
        {
            _sending = _socket.SendAsync(frame, WebSocketMessageType.Text, true, CancellationToken.None);
            return true;
        }
        catch (Exception e) when (e is WebSocketException or ObjectDisposedException or InvalidOperationException)
        {
            return false;
        }
    }

    private async Task<JsonElement> RequestAsync(Action<Utf8JsonWriter> body)
    {
        var id = Interlocked.Increment(ref _nextId);
        // Without asynchronous continuations, the code awaiting the answer would run inside Handle
        // and hold up the read loop.
        var answer = new TaskCompletionSource<JsonElement>(TaskCreationOptions.RunContinuationsAsynchronously);
        _answer = answer;
        // Written after _answer, so that when Handle sees the new id it also sees the source that
        // belongs to it.
        Volatile.Write(ref _answerId, id);
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            body(w);
            w.WriteNumber("id", id);
            w.WriteEndObject();
        }
        // A ping or move still on its way has to finish first, since sends on a socket may not
        // overlap.
        await _sending;
        await _socket.SendAsync(buffer.WrittenMemory, WebSocketMessageType.Text, true, CancellationToken.None);
        var result = await answer.Task.WaitAsync(TimeSpan.FromSeconds(30));
        // An answer without "ok" is treated as a refusal too.
        if (!result.TryGetProperty("ok", out var ok) || !ok.GetBoolean())
            throw new InvalidOperationException("The room service refused: " + result.GetRawText());
        return result;
    }

    /// <summary>
    /// Collects a message until its last fragment: parts of 1000 and 200 bytes reach Handle as one
    /// frame of 1200, and the buffer is then reused from the start.
    /// </summary>
    private async Task ReadLoopAsync()
    {
        var length = 0;
        try
        {
            while (true)
            {
                // With the buffer full, the next receive would have no space to read into.
                if (length == _in.Length) throw new InvalidOperationException("A frame larger than the load client's buffer.");
                var result = await _socket.ReceiveAsync(_in.AsMemory(length), CancellationToken.None);
                if (result.MessageType == WebSocketMessageType.Close) break;
                length += result.Count;
                if (!result.EndOfMessage) continue;
                Handle(_in.AsSpan(0, length));
                length = 0;
            }
        }
        catch (Exception e) when (e is WebSocketException or ObjectDisposedException or OperationCanceledException)
        {
        }
        // Fails a waiting request at once instead of after its 30 seconds; it has no effect on one
        // already answered.
        _answer?.TrySetException(new WebSocketException("The connection closed."));
        // An orderly close counts here too. LoadWorker disposes its clients after writing the
        // result, so those closes are not reported.
        Interlocked.Increment(ref _counters.Disconnects);
    }

    private void Handle(ReadOnlySpan<byte> frame)
    {
        if (frame.StartsWith(EventHead))
        {
            // {"ev":"event","code":180,"data":"SEQ|SENT","sender":N}
            var data = frame.IndexOf(DataHead);
            if (data < 0) return;
            var text = frame[(data + DataHead.Length)..];
            // For 7|123456 the sequence is 7 and used is 1, where the separator must stand; the
            // second number ends at the closing quote.
            if (!Utf8Parser.TryParse(text, out long sequence, out var used) || text[used] != '|') return;
            if (!Utf8Parser.TryParse(text[(used + 1)..], out long sentAt, out _)) return;
            MoveArrived?.Invoke(sequence, sentAt);
            return;
        }
        if (!frame.StartsWith(AnswerHead)) return;
        if (!Utf8Parser.TryParse(frame[AnswerHead.Length..], out int id, out _)) return;
        // Drops a late answer to an earlier request, which would otherwise complete the current
        // one.
        if (id != Volatile.Read(ref _answerId)) return;
        using var document = JsonDocument.Parse(frame.ToArray());
        // Cloned because the document is disposed when this method returns, while the waiting
        // request still reads the answer.
        var root = document.RootElement.Clone();
        if (root.TryGetProperty("ok", out var ok) && !ok.GetBoolean()) Interlocked.Increment(ref _counters.Refusals);
        _answer?.TrySetResult(root);
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            if (_socket.State == WebSocketState.Open)
            {
                await _sending;
                using var timeout = new CancellationTokenSource(5_000);
                await _socket.CloseAsync(WebSocketCloseStatus.NormalClosure, "done", timeout.Token);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException)
        {
        }
        // Gives the read loop up to five seconds to see the close; WhenAny does not rethrow an
        // error the loop ended with.
        if (_reading != null) await Task.WhenAny(_reading, Task.Delay(5_000));
        _socket.Dispose();
    }
}
