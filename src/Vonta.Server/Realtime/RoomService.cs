/*
 * Keeps all rooms and the lobby in memory and tells clients about each change. Public methods take
 * the lock, check the request, change state and queue events; the private helpers expect the lock
 * to be held already. Seat, Reseat and RemoveSeat keep both sides of a link in step: a session's
 * Room is set exactly while a seat in that room points back to the session. Time-to-live limits
 * take effect only when Sweep is called, so it has to run regularly.
 */
using System.Security.Cryptography;
using System.Text.Json;

namespace Vonta.Server.Realtime;

/// <summary>
/// Rooms, the lobby and the time-to-live rules. One lock guards all room state: operations are short and
/// never wait on I/O (sends only queue), so a single lock stays simple and cannot deadlock.
/// </summary>
public sealed class RoomService(TimeProvider clock)
{
    public const int MaxRooms = 10_000;
    private readonly Lock _gate = new();
    private readonly Dictionary<string, Room> _rooms = new(StringComparer.Ordinal);
    private readonly HashSet<RoomSession> _lobby = [];

    /// <summary>
    /// In milliseconds, the unit of the time-to-live values, so they can be compared directly.
    /// </summary>
    private long Now => clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>
    /// Joining again does not add the session twice, but it sends the full list once more.
    /// </summary>
    public void JoinLobby(RoomSession session)
    {
        lock (_gate)
        {
            session.InLobby = true;
            _lobby.Add(session);
            session.Send(new { ev = "joinedLobby" });
            session.Send(RoomList());
        }
    }

    public void LeaveLobby(RoomSession session)
    {
        lock (_gate)
        {
            session.InLobby = false;
            _lobby.Remove(session);
            session.Send(new { ev = "leftLobby" });
        }
    }

    public void CreateRoom(RoomSession session, CreateRoomOptions options)
    {
        lock (_gate)
        {
            // All checks come before the first change, so a refused request leaves rooms and
            // session as they were.
            RequireNoRoom(session);
            var name = options.Name ?? NewRoomName();
            if (_rooms.ContainsKey(name)) throw new RealtimeError("RoomNameTaken", "A room with this name already exists.");
            if (_rooms.Count >= MaxRooms) throw new RealtimeError("ServerFull", "The room service holds too many rooms.");
            var room = new Room(name, options.MaxPlayers, options.PlayerTtlMs, options.EmptyRoomTtlMs, options.Properties, options.LobbyProperties)
            {
                IsOpen = options.IsOpen,
                IsVisible = options.IsVisible,
            };
            // The room must be registered before Seat runs, because Seat sends the lobby a list
            // built from _rooms. The client gets createdRoom with no players yet, then joinedRoom
            // with itself as actor 1.
            _rooms.Add(name, room);
            session.Send(new { ev = "createdRoom", room = room.Describe() });
            Seat(session, room);
        }
    }

    public void JoinRandomRoom(RoomSession session, IReadOnlyDictionary<string, JsonElement> expected)
    {
        lock (_gate)
        {
            RequireNoRoom(session);
            // Inactive seats count as taken here: a room for 2 with one active and one inactive
            // player is no candidate.
            var candidates = _rooms.Values.Where(r => r.IsOpen && r.IsVisible && r.PlayerCount < r.MaxPlayers && r.Matches(expected)).ToList();
            if (candidates.Count == 0) throw new RealtimeError("NoMatchFound", "No open room matches the expected properties.");
            // GetInt32 returns 0 to Count - 1 and throws for 0, so the empty case has to be
            // handled first.
            Seat(session, candidates[RandomNumberGenerator.GetInt32(candidates.Count)]);
        }
    }

    /// <summary>Enters a room by name; a player who still holds a seat there (inactive or on a dropped connection) gets it back.</summary>
    public void JoinRoom(RoomSession session, string name, bool rejoinOnly)
    {
        lock (_gate)
        {
            RequireNoRoom(session);
            if (!_rooms.TryGetValue(name, out var room)) throw new RealtimeError("RoomNotFound", "No room has this name.");
            // Looked up before the closed and full checks, so a player who holds a seat gets back
            // into a closed or full room.
            var seat = room.Players.FirstOrDefault(p => p.UserId == session.UserId);
            if (seat != null)
            {
                Reseat(session, room, seat);
                return;
            }
            if (rejoinOnly) throw new RealtimeError("NotInRoom", "This player holds no seat in the room any more.");
            if (!room.IsOpen) throw new RealtimeError("RoomClosed", "The room is closed.");
            if (room.PlayerCount >= room.MaxPlayers) throw new RealtimeError("RoomFull", "The room is full.");
            Seat(session, room);
        }
    }

