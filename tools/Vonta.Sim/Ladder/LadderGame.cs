using Vonta.Rules;
using Vonta.Rules.Ai;

namespace Vonta.Sim.Ladder;

/// <summary>One game between two computer players, played by the real rules on the plain board.</summary>
internal static class LadderGame
{
    /// <summary>Far beyond a real game; a game still going here is counted as unfinished.</summary>
    public const int MoveLimit = 2000;

    public readonly record struct Outcome(int? WinnerSide, bool Unfinished, int Moves);

    /// <param name="levels">The difficulty playing each side.</param>
    public static Outcome Play(ComputerOpponent[] ais, SeededRandomSource random, IDecisionLog log,
        E_GameVarient variant, DificultyLevel[] levels, int firstSide, int seed)
    {
        random.Reseed(seed);
        var rule = VariantRule.For(variant);
        var board = BoardState.Start(rule.HasKing ? random.Range(0, 10) : null);
        // Each side's last direction, which an EASY 2-Way + Wave player keeps.
        int[] directions = [1, 1];

        var mover = firstSide;
        for (var moves = 1; moves <= MoveLimit; moves++)
        {
            // Bots warn nobody: no warning outside a game against the computer.
            var decision = ais[mover].Decide(board, mover, variant, levels[mover], rule.MinBallsRequired, random,
                directions[mover], log, warnsPlayer: false);
            directions[mover] = decision.Direction;
            var bowl = decision.Bowl;
            if (!rule.IsPlayable(board, mover, bowl, rule.MinBallsRequired))
                throw new InvalidOperationException($"{levels[mover]} chose bowl {bowl}, which cannot be played ({variant}, move {moves})\n{board}");
            var direction = rule.NeedsDirection(board, mover, bowl) ? decision.Direction : 1;
            var end = MoveEngine.Play(rule, board, mover, bowl, direction).End;
            switch (end)
            {
                case MoveEnd.MoverWins: return new Outcome(mover, false, moves);
                case MoveEnd.OpponentWins: return new Outcome(1 - mover, false, moves);
                case MoveEnd.Draw:
                case MoveEnd.EndlessDraw: return new Outcome(null, false, moves);
            }
            mover = 1 - mover;
        }
        return new Outcome(null, true, MoveLimit);
    }
}
