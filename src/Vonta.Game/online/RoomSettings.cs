/*
 * Carries the options for creating a room; values are set only at construction, while the
 * dictionary's entries stay changeable and each instance gets its own dictionary.
 */
namespace Vonta.Game.Online;

/// <summary>What a new room is created with.</summary>
public sealed class RoomSettings
{
    public int MaxPlayers { get; init; } = 2;
    public int PlayerTtlMs { get; init; } = 30_000;
    public int EmptyRoomTtlMs { get; init; } = 30_000;
    public bool IsOpen { get; init; } = true;
    public bool IsVisible { get; init; } = true;
    public Dictionary<string, object> CustomRoomProperties { get; init; } = new();
    public string[] CustomRoomPropertiesForLobby { get; init; } = [];
}
