using System.Text.Json;
using StackExchange.Redis;
using Vonta.Server.Rooms;

namespace Vonta.Server.Cluster;

/// <summary>
/// The room directory on Redis. Membership is a key per node that Redis expires when the node stops renewing it;
/// each room is a key holding its record (owner node, settings, seats), and a hash lists the rooms that take a
/// random join. Writes from the room service never wait (fire and forget, in order on one connection); only a
/// lookup of a room this node does not hold, or a random join that found nothing here, asks Redis and waits.
/// </summary>
public sealed class RedisRoomDirectory : IRoomDirectory, IHostedService, IDisposable
{
    private const string Prefix = "vonta:";
    private const string NodesKey = Prefix + "nodes";
    private const string JoinableKey = Prefix + "joinable";
    private static readonly TimeSpan RoomKeyLifetime = TimeSpan.FromMinutes(2);
    // Deletes a room key (and its joinable entry) only while this node still holds it.
    private const string RemoveScript = """
        local v = redis.call('GET', KEYS[1])
        if v and string.find(v, ARGV[1], 1, true) then redis.call('DEL', KEYS[1]) end
        if redis.call('HGET', KEYS[2], ARGV[2]) == ARGV[3] then redis.call('HDEL', KEYS[2], ARGV[2]) end
        """;

    private readonly ClusterOptions _options;
    private readonly ConnectionMultiplexer _redis;
    private readonly IDatabase _db;
    private readonly ILogger<RedisRoomDirectory> _log;
    private readonly Func<IEnumerable<string>> _localRooms;
    private volatile IReadOnlyList<Uri> _nodes = [];
    private Timer? _heartbeat;
    private long _beats;

    public RedisRoomDirectory(ClusterOptions options, ILogger<RedisRoomDirectory> log, Func<IEnumerable<string>> localRooms)
    {
        options.Validate();
        _options = options;
        _log = log;
        _localRooms = localRooms;
        Self = new Uri(options.PublicUrl);
        var configuration = ConfigurationOptions.Parse(options.Redis);
        configuration.AbortOnConnectFail = false;
        _redis = ConnectionMultiplexer.Connect(configuration);
        _db = _redis.GetDatabase();
    }

    public Uri? Self { get; }
    public IReadOnlyList<Uri> Nodes => _nodes;
    public string NodeId => _options.NodeId;

    private static RedisKey NodeKey(string id) => Prefix + "node:" + id;
    private static RedisKey RoomKey(string name) => Prefix + "room:" + name;

    public Task StartAsync(CancellationToken cancellationToken)
    {
        // Joining the cluster is announcing ourselves; a node that comes back does the same and is a member again.
        Beat();
        _heartbeat = new Timer(_ => Beat(), null, _options.HeartbeatMs, _options.HeartbeatMs);
        return Task.CompletedTask;
    }

    public async Task StopAsync(CancellationToken cancellationToken)
    {
        if (_heartbeat != null) await _heartbeat.DisposeAsync();
        try
        {
            await _db.KeyDeleteAsync(NodeKey(_options.NodeId));
        }
        catch (RedisException)
        {
            // Redis is gone too; the key runs out by itself.
        }
    }

    private void Beat()
    {
        try
        {
            _db.StringSet(NodeKey(_options.NodeId), Self!.ToString(), TimeSpan.FromMilliseconds(_options.NodeTtlMs));
            _db.SetAdd(NodesKey, _options.NodeId, CommandFlags.FireAndForget);
            var live = new List<Uri>();
            foreach (var id in _db.SetMembers(NodesKey))
                if (_db.StringGet(NodeKey(id.ToString())) is { HasValue: true } url && Uri.TryCreate(url.ToString(), UriKind.Absolute, out var u)) live.Add(u);
            _nodes = live;
            // Room keys of a node that died run out; ours are renewed well before.
            if (Interlocked.Increment(ref _beats) % Math.Max(1, 20_000 / _options.HeartbeatMs) == 0)
                foreach (var name in _localRooms()) _db.KeyExpire(RoomKey(name), RoomKeyLifetime, CommandFlags.FireAndForget);
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            _log.LogWarning("Cluster heartbeat failed: {Message}", e.Message);
        }
    }

    /// <summary>The connection the chat relay shares.</summary>
    public ConnectionMultiplexer Redis => _redis;

