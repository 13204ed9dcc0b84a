using System.Globalization;
using System.Text.Json;
using Vonta.Game.Board;
using Vonta.Game.Core;
using Vonta.Game.Online;
using static Vonta.Game.Core.GameManager;

namespace Vonta.Game.Gameplay;

/// <summary>
/// The opponent's moves and board snapshots arriving as room events. A move is replayed only when it
/// is a legal move of the opponent's side on the opponent's turn; anything else is dropped with a log
/// line, so a faulty or hostile peer cannot break this copy's board.
/// </summary>
public sealed partial class GameplayController
{
    public Func<bool> isRoomConnected = () => false;

    /// <summary>
    /// Moves that arrived while this copy was still showing its own move. The peer's clock can run
    /// ahead of ours (a slow frame here, a quick replay there), so its answer may come before our own
    /// sowing has finished; it is held and replayed as soon as the turn has passed to it.
    /// </summary>
    private readonly Queue<(RoomEventCode Code, object? Content)> _early = new();
    private const int MaxEarlyMoves = 4;

    private static PlayerConnectionManager? Connection => PlayerConnectionManager.instance;

    public void OnEvent(byte eventcode, object? content, string senderid)
    {
        var code = (RoomEventCode)eventcode;
        if (IsInSyncMode())
        {
            if (code == RoomEventCode.SetBoardData) ApplyBoardData(content);
            return;
        }
        // Both of us were away and both sent a board (a move was lost on its way): the room owner's board is the one
        // both go on from, so the other copy takes it even though its own wait has ended.
        if (code == RoomEventCode.SetBoardData && _sentBoardWhileAway && !GM.roomOwner)
        {
            _sentBoardWhileAway = false;
            ApplyBoardData(content);
            return;
        }
        Engine.Log.Message("Gameplay - Received event: " + eventcode + " Sender ID: " + senderid);
        if (code is RoomEventCode.MoveStone or RoomEventCode.MoveStone2Way or RoomEventCode.KingMoveDirection
            && (_early.Count > 0 || (GM.gameRunning && currentPlayerIndex == 0 && players[0].isTurnActive)))
        {
            if (_early.Count >= MaxEarlyMoves) { Drop(code, "too many moves ahead of the turn"); return; }
            _early.Enqueue((code, content));
            return;
        }
        Handle(code, content);
    }

    /// <summary>Replays a held move once it is the opponent's turn and nothing is being sown.</summary>
    private void ReplayEarlyMoves()
    {
        if (_early.Count == 0) return;
        if (!GM.gameRunning) { _early.Clear(); return; }
        while (_early.Count > 0 && currentPlayerIndex == 1 && !players[0].isTurnActive && !players[1].isTurnActive)
        {
            var (code, content) = _early.Dequeue();
            Handle(code, content);
        }
        // Our own turn came round again with moves still held: they were never legal; drop them.
        if (currentPlayerIndex == 0 && !players[0].isTurnActive)
            while (_early.Count > 0) Drop(_early.Dequeue().Code, "it is not the opponent's turn");
    }

    private void Handle(RoomEventCode code, object? content)
    {
        if (code is RoomEventCode.MoveStone or RoomEventCode.MoveStone2Way) _sentBoardWhileAway = false;
        switch (code)
        {
            case RoomEventCode.MoveStone2Way:
                Engine.Log.Message("OnEvent MoveStone2Way Content " + content);
                ReplayTwoWayMove(content);
                break;
            case RoomEventCode.MoveStone:
                Engine.Log.Message("OnEvent MoveStone Content " + content);
                ReplayTap(content);
                break;
            case RoomEventCode.KingMoveDirection:
                if (TryInt(content, out var direction) && direction is 0 or 1) players[1].ai2WayDirection = direction;
                else Drop(code, "the direction is not 0 or 1");
                break;
        }
    }

