using System.Globalization;
using System.Text.Json;
using Vonta.Engine;
using Vonta.Game.Account;
using Vonta.Game.Core;
using Vonta.Game.Menus;
using Vonta.Game.Platform;

namespace Vonta.Game.Economy;

/// <summary>
/// Sells the store's products: four coin packs, a large pack and the removal of advertising. The store
/// service hands back a receipt; the coins are credited by the server against it, once. A receipt whose
/// credit could not be confirmed stays on the device (with its amount under "CoinsPurchaseSavePending")
/// and is sent again after the next login or on Try Again.
/// </summary>
public sealed class IAPController : IStoreListener
{
    public const string SKU_10_COINS = "com.dravin.vonta.10coins";
    public const string SKU_20_COINS = "com.dravin.vonta.20coins";
    public const string SKU_30_COINS = "com.dravin.vonta.30coins";
    public const string SKU_40_COINS = "com.dravin.vonta.40coins";
    public const string SKU_ADS_FREE = "com.dravin.vonta.adsfree";
    public const string SKU_100_COINS = "com.dravin.vonta.100coins";

    /// <summary>Product number 1-6 → id, in the order the products are registered.</summary>
    public static readonly IReadOnlyList<string> Products = [SKU_10_COINS, SKU_20_COINS, SKU_30_COINS, SKU_40_COINS, SKU_ADS_FREE, SKU_100_COINS];

    /// <summary>The receipts whose credit is not confirmed yet (JSON list); the amount key holds their coins.</summary>
    public const string PendingReceiptsKey = "CoinsPurchasePendingReceipts";

    public static IAPController? IAPControl { get; private set; }

    /// <summary>The run's controller; a new run of the game (another engine) gets a fresh one.</summary>
    public static IAPController Create(GameEngine engine)
    {
        if (IAPControl is not { } existing || !ReferenceEquals(existing._engine, engine)) IAPControl = new IAPController(engine);
        return IAPControl;
    }

    public static void DestroyInstance()
    {
        if (IAPControl is { } iap && GameManager.instance is { } gm && gm.resendPurchasedCoins == iap._resend) gm.resendPurchasedCoins = null;
        IAPControl = null;
    }

    private readonly GameEngine _engine;
    private readonly Action<int> _resend;

    private IAPController(GameEngine engine)
    {
        _engine = engine;
        _resend = value => AddCoinsRequest(value, retry: true);
        if (GameManager.instance is { } gm) gm.resendPurchasedCoins = _resend;
    }

    public IStoreController? controller;
    public IStoreExtensions? extensions;
    public Action<bool>? onpurchase_action;
    public bool restoring_inapp;
    public int coinsvalue;

    public IStoreService? store;
    public ICoinService? coins;
    public Func<bool> isNetworkReachable = () => true;

    // The screens around a purchase (the store page, the loader, the coin shower), filled by the menus.
    public Action showStoreMenu = () => { };
    public Action hideStoreMenu = () => { };
    public Action<string> showLoading = _ => { };
    public Action hideLoading = () => { };
    public Action closeStoreMenu = () => { };
    public Action showCoinCollection = () => { };

    public bool IsInitialized => controller is not null && extensions is not null;

    /// <summary>The store is ready: its products and prices are known.</summary>
    public event Action? Initialized;
    private bool _initializing;

    /// <summary>Registers the six products with the store service; again after a failure (the sandbox needs a login).</summary>
    public void Start()
    {
        if (IsInitialized || _initializing || store is null) return;
        _initializing = true;
        store.Initialize(Products, this);
    }

    public void OnInitialized(IStoreController storeController, IStoreExtensions storeExtensions)
    {
        _initializing = false;
        controller = storeController;
        extensions = storeExtensions;
        _engine.Log.Message("IAP Initizalization complete!!");
        Initialized?.Invoke();
    }

    public void OnInitializeFailed(string reason)
    {
        _initializing = false;
        _engine.Log.Message("IAP Initizalization FAILED!! " + reason);
    }

    /// <summary>Coins of a coin pack; 0 for the ads-free product and for ids the game does not sell.</summary>
    public static int CoinsOf(string productId) => productId switch
    {
        SKU_10_COINS => 10,
        SKU_20_COINS => 20,
        SKU_30_COINS => 30,
        SKU_40_COINS => 40,
        SKU_100_COINS => 100,
        _ => 0,
    };

    private static GameManager GM => GameManager.instance ?? throw new InvalidOperationException("GameManager is not created");

