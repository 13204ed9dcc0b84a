/*
 * Takes a side through its turn, from offering bowls to starting the sowing that shows the move. A
 * turn opens in OnMyTurn, or straight from Init for a person who moves first. A person's tap
 * through OnBowlTapped and the computer's through TakeAutoTurn meet in OnTap_Bowl, which fixes the
 * move's measurements; king and two-way moves then pass through OnClick_GamePlayTwoWayBtn for a
 * direction. ProbeMove must record the steps before StartSowing shows them. The two sides are tied
 * through otherPlayer, whose bowls and stone total a capture also changes. In friend and online
 * games side 0 raises its moves as room events.
 */
using Vonta.Engine.Timing;
using Vonta.Game.Core;
using Vonta.Game.Gameplay;
using static Vonta.Game.Core.GameManager;

namespace Vonta.Game.Board;

/// <summary>
/// One side of the board: its 20 bowls, its counts and points, and the move it is making. The sowing
/// routines live in PlayerController.Sowing.cs.
/// </summary>
public sealed partial class PlayerController
{
    /// <summary>
    /// Carries the bowl index as an int.
    /// </summary>
    public const byte MoveStoneEventCode = 180;
    /// <summary>
    /// Carries the text "bowl,direction": bowl 7 with direction 1 is sent as "7,1".
    /// </summary>
    public const byte MoveStone2WayEventCode = 184;
    /// <summary>
    /// Carries the direction alone and is raised just before MoveStoneEventCode for a king's move.
    /// </summary>
    public const byte KingMoveDirectionEventCode = 189;

    /// <summary>
    /// otherPlayer is still null afterwards; it must be assigned before Init or Snapshot, which
    /// read the other side's bowls.
    /// </summary>
    public PlayerController(GameplayController controller, int sideId)
    {
        gameplayController = controller;
        id = sideId;
        bowlController = Enumerable.Range(0, BoardState.Bowls).Select(i => new BowlController(this, i)).ToArray();
        bowlStoneCountUIControllers = [new BowlStoneCountUIController(), new BowlStoneCountUIController()];
        // Effects sit just above the bowl.
        foreach (var b in bowlController) b.effectPositionY += 0.006f;
    }

    public readonly GameplayController gameplayController;
    public int id;
    public readonly BowlController[] bowlController;
    public PlayerController otherPlayer = null!;
    /// <summary>
    /// A running total changed by captures, not recounted from the bowls: taking 5 stones adds 5
    /// here and subtracts 5 from otherPlayer.
    /// </summary>
    public int myStones = BoardState.StartStonesPerSide;
    public int wonMoves;
    public int lostMoves;
    public int totalScore;
    /// <summary>
    /// The fewest stones a bowl needs to start a move in the current variant.
    /// </summary>
    public int min_ballsrequired;
    public double startTurnTime;
    /// <summary>
    /// myStones as it stood when the move was chosen; the difference at the turn's end is what the
    /// move captured.
    /// </summary>
    public int previousMyStoneCount;
    /// <summary>
    /// Time multiplier of the current move, set by PrepareMove and used by
    /// CalculatePointsForThisTurn once the sowing ends.
    /// </summary>
    public int k = 4;
    /// <summary>
    /// Keeps the bowl between its tap and the choice of direction, since the picker's callback
    /// passes only the direction.
    /// </summary>
    public int tappedBowlIndex;
    /// <summary>
    /// Direction taken without opening the picker; it has to be set before OnTap_Bowl runs for such
    /// a move.
    /// </summary>
    public int ai2WayDirection = 1;
    /// <summary>
    /// True from the start of a sowing routine until EndMove, follow-on sowings included; taps and
    /// late search results check it.
    /// </summary>
    public bool isTurnActive;
    public RoutineHandle? sowingRoutine;
    public readonly BowlStoneCountUIController[] bowlStoneCountUIControllers;

    public string playerName = "";

    /// <summary>The computer plays this seat: its name is shown from the language table.</summary>
    public bool isComputer;
    public Platform.Picture? avatarMy;
    public string current_Country_Index = "0";
    public string onlinePlayerID = "";
    public string career_totalScore = "0";
    public string career_wonGames = "0";
    public string career_lostGames = "0";

