/*
 * Shared stride and ending decisions for variants whose mover picks a direction.
 */
namespace Vonta.Rules.Variants;

/// <summary>The mover picks a direction; only the opponent's position is tested.</summary>
public abstract class TwoWayRuleBase : VariantRule
{
    public override int MinBallsRequired => 2;
    public override bool AlwaysNeedsDirection => true;

    public override int Stride(int direction) => direction == 0 ? -1 : 1;

    public override ContinuationOutcome Continuation(BoardState board, int side, int moverMin, bool kingCaptured) =>
        board.HasBowlWithAtLeast(Opp(side), 2) ? ContinuationOutcome.FollowOn : ContinuationOutcome.MoverWins;

    /// <summary>
    /// An opponent without a bowl of 2 loses here only when moverMin is exactly 2; with any other
    /// moverMin the turn passes.
    /// </summary>
    public override TurnEndOutcome TurnEnd(BoardState board, int side, int moverMin) =>
        moverMin == 2 && !board.HasBowlWithAtLeast(Opp(side), 2) ? TurnEndOutcome.MoverWins : TurnEndOutcome.ChangeTurn;
}
