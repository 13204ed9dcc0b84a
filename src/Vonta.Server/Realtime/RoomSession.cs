/*
 * Holds one connection's user, nickname, lobby flag and current room, which RoomService changes
 * under its lock; Room is null without a seat.
 */
namespace Vonta.Server.Realtime;

/// <summary>One authenticated room-service connection.</summary>
public sealed class RoomSession(string userId, SocketConnection connection)
{
    public string UserId { get; } = userId;
    public string Nickname { get; set; } = userId;
    public SocketConnection Connection { get; } = connection;
    public bool InLobby { get; set; }
    public Room? Room { get; set; }

    public void Send(object message) => Connection.Send(message);
}
