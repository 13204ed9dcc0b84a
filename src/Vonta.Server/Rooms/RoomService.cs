using System.Collections.Concurrent;
using System.Net.WebSockets;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text.Json;
using Vonta.Server.Games;
using Vonta.Server.Limits;
using Vonta.Server.Text;

namespace Vonta.Server.Rooms;

/// <summary>
/// The rooms, the lobby and the time-to-live rules. Each room has its own lock (taken with a time-out);
/// the registries are concurrent maps, so nothing serialises all rooms.
/// </summary>
public sealed class RoomService(RoomServiceOptions options, IRoomDirectory directory, GameResults? results = null, RoomStakes? stakes = null)
{
    private const int EventScratchBytes = 4 * 1024;

    [ThreadStatic]
    private static byte[]? t_eventScratch;

    private readonly ConcurrentDictionary<string, Room> _rooms = new(StringComparer.Ordinal);

    /// <summary>Held while a room whose node is gone is claimed and rebuilt here (rare: only after a node dies).</summary>
    private readonly Lock _takeovers = new();
    // Open, visible rooms with a free seat: what a random join looks through.
    private readonly ConcurrentDictionary<string, Room> _joinable = new(StringComparer.Ordinal);
    // Rooms with an inactive seat or nobody active: the only ones a sweep has to look at.
    private readonly ConcurrentDictionary<string, Room> _expiring = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<long, RoomSession> _sessions = new();
    private readonly AccountCount _roomsByAccount = new(options.MaxRoomsPerAccount);
    private readonly AccountCount _connectionsByAccount = new(options.MaxConnectionsPerAccount);
    private readonly AccountRate _failedLookups = new(options.MaxFailedRoomLookupsPerMinute, TimeSpan.FromMinutes(1));
    private int _roomCount;
    private long _nextConnectionId;

    public RoomServiceOptions Options => options;

    public IRoomDirectory Directory => directory;

    public IEnumerable<string> LocalRoomNames => _rooms.Keys;

    public int RoomCount => Volatile.Read(ref _roomCount);

    private static long Now => Environment.TickCount64;

    private static long WallClockMs => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    public long NextConnectionId() => Interlocked.Increment(ref _nextConnectionId);

    /// <summary>False when the account holds as many connections as it may; the caller closes this one.</summary>
    public bool Connected(RoomSession session)
    {
        if (!_connectionsByAccount.TryAdd(session.UserId)) return false;
        session.Counted = true;
        session.IdleLimitMs = options.IdleTimeoutMs;
        _sessions[session.Connection.Id] = session;
        return true;
    }

    /// <summary>The socket is gone: the player stays as inactive for the room's player time-to-live (none: it leaves).</summary>
    public void Disconnected(RoomSession session)
    {
        _sessions.TryRemove(session.Connection.Id, out _);
        if (session.Counted) _connectionsByAccount.Remove(session.UserId);
        session.Counted = false;
        if (session.Room is not { } room) return;
        using var held = Enter(room);
        var seat = room.SeatOf(session);
        if (seat == null) return;
        session.Room = null;
        if (room.PlayerTtlMs == 0)
        {
            RemoveSeat(room, seat, "disconnected");
        }
        else
        {
            seat.Session = null;
            room.Version++;
            seat.InactiveSinceMs = Now;
            room.SendToOthers(Frames.Push("playerInactive", w => { w.WriteNumber("actor", seat.ActorNumber); w.WriteString("userId", seat.UserId); }), null);
        }
        AfterChange(room);
    }

    public void JoinLobby(RoomSession session, Request request)
    {
        session.InLobby = true;
        session.Send(Frames.Ok(request.Id));
        session.Send(Frames.Push("joinedLobby"));
    }

    public void ListRooms(RoomSession session, Request request)
    {
        var name = request.OptionalString("name", 64);
        var lookedUp = name != null ? LookUp(session, name) : null;
        var listed = 0;
        var truncated = false;
        session.Send(Frames.Ok(request.Id, w =>
        {
            w.WriteStartArray("rooms");
            if (name != null)
            {
                if (lookedUp is { } room) listed += WriteListing(w, room);
            }
            else
            {
                foreach (var (_, room) in _rooms)
                {
                    // A private room is found by its code alone.
                    if (room.IsPrivate) continue;
                    if (listed >= options.MaxListedRooms)
                    {
                        truncated = true;
                        break;
                    }
                    listed += WriteListing(w, room);
                }
            }
            w.WriteEndArray();
            w.WriteBoolean("truncated", truncated);
        }));
    }

