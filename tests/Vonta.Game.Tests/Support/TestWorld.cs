/*
 * Builds a playable game without a screen: an engine with a virtual clock, the shared GameManager,
 * and a GameplayController wired to recorders. A test calls StartWith, or Load, which starts a
 * game if none runs, then taps a bowl and calls RunMove to let time pass. Winner, Drawn and
 * PendingDirection are filled by the controller's callbacks. GameManager is one shared instance,
 * so a new world replaces the last one's and only one can be in use at a time.
 */
using Vonta.Engine;
using Vonta.Game.Board;
using Vonta.Game.Core;
using Vonta.Game.Gameplay;
using Vonta.Rules;
using static Vonta.Game.Core.GameManager;

namespace Vonta.Game.Tests.Support;

/// <summary>A fresh engine, GameManager and board on a virtual clock.</summary>
public sealed class TestWorld : IDisposable
{
    public TestWorld(E_GameVarient variant = E_GameVarient.Vonta_Basic, E_GameplayType mode = E_GameplayType.LOCAL_MULTIPLAYER, int seed = 1)
    {
        GameManager.DestroyInstance();
        Engine = new GameEngine(seed: seed);
        Gm = GameManager.Create(Engine);
        // Variant and mode are set before the controller is built and before Init deals the
        // stones.
        Gm.e_GameVarient = variant;
        Gm.e_GameplayType = mode;
        Gm.isOfflineMode = true;
        Controller = new GameplayController(Engine) { alerts = Alerts, roomEvents = Events };
        // Holds the latest request only, and the move waits until a test invokes the callback.
        // Nothing here clears it afterwards.
        Controller.twoWayMenu = (side, callback) => PendingDirection = callback;
        Controller.GameWon += w => Winner = w;
        Controller.GameDrawn += () => Drawn = true;
        Gm.gameplayController = Controller;
    }

    public GameEngine Engine { get; }
    public GameManager Gm { get; }
    public GameplayController Controller { get; }
    public RecordingAlerts Alerts { get; } = new();
    public RecordingRoomEvents Events { get; } = new();
    public Action<int>? PendingDirection { get; set; }
    public int? Winner { get; private set; }
    public bool Drawn { get; private set; }

    public PlayerController P0 => Controller.players[0];
    public PlayerController P1 => Controller.players[1];
    public bool Ended => Winner is not null || Drawn;

    /// <summary>Starts a game with the given side to move, skipping the opening animation.</summary>
    public void StartWith(int firstSide, int kingBowl = 3)
    {
        Controller.king_bowl_index = kingBowl;
        Controller.currentPlayerIndex = firstSide;
        Gm.gameRunning = true;
        // Exactly one side gets true and begins its turn; the king's bowl and the side to move are
        // already set by then.
        P0.Init(firstSide == 0);
        P1.Init(firstSide == 1);
    }

    /// <summary>Puts a position on the board (both sides), as a two-line board text.</summary>
    public void SetBoard(string text, int sideToMove = 0)
    {
        var board = BoardState.Parse(text);
        Load(board, sideToMove);
    }

    /// <summary>
    /// Replaces the stones on both sides but begins no turn: offers and time taken stay as they
    /// were until OnMyTurn is called.
    /// </summary>
    public void Load(BoardState board, int sideToMove)
    {
        if (!Gm.gameRunning) StartWith(sideToMove);
        foreach (var p in Controller.players)
        {
            foreach (var b in p.bowlController)
            {
                b.ResetAll();
                b.ShowHideBalls(board[p.id, b.id], true);
            }
            // The king goes in after the loop has reset and refilled the bowls. A negative index
            // means that this side has none.
            if (board.KingBowl(p.id) >= 0) p.AddKingStone(board.KingBowl(p.id));
            // The side's own count is kept apart from the bowls, so it has to be brought into line
            // with them.
            p.myStones = board.Total(p.id);
        }
        Controller.currentPlayerIndex = sideToMove;
    }

    /// <summary>Runs the virtual clock until the mover's move has finished (or the limit passes).</summary>
    public bool RunMove(PlayerController mover, double maxSeconds = 600, float step = 0.05f) =>
        Engine.RunUntil(() => !mover.isTurnActive && mover.sowingRoutine is null, maxSeconds, step);

    public void Dispose() => GameManager.DestroyInstance();
}
