using Vonta.Engine.Timing;
using Vonta.Game.Audio;
using Vonta.Rules.Variants;

namespace Vonta.Game.Board;

/// <summary>
/// The paced sowing routines. The move is played once by the rules core when it is chosen, which
/// records its steps (lift, each drop, capture, relay, king step, end); these routines show those
/// steps one by one, each with its pause, cue and markers, and end the turn or the game as the
/// recorded end says. They decide nothing themselves, so the board shown is the board the rules left.
/// </summary>
public sealed partial class PlayerController
{
    // Sowings of the current move so far, and where an endless move is stopped (none for a move that ends).
    private int moveSowings;
    private int endlessStopAt = int.MaxValue;

    // The move being shown: its recorded steps and the next one to show.
    private IReadOnlyList<MoveStep> moveSteps = [];
    private int nextStep;

    private static SoundManager? Sound => SoundManager.instance;
    private Gameplay.AnimationPace Pace => gameplayController.pace;

    public IEnumerable<Wait?> TakeTurn(int bowlID, int numberOfBallsTaken) =>
        Sowing(VariantRule.For(GM.e_GameVarient), bowlID, 1, numberOfBallsTaken);

    public IEnumerable<Wait?> TakeTurnVonta2Way(int bowlID, int direction, int numberOfBallsTaken) =>
        Sowing(TwoWayRule.Instance, bowlID, direction, numberOfBallsTaken);

    public IEnumerable<Wait?> TakeTurnVonta2WayAdvance(int bowlID, int direction, int numberOfBallsTaken) =>
        Sowing(TwoWayAdvanceRule.Instance, bowlID, direction, numberOfBallsTaken);

    public IEnumerable<Wait?> TakeTurnVontaWave(int bowlID, int numberOfBallsTaken) =>
        Sowing(WaveRule.Instance, bowlID, 1, numberOfBallsTaken);

    public IEnumerable<Wait?> TakeTurnVonta2WayPlusWave(int bowlID, int direction, int numberOfBallsTaken) =>
        Sowing(TwoWayPlusWaveRule.Instance, bowlID, direction, numberOfBallsTaken);

    public IEnumerable<Wait?> TakeTurnVontaKing(int bowlID, int numberOfBallsTaken) =>
        Sowing(KingRule.Instance, bowlID, 1, numberOfBallsTaken);

    private void StartSowing(IEnumerable<Wait?> routine, string name)
    {
        // A routine can finish before its first pause (an endless move stopped at once); keep no stale handle then.
        var handle = Engine.StartRoutine(routine, name);
        if (handle.IsRunning) sowingRoutine = handle;
    }

    private MoveStep PeekStep() =>
        nextStep < moveSteps.Count ? moveSteps[nextStep] : new MoveStep(MoveStepKind.End, 0, (int)MoveEnd.TurnPassed);

    private bool NextStepIs(MoveStepKind kind) => nextStep < moveSteps.Count && moveSteps[nextStep].Kind == kind;

    private MoveStep TakeStep(MoveStepKind kind)
    {
        var step = PeekStep();
        if (step.Kind != kind)
            throw new InvalidOperationException($"the move shows a {kind} where the rules recorded {step.Kind} (step {nextStep} of {moveSteps.Count})");
        nextStep++;
        return step;
    }

    private IEnumerable<Wait?> Sowing(VariantRule rule, int bowlID, int direction, int numberOfBallsTaken)
    {
        var gc = gameplayController;
        isTurnActive = true;
        bowlID = ((bowlID % BoardState.Bowls) + BoardState.Bowls) % BoardState.Bowls;
        if (++moveSowings > endlessStopAt)
        {
            EndEndlessMove();
            yield break;
        }
        if (NextStepIs(MoveStepKind.FollowOn)) TakeStep(MoveStepKind.FollowOn);

        gc.activeBowlParticle.ShowAt(bowlController[bowlID]);
        var lifting = numberOfBallsTaken <= 0;
        var inHand = lifting ? (NextStepIs(MoveStepKind.Lift) ? PeekStep().Count : 0) : numberOfBallsTaken;
        var liftPending = true;

        if (inHand > 0)
        {
            yield return Pace.Seconds(MovePacing.Start);
            while (true)
            {
                if (liftPending && lifting)
                {
                    liftPending = false;
                    yield return Pace.Seconds(MovePacing.LiftPending);
                    Sound?.Play_TakeMarbleClip();
                    bowlController[TakeStep(MoveStepKind.Lift).Bowl].ShowHideBalls(inHand, false);
                }
                gc.activeBowlParticle.Hide();
                bowlID = PeekStep().Bowl;
                yield return Pace.Seconds(MovePacing.Step);

                var target = bowlController[TakeStep(MoveStepKind.Drop).Bowl];
                gc.activeBowlParticle.ShowAt(target);
                if (target.stonecount == 0) Sound?.Play_SingleMarbleClip();
                else Sound?.Play_MultipleMarbleClip();
                target.ShowHideBalls(1, true);
                inHand--;
                if (inHand > 0)
                {
                    yield return Pace.Seconds(MovePacing.Drop);
                    continue;
                }
                break;
            }
            if (NextStepIs(MoveStepKind.KingPlaced)) AddKingStone(TakeStep(MoveStepKind.KingPlaced).Bowl);
        }

        foreach (var w in Landing(rule, bowlID, direction, kingStep: false)) yield return w;
    }