    public void LeaveRoom(RoomSession session)
    {
        lock (_gate)
        {
            var room = session.Room ?? throw new RealtimeError("NotInRoom", "This connection is in no room.");
            // First relies on the link rule: a session with a Room has a seat there.
            var seat = room.Players.First(p => p.Session == session);
            RemoveSeat(room, seat);
            session.Room = null;
            session.Send(new { ev = "leftRoom", name = room.Name });
        }
    }

    public void SetRoomProperties(RoomSession session, Dictionary<string, JsonElement> properties, bool? isOpen, bool? isVisible)
    {
        lock (_gate)
        {
            var room = session.Room ?? throw new RealtimeError("NotInRoom", "This connection is in no room.");
            foreach (var (key, value) in properties)
            {
                // Null deletes a key, and keys not named stay: {"a":1,"b":2} changed by
                // {"a":null,"c":3} becomes {"b":2,"c":3}.
                if (value.ValueKind == JsonValueKind.Null) room.Properties.Remove(key);
                else room.Properties[key] = value;
            }
            if (isOpen is { } open) room.IsOpen = open;
            if (isVisible is { } visible) room.IsVisible = visible;
            // Nobody is left out, so the caller gets this too, as its confirmation. It carries the
            // full property set, not just the changes.
            Broadcast(room, null, new { ev = "roomPropertiesChanged", properties = room.Properties, isOpen = room.IsOpen, isVisible = room.IsVisible });
            LobbyChanged();
        }
    }

    /// <summary>Delivers an event to every other active player of the room, in order; nothing is kept for later joiners.</summary>
    public void RaiseEvent(RoomSession session, int code, JsonElement content)
    {
        lock (_gate)
        {
            var room = session.Room ?? throw new RealtimeError("NotInRoom", "This connection is in no room.");
            var sender = room.Players.First(p => p.Session == session);
            Broadcast(room, sender, new { ev = "event", code, content, sender = sender.ActorNumber });
        }
    }

    public void SetNickname(RoomSession session, string nickname)
    {
        lock (_gate)
        {
            session.Nickname = nickname;
            // Other players get no event for this; they see the new name in the next description
            // of the player or room.
            var seat = session.Room?.Players.FirstOrDefault(p => p.Session == session);
            if (seat != null) seat.Nickname = nickname;
        }
    }

    /// <summary>The connection dropped: its seat turns inactive for the room's player time-to-live.</summary>
    public void Disconnect(RoomSession session)
    {
        lock (_gate)
        {
            _lobby.Remove(session);
            var room = session.Room;
            session.Room = null;
            // Also the way out for a connection whose seat was taken over: Reseat cleared its
            // Room, so its late disconnect cannot turn the new connection's seat inactive.
            if (room == null) return;
            var seat = room.Players.FirstOrDefault(p => p.Session == session);
            if (seat == null) return;
            // With no time-to-live the player leaves at once, and the others get playerLeft
            // instead of playerInactive.
            if (room.PlayerTtlMs == 0)
            {
                RemoveSeat(room, seat);
                return;
            }
            // Cleared before the broadcast, so the description already says isActive = false.
            seat.Session = null;
            seat.InactiveSinceMs = Now;
            Broadcast(room, seat, new { ev = "playerInactive", player = seat.Describe() });
            if (!room.HasActivePlayers) room.EmptySinceMs = Now;
        }
    }

