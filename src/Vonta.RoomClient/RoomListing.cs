/*
 * Turns one room object of the lobby's JSON into an immutable record.
 */
using System.Text.Json;

namespace Vonta.RoomClient;

/// <summary>A room as the lobby lists it: only its lobby-listed properties.</summary>
public sealed record RoomListing(string Name, int MaxPlayers, int PlayerCount, bool IsOpen, IReadOnlyDictionary<string, JsonElement> Properties)
{
    /// <summary>
    /// Property values are cloned so they stay readable after the source JsonDocument is disposed;
    /// a missing field throws KeyNotFoundException.
    /// </summary>
    internal static RoomListing From(JsonElement e) => new(
        e.GetProperty("name").GetString()!,
        e.GetProperty("maxPlayers").GetInt32(),
        e.GetProperty("playerCount").GetInt32(),
        e.GetProperty("isOpen").GetBoolean(),
        e.GetProperty("properties").EnumerateObject().ToDictionary(p => p.Name, p => p.Value.Clone(), StringComparer.Ordinal));
}
