namespace Vonta.Rules.Variants;

/// <summary>Shared by the one-way variants: sow towards increasing numbers.</summary>
public abstract class OneWayRule : VariantRule
{
    public override int Advance(int bowl, int direction) => Wrap(bowl + 1);

    public override TurnEndOutcome TurnEnd(BoardState board, int side, int moverMin) =>
        MoverMustKeepAPlayableBowl(board, side, moverMin);
}
