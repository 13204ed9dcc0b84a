/*
 * A player's stored row, including the choice to hide ratings.
 */
namespace Vonta.Tournaments.Storage;

public sealed record StoredPlayer(string PlayerId, string Name, string Avatar, int CountryIndex, bool RatingHidden);
