using Vonta.Game.Core;

namespace Vonta.Game.Online;

public sealed partial class RoomManager
{
    /// <summary>
    /// Moves of the opponent that came while this copy's board was still opening. Both copies play the
    /// board's opening on their own clocks, and the one that starts first may move at once: on a slower
    /// device its opening move arrives before this copy's game has begun. It is held and handed on as
    /// soon as the game has started, instead of being dropped (which left both copies waiting).
    /// </summary>
    private readonly Queue<(byte Code, object? Content, string Sender)> _beforeStart = new();
    private const int MaxMovesBeforeStart = 4;
    private bool _opening;

    /// <summary>Opens the game screen for a game against the room's other player.</summary>
    private void ShowOnlineGame(E_GameplayType type)
    {
        _opening = true;
        _beforeStart.Clear();
        showGameMenu?.Invoke(type);
    }

    /// <summary>Both players agreed to a rematch: the board opens for the same kind of game.</summary>
    public void StartRematchGame() => ShowOnlineGame(GM.e_GameplayType);

    /// <summary>The private room's owner pressed Play.</summary>
    public void StartPrivateGame() => ShowOnlineGame(GM.e_GameplayType);

    /// <summary>Holds a move that arrives while the board is opening; true when it was held.</summary>
    private bool HoldUntilStarted(byte code, object? content, string sender)
    {
        if (!_opening || GM.gameRunning) return false;
        if ((RoomEventCode)code is not (RoomEventCode.MoveStone or RoomEventCode.MoveStone2Way or RoomEventCode.KingMoveDirection)) return false;
        if (_beforeStart.Count >= MaxMovesBeforeStart)
        {
            _engine.Log.Warning("Dropped event " + code + ": too many moves before the game started");
            return true;
        }
        _beforeStart.Enqueue((code, content, sender));
        return true;
    }

    /// <summary>The game has started: the moves that came early are played now, in their order.</summary>
    public void OnGameStarted()
    {
        _opening = false;
        var gm = GM;
        if (!OnlineMode(gm) || gm.playingWithBots)
        {
            _beforeStart.Clear();
            return;
        }
        while (_beforeStart.TryDequeue(out var e)) Controller?.OnEvent(e.Code, e.Content, e.Sender);
    }

    private void ForgetOpening()
    {
        _opening = false;
        _beforeStart.Clear();
    }
}
