namespace Vonta.RoomClient;

/// <summary>Presence numbers of the chat service; other values up to 255 pass through unchanged.</summary>
public static class ChatStatus
{
    public const int Offline = 0;
    /// <summary>Shown to followers as <see cref="Offline"/>.</summary>
    public const int Invisible = 1;
    public const int Online = 2;
}
