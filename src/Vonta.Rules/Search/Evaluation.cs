using System.Runtime.CompilerServices;

namespace Vonta.Rules.Search;

/// <summary>
/// The search's static evaluation of a position for the side to move: the weighted differences of a
/// few terms between the two sides. Allocation-free; the terms beyond material and mobility cost one
/// pass over the bowls and are skipped when none of them is weighed.
/// </summary>
public static class Evaluation
{
    private const int Bowls = SearchBoard.Bowls;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static int Score(in SearchBoard board, in SowingShape shape, int side, in EvaluationWeights w)
    {
        var opp = 1 - side;
        var mine = new SideWords(board, side);
        var theirs = new SideWords(board, opp);
        var score = (mine.Total - theirs.Total) * w.Material + w.Tempo;
        if (w.Mobility == 0 && !w.Extended) return score;
        var myPlayable = mine.AtLeast(shape.Min).Occupied;
        var theirPlayable = theirs.AtLeast(shape.Min).Occupied;
        score += (myPlayable - theirPlayable) * w.Mobility;
        if (!w.Extended) return score;
        score += (mine.FrontTotal - theirs.FrontTotal) * w.Front;
        score += (Math.Max(0, 3 - myPlayable) - Math.Max(0, 3 - theirPlayable)) * w.Scarce;
        if (w.Reach != 0 || w.Heavy != 0)
            score += (Reach(board, shape, side) - Reach(board, shape, opp)) * w.Reach + (Heavy(board, side) - Heavy(board, opp)) * w.Heavy;
        if (w.KingExposed != 0 && shape.HasKing) score += (KingExposed(board, shape, opp) - KingExposed(board, shape, side)) * w.KingExposed;
        return score;
    }

    /// <summary>Each term's difference for the side to move, in the order of <see cref="EvaluationWeights"/>.</summary>
    public static void Terms(in SearchBoard board, in SowingShape shape, int side, Span<int> terms)
    {
        if (terms.Length < EvaluationWeights.Terms) throw new ArgumentException($"room for {EvaluationWeights.Terms} terms", nameof(terms));
        var opp = 1 - side;
        var mine = new SideWords(board, side);
        var theirs = new SideWords(board, opp);
        var myPlayable = mine.AtLeast(shape.Min).Occupied;
        var theirPlayable = theirs.AtLeast(shape.Min).Occupied;
        terms[0] = mine.Total - theirs.Total;
        terms[1] = myPlayable - theirPlayable;
        terms[2] = mine.FrontTotal - theirs.FrontTotal;
        terms[3] = 1;
        terms[4] = Reach(board, shape, side) - Reach(board, shape, opp);
        terms[5] = Math.Max(0, 3 - myPlayable) - Math.Max(0, 3 - theirPlayable);
        terms[6] = Heavy(board, side) - Heavy(board, opp);
        terms[7] = shape.HasKing ? KingExposed(board, shape, opp) - KingExposed(board, shape, side) : 0;
    }

    /// <summary>
    /// The other side's stones that a sowing of <paramref name="side"/> ending in one of its occupied front
    /// bowls would take: the bowl opposite and the one behind it, when the opposite one holds stones.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Reach(in SearchBoard b, in SowingShape shape, int side)
    {
        var mine = side * Bowls;
        var theirs = (1 - side) * Bowls;
        var total = 0;
        for (var landing = 10; landing < Bowls; landing++)
        {
            if (b.Counts[mine + landing] == 0) continue;
            int front = b.Counts[theirs + SearchBoard.FrontOpposite(landing)], behind = b.Counts[theirs + SearchBoard.BackOpposite(landing)];
            if (front > 0 && (!shape.CaptureNeedsBack || behind > 0)) total += front + behind;
        }
        return total;
    }

    /// <summary>The stones above four in each of <paramref name="side"/>'s bowls.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Heavy(in SearchBoard b, int side)
    {
        var total = 0;
        for (var i = side * Bowls; i < side * Bowls + Bowls; i++) total += Math.Max(0, b.Counts[i] - 4);
        return total;
    }

    /// <summary>1 when <paramref name="side"/>'s king stands where a landing of the other side in an occupied bowl would take it.</summary>
    private static int KingExposed(in SearchBoard b, in SowingShape shape, int side)
    {
        var king = b.KingBowl(side);
        if (king < 0) return 0;
        var mine = side * Bowls;
        var theirs = (1 - side) * Bowls;
        // The pairing of front and back bowls with the other side's landings is its own inverse: a front
        // king at k falls to a landing on L = FrontOpposite(k) (taken with back bowl BackOpposite(L)), a
        // back king at k to the L whose BackOpposite is k (taken with front bowl FrontOpposite(L)).
        if (king >= 10)
        {
            var landing = SearchBoard.FrontOpposite(king);
            return b.Counts[theirs + landing] > 0 && (!shape.CaptureNeedsBack || b.Counts[mine + SearchBoard.BackOpposite(landing)] > 0) ? 1 : 0;
        }
        var from = king + 10;
        return b.Counts[theirs + from] > 0 && b.Counts[mine + SearchBoard.FrontOpposite(from)] > 0 ? 1 : 0;
    }
}
