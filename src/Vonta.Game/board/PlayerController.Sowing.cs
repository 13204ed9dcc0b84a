using Vonta.Engine.Timing;
using Vonta.Game.Audio;
using Vonta.Rules.Variants;

namespace Vonta.Game.Board;

/// <summary>
/// The paced sowing routines. Every lift, drop and capture is its own visible step with its pause and
/// cue; the decisions (where the next stone goes, whether a landing captures, whether the move goes
/// on, how the turn ends) are the variant's rule, the same ones the instant move uses.
/// </summary>
public sealed partial class PlayerController
{
    // Sowings of the current move so far, and where an endless move is stopped (none for a move that ends).
    private int moveSowings;
    private int endlessStopAt = int.MaxValue;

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
        // A routine can finish before its first pause (an endless move found at once); keep no stale handle then.
        var handle = Engine.StartRoutine(routine, name);
        if (handle.IsRunning) sowingRoutine = handle;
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

        gc.activeBowlParticle.ShowAt(bowlController[bowlID]);
        var lifting = numberOfBallsTaken <= 0;
        var inHand = lifting ? bowlController[bowlID].stonecount : numberOfBallsTaken;
        var carryingKing = rule.HasKing && lifting && bowlController[bowlID].hasKing;
        var liftPending = true;

        if (inHand > 0)
        {
            yield return Pace.Seconds(0.3);
            while (true)
            {
                if (liftPending && lifting)
                {
                    liftPending = false;
                    yield return Pace.Seconds(0.3);
                    Sound?.Play_TakeMarbleClip();
                    bowlController[bowlID].ShowHideBalls(inHand, false);
                    gc.activeBowlParticle.Hide();
                    bowlID = rule.Advance(bowlID, direction);
                    yield return Pace.Seconds(0.3);
                }
                else
                {
                    gc.activeBowlParticle.Hide();
                    bowlID = rule.Advance(bowlID, direction);
                    yield return Pace.Seconds(0.3);
                }

                var target = bowlController[bowlID];
                gc.activeBowlParticle.ShowAt(target);
                if (target.stonecount == 0) Sound?.Play_SingleMarbleClip();
                else Sound?.Play_MultipleMarbleClip();
                target.ShowHideBalls(1, true);
                inHand--;
                if (inHand > 0)
                {
                    yield return Pace.Seconds(0.3);
                    continue;
                }
                break;
            }
            if (carryingKing) AddKingStone(bowlID);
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
        gc.activeBowlParticle.ShowAt(bowlController[bowlID]);
        yield return Pace.Seconds(0.6);

        var from = bowlController[bowlID];
        from.hasKing = false;
        from.ballsPosition[0].kingLook = false;
        Sound?.Play_TakeMarbleClip();
        from.ShowHideBalls(1, false);
        gc.activeBowlParticle.Hide();
        bowlID = KingRule.AdvanceKing(bowlID, direction);
        yield return Pace.Seconds(0.3);

        var to = bowlController[bowlID];
        gc.activeBowlParticle.ShowAt(to);
        if (to.stonecount == 0) Sound?.Play_SingleMarbleClip();
        else Sound?.Play_MultipleMarbleClip();
        to.ShowHideBalls(1, true);
        AddKingStone(bowlID);

        foreach (var w in Landing(KingRule.Instance, bowlID, direction, kingStep: true)) yield return w;
    }

    /// <summary>The landing test, capture, continuation and turn end shared by every routine.</summary>
    private IEnumerable<Wait?> Landing(VariantRule rule, int bowlID, int direction, bool kingStep)
    {
        var gc = gameplayController;
        var landing = bowlController[bowlID];
        var earnedBalls = 0;
        var kingCaptured = false;

        if (landing.stonecount >= 2)
        {
            if (rule.Captures(Snapshot(), id, bowlID))
            {
                var front = landing.frontBowl!;
                var back = landing.backBowl!;
                gc.frontBowlParticle.ShowAt(front);
                if (back.stonecount > 0) gc.backBowlParticle.ShowAt(back);
                yield return Pace.Seconds(0.5);

                Sound?.Play_TakeMarbleClip();
                gc.frontBowlParticle.Hide();
                gc.backBowlParticle.Hide();
                kingCaptured = front.hasKing || back.hasKing;
                earnedBalls = front.stonecount + back.stonecount;
                front.ShowHideBalls(front.stonecount, false);
                back.ShowHideBalls(back.stonecount, false);
                wonMoves++;
                otherPlayer.lostMoves++;
                myStones += earnedBalls;
                otherPlayer.myStones -= earnedBalls;
                gc.gameMenu?.UpdateScore();
                yield return Pace.Seconds(0.1);
            }
            else
            {
                yield return Pace.Seconds(0.1);
            }

            switch (rule.Continuation(Snapshot(), id, min_ballsrequired, kingCaptured))
            {
                case ContinuationOutcome.FollowOn:
                    if (kingStep && earnedBalls == 0)
                        StartSowing(TakeTurnVontaKing0(bowlID, direction), nameof(TakeTurnVontaKing0));
                    else
                        StartSowing(Sowing(rule, bowlID, direction, earnedBalls), "FollowOn");
                    yield break;
                case ContinuationOutcome.MoverWins:
                    CalculatePointsForThisTurn(myStones - previousMyStoneCount);
                    EndMove();
                    gc.OnGameWin(id);
                    yield break;
                default:
                    EndMove();
                    gc.OnDrawSituation();
                    yield break;
            }
        }

        yield return Pace.Seconds(0.1);
        gc.activeBowlParticle.Hide();
        var s = myStones - previousMyStoneCount;
        ShowCelebrationLight(s);
        CalculatePointsForThisTurn(s);
        var outcome = rule.TurnEnd(Snapshot(), id, min_ballsrequired);
        EndMove();
        switch (outcome)
        {
            case TurnEndOutcome.ChangeTurn: gc.ChangeTurn(); break;
            case TurnEndOutcome.MoverWins: gc.OnGameWin(id); break;
            case TurnEndOutcome.OpponentWins: gc.OnGameWin(otherPlayer.id); break;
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
    /// Plays the chosen move on a copy first: a move that would sow for ever is then shown for a few
    /// sowings and stopped where the instant move stops it.
    /// </summary>
    private void ProbeMove(int bowl, int direction)
    {
        moveSowings = 0;
        Pace.BeginMove();
        var probe = MoveEngine.Play(VariantRule.For(GM.e_GameVarient), Snapshot(), id, bowl, direction, min_ballsrequired);
        endlessStopAt = probe.End == MoveEnd.EndlessDraw ? EndlessMoveGuard.ShownSowings : int.MaxValue;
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
