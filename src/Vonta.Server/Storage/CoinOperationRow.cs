namespace Vonta.Server.Storage;

/// <summary>One applied coin operation, as the ledger keeps it.</summary>
public sealed record CoinOperationRow(string OpId, string Reason, long Amount, long BalanceAfter, string? Reference, long CreatedMs);