    private GameManager GM => GameManager.instance ?? throw new InvalidOperationException("GameManager is not created");
    private Vonta.Engine.GameEngine Engine => gameplayController.Engine;
    private Vonta.Engine.Log.Logger Log => gameplayController.Engine.Log;

    /// <summary>
    /// Sets up a new game for this side. It needs otherPlayer and, in the king variant, the
    /// controller's king_bowl_index to be set already.
    /// </summary>
    public void Init(bool isMyTurn)
    {
        ResetAll();
        var gm = GM;
        for (var i = 0; i < bowlController.Length; i++)
        {
            var b = bowlController[i];
            b.hilight_partcle ??= false;
            b.ShowHighlight(false);
            b.canClick = false;
            b.id = i;
            b.playerController = this;
            b.hasKing = false;
            b.isFrontRow = i >= 10;
        }
        // Only front-row bowls (10 to 19) get links to the bowls they capture from. The other
        // side's front row runs the opposite way, so bowl 10 faces its bowl 19 with bowl 0 behind,
        // and bowl 19 faces bowl 10 with bowl 9 behind.
        for (var i = 10; i < 20; i++)
        {
            bowlController[i].frontBowl = otherPlayer.bowlController[29 - i];
            bowlController[i].backBowl = otherPlayer.bowlController[i - 10];
        }
        // Bowls 0 to 13 start with 2 stones each, 28 in all. Each of them meets the minimum of
        // either 1 or 2, so the side to move can offer them without a count check.
        for (var i = 0; i < 14; i++)
        {
            var b = bowlController[i];
            b.ShowHideBalls(2, true);
            if (isMyTurn)
            {
                b.ShowHighlight(true);
                if (gm.e_GameplayType == E_GameplayType.LOCAL_MULTIPLAYER || id == 0 && !gameplayController.ComputerPlays(0)) b.canClick = true;
            }
        }
        if (gm.e_GameVarient == E_GameVarient.Vonta_King) AddKingStone(gameplayController.king_bowl_index);
        // A computer that moves first enters through OnMyTurn a second later; a person needs no
        // such call, as the bowls were offered above.
        if (isMyTurn && gameplayController.ComputerPlays(id)) Engine.Schedule(1.0, OnMyTurn, "OnMyTurn");
        startTurnTime = Engine.Time;
        // Both sides take this game's minimum now, so a first move made without a preceding OnMyTurn
        // (local second player, online opponent) is not judged by last game's value.
        AssignMinRequiredBalls();
    }

    /// <summary>
    /// Pending work is stopped before the counts are cleared; otherwise a waiting computer tap or a
    /// running sowing would go on over the reset board.
    /// </summary>
    public void ResetAll()
    {
        StopMasterTurn();
        if (sowingRoutine is not null)
        {
            Engine.StopRoutine(sowingRoutine);
            sowingRoutine = null;
        }
        isTurnActive = false;
        totalScore = 0;
        wonMoves = 0;
        lostMoves = 0;
        previousMyStoneCount = 0;
        myStones = BoardState.StartStonesPerSide;
        foreach (var b in bowlController) b.ResetAll();
        ResetBowlStoneCountUI();
    }

    /// <summary>
    /// Marks the bowl for the rules (hasKing, read by Snapshot) and slot 0 for drawing. The bowl
    /// the king left is not cleared here; TakeTurnVontaKing0 does that before calling.
    /// </summary>
    public void AddKingStone(int index)
    {
        var b = bowlController[index];
        b.hasKing = true;
        b.ballsPosition[0].kingLook = true;
    }

    public void AssignMinRequiredBalls()
    {
        switch (GM.e_GameVarient)
        {
            case E_GameVarient.Vonta_Basic:
            case E_GameVarient.Vonta_Ngangu:
            case E_GameVarient.Vonta_Wave:
                min_ballsrequired = 1;
                break;
            case E_GameVarient.Vonta_Wela:
            case E_GameVarient.Vonta_2Way:
            case E_GameVarient.Vonta_2WayAdavnce:
            case E_GameVarient.Vonta_2WayPlusWave:
            case E_GameVarient.Vonta_King:
                min_ballsrequired = 2;
                break;
            default:
                Log.Warning("no case found");
                break;
        }
    }

