
/*
 * Builds on TwoWayRuleBase with a front-row capture that needs stones in both opposing bowls,
 * across and behind.
 */
namespace Vonta.Rules.Variants;

public sealed class TwoWayAdvanceRule : TwoWayRuleBase
{
    public static readonly TwoWayAdvanceRule Instance = new();
    public override E_GameVarient Variant => E_GameVarient.Vonta_2WayAdavnce;
    public override bool Captures(BoardState board, int side, int bowl) => FrontAndBackCapture(board, side, bowl);
}
