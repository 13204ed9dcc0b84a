namespace Vonta.Tournaments.Sources;

/// <summary>
/// The game server's coins, as the tournament service uses them: a fee taken and a prize paid, each
/// under an operation id that the ledger applies once however often it is sent.
/// </summary>
public interface ICoinLedger
{
    Task<CoinOutcome> DebitAsync(string playerId, long amount, string operationId, string reference, CancellationToken ct);
    Task<CoinOutcome> CreditAsync(string playerId, long amount, string operationId, string reference, CancellationToken ct);
}
