using System.Text.RegularExpressions;
using Vonta.Server.Hosting;
using Vonta.Server.Security;
using Vonta.Server.Storage;

namespace Vonta.Server.Economy;

/// <summary>
/// Every change of a player's coins, unlocks and ads-free state. Each change is an operation with a reason
/// and an operation id, applied once (a retry with the same id answers the first result and changes
/// nothing) in one transaction of the store. Server code (the room service, tournaments) calls this
/// directly; the game reaches it through the economy endpoints.
/// </summary>
public sealed partial class CoinLedger(IVontaStore store, VontaSettings settings, ServerKeyring keys, TimeProvider clock)
{
    /// <summary>The most one operation may move; anything larger is refused as a bad amount.</summary>
    public const long MaxOperationAmount = 1_000_000_000;

    private readonly SandboxReceiptSigner _receipts = new(keys);

    [GeneratedRegex("^[A-Za-z0-9_.:-]{1,80}$")]
    private static partial Regex OpIdPattern();

    [GeneratedRegex("^[a-z0-9_]{1,40}$")]
    private static partial Regex ReasonPattern();

    public static bool IsValidOpId(string? opId) => opId != null && OpIdPattern().IsMatch(opId);

    private long NowMs => clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>Adds coins (a prize, a refund). <paramref name="amount"/> must be 1..<see cref="MaxOperationAmount"/>.</summary>
    public Task<CoinChangeResult> CreditAsync(string playerId, string opId, string reason, long amount, string? reference = null, CancellationToken ct = default) =>
        ChangeAsync(playerId, opId, reason, amount, reference, ct);

    /// <summary>Takes coins (a fee); refused with InsufficientCoins when the balance is short, changing nothing.</summary>
    public Task<CoinChangeResult> SpendAsync(string playerId, string opId, string reason, long amount, string? reference = null, CancellationToken ct = default) =>
        ChangeAsync(playerId, opId, reason, -amount, reference, ct, spend: true);

    private Task<CoinChangeResult> ChangeAsync(string playerId, string opId, string reason, long signedAmount, string? reference, CancellationToken ct, bool spend = false)
    {
        RequireNames(opId, reason);
        var amount = spend ? -signedAmount : signedAmount;
        if (amount is < 1 or > MaxOperationAmount) return Task.FromResult(new CoinChangeResult(CoinChangeOutcome.InvalidAmount, 0));
        return store.ApplyCoinChangeAsync(new CoinChange(playerId, opId, reason, signedAmount, reference), NowMs, ct);
    }

    private static void RequireNames(string opId, string reason)
    {
        if (!IsValidOpId(opId)) throw new ArgumentException("An operation id is 1-80 of letters, digits, '_', '.', ':' or '-'.", nameof(opId));
        if (!ReasonPattern().IsMatch(reason)) throw new ArgumentException("A reason is 1-40 of a-z, 0-9 or '_'.", nameof(reason));
    }

    /// <summary>The first coins of a new account (guest or social), once.</summary>
    public Task<CoinChangeResult> GrantStartingCoinsAsync(string playerId, bool social, CancellationToken ct = default) =>
        store.ApplyCoinChangeAsync(new CoinChange(playerId, "starting", CoinReasons.StartingCoins,
            social ? settings.StartingCoinsSocial : settings.StartingCoinsGuest), NowMs, ct);

    /// <summary>The reward for linking a provider account: once per provider account and player.</summary>
    public Task<CoinChangeResult> PayLinkRewardAsync(string playerId, string socialUserId, CancellationToken ct = default) =>
        store.ApplyCoinChangeAsync(new CoinChange(playerId, "link:" + socialUserId, CoinReasons.LinkReward, settings.LinkRewardCoins, socialUserId), NowMs, ct);

    /// <summary>A watched rewarded clip's coins, at most <see cref="VontaSettings.RewardedVideoDailyLimit"/> a UTC day.</summary>
    public Task<CoinChangeResult> PayRewardedVideoAsync(string playerId, string opId, CancellationToken ct = default)
    {
        RequireNames(opId, CoinReasons.RewardedVideo);
        var now = clock.GetUtcNow();
        var dayStart = new DateTimeOffset(now.UtcDateTime.Date, TimeSpan.Zero).ToUnixTimeMilliseconds();
        return store.ApplyCoinChangeAsync(new CoinChange(playerId, opId, CoinReasons.RewardedVideo, settings.RewardedVideoCoins,
            DailyLimit: settings.RewardedVideoDailyLimit, WindowStartMs: dayStart), now.ToUnixTimeMilliseconds(), ct);
    }

    /// <summary>The price of a variant: its number × 10.</summary>
    public static long VariantPrice(int variant) => variant * 10L;

    /// <summary>Takes the variant's price and unlocks it in one transaction, or does neither.</summary>
    public Task<CoinChangeResult> PurchaseVariantAsync(string playerId, string opId, int variant, CancellationToken ct = default)
    {
        RequireNames(opId, CoinReasons.VariantPurchase);
        if (variant is < 1 or > LevelDataJson.LastVariant) return Task.FromResult(new CoinChangeResult(CoinChangeOutcome.VariantUnknown, 0));
        return store.ApplyCoinChangeAsync(new CoinChange(playerId, opId, CoinReasons.VariantPurchase, -VariantPrice(variant),
            "variant:" + variant, UnlockVariant: variant), NowMs, ct);
    }

    // ---- the sandbox store ----

