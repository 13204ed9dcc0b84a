namespace Vonta.Server.Games;

/// <summary>
/// A running game as another server node needs it to go on refereeing: who plays, the variant, and every move
/// played with the time factor it scored with (replayed move by move onto a fresh board).
/// </summary>
public sealed record RoomGameState(
    string GameId,
    Vonta.Rules.E_GameVarient Variant,
    int KingBowl,
    string[] Players,
    long StartedMs,
    int[] KingDirection,
    List<PlayedMove> Moves);
