namespace Vonta.Game.Platform;

/// <summary>Sends a room event with a one-byte code to the other players of the current room.</summary>
public interface IRoomEventSender
{
    void RaiseEvent(byte eventCode, object content);
}
