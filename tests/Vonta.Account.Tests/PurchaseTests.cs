/*
 * Buys from SandboxStore through IAPController and checks that the server's record ends with the
 * right coins. A receipt stays pending on the device until its credit is answered, and a later
 * login on the same device sends it again. StoreFor sets up a controller that can sell, and
 * NextStart plays a new start of the game that only has to deliver what is pending. IAPController
 * is a static instance, so both helpers replace the one before.
 */
using Vonta.Backend;
using Vonta.Game.Economy;
using Vonta.Game.Platform;

namespace Vonta.Account.Tests;

/// <summary>The sandbox store against the real server: receipts credited once, pending coins, restore.</summary>
public sealed class PurchaseTests : IAsyncLifetime
{
    private readonly LocalServer _server = new();
    public Task InitializeAsync() => _server.StartAsync();
    public async Task DisposeAsync()
    {
        IAPController.DestroyInstance();
        await _server.DisposeAsync();
    }

    /// <summary>A purchase sheet whose player always presses Buy.</summary>
    private sealed class BuyingSheet : IPurchaseSheet
    {
        public readonly List<StoreItem> Shown = new();
        public void Show(StoreItem product, Action<bool> answer)
        {
            Shown.Add(product);
            // Answers within the call, so the purchase goes on without waiting for a click.
            answer(true);
        }
    }

    /// <summary>Passes coin operations on, but stops the server just before the first credit arrives.</summary>
    private sealed class StopBeforeCredit(ICoinService inner, LocalServer server) : ICoinService
    {
        public bool Stopped;
        public void RewardedVideo(string opId, Action<CoinAnswer?, BackendError?> done) => inner.RewardedVideo(opId, done);
        public void PurchaseVariant(string opId, int variant, Action<CoinAnswer?, BackendError?> done) => inner.PurchaseVariant(opId, variant, done);
        public void CreditPurchase(string opId, StoreReceipt receipt, Action<CoinAnswer?, BackendError?> done)
        {
            if (!Stopped)
            {
                Stopped = true;
                // Waits until the server is down, so the credit passed on below is sure to find it
                // stopped.
                server.StopAsync().GetAwaiter().GetResult();
            }
            inner.CreditPurchase(opId, receipt, done);
        }
    }

    private static IAPController StoreFor(GameStart start, IPurchaseSheet sheet, ICoinService? coins = null)
    {
        IAPController.DestroyInstance();
        var iap = IAPController.Create(start.Engine);
        iap.coins = coins ?? start.Backend;
        iap.store = new SandboxStore(start.Backend, sheet, start.Log);
        // The coin service and the store are set before Start, and the wait makes sure that a test
        // does not buy before the store is ready.
        iap.Start();
        start.Until(() => iap.IsInitialized, "store ready");
        return iap;
    }

    private static GameStart NextStart(LocalServer server, string device)
    {
        var start = new GameStart(server.BaseAddress, device);
        IAPController.DestroyInstance();
        // The controller has its coin service before the login, because the login is what sends
        // the pending receipts. No store is set: delivering them does not need one.
        IAPController.Create(start.Engine).coins = start.Backend;
        start.Facebook.Start();
        // No profile was saved on this device, so a repeated login ends at the avatar selection.
        start.Until(() => start.Seen.Contains("AvatarSelection"), "login");
        return start;
    }

    [Fact]
    public void A_purchase_whose_credit_was_cut_off_by_a_stopped_server_is_credited_once_after_the_next_login()
    {
        var device = GameStart.NewDevice();
        using (var first = new GameStart(_server.BaseAddress, device))
        {
            first.GuestLoginFromChoiceScreen();
            var sheet = new BuyingSheet();
            var cut = new StopBeforeCredit(first.Backend, _server);
            var iap = StoreFor(first, sheet, cut);
            var answers = new List<bool>();

            iap.OnPurchaseClicked(2, answers.Add);
            // Waits for two things: the 20 coins noted as pending in the preferences, and a log
            // line starting with "Coins not saved". The double negation simply means that at least
            // one such line exists.
            first.Until(() => first.Prefs.GetString("CoinsPurchaseSavePending", "") == "20" && !first.Log.Recent.All(e => !e.Text.StartsWith("Coins not saved", StringComparison.Ordinal)), "credit refused");
            Assert.True(cut.Stopped);
            Assert.Equal("20", Assert.Single(sheet.Shown).Coins.ToString());
            Assert.Single(iap.PendingReceipts());
            Assert.Empty(answers); // the caller hears only once the coins are saved
        }

        // The games' engines are ticked on this thread throughout the test, so the server's start is waited for here too.
#pragma warning disable xUnit1031
        _server.StartAsync().GetAwaiter().GetResult();
#pragma warning restore xUnit1031
        using (var second = NextStart(_server, device))
        {
            second.Until(() => !second.Prefs.HasKey("CoinsPurchaseSavePending"), "pending coins credited");
            // The 10 coins of a new account plus the 20 bought.
            Assert.Equal("30", second.ServerRecordWhen("Coins", "30")["Coins"]);
            Assert.Empty(IAPController.IAPControl!.PendingReceipts());
        }
        using (var third = NextStart(_server, device))
        {
            // Gives a second credit time to arrive. If the receipt were credited again, the
            // balance would be 50.
            third.Settle(1);
            Assert.Equal("30", third.ServerRecord()["Coins"]);
        }
    }

    [Fact]
    public void Restore_brings_back_the_ads_free_product_and_adds_no_coins()
    {
        using var start = new GameStart(_server.BaseAddress, GameStart.NewDevice());
        start.GuestLoginFromChoiceScreen();
        var iap = StoreFor(start, new BuyingSheet());
        iap.OnPurchaseClicked(1);
        // Product 1 adds 10 coins to the first 10. Waiting here finishes this credit before the
        // next purchase starts.
        start.ServerRecordWhen("Coins", "20");
        iap.OnPurchaseClicked(5);
        start.ServerRecordWhen("ShowAds", "false");

        iap.RestorePurchases();
        start.Until(() => start.Log.Recent.Any(e => e.Text.StartsWith("RestorePurchases continuing: True", StringComparison.Ordinal)), "restore");
        // Coins credited by mistake could arrive after the log line, so the record is read a
        // little later.
        start.Settle(1);
        var record = start.ServerRecord();
        Assert.Equal("20", record["Coins"]);
        Assert.Equal("false", record["ShowAds"]);
        Assert.Empty(iap.PendingReceipts());
    }
}
