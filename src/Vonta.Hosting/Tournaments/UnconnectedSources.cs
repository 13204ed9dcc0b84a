using Vonta.Tournaments.Sources;

namespace Vonta.Hosting.Tournaments;

/// <summary>
/// For a server that keeps no coin ledger or game record: every coin operation answers "unavailable"
/// (so paid joins are refused and nothing is taken) and no results arrive.
/// </summary>
public sealed class UnconnectedSources : ICoinLedger, IGameResultFeed
{
    public Task<CoinOutcome> DebitAsync(string playerId, long amount, string operationId, string reason, CancellationToken ct) => Task.FromResult(CoinOutcome.Unavailable);
    public Task<CoinOutcome> CreditAsync(string playerId, long amount, string operationId, string reason, CancellationToken ct) => Task.FromResult(CoinOutcome.Unavailable);
    public Task<IReadOnlyList<RecordedGame>> ReadAsync(long afterSequence, int max, CancellationToken ct) => Task.FromResult<IReadOnlyList<RecordedGame>>([]);
}
