using Vonta.Rules.Variants;

namespace Vonta.Rules;

/// <summary>
/// Plays one move instantly on a plain board, phase by phase in the same order as the paced routines
/// on the scene: lift, drop each stone, landing test, capture, continuation, turn end. Without
/// recorded steps a move allocates nothing.
/// </summary>
public static class MoveEngine
{
    /// <param name="direction">0 towards decreasing numbers, 1 increasing; ignored by one-way moves.</param>
    /// <param name="moverMin">The mover's minimum; defaults to the variant's.</param>
    /// <param name="recordSteps">Record every step: the whole move, or the shown part of an endless one.</param>
    public static MoveResult Play(VariantRule rule, BoardState board, int side, int bowl, int direction = 1,
        int? moverMin = null, bool recordSteps = false)
    {
        ArgumentNullException.ThrowIfNull(rule);
        ArgumentNullException.ThrowIfNull(board);
        if (side is not (0 or 1)) throw new ArgumentOutOfRangeException(nameof(side), side, "a side is 0 or 1");
        if (bowl is < 0 or >= BoardState.Bowls) throw new ArgumentOutOfRangeException(nameof(bowl), bowl, "a bowl is 0 to 19");
        var min = moverMin ?? rule.MinBallsRequired;
        if (!recordSteps) return Run(rule, board, side, bowl, direction, min, null, int.MaxValue);

        // Judge the move on a copy first, then record exactly what will be shown: the whole move, or
        // only the shown part of an endless one (its full run could be millions of steps).
        var verdict = Run(rule, board.Clone(), side, bowl, direction, min, null, int.MaxValue);
        var steps = new List<MoveStep>();
        if (verdict.End != MoveEnd.EndlessDraw) return Run(rule, board, side, bowl, direction, min, steps, int.MaxValue);
        var shown = Run(rule, board, side, bowl, direction, min, steps, EndlessMoveGuard.ShownSowings);
        shown.EndedAt = verdict.EndedAt;
        shown.JudgedAfter = verdict.JudgedAfter;
        shown.CycleLength = verdict.CycleLength;
        return shown;
    }

