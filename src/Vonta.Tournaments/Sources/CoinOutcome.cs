namespace Vonta.Tournaments.Sources;

public enum CoinOutcome
{
    /// <summary>Applied now.</summary>
    Applied,
    /// <summary>The same operation id was applied before; nothing changed this time.</summary>
    AlreadyApplied,
    NotEnoughCoins,
    UnknownPlayer,
    /// <summary>The ledger could not be reached or refused for another reason; nothing changed.</summary>
    Unavailable,
}
