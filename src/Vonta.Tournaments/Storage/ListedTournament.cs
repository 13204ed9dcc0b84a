/*
 * Pairs a tournament with whether the asking player has entered.
 */
namespace Vonta.Tournaments.Storage;

public sealed record ListedTournament(TournamentRecord Tournament, bool Joined);
