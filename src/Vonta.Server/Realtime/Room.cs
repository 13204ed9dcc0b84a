/*
 * Holds the state of one room and builds the descriptions sent to players and to the lobby.
 * RoomService makes all changes under its lock, and the type does no locking itself. Descriptions
 * refer to live collections, so they must be serialized before that lock is released, which Send
 * does at once.
 */
using System.Text.Json;

namespace Vonta.Server.Realtime;

/// <summary>One room: seats, custom properties and the time-to-live rules. Guarded by the service's lock.</summary>
public sealed class Room(string name, int maxPlayers, int playerTtlMs, int emptyRoomTtlMs, Dictionary<string, JsonElement> properties, HashSet<string> lobbyProperties)
{
    public string Name { get; } = name;
    public int MaxPlayers { get; } = maxPlayers;
    public int PlayerTtlMs { get; } = playerTtlMs;
    public int EmptyRoomTtlMs { get; } = emptyRoomTtlMs;
    public Dictionary<string, JsonElement> Properties { get; } = properties;
    public HashSet<string> LobbyProperties { get; } = lobbyProperties;
    public bool IsOpen { get; set; } = true;
    public bool IsVisible { get; set; } = true;
    public List<RoomPlayer> Players { get; } = [];
    /// <summary>
    /// Unix time in milliseconds when the room last lost its active players; Sweep reads it only
    /// once no seats are left.
    /// </summary>
    public long EmptySinceMs { get; set; }
    /// <summary>
    /// Only counts up, so a number is not reused after its player leaves; a rejoin keeps the old
    /// one.
    /// </summary>
    private int _nextActor = 1;

    public int NextActorNumber() => _nextActor++;

    /// <summary>
    /// Inactive seats count too, so they take up places against MaxPlayers.
    /// </summary>
    public int PlayerCount => Players.Count;
    public bool HasActivePlayers => Players.Any(p => p.IsActive);

    /// <summary>True when every expected property is present with the same JSON value.</summary>
    public bool Matches(IReadOnlyDictionary<string, JsonElement> expected) =>
        expected.All(e => Properties.TryGetValue(e.Key, out var value) && SameValue(value, e.Value));

    /// <summary>
    /// Numbers and text are compared as written in the JSON: 1 matches 1 but not 1.0.
    /// </summary>
    public static bool SameValue(JsonElement a, JsonElement b) =>
        a.ValueKind == b.ValueKind && (a.ValueKind is JsonValueKind.True or JsonValueKind.False || a.GetRawText() == b.GetRawText());

    public object Describe() => new
    {
        name = Name,
        maxPlayers = MaxPlayers,
        playerCount = PlayerCount,
        isOpen = IsOpen,
        isVisible = IsVisible,
        playerTtlMs = PlayerTtlMs,
        emptyRoomTtlMs = EmptyRoomTtlMs,
        properties = Properties,
        lobbyProperties = LobbyProperties.Order(StringComparer.Ordinal).ToArray(),
        players = Players.Select(p => p.Describe()).ToArray(),
    };

    /// <summary>What the lobby shows of a room: only the properties listed for the lobby.</summary>
    public object DescribeForLobby() => new
    {
        name = Name,
        maxPlayers = MaxPlayers,
        playerCount = PlayerCount,
        isOpen = IsOpen,
        properties = Properties.Where(p => LobbyProperties.Contains(p.Key)).ToDictionary(p => p.Key, p => p.Value),
    };
}
