using Vonta.Game.Board;
using Vonta.Game.Core;
using Vonta.Game.Hud;
using Vonta.Rules;
using Vonta.Rules.Records;
using Vonta.Rules.Variants;

namespace Vonta.Game.Gameplay;

/// <summary>
/// The player's helpers in a game: every move is remembered with the state it was chosen in, so a
/// takeback can put the board, the counts, the points, the clock and the graph back exactly; and a hint
/// asks MASTER which bowl (and way) it would play, and rings it.
/// </summary>
public sealed partial class GameplayController
{
    /// <summary>The moves of the game so far, each with the state it was chosen in.</summary>
    public readonly List<TurnRecord> moveHistory = new();

    /// <summary>The bowl the last hint points at, and the first bowl its sowing reaches when it needs a direction.</summary>
    public readonly BoardMarker hintBowlParticle = new();
    public readonly BoardMarker hintNextBowlParticle = new();

    /// <summary>Closes the direction picker (the menus set it), so a takeback leaves no half-made choice behind.</summary>
    public Action? hideTwoWayMenu;

    /// <summary>The HUD's hint and takeback buttons and MASTER's thinking dots.</summary>
    public AssistBar? assistBar;

    /// <summary>Where finished games are kept for review (the host sets it; tests keep them in memory).</summary>
    public GameArchive? gameArchive;

    /// <summary>The names the finished game's record gives its two sides.</summary>
    public Func<int, string>? recordName;

    public event Action? MoveRecorded;
    public event Action<int>? TookBack;

    private void InitAssist()
    {
        GameStarted += () =>
        {
            moveHistory.Clear();
            HideHint();
        };
        if (gameMenu is not null) assistBar = new AssistBar(this, gameMenu);
        GameWon += winner => KeepFinishedGame(winner == 0 ? GameOutcome.Side0Wins : GameOutcome.Side1Wins);
        GameDrawn += () => KeepFinishedGame(GameOutcome.Draw);
    }

    /// <summary>The game so far as a record: variant, players, date, kings, moves and the given result.</summary>
    public GameRecord CurrentRecord(GameOutcome outcome)
    {
        var gm = GM;
        var record = new GameRecord
        {
            Variant = gm.e_GameVarient,
            Date = DateTimeOffset.UtcNow,
            KingBowl = VariantRule.For(gm.e_GameVarient).HasKing ? king_bowl_index : null,
            Outcome = outcome,
            Mode = gm.e_GameplayType switch
            {
                E_GameplayType.PLAYWITH_COMPUTER => "computer " + gm.dificultyLevel,
                E_GameplayType.LOCAL_MULTIPLAYER => "local",
                E_GameplayType.PLAYWITH_FRIEND => "friend",
                E_GameplayType.ONLINE_MULTIPLAYER => "online",
                _ => "",
            },
        };
        for (var s = 0; s < 2; s++) record.Players[s] = recordName?.Invoke(s) ?? players[s].playerName;
        foreach (var m in moveHistory) record.Moves.Add(new RecordedMove(m.side, m.bowl, m.direction));
        return record;
    }

    private void KeepFinishedGame(GameOutcome outcome)
    {
        if (moveHistory.Count == 0 || gameArchive is null) return;
        gameArchive.Add(CurrentRecord(outcome));
    }

    /// <summary>Called as a move is chosen, before it changes anything.</summary>
    internal void OnMoveChosen(PlayerController mover, int bowl, int direction)
    {
        HideHint();
        var board = Snapshot();
        var rule = VariantRule.For(GM.e_GameVarient);
        var record = new TurnRecord
        {
            side = mover.id,
            bowl = bowl,
            direction = rule.NeedsDirection(board, mover.id, bowl) ? direction : -1,
            board = board,
            clockHour = gameTimer.hour,
            clockMinute = gameTimer.minute,
            clockSecond = gameTimer.second,
            clockFraction = gameTimer.t,
            graphPoints = BarGraphManager.instance?.graphDataPlayer1.Count ?? 0,
        };
        foreach (var p in players)
        {
            record.totalScore[p.id] = p.totalScore;
            record.wonMoves[p.id] = p.wonMoves;
            record.lostMoves[p.id] = p.lostMoves;
            record.myStones[p.id] = p.myStones;
            record.ai2WayDirection[p.id] = p.ai2WayDirection;
        }
        moveHistory.Add(record);
        MoveRecorded?.Invoke();
    }

    private bool AgainstComputer => GM.e_GameplayType == E_GameplayType.PLAYWITH_COMPUTER;

    /// <summary>Takeback is offered in games against the computer and in local games, between moves.</summary>
    public bool TakebackOffered => GM.e_GameplayType is E_GameplayType.PLAYWITH_COMPUTER or E_GameplayType.LOCAL_MULTIPLAYER && !autoplay;

    public bool CanTakeBack() =>
        TakebackOffered && GM.gameRunning && !MoveInProgress && !(alerts?.IsAlertShown ?? false) && TakebackTarget() >= 0;

