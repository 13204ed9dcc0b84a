namespace Vonta.Tournaments.Storage;

/// <summary>A tournament as stored. CountryIndex is -1 for international ones; times are Unix milliseconds.</summary>
public sealed record TournamentRecord(
    long Id,
    string Name,
    TournamentKind Kind,
    int CountryIndex,
    string CountryName,
    long StartMs,
    long EndMs,
    long Fee,
    long? EndedMs,
    string? WinnerId,
    long Prize,
    long? PrizePaidMs,
    int Entries)
{
    public bool IsOver(long nowMs) => EndedMs is not null || nowMs >= EndMs;
}