    private int WriteListing(Utf8JsonWriter w, Room room)
    {
        // A listing is a glance: a busy room is skipped rather than waited for.
        if (!room.Gate.TryEnter(50)) return 0;
        try
        {
            if (room.Removed || !room.IsVisible) return 0;
            room.WriteListingTo(w);
            return 1;
        }
        finally
        {
            room.Gate.Exit();
        }
    }

    public void Create(RoomSession session, Request request)
    {
        RequireNoRoom(session);
        var name = request.OptionalString("name", 64);
        if (name != null) ValidateRoomName(name);
        var maxPlayers = request.OptionalInt("maxPlayers", 0, options.MaxPlayersPerRoom) ?? 0;
        // A room named by its creator (a private room's code) is private unless it says otherwise.
        var isPrivate = request.OptionalBool("isPrivate") ?? name != null;
        var room = new Room(
            name ?? Convert.ToHexString(RandomNumberGenerator.GetBytes(8)),
            maxPlayers == 0 ? options.MaxPlayersPerRoom : Math.Max(maxPlayers, 1),
            request.OptionalInt("playerTtlMs", 0, options.MaxPlayerTtlMs) ?? options.DefaultPlayerTtlMs,
            request.OptionalInt("emptyRoomTtlMs", 0, options.MaxEmptyRoomTtlMs) ?? options.DefaultEmptyRoomTtlMs,
            session.UserId, isPrivate)
        {
            IsOpen = request.OptionalBool("isOpen") ?? true,
            IsVisible = request.OptionalBool("isVisible") ?? true,
        };
        foreach (var (key, value) in request.Properties("properties", options, allowNull: false)) room.Properties[key] = value!.Value;
        foreach (var key in request.StringList("lobbyProperties", options.MaxRoomProperties, 64)) room.LobbyProperties.Add(key);
        // A stake must be a whole number of coins, and the creator must cover it as the joiner will.
        stakes?.RequireCoins(room, session.UserId);

        if (!_roomsByAccount.TryAdd(session.UserId))
            throw new RoomError(RoomErrorCodes.TooManyRooms, $"This account has {options.MaxRoomsPerAccount} rooms open already; wait for an empty one to close.");
        if (Interlocked.Increment(ref _roomCount) > options.MaxRooms)
        {
            Interlocked.Decrement(ref _roomCount);
            _roomsByAccount.Remove(session.UserId);
            throw new RoomError(RoomErrorCodes.ServerFull, "The room service holds as many rooms as it may.");
        }
        using var held = Enter(room);
        if (!_rooms.TryAdd(room.Name, room))
        {
            Interlocked.Decrement(ref _roomCount);
            _roomsByAccount.Remove(session.UserId);
            throw new RoomError(RoomErrorCodes.RoomNameTaken, $"A room named \"{room.Name}\" exists already.");
        }
        Admit(room, session, request.Id, created: true);
    }

    public void Join(RoomSession session, Request request)
    {
        RequireNoRoom(session);
        var name = request.RequiredString("name", 64);
        var room = LookUp(session, name) ?? throw RoomNotFound(name);
        using var held = Enter(room);
        if (room.Removed) throw RoomNotFound(name);
        if (room.SeatOfUser(session.UserId) is { } seat)
        {
            // The account's seat is waiting for it: joining again is coming back.
            if (seat.IsActive) throw new RoomError(RoomErrorCodes.UserAlreadyInRoom, "This account is already in the room on another connection.");
            Restore(room, seat, session, request.Id);
            return;
        }
        if (!room.IsOpen) throw new RoomError(RoomErrorCodes.RoomClosed, $"Room \"{name}\" is closed.");
        if (room.IsFull) throw new RoomError(RoomErrorCodes.RoomFull, $"Room \"{name}\" is full.");
        stakes?.RequireCoins(room, session.UserId);
        Admit(room, session, request.Id, created: false);
    }

