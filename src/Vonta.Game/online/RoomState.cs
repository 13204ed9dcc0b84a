namespace Vonta.Game.Online;

/// <summary>A snapshot of the current room. Property values are int, long, double, bool, string or null.</summary>
public sealed record RoomState(
    string Name,
    int MaxPlayers,
    bool IsOpen,
    bool IsVisible,
    IReadOnlyDictionary<string, object?> Properties,
    IReadOnlyList<RoomMember> Players)
{
    public int PlayerCount => Players.Count;

    /// <summary>An integer property, or null when it is missing or not a whole number.</summary>
    public int? IntProperty(string key) => Properties.TryGetValue(key, out var v) ? RoomValues.AsInt(v) : null;
}
