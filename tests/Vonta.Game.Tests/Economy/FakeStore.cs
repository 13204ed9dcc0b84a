/*
 * Acts as store service, controller and extensions in one object, passing each purchase through
 * the game's own sheet and reporting back to the listener. Initialize must run first, because it
 * supplies both the products and the listener the other calls rely on.
 */
using Vonta.Game.Platform;

namespace Vonta.Game.Tests.Economy;

/// <summary>A store service that asks the game's purchase sheet and hands out receipts of its own; Restore replays them.</summary>
internal sealed class FakeStore(IPurchaseSheet sheet) : IStoreService, IStoreController, IStoreExtensions
{
    private IStoreListener? _listener;
    public readonly List<StoreReceipt> Bought = new();
    public readonly List<string> Confirmed = new();

    public IReadOnlyList<StoreItem> Products { get; private set; } = [];
    public bool CanRestore => true;

    public void Initialize(IReadOnlyList<string> consumableProductIds, IStoreListener listener)
    {
        _listener = listener;
        // Ids and prices follow list order from 1, so the second product costs 0.29.
        Products = consumableProductIds.Select((id, i) => new StoreItem(i + 1, id, Vonta.Game.Economy.IAPController.CoinsOf(id), "0." + (i + 1) + "9")).ToList();
        listener.OnInitialized(this, this);
    }

    public void InitiatePurchase(string productId) =>
        sheet.Show(Products.First(p => p.ProductId == productId), buy =>
        {
            if (!buy)
            {
                _listener!.OnPurchaseFailed(productId, "UserCancelled");
                return;
            }
            // The id uses the count before the receipt is added, so the first is R0.
            var receipt = new StoreReceipt("R" + Bought.Count, productId, "PLAYER", Bought.Count, "sig");
            Bought.Add(receipt);
            _listener!.ProcessPurchase(receipt);
        });

    public void ConfirmPendingPurchase(StoreReceipt receipt) => Confirmed.Add(receipt.ReceiptId);

    public void RestoreTransactions(Action<bool> done)
    {
        done(Bought.Count > 0);
        // Walks a copy, so a purchase added during a callback cannot break the loop.
        foreach (var r in Bought.ToList()) _listener!.ProcessPurchase(r);
    }
}
