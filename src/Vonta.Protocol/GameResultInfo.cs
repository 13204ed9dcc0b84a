namespace Vonta.Protocol;

/// <summary>A game result the server recorded (side 0 moved first; WinnerSide null for a draw).</summary>
public sealed record GameResultInfo(
    string GameId,
    string Kind,
    string Room,
    int Variant,
    string Player0Id,
    string Player1Id,
    int? WinnerSide,
    string? WinnerId,
    string Reason,
    int Score0,
    int Score1,
    int Stones0,
    int Stones1,
    int Moves,
    string MoveList,
    long StartedMs,
    long FinishedMs,
    bool Recorded);
