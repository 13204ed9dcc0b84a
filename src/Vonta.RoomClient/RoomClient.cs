using System.Text.Json;

namespace Vonta.RoomClient;

/// <summary>
/// Client of the room service. Operations are async and complete on the thread pool; events are raised on the
/// connection's receive thread (those that came with the connection, on the thread that connected, once the client
/// can take operations), one at a time and in the order the server sent them. Handlers should only hand
/// the event to the game's main-thread dispatcher (e.g. <c>dispatcher.Post(() => …)</c>) and return; no
/// <see cref="SynchronizationContext"/> is captured or needed.
/// </summary>
public sealed class RoomClient(Uri serverAddress, string path = "/ws/rooms", TimeSpan? pingInterval = null) : IAsyncDisposable
{
    // Hops a join may take through a cluster before it gives up (a room moving between nodes as it is asked for).
    private const int MaxMoves = 3;
    private volatile Uri _address = ServiceAddress.WebSocket(serverAddress, path);
    private volatile IReadOnlyList<Uri> _nodes = [];
    private readonly TimeSpan _pingInterval = pingInterval ?? TimeSpan.FromSeconds(5);
    private FrameLink? _link;
    private string? _token;
    private volatile RoomInfo? _room;
    // Callbacks of a connection that has since been replaced are ignored.
    private int _generation;

    /// <summary>The master-server connection is up (authenticated).</summary>
    public event Action? ConnectedToMaster;
    public event Action? JoinedLobby;
    /// <summary>This client entered a room (created, joined or rejoined); the room is <see cref="CurrentRoom"/>.</summary>
    public event Action<RoomInfo>? JoinedRoom;
    /// <summary>This client is no longer in its room: it left, or another connection of the account took the seat ("replaced").</summary>
    public event Action<string>? LeftRoom;
    /// <summary>Another player entered the room; the flag tells a rejoin of a seat already known.</summary>
    public event Action<RoomPlayerInfo, bool>? PlayerEntered;
    /// <summary>Another player's connection dropped; its seat is kept for the room's player time-to-live.</summary>
    public event Action<RoomPlayerInfo>? PlayerInactive;
    /// <summary>Another player is gone for good: it left ("left", "disconnected") or its time-to-live ran out ("timeout").</summary>
    public event Action<RoomPlayerInfo, string>? PlayerLeft;
    public event Action<RoomEventData>? EventReceived;
    /// <summary>Properties a player changed, this client included (a null value: removed); flags are in <see cref="CurrentRoom"/>.</summary>
    public event Action<IReadOnlyDictionary<string, JsonElement>>? RoomPropertiesChanged;
    public event Action<DisconnectCause, string?>? Disconnected;
    /// <summary>A fire-and-forget operation (an event) was refused: operation, error name, message.</summary>
    public event Action<string, string, string>? OperationFailed;

    public string? UserId { get; private set; }
    public string? NickName { get; private set; }
    public bool IsConnected => _link?.IsOpen == true;
    public bool InLobby { get; private set; }
    public RoomInfo? CurrentRoom => _room;
    public int LocalActorNumber { get; private set; }

    /// <summary>The room this client was last in, kept across a drop for <see cref="ReconnectAndRejoinAsync"/>.</summary>
    public string? LastRoomName { get; private set; }

    /// <summary>The room-service address this client connects to now (it moves to the node that holds its room).</summary>
    public Uri Address => _address;

    /// <summary>The cluster's nodes as the server last listed them (empty on a single server): where a reconnect tries next.</summary>
    public IReadOnlyList<Uri> KnownNodes => _nodes;

    /// <summary>Authenticates with the account id and the room token from the backend; the nickname defaults to the id.</summary>
    public async Task ConnectAsync(string userId, string token, string? nickname = null, string appVersion = "2.1", CancellationToken ct = default)
    {
        if (IsConnected) throw new InvalidOperationException("Already connected.");
        var generation = Interlocked.Increment(ref _generation);
        var (link, answer) = await FrameLink.ConnectAsync(_address, userId, token, nickname, appVersion, _pingInterval,
            (name, frame) => { if (generation == Volatile.Read(ref _generation)) OnPush(name, frame); },
            (cause, reason) => { if (generation == Volatile.Read(ref _generation)) OnClosed(cause, reason); }, ct);
        _link = link;
        _token = token;
        UserId = answer.GetProperty("userId").GetString();
        NickName = answer.GetProperty("nickname").GetString();
        link.ReleasePushes();
    }

