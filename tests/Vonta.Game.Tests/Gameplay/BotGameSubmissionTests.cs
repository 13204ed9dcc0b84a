/*
 * Lets the computer play whole online games against itself and checks the record that is submitted
 * at the end. The world runs until the game is over, RecordingResults catches the record, and the
 * test then replays its moves on a fresh board with the rules core alone. The replay must find
 * each move legal, agree with the logged sides and reach the same winner. The three variants cover
 * different needs for directions and the king.
 */
using Vonta.Game.Core;
using Vonta.Game.Platform;
using Vonta.Game.Tests.Support;
using Vonta.Rules;

namespace Vonta.Game.Tests.Gameplay;

/// <summary>A bot-fallback game sends its whole move list at its end, in the form the server replays.</summary>
public class BotGameSubmissionTests
{
    private sealed class RecordingResults : IGameResultsService
    {
        public List<BotGameRecord> Sent { get; } = new();
        public void SubmitBotGame(BotGameRecord game, Action<string?> done)
        {
            Sent.Add(game);
            // Answers at once with null, before SubmitBotGame returns.
            done(null);
        }
    }

    [Theory]
    [InlineData(E_GameVarient.Vonta_Ngangu, 4)]
    [InlineData(E_GameVarient.Vonta_2WayAdavnce, 5)]
    [InlineData(E_GameVarient.Vonta_King, 6)]
    public void The_submitted_moves_replay_to_the_same_end(E_GameVarient variant, int seed)
    {
        using var world = new TestWorld(variant, E_GameplayType.ONLINE_MULTIPLAYER, seed);
        var results = new RecordingResults();
        world.Controller.gameResults = results;
        world.Gm.playingWithBots = true;
        world.Gm.isOfflineMode = false;
        world.Gm.dificultyLevel = DificultyLevel.MEDIUM;
        world.Controller.autoplay = true;
        // Autoplay has to settle directions without the menu, so a request for it fails the test.
        world.Controller.twoWayMenu = (_, _) => throw new InvalidOperationException("the computer chooses its own directions");
        world.StartWith(firstSide: seed % 2, kingBowl: 4);
        // The log must start with the same first side and king bowl as StartWith was given,
        // because the replay takes both from the submitted record.
        world.Controller.moveLog.Start(variant, seed % 2, 4);
        world.Engine.RunUntil(() => world.Ended, maxSeconds: 20_000, step: 0.25f);
        Assert.True(world.Ended);

        var sent = Assert.Single(results.Sent);
        Assert.Equal((int)variant, sent.Variant);
        Assert.Equal(sent.Moves.Count, sent.ThinkSeconds.Count);

        // The server's replay, by the rules core: every move legal, the turns as recorded, the same end.
        var rule = VariantRule.For(variant);
        // The king bowl is used only in variants with a king; the others start from a board
        // without one.
        var board = BoardState.Start(rule.HasKing ? sent.KingBowl : null);
        var side = sent.FirstSide;
        MoveResult last = default;
        for (var i = 0; i < sent.Moves.Count; i++)
        {
            // An ending may come only with the last move, so nothing may follow a result that ends
            // the game.
            Assert.False(i > 0 && last.EndsGame, "moves after the game ended");
            Assert.Equal(side, world.Controller.moveLog.Sides[i]);
            var parts = sent.Moves[i].Split(',');
            var bowl = int.Parse(parts[0]);
            Assert.True(rule.IsPlayable(board, side, bowl, rule.MinBallsRequired), $"move {i + 1} ({sent.Moves[i]}) is not legal\n{board}");
            // A move is written as "bowl" or "bowl,direction". The second part must be there
            // exactly when the rules ask for a direction at that point.
            Assert.Equal(rule.NeedsDirection(board, side, bowl), parts.Length == 2);
            // Where no direction was recorded the rules do not need one, and 1 is passed to fill
            // the argument.
            last = MoveEngine.Play(rule, board, side, bowl, parts.Length == 2 ? int.Parse(parts[1]) : 1);
            // The side changes only when the turn passes. After the final move it is still the
            // mover, which the winner below depends on.
            if (last.End == MoveEnd.TurnPassed) side = 1 - side;
        }
        Assert.True(last.EndsGame);
        // An ending that neither side wins gives null, which must match a world without a winner.
        var winner = last.End switch { MoveEnd.MoverWins => side, MoveEnd.OpponentWins => 1 - side, _ => (int?)null };
        Assert.Equal(world.Winner, winner);
    }
}
