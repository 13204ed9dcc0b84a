/*
 * Turns a tab-separated file of positions into evaluation weights, one independent fit per
 * variant. Run reads every line through Read, which rebuilds the board and reduces it to its
 * evaluation terms, and groups the samples by variant. Logistic then picks the terms worth fitting
 * and calls Newton, which repeatedly solves a linear system with Solve; Loss scores the outcome.
 * Coefficients keep the term order of EvaluationWeights throughout, with term 0 as material and
 * term 3 as the intercept, so reordering the terms breaks the fixed indexes here.
 */
using System.Globalization;
using Vonta.Rules;
using Vonta.Rules.Search;

namespace Vonta.Sim.Fit;

/// <summary>
/// Fits the evaluation's weights to positions of finished games (--fit FILE, as written by the ladder's
/// --positions-out): a logistic regression of each game's result for the side to move on the terms of
/// <see cref="Evaluation"/>, by Newton's method, then scaled so a stone weighs 16 as in the search.
/// Prints one line of weights per variant in the form --weights reads.
/// </summary>
public static class EvaluationFitCommand
{
    public static int Run(string[] args, TextWriter output)
    {
        var path = Program.Option(args, "--fit") ?? throw new ArgumentException("--fit needs the positions file");
        var samples = new Dictionary<E_GameVarient, List<(int[] Terms, double Result)>>();
        var lineNumber = 0;
        foreach (var line in File.ReadLines(path))
        {
            lineNumber++;
            var (variant, terms, result) = Read(line, lineNumber);
            // A list is created only when there is a sample to put in it, so the fit never sees an
            // empty one.
            if (!samples.TryGetValue(variant, out var list)) samples[variant] = list = [];
            list.Add((terms, result));
        }
        foreach (var (variant, list) in samples.OrderBy(x => x.Key))
        {
            var beta = Logistic(list, out var logLoss, out var baseLoss);
            // One common factor keeps the ratios between weights. With beta[0] = 0.08 the scale is
            // 200, so a coefficient of 0.05 becomes 10 and the stone itself 16.
            var scale = 16 / beta[0];
            var weights = beta.Select(b => (int)Math.Round(b * scale)).ToArray();
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{variant}: {list.Count} positions, log loss {logLoss:0.0000} (material alone {baseLoss:0.0000}); --weights {string.Join(',', weights)}"));
            // These are the scaled values before rounding, not the bare regression coefficients;
            // they show how much the integer weights lost.
            output.WriteLine("    raw: " + string.Join(' ', beta.Select(b => (b * scale).ToString("0.00", CultureInfo.InvariantCulture))));
        }
        return 0;
    }

