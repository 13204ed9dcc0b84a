namespace Vonta.Protocol;

/// <summary>
/// A finished game against the computer-played opponent of the matchmaking fallback, sent for the
/// server to replay. Side 0 is the caller, side 1 the computer. Moves are in the order played, each
/// "bowl" or "bowl,direction" (bowl 0–19 on the mover's own side; direction 0 or 1 where the move asks
/// for one). ThinkSeconds, when given, holds the seconds each move took to choose (for its points).
/// </summary>
public sealed record BotGameSubmission(
    string? GameId,
    int? Variant,
    int? KingBowl,
    int? FirstSide,
    List<string>? Moves,
    List<double>? ThinkSeconds = null,
    string? Room = null);
