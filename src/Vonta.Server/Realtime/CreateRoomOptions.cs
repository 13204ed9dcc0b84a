/*
 * Carries one checked createRoom request from RealtimeEndpoints to RoomService, where a null Name
 * means a generated one.
 */
using System.Text.Json;

namespace Vonta.Server.Realtime;

public sealed record CreateRoomOptions(
    string? Name,
    int MaxPlayers,
    int PlayerTtlMs,
    int EmptyRoomTtlMs,
    Dictionary<string, JsonElement> Properties,
    HashSet<string> LobbyProperties,
    bool IsOpen,
    bool IsVisible);