    /// <summary>Drops seats whose time-to-live ran out and rooms empty for longer than theirs.</summary>
    public void Sweep()
    {
        lock (_gate)
        {
            var now = Now;
            // Copied because rooms are removed inside the loop; the seats below are copied for the
            // same reason.
            foreach (var room in _rooms.Values.ToList())
            {
                // With a time-to-live of 30000, a seat inactive since 100000 goes in the first
                // sweep at 130000 or later.
                foreach (var seat in room.Players.Where(p => !p.IsActive && now - p.InactiveSinceMs >= room.PlayerTtlMs).ToList())
                    RemoveSeat(room, seat);
                // RemoveSeat has just restarted EmptySinceMs if a seat expired above, so the
                // empty-room time runs from the loss of the last seat, not from the last
                // disconnect.
                if (room.Players.Count == 0 && now - room.EmptySinceMs >= room.EmptyRoomTtlMs)
                {
                    _rooms.Remove(room.Name);
                    LobbyChanged();
                }
            }
        }
    }

    public int RoomCount
    {
        get { lock (_gate) return _rooms.Count; }
    }

    /// <summary>
    /// Callers must have checked that the session is in no room and that a place is free. The seat
    /// is added before joinedRoom is built, so the newcomer finds itself in the player list.
    /// </summary>
    private void Seat(RoomSession session, Room room)
    {
        var seat = new RoomPlayer(room.NextActorNumber(), session.UserId, session.Nickname, session);
        room.Players.Add(seat);
        session.Room = room;
        session.Send(new { ev = "joinedRoom", actorNumber = seat.ActorNumber, rejoined = false, room = room.Describe() });
        Broadcast(room, seat, new { ev = "playerEntered", player = seat.Describe() });
        LobbyChanged();
    }

    private void Reseat(RoomSession session, Room room, RoomPlayer seat)
    {
        // A rejoin from a new connection takes the seat over from a connection the server has not yet seen drop.
        if (seat.Session is { } old && old != session)
        {
            // Unlinks the old connection without removing the seat, so the actor number survives
            // and no playerLeft is sent.
            old.Room = null;
            old.Send(new { ev = "leftRoom", name = room.Name, reason = "rejoined elsewhere" });
        }
        seat.Session = session;
        seat.Nickname = session.Nickname;
        session.Room = room;
        session.Send(new { ev = "joinedRoom", actorNumber = seat.ActorNumber, rejoined = true, room = room.Describe() });
        // No lobby update follows, because the seat was counted all along and the player count is
        // unchanged.
        Broadcast(room, seat, new { ev = "playerReturned", player = seat.Describe() });
    }

    /// <summary>
    /// Serves leaving, disconnecting and expiry, so the seat may be active or inactive. The player
    /// is off the list before the broadcast and does not get playerLeft.
    /// </summary>
    private void RemoveSeat(Room room, RoomPlayer seat)
    {
        room.Players.Remove(seat);
        if (seat.Session != null) seat.Session.Room = null;
        Broadcast(room, seat, new { ev = "playerLeft", player = seat.Describe() });
        // True also while inactive seats remain, so each such removal restarts the time.
        if (!room.HasActivePlayers) room.EmptySinceMs = Now;
        LobbyChanged();
    }

    private static void Broadcast(Room room, RoomPlayer? except, object message)
    {
        // Inactive players have no Session and are skipped; they do not get missed events later.
        foreach (var player in room.Players)
            if (player != except) player.Session?.Send(message);
    }

    private void LobbyChanged()
    {
        // Saves building the list when nobody watches; otherwise every watcher gets the whole
        // list, not a difference.
        if (_lobby.Count == 0) return;
        var list = RoomList();
        foreach (var session in _lobby) session.Send(list);
    }

    /// <summary>
    /// Hidden rooms are left out, but closed and full ones stay listed.
    /// </summary>
    private object RoomList() => new
    {
        ev = "roomList",
        rooms = _rooms.Values.Where(r => r.IsVisible).Select(r => r.DescribeForLobby()).ToArray(),
    };

    private static void RequireNoRoom(RoomSession session)
    {
        if (session.Room != null) throw new RealtimeError("AlreadyInRoom", "Leave the current room first.");
    }

    private string NewRoomName()
    {
        string name;
        // The lock is held until CreateRoom adds the room, so a name found free here cannot be
        // taken in between.
        do name = Guid.NewGuid().ToString("N");
        while (_rooms.ContainsKey(name));
        return name;
    }
}