    /// <summary>
    /// Parses variant, side, result, bowl counts and the two king cells, in that order. A malformed
    /// cell throws a FormatException with the line number, and so does a blank line, which splits
    /// into one field.
    /// </summary>
    internal static (E_GameVarient Variant, int[] Terms, double Result) Read(string line, int lineNumber)
    {
        var cells = line.Split('\t');
        if (cells.Length != 6) throw new FormatException($"line {lineNumber}: 6 fields expected, got {cells.Length}");
        // Enum.TryParse also accepts plain numbers, so "99" would pass without the IsDefined
        // check.
        if (!Enum.TryParse<E_GameVarient>(cells[0], out var variant) || !Enum.IsDefined(variant)) throw new FormatException($"line {lineNumber}: unknown variant '{cells[0]}'");
        var side = cells[1] switch { "0" => 0, "1" => 1, _ => throw new FormatException($"line {lineNumber}: side '{cells[1]}'") };
        if (!double.TryParse(cells[2], NumberStyles.Float, CultureInfo.InvariantCulture, out var result) || result is < 0 or > 1)
            throw new FormatException($"line {lineNumber}: result '{cells[2]}'");
        var counts = cells[3].Split(',');
        if (counts.Length != BowlCounts.Length) throw new FormatException($"line {lineNumber}: {BowlCounts.Length} counts expected");
        var board = new SearchBoard();
        // NumberStyles.None admits digits only, and byte caps a count at 255: "-1", " 3" and "256"
        // are all rejected.
        for (var i = 0; i < counts.Length; i++)
            board.Counts[i] = byte.TryParse(counts[i], NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : throw new FormatException($"line {lineNumber}: count '{counts[i]}'");
        // Accepts -1 or a bowl index below SearchBoard.Bowls.
        board.King0 = sbyte.TryParse(cells[4], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var k0) && k0 is >= -1 and < SearchBoard.Bowls ? k0 : throw new FormatException($"line {lineNumber}: king '{cells[4]}'");
        board.King1 = sbyte.TryParse(cells[5], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var k1) && k1 is >= -1 and < SearchBoard.Bowls ? k1 : throw new FormatException($"line {lineNumber}: king '{cells[5]}'");
        var terms = new int[EvaluationWeights.Terms];
        Evaluation.Terms(board, SowingShape.For(variant), side, terms);
        return (variant, terms, result);
    }

    /// <summary>
    /// Logistic regression by Newton's method with a little ridge: the coefficients, in term order
    /// (the tempo term is the intercept), and the mean log loss of the fit and of material alone.
    /// Terms that never vary (kings outside King) get a zero coefficient.
    /// </summary>
    internal static double[] Logistic(IReadOnlyList<(int[] Terms, double Result)> samples, out double logLoss, out double baseLoss)
    {
        var m = EvaluationWeights.Terms;
        // A term with the same value in every sample tells nothing apart from the intercept and
        // would make the system singular, so it is left out. Term 3 stays in even when constant,
        // because it is the intercept.
        var used = Enumerable.Range(0, m).Where(j => samples.Any(s => s.Terms[j] != samples[0].Terms[j]) || j == 3).ToArray();
        var beta = Newton(samples, used);
        // The baseline is refitted with only material and the intercept, so the gap between the
        // two losses is what the other terms add.
        baseLoss = Loss(samples, Newton(samples, [0, 3]));
        logLoss = Loss(samples, beta);
        return beta;
    }

    /// <summary>
    /// Minimises the total log loss over the terms listed in used; the others keep their starting
    /// zero. From beta = 0 each first prediction is 0.5. It stops when no coefficient moves by 1e-9
    /// or more, or after 30 rounds.
    /// </summary>
    private static double[] Newton(IReadOnlyList<(int[] Terms, double Result)> samples, int[] used)
    {
        var m = EvaluationWeights.Terms;
        var k = used.Length;
        var beta = new double[m];
        for (var iteration = 0; iteration < 30; iteration++)
        {
            var g = new double[k];
            var h = new double[k, k];
            foreach (var (terms, y) in samples)
            {
                // g collects the gradient and h the second derivatives. A sample's weight w is
                // 0.25 at p = 0.5 and shrinks towards 0 as the prediction becomes certain.
                var p = Probability(terms, beta);
                var w = p * (1 - p);
                for (var a = 0; a < k; a++)
                {
                    g[a] += (p - y) * terms[used[a]];
                    for (var b = 0; b < k; b++) h[a, b] += w * terms[used[a]] * terms[used[b]];
                }
            }
            // The ridge keeps h solvable when terms are nearly dependent or the weights vanish;
            // 1000 samples add about 0.001 to each diagonal entry. It is not added to g, so it
            // shortens the steps without shifting the point where they end.
            for (var a = 0; a < k; a++) h[a, a] += 1e-6 * samples.Count + 1e-9;
            var step = Solve(h, g);
            var size = 0.0;
            for (var a = 0; a < k; a++)
            {
                // Step indexes run over used, beta indexes over all terms, hence the mapping. The
                // sign is minus because g points towards higher loss.
                beta[used[a]] -= step[a];
                size = Math.Max(size, Math.Abs(step[a]));
            }
            if (size < 1e-9) break;
        }
        return beta;
    }

    private static double Probability(int[] terms, double[] beta)
    {
        var z = 0.0;
        // Terms left out of the fit have a zero coefficient and add nothing. A sum of 0 gives a
        // probability of 0.5.
        for (var j = 0; j < beta.Length; j++) z += beta[j] * terms[j];
        return 1 / (1 + Math.Exp(-z));
    }

    private static double Loss(IReadOnlyList<(int[] Terms, double Result)> samples, double[] beta)
    {
        var total = 0.0;
        foreach (var (terms, y) in samples)
        {
            // The clamp avoids Log(0), which would make the mean infinite or NaN; one sample costs
            // at most about 27.6. Predicting 0.5 costs about 0.693.
            var p = Math.Clamp(Probability(terms, beta), 1e-12, 1 - 1e-12);
            total -= y * Math.Log(p) + (1 - y) * Math.Log(1 - p);
        }
        return total / samples.Count;
    }

    /// <summary>Solves h x = g by Gaussian elimination with partial pivoting.</summary>
    private static double[] Solve(double[,] h, double[] g)
    {
        var n = g.Length;
        // Works on copies, so the caller's h and g stay as they were.
        var a = (double[,])h.Clone();
        var x = (double[])g.Clone();
        for (var c = 0; c < n; c++)
        {
            var pivot = c;
            // The largest remaining entry of the column becomes the divisor, which limits rounding
            // error. The row swap must be applied to x as well, or the equations lose their
            // right-hand sides.
            for (var r = c + 1; r < n; r++) if (Math.Abs(a[r, c]) > Math.Abs(a[pivot, c])) pivot = r;
            for (var j = 0; j < n; j++) (a[c, j], a[pivot, j]) = (a[pivot, j], a[c, j]);
            (x[c], x[pivot]) = (x[pivot], x[c]);
            for (var r = c + 1; r < n; r++)
            {
                var f = a[r, c] / a[c, c];
                for (var j = c; j < n; j++) a[r, j] -= f * a[c, j];
                x[r] -= f * x[c];
            }
        }
        // Back substitution runs from the last row up, since each row needs the unknowns after it
        // already solved.
        for (var r = n - 1; r >= 0; r--)
        {
            for (var j = r + 1; j < n; j++) x[r] -= a[r, j] * x[j];
            x[r] /= a[r, r];
        }
        return x;
    }
}
