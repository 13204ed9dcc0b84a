namespace Vonta.Rules.Ai;

public partial class ComputerOpponent
{
    /// <summary>
    /// Plays one move of <paramref name="mover"/> from bowl <paramref name="start"/> on the snapshot,
    /// capturing from <paramref name="victim"/>, and adds what it did to <paramref name="entry"/>. No
    /// scoring and no end-of-game test: the move goes on until its last stone falls into an empty bowl,
    /// or until <see cref="max_loop_count"/> stones have been sown (a relay can cycle for ever).
    /// Returns whether the stone limit ended it.
    /// </summary>
    internal bool SimulateMove(PlayerData mover, PlayerData victim, int start, CollectionData entry, SowingRule rule, IDecisionLog? log, int warnBowl)
    {
        var limit = max_loop_count;
        if (limit < 1)
        {
            log?.Warning("Loop count reached max " + warnBowl);
            return true;
        }
        var mine = mover.ballCounts;
        var theirs = victim.ballCounts;
        var frontRows = mover.frontRows;
        var step = rule.Step;
        var p = start;
        var carried = 0;
        var sown = 0;
        while (true)
        {
            int n;
            if (carried > 0)
            {
                // Captured stones are sown on from the landing bowl, which keeps its own.
                n = carried;
                carried = 0;
            }
            else
            {
                n = mine[p];
                mine[p] = 0;
            }
            p = Sow(mine, p, n, step);
            sown += n;
            if (rule.CountSteps) entry.numberOfSteps += n;

            if (mine[p] < 2) return false;
            if (frontRows[p])
            {
                var f = mover.frontBowls[p];
                var k = mover.backBowls[p];
                if (theirs[f] >= 1 && (!rule.NeedsBackStones || theirs[k] >= 1))
                {
                    carried = theirs[f] + theirs[k];
                    theirs[f] = 0;
                    theirs[k] = 0;
                    entry.totalCollection += carried;
                }
            }
            if (sown >= limit)
            {
                log?.Warning("Loop count reached max " + warnBowl);
                return true;
            }
        }
    }

    /// <summary>Drops <paramref name="n"/> stones one by one after bowl <paramref name="p"/>; returns the last bowl.</summary>
    private static int Sow(int[] bowls, int p, int n, int step) => Sowing.Sow(bowls, p, n, step);

    private static int Wrap(int bowl) => Sowing.Wrap(bowl);

    /// <summary>
    /// One ordinary move of the King variant: one way, Ngangu's capture, the king mark carried with its
    /// bowl's stones, and the move ended at once by a capture that takes the human's king.
    /// </summary>
    private bool SimulateKingMove(PlayerData mover, PlayerData victim, int start, CollectionData entry, int carried, int sown, IDecisionLog? log, int warnBowl)
    {
        var limit = max_loop_count;
        if (limit < 1 || sown >= limit)
        {
            log?.Warning("Loop count reached max " + warnBowl);
            return true;
        }
        var mine = mover.ballCounts;
        var theirs = victim.ballCounts;
        var p = start;
        while (true)
        {
            var from = p;
            int n;
            if (carried > 0)
            {
                n = carried;
                carried = 0;
            }
            else
            {
                n = mine[p];
                mine[p] = 0;
            }
            p = Sow(mine, p, n, 1);
            sown += n;
            entry.numberOfSteps += n;
            if (mover.kings[from])
            {
                mover.kings[from] = false;
                mover.kings[p] = true;
            }

            if (mine[p] < 2) return false;
            if (mover.frontRows[p])
            {
                var f = mover.frontBowls[p];
                var k = mover.backBowls[p];
                if (theirs[f] >= 1 && theirs[k] >= 1)
                {
                    carried = theirs[f] + theirs[k];
                    theirs[f] = 0;
                    theirs[k] = 0;
                    entry.totalCollection += carried;
                    if (victim.kings[f] || victim.kings[k])
                    {
                        entry.gotKing = true;
                        return false;
                    }
                }
            }
            if (sown >= limit)
            {
                log?.Warning("Loop count reached max " + warnBowl);
                return true;
            }
        }
    }

    /// <summary>
    /// The king's own move: the king alone steps one bowl at a time in <paramref name="direction"/> until
    /// it falls into an empty bowl or makes a capture, whose stones are then sown one way.
    /// </summary>
    private bool SimulateKingStep(PlayerData mover, PlayerData victim, int start, int direction, CollectionData entry, IDecisionLog? log)
    {
        var limit = max_loop_count;
        if (limit < 1)
        {
            log?.Warning("Loop count reached max " + start);
            return true;
        }
        var mine = mover.ballCounts;
        var theirs = victim.ballCounts;
        var step = direction == 0 ? -1 : 1;
        var p = start;
        var sown = 0;
        while (true)
        {
            mine[p]--;
            mover.kings[p] = false;
            p = Wrap(p + step);
            mine[p]++;
            mover.kings[p] = true;
            sown++;
            entry.numberOfSteps++;

            if (mine[p] < 2) return false;
            if (mover.frontRows[p])
            {
                var f = mover.frontBowls[p];
                var k = mover.backBowls[p];
                if (theirs[f] >= 1 && theirs[k] >= 1)
                {
                    var captured = theirs[f] + theirs[k];
                    theirs[f] = 0;
                    theirs[k] = 0;
                    entry.totalCollection += captured;
                    if (victim.kings[f] || victim.kings[k])
                    {
                        entry.gotKing = true;
                        return false;
                    }
                    // The captured stones go on one way from the bowl after the king's.
                    return SimulateKingMove(mover, victim, p, entry, captured, sown, log, start);
                }
            }
            if (sown >= limit)
            {
                log?.Warning("Loop count reached max " + start);
                return true;
            }
        }
    }
}
