using System.Diagnostics;
using Vonta.Rules;
using Vonta.Rules.Search;

namespace Vonta.Bench;

/// <summary>
/// --depth-report [MS]: MASTER's search with the game's time budget on the fixed mid-game positions of
/// every variant, as a hint or a computer move would run: the depth reached, the slowest answer against
/// the budget, searched nodes per second, and the bytes allocated per search.
/// </summary>
internal static class SearchDepthReport
{
    public static void Run(int budgetMs)
    {
        Console.WriteLine($"MASTER, {budgetMs} ms per search, {MidGamePositions.Count} mid-game positions per variant, one thread");
        Console.WriteLine($"{"variant",-20} {"depth min",9} {"mean",6} {"max",5} {"slowest ms",11} {"nodes/s",12} {"bytes/search",13}");
        var search = new MasterSearch();
        foreach (var variant in VariantRule.AllVariants)
        {
            var boards = MidGamePositions.For(variant).Select(SearchBoard.From).ToArray();
            // Once untimed, so the first timed search does not pay for the JIT.
            search.Search(boards[0], variant, 1, SearchLimits.Depth(3));
            int min = int.MaxValue, max = 0;
            double depthSum = 0, slowest = 0, seconds = 0;
            long nodes = 0, bytes = 0;
            foreach (var board in boards)
            {
                search.ClearMemory();
                var before = GC.GetAllocatedBytesForCurrentThread();
                var clock = Stopwatch.StartNew();
                var r = search.Search(board, variant, 1, SearchLimits.Time(budgetMs));
                var ms = clock.Elapsed.TotalMilliseconds;
                bytes += GC.GetAllocatedBytesForCurrentThread() - before;
                min = Math.Min(min, r.Depth);
                max = Math.Max(max, r.Depth);
                depthSum += r.Depth;
                slowest = Math.Max(slowest, ms);
                seconds += ms / 1000;
                nodes += r.Nodes;
            }
            Console.WriteLine($"{variant,-20} {min,9} {depthSum / boards.Length,6:0.0} {max,5} {slowest,11:0.0} {nodes / seconds,12:N0} {bytes / boards.Length,13:N0}");
        }
    }
}