    public void JoinRandom(RoomSession session, Request request)
    {
        RequireNoRoom(session);
        var expected = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        foreach (var (key, value) in request.Properties("expected", options, allowNull: false)) expected[key] = value!.Value;
        var maxPlayers = request.OptionalInt("maxPlayers", 0, options.MaxPlayersPerRoom) ?? 0;
        foreach (var (_, room) in _joinable)
        {
            if (maxPlayers != 0 && room.MaxPlayers != maxPlayers) continue;
            if (!room.Gate.TryEnter(options.RoomLockTimeoutMs)) continue;
            try
            {
                if (!room.IsListedForRandomJoin || !room.Matches(expected) || room.SeatOfUser(session.UserId) != null) continue;
                Admit(room, session, request.Id, created: false);
                return;
            }
            finally
            {
                room.Gate.Exit();
            }
        }
        if (directory.FindJoinable(expected, maxPlayers, session.UserId) is { } node) throw RoomError.Elsewhere(node);
        throw new RoomError(RoomErrorCodes.NoMatchFound, "No open room matches the expected properties.");
    }

    /// <summary>Back into a room after a drop: the account's seat, actor number and place are restored.</summary>
    public void Rejoin(RoomSession session, Request request)
    {
        var name = request.RequiredString("name", 64);
        if (session.Room is { } current && !ReferenceEquals(current, _rooms.GetValueOrDefault(name)))
            RequireNoRoom(session);
        var room = LookUp(session, name) ?? throw RoomNotFound(name);
        using var held = Enter(room);
        var seat = room.Removed ? null : room.SeatOfUser(session.UserId);
        if (seat == null) throw new RoomError(RoomErrorCodes.NoSeat, $"This account holds no seat in room \"{name}\" (its time-to-live may have run out).");
        if (seat.Session is { } old && !ReferenceEquals(old, session))
        {
            // The old connection has not noticed its own death yet; the new one takes the seat over.
            old.Room = null;
            old.Send(Frames.Push("leftRoom", w => { w.WriteString("name", room.Name); w.WriteString("reason", "replaced"); }));
        }
        Restore(room, seat, session, request.Id);
    }

    public void Leave(RoomSession session, Request request)
    {
        var room = session.Room ?? throw NotInRoom();
        using var held = Enter(room);
        var seat = room.SeatOf(session) ?? throw NotInRoom();
        session.Room = null;
        RemoveSeat(room, seat, "left");
        AfterChange(room);
        session.Send(Frames.Ok(request.Id, w => w.WriteString("left", room.Name)));
    }

    /// <summary>The hot path: one frame built once and queued to every other active player, in the room's order.</summary>
    public void Raise(RoomSession session, Request request, JsonElement? data)
    {
        var code = (byte)request.RequiredInt("code", 0, 255);
        var raw = data is { } d ? JsonMarshal.GetRawUtf8Value(d) : default;
        var room = session.Room ?? throw NotInRoom();
        using var held = Enter(room);
        var seat = room.SeatOf(session) ?? throw NotInRoom();
        if (RoomGame.IsGameEvent(code) && RoomGame.IsGameRoom(room))
        {
            // A game room's moves are checked on its board first: a refused one reaches nobody else.
            var running = room.Game;
            // Another game in the room stakes again: both must still cover a private room's stake.
            if (stakes is not null && RoomGame.IsRematchBegin(room, code))
                foreach (var p in room.Players) stakes.RequireCoins(room, p.UserId);
            var verdict = RoomGame.Judge(room, seat, code, data, WallClockMs);
            if (verdict.IsRefused) throw new RoomError(RoomErrorCodes.IllegalMove, verdict.Refusal!);
            // A game that begins here takes both players' stakes.
            if (room.Game is { } begun && !ReferenceEquals(begun, running)) stakes?.GameStarted(room, begun);
            if (verdict.Finished is { } finished) results?.RecordInBackground(finished);
            // On a cluster the room's record carries the game, so another node can go on refereeing it.
            if (directory.Self != null)
            {
                room.Version++;
                AfterChange(room);
            }
        }
        Relay(room, seat, code, raw);
        session.Send(Frames.Ok(request.Id));
    }

    /// <summary>
    /// An event read straight from its frame (see <see cref="RaiseFrame"/>), relayed as <see cref="Raise"/> relays
    /// it. False, with nothing sent, when <see cref="Raise"/> must handle it instead: a game's move to judge, a
    /// connection in no room or without a seat, a busy room.
    /// </summary>
    public bool TryRelay(RoomSession session, int? id, byte code, ReadOnlySpan<byte> data)
    {
        if (session.Room is not { } room || !room.Gate.TryEnter(options.RoomLockTimeoutMs)) return false;
        try
        {
            if (room.SeatOf(session) is not { } seat || (RoomGame.IsGameEvent(code) && RoomGame.IsGameRoom(room))) return false;
            Relay(room, seat, code, data);
            session.Send(Frames.Ok(id));
            return true;
        }
        finally
        {
            room.Gate.Exit();
        }
    }

