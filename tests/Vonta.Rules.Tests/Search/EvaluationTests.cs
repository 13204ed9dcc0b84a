using Vonta.Rules.Search;

namespace Vonta.Rules.Tests.Search;

/// <summary>The evaluation's terms against what the sowing really does, and its fast sum against its terms.</summary>
public class EvaluationTests
{
    private static int[] Terms(E_GameVarient variant, in SearchBoard board, int side)
    {
        var terms = new int[EvaluationWeights.Terms];
        Evaluation.Terms(board, SowingShape.For(variant), side, terms);
        return terms;
    }

    [Theory]
    // Side 0's occupied front bowl 12 faces side 1's bowls 17 (front) and 2 (back); a sowing of two from
    // bowl 10 ends there and takes them. Without stones in bowl 2 the variants that need the back bowl take nothing.
    [InlineData(E_GameVarient.Vonta_Wela, 2, 5)]
    [InlineData(E_GameVarient.Vonta_Wela, 0, 3)]
    [InlineData(E_GameVarient.Vonta_Ngangu, 2, 5)]
    [InlineData(E_GameVarient.Vonta_Ngangu, 0, 0)]
    public void ReachIsWhatASowingEndingOnTheFrontBowlTakes(E_GameVarient variant, int behind, int expected)
    {
        var board = new SearchBoard { King0 = -1, King1 = -1 };
        board.Counts[10] = 2;
        board.Counts[12] = 1;
        board.Counts[20 + 17] = 3;
        board.Counts[20 + 2] = (byte)behind;
        board.Counts[20 + 5] = 2;
        board.Counts[20 + 6] = 2;
        var shape = SowingShape.For(variant);
        var before = board.Total(1);
        var played = board;

        SearchSowing.Play(ref played, shape, 0, 10, 1);

        Assert.Equal(expected, before - played.Total(1));
        // Side 1's bowl 17 faces side 0's 12 (one stone) and 7 (empty).
        var theirs = variant == E_GameVarient.Vonta_Ngangu ? 0 : 1;
        Assert.Equal(expected - theirs, Terms(variant, board, 0)[4]);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void AKingIsExposedExactlyWhenTheOtherSidesNextLandingTakesIt(int behindKing, bool exposed)
    {
        // Side 0's king in front bowl 12; side 1's bowl 15 sows two stones and ends on its bowl 17,
        // which faces 12 (front) and 7 (back): in King a capture needs both.
        var board = new SearchBoard { King0 = 12, King1 = 0 };
        board.Counts[12] = 2;
        board.Counts[7] = (byte)behindKing;
        board.Counts[3] = 4;
        board.Counts[4] = 4;
        board.Counts[20 + 0] = 3;
        board.Counts[20 + 15] = 2;
        board.Counts[20 + 17] = 1;
        board.Counts[20 + 5] = 2;
        var played = board;

        var end = SearchSowing.Play(ref played, SowingShape.For(E_GameVarient.Vonta_King), 1, 15, 1);

        Assert.Equal(exposed, end == SearchMoveEnd.MoverWins && played.King0 < 0);
        // Side 1's king in back bowl 0 faces side 0's landing 10 with front bowl 19, both empty: not exposed.
        Assert.Equal(exposed ? -1 : 0, Terms(E_GameVarient.Vonta_King, board, 0)[7]);
        Assert.Equal(exposed ? 1 : 0, Terms(E_GameVarient.Vonta_King, board, 1)[7]);
    }

    [Theory]
    [MemberData(nameof(SearchSowingTests.Variants), MemberType = typeof(SearchSowingTests))]
    public void TheScoreIsTheWeightedSumOfTheTerms(E_GameVarient variant)
    {
        var random = new Random(31 + (int)variant);
        var shape = SowingShape.For(variant);
        var terms = new int[EvaluationWeights.Terms];
        var weights = new int[EvaluationWeights.Terms];
        for (var n = 0; n < 500; n++)
        {
            var board = new SearchBoard { King0 = -1, King1 = -1 };
            for (var i = 0; i < BowlCounts.Length; i++) board.Counts[i] = (byte)(random.Next(3) == 0 ? 0 : random.Next(1, 7));
            if (shape.HasKing)
            {
                board.King0 = (sbyte)random.Next(-1, 20);
                board.King1 = (sbyte)random.Next(-1, 20);
            }
            for (var j = 0; j < weights.Length; j++) weights[j] = random.Next(3) == 0 ? 0 : random.Next(-40, 41);
            var w = EvaluationWeights.From(weights);
            var side = random.Next(2);

            Evaluation.Terms(board, shape, side, terms);

            var expected = 0;
            for (var j = 0; j < terms.Length; j++) expected += terms[j] * w[j];
            Assert.Equal(expected, Evaluation.Score(board, shape, side, w));
        }
    }

    [Fact]
    public void WeightsNotGivenAreZero()
    {
        // Filled after other work on the stack, where a leftover value would show.
        Assert.Equal(EvaluationWeights.Default, EvaluationWeights.From([16, 1]));
        Assert.Equal(new EvaluationWeights(16, 5, -8, 0, 5), EvaluationWeights.From([16, 5, -8, 0, 5]));
    }
}
