using Vonta.Rules;

namespace Vonta.Sim.Ladder;

/// <summary>A player of the ladder: a difficulty and, for MASTER, a share of the time budget ("MASTER/4" thinks a quarter as long).</summary>
public sealed record LadderEntrant(DificultyLevel Level, int BudgetDivisor, string Name)
{

    public int BudgetMs(int budgetMs) => Math.Max(1, budgetMs / BudgetDivisor);

    /// <summary>Reads "EASY", "MEDIUM", "HARD", "MASTER" or "MASTER/N".</summary>
    public static LadderEntrant Parse(string text)
    {
        var parts = text.Trim().Split('/');
        if (!Enum.TryParse<DificultyLevel>(parts[0], ignoreCase: false, out var level) || !Enum.IsDefined(level) || level.ToString() != parts[0])
            throw new ArgumentException($"unknown difficulty \"{text}\"; known: EASY, MEDIUM, HARD, MASTER, MASTER/N");
        if (parts.Length == 1) return new LadderEntrant(level, 1, level.ToString());
        if (parts.Length != 2 || level != DificultyLevel.MASTER || !int.TryParse(parts[1], out var divisor) || divisor is < 1 or > 1000)
            throw new ArgumentException($"\"{text}\": only MASTER takes a share of the budget, as MASTER/N with N from 1 to 1000");
        return new LadderEntrant(level, divisor, $"{level}/{divisor}");
    }
}
