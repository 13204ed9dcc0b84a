using Vonta.Rules;

namespace Vonta.Server.Games;

/// <summary>
/// One finished game as the server saw it. Side 0 is the player who moved first. Scores are the
/// game's points (captured stones times the time factor, plus the capture bonus); stones are what each
/// side held at the end.
/// </summary>
/// <param name="GameId">Unique: the room's game number for online games, the submitted id for bot-fallback games.</param>
/// <param name="Player1Id">The second player's account id; for a bot-fallback game <see cref="BotPlayerId"/>.</param>
/// <param name="WinnerSide">0 or 1; null for a draw.</param>
/// <param name="Reason">Why it ended: a winning move, a draw pattern, an endless move or a player who left.</param>
/// <param name="MoveList">Every move in order, as <see cref="GameReplay.MoveList"/> writes it.</param>
public sealed record GameResult(
    string GameId,
    GameKind Kind,
    string Room,
    E_GameVarient Variant,
    string Player0Id,
    string Player1Id,
    int? WinnerSide,
    GameEndReason Reason,
    int Score0,
    int Score1,
    int Stones0,
    int Stones1,
    int Moves,
    string MoveList,
    long StartedMs,
    long FinishedMs)
{
    /// <summary>The player id standing for the computer-played opponent.</summary>
    public const string BotPlayerId = "bot";

    /// <summary>The winner's account id (or <see cref="BotPlayerId"/>); null for a draw.</summary>
    public string? WinnerId => WinnerSide switch { 0 => Player0Id, 1 => Player1Id, _ => null };

    /// <summary>The loser's account id (or <see cref="BotPlayerId"/>); null for a draw.</summary>
    public string? LoserId => WinnerSide switch { 0 => Player1Id, 1 => Player0Id, _ => null };

    public bool IsDraw => WinnerSide is null;

    /// <summary>Which side <paramref name="playerId"/> played, or null when it did not play this game.</summary>
    public int? SideOf(string playerId) => playerId == Player0Id ? 0 : playerId == Player1Id ? 1 : null;
}