    /// <summary>The event to everyone else in the room, written into this thread's scratch buffer and copied only where it has to wait.</summary>
    private static void Relay(Room room, RoomPlayer seat, byte code, ReadOnlySpan<byte> raw)
    {
        var length = Frames.EventLength(code, raw, seat.ActorNumber);
        if (length <= EventScratchBytes)
        {
            var scratch = t_eventScratch ??= new byte[EventScratchBytes];
            room.SendToOthers(scratch.AsMemory(0, Frames.WriteEvent(scratch, code, raw, seat.ActorNumber)), seat);
        }
        else room.SendToOthers(Frames.Event(code, raw, seat.ActorNumber), seat);
    }

    public void SetProperties(RoomSession session, Request request)
    {
        var changes = request.Properties("properties", options, allowNull: true);
        var isOpen = request.OptionalBool("isOpen");
        var isVisible = request.OptionalBool("isVisible");
        var lobby = request.Has("lobbyProperties") ? request.StringList("lobbyProperties", options.MaxRoomProperties, 64) : null;
        var room = session.Room ?? throw NotInRoom();
        using var held = Enter(room);
        var seat = room.SeatOf(session) ?? throw NotInRoom();
        var added = changes.Keys.Count(k => changes[k] != null && !room.Properties.ContainsKey(k));
        var removed = changes.Keys.Count(k => changes[k] == null && room.Properties.ContainsKey(k));
        if (room.Properties.Count + added - removed > options.MaxRoomProperties)
            throw RoomError.Invalid($"A room holds at most {options.MaxRoomProperties} properties.");
        foreach (var (key, value) in changes)
        {
            if (value is { } v) room.Properties[key] = v;
            else room.Properties.Remove(key);
        }
        if (isOpen is { } open) room.IsOpen = open;
        room.Version++;
        if (isVisible is { } visible) room.IsVisible = visible;
        if (lobby != null)
        {
            room.LobbyProperties.Clear();
            room.LobbyProperties.UnionWith(lobby);
        }
        AfterChange(room);
        // Every player, the setter too, applies changes in the room's one order; the answer follows the change.
        room.SendToOthers(Frames.Push("propertiesChanged", w =>
        {
            w.WriteNumber("by", seat.ActorNumber);
            w.WriteStartObject("properties");
            foreach (var (key, value) in changes)
            {
                w.WritePropertyName(key);
                if (value is { } v) v.WriteTo(w);
                else w.WriteNullValue();
            }
            w.WriteEndObject();
            w.WriteBoolean("isOpen", room.IsOpen);
            w.WriteBoolean("isVisible", room.IsVisible);
        }), null);
        session.Send(Frames.Ok(request.Id));
    }

    public void SetNickname(RoomSession session, Request request)
    {
        var nickname = request.RequiredString("nickname", 64);
        ValidatePrintable(nickname, "nickname");
        session.Nickname = nickname;
        session.Send(Frames.Ok(request.Id));
    }

    /// <summary>The client is going to (or back from) the background: it may stay silent up to the time-out it asks for.</summary>
    public void SetBackground(RoomSession session, Request request)
    {
        var on = request.OptionalBool("on") ?? throw RoomError.Invalid("\"on\" is required (true or false).");
        var timeout = request.OptionalInt("timeoutMs", 1, int.MaxValue) ?? options.MaxBackgroundTimeoutMs;
        session.IdleLimitMs = on ? Math.Clamp(timeout, options.IdleTimeoutMs, options.MaxBackgroundTimeoutMs) : options.IdleTimeoutMs;
        session.Send(Frames.Ok(request.Id, w => w.WriteNumber("idleLimitMs", session.IdleLimitMs)));
    }

    /// <summary>Expires inactive players and empty rooms, and drops silent connections. Runs every sweep interval.</summary>
    public void Sweep()
    {
        var now = Now;
        foreach (var (_, room) in _expiring)
        {
            // A busy room is looked at on the next sweep.
            if (!room.Gate.TryEnter(0)) continue;
            try
            {
                if (room.Removed) continue;
                for (var i = room.Players.Count - 1; i >= 0; i--)
                {
                    var p = room.Players[i];
                    if (!p.IsActive && now - p.InactiveSinceMs >= room.PlayerTtlMs) RemoveSeat(room, p, "timeout");
                }
                AfterChange(room);
            }
            finally
            {
                room.Gate.Exit();
            }
        }
        foreach (var (_, session) in _sessions)
        {
            if (now - session.Connection.LastSeenMs > session.IdleLimitMs)
                session.Connection.Close((WebSocketCloseStatus)4000, "idle timeout");
        }
    }

