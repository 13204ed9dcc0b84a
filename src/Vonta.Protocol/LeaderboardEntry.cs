namespace Vonta.Protocol;

/// <summary>Position is 0-based.</summary>
public sealed record LeaderboardEntry(string PlayerId, string? DisplayName, int Position, long StatValue);
