namespace Vonta.Rules.Search;

/// <summary>When a search stops: the first of its time budget, its depth and its node count.</summary>
public readonly record struct SearchLimits(int BudgetMs, int MaxDepth = MasterSearch.MaxDepth, long MaxNodes = long.MaxValue)
{
    /// <summary>The default thinking time of a move.</summary>
    public const int DefaultBudgetMs = 250;

    public static SearchLimits Time(int budgetMs) => new(budgetMs);

    /// <summary>A search that stops only at a depth: the same answer on every machine.</summary>
    public static SearchLimits Depth(int depth) => new(int.MaxValue, depth);
}
