/*
 * One leaderboard row, whose place follows from its list position.
 */
namespace Vonta.Tournaments.Storage;

public sealed record RatingPlace(string PlayerId, string Name, double Rating, double Deviation, int Games);
