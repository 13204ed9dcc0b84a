namespace Vonta.Server.Realtime;

/// <summary>A player in a room. Inactive players keep their seat until the room's player time-to-live runs out.</summary>
public sealed class RoomPlayer(int actorNumber, string userId, string nickname, RoomSession session)
{
    public int ActorNumber { get; } = actorNumber;
    public string UserId { get; } = userId;
    public string Nickname { get; set; } = nickname;
    public RoomSession? Session { get; set; } = session;
    public long InactiveSinceMs { get; set; }

    public bool IsActive => Session != null;

    public object Describe() => new { actorNumber = ActorNumber, userId = UserId, nickname = Nickname, isActive = IsActive };
}