    public IEnumerable<Wait?> TakeTurnVontaKing0(int bowlID, int direction)
    {
        var gc = gameplayController;
        isTurnActive = true;
        if (++moveSowings > endlessStopAt)
        {
            EndEndlessMove();
            yield break;
        }
        if (NextStepIs(MoveStepKind.FollowOn)) TakeStep(MoveStepKind.FollowOn);
        gc.activeBowlParticle.ShowAt(bowlController[bowlID]);
        yield return Pace.Seconds(MovePacing.KingStart);

        var from = bowlController[TakeStep(MoveStepKind.KingStep).Bowl];
        from.hasKing = false;
        from.ballsPosition[0].kingLook = false;
        Sound?.Play_TakeMarbleClip();
        from.ShowHideBalls(1, false);
        gc.activeBowlParticle.Hide();
        bowlID = PeekStep().Bowl;
        yield return Pace.Seconds(MovePacing.Step);

        var to = bowlController[TakeStep(MoveStepKind.Drop).Bowl];
        gc.activeBowlParticle.ShowAt(to);
        if (to.stonecount == 0) Sound?.Play_SingleMarbleClip();
        else Sound?.Play_MultipleMarbleClip();
        to.ShowHideBalls(1, true);
        AddKingStone(TakeStep(MoveStepKind.KingPlaced).Bowl);

        foreach (var w in Landing(KingRule.Instance, bowlID, direction, kingStep: true)) yield return w;
    }

    /// <summary>The landing, capture, continuation and turn end shared by every routine, as the rules recorded them.</summary>
    private IEnumerable<Wait?> Landing(VariantRule rule, int bowlID, int direction, bool kingStep)
    {
        var gc = gameplayController;
        var landing = bowlController[bowlID];
        var earnedBalls = 0;

        if (landing.stonecount >= 2)
        {
            if (NextStepIs(MoveStepKind.Capture))
            {
                TakeStep(MoveStepKind.Capture);
                var front = landing.frontBowl!;
                var back = landing.backBowl!;
                gc.frontBowlParticle.ShowAt(front);
                if (back.stonecount > 0) gc.backBowlParticle.ShowAt(back);
                yield return Pace.Seconds(MovePacing.CaptureMarked);

                Sound?.Play_TakeMarbleClip();
                gc.frontBowlParticle.Hide();
                gc.backBowlParticle.Hide();
                earnedBalls = front.stonecount + back.stonecount;
                front.ShowHideBalls(front.stonecount, false);
                back.ShowHideBalls(back.stonecount, false);
                wonMoves++;
                otherPlayer.lostMoves++;
                myStones += earnedBalls;
                otherPlayer.myStones -= earnedBalls;
                gc.gameMenu?.UpdateScore();
            }
            yield return Pace.Seconds(MovePacing.Landing);

            // The move goes on (an endless one is stopped by the follow-on routine), or the continuation ended the game.
            var next = PeekStep();
            if (next.Kind == MoveStepKind.FollowOn || (next.Kind == MoveStepKind.End && next.Count == (int)MoveEnd.EndlessDraw))
            {
                if (kingStep && earnedBalls == 0)
                    StartSowing(TakeTurnVontaKing0(bowlID, direction), nameof(TakeTurnVontaKing0));
                else
                    StartSowing(Sowing(rule, bowlID, direction, earnedBalls), "FollowOn");
                yield break;
            }
            if ((MoveEnd)TakeStep(MoveStepKind.End).Count == MoveEnd.MoverWins)
            {
                CalculatePointsForThisTurn(myStones - previousMyStoneCount);
                EndMove();
                gc.OnGameWin(id);
            }
            else
            {
                EndMove();
                gc.OnDrawSituation();
            }
            yield break;
        }

        yield return Pace.Seconds(MovePacing.Landing);
        gc.activeBowlParticle.Hide();
        var s = myStones - previousMyStoneCount;
        ShowCelebrationLight(s);
        CalculatePointsForThisTurn(s);
        var outcome = (MoveEnd)TakeStep(MoveStepKind.End).Count;
        EndMove();
        switch (outcome)
        {
            case MoveEnd.TurnPassed: gc.ChangeTurn(); break;
            case MoveEnd.MoverWins: gc.OnGameWin(id); break;
            case MoveEnd.OpponentWins: gc.OnGameWin(otherPlayer.id); break;
            default: gc.OnDrawSituation(); break;
        }
    }

    private void EndMove()
    {
        Pace.EndMove();
        isTurnActive = false;
        sowingRoutine = null;
    }

    /// <summary>
    /// Plays the chosen move with the rules on a copy of the board and keeps its recorded steps for the
    /// routines to show; a move that would sow for ever is shown for a few sowings and stopped where the
    /// rules stop it.
    /// </summary>
    private void ProbeMove(int bowl, int direction)
    {
        gameplayController.OnMoveChosen(this, bowl, direction);
        moveSowings = 0;
        Pace.BeginMove();
        var rule = VariantRule.For(GM.e_GameVarient);
        var board = Snapshot();
        gameplayController.moveLog.Add(id, bowl, rule.NeedsDirection(board, id, bowl) ? direction : null, Engine.Time - startTurnTime);
        var move = MoveEngine.Play(rule, board, id, bowl, direction, min_ballsrequired, recordSteps: true);
        moveSteps = move.Steps;
        nextStep = 0;
        endlessStopAt = move.End == MoveEnd.EndlessDraw ? move.Sowings : int.MaxValue;
    }

    /// <summary>A move that would sow for ever ends the game drawn.</summary>
    private void EndEndlessMove()
    {
        Log.Warning("Endless move: the sowing repeats itself, the game is drawn");
        gameplayController.activeBowlParticle.Hide();
        EndMove();
        gameplayController.endReason = Gameplay.GameEndReason.EndlessMove;
        gameplayController.OnDrawSituation();
    }
}
