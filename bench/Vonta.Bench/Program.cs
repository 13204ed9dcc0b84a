/*
 * Picks one run from the arguments: CPU-timed self-play, the search depth report, or
 * BenchmarkDotNet with the arguments passed through.
 */
using BenchmarkDotNet.Running;

namespace Vonta.Bench;

public static class Program
{
    public static void Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "selfplay-cpu")
        {
            SelfPlayCpu.Run(args, Console.Out);
            return;
        }
        var report = Array.IndexOf(args, "--depth-report");
        if (report >= 0)
        {
            // A missing, non-numeric or non-positive value falls back to the default budget.
            SearchDepthReport.Run(report + 1 < args.Length && int.TryParse(args[report + 1], out var ms) && ms > 0 ? ms : Vonta.Rules.Search.SearchLimits.DefaultBudgetMs);
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
