namespace Vonta.RoomClient;

/// <summary>Why a connection ended.</summary>
public enum DisconnectCause
{
    /// <summary>This client asked to disconnect.</summary>
    ClientDisconnect,
    /// <summary>The socket broke or the server vanished without a close.</summary>
    ConnectionLost,
    /// <summary>The server dropped the connection because nothing arrived within its idle limit.</summary>
    ServerTimeout,
    /// <summary>The room token was refused.</summary>
    AuthenticationFailed,
    /// <summary>The server closed the connection for a breach (oversized frame, flooding, too slow to read).</summary>
    ProtocolViolation,
    /// <summary>The server closed the connection normally (e.g. it is stopping).</summary>
    ServerClosed,
}
