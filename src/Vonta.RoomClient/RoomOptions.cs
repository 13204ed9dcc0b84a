namespace Vonta.RoomClient;

/// <summary>Settings of a room to create. Property values are anything System.Text.Json writes (numbers, texts, …).</summary>
public sealed class RoomOptions
{
    /// <summary>0 = the server's largest room.</summary>
    public int MaxPlayers { get; set; }

    /// <summary>How long a dropped player keeps its seat; null = the server default (30 000 ms).</summary>
    public int? PlayerTtlMs { get; set; }

    /// <summary>How long the room outlives its last player; null = the server default (30 000 ms).</summary>
    public int? EmptyRoomTtlMs { get; set; }

    public bool IsOpen { get; set; } = true;
    public bool IsVisible { get; set; } = true;
    public Dictionary<string, object?> CustomRoomProperties { get; set; } = [];

    /// <summary>Property keys the lobby's room list shows.</summary>
    public string[] CustomRoomPropertiesForLobby { get; set; } = [];
}
