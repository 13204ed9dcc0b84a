/*
 * Adds a summary column that turns a benchmark's mean time into searched nodes per second. The
 * time comes from the finished report, while the node count comes from repeating the variant's
 * searches once in this process. Counts are kept in a shared dictionary, so later requests for the
 * same variant cost only a lookup.
 */
using System.Globalization;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Vonta.Rules;
using Vonta.Rules.Search;

namespace Vonta.Bench;

/// <summary>Nodes per benchmark operation (counted by running the same deterministic searches once) and nodes per second from the mean time.</summary>
internal sealed class SearchNodesColumn : IColumn
{
    private static readonly Dictionary<E_GameVarient, long> Counted = new();

    public string Id => nameof(SearchNodesColumn);
    public string ColumnName => "Nodes/s";
    public bool AlwaysShow => true;
    public ColumnCategory Category => ColumnCategory.Custom;
    public int PriorityInCategory => 0;
    public bool IsNumeric => true;
    public UnitType UnitType => UnitType.Dimensionless;
    public string Legend => "Searched nodes (moves played) per second on one core, and nodes per operation";

    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;

    public bool IsAvailable(Summary summary) => true;

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
    {
        if (benchmarkCase.Parameters["Variant"] is not E_GameVarient variant) return "-";
        var report = summary[benchmarkCase];
        // A benchmark that produced no statistics shows a dash instead of a rate.
        if (report?.ResultStatistics is not { } stats) return "-";
        var nodes = NodesOf(variant);
        // Mean is in nanoseconds: 2,000,000 nodes at a mean of 500,000,000 ns is 0.5 s, so
        // 4,000,000 nodes/s.
        var perSecond = nodes / (stats.Mean / 1e9);
        return string.Create(CultureInfo.InvariantCulture, $"{perSecond:N0} ({nodes:N0} nodes)");
    }

    private static long NodesOf(E_GameVarient variant)
    {
        // Held during the search as well, so two callers never count the same variant twice.
        lock (Counted)
        {
            if (!Counted.TryGetValue(variant, out var n))
            {
                var boards = MidGamePositions.For(variant).Select(SearchBoard.From).ToArray();
                // The table size must match the benchmark's own search, or the count may differ
                // from the work that was timed.
                Counted[variant] = n = MasterSearchBenchmarks.Run(new MasterSearch(tableBits: 20), boards, variant);
            }
            return n;
        }
    }
}
