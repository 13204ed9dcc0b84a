/*
 * Snapshots a live room into plain data that the room directory can keep, and from which
 * RoomService rebuilds the room once its node is gone.
 */
using System.Text.Json;

namespace Vonta.Server.Rooms;

/// <summary>What another node needs to take a room over: its settings, properties and seats (not its events).</summary>
public sealed record RoomRecord(
    string Name,
    string NodeId,
    int MaxPlayers,
    int PlayerTtlMs,
    int EmptyRoomTtlMs,
    bool IsOpen,
    bool IsVisible,
    bool IsPrivate,
    string CreatorId,
    int NextActor,
    Dictionary<string, JsonElement> Properties,
    List<string> LobbyProperties,
    List<RoomRecordSeat> Seats,
    Games.RoomGameState? Game = null)
{
    /// <summary>
    /// Call with the room's lock held: the collections are copied here, so later changes to the
    /// room don't reach the record. Sessions are not carried, so rebuilt seats start inactive; a
    /// finished game is stored as null and is not resumed.
    /// </summary>
    public static RoomRecord Of(Room room, string nodeId) => new(
        room.Name, nodeId, room.MaxPlayers, room.PlayerTtlMs, room.EmptyRoomTtlMs, room.IsOpen, room.IsVisible, room.IsPrivate,
        room.CreatorId, room.PeekNextActor, new Dictionary<string, JsonElement>(room.Properties, StringComparer.Ordinal),
        [.. room.LobbyProperties], [.. room.Players.Select(p => new RoomRecordSeat(p.ActorNumber, p.UserId, p.Nickname))],
        room.Game is { IsOver: false } game ? game.State : null);
}
