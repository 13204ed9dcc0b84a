namespace Vonta.Game.Rankings;

/// <summary>One variant's rating as the service reports it: whole points, the change of the last rated game, games rated.</summary>
public sealed record RatingLine(string Variant, string Rating, string Change, int Games);
