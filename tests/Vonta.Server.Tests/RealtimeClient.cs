/*
 * Connects to a WebSocket path, and a background loop parses what arrives into an unbounded
 * in-memory queue. ExpectAsync and Drain take messages from that queue, so a test can send first
 * and look at the answers later. When the loop ends, the queue is completed, and that is how a
 * waiting test learns that the connection has closed.
 */
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using System.Threading.Channels;

namespace Vonta.Server.Tests;

/// <summary>A WebSocket client of the room or chat service that queues what the server sends.</summary>
public sealed class RealtimeClient : IAsyncDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);
    private readonly ClientWebSocket _socket = new();
    private readonly Channel<JsonElement> _inbox = Channel.CreateUnbounded<JsonElement>();
    private Task? _reader;

    public WebSocketCloseStatus? CloseStatus => _socket.CloseStatus;

    public static async Task<RealtimeClient> ConnectAsync(Uri server, string path)
    {
        var client = new RealtimeClient();
        var address = new UriBuilder(server) { Scheme = "ws", Path = path }.Uri;
        await client._socket.ConnectAsync(address, CancellationToken.None);
        // The loop starts after the handshake because receiving on an unconnected socket throws.
        client._reader = client.ReadLoopAsync();
        return client;
    }

    /// <summary>Connects and authenticates with a fresh room token of the player.</summary>
    public static async Task<RealtimeClient> SignInAsync(TestServer server, Protocol.LoginResult player, string path, string? appId = null)
    {
        var api = server.Client();
        var token = await api.CallAsync<Protocol.RoomTokenResult>(HttpMethod.Post, "api/room-token", player.SessionTicket, new Protocol.RoomTokenRequest(server.Host.Settings.RoomAppId));
        var client = await ConnectAsync(server.Host.BaseAddress, path);
        // Sends the authentication but does not wait for the answer, which stays in the queue for
        // the caller. A different appId can be passed to present a token under an app it was not
        // requested for.
        await client.SendAsync(new { op = "auth", userId = player.PlayerId, token = token.Token, appId = appId ?? server.Host.Settings.RoomAppId });
        return client;
    }

    public Task SendAsync(object message) => SendTextAsync(JsonSerializer.Serialize(message));

    /// <summary>
    /// Sends the text unchanged as one complete message, so a test can also send something that is
    /// not valid JSON.
    /// </summary>
    public Task SendTextAsync(string text) =>
        _socket.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, CancellationToken.None);

    /// <summary>The next message whose "ev" is <paramref name="ev"/>; messages of other kinds in between are skipped.</summary>
    public async Task<JsonElement> ExpectAsync(string ev)
    {
        // One deadline covers the whole wait and is not renewed by skipped messages: with
        // unrelated messages at 4 and 8 seconds, the wait still ends at 10.
        using var timeout = new CancellationTokenSource(Patience);
        try
        {
            while (true)
            {
                var message = await _inbox.Reader.ReadAsync(timeout.Token);
                // Skipped messages are removed for good, so expectations must be written in the
                // order in which the server sends.
                if (message.GetProperty("ev").GetString() == ev) return message;
            }
        }
        catch (OperationCanceledException)
        {
            throw new Xunit.Sdk.XunitException($"No \"{ev}\" message within {Patience.TotalSeconds} s.");
        }
        catch (ChannelClosedException)
        {
            // A completed channel throws only once it is empty, so messages queued before the
            // close are still found first.
            throw new Xunit.Sdk.XunitException($"The connection closed before a \"{ev}\" message ({_socket.CloseStatus} {_socket.CloseStatusDescription}).");
        }
    }

    /// <summary>Everything received so far, without waiting.</summary>
    public List<JsonElement> Drain()
    {
        var list = new List<JsonElement>();
        while (_inbox.Reader.TryRead(out var message)) list.Add(message);
        return list;
    }

    /// <summary>Waits until the server closes the connection.</summary>
    public async Task WaitClosedAsync()
    {
        // Waits for the read loop, which also ends after Abort; a TimeoutException follows if it
        // is still running after Patience.
        if (_reader != null) await _reader.WaitAsync(Patience);
    }

    /// <summary>Drops the connection without a close handshake, as a lost network would.</summary>
    public void Abort() => _socket.Abort();

    private async Task ReadLoopAsync()
    {
        var buffer = new byte[64 * 1024];
        try
        {
            while (true)
            {
                // A message may span several receives: one of 100,000 bytes needs at least two
                // with this 65,536-byte buffer. The pieces are joined before parsing.
                using var message = new MemoryStream();
                WebSocketReceiveResult result;
                do
                {
                    result = await _socket.ReceiveAsync(buffer, CancellationToken.None);
                    if (result.MessageType == WebSocketMessageType.Close) return;
                    message.Write(buffer, 0, result.Count);
                } while (!result.EndOfMessage);
                // Clone makes the element independent of the JsonDocument it was parsed from, so
                // it can wait in the queue.
                _inbox.Writer.TryWrite(JsonDocument.Parse(message.ToArray()).RootElement.Clone());
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException)
        {
        }
        finally
        {
            // Runs however the loop ends; without it a waiting ExpectAsync would notice a closed
            // connection only through its timeout.
            _inbox.Writer.TryComplete();
        }
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            // Close our side only; the read loop is still receiving and sees the server's close.
            if (_socket.State == WebSocketState.Open) await _socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "done", CancellationToken.None);
            // Lets the loop receive the server's close before the socket is disposed, for at most
            // Patience.
            if (_reader != null) await _reader.WaitAsync(Patience);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or TimeoutException)
        {
        }
        _socket.Dispose();
    }
}
