using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Vonta.Rules;
using Vonta.Rules.Search;

namespace Vonta.Bench;

/// <summary>
/// The MASTER search to a fixed depth from fixed mid-game positions of each variant, with its memory
/// cleared first, so every run does the same work; the nodes column turns the time into searched nodes
/// per second on one core, and the memory diagnoser shows what a search allocates.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(Columns))]
public class MasterSearchBenchmarks
{
    private readonly MasterSearch _search = new(tableBits: 20);
    private SearchBoard[] _boards = [];

    [Params(E_GameVarient.Vonta_Basic, E_GameVarient.Vonta_Ngangu, E_GameVarient.Vonta_Wela, E_GameVarient.Vonta_2Way,
        E_GameVarient.Vonta_2WayAdavnce, E_GameVarient.Vonta_Wave, E_GameVarient.Vonta_2WayPlusWave, E_GameVarient.Vonta_King)]
    public E_GameVarient Variant { get; set; }

    /// <summary>About a tenth of a second of search per position on this machine.</summary>
    public static int Depth(E_GameVarient variant) => variant == E_GameVarient.Vonta_King ? 6 : 7;

    [GlobalSetup]
    public void Setup() => _boards = MidGamePositions.For(Variant).Select(SearchBoard.From).ToArray();

    [Benchmark]
    public long SearchFixedDepth() => Run(_search, _boards, Variant);

    /// <summary>The benchmark's work, also run by the nodes column to count it.</summary>
    public static long Run(MasterSearch search, SearchBoard[] boards, E_GameVarient variant)
    {
        long nodes = 0;
        foreach (var board in boards)
        {
            search.ClearMemory();
            nodes += search.Search(board, variant, 1, SearchLimits.Depth(Depth(variant))).Nodes;
        }
        return nodes;
    }

    private sealed class Columns : ManualConfig
    {
        public Columns() => AddColumn(new SearchNodesColumn());
    }
}
