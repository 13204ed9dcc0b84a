/*
 * Answers with a tournament's leaderboard rows under "data", next to the settings that carry the
 * outcome.
 */
using System.Text.Json.Serialization;

namespace Vonta.Protocol.Tournaments;

public sealed record TournamentLeaderboardAnswer(
    [property: JsonPropertyName("settings")] TournamentAnswerSettings Settings,
    [property: JsonPropertyName("data")] IReadOnlyList<TournamentLeaderboardRow> Data);