    public int GetTotalBalls()
    {
        var sum = 0;
        foreach (var b in bowlController) sum += b.stonecount;
        return sum;
    }

    /// <summary>
    /// Adds up stones, not bowls: counts of 1, 2 and 5 give 7, because the single stone is skipped.
    /// </summary>
    public int GetBowlCountWithMoreThen1Stone()
    {
        var sum = 0;
        foreach (var b in bowlController) if (b.stonecount >= 2) sum += b.stonecount;
        return sum;
    }

    public int GetTotalScore() => totalScore;

    public void UpdateBowlStoneCountUI()
    {
        // Only side 1 of a local game uses the second label set; without a GameManager the first
        // set is used.
        var set = id == 0 || GameManager.instance?.e_GameplayType != E_GameplayType.LOCAL_MULTIPLAYER ? 0 : 1;
        var labels = bowlStoneCountUIControllers[set];
        for (var i = 0; i < bowlController.Length; i++)
        {
            var count = bowlController[i].stonecount;
            // Labels appear from 8 stones up; below that the old text stays in place but hidden.
            labels.stoneText[i].visible = count >= 8;
            if (count >= 8) labels.stoneText[i].text = count.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    public void ResetBowlStoneCountUI()
    {
        foreach (var set in bowlStoneCountUIControllers)
            foreach (var label in set.stoneText) label.visible = false;
    }

    public void OnMyTurn()
    {
        var gm = GM;
        Log.Message("OnMyTurn");
        startTurnTime = Engine.Time;
        // Cleared first because AssignMinRequiredBalls leaves the value alone for a variant it
        // does not list.
        min_ballsrequired = 0;
        AssignMinRequiredBalls();
        foreach (var b in bowlController)
        {
            if (b.stonecount < min_ballsrequired) continue;
            b.ShowHighlight(true);
            if (gm.e_GameplayType == E_GameplayType.LOCAL_MULTIPLAYER || id == 0 && !gameplayController.ComputerPlays(0)) b.canClick = true;
        }
        UpdateBowlStoneCountUI();
        if (gameplayController.ComputerPlays(id))
        {
            // MASTER answers later through a callback that starts the tap itself, so this path
            // returns; the other levels give their bowl at once.
            if (gm.dificultyLevel == DificultyLevel.MASTER)
            {
                TakeMasterTurn();
                return;
            }
            var index = gameplayController.aIDecisionMaker.Init(this, otherPlayer, min_ballsrequired);
            Log.Message("AI index " + index);
            // The handle is kept so that StopMasterTurn can cancel the tap during its delay,
            // whatever the difficulty.
            _autoTap = Engine.StartRoutine(TakeAutoTurn(index), "TakeAutoTurn");
        }
    }

    public IEnumerable<Wait?> TakeAutoTurn(int index)
    {
        // After the delay OnTap_Bowl is called directly, so the canClick and alert checks of
        // OnBowlTapped do not apply to the computer.
        yield return gameplayController.pace.Delay(0.6);
        OnTap_Bowl(index);
    }

    /// <summary>A bowl of this side was tapped (the finger lifted from it).</summary>
    internal void OnBowlTapped(BowlController bowl)
    {
        var gm = GM;
        var gc = gameplayController;
        if (gc.IsInSyncMode() || (gc.alerts?.IsAlertShown ?? false) || !gm.gameRunning) return;
        if (bowl.canClick && !(gc.alerts?.IsOverlayShown ?? false) && !gc.IsStatisticsOpen())
        {
            Log.Message("OnMouseUp");
            // Another bowl chosen while the direction picker is up: that choice is dropped.
            gc.closeTwoWayMenu?.Invoke();
            OnTap_Bowl(bowl.id);
            return;
        }
        // Explains a refused tap: with a minimum of 2, a lone stone cannot start a move. Only side
        // 0 gets this, on its own turn and while nothing is being sown.
        if (id == 0 && gc.currentPlayerIndex == 0 && !isTurnActive && bowl.stonecount == 1 && min_ballsrequired == 2)
        {
            gc.alerts?.ShowAlert(new Dictionary<string, string>
            {
                ["title"] = "isolated_stone_title_Text",
                ["message"] = "isolated_stone_Text",
                ["button1title"] = "ok_title_Text",
            }, this);
        }
    }

    /// <summary>
    /// Starts the move at once, or only notes the bowl and waits for a direction when the picker is
    /// shown. In that case ProbeMove has not run yet, so another bowl can still be tapped.
    /// </summary>
    public void OnTap_Bowl(int bowlID)
    {
        var gm = GM;
        PrepareMove();
        ClearOffers();

        switch (gm.e_GameVarient)
        {
            case E_GameVarient.Vonta_Basic:
            case E_GameVarient.Vonta_Ngangu:
            case E_GameVarient.Vonta_Wela:
                ProbeMove(bowlID, 1);
                StartSowing(TakeTurn(bowlID, 0), nameof(TakeTurn));
                break;
            case E_GameVarient.Vonta_Wave:
                ProbeMove(bowlID, 1);
                StartSowing(TakeTurnVontaWave(bowlID, 0), nameof(TakeTurnVontaWave));
                break;
            // A bowl without the king sows like a plain move; the king's own bowl falls to the
            // Vonta_King case below, which needs a direction.
            case E_GameVarient.Vonta_King when !bowlController[bowlID].hasKing:
                ProbeMove(bowlID, 1);
                StartSowing(TakeTurnVontaKing(bowlID, 0), nameof(TakeTurnVontaKing));
                break;
            case E_GameVarient.Vonta_2Way:
            case E_GameVarient.Vonta_2WayAdavnce:
            case E_GameVarient.Vonta_2WayPlusWave:
            case E_GameVarient.Vonta_King:
                tappedBowlIndex = bowlID;
                // Outside local games side 1 never sees the picker, nor does a computer on side 0;
                // ai2WayDirection is used instead.
                if ((id == 1 || gameplayController.ComputerPlays(id)) && gm.e_GameplayType != E_GameplayType.LOCAL_MULTIPLAYER)
                    OnClick_GamePlayTwoWayBtn(ai2WayDirection);
                else
                    gameplayController.ShowTwoWayMenu(this, OnClick_GamePlayTwoWayBtn);
                break;
            default:
                Log.Warning("no case found");
                break;
        }

        // A king move's tap is announced once its direction is chosen (see OnClick_GamePlayTwoWayBtn).
        var kingMove = gm.e_GameVarient == E_GameVarient.Vonta_King && tappedBowlIndex == bowlID && bowlController[bowlID].hasKing;
        // The two game types form one pattern, so id == 0 guards both. Two-way variants are left
        // out because their event needs the direction and is raised by OnClick_GamePlayTwoWayBtn.
        if (id == 0 && gm.e_GameplayType is E_GameplayType.PLAYWITH_FRIEND or E_GameplayType.ONLINE_MULTIPLAYER && !kingMove
            && gm.e_GameVarient is not (E_GameVarient.Vonta_2Way or E_GameVarient.Vonta_2WayAdavnce or E_GameVarient.Vonta_2WayPlusWave))
        {
            Log.Message("RaiseEvent - MoveStone");
            gameplayController.roomEvents?.RaiseEvent(MoveStoneEventCode, bowlID);
        }
    }

    public void OnClick_GamePlayTwoWayBtn(int direction)
    {
        var gm = GM;
        ClearOffers();
        // The rules play from a snapshot of the board, so this comes before the routine lifts any
        // stone.
        ProbeMove(tappedBowlIndex, direction);
        switch (gm.e_GameVarient)
        {
            case E_GameVarient.Vonta_2Way:
                StartSowing(TakeTurnVonta2Way(tappedBowlIndex, direction, 0), nameof(TakeTurnVonta2Way));
                break;
            case E_GameVarient.Vonta_2WayAdavnce:
                StartSowing(TakeTurnVonta2WayAdvance(tappedBowlIndex, direction, 0), nameof(TakeTurnVonta2WayAdvance));
                break;
            case E_GameVarient.Vonta_2WayPlusWave:
                StartSowing(TakeTurnVonta2WayPlusWave(tappedBowlIndex, direction, 0), nameof(TakeTurnVonta2WayPlusWave));
                break;
            case E_GameVarient.Vonta_King:
                StartSowing(TakeTurnVontaKing0(tappedBowlIndex, direction), nameof(TakeTurnVontaKing0));
                if (id == 0 && gm.e_GameplayType is E_GameplayType.PLAYWITH_FRIEND or E_GameplayType.ONLINE_MULTIPLAYER)
                {
                    // The direction goes first, so the peer's replay of the tap takes it instead of a stale one.
                    gameplayController.roomEvents?.RaiseEvent(KingMoveDirectionEventCode, direction);
                    Log.Message("RaiseEvent - MoveStone");
                    gameplayController.roomEvents?.RaiseEvent(MoveStoneEventCode, tappedBowlIndex);
                }
                break;
            default:
                Log.Warning("no case found");
                break;
        }

        if (id == 0 && gm.e_GameplayType is E_GameplayType.PLAYWITH_FRIEND or E_GameplayType.ONLINE_MULTIPLAYER
            && gm.e_GameVarient is E_GameVarient.Vonta_2Way or E_GameVarient.Vonta_2WayAdavnce or E_GameVarient.Vonta_2WayPlusWave)
        {
            Log.Message("RaiseEvent - MoveStone2Way");
            gameplayController.roomEvents?.RaiseEvent(MoveStone2WayEventCode,
                tappedBowlIndex.ToString(System.Globalization.CultureInfo.InvariantCulture) + "," + direction.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
    }

    /// <summary>The measurements a move's points rest on, taken when the move is chosen.</summary>
    public void PrepareMove()
    {
        previousMyStoneCount = myStones;
        // Measured at the tap on the bowl: time spent in the direction picker does not lower or
        // raise the multiplier, but tapping another bowl measures again.
        var t = Engine.Time - startTurnTime;
        Log.Message("totalTimeTaken " + t.ToString(System.Globalization.CultureInfo.InvariantCulture));
        k = TimeFactor(t);
    }

    /// <summary>Turn-time multiplier from the seconds the move took to choose.</summary>
    public static int TimeFactor(double seconds) => MovePoints.TimeFactor(seconds);

    private void ClearOffers()
    {
        foreach (var b in bowlController)
        {
            b.ShowHighlight(false);
            b.canClick = false;
        }
    }

    /// <summary>The board as plain counts, for the rule decisions.</summary>
    public BoardState Snapshot()
    {
        var board = new BoardState();
        // Sides are indexed 0 and 1, so 1 - me is the opponent; id must be one of these two.
        var me = id;
        for (var i = 0; i < BoardState.Bowls; i++)
        {
            board[me, i] = bowlController[i].stonecount;
            board[1 - me, i] = otherPlayer.bowlController[i].stonecount;
            if (bowlController[i].hasKing) board.SetKing(me, i);
            if (otherPlayer.bowlController[i].hasKing) board.SetKing(1 - me, i);
        }
        return board;
    }

    /// <summary>
    /// Expects k from this move's PrepareMove. The bonus computed here only goes to the log; the
    /// score grows by what MovePoints.For returns.
    /// </summary>
    public void CalculatePointsForThisTurn(int stonesCollectedInThisTurn)
    {
        var s = stonesCollectedInThisTurn;
        var bonus = CaptureBonus(s);
        totalScore += MovePoints.For(s, k);
        Log.Message("totalscore " + totalScore + " k " + k + " stonescollected " + s + " bonus " + bonus);
    }

    public static int CaptureBonus(int stones) => MovePoints.CaptureBonus(stones);

    public void ShowCelebrationLight(int earnedBalls)
    {
        // In a local game either side's capture can light up; otherwise only side 0's does.
        if (MovePoints.Celebrates(earnedBalls)
            && (GM.e_GameplayType == E_GameplayType.LOCAL_MULTIPLAYER || id == 0))
            gameplayController.celebrationLight.Init(Engine.Time);
    }

    /// <summary>
    /// Judges the current counts against min_ballsrequired, so this game's minimum must have been
    /// assigned first.
    /// </summary>
    public bool IsDrawConditionEvenOdd()
    {
        var result = VariantRule.IsDrawConditionEvenOdd(Snapshot(), id, min_ballsrequired);
        Log.Message("IsDrawConditionEvenOdd " + (result ? "True" : "False"));
        return result;
    }

    public bool IsDrawConditionOddEven() => VariantRule.IsDrawConditionOddEven(Snapshot(), id, min_ballsrequired);
}
