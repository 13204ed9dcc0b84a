using Vonta.Rules.Search;

namespace Vonta.Sim.Ladder;

/// <summary>
/// How an opening is judged level: the side to move stands within <paramref name="Stones"/> stones
/// by a fixed-depth search, or, with <paramref name="Nodes"/> above 0, by a search of that many nodes
/// (deeper than the players reach in a move, and still the same verdict on every machine).
/// </summary>
public sealed record OpeningJudgement(int Depth, int Stones, int Nodes = 0)
{
    public static readonly OpeningJudgement Default = new(LadderOpening.JudgeDepth, LadderOpening.BalancedStones);

    public SearchLimits Limits => Nodes > 0 ? new SearchLimits(int.MaxValue, MasterSearch.MaxDepth, Nodes) : SearchLimits.Depth(Depth);

    public string Describe() => Nodes > 0 ? $"by a search of {Nodes:N0} nodes" : $"at depth {Depth}";
}
