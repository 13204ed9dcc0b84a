using Vonta.Engine.Storage;

namespace Vonta.Game.Ai;

/// <summary>The MASTER opponent's thinking time per move, kept in the preferences.</summary>
public static class MasterSettings
{
    public const string BudgetKey = "MasterBudgetMs";
    public const int DefaultBudgetMs = Vonta.Rules.Search.SearchLimits.DefaultBudgetMs;
    public const int MinBudgetMs = 20;
    public const int MaxBudgetMs = 5000;

    /// <summary>The choices the settings page steps through.</summary>
    public static readonly int[] BudgetChoices = [100, 250, 500, 1000, 2000];

    /// <summary>The stored budget; an absent, damaged or out-of-range value reads as the default.</summary>
    public static int Budget(Preferences prefs)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        var ms = prefs.GetInt(BudgetKey, DefaultBudgetMs);
        return ms is >= MinBudgetMs and <= MaxBudgetMs ? ms : DefaultBudgetMs;
    }

    public static void SetBudget(Preferences prefs, int ms)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        prefs.SetInt(BudgetKey, Math.Clamp(ms, MinBudgetMs, MaxBudgetMs));
        prefs.Save();
    }

    /// <summary>The choice after <paramref name="ms"/>, round to the first.</summary>
    public static int NextBudget(int ms)
    {
        foreach (var c in BudgetChoices) if (c > ms) return c;
        return BudgetChoices[0];
    }
}
