namespace Vonta.Game.Platform;

/// <summary>The store service's answers, on the main thread.</summary>
public interface IStoreListener
{
    /// <summary>The store is ready: the controller buys, the extensions restore.</summary>
    void OnInitialized(IStoreController controller, IStoreExtensions extensions);

    void OnInitializeFailed(string reason);

    /// <summary>A bought or restored product; the listener reports it completed with <see cref="IStoreController.ConfirmPendingPurchase"/>.</summary>
    void ProcessPurchase(StoreReceipt receipt);

    /// <summary>A purchase did not go through ("UserCancelled", "PaymentDeclined", "StoreUnavailable", …).</summary>
    void OnPurchaseFailed(string productId, string reason);
}
