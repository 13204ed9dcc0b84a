using System.Text.Json.Serialization;

namespace Vonta.Protocol.Tournaments;

/// <summary>A player's ratings, one per variant played. "hidden" is "1" when the player hides them from others.</summary>
public sealed record PlayerRatingsAnswer(
    [property: JsonPropertyName("settings")] TournamentAnswerSettings Settings,
    [property: JsonPropertyName("hidden")] string Hidden,
    [property: JsonPropertyName("data")] IReadOnlyList<PlayerRatingRow> Data);
