using Vonta.Rules;
using Vonta.Rules.Ai;
using Vonta.Rules.Search;

namespace Vonta.Sim.Ladder;

/// <summary>One worker thread's players: a greedy decision and a search for each seat, and the opening judge.</summary>
internal sealed class LadderPlayers
{
    /// <param name="cpuClock">Budgets read from the thread's CPU time rather than the wall clock.</param>
    public LadderPlayers(bool cpuClock = false)
    {
        if (!cpuClock) return;
        foreach (var search in Search) search.Clock = ThreadCpuClock.Now;
    }

    public readonly ComputerOpponent[] Greedy = [new(), new()];
    public readonly MasterSearch[] Search = [new(tableBits: MasterSearch.PlayTableBits), new(tableBits: MasterSearch.PlayTableBits)];
    public readonly MasterSearch Judge = new(tableBits: 16);
    public readonly SeededRandomSource Random = new(1);
    public readonly LimitWarningCounter Log = new();
}
