using Vonta.Rules.Search;

namespace Vonta.Sim.Ladder;

/// <summary>
/// How an opening is judged level: the side to move stands within <paramref name="Stones"/> stones
/// by a fixed-depth search, or, with <paramref name="Nodes"/> above 0, by a search of that many nodes
/// (deeper than the players reach in a move, and still the same verdict on every machine). With
/// <paramref name="BothSides"/> the position must also be level with the other side to move, so an
/// opening where having the move is itself worth more than the window is not played. The judge's
/// table holds 2^<paramref name="TableBits"/> entries. With <paramref name="ConfirmNodes"/> above 0, an
/// opening that passes is judged again by a search of that many nodes and must pass that too: the
/// cheap look throws out most openings, the deep one the few that only look level at its depth.
/// </summary>
public sealed record OpeningJudgement(int Depth, int Stones, int Nodes = 0, bool BothSides = false, int TableBits = OpeningJudgement.DefaultTableBits,
    int ConfirmNodes = 0)
{
    public const int DefaultTableBits = 16;

    public static readonly OpeningJudgement Default = new(LadderOpening.JudgeDepth, LadderOpening.BalancedStones);

    public SearchLimits Limits => Nodes > 0 ? new SearchLimits(int.MaxValue, MasterSearch.MaxDepth, Nodes) : SearchLimits.Depth(Depth);

    /// <summary>The second, deeper look; none when <see cref="ConfirmNodes"/> is 0.</summary>
    public OpeningJudgement? Confirmation => ConfirmNodes > 0 ? this with { Nodes = ConfirmNodes, ConfirmNodes = 0 } : null;

    public string Describe() => (Nodes > 0 ? $"by a search of {Nodes:N0} nodes" : $"at depth {Depth}")
        + (ConfirmNodes > 0 ? $", then of {ConfirmNodes:N0} nodes" : "") + (BothSides ? " with either side to move" : "") + (TableBits != DefaultTableBits ? $" (judge table 2^{TableBits})" : "");
}
