namespace Vonta.Tournaments.Sources;

/// <summary>
/// One finished online game as the server recorded it. Winner is 0 or 1 (the seat), or -1 for a draw;
/// AgainstBot marks the fallback games against the computer, which neither ratings nor tournaments count.
/// </summary>
public sealed record RecordedGame(
    long Sequence,
    string GameId,
    string Variant,
    string Player0,
    string Player1,
    int Winner,
    long Points0,
    long Points1,
    bool AgainstBot,
    long EndedMs);
