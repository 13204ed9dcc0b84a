using System.Globalization;
using System.Text;
using Vonta.Rules;

namespace Vonta.Server.Games;

/// <summary>
/// One game followed move by move with the rules core: whose turn it is, whether a move is legal, and
/// the score and result. Both the room service (moves as they are raised) and the bot-fallback
/// submission (a whole move list) go through it, so they judge alike.
/// </summary>
public sealed class GameReplay
{
    private readonly BoardState _board;
    private readonly StringBuilder _moveList = new();
    private readonly int[] _scores = new int[2];
    private readonly int[] _captured = new int[2];

    public GameReplay(E_GameVarient variant, int kingBowl, int firstSide)
    {
        if (!Enum.IsDefined(variant)) throw new ArgumentOutOfRangeException(nameof(variant), variant, "no such variant");
        if (kingBowl is < 0 or >= BoardState.Bowls) throw new ArgumentOutOfRangeException(nameof(kingBowl), kingBowl, "a bowl is 0 to 19");
        if (firstSide is not (0 or 1)) throw new ArgumentOutOfRangeException(nameof(firstSide), firstSide, "a side is 0 or 1");
        Variant = variant;
        Rule = VariantRule.For(variant);
        _board = BoardState.Start(Rule.HasKing ? kingBowl : null);
        SideToMove = firstSide;
    }

    public E_GameVarient Variant { get; }
    public VariantRule Rule { get; }
    public int SideToMove { get; private set; }
    public int Moves { get; private set; }
    public bool IsOver { get; private set; }

    /// <summary>0 or 1 once a side has won; null while the game runs or after a draw.</summary>
    public int? WinnerSide { get; private set; }

    /// <summary>How the last move ended.</summary>
    public MoveEnd LastEnd { get; private set; }

    public int Score(int side) => _scores[side];

    /// <summary>The stones a side owns: its 28 plus what it captured, less what it lost.</summary>
    public int Stones(int side) => BoardState.StartStonesPerSide + _captured[side] - _captured[1 - side];

    /// <summary>The board now, as its two-line text.</summary>
    public string Board => _board.Format();

    /// <summary>The stones in one bowl.</summary>
    public int this[int side, int bowl] => _board[side, bowl];

    /// <summary>Every move so far: "side:bowl" or "side:bowl,direction", separated by spaces.</summary>
    public string MoveList => _moveList.ToString();

    /// <summary>Whether the move of <paramref name="side"/> from <paramref name="bowl"/> asks for a direction here.</summary>
    public bool NeedsDirection(int side, int bowl) =>
        bowl is >= 0 and < BoardState.Bowls && Rule.NeedsDirection(_board, side, bowl);

    /// <summary>
    /// Plays the move when it is legal and returns null; otherwise changes nothing and returns why it
    /// is refused, in words for the player who sent it.
    /// </summary>
    /// <param name="direction">0 decreasing, anything else increasing; only for moves that ask for one.</param>
    /// <param name="timeFactor">The move's time factor (4 for a quick move, down to 1).</param>
    public string? TryPlay(int side, int bowl, int? direction, int timeFactor, out MoveResult result)
    {
        result = default;
        if (IsOver) return "the game is over";
        if (side is not (0 or 1)) return "no such side";
        if (side != SideToMove) return "it is not your turn";
        if (bowl is < 0 or >= BoardState.Bowls) return $"bowl {bowl} is off the board (bowls are 0 to 19)";
        var min = Rule.MinBallsRequired;
        if (!Rule.IsPlayable(_board, side, bowl, min))
            return $"bowl {bowl} holds {_board[side, bowl]} stone(s); a move needs at least {Math.Max(1, min)}";
        var needsDirection = Rule.NeedsDirection(_board, side, bowl);
        if (needsDirection && direction is null) return $"a move from bowl {bowl} needs a direction";
        if (!needsDirection && direction is not null) return $"a move from bowl {bowl} takes no direction";
        var dir = direction is 0 ? 0 : 1;

        result = MoveEngine.Play(Rule, _board, side, bowl, dir, min);
        Moves++;
        if (_moveList.Length > 0) _moveList.Append(' ');
        _moveList.Append(side.ToString(CultureInfo.InvariantCulture)).Append(':').Append(bowl.ToString(CultureInfo.InvariantCulture));
        if (needsDirection) _moveList.Append(',').Append(dir.ToString(CultureInfo.InvariantCulture));

        _captured[side] += result.StonesCaptured;
        // Points are added at a turn end and at a winning continuation, not when a draw or an endless move stops the game.
        var scored = result.End != MoveEnd.EndlessDraw && !(result.End == MoveEnd.Draw && result.EndedAt == MovePhase.Continuation);
        if (scored) _scores[side] += MovePoints.For(result.StonesCaptured, Math.Clamp(timeFactor, 1, 4));
        LastEnd = result.End;
        switch (result.End)
        {
            case MoveEnd.TurnPassed:
                SideToMove = 1 - side;
                break;
            case MoveEnd.MoverWins:
                Finish(side);
                break;
            case MoveEnd.OpponentWins:
                Finish(1 - side);
                break;
            default:
                Finish(null);
                break;
        }
        return null;
    }

    /// <summary>Ends the game without a move: <paramref name="winner"/> wins (the other player left).</summary>
    public void Abandon(int winner)
    {
        if (!IsOver) Finish(winner);
    }

    private void Finish(int? winner)
    {
        IsOver = true;
        WinnerSide = winner;
    }
}
