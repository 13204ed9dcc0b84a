using Vonta.Game.Platform;

namespace Vonta.Game.Online;

/// <summary>The game's view of its room-service connection.</summary>
public interface IRoomSession : IRoomEventSender
{
    bool IsConnectedAndReady { get; }
    /// <summary>The local player's account id (its nickname in the room).</summary>
    string LocalUserId { get; }
    /// <summary>Send queued events now (announcements of going away or coming back).</summary>
    void Flush();
}
