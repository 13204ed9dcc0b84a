using System.Text.Json;

namespace Vonta.RoomClient;

/// <summary>
/// Client of the chat service: channels, presence of followed accounts, private messages. Same threading as
/// <see cref="RoomClient"/>: events on the receive thread, in order; hand them to the main thread.
/// </summary>
public sealed class ChatClient(Uri serverAddress, string path = "/ws/chat", TimeSpan? pingInterval = null) : IAsyncDisposable
{
    private readonly Uri _address = ServiceAddress.WebSocket(serverAddress, path);
    private readonly TimeSpan _pingInterval = pingInterval ?? TimeSpan.FromSeconds(5);
    private FrameLink? _link;

    public event Action? Connected;
    public event Action<IReadOnlyList<string>>? Subscribed;
    /// <summary>A followed account's presence: account id, status, optional status message.</summary>
    public event Action<string, int, string?>? StatusUpdated;
    /// <summary>A private message: the sender's verified account id and the text.</summary>
    public event Action<string, string>? PrivateMessageReceived;
    /// <summary>A channel message: channel, sender's account id, text.</summary>
    public event Action<string, string, string>? ChannelMessageReceived;
    public event Action<DisconnectCause, string?>? Disconnected;

    public string? UserId { get; private set; }
    public bool IsConnected => _link?.IsOpen == true;

    public async Task ConnectAsync(string userId, string token, CancellationToken ct = default)
    {
        if (IsConnected) throw new InvalidOperationException("Already connected.");
        var (link, answer) = await FrameLink.ConnectAsync(_address, userId, token, null, "1.0", _pingInterval, OnPush, (cause, reason) => Disconnected?.Invoke(cause, reason), ct);
        _link = link;
        UserId = answer.GetProperty("userId").GetString();
        link.ReleasePushes();
    }

    public Task SubscribeAsync(IEnumerable<string> channels, CancellationToken ct = default) => Call("subscribe", w => WriteList(w, "channels", channels), ct);

    public Task UnsubscribeAsync(IEnumerable<string> channels, CancellationToken ct = default) => Call("unsubscribe", w => WriteList(w, "channels", channels), ct);

    public Task PublishAsync(string channel, string message, CancellationToken ct = default) =>
        Call("publish", w => { w.WriteString("channel", channel); w.WriteString("message", message); }, ct);

    /// <summary>Sets this account's presence, e.g. <see cref="ChatStatus.Online"/>, for everyone following it.</summary>
    public Task SetOnlineStatusAsync(int status, string? message = null, CancellationToken ct = default) =>
        Call("setStatus", w => { w.WriteNumber("status", status); if (message != null) w.WriteString("message", message); }, ct);

    /// <summary>Follows these accounts' presence; those online are reported through <see cref="StatusUpdated"/> at once.</summary>
    public Task AddFriendsAsync(IEnumerable<string> userIds, CancellationToken ct = default) => Call("addFriends", w => WriteList(w, "userIds", userIds), ct);

    public Task RemoveFriendsAsync(IEnumerable<string> userIds, CancellationToken ct = default) => Call("removeFriends", w => WriteList(w, "userIds", userIds), ct);

    /// <summary>Sends a private message; returns the number of the receiver's connections it reached (0: offline).</summary>
    public async Task<int> SendPrivateMessageAsync(string userId, string message, CancellationToken ct = default)
    {
        var answer = await Link.RequestAsync("privateMessage", w => { w.WriteString("to", userId); w.WriteString("message", message); }, ct);
        return answer.GetProperty("delivered").GetInt32();
    }

    public async Task DisconnectAsync()
    {
        if (_link is { } link) await link.CloseAsync();
    }

    public async ValueTask DisposeAsync() => await DisconnectAsync();

    private FrameLink Link => _link is { IsOpen: true } link ? link : throw new RoomServiceException(RoomServiceException.Disconnected, "Not connected to the chat service.");

    private async Task Call(string op, Action<Utf8JsonWriter> body, CancellationToken ct) => await Link.RequestAsync(op, body, ct);

    private static void WriteList(Utf8JsonWriter w, string name, IEnumerable<string> values)
    {
        w.WriteStartArray(name);
        foreach (var value in values) w.WriteStringValue(value);
        w.WriteEndArray();
    }

    private void OnPush(string name, JsonElement frame)
    {
        switch (name)
        {
            case "connected":
                Connected?.Invoke();
                break;
            case "subscribed":
                Subscribed?.Invoke(frame.GetProperty("channels").EnumerateArray().Select(c => c.GetString()!).ToArray());
                break;
            case "status":
                StatusUpdated?.Invoke(frame.GetProperty("userId").GetString()!, frame.GetProperty("status").GetInt32(), FrameLink.Text(frame, "message"));
                break;
            case "privateMessage":
                PrivateMessageReceived?.Invoke(frame.GetProperty("sender").GetString()!, frame.GetProperty("message").GetString()!);
                break;
            case "channelMessage":
                ChannelMessageReceived?.Invoke(frame.GetProperty("channel").GetString()!, frame.GetProperty("sender").GetString()!, frame.GetProperty("message").GetString()!);
                break;
        }
    }
}
