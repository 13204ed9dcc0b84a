using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using Vonta.Rules;
using Vonta.Server.Rooms;

namespace Vonta.Server.Games;

/// <summary>
/// The game of one room, kept by the room service with the rules core: started by the owner's begin
/// event in a room whose "v" property names the variant, then every move event is checked against
/// the board before it is relayed. Side 0 is the player who began the game (the room owner, who
/// moves first on both devices); bowl numbers in events are on the sender's own side.
/// Every member is used under the room's lock.
/// </summary>
public sealed class RoomGame
{
    public const byte BeginPrivateGame = 171;
    public const byte MoveStone = 180;
    public const byte BeginOnlineGame = 181;
    public const byte MoveStone2Way = 184;
    public const byte SetBoardData = 187;
    public const byte KingMoveDirection = 189;
    public const byte RematchOffer = 190;
    public const byte RematchAnswer = 191;
    public const byte RematchWithdrawn = 192;

    private readonly string[] _players;
    private readonly int[] _kingDirection = [1, 1];
    private readonly int _kingBowl;
    // Kept so another node can take the game over (see State); a few bytes a move.
    private readonly List<PlayedMove> _played = [];
    private long _turnStartedMs;

    private RoomGame(string room, E_GameVarient variant, int kingBowl, string owner, string other, long nowMs, string? gameId = null)
    {
        Room = room;
        GameId = gameId ?? Convert.ToHexString(RandomNumberGenerator.GetBytes(12));
        Replay = new GameReplay(variant, kingBowl, firstSide: 0);
        _kingBowl = kingBowl;
        _players = [owner, other];
        StartedMs = nowMs;
        _turnStartedMs = nowMs;
    }

    /// <summary>What another node needs to go on with this game.</summary>
    public RoomGameState State => new(GameId, Replay.Variant, _kingBowl, [.. _players], StartedMs, [.. _kingDirection], [.. _played]);

    /// <summary>
    /// The game of a room taken over from a node that is gone: its moves replayed onto a fresh board, with the
    /// same game id (so its result is still recorded once). Null when the moves do not replay.
    /// </summary>
    public static RoomGame? Resume(string room, RoomGameState state, long nowMs)
    {
        if (state.Players is not [var owner, var other] || state.KingDirection is not [var k0, var k1]) return null;
        var game = new RoomGame(room, state.Variant, state.KingBowl, owner, other, state.StartedMs, state.GameId);
        foreach (var move in state.Moves)
        {
            if (game.Replay.TryPlay(move.Side, move.Bowl, move.Direction, move.TimeFactor, out _) is not null) return null;
            game._played.Add(move);
        }
        game._kingDirection[0] = k0;
        game._kingDirection[1] = k1;
        game._turnStartedMs = nowMs;
        return game;
    }

    public string GameId { get; }
    public string Room { get; }
    public GameReplay Replay { get; }
    public long StartedMs { get; }
    public bool IsOver => Replay.IsOver;

    public string PlayerId(int side) => _players[side];

    /// <summary>The codes the referee looks at; every other event is relayed as it is.</summary>
    public static bool IsGameEvent(byte code) =>
        code is BeginPrivateGame or MoveStone or BeginOnlineGame or MoveStone2Way or SetBoardData or KingMoveDirection
            or RematchOffer or RematchAnswer or RematchWithdrawn;

    /// <summary>A begin event after the room's game is over: another game in the same room, which both players must have agreed to.</summary>
    public static bool IsRematchBegin(Room room, byte code) => code is BeginPrivateGame or BeginOnlineGame && room.Game is { IsOver: true };

    /// <summary>Whether the room holds a game at all: only rooms with a variant property do.</summary>
    public static bool IsGameRoom(Room room) => room.Properties.ContainsKey("v");

    /// <summary>
    /// Judges one event from <paramref name="sender"/> in a game room. A begin event starts a new game
    /// (when none is running); a move is played on the room's board when it is legal.
    /// </summary>
    public static RefereeVerdict Judge(Room room, RoomPlayer sender, byte code, JsonElement? data, long nowMs)
    {
        if (code is BeginPrivateGame or BeginOnlineGame) return Begin(room, sender, nowMs);
        if (code is RematchOffer or RematchAnswer or RematchWithdrawn) return Rematch(room, sender, code, data);
        if (room.Game is not { } game) return RefereeVerdict.Refuse("no game is running in this room");
        return game.Judge(sender, code, data, nowMs);
    }

