namespace Vonta.Tournaments.Storage;

/// <summary>A player's Glicko-2 rating in one variant, with the change of the last rated game.</summary>
public sealed record StoredRating(string PlayerId, string Variant, double Rating, double Deviation, double Volatility, int Games, double LastChange, long LastGameMs);
