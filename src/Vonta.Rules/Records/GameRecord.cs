namespace Vonta.Rules.Records;

/// <summary>
/// A whole game as its move list: the variant, the two players, when it was played, where the kings
/// started, the moves in order and the result. Replaying the moves from the start gives every position.
/// </summary>
public sealed class GameRecord
{
    public E_GameVarient Variant { get; set; }
    /// <summary>The names of side 0 (the player at the bottom of the board) and side 1.</summary>
    public string[] Players { get; } = ["", ""];
    public DateTimeOffset Date { get; set; }
    /// <summary>Where both kings start, in the King variant; null elsewhere.</summary>
    public int? KingBowl { get; set; }
    public List<RecordedMove> Moves { get; } = new();
    public GameOutcome Outcome { get; set; }
    /// <summary>How the game was played (computer, local, online), free text for the reader.</summary>
    public string Mode { get; set; } = "";

    public BoardState StartBoard() => BoardState.Start(KingBowl);
}
