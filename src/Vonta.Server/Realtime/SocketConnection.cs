using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using System.Threading.Channels;
using Vonta.Server.Api;

namespace Vonta.Server.Realtime;

/// <summary>
/// One WebSocket with a send queue: messages from any thread are written by one loop, in order,
/// so a slow client never blocks the room that talks to it.
/// </summary>
public sealed class SocketConnection
{
    public const int MaxMessageBytes = 16 * 1024;
    private const int MaxQueuedMessages = 1024;

    private readonly WebSocket _socket;
    private readonly Channel<string> _outgoing = Channel.CreateBounded<string>(new BoundedChannelOptions(MaxQueuedMessages)
    {
        SingleReader = true,
        FullMode = BoundedChannelFullMode.Wait,
    });

    public SocketConnection(WebSocket socket) => _socket = socket;

    /// <summary>Queues a message; a client too slow to keep up with its queue is cut off.</summary>
    public void Send(object message)
    {
        if (!_outgoing.Writer.TryWrite(JsonSerializer.Serialize(message, message.GetType(), Json.Options))) _outgoing.Writer.TryComplete();
    }

    public void Close() => _outgoing.Writer.TryComplete();

    public async Task RunSenderAsync(CancellationToken ct)
    {
        try
        {
            await foreach (var text in _outgoing.Reader.ReadAllAsync(ct))
                await _socket.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, ct);
            if (_socket.State == WebSocketState.Open)
                await _socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "bye", ct);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException)
        {
            // The client is gone; the receive side notices too.
        }
    }

    /// <summary>The next text message, or null when the client closed. Oversized or binary messages close the socket.</summary>
    public async Task<string?> ReceiveAsync(CancellationToken ct)
    {
        var buffer = new byte[4096];
        using var message = new MemoryStream();
        while (true)
        {
            WebSocketReceiveResult result;
            try
            {
                result = await _socket.ReceiveAsync(buffer, ct);
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException)
            {
                return null;
            }
            if (result.MessageType == WebSocketMessageType.Close) return null;
            if (result.MessageType != WebSocketMessageType.Text)
            {
                await CloseAsync(WebSocketCloseStatus.InvalidMessageType, "Text JSON messages only.");
                return null;
            }
            if (message.Length + result.Count > MaxMessageBytes)
            {
                await CloseAsync(WebSocketCloseStatus.MessageTooBig, $"Messages are limited to {MaxMessageBytes} bytes.");
                return null;
            }
            message.Write(buffer, 0, result.Count);
            if (result.EndOfMessage) return Encoding.UTF8.GetString(message.GetBuffer(), 0, (int)message.Length);
        }
    }

    private async Task CloseAsync(WebSocketCloseStatus status, string reason)
    {
        _outgoing.Writer.TryComplete();
        try
        {
            await _socket.CloseOutputAsync(status, reason, CancellationToken.None);
        }
        catch (WebSocketException)
        {
        }
    }
}
