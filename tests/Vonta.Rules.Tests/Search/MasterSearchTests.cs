/*
 * Runs MasterSearch on fixed and random positions and judges the bowl and direction it picks with
 * ReferenceMinimax, whose Moves, Play, ForcesWin, WinsWith and HandsOverAWin are called here
 * directly. The reference confirms a tactical fixture before the search runs, so a rule change
 * that spoils the fixture fails there and is not mistaken for a search error. Further tests cover
 * a time limit, the price of a draw under Contempt and a side with no move. Play's Result is read
 * for the mover: 1 is a win, 0 a draw and null a game that goes on.
 */
using Vonta.Rules.Search;
using static Vonta.Rules.Tests.Search.ReferenceMinimax;

namespace Vonta.Rules.Tests.Search;

/// <summary>
/// The search against positions found by the slow reference search: each fixture is first checked to
/// be what it claims (one winning move, not the greedy one; a win only two moves deep; a greedy capture
/// that hands over the game), then the search's choice is judged by the reference.
/// </summary>
public class MasterSearchTests
{
    private static BoardState Board(string side0, string side1) => BoardState.Parse(side0 + "\n" + side1);

    /// <summary>
    /// Each call builds a new MasterSearch, so what one position leaves in an instance cannot
    /// affect the next.
    /// </summary>
    private static SearchResult Search(E_GameVarient variant, BoardState board, int side, int depth = 6) =>
        new MasterSearch(tableBits: 16).Search(board, variant, side, SearchLimits.Depth(depth));

    [Theory]
    // A capture that wins at once, where the biggest capture does not.
    [InlineData(E_GameVarient.Vonta_Wela, 1, "0 0 1 0 0 1 0 1 0 0 0 2 1 0 1 0 0 0 0 0", "2 0 2 1 3 3 1 1 3 1 1 8 3 2 0 7 2 3 1 5")]
    [InlineData(E_GameVarient.Vonta_2Way, 0, "1 4 2 4 1 0 0 2 2 3 2 0 2 4 2 0 4 1 9 2", "0 2 0 0 1 0 0 1 0 0 0 0 0 0 0 1 1 1 1 3")]
    [InlineData(E_GameVarient.Vonta_Wave, 0, "5 1 1 3 8 0 0 0 1 4 2 2 0 4 6 2 3 1 1 0", "0 0 1 0 1 1 1 1 0 0 0 1 0 1 0 1 1 1 2 0")]
    [InlineData(E_GameVarient.Vonta_King, 1, "1 2 2 0 3 0 3 3 0 3 0 1 4 4 2 1 1 1 0 1K", "2K 2 2 0 2 0 3 0 0 4 1 0 4 1 2 0 0 1 0 0")]
    // Taking the king, with plenty of stones left on the other side.
    [InlineData(E_GameVarient.Vonta_King, 0, "4 1 0 2 3 0 5 0 1 1 3K 0 3 0 0 0 3 0 2 1", "0 0 1 0 2 0 6 0 2 1K 1 1 0 4 1 2 2 2 1 1")]
    public void FindsTheOneMoveThatWinsAtOnce(E_GameVarient variant, int side, string side0, string side1)
    {
        var board = Board(side0, side1);
        var winners = Moves(variant, board, side).Where(m => Play(variant, board, side, m).Result == 1).ToList();
        // There must be exactly one winning move; with two, the search could choose the other and
        // fail the equality below without being wrong.
        Assert.Single(winners);

        var result = Search(variant, board, side);

        Assert.Equal(winners[0], new Move(result.Bowl, result.Direction));
        // The right move is not enough: the score must also show the win as forced, so a search
        // that picks the capture for some other reason fails.
        Assert.True(result.IsForcedWin, $"score {result.Score}");
    }

