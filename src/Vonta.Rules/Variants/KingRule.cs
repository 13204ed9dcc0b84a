
namespace Vonta.Rules.Variants;

/// <summary>
/// Ordinary moves sow one way with Ngangu's capture; the king's own bowl moves the king alone, one
/// bowl at a time, in a chosen direction. Taking the opponent's king wins.
/// </summary>
public sealed class KingRule : OneWayRule
{
    public static readonly KingRule Instance = new();
    public override E_GameVarient Variant => E_GameVarient.Vonta_King;
    public override int MinBallsRequired => 2;
    public override bool HasKing => true;

    public override bool NeedsDirection(BoardState board, int side, int bowl) => board.KingBowl(side) == bowl;

    /// <summary>The king's own step: one bowl either way.</summary>
    public static int AdvanceKing(int bowl, int direction) => Wrap(direction == 0 ? bowl - 1 : bowl + 1);

    public override bool Captures(BoardState board, int side, int bowl) => FrontAndBackCapture(board, side, bowl);

    public override ContinuationOutcome Continuation(BoardState board, int side, int moverMin, bool kingCaptured)
    {
        var opp = Opp(side);
        if (kingCaptured || board.Total(opp) <= 1 || !board.HasBowlWithAtLeast(opp, 2)) return ContinuationOutcome.MoverWins;
        return ContinuationOutcome.FollowOn;
    }
}
