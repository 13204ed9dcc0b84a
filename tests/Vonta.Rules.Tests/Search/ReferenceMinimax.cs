namespace Vonta.Rules.Tests.Search;

/// <summary>
/// A slow, obvious game-tree search over the rules core's own move, for judging the fast search: every
/// move of every side played on a fresh copy of the board, no pruning, no table.
/// </summary>
internal static class ReferenceMinimax
{
    public readonly record struct Move(int Bowl, int Direction);

    public static List<Move> Moves(E_GameVarient variant, BoardState board, int side)
    {
        var rule = VariantRule.For(variant);
        var moves = new List<Move>();
        for (var bowl = 0; bowl < BoardState.Bowls; bowl++)
        {
            if (!rule.IsPlayable(board, side, bowl, rule.MinBallsRequired)) continue;
            if (rule.NeedsDirection(board, side, bowl))
            {
                moves.Add(new Move(bowl, 0));
                moves.Add(new Move(bowl, 1));
            }
            else
            {
                moves.Add(new Move(bowl, 1));
            }
        }
        return moves;
    }

    /// <summary>The board after a move, and +1 / -1 / 0 when it ends the game won / lost / drawn for the mover (null when it goes on).</summary>
    public static (BoardState After, int? Result) Play(E_GameVarient variant, BoardState board, int side, Move move)
    {
        var after = board.Clone();
        var end = MoveEngine.Play(VariantRule.For(variant), after, side, move.Bowl, move.Direction).End;
        int? result = end switch
        {
            MoveEnd.TurnPassed => null,
            MoveEnd.MoverWins => 1,
            MoveEnd.OpponentWins => -1,
            _ => 0,
        };
        return (after, result);
    }

    /// <summary>Whether <paramref name="side"/> can force a win within <paramref name="ownMoves"/> of its own moves.</summary>
    public static bool ForcesWin(E_GameVarient variant, BoardState board, int side, int ownMoves)
    {
        if (ownMoves <= 0) return false;
        foreach (var m in Moves(variant, board, side))
            if (WinsWith(variant, board, side, m, ownMoves)) return true;
        return false;
    }

    /// <summary>Whether playing <paramref name="move"/> forces a win within <paramref name="ownMoves"/> own moves, this one included.</summary>
    public static bool WinsWith(E_GameVarient variant, BoardState board, int side, Move move, int ownMoves)
    {
        var (after, result) = Play(variant, board, side, move);
        if (result is { } r) return r == 1;
        if (ownMoves <= 1) return false;
        var replies = Moves(variant, after, 1 - side);
        if (replies.Count == 0) return false;
        foreach (var reply in replies)
        {
            var (next, replyResult) = Play(variant, after, 1 - side, reply);
            if (replyResult is { } rr)
            {
                if (rr != -1) return false;
                continue;
            }
            if (!ForcesWin(variant, next, side, ownMoves - 1)) return false;
        }
        return true;
    }

    /// <summary>Whether after <paramref name="move"/> the opponent has a reply that wins at once.</summary>
    public static bool HandsOverAWin(E_GameVarient variant, BoardState board, int side, Move move)
    {
        var (after, result) = Play(variant, board, side, move);
        if (result is not null) return false;
        return Moves(variant, after, 1 - side).Any(reply => Play(variant, after, 1 - side, reply).Result == 1);
    }
}
