/*
 * One player's value in a statistic; it carries no rank, only the value.
 */
namespace Vonta.Server.Storage;

public sealed record LeaderboardRow(string PlayerId, string? DisplayName, long Value);
