/*
 * Passes tournament debits and credits to the embedded server's ledger under the caller's
 * operation id, and translates both answers through one shared mapping; it keeps no balance
 * itself.
 */
using Vonta.Server.Economy;
using Vonta.Server.Hosting;
using Vonta.Server.Storage;
using Vonta.Tournaments.Sources;

namespace Vonta.Hosting.Tournaments;

/// <summary>Tournament fees and prizes as operations of the embedded server's coin ledger (reasons tournament_fee / tournament_prize).</summary>
public sealed class ServerCoinLedger(VontaServerHost server) : ICoinLedger
{
    /// <summary>
    /// The ledger takes the operation id before the amount; playerId, operationId and reference are
    /// all strings, so swapping them would still compile.
    /// </summary>
    public async Task<CoinOutcome> DebitAsync(string playerId, long amount, string operationId, string reference, CancellationToken ct) =>
        Map(await server.Ledger.SpendAsync(playerId, operationId, CoinReasons.TournamentFee, amount, reference, ct));

    public async Task<CoinOutcome> CreditAsync(string playerId, long amount, string operationId, string reference, CancellationToken ct) =>
        Map(await server.Ledger.CreditAsync(playerId, operationId, CoinReasons.TournamentPrize, amount, reference, ct));

    /// <summary>
    /// Replayed stays distinct from Applied, and an outcome without its own arm becomes Unavailable
    /// instead of throwing.
    /// </summary>
    private static CoinOutcome Map(CoinChangeResult result) => result.Outcome switch
    {
        CoinChangeOutcome.Applied => CoinOutcome.Applied,
        CoinChangeOutcome.Replayed => CoinOutcome.AlreadyApplied,
        CoinChangeOutcome.InsufficientCoins => CoinOutcome.NotEnoughCoins,
        CoinChangeOutcome.PlayerNotFound => CoinOutcome.UnknownPlayer,
        _ => CoinOutcome.Unavailable,
    };
}
