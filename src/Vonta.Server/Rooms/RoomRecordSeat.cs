namespace Vonta.Server.Rooms;

/// <summary>A seat as the room directory keeps it.</summary>
public sealed record RoomRecordSeat(int Actor, string UserId, string Nickname);