    [Theory]
    [InlineData(E_GameVarient.Vonta_Wela, 0, "0 2 1 1 2 2 0 2 3 0 4 3 3 0 1 4 4 5 5 3", "1 0 0 0 1 0 1 1 0 2 1 2 0 0 0 1 0 0 0 1")]
    [InlineData(E_GameVarient.Vonta_2Way, 0, "1 0 0 1 4 1 2 5 0 1 4 1 3 3 1 0 0 0 1 1", "1 4 0 1 4 1 0 3 0 2 1 4 1 0 1 1 0 1 1 1")]
    [InlineData(E_GameVarient.Vonta_2WayPlusWave, 0, "4 3 2 0 0 2 2 2 4 2 0 0 5 2 1 0 5 0 1 0", "1 2 0 2 0 2 1 0 1 0 0 1 5 1 1 1 3 0 0 0")]
    [InlineData(E_GameVarient.Vonta_King, 0, "0 1 2 0 6 6 1 4 0 2K 1 0 6 0 3 0 5 1 3 1", "0 1 1 0 1 0 1K 3 0 1 0 0 0 1 2 0 1 1 1 0")]
    public void FindsAWinTwoMovesDeep(E_GameVarient variant, int side, string side0, string side1)
    {
        var board = Board(side0, side1);
        // With a limit of 1 the reference finds no forced win, and with 2 exactly one move wins,
        // so the win cannot be found by looking at the first move alone.
        Assert.False(ForcesWin(variant, board, side, 1));
        Assert.Single(Moves(variant, board, side), m => WinsWith(variant, board, side, m, 2));

        var result = Search(variant, board, side);

        // The reference judges the chosen move again, with the same limit of 2 that qualified the
        // fixture.
        Assert.True(WinsWith(variant, board, side, new Move(result.Bowl, result.Direction), 2), $"chose {result.Bowl}/{result.Direction}");
        Assert.True(result.IsForcedWin, $"score {result.Score}");
    }

    [Theory]
    [InlineData(E_GameVarient.Vonta_Basic, 0, "0 0 1 4 0 0 0 0 0 3 5 0 2 1 0 0 1 0 0 0", "2 4 1 1 0 1 0 3 5 1 2 1 1 1 3 4 4 2 2 1")]
    [InlineData(E_GameVarient.Vonta_2WayAdavnce, 1, "1 0 4 4 2 0 1 3 3 1 0 5 2 0 2 3 1 7 1 0", "0 0 1 0 1 6 0 1 1 0 0 0 0 0 1 3 2 0 0 0")]
    [InlineData(E_GameVarient.Vonta_King, 0, "0 3 0 3 3 0 0 0 1 4 0 1 4 0 0 2 2 1K 0 0", "0 3 3K 1 3 0 3 3 0 1 2 1 1 4 0 1 2 2 1 1")]
    public void TurnsDownAGreedyCaptureThatHandsTheOpponentTheGame(E_GameVarient variant, int side, string side0, string side1)
    {
        var board = Board(side0, side1);
        var moves = Moves(variant, board, side);
        // Greedy means the largest drop in the other side's total: from 12 stones to 7 counts as
        // 5. On a tie MaxBy keeps the first move in the list.
        var greedy = moves.MaxBy(m => board.Total(1 - side) - Play(variant, board, side, m).After.Total(1 - side));
        Assert.True(HandsOverAWin(variant, board, side, greedy));

        var result = Search(variant, board, side);

        // Every move that does not hand over the game is accepted, so the search may change its
        // preference among them without breaking the test.
        Assert.False(HandsOverAWin(variant, board, side, new Move(result.Bowl, result.Direction)), $"chose {result.Bowl}/{result.Direction}");
    }

    [Fact]
    public void AnswersWithinATimeBudgetAndReportsItsWork()
    {
        var board = Board("2 2 2 0 0 0 0 4 1 0 4 1 4 0 2 0 0 1 0 0", "2 2 2 2 2 2 2 0 3 0 0 4 1 4 2 2 1 1 1 0");
        var result = new MasterSearch(tableBits: 16).Search(board, E_GameVarient.Vonta_Wela, 0, SearchLimits.Time(30));
        // The 2 is the least number of stones a bowl must hold to be lifted here.
        Assert.True(VariantRule.For(E_GameVarient.Vonta_Wela).IsPlayable(board, 0, result.Bowl, 2));
        // A depth of at least 1 shows that the short budget still gave a searched answer. The move
        // itself is not fixed, as it may vary with the speed of the machine.
        Assert.InRange(result.Depth, 1, MasterSearch.MaxDepth);
        Assert.True(result.Nodes > 0);
    }

