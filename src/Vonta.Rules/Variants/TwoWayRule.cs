
/*
 * Two-way play that decides captures with FrontCapture alone and takes its stride and endings from
 * the base class.
 */
namespace Vonta.Rules.Variants;

public sealed class TwoWayRule : TwoWayRuleBase
{
    public static readonly TwoWayRule Instance = new();
    public override E_GameVarient Variant => E_GameVarient.Vonta_2Way;
    public override bool Captures(BoardState board, int side, int bowl) => FrontCapture(board, side, bowl);
}
