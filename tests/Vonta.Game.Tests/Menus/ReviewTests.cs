/*
 * Covers the review of finished games: keeping them in the archive, stepping through their
 * positions on the board, scoring them, and passing them through the clipboard as text.
 * FinishedLocalGame plays a seeded random game to its end in a TestWorld, and a ReviewMenu is then
 * opened on the same controller. The menu shows its positions on that controller's own board, so
 * anything needed from the finished game is captured before Open. Evaluations arrive while the
 * engine ticks, and AwaitEvaluations waits for them before they are read.
 */
using System.Diagnostics;
using Vonta.Game.Core;
using Vonta.Game.Gameplay;
using Vonta.Game.Hud;
using Vonta.Game.Menus;
using Vonta.Game.Tests.Support;
using Vonta.Rules;
using Vonta.Rules.Records;
using Vonta.Rules.Search;
using static Vonta.Game.Core.GameManager;

namespace Vonta.Game.Tests.Menus;

public class ReviewTests
{
    /// <summary>
    /// Plays both sides with random legal choices; the seed feeds the world and the chooser alike.
    /// The archive is attached before the first move so that the end of the game can be recorded in
    /// it.
    /// </summary>
    private static TestWorld FinishedLocalGame(E_GameVarient variant, int seed)
    {
        var w = new TestWorld(variant, E_GameplayType.LOCAL_MULTIPLAYER, seed);
        BarGraphManager.Create(w.Engine, w.Controller);
        w.Controller.gameArchive = new GameArchive(null, w.Engine.Log);
        w.StartWith(firstSide: 0, kingBowl: 5);
        var random = new Random(seed);
        while (!w.Ended)
        {
            var side = w.Controller.players[w.Controller.currentPlayerIndex];
            // Only bowls the game itself marks as clickable are offered. An empty list would make
            // the index below throw, so the side to move needs a playable bowl until the game has
            // ended.
            var offered = side.bowlController.Where(b => b.canClick).ToList();
            offered[random.Next(offered.Count)].OnMouseUp();
            if (w.PendingDirection is { } choose)
            {
                // The request is cleared before it is answered, so the next pass cannot mistake it
                // for a new one.
                w.PendingDirection = null;
                choose(random.Next(2));
            }
            // The next choice waits until neither side is in its turn or still sowing, unless the
            // game is over.
            Assert.True(w.Engine.RunUntil(() => w.Ended || w.Controller.players.All(p => !p.isTurnActive && p.sowingRoutine is null), 36000, 0.2f));
        }
        return w;
    }

    private static void AwaitEvaluations(TestWorld w, ReviewMenu review)
    {
        // The limit is 60 seconds of real time, because the virtual clock says nothing about how
        // long the scoring takes.
        var clock = Stopwatch.StartNew();
        while (review.Evaluations.Any(e => e is null) && clock.Elapsed < TimeSpan.FromSeconds(60)) w.Engine.Tick(0.02f);
        Assert.All(review.Evaluations, e => Assert.NotNull(e));
    }

    [Theory]
    [InlineData(E_GameVarient.Vonta_King, 3)]
    [InlineData(E_GameVarient.Vonta_2Way, 4)]
    public void AFinishedGameIsKeptAndSteppedThroughOnTheBoard(E_GameVarient variant, int seed)
    {
        using var w = FinishedLocalGame(variant, seed);
        var kept = Assert.Single(w.Controller.gameArchive!.Games());
        Assert.Equal(w.Controller.moveHistory.Count, kept.Moves.Count);
        // There is no case for a draw here, so the chosen seeds must give games that one side
        // wins.
        Assert.Equal(w.Winner == 0 ? GameOutcome.Side0Wins : GameOutcome.Side1Wins, kept.Outcome);
        var finalBoard = w.Controller.Snapshot();

        var review = new ReviewMenu(w.Engine, w.Controller);
        review.Open();
        // N moves give N + 1 positions, the start board and one after each move, and the review
        // opens on the last.
        Assert.Equal(kept.Moves.Count + 1, review.Positions.Count);
        Assert.Equal(kept.Moves.Count, review.Ply);
        Assert.True(w.Controller.Snapshot().SameAs(finalBoard));

        review.ShowPly(0);
        Assert.True(w.Controller.Snapshot().SameAs(kept.StartBoard()));
        review.ShowPly(1);
        // Ply 1 is the position after the first move, so the marked bowl is the one of Moves[0].
        Assert.Equal((kept.Moves[0].Side, kept.Moves[0].Bowl), (w.Controller.activeBowlParticle.side, w.Controller.activeBowlParticle.bowl));
        // A ply below the range is held at 0 instead of failing.
        review.ShowPly(-5);
        Assert.Equal(0, review.Ply);

        AwaitEvaluations(w, review);
        // The last position is the game's end, scored as the win it is, from side 0's view.
        Assert.Equal(w.Winner == 0 ? MasterSearch.WinScore : -MasterSearch.WinScore, review.Evaluations[^1]);
        var mistakes = review.Mistakes();
        Assert.InRange(mistakes.Count, 0, ReviewMenu.MarkedMistakes);
        Assert.All(mistakes, m => Assert.True(m.Stones >= ReviewMenu.MistakeStones));
        // Equality with the sorted copy proves the list already runs from the largest loss to the
        // smallest.
        Assert.Equal(mistakes.OrderByDescending(m => m.Stones).ToList(), mistakes);

        review.Close();
        Assert.False(w.Controller.reviewing);
        Assert.False(w.Controller.gameBoardVisible[0]);
    }

    [Fact]
    public void ABadGameFromTheClipboardNamesTheLineAndNothingIsReplayed()
    {
        using var w = new TestWorld();
        w.Controller.gameArchive = new GameArchive(null, w.Engine.Log);
        var review = new ReviewMenu(w.Engine, w.Controller);
        w.Engine.Input.Clipboard.SetText("Vonta game record 1\nVariant: Vonta_Basic\nResult: *\n\n1. 0 12\n2. 1 19\n");

        review.ImportFromClipboard();

        Assert.Equal("review_importfailed_Text", review.noteLabel.TextKey);
        Assert.Contains("line 6:", (string)review.noteLabel.TextArgs[0]!);
        Assert.Empty(w.Controller.gameArchive.Games());
        Assert.False(w.Controller.reviewing);
    }

    [Fact]
    public void AGameCopiedOutReadsBackInWithItsMoves()
    {
        using var w = FinishedLocalGame(E_GameVarient.Vonta_Wela, 8);
        var review = new ReviewMenu(w.Engine, w.Controller);
        review.Open();
        review.Copy();
        var text = w.Engine.Input.Clipboard.GetText()!;
        Assert.Equal(review.Game!.Moves, GameNotation.Parse(text).Moves);

        Assert.True(review.Import(text));
        // One game was archived when it ended and the import adds a second, although the moves are
        // the same.
        Assert.Equal(2, w.Controller.gameArchive!.Games().Count);
        Assert.Equal(review.Game!.Moves.Count + 1, review.Positions.Count);
    }
}