    private void ReplayTap(object? content)
    {
        if (!TryInt(content, out var bowl)) { Drop(RoomEventCode.MoveStone, "the bowl is not an integer"); return; }
        if (!OpponentMayPlay(bowl, out var why)) { Drop(RoomEventCode.MoveStone, why); return; }
        var gm = GM;
        if (VariantRule.For(gm.e_GameVarient).AlwaysNeedsDirection) { Drop(RoomEventCode.MoveStone, "this variant's moves come with a direction"); return; }
        players[1].OnTap_Bowl(bowl);
    }

    private void ReplayTwoWayMove(object? content)
    {
        var parts = (content as string)?.Split(',');
        if (parts is not { Length: 2 }
            || !int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var bowl)
            || !int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var direction))
        {
            Drop(RoomEventCode.MoveStone2Way, "the content is not bowl,direction");
            return;
        }
        if (!OpponentMayPlay(bowl, out var why)) { Drop(RoomEventCode.MoveStone2Way, why); return; }
        var gm = GM;
        var needsDirection = VariantRule.For(gm.e_GameVarient).NeedsDirection(Snapshot(), 1, bowl);
        if (!needsDirection) { Drop(RoomEventCode.MoveStone2Way, "this move takes no direction"); return; }
        var side = players[1];
        // The replay skips the tap, so take the tap's measurements here: the points of the move depend on them.
        side.PrepareMove();
        side.tappedBowlIndex = bowl;
        side.OnClick_GamePlayTwoWayBtn(direction);
    }

    private bool OpponentMayPlay(int bowl, out string why)
    {
        var gm = GM;
        var side = players[1];
        why = "";
        if (!gm.gameRunning) why = "no game is running";
        else if (currentPlayerIndex != 1) why = "it is not the opponent's turn";
        else if (side.isTurnActive) why = "the opponent's move is still being sown";
        else if (bowl is < 0 or >= BoardState.Bowls) why = "the bowl is off the board";
        else if (side.bowlController[bowl].stonecount < Math.Max(1, side.min_ballsrequired)) why = "that bowl cannot be played";
        return why.Length == 0;
    }

    private static bool TryInt(object? content, out int value)
    {
        switch (content)
        {
            case int i: value = i; return true;
            case long l when l is >= int.MinValue and <= int.MaxValue: value = (int)l; return true;
            case byte b: value = b; return true;
            case short s: value = s; return true;
            case JsonElement { ValueKind: JsonValueKind.Number } e when e.TryGetInt32(out var j): value = j; return true;
            default: value = 0; return false;
        }
    }

    private void Drop(RoomEventCode code, string why) => Engine.Log.Warning("Dropped " + code + ": " + why);

    /// <summary>
    /// Set when this copy, itself back from an absence, sent its board to an opponent that was away too; cleared by
    /// the next move. Decides whose board wins when both sent one.
    /// </summary>
    private bool _sentBoardWhileAway;

    /// <summary>
    /// Re-sends the whole board to an opponent that has just come back. A copy that is itself resynchronising sends
    /// too once the opponent has announced its own absence and return: both were away (their room's node went
    /// down), neither holds a fresher board than the other, and the one whose opponent is to move sends, as a copy
    /// that stayed would.
    /// </summary>
    public void SendBoardData()
    {
        Engine.Log.Message("Send board data");
        var gm = GM;
        var connection = Connection;
        if (gm.e_GameplayType is not (E_GameplayType.PLAYWITH_FRIEND or E_GameplayType.ONLINE_MULTIPLAYER)
            || gm.playingWithBots || currentPlayerIndex != 1 || !isRoomConnected()
            || connection is null || !connection.DisconnectedPlayers.Contains(gm.opponentsID))
            return;
        Engine.Log.Message("Disconnected Player found ");
        if (!connection.ReconnectedPlayers.Contains(gm.opponentsID)) return;
        Engine.Log.Message("ReconnectedPlayers Player found ");
        // The opponent's last move may still be being shown here: a board caught between two sowings is
        // no position at all. It goes at the next turn change that leaves the opponent to move.
        if (MoveInProgress)
        {
            Engine.Log.Message("Board data waits: a move is still being sown");
            return;
        }
        var data = new VontaBoardData { player0data = Describe(players[0]), player1data = Describe(players[1]) };
        roomEvents?.RaiseEvent((byte)RoomEventCode.SetBoardData, data.ToJson());
        if (!IsInSyncMode()) return;
        // Our own wait ends here: the opponent goes on from this board, and forgets our absence as we forget its.
        _sentBoardWhileAway = true;
        connection.EndSync();
        connection.ForgetAbsences(gm.opponentsID);
        roomEvents?.RaiseEvent((byte)RoomEventCode.RemoveReConnectedAndDisconnectedPlayer, connection.room?.LocalUserId ?? "");
    }

    private static VontaBoradPlayerData Describe(PlayerController p) => new()
    {
        wonMoves = p.wonMoves,
        lostMoves = p.lostMoves,
        myStones = p.myStones,
        totalScore = p.totalScore,
        previousMyStoneCount = p.previousMyStoneCount,
        bowldata = p.bowlController.Select(b => b.stonecount).ToArray(),
        kingBowl = Array.FindIndex(p.bowlController, b => b.hasKing),
    };

    /// <summary>A stone is being sown on either side (the move was tapped and has not ended yet).</summary>
    private bool MoveInProgress => players.Any(p => p.isTurnActive || p.sowingRoutine is not null);

    /// <summary>A snapshot that came while this copy was still showing a move (its own, begun before it went away).</summary>
    private VontaBoardData? _heldBoard;

    /// <summary>Applies a held snapshot once the move on screen has ended; called every frame.</summary>
    private void ApplyHeldBoard()
    {
        if (_heldBoard is not { } held || MoveInProgress) return;
        _heldBoard = null;
        if (!GM.gameRunning || !IsInSyncMode()) return;
        Apply(held);
    }

    private void ApplyBoardData(object? content)
    {
        if (content is not string json) { Drop(RoomEventCode.SetBoardData, "the content is not text"); return; }
        var data = VontaBoardData.Parse(json, out var error);
        if (data is null) { Drop(RoomEventCode.SetBoardData, error!); return; }
        // Loading the board under a running sowing would let the sowing go on over the new position.
        if (MoveInProgress)
        {
            Engine.Log.Message("Board data held until the move on screen has ended");
            _heldBoard = data;
            return;
        }
        Apply(data);
    }

    private void Apply(VontaBoardData data)
    {

        // The snapshot's first side is the sender's own, i.e. this copy's opponent.
        var kings = players.Select(p => Array.FindIndex(p.bowlController, b => b.hasKing)).ToArray();
        Load(players[0], data.player1data, kings[0]);
        Load(players[1], data.player0data, kings[1]);
        gameMenu?.UpdateScore();
        currentPlayerIndex = 0;
        players[0].OnMyTurn();
        gameMenu?.ChangeTurn(0);
        Connection?.EndSync();
        _sentBoardWhileAway = false;
        // An opponent that was away too has said so (perhaps twice); the board just taken settles all of it, so no
        // stale entry sends it our board later.
        Connection?.ForgetAbsences(GM.opponentsID);
        var me = (Connection?.room?.LocalUserId) ?? "";
        roomEvents?.RaiseEvent((byte)RoomEventCode.RemoveReConnectedAndDisconnectedPlayer, me);
    }

    private void Load(PlayerController side, VontaBoradPlayerData from, int previousKing)
    {
        side.ResetAll();
        side.lostMoves = from.lostMoves;
        side.wonMoves = from.wonMoves;
        side.myStones = from.myStones;
        side.totalScore = from.totalScore;
        side.previousMyStoneCount = from.previousMyStoneCount;
        for (var i = 0; i < BoardState.Bowls; i++) side.bowlController[i].ShowHideBalls(from.bowldata[i], true);
        // An older peer sends no king; keep ours where it still has stones to stand on.
        var king = from.kingBowl >= 0 ? from.kingBowl : previousKing;
        if (GM.e_GameVarient == E_GameVarient.Vonta_King && king >= 0 && side.bowlController[king].stonecount > 0)
            side.AddKingStone(king);
    }
}
