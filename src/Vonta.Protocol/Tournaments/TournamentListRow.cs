using System.Text.Json.Serialization;

namespace Vonta.Protocol.Tournaments;

/// <summary>One tournament as the list call answers it; dates are "yyyy-MM-dd HH:mm:ss" in UTC.</summary>
public sealed record TournamentListRow(
    [property: JsonPropertyName("tournament_name")] string TournamentName,
    [property: JsonPropertyName("tournament_type")] string TournamentType,
    [property: JsonPropertyName("start_date")] string StartDate,
    [property: JsonPropertyName("end_date")] string EndDate,
    [property: JsonPropertyName("duration_in_days")] string DurationInDays,
    [property: JsonPropertyName("remaining_days")] string RemainingDays,
    [property: JsonPropertyName("status")] string Status,
    [property: JsonPropertyName("tournament_id")] string TournamentId,
    [property: JsonPropertyName("join_status")] string JoinStatus,
    [property: JsonPropertyName("is_winner")] string IsWinner,
    [property: JsonPropertyName("join_fees")] string JoinFees,
    [property: JsonPropertyName("country_name")] string CountryName);
