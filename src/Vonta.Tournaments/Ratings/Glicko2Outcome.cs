namespace Vonta.Tournaments.Ratings;

/// <summary>One game of a rating period from the rated player's side: the opponent and the score (1 win, 0.5 draw, 0 loss).</summary>
public readonly record struct Glicko2Outcome(Glicko2Rating Opponent, double Score);
