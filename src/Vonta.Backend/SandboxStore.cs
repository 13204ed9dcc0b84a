using Vonta.Engine.Log;
using Vonta.Game.Platform;

namespace Vonta.Backend;

/// <summary>
/// The desktop's store: an honest sandbox. The payment step is the game's purchase sheet, which says that no
/// money is taken; Buy asks the game server for a receipt it signs, and the server credits only receipts it
/// signed, once. A real platform store plugs in through the same <see cref="IStoreService"/>.
/// </summary>
public sealed class SandboxStore(BackendClient backend, IPurchaseSheet sheet, Logger log) : IStoreService, IStoreController, IStoreExtensions
{
    private IStoreListener? _listener;
    private List<StoreItem> _products = [];
    private IReadOnlyList<string> _registered = [];
    private bool _buying;

    public IReadOnlyList<StoreItem> Products => _products;

    public bool CanRestore => true;

    /// <summary>The product list comes from the server, which needs a login: until then initialising fails and is tried again later.</summary>
    public void Initialize(IReadOnlyList<string> consumableProductIds, IStoreListener listener)
    {
        _listener = listener;
        _registered = consumableProductIds;
        backend.GetStoreProducts((products, error) =>
        {
            if (products is null)
            {
                listener.OnInitializeFailed(error?.Code == 1002 ? "NoLogin" : "PurchasingUnavailable");
                return;
            }
            _products = consumableProductIds.Select(id => products.FirstOrDefault(p => p.ProductId == id)).OfType<StoreItem>().ToList();
            if (_products.Count == 0)
            {
                listener.OnInitializeFailed("NoProductsAvailable");
                return;
            }
            listener.OnInitialized(this, this);
        });
    }

    public void InitiatePurchase(string productId)
    {
        var listener = _listener ?? throw new InvalidOperationException("The store is not initialised.");
        var product = _products.FirstOrDefault(p => p.ProductId == productId);
        if (product is null)
        {
            listener.OnPurchaseFailed(productId, "ProductUnavailable");
            return;
        }
        if (_buying)
        {
            listener.OnPurchaseFailed(productId, "ExistingPurchasePending");
            return;
        }
        _buying = true;
        sheet.Show(product, buy =>
        {
            if (!buy)
            {
                _buying = false;
                listener.OnPurchaseFailed(productId, "UserCancelled");
                return;
            }
            backend.SandboxPurchase(productId, (receipt, error) =>
            {
                _buying = false;
                if (receipt is null)
                {
                    log.Warning("Sandbox payment refused: " + error);
                    listener.OnPurchaseFailed(productId, "PaymentDeclined");
                    return;
                }
                listener.ProcessPurchase(receipt);
            });
        });
    }

    /// <summary>The sandbox keeps the purchases on the server (for Restore); nothing to release here.</summary>
    public void ConfirmPendingPurchase(StoreReceipt receipt) => log.Message("Purchase completed: " + receipt.ProductId);

    public void RestoreTransactions(Action<bool> done)
    {
        var listener = _listener ?? throw new InvalidOperationException("The store is not initialised.");
        backend.SandboxReceipts((receipts, error) =>
        {
            if (receipts is null)
            {
                log.Warning("Restore failed: " + error);
                done(false);
                return;
            }
            var restorable = receipts.Where(r => _registered.Contains(r.ProductId)).ToList();
            done(restorable.Count > 0);
            foreach (var receipt in restorable) listener.ProcessPurchase(receipt);
        });
    }
}
