namespace Vonta.Server.Rooms.Sockets;

/// <summary>What the first bytes of a new connection say about it.</summary>
public enum UpgradeVerdict
{
    /// <summary>The request head has not all arrived yet.</summary>
    NeedMore,

    /// <summary>Anything but a well-formed WebSocket upgrade to the room address: the HTTP server answers it.</summary>
    NotRoom,

    /// <summary>A WebSocket upgrade to the room address, served straight on its socket.</summary>
    Room,
}
