/*
 * Plays random games through the search's compact board and through the rules core side by side,
 * and fails where the two disagree on a result or a board. ReferenceMinimax.Moves supplies the
 * legal moves, SearchSowing.Play or LongMoveJudge plays one on a SearchBoard, and MoveEngine.Play
 * then plays it on the BoardState that carries the game on. MoveEngine changes that board in
 * place, so the SearchBoard has to be taken from it first. The last two tests compare whole-side
 * counts and the conversion between the two board forms. Seeds are fixed, so a failure comes back
 * on the next run.
 */
using Vonta.Rules.Search;

namespace Vonta.Rules.Tests.Search;

/// <summary>The search's own sowing loop against the rules core's move, over random games of every variant.</summary>
public class SearchSowingTests
{
    public static TheoryData<E_GameVarient> Variants() => new(VariantRule.AllVariants);

    [Theory]
    [MemberData(nameof(Variants))]
    public void EveryMoveEndsOnTheRulesBoardWithTheRulesResult(E_GameVarient variant)
    {
        var rule = VariantRule.For(variant);
        var shape = SowingShape.For(variant);
        var judge = new LongMoveJudge(variant);
        var random = new Random(17 + (int)variant);
        var endless = 0;
        var handedOver = 0;
        for (var game = 0; game < 300; game++)
        {
            // A variant with a king gets its king bowl drawn from 0 to 9; the others start with
            // null.
            var board = BoardState.Start(rule.HasKing ? random.Next(10) : null);
            var side = random.Next(2);
            // The cap keeps a game that never ends from hanging the test. Reaching it is not a
            // failure.
            for (var ply = 0; ply < 400; ply++)
            {
                var moves = ReferenceMinimax.Moves(variant, board, side);
                if (moves.Count == 0) break;
                var m = moves[random.Next(moves.Count)];
                // Must keep the position from ahead of the move, because the judge is handed it
                // again further down.
                var before = SearchBoard.From(board);
                var fast = before;
                var end = SearchSowing.Play(ref fast, shape, side, m.Bowl, m.Direction);
                if (end == SearchMoveEnd.TooLong)
                {
                    // A move with no repeat in reach: the search asks the rules core, as here.
                    handedOver++;
                    end = judge.Play(before, ref fast, side, m.Bowl, m.Direction);
                }
                // Changes board itself, which becomes the position for the next ply and the one
                // fast is compared with.
                var expected = MoveEngine.Play(rule, board, side, m.Bowl, m.Direction).End;

                Assert.Equal(Expected(expected), end);
                if (expected == MoveEnd.EndlessDraw)
                {
                    // The game ends drawn; the rules core also judges it so when handed the move.
                    endless++;
                    var judged = before;
                    Assert.Equal(SearchMoveEnd.Draw, judge.Play(before, ref judged, side, m.Bowl, m.Direction));
                    // Leaves ahead of the board comparison, so an endless move is checked by its
                    // result only.
                    break;
                }
                // Stands before the end-of-game test so that a winning or losing move has its
                // final board compared too.
                Assert.True(fast.ToBoardState().SameAs(board), $"{variant} side {side} {m}:\n{fast}\nrules:\n{board}");
                if (expected != MoveEnd.TurnPassed) break;
                side = 1 - side;
            }
        }
        // Endless moves are common enough in these variants that the repeat test is exercised.
        if (variant is E_GameVarient.Vonta_Wave or E_GameVarient.Vonta_2WayPlusWave) Assert.True(endless > handedOver);
    }

