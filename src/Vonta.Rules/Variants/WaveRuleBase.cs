namespace Vonta.Rules.Variants;

/// <summary>Each stone skips a bowl, so a sowing keeps to bowls of one parity and the board can lock up drawn.</summary>
public abstract class WaveRuleBase : VariantRule
{
    public override bool IsWave => true;

    public override bool Captures(BoardState board, int side, int bowl) => FrontCapture(board, side, bowl);

    public override ContinuationOutcome Continuation(BoardState board, int side, int moverMin, bool kingCaptured)
    {
        if (!board.HasBowlWithAtLeast(Opp(side), 2)) return ContinuationOutcome.MoverWins;
        if (IsDrawSituation(board, side, moverMin)) return ContinuationOutcome.Draw;
        return ContinuationOutcome.FollowOn;
    }

    public override TurnEndOutcome TurnEnd(BoardState board, int side, int moverMin)
    {
        if (moverMin == 2 && !board.HasBowlWithAtLeast(Opp(side), 2)) return TurnEndOutcome.MoverWins;
        if (IsDrawSituation(board, side, moverMin)) return TurnEndOutcome.Draw;
        return TurnEndOutcome.ChangeTurn;
    }
}