    /// <summary>
    /// Usable positions are gathered from random games and searched twice to the same depth, first
    /// with Contempt left alone and then with 64, so a changed choice or score comes from the
    /// contempt.
    /// </summary>
    [Theory]
    [InlineData(E_GameVarient.Vonta_2WayPlusWave)]
    [InlineData(E_GameVarient.Vonta_Wave)]
    public void ADrawCostsTheSearchingSideItsContempt(E_GameVarient variant)
    {
        // Positions from random games where the mover can end the game drawn and, with a draw worth
        // nothing, takes that draw rather than play on a little behind.
        const int contempt = 64;
        var rule = VariantRule.For(variant);
        var random = new System.Random(5);
        var found = 0;
        for (var game = 0; game < 400 && found < 3; game++)
        {
            var board = BoardState.Start(null);
            var side = 0;
            for (var ply = 0; ply < 60; ply++)
            {
                var moves = Moves(variant, board, side);
                if (moves.Count == 0) break;
                var draws = moves.Where(m => Play(variant, board, side, m).Result == 0).ToList();
                // The mover needs a real choice: at least one move that draws and at least one
                // that does not.
                if (draws.Count > 0 && draws.Count < moves.Count)
                {
                    var level = new MasterSearch(tableBits: 16).Search(board, variant, side, SearchLimits.Depth(3));
                    // Only positions where the plain search takes the draw at a score of 0 are
                    // used; there, playing on was worth no more than 0.
                    if (draws.Contains(new Move(level.Bowl, level.Direction)) && level.Score == 0)
                    {
                        var against = new MasterSearch(tableBits: 16) { Contempt = contempt }.Search(board, variant, side, SearchLimits.Depth(3));
                        // The draw is still on offer and costs 64, so the score can never fall
                        // below -64.
                        Assert.True(against.Score >= -contempt, $"score {against.Score} below the draw it could take\n{board.Format()}");
                        if (!draws.Contains(new Move(against.Bowl, against.Direction)))
                        {
                            // Playing on is never worth more than the level draw was, nor less than the draw's cost;
                            // a line worth more than that cost is why it played on.
                            Assert.InRange(against.Score, -contempt, 0);
                            // Playing on at -30 counts as a case found; at exactly -64 it is only
                            // level with the draw and proves nothing about the choice.
                            if (against.Score > -contempt) found++;
                        }
                        else
                        {
                            // The search still took the draw, so its score must be exactly the
                            // price of one.
                            Assert.Equal(-contempt, against.Score);
                        }
                    }
                }
                var pick = moves[random.Next(moves.Count)];
                // The game goes on with the After board; board itself must stay untouched by Play,
                // since the calls above try each move from the same position.
                var (after, result) = Play(variant, board, side, pick);
                if (result is not null) break;
                board = after;
                side = 1 - side;
            }
        }
        // Without this check the test would pass even if no position had qualified and no score
        // had been compared.
        Assert.Equal(3, found);
    }

    [Fact]
    public void RefusesASideWithNothingToPlay()
    {
        // Side 0 has a single stone in bowl 19, too few to lift in Vonta_Wela, so there is no move
        // to return and the search must throw.
        var board = Board("0 0 0 0 0 0 0 0 0 0 0 0 0 0 0 0 0 0 0 1", "2 2 2 2 2 2 2 2 2 2 2 2 2 2 0 0 0 0 0 0");
        Assert.Throws<InvalidOperationException>(() => Search(E_GameVarient.Vonta_Wela, board, 0));
    }
}