    private void Admit(Room room, RoomSession session, int? requestId, bool created)
    {
        var seat = new RoomPlayer(room.NextActorNumber(), session.UserId, session.Nickname, session);
        room.Players.Add(seat);
        room.Version++;
        session.Room = room;
        session.InLobby = false;
        AfterChange(room);
        // Under the lock: the answer is queued before any event another player raises next.
        session.Send(JoinedFrame(room, seat, requestId, created, rejoined: false));
        room.SendToOthers(Frames.Push("playerEntered", w =>
        {
            w.WritePropertyName("player");
            seat.WriteTo(w);
            w.WriteBoolean("rejoined", false);
            w.WriteNumber("masterActor", room.MasterActor);
        }), seat);
    }

    private void Restore(Room room, RoomPlayer seat, RoomSession session, int? requestId)
    {
        seat.Session = session;
        room.Version++;
        seat.Nickname = session.Nickname;
        session.Room = room;
        session.InLobby = false;
        AfterChange(room);
        session.Send(JoinedFrame(room, seat, requestId, created: false, rejoined: true));
        room.SendToOthers(Frames.Push("playerEntered", w =>
        {
            w.WritePropertyName("player");
            seat.WriteTo(w);
            w.WriteBoolean("rejoined", true);
            w.WriteNumber("masterActor", room.MasterActor);
        }), seat);
    }

    private static byte[] JoinedFrame(Room room, RoomPlayer seat, int? requestId, bool created, bool rejoined) => Frames.Write(w =>
    {
        if (requestId is { } re)
        {
            w.WriteNumber("re", re);
            w.WriteBoolean("ok", true);
        }
        else
        {
            w.WriteString("ev", "joinedRoom");
        }
        w.WriteNumber("actor", seat.ActorNumber);
        w.WriteBoolean("created", created);
        w.WriteBoolean("rejoined", rejoined);
        w.WritePropertyName("room");
        room.WriteTo(w);
    });

    private void RemoveSeat(Room room, RoomPlayer seat, string reason)
    {
        room.Players.Remove(seat);
        room.RematchAgreed.Remove(seat.UserId);
        room.Version++;
        // Leaving a running game, or not coming back in time, gives it to the other player.
        if (room.Game?.Forfeit(seat.UserId, WallClockMs) is { } forfeited) results?.RecordInBackground(forfeited);
        room.SendToOthers(Frames.Push("playerLeft", w =>
        {
            w.WriteNumber("actor", seat.ActorNumber);
            w.WriteString("userId", seat.UserId);
            w.WriteString("nickname", seat.Nickname);
            w.WriteString("reason", reason);
            w.WriteNumber("masterActor", room.MasterActor);
        }), seat);
    }

    /// <summary>Keeps the random-join index and the empty-room clock in step with the room; retires it when its time is up.</summary>
    private void AfterChange(Room room)
    {
        if (room.HasActivePlayers) room.EmptySinceMs = null;
        else room.EmptySinceMs ??= Now;
        // Inactive seats keep the room alive for their return; then the empty-room time-to-live applies.
        if (room.EmptySinceMs is { } since && room.Players.Count == 0 && Now - since >= room.EmptyRoomTtlMs && !room.Removed)
        {
            room.Removed = true;
            stakes?.RoomClosed(room);
            _rooms.TryRemove(new KeyValuePair<string, Room>(room.Name, room));
            Interlocked.Decrement(ref _roomCount);
            _roomsByAccount.Remove(room.CreatorId);
        }
        if (room.IsListedForRandomJoin) _joinable[room.Name] = room;
        else _joinable.TryRemove(new KeyValuePair<string, Room>(room.Name, room));
        if (!room.Removed && (room.EmptySinceMs != null || room.HasInactiveSeats)) _expiring[room.Name] = room;
        else _expiring.TryRemove(new KeyValuePair<string, Room>(room.Name, room));
        if (room.Removed)
        {
            if (room.PublishedVersion != int.MinValue) directory.Remove(room.Name);
            room.PublishedVersion = int.MinValue;
        }
        else if (room.Version != room.PublishedVersion && directory.Self != null)
        {
            room.PublishedVersion = room.Version;
            directory.Publish(RoomRecord.Of(room, ""), room.IsListedForRandomJoin);
        }
    }

