/*
 * Turns the "room" object of an entry answer into a record, which RoomClient then carries forward
 * with copies as pushes arrive, so a reference taken earlier keeps its old values.
 */
using System.Text.Json;

namespace Vonta.RoomClient;

/// <summary>A snapshot of the current room; the client replaces it whole on every change, so it can be read from any thread.</summary>
public sealed record RoomInfo(
    string Name,
    int MaxPlayers,
    bool IsOpen,
    bool IsVisible,
    int PlayerTtlMs,
    int EmptyRoomTtlMs,
    int MasterActorNumber,
    IReadOnlyDictionary<string, JsonElement> Properties,
    IReadOnlyList<string> LobbyProperties,
    IReadOnlyList<RoomPlayerInfo> Players)
{
    /// <summary>
    /// Counts inactive seats too: a dropped player stays in the list with IsActive false until
    /// "playerLeft" removes it.
    /// </summary>
    public int PlayerCount => Players.Count;

    /// <summary>
    /// Null when no seat has that number; RoomClient then ignores a "playerInactive" push.
    /// </summary>
    public RoomPlayerInfo? Player(int actorNumber) => Players.FirstOrDefault(p => p.ActorNumber == actorNumber);

    /// <summary>
    /// Every field is required: GetProperty throws when one is missing. Property names are
    /// case-sensitive, as in RoomClient's Merge.
    /// </summary>
    internal static RoomInfo From(JsonElement e) => new(
        e.GetProperty("name").GetString()!,
        e.GetProperty("maxPlayers").GetInt32(),
        e.GetProperty("isOpen").GetBoolean(),
        e.GetProperty("isVisible").GetBoolean(),
        e.GetProperty("playerTtlMs").GetInt32(),
        e.GetProperty("emptyRoomTtlMs").GetInt32(),
        e.GetProperty("masterActor").GetInt32(),
        e.GetProperty("properties").EnumerateObject().ToDictionary(p => p.Name, p => p.Value.Clone(), StringComparer.Ordinal),
        e.GetProperty("lobbyProperties").EnumerateArray().Select(x => x.GetString()!).ToArray(),
        e.GetProperty("players").EnumerateArray().Select(RoomPlayerInfo.From).ToArray());
}
