using Vonta.Rules.Search;

namespace Vonta.Sim.Ladder;

/// <summary>
/// How an opening is judged level: the side to move stands within <paramref name="Stones"/> stones
/// by a fixed-depth search, or, with <paramref name="Nodes"/> above 0, by a search of that many nodes
/// (deeper than the players reach in a move, and still the same verdict on every machine). With
/// <paramref name="BothSides"/> the position must also be level with the other side to move, so an
/// opening where having the move is itself worth more than the window is not played. The judge's
/// table holds 2^<paramref name="TableBits"/> entries. An opening that passes is judged again by a search
/// of each of <paramref name="ConfirmNodes"/> nodes in turn and must pass every look: the cheap looks
/// throw out most openings, the deep one the few that only look level at a shallower depth. An opening
/// is drawn up to <paramref name="Attempts"/> times before the first one drawn is played unbalanced.
/// <paramref name="Contempt"/> is the judge's cost of a draw (as <see cref="MasterSearch.Contempt"/>):
/// above the window, an opening where the other side can force a draw is not level.
/// </summary>
public sealed record OpeningJudgement(int Depth, int Stones, int Nodes = 0, bool BothSides = false, int TableBits = OpeningJudgement.DefaultTableBits,
    IReadOnlyList<int>? ConfirmNodes = null, int Contempt = 0, int Attempts = LadderOpening.Attempts)
{
    public const int DefaultTableBits = 16;

    public static readonly OpeningJudgement Default = new(LadderOpening.JudgeDepth, LadderOpening.BalancedStones);

    public SearchLimits Limits => Nodes > 0 ? new SearchLimits(int.MaxValue, MasterSearch.MaxDepth, Nodes) : SearchLimits.Depth(Depth);

    /// <summary>The next, deeper look; none when <see cref="ConfirmNodes"/> is empty.</summary>
    public OpeningJudgement? Confirmation => ConfirmNodes is { Count: > 0 } c ? this with { Nodes = c[0], ConfirmNodes = c.Skip(1).ToArray() } : null;

    public string Describe() => (Nodes > 0 ? $"by a search of {Nodes:N0} nodes" : $"at depth {Depth}")
        + string.Concat((ConfirmNodes ?? []).Select(n => $", then of {n:N0} nodes")) + (BothSides ? " with either side to move" : "") + (Contempt != 0 ? $", a draw costing the judge {Contempt}/16 stone" : "") + (TableBits != DefaultTableBits ? $" (judge table 2^{TableBits})" : "")
        + (Attempts != LadderOpening.Attempts ? $", up to {Attempts} tries" : "");
}
