using System.Text.Json.Serialization;

namespace Vonta.Protocol.Tournaments;

/// <summary>One place of a tournament leaderboard ("avtar_image" is spelt as the game reads it).</summary>
public sealed record TournamentLeaderboardRow(
    [property: JsonPropertyName("play_fab_id")] string PlayFabId,
    [property: JsonPropertyName("avtar_image")] string AvtarImage,
    [property: JsonPropertyName("player_name")] string PlayerName,
    [property: JsonPropertyName("join_date")] string JoinDate,
    [property: JsonPropertyName("score")] string Score,
    [property: JsonPropertyName("is_winner")] string IsWinner,
    [property: JsonPropertyName("games_win")] string GamesWin,
    [property: JsonPropertyName("rank")] string Rank);
