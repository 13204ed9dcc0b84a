namespace Vonta.Rules.Variants;

/// <summary>Shared by the one-way variants: sow towards increasing numbers.</summary>
public abstract class OneWayRule : VariantRule
{
    public override int Stride(int direction) => 1;

    public override TurnEndOutcome TurnEnd(BoardState board, int side, int moverMin) =>
        MoverMustKeepAPlayableBowl(board, side, moverMin);
}