    public async Task JoinLobbyAsync(CancellationToken ct = default) => await Link.RequestAsync("joinLobby", null, ct);

    /// <summary>A round trip: frames the server queued to this client before the answer have arrived once it returns.</summary>
    public async Task PingAsync(CancellationToken ct = default) => await Link.RequestAsync("ping", null, ct);

    /// <summary>The lobby's visible rooms, or only the one with this exact name (the one way to find a private room).</summary>
    public async Task<IReadOnlyList<RoomListing>> GetRoomListAsync(string? name = null, CancellationToken ct = default)
    {
        var answer = await Link.RequestAsync("listRooms", w => { if (name != null) w.WriteString("name", name); }, ct);
        return answer.GetProperty("rooms").EnumerateArray().Select(RoomListing.From).ToArray();
    }

    /// <summary>Creates a room and enters it; a null name lets the server choose one.</summary>
    public async Task<RoomInfo> CreateRoomAsync(string? name, RoomOptions options, CancellationToken ct = default)
    {
        await Link.RequestAsync("create", w =>
        {
            if (name != null) w.WriteString("name", name);
            w.WriteNumber("maxPlayers", options.MaxPlayers);
            if (options.PlayerTtlMs is { } playerTtl) w.WriteNumber("playerTtlMs", playerTtl);
            if (options.EmptyRoomTtlMs is { } emptyTtl) w.WriteNumber("emptyRoomTtlMs", emptyTtl);
            w.WriteBoolean("isOpen", options.IsOpen);
            w.WriteBoolean("isVisible", options.IsVisible);
            WriteValues(w, "properties", options.CustomRoomProperties);
            w.WriteStartArray("lobbyProperties");
            foreach (var key in options.CustomRoomPropertiesForLobby) w.WriteStringValue(key);
            w.WriteEndArray();
        }, ct);
        return _room!;
    }

    public async Task<RoomInfo> JoinRoomAsync(string name, CancellationToken ct = default)
    {
        await FollowingAsync(() => Link.RequestAsync("join", w => w.WriteString("name", name), ct), ct);
        return _room!;
    }

    /// <summary>
    /// Runs an entry operation; when the cluster answers that another node holds the room (or the match), connects
    /// there with the same account and token and asks again.
    /// </summary>
    private async Task FollowingAsync(Func<Task> operation, CancellationToken ct)
    {
        for (var moves = 0; ; moves++)
        {
            try
            {
                await operation();
                return;
            }
            catch (RoomServiceException e) when (e.Code == RoomServiceException.RoomElsewhere && e.Node != null && moves < MaxMoves)
            {
                await MoveToAsync(e.Node, ct);
            }
        }
    }

    private async Task MoveToAsync(Uri node, CancellationToken ct)
    {
        var userId = UserId ?? throw new InvalidOperationException("Connect before moving to another node.");
        if (IsConnected) await DisconnectAsync();
        _address = ServiceAddress.WebSocket(node, _address.AbsolutePath);
        await ConnectAsync(userId, _token!, NickName, ct: ct);
    }

    /// <summary>Joins an open, visible room whose properties equal every expected one; "NoMatchFound" when there is none.</summary>
    public async Task<RoomInfo> JoinRandomRoomAsync(IReadOnlyDictionary<string, object?> expectedProperties, int maxPlayers = 0, CancellationToken ct = default)
    {
        await FollowingAsync(() => Link.RequestAsync("joinRandom", w =>
        {
            WriteValues(w, "expected", expectedProperties);
            w.WriteNumber("maxPlayers", maxPlayers);
        }, ct), ct);
        return _room!;
    }

    /// <summary>Takes this account's seat back (same actor number) while its time-to-live runs.</summary>
    public async Task<RoomInfo> RejoinRoomAsync(string name, CancellationToken ct = default)
    {
        await FollowingAsync(() => Link.RequestAsync("rejoin", w => w.WriteString("name", name), ct), ct);
        return _room!;
    }

    public async Task LeaveRoomAsync(CancellationToken ct = default) => await Link.RequestAsync("leave", null, ct);

