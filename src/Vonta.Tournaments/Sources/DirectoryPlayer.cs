namespace Vonta.Tournaments.Sources;

/// <summary>What the tournament service keeps of a player's public record: name, avatar text and country index.</summary>
public sealed record DirectoryPlayer(string PlayerId, string Name, string Avatar, int CountryIndex);
