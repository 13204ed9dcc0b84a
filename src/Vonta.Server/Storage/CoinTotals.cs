namespace Vonta.Server.Storage;

/// <summary>All coins in players' balances, and all coins held as stakes of unfinished games.</summary>
public sealed record CoinTotals(long Balances, long Held);
