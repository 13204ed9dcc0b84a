namespace Vonta.Server.Storage;

/// <summary>The outcome and the balance after it (the unchanged balance when refused).</summary>
public sealed record CoinChangeResult(CoinChangeOutcome Outcome, long Balance, string? LevelData = null)
{
    public bool Succeeded => Outcome is CoinChangeOutcome.Applied or CoinChangeOutcome.Replayed;
}
