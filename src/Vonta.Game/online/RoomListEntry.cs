namespace Vonta.Game.Online;

/// <summary>A room as the lobby lists it, with its lobby-listed properties only.</summary>
public sealed record RoomListEntry(string Name, int MaxPlayers, int PlayerCount, bool IsOpen, IReadOnlyDictionary<string, object?> Properties)
{
    public int? IntProperty(string key) => Properties.TryGetValue(key, out var v) ? RoomValues.AsInt(v) : null;
}
