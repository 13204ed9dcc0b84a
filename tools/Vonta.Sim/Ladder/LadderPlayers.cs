using Vonta.Rules;
using Vonta.Rules.Ai;
using Vonta.Rules.Search;

namespace Vonta.Sim.Ladder;

/// <summary>One worker thread's players: a greedy decision and a search for each seat, and the opening judge.</summary>
internal sealed class LadderPlayers
{
    public readonly ComputerOpponent[] Greedy = [new(), new()];
    public readonly MasterSearch[] Search = [new(tableBits: 19), new(tableBits: 19)];
    public readonly MasterSearch Judge = new(tableBits: 16);
    public readonly SeededRandomSource Random = new(1);
    public readonly LimitWarningCounter Log = new();
}
