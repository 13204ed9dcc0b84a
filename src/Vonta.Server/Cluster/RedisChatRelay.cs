using System.Text;
using System.Text.Json;
using StackExchange.Redis;
using Vonta.Server.Chat;

namespace Vonta.Server.Cluster;

/// <summary>
/// Chat between nodes over one Redis pub/sub channel: each node publishes what its own connections cannot take
/// alone and hands what the others publish to its connections. Presence is kept in a Redis hash (account → node,
/// visible status, message) so a follower on any node learns at once who is online.
/// </summary>
public sealed class RedisChatRelay(RedisRoomDirectory cluster, IServiceProvider services, ILogger<RedisChatRelay> log) : IChatRelay, IHostedService
{
    private static readonly RedisChannel Channel = RedisChannel.Literal("vonta:chat");
    private const string PresenceKey = "vonta:presence";
    // Clears an account's presence only where this node wrote it (the account may have moved on to another).
    private const string ClearScript = """
        local v = redis.call('HGET', KEYS[1], ARGV[1])
        if v and string.find(v, ARGV[2], 1, true) then redis.call('HDEL', KEYS[1], ARGV[1]) end
        """;

    private IDatabase Db => cluster.Redis.GetDatabase();

    /// <summary>Starts taking what other nodes send (the chat service exists once the host starts).</summary>
    public Task StartAsync(CancellationToken cancellationToken)
    {
        var chat = services.GetRequiredService<ChatService>();
        // Redis may not be reachable yet (a busy machine, Redis restarting): keep trying in the background rather
        // than failing the node's start; the client library keeps the subscription across reconnects once made.
        _ = Task.Run(async () =>
        {
            while (!_stopping.IsCancellationRequested)
            {
                try
                {
                    await cluster.Redis.GetSubscriber().SubscribeAsync(Channel, (_, value) => OnMessage(chat, value));
                    return;
                }
                catch (Exception e) when (e is RedisException or TimeoutException)
                {
                    log.LogWarning("Chat relay not subscribed yet: {Message}", e.Message);
                    try { await Task.Delay(1_000, _stopping.Token); } catch (OperationCanceledException) { return; }
                }
            }
        }, CancellationToken.None);
        return Task.CompletedTask;
    }

    private readonly CancellationTokenSource _stopping = new();

    private void OnMessage(ChatService chat, RedisValue value)
    {
        try
        {
            Deliver(chat, JsonSerializer.Deserialize<ChatEnvelope>(value.ToString()));
        }
        catch (JsonException e)
        {
            log.LogWarning("Unreadable chat message from another node: {Message}", e.Message);
        }
    }

    public async Task StopAsync(CancellationToken cancellationToken)
    {
        await _stopping.CancelAsync();
        try
        {
            await cluster.Redis.GetSubscriber().UnsubscribeAsync(Channel);
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            // Redis is gone; so is the subscription.
        }
    }

    private void Deliver(ChatService chat, ChatEnvelope? e)
    {
        if (e == null || e.Node == cluster.NodeId) return;
        switch (e.Kind)
        {
            case "pm" when e.Frame != null: chat.DeliverPrivate(e.To, Encoding.UTF8.GetBytes(e.Frame)); break;
            case "ch" when e.Frame != null: chat.DeliverChannel(e.To, Encoding.UTF8.GetBytes(e.Frame)); break;
            case "st": chat.DeliverStatus(e.To, e.Status, e.Message); break;
            case "fr" when e.Frame != null && JsonSerializer.Deserialize<string[]>(e.Frame) is { } accounts:
                _ = RefreshFriendsAsync(chat, accounts);
                break;
        }
    }

    private async Task RefreshFriendsAsync(ChatService chat, string[] accounts)
    {
        try
        {
            await chat.RefreshFriendsAsync(accounts);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            log.LogWarning(e, "Friends changed on another node could not be taken anew");
        }
    }

    private void Send(ChatEnvelope envelope) =>
        Db.Publish(Channel, JsonSerializer.Serialize(envelope), CommandFlags.FireAndForget);

    public int SendPrivate(string to, byte[] frame)
    {
        Send(new ChatEnvelope("pm", cluster.NodeId, to, Encoding.UTF8.GetString(frame), 0, null));
        return Presence(to) is { } p && p.Node != cluster.NodeId && cluster.IsLive(p.Node) ? 1 : 0;
    }

    public void SendChannel(string channel, byte[] frame) =>
        Send(new ChatEnvelope("ch", cluster.NodeId, channel, Encoding.UTF8.GetString(frame), 0, null));

    public void SendFriendshipChanged(IReadOnlyCollection<string> userIds) =>
        Send(new ChatEnvelope("fr", cluster.NodeId, "", JsonSerializer.Serialize(userIds), 0, null));

    public void SendStatus(string userId, int status, string? message)
    {
        Send(new ChatEnvelope("st", cluster.NodeId, userId, null, status, message));
        Db.HashSet(PresenceKey, userId, JsonSerializer.Serialize(new ChatPresence(cluster.NodeId, status, message)), flags: CommandFlags.FireAndForget);
    }

    public void Present(string userId, bool connected)
    {
        if (connected) Db.HashSet(PresenceKey, userId, JsonSerializer.Serialize(new ChatPresence(cluster.NodeId, ChatService.StatusOffline, null)), flags: CommandFlags.FireAndForget);
        else Db.ScriptEvaluate(ClearScript, [PresenceKey], [userId, $"\"Node\":\"{cluster.NodeId}\""], CommandFlags.FireAndForget);
    }

    public IReadOnlyList<(string UserId, int Status, string? Message)> Online(IReadOnlyCollection<string> userIds)
    {
        var ids = userIds.ToArray();
        var values = Db.HashGet(PresenceKey, [.. ids.Select(id => (RedisValue)id)]);
        var online = new List<(string, int, string?)>();
        for (var i = 0; i < ids.Length; i++)
        {
            if (Parse(values[i]) is not { } p || p.Status == ChatService.StatusOffline || p.Node == cluster.NodeId || !cluster.IsLive(p.Node)) continue;
            online.Add((ids[i], p.Status, p.Message));
        }
        return online;
    }

    private ChatPresence? Presence(string userId) => Parse(Db.HashGet(PresenceKey, userId));

    private static ChatPresence? Parse(RedisValue value)
    {
        if (!value.HasValue) return null;
        try
        {
            return JsonSerializer.Deserialize<ChatPresence>(value.ToString());
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
