/*
 * Carries a tournament's values before the database assigns its id.
 */
namespace Vonta.Tournaments.Storage;

public sealed record NewTournament(string Name, TournamentKind Kind, int CountryIndex, string CountryName, long StartMs, long EndMs, long Fee);
