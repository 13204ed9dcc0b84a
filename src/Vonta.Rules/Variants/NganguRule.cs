
/*
 * Leaves sowing and turn end to OneWayRule, and decides when a landing captures and when the mover
 * has won.
 */
namespace Vonta.Rules.Variants;

/// <summary>As Basic, but a capture needs stones both across and behind.</summary>
public sealed class NganguRule : OneWayRule
{
    public static readonly NganguRule Instance = new();
    public override E_GameVarient Variant => E_GameVarient.Vonta_Ngangu;
    /// <summary>
    /// Passed as moverMin, 1 makes the inherited TurnEnd always return ChangeTurn.
    /// </summary>
    public override int MinBallsRequired => 1;

    public override bool Captures(BoardState board, int side, int bowl) => FrontAndBackCapture(board, side, bowl);

    public override ContinuationOutcome Continuation(BoardState board, int side, int moverMin, bool kingCaptured) =>
        board.Total(Opp(side)) > 1 ? ContinuationOutcome.FollowOn : ContinuationOutcome.MoverWins;
}