    /// <summary>
    /// A room by its exact name. Names that find nothing are counted per account: past the limit every lookup is
    /// refused for the rest of the minute, so an 8-digit private code cannot be found by trying codes.
    /// </summary>
    private Room? LookUp(RoomSession session, string name)
    {
        if (!_failedLookups.HasLeft(session.UserId))
            throw new RoomError(RoomErrorCodes.TooManyLookups, "Too many room names that do not exist were tried; wait a minute and check the code.");
        if (_rooms.TryGetValue(name, out var room) && !room.Removed) return room;
        // Another node may hold it (the client is sent there), or may have held it and be gone (this node takes it over).
        if (directory.Find(name) is { } placement)
        {
            if (placement.Node is { } node) throw RoomError.Elsewhere(node);
            if (TakeOver(placement.Record) is { } taken) return taken;
        }
        _failedLookups.TryTake(session.UserId);
        return null;
    }

    /// <summary>
    /// A room whose node is gone, rebuilt here from its directory record: every seat inactive, waiting for its player
    /// within the time-to-live; the players' own boards carry the game on (they resynchronise on rejoin).
    /// </summary>
    private Room? TakeOver(RoomRecord record)
    {
        // Both players of a room usually come back to the same node at once: one rebuilds the room while the other
        // waits here, then finds it (its claim would fail, the record naming this node, before the room is listed).
        lock (_takeovers)
        {
            if (_rooms.TryGetValue(record.Name, out var rebuilt) && !rebuilt.Removed) return rebuilt;
            return TakeOverClaimed(record);
        }
    }

    private Room? TakeOverClaimed(RoomRecord record)
    {
        if (!directory.TryClaim(record))
        {
            // Another node was faster: send the client there.
            if (directory.Find(record.Name) is { Node: { } node }) throw RoomError.Elsewhere(node);
            return _rooms.GetValueOrDefault(record.Name);
        }
        var room = new Room(record.Name, record.MaxPlayers, record.PlayerTtlMs, record.EmptyRoomTtlMs, record.CreatorId, record.IsPrivate)
        {
            IsOpen = record.IsOpen,
            IsVisible = record.IsVisible,
        };
        foreach (var (key, value) in record.Properties) room.Properties[key] = value;
        room.LobbyProperties.UnionWith(record.LobbyProperties);
        var now = Now;
        foreach (var seat in record.Seats) room.Players.Add(new RoomPlayer(seat.Actor, seat.UserId, seat.Nickname, null) { InactiveSinceMs = now });
        room.ContinueActorsFrom(record.NextActor);
        if (record.Game is { } state)
        {
            var resumed = RoomGame.Resume(room.Name, state, WallClockMs);
            room.Game = resumed;
            if (resumed is not null) stakes?.GameResumed(room, resumed);
        }
        using var held = Enter(room);
        if (!_rooms.TryAdd(room.Name, room)) return _rooms.GetValueOrDefault(room.Name);
        Interlocked.Increment(ref _roomCount);
        _roomsByAccount.TryAdd(room.CreatorId);
        room.Version++;
        AfterChange(room);
        return room;
    }

    private RoomLock Enter(Room room) =>
        room.Gate.TryEnter(options.RoomLockTimeoutMs) ? new RoomLock(room.Gate) : throw new RoomError(RoomErrorCodes.RoomBusy, "The room is busy; try again.");

    private static void RequireNoRoom(RoomSession session)
    {
        if (session.Room != null) throw new RoomError(RoomErrorCodes.AlreadyInRoom, "Leave the current room first.");
    }

    private static void ValidateRoomName(string name)
    {
        ValidatePrintable(name, "name");
        if (name.Trim().Length != name.Length) throw RoomError.Invalid("A room name has no white space around it.");
    }

    /// <summary>Room names and nicknames are shown to other players: nothing that hides or reorders characters.</summary>
    public static void ValidatePrintable(string text, string field, bool allowNewLines = false)
    {
        if (ShownText.Problem(text, allowNewLines) is { } problem) throw RoomError.Invalid($"\"{field}\" {problem}.");
    }

    private static RoomError RoomNotFound(string name) => new(RoomErrorCodes.RoomNotFound, $"No room is named \"{name}\".");

    private static RoomError NotInRoom() => new(RoomErrorCodes.NotInRoom, "This connection is not in a room.");
}
