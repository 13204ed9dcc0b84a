using System.Text.Json;

namespace Vonta.RoomClient;

/// <summary>A player of the current room. <see cref="UserId"/> is verified by the server; the nickname is the player's own choice.</summary>
public sealed record RoomPlayerInfo(int ActorNumber, string UserId, string NickName, bool IsActive)
{
    internal static RoomPlayerInfo From(JsonElement e) => new(
        e.GetProperty("actor").GetInt32(),
        e.GetProperty("userId").GetString()!,
        e.GetProperty("nickname").GetString()!,
        e.GetProperty("active").GetBoolean());
}
