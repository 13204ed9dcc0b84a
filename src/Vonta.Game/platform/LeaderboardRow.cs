namespace Vonta.Game.Platform;

/// <summary>One leaderboard place; Position is 0-based.</summary>
public sealed record LeaderboardRow(string PlayerId, string DisplayName, int Position, long StatValue);
