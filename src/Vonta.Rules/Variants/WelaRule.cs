
namespace Vonta.Rules.Variants;

/// <summary>Single stones cannot be played; a side without a bowl of 2 is beaten.</summary>
public sealed class WelaRule : OneWayRule
{
    public static readonly WelaRule Instance = new();
    public override E_GameVarient Variant => E_GameVarient.Vonta_Wela;
    public override int MinBallsRequired => 2;

    public override bool Captures(BoardState board, int side, int bowl) => FrontCapture(board, side, bowl);

    public override ContinuationOutcome Continuation(BoardState board, int side, int moverMin, bool kingCaptured) =>
        board.HasBowlWithAtLeast(Opp(side), 2) ? ContinuationOutcome.FollowOn : ContinuationOutcome.MoverWins;
}
