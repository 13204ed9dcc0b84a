namespace Vonta.Game.Platform;

/// <summary>
/// The server's coin operations. Coins, unlocks and the ads-free state are kept by the server; the game
/// asks for a change with an operation id of its own and sends the same id again when it retries, so a
/// change is applied once however often it is sent. Completions run on the main thread.
/// </summary>
public interface ICoinService
{
    /// <summary>The reward of a watched rewarded clip (the server caps it per day).</summary>
    void RewardedVideo(string opId, Action<CoinAnswer?, BackendError?> done);

    /// <summary>Takes the variant's price and unlocks it in one step, or neither.</summary>
    void PurchaseVariant(string opId, int variant, Action<CoinAnswer?, BackendError?> done);

    /// <summary>Credits a store receipt: a coin pack's coins once, or the ads-free state.</summary>
    void CreditPurchase(string opId, StoreReceipt receipt, Action<CoinAnswer?, BackendError?> done);
}
