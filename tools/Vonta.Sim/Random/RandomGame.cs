using Vonta.Rules;

namespace Vonta.Sim.Random;

/// <summary>One game of random legal moves on the plain board, with its invariants checked after every move.</summary>
public sealed class RandomGame
{
    /// <summary>Far beyond any real game; a game still going here counts as not ending.</summary>
    public const int MoveLimit = 20_000;

    public int Moves { get; private set; }
    public int LongestMoveSowings { get; private set; }
    /// <summary>Sowings of the move that ended the game as endless, if one did.</summary>
    public int EndlessMoveSowings { get; private set; }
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
            var result = MoveEngine.Play(rule, board, side, bowl, direction);
            Moves++;
            if (result.End == MoveEnd.EndlessDraw) EndlessMoveSowings = result.EndlessSeenAfter;
            else LongestMoveSowings = Math.Max(LongestMoveSowings, result.Sowings);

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
}
