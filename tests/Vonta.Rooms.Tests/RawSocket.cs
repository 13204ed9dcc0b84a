/*
 * Wraps a ClientWebSocket so that tests can send arbitrary text or bytes and read the server's
 * answers as JSON. SignedInAsync opens the socket and sends the auth frame, after which a test
 * sends frames and waits for a matching one with ReceiveUntilAsync. The other receive methods
 * build on ReceiveAsync, which takes frames off the socket, so a frame skipped by one call is gone
 * for later ones.
 */
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;

namespace Vonta.Rooms.Tests;

/// <summary>A bare WebSocket for frames the typed client would never send: malformed, forged, oversized.</summary>
public sealed class RawSocket : IAsyncDisposable
{
    private readonly ClientWebSocket _socket = new();

    public static async Task<RawSocket> OpenAsync(Uri address)
    {
        var raw = new RawSocket();
        await raw._socket.ConnectAsync(address, CancellationToken.None);
        return raw;
    }

    /// <summary>Opens and authenticates; the answer must be a success.</summary>
    public static async Task<RawSocket> SignedInAsync(Uri address, string userId, string token)
    {
        var raw = await OpenAsync(address);
        await raw.SendAsync(new { op = "auth", id = 1, auth = new { username = userId, Token = token } });
        var answer = await raw.ReceiveUntilAsync(f => f.TryGetProperty("re", out _));
        Assert.True(answer.GetProperty("ok").GetBoolean(), answer.GetRawText());
        return raw;
    }

    public WebSocketState State => _socket.State;
    public WebSocketCloseStatus? CloseStatus => _socket.CloseStatus;
    public string? CloseDescription => _socket.CloseStatusDescription;

    public Task SendAsync(object frame) => SendTextAsync(JsonSerializer.Serialize(frame));

    /// <summary>
    /// Sent as one whole message without checking the text, so broken JSON goes out as it stands.
    /// </summary>
    public Task SendTextAsync(string text) => _socket.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, CancellationToken.None);

    public Task SendBinaryAsync(byte[] bytes) => _socket.SendAsync(bytes, WebSocketMessageType.Binary, true, CancellationToken.None);

    /// <summary>The next frame, or null when the server closed the connection.</summary>
    public async Task<JsonElement?> ReceiveAsync(int timeoutMs = 5_000)
    {
        using var timeout = new CancellationTokenSource(timeoutMs);
        var buffer = new byte[64 * 1024];
        var length = 0;
        ValueWebSocketReceiveResult result;
        do
        {
            // A message may come in pieces, each written after the last: 1000 bytes, then 500,
            // give a length of 1500.
            result = await _socket.ReceiveAsync(buffer.AsMemory(length), timeout.Token);
            length += result.Count;
        } while (!result.EndOfMessage);
        // A close carries no JSON, so it is caught before parsing.
        if (result.MessageType == WebSocketMessageType.Close) return null;
        using var document = JsonDocument.Parse(buffer.AsMemory(0, length));
        // The clone outlives the document, which is disposed on return.
        return document.RootElement.Clone();
    }

    /// <summary>Skips frames until one matches; fails when the connection closes first.</summary>
    public async Task<JsonElement> ReceiveUntilAsync(Func<JsonElement, bool> match, int timeoutMs = 5_000)
    {
        // The time limit applies to each frame, not to the whole wait, so unrelated frames extend
        // it.
        while (true)
        {
            var frame = await ReceiveAsync(timeoutMs) ?? throw new Xunit.Sdk.XunitException($"Closed: {CloseStatus} {CloseDescription}");
            if (match(frame)) return frame;
        }
    }

    /// <summary>Reads until the server closes; returns whether it did within the time.</summary>
    public async Task<bool> WaitClosedAsync(int timeoutMs = 5_000)
    {
        try
        {
            while (await ReceiveAsync(timeoutMs) != null) { }
            return true;
        }
        catch (OperationCanceledException)
        {
            return false;
        }
        catch (WebSocketException)
        {
            // A connection dropped without a close handshake counts as closed too, but may leave
            // CloseStatus null.
            return true;
        }
    }

    public ValueTask DisposeAsync()
    {
        // Drops the connection without a closing handshake.
        _socket.Dispose();
        return ValueTask.CompletedTask;
    }
}