    public void OnPurchaseClicked(int productId, Action<bool>? action = null)
    {
        _engine.Log.Message("OnPurchaseClicked " + productId);
        if (!IsInitialized || productId is < 1 or > 6) return;
        if (productId == 5 && GM.myPlayerData.GetAdsFreeState() == "false")
        {
            UIAlertView.instance?.ShowSimpleAlertView(this, UIAlertView.instance.Hash(
                "title", "Ads Free", "message", "You have already purchased this item", "button1title", "OK"));
            return;
        }
        hideStoreMenu();
        showLoading("Loading");
        restoring_inapp = false;
        onpurchase_action = action;
        controller!.InitiatePurchase(Products[productId - 1]);
    }

    public void ProcessPurchase(StoreReceipt receipt)
    {
        showStoreMenu();
        hideLoading();
        _engine.Log.Message(receipt.ProductId);
        var amount = CoinsOf(receipt.ProductId);
        if (receipt.ProductId == SKU_ADS_FREE && PlayfabManager.instance is { } playfab)
        {
            playfab.adsFreeReceipt = receipt;
            playfab.OnPurchaseAdsFree();
        }
        else if (amount > 0 && !restoring_inapp)
        {
            AddPending(receipt);
            AddCoinsRequest(amount);
        }
        controller?.ConfirmPendingPurchase(receipt);
    }

    public void OnPurchaseFailed(string productId, string reason)
    {
        _engine.Log.Message("IAP purchase FAILED!! " + reason);
        if (onpurchase_action is { } action)
        {
            onpurchase_action = null;
            action(false);
            return;
        }
        showStoreMenu();
        hideLoading();
        UIAlertView.instance?.ShowSimpleAlertView(this, UIAlertView.instance.Hash(
            "title", "Purchase Failed", "message", "IAP purchase FAILED!! " + reason, "button1title", "OK"));
    }

    // ---- crediting ----

    private bool _crediting;

    public void AddCoinsRequest(int value) => AddCoinsRequest(value, retry: false);

    /// <summary>Sends every receipt still waiting for its credit; the server answers each once.</summary>
    public void AddCoinsRequest(int value, bool retry)
    {
        coinsvalue = value;
        var pending = PendingReceipts();
        if (pending.Count == 0)
        {
            // An amount without its receipts (kept by an older version) cannot be proven to the server.
            _engine.Log.Warning("CoinsPurchaseSavePending " + value + " has no receipt to credit; dropped");
            _engine.Prefs.DeleteKey(StaticStrings.CoinsPurchaseSavePendingKey);
            _engine.Prefs.Save();
            return;
        }
        if (_crediting || coins is null)
        {
            if (coins is null) OnCoinsUpdateResponse(false, "no backend");
            return;
        }
        _crediting = true;
        CreditNext(pending, 0, null);
    }

    private void CreditNext(List<StoreReceipt> pending, int index, CoinAnswer? last)
    {
        if (index == pending.Count)
        {
            _crediting = false;
            if (last is not null) GM.myPlayerData.SetServerValue(MyPlayerData.CoinsKey, last.Balance.ToString(CultureInfo.InvariantCulture));
            OnCoinsUpdateResponse(true, "");
            return;
        }
        var receipt = pending[index];
        coins!.CreditPurchase("buy-" + receipt.ReceiptId, receipt, (answer, error) =>
        {
            // Credited before (an answer lost on the way): done all the same.
            var done = answer is not null || error?.Code == ReceiptAlreadyUsed;
            if (!done)
            {
                _crediting = false;
                if (last is not null) GM.myPlayerData.SetServerValue(MyPlayerData.CoinsKey, last.Balance.ToString(CultureInfo.InvariantCulture));
                if (error is { Code: > 0 and < InternalError })
                {
                    // A refusal (a receipt the server never signed, another player's) will not change on retry.
                    _engine.Log.Warning("Receipt refused: " + error);
                    RemovePending(receipt.ReceiptId);
                }
                OnCoinsUpdateResponse(false, error?.ErrorMessage ?? "No answer");
                return;
            }
            RemovePending(receipt.ReceiptId);
            CreditNext(pending, index + 1, answer ?? last);
        });
    }

    private const int ReceiptAlreadyUsed = 1026;
    private const int InternalError = 1999;

