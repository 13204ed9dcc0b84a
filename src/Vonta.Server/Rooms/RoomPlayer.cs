using System.Text.Json;

namespace Vonta.Server.Rooms;

/// <summary>A seat in a room. An inactive player (socket dropped) keeps its seat until the player time-to-live runs out.</summary>
public sealed class RoomPlayer(int actorNumber, string userId, string nickname, RoomSession? session)
{
    public int ActorNumber { get; } = actorNumber;
    public string UserId { get; } = userId;
    public string Nickname { get; set; } = nickname;
    public RoomSession? Session { get; set; } = session;

    /// <summary>Monotonic time the player became inactive.</summary>
    public long InactiveSinceMs { get; set; }

    public bool IsActive => Session != null;

    public void WriteTo(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteNumber("actor", ActorNumber);
        w.WriteString("userId", UserId);
        w.WriteString("nickname", Nickname);
        w.WriteBoolean("active", IsActive);
        w.WriteEndObject();
    }
}
