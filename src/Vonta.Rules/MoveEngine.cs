using Vonta.Rules.Variants;

namespace Vonta.Rules;

/// <summary>
/// Plays one move instantly on a plain board, phase by phase in the same order as the paced routines
/// on the scene: lift, drop each stone, landing test, capture, continuation, turn end.
/// </summary>
public static class MoveEngine
{
    /// <param name="direction">0 towards decreasing numbers, 1 increasing; ignored by one-way moves.</param>
    /// <param name="moverMin">The mover's minimum; defaults to the variant's.</param>
    public static MoveResult Play(VariantRule rule, BoardState board, int side, int bowl, int direction = 1,
        int? moverMin = null, bool recordSteps = false)
    {
        var min = moverMin ?? rule.MinBallsRequired;
        var result = new MoveResult();
        var guard = new EndlessMoveGuard();
        var opp = 1 - side;

        var pos = bowl;
        var carried = 0;
        var kingStep = rule.HasKing && board.KingBowl(side) == bowl;

        BoardState? shown = null;
        while (true)
        {
            if (result.Sowings == EndlessMoveGuard.ShownSowings) shown = board.Clone();
            if (guard.Repeats(board, pos, carried, kingStep))
            {
                // The board stays as it was when the shown part of the endless move stopped.
                shown?.CopyTo(board);
                result.EndlessSeenAfter = result.Sowings;
                result.Sowings = Math.Min(result.Sowings, EndlessMoveGuard.ShownSowings);
                result.End = MoveEnd.EndlessDraw;
                return result;
            }
            result.Sowings++;
            if (recordSteps && result.Sowings > 1) result.Steps.Add(new MoveStep(MoveStepKind.FollowOn, pos, carried));

            int landing;
            if (kingStep)
            {
                // The king alone steps one bowl in the chosen direction.
                board[side, pos] -= 1;
                board.SetKing(side, -1);
                if (recordSteps) result.Steps.Add(new MoveStep(MoveStepKind.Lift, pos, 1));
                landing = KingRule.AdvanceKing(pos, direction);
                if (recordSteps) result.Steps.Add(new MoveStep(MoveStepKind.Drop, landing, board[side, landing]));
                board[side, landing] += 1;
                board.SetKing(side, landing);
                if (recordSteps) result.Steps.Add(new MoveStep(MoveStepKind.KingPlaced, landing, 1));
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
                        if (recordSteps) result.Steps.Add(new MoveStep(MoveStepKind.Lift, pos, inHand));
                    }
                    for (; inHand > 0; inHand--)
                    {
                        landing = rule.Advance(landing, direction);
                        if (recordSteps) result.Steps.Add(new MoveStep(MoveStepKind.Drop, landing, board[side, landing]));
                        board[side, landing] += 1;
                    }
                    if (carryingKing)
                    {
                        board.SetKing(side, landing);
                        if (recordSteps) result.Steps.Add(new MoveStep(MoveStepKind.KingPlaced, landing, 1));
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
                    result.KingCaptured |= kingCaptured;
                    if (recordSteps) result.Steps.Add(new MoveStep(MoveStepKind.Capture, landing, earned));
                }

                switch (rule.Continuation(board, side, min, kingCaptured))
                {
                    case ContinuationOutcome.MoverWins:
                        result.End = MoveEnd.MoverWins;
                        result.UnsownStones = earned;
                        return result;
                    case ContinuationOutcome.Draw:
                        result.End = MoveEnd.Draw;
                        result.UnsownStones = earned;
                        return result;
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
            return result;
        }
    }
}
