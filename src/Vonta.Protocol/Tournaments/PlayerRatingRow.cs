using System.Text.Json.Serialization;

namespace Vonta.Protocol.Tournaments;

/// <summary>One variant's rating: "change" is what the last rated game moved it by (signed, whole points).</summary>
public sealed record PlayerRatingRow(
    [property: JsonPropertyName("variant")] string Variant,
    [property: JsonPropertyName("rating")] string Rating,
    [property: JsonPropertyName("deviation")] string Deviation,
    [property: JsonPropertyName("games")] string Games,
    [property: JsonPropertyName("change")] string Change);
