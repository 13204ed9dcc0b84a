using Vonta.Game.Board;
using Vonta.Rules;
using static Vonta.Game.Core.GameManager;

namespace Vonta.Game.Tests.Ai;

/// <summary>Positions with side 1 (the computer) to move and at least one bowl it can play.</summary>
internal static class AiPositions
{
    /// <summary>Reached by random legal moves from the start, as in a real game.</summary>
    public static IEnumerable<BoardState> Played(E_GameVarient variant, int count, int seed)
    {
        var rule = VariantRule.For(variant);
        var random = new System.Random(seed);
        var made = 0;
        while (made < count)
        {
            var board = BoardState.Start(rule.HasKing ? random.Next(0, 10) : null);
            var plies = random.Next(1, 40) * 2 + 1;
            var side = 0;
            var alive = true;
            for (var ply = 0; ply < plies && alive; ply++)
            {
                var playable = Enumerable.Range(0, BoardState.Bowls).Where(b => rule.IsPlayable(board, side, b, rule.MinBallsRequired)).ToList();
                if (playable.Count == 0) { alive = false; break; }
                var bowl = playable[random.Next(playable.Count)];
                var end = MoveEngine.Play(rule, board, side, bowl, random.Next(0, 2)).End;
                alive = end == MoveEnd.TurnPassed;
                side = 1 - side;
            }
            if (!alive || side != 1 || !rule.HasPlayableBowl(board, 1, rule.MinBallsRequired)) continue;
            made++;
            yield return board;
        }
    }

    /// <summary>Arbitrary spreads of stones, big piles included, so long sowings and laps are covered.</summary>
    public static IEnumerable<BoardState> Spread(E_GameVarient variant, int count, int seed)
    {
        var rule = VariantRule.For(variant);
        var random = new System.Random(seed);
        var made = 0;
        while (made < count)
        {
            var board = new BoardState();
            var stones = random.Next(10, 57);
            // A few favoured bowls collect most stones, so some piles pass a whole lap.
            var favoured = Enumerable.Range(0, 4).Select(_ => random.Next(0, 40)).ToArray();
            for (var i = 0; i < stones; i++)
            {
                var cell = random.Next(3) == 0 ? favoured[random.Next(favoured.Length)] : random.Next(0, 40);
                board[cell / 20, cell % 20]++;
            }
            if (rule.HasKing)
            {
                for (var s = 0; s < 2; s++)
                {
                    var occupied = Enumerable.Range(0, 20).Where(b => board[s, b] > 0).ToList();
                    if (occupied.Count > 0) board.SetKing(s, occupied[random.Next(occupied.Count)]);
                }
            }
            if (!rule.HasPlayableBowl(board, 1, rule.MinBallsRequired)) continue;
            made++;
            yield return board;
        }
    }
}
