/*
 * Answers with one variant's rating leaderboard; the settings carry the outcome and message, the
 * rows follow under "data".
 */
using System.Text.Json.Serialization;

namespace Vonta.Protocol.Tournaments;

public sealed record RatingLeaderboardAnswer(
    [property: JsonPropertyName("settings")] TournamentAnswerSettings Settings,
    [property: JsonPropertyName("variant")] string Variant,
    [property: JsonPropertyName("data")] IReadOnlyList<RatingLeaderboardRow> Data);
