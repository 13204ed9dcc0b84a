/*
 * Checks the evaluation fit and the log lines that feed it. One test draws results from known
 * weights and expects Logistic to recover them, another writes positions with PositionLog and
 * reads them back through EvaluationFitCommand.Read, and the theory feeds Read broken lines.
 */
using Vonta.Rules;
using Vonta.Rules.Search;
using Vonta.Sim.Fit;
using Vonta.Sim.Ladder;

namespace Vonta.Sim.Tests;

public class EvaluationFitTests
{
    [Fact]
    public void TheFitFindsTheWeightsTheResultsWereDrawnFrom()
    {
        // Results drawn from a known logistic model over the terms: material, mobility and reach count.
        double[] truth = [0.08, 0.05, 0, 0.1, 0.03, 0, 0, 0];
        // The fixed seed repeats the same samples on each run, so the 0.02 tolerance cannot fail
        // by chance.
        var random = new System.Random(3);
        var samples = new List<(int[] Terms, double Result)>();
        for (var n = 0; n < 20_000; n++)
        {
            // The fourth term is always 1, which makes its weight a constant offset. The last is
            // always 0, so the samples say nothing about its weight and the fit must still leave
            // it near 0.
            int[] terms = [random.Next(-12, 13), random.Next(-6, 7), random.Next(-8, 9), 1, random.Next(-15, 16), random.Next(-2, 3), random.Next(-10, 11), 0];
            // With material 5, the constant 1 and the rest 0, z is 0.08 * 5 + 0.1 = 0.5, a win
            // chance of about 0.62.
            var z = truth.Select((b, j) => b * terms[j]).Sum();
            samples.Add((terms, random.NextDouble() < 1 / (1 + Math.Exp(-z)) ? 1 : 0));
        }

        var beta = EvaluationFitCommand.Logistic(samples, out var loss, out var materialAlone);

        for (var j = 0; j < truth.Length; j++) Assert.InRange(beta[j], truth[j] - 0.02, truth[j] + 0.02);
        Assert.True(loss < materialAlone, $"{loss} against {materialAlone}");
    }

    [Fact]
    public void ALoggedPositionReadsBackWithItsTermsAndResult()
    {
        var path = Path.GetTempFileName();
        try
        {
            var board = SearchBoard.From(BoardState.Parse(
                "0 2 1 1 2 2 0 2 3 0 4 3 3 0 1 4 4 5 5 3K\n1 0 0 0 1 0 1 1 0 2 1 2 0 0 0 1 0 0 0 1K"));
            using (var log = new PositionLog(path)) log.Write(E_GameVarient.Vonta_King, [(board, 1), (board, 0)], winner: 0);
            var lines = File.ReadAllLines(path);
            var expected = new int[EvaluationWeights.Terms];

            for (var side = 0; side < 2; side++)
            {
                var (variant, terms, result) = EvaluationFitCommand.Read(lines[1 - side], 1 - side + 1);
                Evaluation.Terms(board, SowingShape.For(E_GameVarient.Vonta_King), side, expected);
                Assert.Equal(E_GameVarient.Vonta_King, variant);
                Assert.Equal(expected, terms);
                // The result is seen from the logged side: winner 0 reads as 1 for side 0 and 0
                // for side 1.
                Assert.Equal(side == 0 ? 1 : 0, result);
            }
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Theory]
    [InlineData("Vonta_Wela\t0\t1\t1,2,3")]
    [InlineData("Vonta_Nope\t0\t1\t" + "1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1\t-1\t-1")]
    [InlineData("Vonta_Wela\t0\t2\t" + "1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1\t-1\t-1")]
    [InlineData("Vonta_Wela\t0\t1\t" + "1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1\t-1\t-1")]
    public void AMalformedLineIsRefusedWithItsNumber(string line)
    {
        var error = Assert.Throws<FormatException>(() => EvaluationFitCommand.Read(line, 7));
        Assert.StartsWith("line 7:", error.Message);
    }
}
