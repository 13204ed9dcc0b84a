namespace Vonta.Tournaments.Ratings;

/// <summary>A rating on the familiar scale: rating r, deviation RD, volatility σ.</summary>
public readonly record struct Glicko2Rating(double Rating, double Deviation, double Volatility);
