using Vonta.Rules;
using Vonta.Rules.Ai;
using Vonta.Rules.Search;

namespace Vonta.Sim.Ladder;

/// <summary>One worker thread's players: a greedy decision and a search for each seat, and the opening judge.</summary>
internal sealed class LadderPlayers
{
    /// <param name="cpuClock">Budgets read from the thread's CPU time rather than the wall clock.</param>
    /// <param name="contempt">What a draw costs each searching player, as <see cref="MasterSearch.Contempt"/>.</param>
    /// <param name="weights">The searching players' evaluation, the default when null.</param>
    /// <param name="judgeTableBits">The size of the opening judge's table.</param>
    /// <param name="aspiration">The searching players' <see cref="MasterSearch.Aspiration"/>.</param>
    /// <param name="weightsB">The second player's evaluation, when it differs from the first's.</param>
    public LadderPlayers(bool cpuClock = false, int contempt = MasterSearch.PlayContempt, EvaluationWeights? weights = null,
        int judgeTableBits = OpeningJudgement.DefaultTableBits, int aspiration = 0, EvaluationWeights? weightsB = null)
    {
        // The judge keeps the plain evaluation, so a judged opening does not depend on the players' weights.
        Judge = new MasterSearch(judgeTableBits, EvaluationWeights.Default);
        // The second player always plays side 1 (see the ladder's games), so its search is the second.
        Search = [new(MasterSearch.PlayTableBits, weights), new(MasterSearch.PlayTableBits, weightsB ?? weights)];
        foreach (var search in Search)
        {
            search.Contempt = contempt;
            search.Aspiration = aspiration;
            if (cpuClock) search.Clock = ThreadCpuClock.Now;
        }
    }

    public bool KeepHistory
    {
        init
        {
            foreach (var search in Search) search.KeepHistory = value;
        }
    }

    public bool LogReductions
    {
        init
        {
            foreach (var search in Search) search.LogReductions = value;
        }
    }

    public int FutilityMargin
    {
        init
        {
            foreach (var search in Search) search.FutilityMargin = value;
        }
    }

    public readonly ComputerOpponent[] Greedy = [new(), new()];
    public readonly MasterSearch[] Search;
    public readonly MasterSearch Judge;
    public readonly SeededRandomSource Random = new(1);
    public readonly LimitWarningCounter Log = new();
}
