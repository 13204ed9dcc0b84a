using System.Diagnostics;
using System.Globalization;
using Vonta.Rules;

namespace Vonta.Sim.Random;

/// <summary>One game of random legal moves on the plain board, with its invariants checked after every move.</summary>
public sealed class RandomGame
{
    /// <summary>Far beyond any real game; a game still going here counts as not ending.</summary>
    public const int MoveLimit = 20_000;

    public int Moves { get; private set; }
    /// <summary>Sowings of the longest move of the game that ended.</summary>
    public int LongestMoveSowings { get; private set; }
    /// <summary>The position and move of the longest move that ended, to replay it.</summary>
    public string? LongestMove { get; private set; }
    /// <summary>Sowings followed to prove the endless move that ended the game, if one did.</summary>
    public int EndlessMoveSowings { get; private set; }
    /// <summary>The endless move that ended the game, with its position, if one did.</summary>
    public string? EndlessMove { get; private set; }
    /// <summary>The endless move was stopped by the safety limit, not by a proved repeat.</summary>
    public bool EndlessUnproved { get; private set; }
    /// <summary>The longest time one move took to be judged, in seconds.</summary>
    public double SlowestVerdictSeconds { get; private set; }
    public int? Winner { get; private set; }
    public bool Drawn { get; private set; }
    public bool Endless { get; private set; }
    public string? Failure { get; private set; }

    public static RandomGame Play(E_GameVarient variant, int seed)
    {
        var game = new RandomGame();
        try
        {
            game.Run(variant, new System.Random(seed));
        }
        catch (Exception ex)
        {
            game.Failure = $"exception after {game.Moves} moves: {ex.GetType().Name}: {ex.Message}";
        }
        return game;
    }

    private void Run(E_GameVarient variant, System.Random random)
    {
        var rule = VariantRule.For(variant);
        var board = BoardState.Start(rule.HasKing ? random.Next(0, 10) : null);
        var side = random.Next(0, 2);
        var playable = new List<int>(BoardState.Bowls);
        var before = new BoardState();
        while (true)
        {
            playable.Clear();
            for (var i = 0; i < BoardState.Bowls; i++)
                if (rule.IsPlayable(board, side, i, rule.MinBallsRequired)) playable.Add(i);
            if (playable.Count == 0)
            {
                Failure = $"move {Moves + 1}: the turn came to side {side} with no playable bowl\n{board}";
                return;
            }
            var bowl = playable[random.Next(playable.Count)];
            var direction = rule.NeedsDirection(board, side, bowl) ? random.Next(0, 2) : 1;
            board.CopyTo(before);
            var started = Stopwatch.GetTimestamp();
            var result = MoveEngine.Play(rule, board, side, bowl, direction);
            SlowestVerdictSeconds = Math.Max(SlowestVerdictSeconds, Stopwatch.GetElapsedTime(started).TotalSeconds);
            Moves++;
            if (result.End == MoveEnd.EndlessDraw)
            {
                EndlessMoveSowings = result.JudgedAfter;
                EndlessUnproved = !result.EndlessProved;
                EndlessMove = Describe(before, side, bowl, direction, result);
            }
            else if (result.Sowings > LongestMoveSowings)
            {
                LongestMoveSowings = result.Sowings;
                LongestMove = Describe(before, side, bowl, direction, result);
            }

            if (board.TotalStones + result.UnsownStones != 2 * BoardState.StartStonesPerSide)
            {
                Failure = $"move {Moves}: {board.TotalStones} stones on the board and {result.UnsownStones} in hand\n{board}";
                return;
            }
            switch (result.End)
            {
                case MoveEnd.MoverWins: Winner = side; return;
                case MoveEnd.OpponentWins: Winner = 1 - side; return;
                case MoveEnd.Draw: Drawn = true; return;
                case MoveEnd.EndlessDraw: Drawn = true; Endless = true; return;
            }
            if (Moves >= MoveLimit)
            {
                Failure = $"no end after {MoveLimit} moves\n{board}";
                return;
            }
            side = 1 - side;
        }
    }

    private static string Describe(BoardState before, int side, int bowl, int direction, MoveResult result) =>
        string.Create(CultureInfo.InvariantCulture,
            $"side {side} bowl {bowl} direction {direction}: {result.End} after {result.JudgedAfter} sowings (cycle {result.CycleLength})\n{before}");
}