    public bool IsLive(string nodeId) => nodeId == _options.NodeId || _db.KeyExists(NodeKey(nodeId));

    private Uri? UrlOf(string nodeId) =>
        _db.StringGet(NodeKey(nodeId)) is { HasValue: true } url && Uri.TryCreate(url.ToString(), UriKind.Absolute, out var u) ? u : null;

    public void Publish(RoomRecord record, bool joinable) => Unshared(() =>
    {
        var mine = record with { NodeId = _options.NodeId };
        _db.StringSet(RoomKey(record.Name), JsonSerializer.Serialize(mine), RoomKeyLifetime, flags: CommandFlags.FireAndForget);
        if (joinable) _db.HashSet(JoinableKey, record.Name, _options.NodeId, flags: CommandFlags.FireAndForget);
        else _db.HashDelete(JoinableKey, record.Name, CommandFlags.FireAndForget);
    });

    public void Remove(string name) => Unshared(() =>
        _db.ScriptEvaluate(RemoveScript, [RoomKey(name), JoinableKey], [$"\"NodeId\":\"{_options.NodeId}\"", name, _options.NodeId], CommandFlags.FireAndForget));

    /// <summary>
    /// Without Redis the node goes on as a single node: its own rooms play on, only what other nodes would learn
    /// of them is missing until Redis is back (the room's next change publishes it again).
    /// </summary>
    private void Unshared(Action write)
    {
        try
        {
            write();
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            _log.LogWarning("Room directory not written: {Message}", e.Message);
        }
    }

    public RoomPlacement? Find(string name)
    {
        if (Read(name) is not { } record) return null;
        // A record naming this node is one it lost (it restarted): as orphaned as a dead node's.
        if (record.NodeId == _options.NodeId) return new RoomPlacement(null, record);
        return new RoomPlacement(UrlOf(record.NodeId), record);
    }

    private RoomRecord? Read(string name)
    {
        var raw = _db.StringGet(RoomKey(name));
        if (!raw.HasValue) return null;
        try
        {
            return JsonSerializer.Deserialize<RoomRecord>(raw.ToString());
        }
        catch (JsonException e)
        {
            _log.LogWarning("Room record {Name} is unreadable: {Message}", name, e.Message);
            return null;
        }
    }

    public Uri? FindJoinable(IReadOnlyDictionary<string, JsonElement> expected, int maxPlayers, string userId)
    {
        foreach (var entry in _db.HashGetAll(JoinableKey).Take(256))
        {
            var node = entry.Value.ToString();
            if (node == _options.NodeId) continue;
            if (UrlOf(node) is not { } url)
            {
                _db.HashDelete(JoinableKey, entry.Name, CommandFlags.FireAndForget);
                continue;
            }
            if (Read(entry.Name.ToString()) is not { } record || record.NodeId != node) continue;
            if (maxPlayers != 0 && record.MaxPlayers != maxPlayers) continue;
            if (record.Seats.Count >= record.MaxPlayers || record.Seats.Any(s => s.UserId == userId)) continue;
            if (expected.All(e => record.Properties.TryGetValue(e.Key, out var v) && JsonElement.DeepEquals(v, e.Value))) return url;
        }
        return null;
    }

    public bool TryClaim(RoomRecord orphan)
    {
        var key = RoomKey(orphan.Name);
        var raw = _db.StringGet(key);
        if (!raw.HasValue) return false;
        var current = JsonSerializer.Deserialize<RoomRecord>(raw.ToString());
        if (current == null || current.NodeId != orphan.NodeId) return false;
        if (current.NodeId != _options.NodeId && IsLive(current.NodeId)) return false;
        // A WATCH-guarded transaction: the one-command compare-and-set needs Redis 8.4, Debian ships 7.
#pragma warning disable SER301
        var transaction = _db.CreateTransaction();
        transaction.AddCondition(Condition.StringEqual(key, raw));
        _ = transaction.StringSetAsync(key, JsonSerializer.Serialize(current with { NodeId = _options.NodeId }), RoomKeyLifetime);
        var claimed = transaction.Execute();
#pragma warning restore SER301
        if (claimed) _log.LogInformation("Room {Name} taken over from node {Node}", orphan.Name, orphan.NodeId);
        return claimed;
    }

    public void Dispose()
    {
        _heartbeat?.Dispose();
        _redis.Dispose();
    }
}
