using System.Text.Json.Serialization;

namespace Vonta.Protocol.Tournaments;

/// <summary>One place of a variant's rating leaderboard; rating and deviation are rounded to whole points.</summary>
public sealed record RatingLeaderboardRow(
    [property: JsonPropertyName("play_fab_id")] string PlayFabId,
    [property: JsonPropertyName("player_name")] string PlayerName,
    [property: JsonPropertyName("rating")] string Rating,
    [property: JsonPropertyName("deviation")] string Deviation,
    [property: JsonPropertyName("games")] string Games,
    [property: JsonPropertyName("rank")] string Rank);
