/*
 * Returns one named statistic's leaderboard entries, whose positions count from 0.
 */
namespace Vonta.Protocol;

public sealed record LeaderboardResult(string StatisticName, IReadOnlyList<LeaderboardEntry> Entries);