    /// <summary>Sets (null: removes) room properties and optionally the open and visible flags, for every player.</summary>
    public async Task SetRoomPropertiesAsync(IReadOnlyDictionary<string, object?> properties, bool? isOpen = null, bool? isVisible = null, CancellationToken ct = default)
    {
        await Link.RequestAsync("setProperties", w =>
        {
            WriteValues(w, "properties", properties);
            if (isOpen is { } open) w.WriteBoolean("isOpen", open);
            if (isVisible is { } visible) w.WriteBoolean("isVisible", visible);
        }, ct);
    }

    /// <summary>
    /// Sends an event to every other player in the room, reliably and in order; not to this client, not kept for later
    /// arrivals. Frames leave at once, so there is no separate flush. False when not connected or not in a room.
    /// </summary>
    public bool RaiseEvent(byte code, int content) => Raise(code, w => w.WriteNumber("data", content));

    public bool RaiseEvent(byte code, string content) => Raise(code, w => w.WriteString("data", content));

    public bool RaiseEvent(byte code, JsonElement content) => Raise(code, w => { w.WritePropertyName("data"); content.WriteTo(w); });

    /// <summary>Announces going to (or back from) the background: the server then keeps a silent connection up to the time-out.</summary>
    public async Task<int> SetBackgroundAsync(bool inBackground, int timeoutMs = 300_000, CancellationToken ct = default)
    {
        var answer = await Link.RequestAsync("background", w =>
        {
            w.WriteBoolean("on", inBackground);
            w.WriteNumber("timeoutMs", timeoutMs);
        }, ct);
        return answer.GetProperty("idleLimitMs").GetInt32();
    }

    /// <summary>
    /// After a drop: connects again (with a new token from the backend when given) and rejoins the last room.
    /// Returns the room, or null when there was no room to go back to.
    /// </summary>
    public async Task<RoomInfo?> ReconnectAndRejoinAsync(string? newToken = null, CancellationToken ct = default)
    {
        var userId = UserId ?? throw new InvalidOperationException("Connect once before reconnecting.");
        var room = LastRoomName;
        if (IsConnected) await DisconnectAsync();
        var token = newToken ?? _token!;
        try
        {
            await ConnectAsync(userId, token, NickName, ct: ct);
        }
        catch (Exception e) when (e is System.Net.WebSockets.WebSocketException or HttpRequestException or RoomServiceException && _nodes.Count > 0)
        {
            // This node is gone: any other node of the cluster will do; the room is found (or taken over) from there.
            await ConnectToAnotherNodeAsync(userId, token, e, ct);
        }
        return room == null ? null : await RejoinRoomAsync(room, ct);
    }

    private async Task ConnectToAnotherNodeAsync(string userId, string token, Exception first, CancellationToken ct)
    {
        var failed = _address;
        foreach (var node in _nodes)
        {
            var address = ServiceAddress.WebSocket(node, failed.AbsolutePath);
            if (address == failed) continue;
            _address = address;
            try
            {
                await ConnectAsync(userId, token, NickName, ct: ct);
                return;
            }
            catch (Exception e) when (e is System.Net.WebSockets.WebSocketException or HttpRequestException or RoomServiceException)
            {
                // Try the next one.
            }
        }
        _address = failed;
        throw first;
    }

    public async Task DisconnectAsync()
    {
        if (_link is { } link) await link.CloseAsync();
    }

    /// <summary>Drops the socket without a goodbye, as a lost network would; for tests and tools.</summary>
    public void SimulateConnectionLoss() => _link?.Abort();

    public async ValueTask DisposeAsync() => await DisconnectAsync();

    private FrameLink Link => _link is { IsOpen: true } link ? link : throw new RoomServiceException(RoomServiceException.Disconnected, "Not connected to the room service.");

    private bool Raise(byte code, Action<Utf8JsonWriter> data) =>
        _link is { } link && _room != null && link.Post(FrameLink.Build("raise", null, w =>
        {
            w.WriteNumber("code", code);
            data(w);
        }));

    private static void WriteValues(Utf8JsonWriter w, string name, IReadOnlyDictionary<string, object?> values)
    {
        w.WriteStartObject(name);
        foreach (var (key, value) in values)
        {
            w.WritePropertyName(key);
            JsonSerializer.Serialize(w, value);
        }
        w.WriteEndObject();
    }

