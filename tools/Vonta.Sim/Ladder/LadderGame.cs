using Vonta.Engine;
using Vonta.Game.Ai;
using Vonta.Game.Core;
using Vonta.Game.Rules;
using static Vonta.Game.Core.GameManager;

namespace Vonta.Sim.Ladder;

/// <summary>One game between two computer players, played by the real rules on the plain board.</summary>
internal static class LadderGame
{
    /// <summary>Far beyond a real game; a game still going here is counted as unfinished.</summary>
    public const int MoveLimit = 2000;

    public readonly record struct Outcome(int? WinnerSide, bool Unfinished, int Moves);

    /// <param name="levels">The difficulty playing each side.</param>
    public static Outcome Play(GameManager gm, GameEngine engine, LadderBoard live, AIDecisionMaker[] ais,
        E_GameVarient variant, DificultyLevel[] levels, int firstSide, int seed)
    {
        engine.Random.Reseed(seed);
        var rule = VariantRule.For(variant);
        var board = BoardState.Start(rule.HasKing ? engine.Random.Range(0, 10) : null);
        gm.e_GameVarient = variant;
        foreach (var side in live.Controller.players) side.ai2WayDirection = 1;

        var mover = firstSide;
        for (var moves = 1; moves <= MoveLimit; moves++)
        {
            live.Load(board);
            var me = live.Side(mover);
            gm.dificultyLevel = levels[mover];
            var bowl = ais[mover].Init(me, me.otherPlayer, rule.MinBallsRequired);
            if (!rule.IsPlayable(board, mover, bowl, rule.MinBallsRequired))
                throw new InvalidOperationException($"{levels[mover]} chose bowl {bowl}, which cannot be played ({variant}, move {moves})\n{board}");
            var direction = rule.NeedsDirection(board, mover, bowl) ? me.ai2WayDirection : 1;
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
