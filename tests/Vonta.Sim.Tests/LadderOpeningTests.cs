/*
 * Checks that the openings of a ladder pair treat both sides alike. LadderOpening.Play draws a
 * board from a seed and judges it with a MasterSearch; the tests compare that board with the other
 * side's draw, judge it again at several node budgets and try Mirror on an edited board.
 * PairOutcome, tested last, turns the winners of two games into one letter.
 */
using Vonta.Rules;
using Vonta.Rules.Search;
using Vonta.Sim.Ladder;

namespace Vonta.Sim.Tests;

public class LadderOpeningTests
{
    private static readonly OpeningJudgement Shallow = new(Depth: 4, Stones: 1);

    public static TheoryData<E_GameVarient> Variants => new(VariantRule.AllVariants);

    // A pair's two games share one judged opening, mirrored for the game the other side opens: that
    // must be the very opening the other side would have drawn from the same seed.
    [Theory]
    [MemberData(nameof(Variants))]
    public void An_opening_drawn_for_the_other_side_is_the_mirror_of_side_0s(E_GameVarient variant)
    {
        var judge = new MasterSearch(tableBits: 12);
        for (var seed = 1; seed <= 4; seed++)
        {
            var forSide0 = LadderOpening.Play(variant, 0, 4, seed, judge, Shallow);
            var forSide1 = LadderOpening.Play(variant, 1, 4, seed, judge, Shallow);
            // A negative king bowl means no king, which Start takes as null. Starting from the
            // drawn king bowl keeps a different king placement alone from passing as a played
            // move.
            Assert.False(forSide0.SameAs(BoardState.Start(forSide0.KingBowl(0) < 0 ? null : forSide0.KingBowl(0))), "the opening played no move");
            Assert.True(LadderOpening.Mirror(forSide0).SameAs(forSide1), $"seed {seed}\n{forSide0}\n{forSide1}");
        }
    }

    [Fact]
    public void Mirror_swaps_the_sides_counts_and_kings()
    {
        var board = BoardState.Parse(BoardState.Start(3).Format());
        board[0, 5] = 7;
        board[1, 12] = 0;
        // Side 0's king stays in bowl 3, so the two kings differ and a Mirror that left them in
        // place would be caught.
        board.SetKing(1, 15);
        var mirror = LadderOpening.Mirror(board);
        Assert.Equal(7, mirror[1, 5]);
        Assert.Equal(0, mirror[0, 12]);
        Assert.Equal(15, mirror.KingBowl(0));
        Assert.Equal(3, mirror.KingBowl(1));
        Assert.True(LadderOpening.Mirror(mirror).SameAs(board));
    }

    // With deeper looks after the first an opening is only played when every look calls it level.
    [Fact]
    public void A_confirmed_opening_is_level_at_every_depth()
    {
        int[] looks = [5_000, 20_000, 60_000];
        var judgement = new OpeningJudgement(8, 1, Nodes: looks[0], ConfirmNodes: looks[1..], TableBits: 14);
        var judge = new MasterSearch(judgement.TableBits);
        // The level range in score units: one stone times the material weight, either way.
        var window = judgement.Stones * EvaluationWeights.Default.Material;
        var found = 0;
        for (var seed = 1; seed <= 6; seed++)
        {
            var board = SearchBoard.From(LadderOpening.Play(E_GameVarient.Vonta_Wela, 0, 4, seed, judge, judgement, out var score, out var level));
            if (!level) continue;
            found++;
            // The reported score must be that of the deepest look, 60,000 nodes, judged here
            // without confirmation.
            Assert.Equal(LadderOpening.Judge(board, E_GameVarient.Vonta_Wela, 0, judge, judgement with { Nodes = looks[^1], ConfirmNodes = null }), score);
            foreach (var nodes in looks)
                Assert.InRange(LadderOpening.Judge(board, E_GameVarient.Vonta_Wela, 0, judge, judgement with { Nodes = nodes, ConfirmNodes = null }), -window, window);
        }
        // Seeds that are not level are skipped, so without this the test could pass having checked
        // nothing.
        Assert.True(found >= 3, $"only {found} of 6 seeds found a level opening");
    }

    /// <summary>
    /// Equal winners credit a player, A for 0 and B for 1. Differing winners mean the result
    /// followed the seat, F or S by who took the even game. One null is enough for D.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "A")]
    [InlineData(1, 1, "B")]
    [InlineData(0, 1, "F")]
    [InlineData(1, 0, "S")]
    [InlineData(null, 1, "D")]
    [InlineData(0, null, "D")]
    public void A_pairs_outcome_tells_the_players_from_the_seats(int? evenWinner, int? oddWinner, string outcome) =>
        Assert.Equal(outcome, MatchLadderCommand.PairOutcome(evenWinner, oddWinner));
}
