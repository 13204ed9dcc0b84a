namespace Vonta.Game.Platform;

/// <summary>The store's purchase side, handed over once the store is ready.</summary>
public interface IStoreController
{
    IReadOnlyList<StoreItem> Products { get; }

    /// <summary>Opens the store's payment step for the product; the answer comes through the listener.</summary>
    void InitiatePurchase(string productId);

    /// <summary>The purchase was handled (coins credited or kept pending): the store may forget it.</summary>
    void ConfirmPendingPurchase(StoreReceipt receipt);
}