    private static RefereeVerdict Begin(Room room, RoomPlayer sender, long nowMs)
    {
        if (room.Game is { IsOver: false }) return RefereeVerdict.Refuse("a game is already running in this room");
        if (room.Players.Count != 2) return RefereeVerdict.Refuse("a game needs two players in the room");
        if (!room.Properties.TryGetValue("v", out var v) || !TryInt(v, out var variant) || !Enum.IsDefined((E_GameVarient)variant))
            return RefereeVerdict.Refuse("the room's variant (property \"v\") is not one of 0 to 7");
        // As the game reads it: "ki" as a whole number 0 to 9, else bowl 5.
        var king = room.Properties.TryGetValue("ki", out var ki) && TryInt(ki, out var k) && k is >= 0 and < 10 ? k : 5;
        var other = room.Players[0] == sender ? room.Players[1] : room.Players[0];
        if (room.Game is { IsOver: true })
        {
            // One player alone cannot start another game (and hold the other's stake for it).
            if (!room.RematchAgreed.Contains(sender.UserId) || !room.RematchAgreed.Contains(other.UserId))
                return RefereeVerdict.Refuse("both players must agree to a rematch first");
        }
        room.RematchAgreed.Clear();
        room.Game = new RoomGame(room.Name, (E_GameVarient)variant, king, sender.UserId, other.UserId, nowMs);
        return RefereeVerdict.Relay;
    }

    /// <summary>
    /// A rematch offer, its answer (true to accept) or its withdrawal, between the two players of a finished game:
    /// the server notes who agreed, so that the next begin event needs both.
    /// </summary>
    private static RefereeVerdict Rematch(Room room, RoomPlayer sender, byte code, JsonElement? data)
    {
        if (room.Game is not { IsOver: true } game) return RefereeVerdict.Refuse("a rematch follows a finished game");
        if (Array.IndexOf(game._players, sender.UserId) < 0) return RefereeVerdict.Refuse("you are not a player of this room's game");
        bool agrees;
        if (code == RematchAnswer)
        {
            if (data is not { ValueKind: JsonValueKind.True or JsonValueKind.False } answer) return RefereeVerdict.Refuse("a rematch answer is true or false");
            agrees = answer.GetBoolean();
        }
        else agrees = code == RematchOffer;
        if (agrees) room.RematchAgreed.Add(sender.UserId);
        else room.RematchAgreed.Remove(sender.UserId);
        return RefereeVerdict.Relay;
    }

    private RefereeVerdict Judge(RoomPlayer sender, byte code, JsonElement? data, long nowMs)
    {
        var side = Array.IndexOf(_players, sender.UserId);
        if (side < 0) return RefereeVerdict.Refuse("you are not a player of this room's game");
        if (IsOver) return RefereeVerdict.Refuse("the game in this room is over");
        switch (code)
        {
            case KingMoveDirection:
                if (side != Replay.SideToMove) return RefereeVerdict.Refuse("it is not your turn");
                if (data is not { ValueKind: JsonValueKind.Number } d || !d.TryGetInt32(out var kingWay) || kingWay is not (0 or 1))
                    return RefereeVerdict.Refuse("a king's direction is 0 or 1");
                _kingDirection[side] = kingWay;
                return RefereeVerdict.Relay;
            case MoveStone:
                {
                    if (data is not { ValueKind: JsonValueKind.Number } d2 || !d2.TryGetInt32(out var bowl))
                        return RefereeVerdict.Refuse("a move names its bowl as a whole number");
                    if (Replay.Rule.AlwaysNeedsDirection) return RefereeVerdict.Refuse("moves of this variant come with a direction");
                    // The king's own bowl takes the direction sent before it (or the last one this side used).
                    int? dir = side == Replay.SideToMove && Replay.NeedsDirection(side, bowl) ? _kingDirection[side] : null;
                    return Play(side, bowl, dir, nowMs);
                }
            case MoveStone2Way:
                {
                    if (data is not { ValueKind: JsonValueKind.String } d3 || !TryBowlAndDirection(d3.GetString()!, out var bowl, out var way))
                        return RefereeVerdict.Refuse("a two-way move is \"bowl,direction\"");
                    if (side == Replay.SideToMove && bowl is >= 0 and < BoardState.Bowls && !Replay.NeedsDirection(side, bowl))
                        return RefereeVerdict.Refuse($"a move from bowl {bowl} takes no direction");
                    return Play(side, bowl, way, nowMs);
                }
            case SetBoardData:
                return CheckSnapshot(side, data);
            default:
                return RefereeVerdict.Relay;
        }
    }

