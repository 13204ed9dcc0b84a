namespace Vonta.Protocol.Tournaments;

/// <summary>Server to tournament service: a player's public name, avatar text and country index.</summary>
public sealed record ServicePlayer(string PlayerId, string Name, string Avatar, int CountryIndex);
