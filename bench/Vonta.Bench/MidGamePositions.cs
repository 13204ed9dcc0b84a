/*
 * Plays random legal games from the start position and keeps those still running with side 1 to
 * move, until the set is full.
 */
using Vonta.Rules;

namespace Vonta.Bench;

/// <summary>A fixed set of mid-game positions (side 1 to move), the same for every run.</summary>
internal static class MidGamePositions
{
    public const int Count = 16;

    /// <summary>Positions 10 to 40 random legal moves into a game.</summary>
    public static List<BoardState> For(E_GameVarient variant, int seed = 20240601)
    {
        var rule = VariantRule.For(variant);
        // Each variant gets its own repeatable sequence; adding or reordering draws changes every
        // later position.
        var random = new Random(seed + (int)variant);
        var positions = new List<BoardState>();
        while (positions.Count < Count)
        {
            var board = BoardState.Start(rule.HasKing ? random.Next(0, 10) : null);
            // Gives an odd count from 11 to 39, so a game begun by side 0 stops on side 1.
            var plies = random.Next(5, 20) * 2 + 1;
            var side = 0;
            var alive = true;
            for (var ply = 0; ply < plies && alive; ply++)
            {
                var playable = Enumerable.Range(0, BoardState.Bowls).Where(b => rule.IsPlayable(board, side, b, rule.MinBallsRequired)).ToList();
                if (playable.Count == 0) break;
                var result = MoveEngine.Play(rule, board, side, playable[random.Next(playable.Count)], random.Next(0, 2));
                alive = result.End == MoveEnd.TurnPassed;
                side = 1 - side;
            }
            // An early break can also leave side 1 to move, hence the playable-bowl check.
            if (alive && side == 1 && rule.HasPlayableBowl(board, 1, rule.MinBallsRequired)) positions.Add(board);
        }
        return positions;
    }
}