    /// <summary>The sandbox store's "payment": records the purchase and hands back the receipt the server signed.</summary>
    public async Task<SandboxReceipt?> IssueSandboxReceiptAsync(string playerId, StoreProduct product, CancellationToken ct = default)
    {
        var receiptId = "R" + TokenGenerator.NewHexId() + TokenGenerator.NewHexId();
        var now = NowMs;
        return await store.CreateReceiptAsync(receiptId, playerId, product.ProductId, now, ct)
            ? _receipts.Sign(receiptId, product.ProductId, playerId, now)
            : null;
    }

    /// <summary>The player's sandbox purchases, signed again, for Restore.</summary>
    public async Task<IReadOnlyList<SandboxReceipt>> ReceiptsOfAsync(string playerId, CancellationToken ct = default) =>
        (await store.GetReceiptsAsync(playerId, ct)).Select(r => _receipts.Sign(r.ReceiptId, r.ProductId, r.PlayerId, r.IssuedMs)).ToList();

    /// <summary>
    /// Credits a coin pack's receipt once, or applies the ads-free product (again, on a restore). Refused:
    /// a signature that is not the server's, a receipt of another player, one already credited.
    /// </summary>
    public async Task<CoinChangeResult> CreditPurchaseAsync(string playerId, string opId, SandboxReceipt receipt, CancellationToken ct = default)
    {
        RequireNames(opId, CoinReasons.Purchase);
        if (!_receipts.Verify(receipt)) return new CoinChangeResult(CoinChangeOutcome.ReceiptForged, 0);
        if (receipt.PlayerId != playerId) return new CoinChangeResult(CoinChangeOutcome.ReceiptForeign, 0);
        var product = StoreProduct.Find(receipt.ProductId);
        if (product == null) return new CoinChangeResult(CoinChangeOutcome.ReceiptUnknown, 0);
        if (product.IsAdsFree)
        {
            // Not consumed: the ads-free purchase may be restored and applied again; it never pays coins.
            var owned = (await store.GetReceiptsAsync(playerId, ct)).Any(r => r.ReceiptId == receipt.ReceiptId);
            if (!owned) return new CoinChangeResult(CoinChangeOutcome.ReceiptUnknown, 0);
            return await store.ApplyCoinChangeAsync(new CoinChange(playerId, opId, CoinReasons.AdsFree, 0, receipt.ReceiptId, SetAdsFree: true), NowMs, ct);
        }
        return await store.ApplyCoinChangeAsync(new CoinChange(playerId, opId, CoinReasons.Purchase, product.Coins, receipt.ReceiptId,
            ReceiptId: receipt.ReceiptId), NowMs, ct);
    }

    // ---- stakes ----

    /// <summary>Holds a game's stake from one player; refused (InsufficientCoins) when the balance is short.</summary>
    public Task<CoinChangeResult> HoldStakeAsync(string gameId, string playerId, long amount, CancellationToken ct = default)
    {
        if (amount is < 1 or > MaxOperationAmount) return Task.FromResult(new CoinChangeResult(CoinChangeOutcome.InvalidAmount, 0));
        return store.HoldStakeAsync(gameId, playerId, amount, NowMs, ct);
    }

    /// <summary>Holds a game's stake from every player in one transaction, or from none (see <see cref="IGameStakes.HoldAsync"/>).</summary>
    public Task<StakeHoldOutcome> HoldStakesAsync(string gameId, IReadOnlyList<string> playerIds, long stake, bool upToBalance = false, CancellationToken ct = default)
    {
        // A bad amount is refused as the first player's, as a hold of it alone would be.
        if (stake is < 1 or > MaxOperationAmount) return Task.FromResult(new StakeHoldOutcome(playerIds.Count == 0, playerIds.FirstOrDefault()));
        return store.HoldStakesAsync(gameId, playerIds, stake, upToBalance, NowMs, ct);
    }

    /// <summary>Pays a game's held stakes out as it ended; a game settled before pays nothing again.</summary>
    public Task<IReadOnlyList<StakePayout>> SettleAsync(string gameId, GameSettlement settlement, CancellationToken ct = default) =>
        store.SettleStakesAsync(gameId, stakes => Split(stakes, settlement), NowMs, ct);

    /// <summary>Who gets which held stake; the split always adds up to the stakes, so games neither make nor lose coins.</summary>
    public static IReadOnlyList<StakePayout> Split(IReadOnlyList<StakeRow> stakes, GameSettlement settlement)
    {
        var total = stakes.Sum(s => s.Amount);
        var others = stakes.Where(s => s.PlayerId != settlement.PlayerId).ToList();
        switch (settlement.Kind)
        {
            case GameSettlementKind.Won when settlement.PlayerId != null:
                // Also a winner who staked nothing (a random game's player without coins): the result names a player of the game.
                return [new StakePayout(settlement.PlayerId, total, CoinReasons.StakeWin)];
            case GameSettlementKind.Forfeited when others.Count > 0 && others.Count < stakes.Count:
                {
                    // The leaver's stake is shared among those who stayed; the remainder of an uneven share goes to the first.
                    var leaverStake = total - others.Sum(s => s.Amount);
                    var share = leaverStake / others.Count;
                    var rest = leaverStake - share * others.Count;
                    return others.Select((s, i) => new StakePayout(s.PlayerId, s.Amount + share + (i == 0 ? rest : 0), CoinReasons.StakeWin)).ToList();
                }
            default:
                // A draw, an abandoned game, or a forfeit naming nobody who staked: every stake goes back.
                return stakes.Select(s => new StakePayout(s.PlayerId, s.Amount, CoinReasons.StakeReturn)).ToList();
        }
    }

    public Task<CoinTotals> TotalsAsync(CancellationToken ct = default) => store.GetCoinTotalsAsync(ct);
}
