namespace Vonta.Game.Platform;

/// <summary>
/// A finished game against the computer-played opponent of the matchmaking fallback, as the server
/// replays it: side 0 is this player, side 1 the computer; moves in order, "bowl" or "bowl,direction".
/// </summary>
public sealed record BotGameRecord(string GameId, int Variant, int KingBowl, int FirstSide, IReadOnlyList<string> Moves,
    IReadOnlyList<double> ThinkSeconds, string Room);