    public void OnCoinsUpdateResponse(bool success, string error)
    {
        var prefs = _engine.Prefs;
        if (success)
        {
            // A purchase that arrived while these credits were on their way is sent next, not dropped.
            if (PendingReceipts() is { Count: > 0 } more)
            {
                AddCoinsRequest(more.Sum(r => CoinsOf(r.ProductId)), retry: true);
                return;
            }
            prefs.DeleteKey(StaticStrings.CoinsPurchaseSavePendingKey);
            prefs.DeleteKey(PendingReceiptsKey);
            prefs.Save();
            if (onpurchase_action is { } action)
            {
                onpurchase_action = null;
                action(true);
            }
            _engine.Schedule(0.5f, HideStoreMenu, nameof(HideStoreMenu));
            return;
        }
        _engine.Log.Message("Coins not saved: " + error);
        if (PendingReceipts().Count == 0)
        {
            prefs.DeleteKey(StaticStrings.CoinsPurchaseSavePendingKey);
            prefs.Save();
            onpurchase_action?.Invoke(false);
            onpurchase_action = null;
            return;
        }
        UIAlertView.instance?.ShowSimpleAlertView(this, UIAlertView.instance.Hash(
            "title", "Saving Coins Alert",
            "message", "We are unable to save your coins, please check your internet connection and press Try Again",
            "button1title", "Try Again", "button1callback", nameof(ReTryAddCoinsRequest)));
    }

    public void ReTryAddCoinsRequest()
    {
        var stored = _engine.Prefs.GetString(StaticStrings.CoinsPurchaseSavePendingKey, "");
        if (int.TryParse(stored, NumberStyles.Integer, CultureInfo.InvariantCulture, out var amount) && amount > 0)
            AddCoinsRequest(amount, retry: true);
        else
            _engine.Log.Message("previous_coins = 0");
    }

    public void HideStoreMenu()
    {
        closeStoreMenu();
        _engine.Schedule(0.1f, ShowCoinanimation, nameof(ShowCoinanimation));
    }

    public void ShowCoinanimation()
    {
        closeStoreMenu();
        showCoinCollection();
    }

    // ---- restore ----

    public void RestorePurchases()
    {
        if (!IsInitialized)
        {
            restoring_inapp = false;
            _engine.Log.Message("RestorePurchases FAIL. Not initialized.");
            return;
        }
        if (!isNetworkReachable())
        {
            UIAlertView.instance?.ShowSimpleAlertView(this, UIAlertView.instance.Hash(
                "title", "No Internet", "message", "Please check your internet and try again", "button1title", "OK"));
            return;
        }
        hideStoreMenu();
        showLoading("Restoring Purchase");
        if (!extensions!.CanRestore)
        {
            showStoreMenu();
            hideLoading();
            _engine.Log.Message("RestorePurchases FAIL. Not supported on this platform. Current = " + Environment.OSVersion.Platform);
            return;
        }
        _engine.Log.Message("RestorePurchases started ...");
        extensions.RestoreTransactions(result =>
        {
            restoring_inapp = result;
            if (!result)
                UIAlertView.instance?.ShowSimpleAlertView(this, UIAlertView.instance.Hash(
                    "title", "Restore Purchase", "message", "No purchases are available to be restored.", "button1title", "OK"));
            showStoreMenu();
            hideLoading();
            _engine.Log.Message("RestorePurchases continuing: " + result + ". If no further messages, no purchases available to restore.");
        });
    }

    // ---- the pending receipts on the device ----

    public List<StoreReceipt> PendingReceipts()
    {
        var text = _engine.Prefs.GetString(PendingReceiptsKey, "");
        if (text.Length == 0) return [];
        try
        {
            return JsonSerializer.Deserialize<List<StoreReceipt>>(text)?.Where(r => r is { ReceiptId: not null }).ToList() ?? [];
        }
        catch (JsonException e)
        {
            _engine.Log.Warning("Pending receipts unreadable: " + e.Message);
            return [];
        }
    }

    private void SavePending(List<StoreReceipt> receipts)
    {
        var prefs = _engine.Prefs;
        prefs.SetString(PendingReceiptsKey, JsonSerializer.Serialize(receipts));
        var amount = receipts.Sum(r => CoinsOf(r.ProductId));
        if (amount > 0) prefs.SetString(StaticStrings.CoinsPurchaseSavePendingKey, amount.ToString(CultureInfo.InvariantCulture));
        else prefs.DeleteKey(StaticStrings.CoinsPurchaseSavePendingKey);
        prefs.Save();
    }

    // Kept before the credit is sent: a game closed while the answer is on its way still has the receipt.
    private void AddPending(StoreReceipt receipt)
    {
        var receipts = PendingReceipts();
        if (receipts.All(r => r.ReceiptId != receipt.ReceiptId)) receipts.Add(receipt);
        SavePending(receipts);
    }

    private void RemovePending(string receiptId)
    {
        var receipts = PendingReceipts();
        receipts.RemoveAll(r => r.ReceiptId == receiptId);
        SavePending(receipts);
    }
}
