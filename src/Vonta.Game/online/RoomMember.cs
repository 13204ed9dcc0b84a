namespace Vonta.Game.Online;

/// <summary>A player of the room: the verified account id, the nickname it chose, its seat number.</summary>
public sealed record RoomMember(int ActorNumber, string UserId, string NickName, bool IsActive);
