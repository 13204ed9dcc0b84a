namespace Vonta.Server.Rooms;

/// <summary>
/// One authenticated room-service connection. <see cref="Room"/> is where the connection last entered; the room's
/// own seat list, read under its lock, is what decides whether the connection may act there.
/// </summary>
public sealed class RoomSession(FrameConnection connection, ClientIdentity identity)
{
    public FrameConnection Connection { get; } = connection;
    public string UserId { get; } = identity.UserId;
    public string AppVersion { get; } = identity.AppVersion;
    public string Nickname { get; set; } = identity.Nickname;
    public volatile Room? Room;
    public bool InLobby { get; set; }

    /// <summary>The connection counts toward its account's connection cap (set once admitted).</summary>
    public bool Counted { get; set; }

    /// <summary>Idle time allowed before the connection is dropped; raised while the client is in the background.</summary>
    public int IdleLimitMs { get; set; }

    public void Send(byte[]? frame)
    {
        if (frame != null) Connection.Send(frame);
    }
}