    [Fact]
    public void TheRulesCoreJudgesAMoveHandedToIt()
    {
        var variant = E_GameVarient.Vonta_Ngangu;
        var rule = VariantRule.For(variant);
        var judge = new LongMoveJudge(variant);
        var random = new Random(5);
        var board = BoardState.Start();
        for (var ply = 0; ply < 40; ply++)
        {
            // Parity is enough to name the mover, because the loop stops at the first move that
            // does anything but pass the turn.
            var side = ply % 2;
            var moves = ReferenceMinimax.Moves(variant, board, side);
            var m = moves[random.Next(moves.Count)];
            var before = SearchBoard.From(board);
            var judged = before;
            var end = judge.Play(before, ref judged, side, m.Bowl, m.Direction);
            var expected = MoveEngine.Play(rule, board, side, m.Bowl, m.Direction).End;
            Assert.Equal(Expected(expected), end);
            if (expected != MoveEnd.TurnPassed) break;
            Assert.True(judged.ToBoardState().SameAs(board));
            // Asked again, it answers from what it remembers, the same.
            var again = before;
            Assert.Equal(end, judge.Play(before, ref again, side, m.Bowl, m.Direction));
            Assert.True(again.ToBoardState().SameAs(board));
        }
        Assert.True(judge.Replays > 0);
    }

    /// <summary>
    /// Translates the rules core's result into the search's. TooLong is never returned, so a move
    /// still marked with it fails the comparison. The discard arm would also count a newly added
    /// MoveEnd member as a draw.
    /// </summary>
    private static SearchMoveEnd Expected(MoveEnd end) => end switch
    {
        MoveEnd.TurnPassed => SearchMoveEnd.TurnPassed,
        MoveEnd.MoverWins => SearchMoveEnd.MoverWins,
        MoveEnd.OpponentWins => SearchMoveEnd.OpponentWins,
        // The wave draw and an endless move both score as draws.
        _ => SearchMoveEnd.Draw,
    };

    [Fact]
    public void WholeSideQuestionsAnswerAsTheRulesCore()
    {
        // Mostly 0, 1 and 2 stones, so every bowl sits on one side or the other of each threshold.
        var random = new Random(9);
        for (var n = 0; n < 20000; n++)
        {
            var board = new BoardState();
            // One board in four is sparse. There a bowl is empty with chance 2/3 + 1/3 * 3/8 =
            // 19/24 instead of 3/8, so sides with nothing at a threshold turn up often enough.
            var sparse = random.Next(4) == 0;
            for (var s = 0; s < 2; s++)
                for (var i = 0; i < BoardState.Bowls; i++)
                    board[s, i] = sparse && random.Next(3) > 0 ? 0 : random.Next(8) switch { < 3 => 0, < 5 => 1, < 7 => 2, _ => random.Next(3, 15) };
            var fast = SearchBoard.From(board);
            for (var side = 0; side < 2; side++)
            {
                Assert.Equal(board.Total(side), fast.Total(side));
                Assert.Equal(board.HasBowlWithAtLeast(side, 2), SearchSowing.HasBowlOfTwo(fast, side));
                for (var min = 1; min <= 2; min++)
                {
                    Assert.Equal(VariantRule.IsDrawSituation(board, side, min), SearchSowing.IsDrawSituation(fast, side, min));
                    // Counts the bowls one by one as the yardstick: stones 0, 1, 2 and 5 give 3
                    // for min 1 and 2 for min 2.
                    Assert.Equal(Enumerable.Range(0, BoardState.Bowls).Count(i => board[side, i] >= min), new SideWords(fast, side).AtLeast(min).Occupied);
                }
            }
        }
    }

    [Fact]
    public void TheBoardRoundTripsWithItsKings()
    {
        var board = BoardState.Parse("4 1 0 2 3 0 5 0 1 1 3K 0 3 0 0 0 3 0 2 1\n0 0 1 0 2 0 6 0 2 1K 1 1 0 4 1 2 2 2 1 1");
        var compact = SearchBoard.From(board);
        Assert.True(compact.ToBoardState().SameAs(board));
        Assert.Equal(10, compact.KingBowl(0));
        Assert.Equal(9, compact.KingBowl(1));
        // The argument has to enter the key, so the same stones under 0 and under 1 must not share
        // one.
        Assert.NotEqual(compact.Key(0), compact.Key(1));
    }
}
