/*
 * Adapts the coin ledger to the stakes interface: holds and settlements go through CoinLedger,
 * while the affordability check reads the stored balance directly. That check reserves nothing, so
 * only the outcome of HoldAsync tells whether stakes were taken.
 */
using System.Globalization;
using Vonta.Server.Storage;

namespace Vonta.Server.Economy;

/// <summary>Game stakes kept in the coin ledger.</summary>
public sealed class LedgerGameStakes(CoinLedger ledger, IVontaStore store) : IGameStakes
{
    public async Task<bool> CanAffordAsync(string playerId, long stake, CancellationToken ct = default) =>
        await BalanceAsync(playerId, ct) >= stake;

    private async Task<long> BalanceAsync(string playerId, CancellationToken ct)
    {
        var data = await store.GetUserDataAsync(playerId, false, ["Coins"], ct);
        // A missing record, a missing entry or text that is not a whole number counts as 0 coins.
        return data != null && data.Entries.TryGetValue("Coins", out var coins)
               && long.TryParse(coins.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var balance) ? balance : 0;
    }

    public async Task<StakeHoldOutcome> HoldAsync(string gameId, IReadOnlyList<string> playerIds, long stake, bool upToBalance = false, CancellationToken ct = default)
    {
        // A game without a stake counts as held here, because the ledger would refuse 0 as a bad
        // amount.
        if (stake <= 0) return new StakeHoldOutcome(true);
        var outcome = await ledger.HoldStakesAsync(gameId, playerIds, stake, upToBalance, ct);
        // Nothing of this call was held; a hold left from an earlier call for the game goes back too.
        if (!outcome.Held) await ledger.SettleAsync(gameId, GameSettlement.Abandoned(), ct);
        return outcome;
    }

    public Task<IReadOnlyList<StakePayout>> SettleAsync(string gameId, GameSettlement settlement, CancellationToken ct = default) =>
        ledger.SettleAsync(gameId, settlement, ct);
}
