using System.Text.Json;

namespace Vonta.Server.Rooms;

/// <summary>
/// One room: seats, custom properties, flags and time-to-live. Every member is read and written under
/// <see cref="Gate"/>; operations inside it only queue frames, so the lock is held for microseconds.
/// </summary>
public sealed class Room(string name, int maxPlayers, int playerTtlMs, int emptyRoomTtlMs, string creatorId = "", bool isPrivate = false)
{
    private int _nextActor = 1;

    public Lock Gate { get; } = new();
    public string Name { get; } = name;
    public int MaxPlayers { get; } = maxPlayers;
    public int PlayerTtlMs { get; } = playerTtlMs;
    public int EmptyRoomTtlMs { get; } = emptyRoomTtlMs;

    /// <summary>The account that created the room; its per-account room count holds the room until it is gone.</summary>
    public string CreatorId { get; } = creatorId;

    /// <summary>Found only by its exact name (a private room's code): never in room lists or random joins.</summary>
    public bool IsPrivate { get; } = isPrivate;
    public bool IsOpen { get; set; } = true;
    public bool IsVisible { get; set; } = true;
    public Dictionary<string, JsonElement> Properties { get; } = new(StringComparer.Ordinal);
    public HashSet<string> LobbyProperties { get; } = new(StringComparer.Ordinal);
    public List<RoomPlayer> Players { get; } = [];

    /// <summary>The game the room's players are playing, checked move by move; null until one begins.</summary>
    public Games.RoomGame? Game { get; set; }

    /// <summary>The players who asked for or accepted another game since the last one ended.</summary>
    public HashSet<string> RematchAgreed { get; } = new(StringComparer.Ordinal);

    /// <summary>Monotonic time the last active player went; null while someone is active.</summary>
    public long? EmptySinceMs { get; set; }

    /// <summary>Set once the room is gone; a late arrival holding the reference must treat it as not found.</summary>
    public bool Removed { get; set; }

    public int NextActorNumber() => _nextActor++;

    public int PeekNextActor => _nextActor;

    /// <summary>A room taken over from another node goes on numbering where that node stopped.</summary>
    public void ContinueActorsFrom(int next) => _nextActor = Math.Max(_nextActor, next);

    /// <summary>Bumped on every change another node would need to know of (seats, properties, flags).</summary>
    public int Version { get; set; }

    /// <summary>The <see cref="Version"/> last written to the room directory.</summary>
    public int PublishedVersion { get; set; } = -1;

    /// <summary>Seats count inactive players too: their places are kept for their return.</summary>
    public bool IsFull => Players.Count >= MaxPlayers;

    /// <summary>A random join lands only where someone is waiting: never in a private room or one nobody is in.</summary>
    public bool IsListedForRandomJoin => !Removed && !IsPrivate && IsOpen && IsVisible && !IsFull && HasActivePlayers;

    public RoomPlayer? SeatOf(RoomSession session)
    {
        foreach (var p in Players)
            if (ReferenceEquals(p.Session, session)) return p;
        return null;
    }

    public RoomPlayer? SeatOfUser(string userId)
    {
        foreach (var p in Players)
            if (p.UserId == userId) return p;
        return null;
    }

    public bool HasActivePlayers
    {
        get
        {
            foreach (var p in Players)
                if (p.IsActive) return true;
            return false;
        }
    }

    public bool HasInactiveSeats
    {
        get
        {
            foreach (var p in Players)
                if (!p.IsActive) return true;
            return false;
        }
    }

    /// <summary>The lowest actor number among active players (the room's master), 0 when nobody is active.</summary>
    public int MasterActor
    {
        get
        {
            var master = 0;
            foreach (var p in Players)
                if (p.IsActive && (master == 0 || p.ActorNumber < master)) master = p.ActorNumber;
            return master;
        }
    }

    /// <summary>True when every expected property is present with an equal JSON value (numbers by value).</summary>
    public bool Matches(IReadOnlyDictionary<string, JsonElement> expected)
    {
        foreach (var (key, value) in expected)
            if (!Properties.TryGetValue(key, out var actual) || !JsonElement.DeepEquals(actual, value)) return false;
        return true;
    }

    /// <summary>Queues a frame to every active player except <paramref name="except"/>.</summary>
    public void SendToOthers(byte[] frame, RoomPlayer? except)
    {
        foreach (var p in Players)
            if (p != except) p.Session?.Connection.Send(frame);
    }

    /// <summary>As above, from a buffer the caller reuses afterwards: a copy is made only for a connection that must keep it.</summary>
    public void SendToOthers(ReadOnlyMemory<byte> frame, RoomPlayer? except)
    {
        byte[]? copy = null;
        foreach (var p in Players)
            if (p != except && p.Session?.Connection is { } connection && !connection.TrySendNow(frame))
                connection.Send(copy ??= frame.ToArray());
    }

    /// <summary>Everything a player in the room sees.</summary>
    public void WriteTo(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteString("name", Name);
        w.WriteNumber("maxPlayers", MaxPlayers);
        w.WriteBoolean("isOpen", IsOpen);
        w.WriteBoolean("isVisible", IsVisible);
        w.WriteNumber("playerTtlMs", PlayerTtlMs);
        w.WriteNumber("emptyRoomTtlMs", EmptyRoomTtlMs);
        w.WriteNumber("masterActor", MasterActor);
        w.WritePropertyName("properties");
        WriteProperties(w, all: true);
        w.WriteStartArray("lobbyProperties");
        foreach (var key in LobbyProperties) w.WriteStringValue(key);
        w.WriteEndArray();
        w.WriteStartArray("players");
        foreach (var p in Players) p.WriteTo(w);
        w.WriteEndArray();
        w.WriteEndObject();
    }

    /// <summary>What the lobby shows: counts, flags and only the properties listed for the lobby.</summary>
    public void WriteListingTo(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteString("name", Name);
        w.WriteNumber("maxPlayers", MaxPlayers);
        w.WriteNumber("playerCount", Players.Count);
        w.WriteBoolean("isOpen", IsOpen);
        w.WritePropertyName("properties");
        WriteProperties(w, all: false);
        w.WriteEndObject();
    }

    private void WriteProperties(Utf8JsonWriter w, bool all)
    {
        w.WriteStartObject();
        foreach (var (key, value) in Properties)
        {
            if (!all && !LobbyProperties.Contains(key)) continue;
            w.WritePropertyName(key);
            value.WriteTo(w);
        }
        w.WriteEndObject();
    }
}