    /// <param name="stopAfter">Stop as endless once this many sowings are done (the shown part of a move judged endless).</param>
    private static MoveResult Run(VariantRule rule, BoardState board, int side, int bowl, int direction, int min,
        List<MoveStep>? steps, int stopAfter)
    {
        var result = new MoveResult();
        var guard = new EndlessMoveGuard(stackalloc int[EndlessMoveGuard.StateLength]);
        // The board and counts after the shown sowings, restored when the move proves endless.
        Span<int> shownCounts = stackalloc int[2 * BoardState.Bowls];
        int shownKing0 = -1, shownKing1 = -1, shownCarried = 0, shownPos = 0;
        MoveResult shownResult = default;

        var opp = 1 - side;
        var pos = bowl;
        var carried = 0;
        var kingStep = rule.HasKing && board.KingBowl(side) == bowl;

        while (true)
        {
            if (result.Sowings == stopAfter)
            {
                result.End = MoveEnd.EndlessDraw;
                result.EndedAt = MovePhase.Repeat;
                result.UnsownStones = carried;
                return Finish(ref result, steps, pos);
            }
            if (result.Sowings == EndlessMoveGuard.ShownSowings)
            {
                board.Counts.CopyTo(shownCounts);
                (shownKing0, shownKing1, shownCarried, shownPos) = (board.KingBowl(0), board.KingBowl(1), carried, pos);
                shownResult = result;
            }
            var repeats = guard.Repeats(board, result.Sowings, pos, carried, kingStep);
            if (repeats || result.Sowings >= EndlessMoveGuard.SafetyLimit)
            {
                var judged = result.Sowings;
                if (result.Sowings > EndlessMoveGuard.ShownSowings)
                {
                    // The board stays as it was when the shown part of the endless move stopped.
                    board.CopyCountsFrom(shownCounts, shownKing0, shownKing1);
                    result = shownResult;
                    carried = shownCarried;
                    pos = shownPos;
                }
                result.End = MoveEnd.EndlessDraw;
                result.EndedAt = repeats ? MovePhase.Repeat : MovePhase.SafetyLimit;
                result.CycleLength = repeats ? guard.CycleLength : 0;
                result.UnsownStones = carried;
                var end = Finish(ref result, steps, pos);
                end.JudgedAfter = judged;
                return end;
            }

            result.Sowings++;
            if (result.Sowings > 1) Record(ref result, steps, MoveStepKind.FollowOn, pos, carried);

            int landing;
            if (kingStep)
            {
                // The king alone steps one bowl in the chosen direction.
                board[side, pos] -= 1;
                board.SetKing(side, -1);
                Record(ref result, steps, MoveStepKind.KingStep, pos, 1);
                landing = KingRule.AdvanceKing(pos, direction);
                Record(ref result, steps, MoveStepKind.Drop, landing, board[side, landing]);
                board[side, landing] += 1;
                result.StonesDropped++;
                board.SetKing(side, landing);
                Record(ref result, steps, MoveStepKind.KingPlaced, landing, 1);
            }
            else
            {
                var lifting = carried <= 0;
                var inHand = lifting ? board[side, pos] : carried;
                var carryingKing = rule.HasKing && lifting && board.KingBowl(side) == pos;
                landing = pos;
                if (inHand > 0)
                {
                    if (lifting)
                    {
                        board[side, pos] = 0;
                        if (board.KingBowl(side) == pos) board.SetKing(side, -1);
                        Record(ref result, steps, MoveStepKind.Lift, pos, inHand);
                    }
                    result.StonesDropped += inHand;
                    landing = Sow(rule, board, side, landing, direction, inHand, ref result, steps);
                    if (carryingKing)
                    {
                        board.SetKing(side, landing);
                        Record(ref result, steps, MoveStepKind.KingPlaced, landing, 1);
                    }
                }
            }

            if (board[side, landing] >= 2)
            {
                var earned = 0;
                var kingCaptured = false;
                if (rule.Captures(board, side, landing))
                {
                    var front = BoardState.FrontBowlOf(landing);
                    var back = BoardState.BackBowlOf(landing);
                    earned = board[opp, front] + board[opp, back];
                    var oppKing = board.KingBowl(opp);
                    if (oppKing >= 0 && (oppKing == front || (oppKing == back && board[opp, back] > 0)))
                    {
                        kingCaptured = true;
                        board.SetKing(opp, -1);
                    }
                    board[opp, front] = 0;
                    board[opp, back] = 0;
                    result.StonesCaptured += earned;
                    result.Captures++;
                    result.KingCaptured |= kingCaptured;
                    Record(ref result, steps, MoveStepKind.Capture, landing, earned);
                }

                switch (rule.Continuation(board, side, min, kingCaptured))
                {
                    case ContinuationOutcome.MoverWins:
                        result.End = MoveEnd.MoverWins;
                        result.EndedAt = MovePhase.Continuation;
                        result.UnsownStones = earned;
                        return Finish(ref result, steps, landing);
                    case ContinuationOutcome.Draw:
                        result.End = MoveEnd.Draw;
                        result.EndedAt = MovePhase.Continuation;
                        result.UnsownStones = earned;
                        return Finish(ref result, steps, landing);
                }

                // Captured stones are sown one way from the next bowl; otherwise the landing bowl relays
                // (or, after the king's own step, the king moves on alone).
                pos = landing;
                carried = earned;
                if (kingStep && earned > 0) kingStep = false;
                continue;
            }

            result.End = rule.TurnEnd(board, side, min) switch
            {
                TurnEndOutcome.ChangeTurn => MoveEnd.TurnPassed,
                TurnEndOutcome.MoverWins => MoveEnd.MoverWins,
                TurnEndOutcome.OpponentWins => MoveEnd.OpponentWins,
                _ => MoveEnd.Draw,
            };
            result.EndedAt = MovePhase.TurnEnd;
            return Finish(ref result, steps, landing);
        }
    }

    /// <summary>Drops <paramref name="inHand"/> stones one by one after <paramref name="from"/>; returns the last bowl.</summary>
    private static int Sow(VariantRule rule, BoardState board, int side, int from, int direction, int inHand,
        ref MoveResult result, List<MoveStep>? steps)
    {
        var landing = from;
        if (steps is null)
        {
            result.StepCount += inHand;
            return Sowing.Sow(board.Counts.Slice(side * BoardState.Bowls, BoardState.Bowls), landing, inHand, rule.Stride(direction));
        }
        for (; inHand > 0; inHand--)
        {
            landing = rule.Advance(landing, direction);
            Record(ref result, steps, MoveStepKind.Drop, landing, board[side, landing]);
            board[side, landing] += 1;
        }
        return landing;
    }

    private static void Record(ref MoveResult result, List<MoveStep>? steps, MoveStepKind kind, int bowl, int count)
    {
        result.StepCount++;
        steps?.Add(new MoveStep(kind, bowl, count));
    }

    private static MoveResult Finish(ref MoveResult result, List<MoveStep>? steps, int bowl)
    {
        Record(ref result, steps, MoveStepKind.End, bowl, (int)result.End);
        if (steps is not null) result.Steps = steps;
        if (result.JudgedAfter == 0) result.JudgedAfter = result.Sowings;
        return result;
    }
}
