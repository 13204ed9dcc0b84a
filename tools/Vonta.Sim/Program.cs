/*
 * Picks one of three jobs from the command line and turns the outcome into the process exit code.
 * Main tests for --ladder first, then --fit, and otherwise plays random games with defaults for
 * the options left out; Option supplies the text of each value. The job's own return value becomes
 * the exit code, while rejected input ends in 2 with the message and usage on standard error.
 */
using System.Globalization;
using Vonta.Sim.Random;

namespace Vonta.Sim;

public static class Program
{
    public static int Main(string[] args)
    {
        try
        {
            if (args.Contains("--ladder")) return LadderDispatch.Run(args);
            if (args.Contains("--fit")) return Fit.EvaluationFitCommand.Run(args, Console.Out);
            var variant = Option(args, "--variant") ?? "all";
            var games = int.Parse(Option(args, "--games") ?? "1000", CultureInfo.InvariantCulture);
            var seed = int.Parse(Option(args, "--seed") ?? "1", CultureInfo.InvariantCulture);
            var showMoves = int.Parse(Option(args, "--show-moves") ?? "0", CultureInfo.InvariantCulture);
            // Parsing accepts zero and negative numbers, so the range is checked here, before the
            // count sizes an array. A count too large for an int, such as 3000000000, has already
            // thrown OverflowException, which the catch below also handles.
            if (games <= 0) throw new ArgumentException("--games must be at least 1");
            return RandomGamesCommand.Run(RandomGamesCommand.ParseVariants(variant), games, seed, Console.Out, showMoves);
        }
        catch (Exception ex) when (ex is ArgumentException or FormatException or OverflowException or IOException)
        {
            Console.Error.WriteLine("vonta-sim: " + ex.Message);
            Console.Error.WriteLine("usage: vonta-sim [--variant NAME|all] [--games N] [--seed S] [--show-moves SOWINGS] | --ladder [--games N] [--seed S] [--variant NAME[,NAME…]]"
                + " [--difficulties A,B[,C…] (EASY, MEDIUM, HARD, MASTER, MASTER/N) --budget-ms B --threads T --opening-moves K --opening-depth D --opening-stones S --opening-nodes N --opening-confirm-nodes M1,M2 --opening-attempts A --opening-both --opening-table-bits B --opening-probes N1,N2 --opening-contempt C --pairs-out FILE --openings-out FILE [--openings-only] --openings-in FILE --clock wall|cpu --contempt C --aspiration W --weights M,P[,F[,T[,R[,S[,H[,K]]]]]] --keep-history --log-reductions --positions-out FILE] | --fit POSITIONS");
            return 2;
        }
    }

    /// <summary>
    /// Returns the argument after the first occurrence of the name, or null when the name is absent
    /// or comes last, so callers fall back to their defaults with ??.
    /// </summary>
    public static string? Option(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }
}
