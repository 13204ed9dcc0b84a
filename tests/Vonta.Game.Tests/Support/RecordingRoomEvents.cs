/*
 * Keeps each raised event's code and content in call order and sends nothing.
 */
using Vonta.Game.Platform;

namespace Vonta.Game.Tests.Support;

public sealed class RecordingRoomEvents : IRoomEventSender
{
    public List<(byte Code, object Content)> Sent { get; } = new();
    public void RaiseEvent(byte eventCode, object content) => Sent.Add((eventCode, content));
}
