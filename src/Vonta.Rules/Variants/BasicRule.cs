
/*
 * Plays one-way sowing where a front-row landing captures if the bowl across holds a stone.
 */
namespace Vonta.Rules.Variants;

public sealed class BasicRule : OneWayRule
{
    public static readonly BasicRule Instance = new();
    public override E_GameVarient Variant => E_GameVarient.Vonta_Basic;
    public override int MinBallsRequired => 1;

    public override bool Captures(BoardState board, int side, int bowl) => FrontCapture(board, side, bowl);

    /// <summary>
    /// With 2 opposing stones left the move goes on; with 1 or 0 the mover wins.
    /// </summary>
    public override ContinuationOutcome Continuation(BoardState board, int side, int moverMin, bool kingCaptured) =>
        board.Total(Opp(side)) > 1 ? ContinuationOutcome.FollowOn : ContinuationOutcome.MoverWins;
}
