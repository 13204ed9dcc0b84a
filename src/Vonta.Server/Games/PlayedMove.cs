namespace Vonta.Server.Games;

/// <summary>One accepted move of a room's game: side, bowl, direction (when it took one) and its time factor.</summary>
public sealed record PlayedMove(int Side, int Bowl, int? Direction, int TimeFactor);