    // Against the computer, back to the player's last move (with the computer's reply, if made); in a
    // local game, the last move.
    private int TakebackTarget()
    {
        if (!AgainstComputer) return moveHistory.Count - 1;
        for (var i = moveHistory.Count - 1; i >= 0; i--) if (moveHistory[i].side == 0) return i;
        return -1;
    }

    /// <summary>Undoes the last whole move: the state is put back as it was when that move was chosen.</summary>
    public void TakeBack()
    {
        if (!CanTakeBack()) return;
        var index = TakebackTarget();
        var record = moveHistory[index];
        moveHistory.RemoveRange(index, moveHistory.Count - index);
        foreach (var p in players) p.StopMasterTurn();
        hideTwoWayMenu?.Invoke();
        HideHint();
        activeBowlParticle.Hide();
        frontBowlParticle.Hide();
        backBowlParticle.Hide();

        foreach (var p in players) Restore(p, record);
        gameTimer.hour = record.clockHour;
        gameTimer.minute = record.clockMinute;
        gameTimer.second = record.clockSecond;
        gameTimer.t = record.clockFraction;
        if (BarGraphManager.instance is { } graph)
        {
            if (graph.graphDataPlayer1.Count > record.graphPoints) graph.graphDataPlayer1.RemoveRange(record.graphPoints, graph.graphDataPlayer1.Count - record.graphPoints);
            if (graph.graphDataPlayer2.Count > record.graphPoints) graph.graphDataPlayer2.RemoveRange(record.graphPoints, graph.graphDataPlayer2.Count - record.graphPoints);
        }

        currentPlayerIndex = record.side;
        gameMenu?.UpdateScore();
        gameMenu?.ChangeTurn(record.side);
        Engine.Log.Message("Take back to move " + (index + 1));
        players[record.side].OnMyTurn();
        TookBack?.Invoke(index);
    }

    private static void Restore(PlayerController p, TurnRecord r)
    {
        p.ResetAll();
        p.totalScore = r.totalScore[p.id];
        p.wonMoves = r.wonMoves[p.id];
        p.lostMoves = r.lostMoves[p.id];
        p.myStones = r.myStones[p.id];
        p.ai2WayDirection = r.ai2WayDirection[p.id];
        for (var i = 0; i < BoardState.Bowls; i++) p.bowlController[i].ShowHideBalls(r.board[p.id, i], true);
        if (r.board.KingBowl(p.id) is var king and >= 0) p.AddKingStone(king);
        p.UpdateBowlStoneCountUI();
    }

    /// <summary>A hint is offered against the computer, on the player's turn, when no hint is being worked out.</summary>
    public bool HintOffered => AgainstComputer && !autoplay;

    public bool CanHint() =>
        HintOffered && GM.gameRunning && currentPlayerIndex == 0 && !MoveInProgress && !(alerts?.IsAlertShown ?? false)
        && !(_master?.IsThinking ?? false);

    /// <summary>Asks MASTER for side 0's move within its budget and rings that bowl (and its way).</summary>
    public void ShowHint()
    {
        if (!CanHint()) return;
        var position = Snapshot();
        var variant = GM.e_GameVarient;
        var moves = moveHistory.Count;
        masterPlayer.Think(position, variant, 0, r =>
        {
            if (!GM.gameRunning || currentPlayerIndex != 0 || moveHistory.Count != moves || MoveInProgress) return;
            hintBowlParticle.ShowAt(players[0].bowlController[r.Bowl]);
            var rule = VariantRule.For(variant);
            if (rule.NeedsDirection(position, 0, r.Bowl))
            {
                var next = rule.HasKing && position.KingBowl(0) == r.Bowl ? KingRule.AdvanceKing(r.Bowl, r.Direction) : rule.Advance(r.Bowl, r.Direction);
                hintNextBowlParticle.ShowAt(players[0].bowlController[next]);
            }
            else
            {
                hintNextBowlParticle.Hide();
            }
            Engine.Log.Message($"Hint: bowl {r.Bowl}" + (rule.NeedsDirection(position, 0, r.Bowl) ? $" direction {r.Direction}" : ""));
        });
    }

    public void HideHint()
    {
        hintBowlParticle.Hide();
        hintNextBowlParticle.Hide();
    }

    /// <summary>Hint (H) and takeback (Z or Backspace) from the keyboard; true when the key was used.</summary>
    public bool AssistKey(Vonta.Engine.Input.Key key)
    {
        if (gameMenu is not { } hud || !hud.root.ActiveInHierarchy) return false;
        switch (key)
        {
            case Vonta.Engine.Input.Key.H when CanHint():
                ShowHint();
                return true;
            case Vonta.Engine.Input.Key.Z or Vonta.Engine.Input.Key.Backspace when CanTakeBack():
                TakeBack();
                return true;
            default:
                return false;
        }
    }
}