    private void OnPush(string name, JsonElement frame)
    {
        switch (name)
        {
            case FrameLink.AnswerEvent:
                if (frame.TryGetProperty("room", out var roomElement))
                {
                    var room = RoomInfo.From(roomElement);
                    LocalActorNumber = frame.GetProperty("actor").GetInt32();
                    LastRoomName = room.Name;
                    InLobby = false;
                    _room = room;
                    JoinedRoom?.Invoke(room);
                }
                else if (frame.TryGetProperty("left", out _))
                {
                    _room = null;
                    LastRoomName = null;
                    LeftRoom?.Invoke("left");
                }
                break;
            case "connectedToMaster":
                if (frame.TryGetProperty("nodes", out var nodes) && nodes.ValueKind == JsonValueKind.Array)
                    _nodes = [.. nodes.EnumerateArray().Select(n => n.GetString()).OfType<string>()
                        .Select(n => Uri.TryCreate(n, UriKind.Absolute, out var u) ? u : null).OfType<Uri>()];
                ConnectedToMaster?.Invoke();
                break;
            case "joinedLobby":
                InLobby = true;
                JoinedLobby?.Invoke();
                break;
            case "event":
                EventReceived?.Invoke(new RoomEventData((byte)frame.GetProperty("code").GetInt32(), frame.GetProperty("data"), frame.GetProperty("sender").GetInt32()));
                break;
            case "playerEntered":
                var entered = RoomPlayerInfo.From(frame.GetProperty("player"));
                if (_room is { } r1) _room = r1 with { Players = [.. r1.Players.Where(p => p.ActorNumber != entered.ActorNumber), entered], MasterActorNumber = frame.GetProperty("masterActor").GetInt32() };
                PlayerEntered?.Invoke(entered, frame.GetProperty("rejoined").GetBoolean());
                break;
            case "playerInactive":
                var actor = frame.GetProperty("actor").GetInt32();
                if (_room is { } r2 && r2.Player(actor) is { } inactive)
                {
                    _room = r2 with { Players = [.. r2.Players.Select(p => p.ActorNumber == actor ? p with { IsActive = false } : p)] };
                    PlayerInactive?.Invoke(inactive with { IsActive = false });
                }
                break;
            case "playerLeft":
                var gone = new RoomPlayerInfo(frame.GetProperty("actor").GetInt32(), frame.GetProperty("userId").GetString()!, frame.GetProperty("nickname").GetString()!, false);
                if (_room is { } r3) _room = r3 with { Players = [.. r3.Players.Where(p => p.ActorNumber != gone.ActorNumber)], MasterActorNumber = frame.GetProperty("masterActor").GetInt32() };
                PlayerLeft?.Invoke(gone, FrameLink.Text(frame, "reason") ?? "left");
                break;
            case "propertiesChanged":
                var changes = frame.GetProperty("properties").EnumerateObject().ToDictionary(p => p.Name, p => p.Value.Clone(), StringComparer.Ordinal);
                if (_room is { } r4) _room = Merge(r4, changes, frame.GetProperty("isOpen").GetBoolean(), frame.GetProperty("isVisible").GetBoolean());
                RoomPropertiesChanged?.Invoke(changes);
                break;
            case "leftRoom":
                _room = null;
                LastRoomName = null;
                LeftRoom?.Invoke(FrameLink.Text(frame, "reason") ?? "left");
                break;
            case "error":
                OperationFailed?.Invoke(FrameLink.Text(frame, "op") ?? "", FrameLink.Text(frame, "error") ?? "", FrameLink.Text(frame, "message") ?? "");
                break;
        }
    }

    private static RoomInfo Merge(RoomInfo room, Dictionary<string, JsonElement> changes, bool isOpen, bool isVisible)
    {
        var properties = new Dictionary<string, JsonElement>(room.Properties, StringComparer.Ordinal);
        foreach (var (key, value) in changes)
        {
            if (value.ValueKind == JsonValueKind.Null) properties.Remove(key);
            else properties[key] = value;
        }
        return room with { Properties = properties, IsOpen = isOpen, IsVisible = isVisible };
    }

    private void OnClosed(DisconnectCause cause, string? reason)
    {
        _room = null;
        InLobby = false;
        Disconnected?.Invoke(cause, reason);
    }
}