    private RefereeVerdict Play(int side, int bowl, int? direction, long nowMs)
    {
        var thinking = (nowMs - _turnStartedMs) / 1000.0;
        var timeFactor = MovePoints.TimeFactor(thinking);
        var refusal = Replay.TryPlay(side, bowl, direction, timeFactor, out var result);
        if (refusal is not null) return RefereeVerdict.Refuse(refusal);
        _played.Add(new PlayedMove(side, bowl, direction, timeFactor));
        // The next player's clock starts once this move has played out on its screen.
        _turnStartedMs = nowMs + (long)(MovePacing.EstimateSeconds(result) * 1000);
        return Replay.IsOver ? new RefereeVerdict(null, Result(nowMs, ReasonOf(result.End), Replay.WinnerSide)) : RefereeVerdict.Relay;
    }

    /// <summary>
    /// A board snapshot resends the board to a returning player; it must be the board the server
    /// holds (the sender's side first), so a faulty or hostile copy cannot plant another one.
    /// </summary>
    private RefereeVerdict CheckSnapshot(int side, JsonElement? data)
    {
        if (data is not { ValueKind: JsonValueKind.String } text) return RefereeVerdict.Refuse("a board snapshot is JSON text");
        try
        {
            using var doc = JsonDocument.Parse(text.GetString()!);
            for (var i = 0; i < 2; i++)
            {
                var bowls = doc.RootElement.GetProperty(i == 0 ? "player0data" : "player1data").GetProperty("bowldata");
                if (bowls.ValueKind != JsonValueKind.Array || bowls.GetArrayLength() != BoardState.Bowls)
                    return RefereeVerdict.Refuse("a board snapshot has 20 bowls a side");
                var s = i == 0 ? side : 1 - side;
                var b = 0;
                foreach (var count in bowls.EnumerateArray())
                {
                    if (!count.TryGetInt32(out var n) || n != Replay[s, b])
                        return RefereeVerdict.Refuse("the board snapshot is not the game's board");
                    b++;
                }
            }
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            return RefereeVerdict.Refuse("the board snapshot cannot be read");
        }
        return RefereeVerdict.Relay;
    }

    /// <summary>A player left the room for good while the game ran: the other one wins.</summary>
    public GameResult? Forfeit(string leaverId, long nowMs)
    {
        var side = Array.IndexOf(_players, leaverId);
        if (IsOver || side < 0) return null;
        Replay.Abandon(1 - side);
        return Result(nowMs, GameEndReason.Forfeit, 1 - side);
    }

    private GameResult Result(long nowMs, GameEndReason reason, int? winner) => new(
        GameId, GameKind.Online, Room, Replay.Variant, _players[0], _players[1], winner, reason,
        Replay.Score(0), Replay.Score(1), Replay.Stones(0), Replay.Stones(1), Replay.Moves, Replay.MoveList, StartedMs, nowMs);

    public static GameEndReason ReasonOf(MoveEnd end) => end switch
    {
        MoveEnd.Draw => GameEndReason.Draw,
        MoveEnd.EndlessDraw => GameEndReason.EndlessMove,
        _ => GameEndReason.Win,
    };

    private static bool TryInt(JsonElement e, out int value)
    {
        value = 0;
        return e.ValueKind switch
        {
            JsonValueKind.Number => e.TryGetInt32(out value),
            JsonValueKind.String => int.TryParse(e.GetString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out value),
            _ => false,
        };
    }

    private static bool TryBowlAndDirection(string text, out int bowl, out int direction)
    {
        direction = 0;
        var comma = text.IndexOf(',');
        return int.TryParse(text.AsSpan(0, Math.Max(0, comma)), NumberStyles.Integer, CultureInfo.InvariantCulture, out bowl) & comma > 0
            && int.TryParse(text.AsSpan(comma + 1), NumberStyles.Integer, CultureInfo.InvariantCulture, out direction);
    }
}
