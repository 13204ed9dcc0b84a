namespace Vonta.Rules.Ai;

/// <summary>How the computer's board copy plays one move of a variant in one direction.</summary>
/// <param name="Step">Bowls advanced per stone: +1/−1 plain, +2/−2 wave; numbers wrap within 0–19.</param>
/// <param name="NeedsBackStones">The capture needs stones behind the bowl across too (Ngangu, 2-Way Advance).</param>
/// <param name="CountSteps">Sown stones are added to the entry's numberOfSteps.</param>
internal readonly record struct SowingRule(int Step, bool NeedsBackStones, bool CountSteps)
{
    public SowingRule Reversed => this with { Step = -Step };

    public SowingRule Counting => this with { CountSteps = true };
}
