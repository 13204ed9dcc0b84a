/*
 * Drives the store screen from product list to credited coins, including cancelling, failed saves
 * and restoring. Home connects a fake store, which issues receipts through the real purchase
 * sheet, to a fake coin server that credits each operation id once. A purchase therefore passes
 * from sheet to store to the purchase controller to the server, and the tests compare the balance
 * at both ends. Coins that fail to save are held in a preference key until a retry succeeds.
 */
using Vonta.Game.Account;
using Vonta.Game.Core;
using Vonta.Game.Tests.Menus;

namespace Vonta.Game.Tests.Economy;

public sealed class StoreScreenTests
{
    private const string Sheet = "purchaseSheet/card";

    /// <summary>Home with a record of 10 coins kept by a (fake) server, and the fake store plugged in.</summary>
    private static (MenuRig rig, FakeCoinService server, FakeStore store) Home()
    {
        var rig = new MenuRig();
        rig.Click("auth/playOfflineBtn");
        var gm = rig.Game.Manager;
        gm.isOfflineMode = false;
        // The record and the fake server must start from the same 10 coins, since later checks
        // expect both to agree.
        gm.myPlayerData = new MyPlayerData(new Dictionary<string, UserDataRecord> { [MyPlayerData.CoinsKey] = new() { Value = "10" } });
        var server = new FakeCoinService(10);
        var store = new FakeStore(rig.Game.PurchaseSheet);
        rig.Game.Iap.coins = server;
        rig.Game.Iap.store = store;
        return (rig, server, store);
    }

    [Fact]
    public void The_store_lists_six_products_and_the_sheet_shows_product_price_and_that_no_money_is_taken()
    {
        var (rig, server, store) = Home();
        using var _ = rig;
        rig.Click("home/homeStoreBtn");
        Assert.True(rig.Shown("store/card"));
        Assert.False(rig.Shown("home"));
        Assert.Equal("Store", rig.Title);
        Assert.Equal(["10 Coins", "20 Coins", "30 Coins", "40 Coins", "No Ads", "100 Coins"],
            Enumerable.Range(1, 6).Select(n => rig.Read($"store/card/product{n}/name")));
        Assert.Equal("$0.29", rig.Read("store/card/product2/price"));
        Assert.True(rig.Shown("store/card/storeRestoreBtn"));

        rig.Click("store/card/product2/buyBtn");
        Assert.True(rig.Shown(Sheet));
        Assert.False(rig.Shown("store/card"));
        Assert.Equal("20 Coins", rig.Read(Sheet + "/productName"));
        Assert.Equal("$0.29", rig.Read(Sheet + "/price"));
        Assert.Contains("No money is taken", rig.Read(Sheet + "/store_sheet_sandbox_Text"));

        rig.Click(Sheet + "/sheetBuyBtn");
        // The 20 coin pack lifts the balance from 10 to 30 within the click, as the fake store and
        // server answer at once.
        Assert.Equal(30, server.Balance);
        Assert.Equal(30, rig.Game.Manager.myPlayerData.GetCoins());
        // The receipt is confirmed to the store once the coins are saved, and no pending amount
        // may be left behind.
        Assert.Equal(["R0"], store.Confirmed);
        Assert.False(rig.Engine.Prefs.HasKey(StaticStrings.CoinsPurchaseSavePendingKey));
        // The store closes half a second later and the coin shower follows.
        rig.Engine.Run(0.7);
        Assert.False(rig.Shown("store"));
        Assert.True(rig.Shown("home"));
        Assert.True(rig.Shown("coinPanel"));
    }

    [Fact]
    public void Cancel_on_the_sheet_buys_nothing_and_says_the_purchase_failed()
    {
        var (rig, server, store) = Home();
        using var _ = rig;
        rig.Click("home/homeStoreBtn");
        rig.Click("store/card/product1/buyBtn");
        rig.Click(Sheet + "/sheetCancelBtn");
        rig.SettleAlert();
        Assert.Equal("Purchase Failed", rig.Read("alerts/simpleAlert/background/title"));
        Assert.Equal("IAP purchase FAILED!! UserCancelled", rig.Read("alerts/simpleAlert/background/message"));
        Assert.Empty(store.Bought);
        Assert.Empty(server.Calls);
        Assert.True(rig.Shown("store/card"));
        // A cancelled purchase must also take down the loading screen, or the player would be
        // stuck behind it.
        Assert.False(rig.Game.Ui.loadingMenu.IsShown);
    }

    [Fact]
    public void Coins_that_could_not_be_saved_wait_on_the_device_and_Try_Again_credits_them_once()
    {
        var (rig, server, _) = Home();
        using var r = rig;
        var prefs = rig.Engine.Prefs;
        // Each queued failure answers exactly one server call, so one is added before every
        // attempt that has to fail.
        server.Failures.Enqueue(FakeCoinService.Lost);
        rig.Click("home/homeStoreBtn");
        rig.Click("store/card/product1/buyBtn");
        rig.Click(Sheet + "/sheetBuyBtn");
        rig.SettleAlert();
        Assert.Equal("Saving Coins Alert", rig.Read("alerts/simpleAlert/background/title"));
        Assert.Equal("10", prefs.GetString(StaticStrings.CoinsPurchaseSavePendingKey));
        Assert.Equal(10, rig.Game.Manager.myPlayerData.GetCoins()); // not counted until saved

        // Try Again with the connection still down: the alert comes back and the amount stays.
        server.Failures.Enqueue(FakeCoinService.Lost);
        rig.Click("alerts/simpleAlert/background/button1");
        rig.Engine.Run(1.6);
        Assert.Equal("Saving Coins Alert", rig.Read("alerts/simpleAlert/background/title"));
        Assert.Equal("10", prefs.GetString(StaticStrings.CoinsPurchaseSavePendingKey));

        // A second purchase whose credit fails too: both wait; a failed retry leaves them as they were.
        server.Failures.Enqueue(FakeCoinService.Lost);
        rig.Game.Iap.OnPurchaseClicked(2);
        rig.Click(Sheet + "/sheetBuyBtn");
        // The pending amount adds up over purchases: 10 from the first pack and 20 from the
        // second.
        Assert.Equal("30", prefs.GetString(StaticStrings.CoinsPurchaseSavePendingKey));
        server.Failures.Enqueue(FakeCoinService.Lost);
        rig.Game.Iap.ReTryAddCoinsRequest();
        // Only one failure was queued, yet the full 30 remains, so a retry must stop at the first
        // failure instead of going on to credit the other receipt.
        Assert.Equal("30", prefs.GetString(StaticStrings.CoinsPurchaseSavePendingKey));

        // No failure is left in the queue, so both receipts go through: 10 + 10 + 20 = 40.
        rig.Game.Iap.ReTryAddCoinsRequest();
        rig.Engine.Run(1);
        Assert.Equal(40, server.Balance);
        Assert.Equal(40, rig.Game.Manager.myPlayerData.GetCoins());
        Assert.False(prefs.HasKey(StaticStrings.CoinsPurchaseSavePendingKey));
        Assert.Empty(rig.Game.Iap.PendingReceipts());
        // Each receipt went under one operation id, however often it was sent.
        Assert.Equal(2, server.Calls.Select(c => c.OpId).Distinct().Count());
    }

    [Fact]
    public void Restore_adds_no_coins_for_restored_coin_packs()
    {
        var (rig, server, store) = Home();
        using var _ = rig;
        rig.Click("home/homeStoreBtn");
        rig.Click("store/card/product1/buyBtn");
        rig.Click(Sheet + "/sheetBuyBtn");
        // The store closes itself half a second after a purchase, so this wait brings the home
        // button back before it is clicked again.
        rig.Engine.Run(1);
        rig.Click("home/homeStoreBtn");
        rig.Click("store/card/storeRestoreBtn");
        rig.Engine.Run(1);
        Assert.Equal(20, server.Balance);
        // The fake store replays the receipt on restore, but the single call is the one from the
        // purchase, so the replay never reaches the server and the balance stays at 10 + 10.
        Assert.Single(server.Calls);
        Assert.True(rig.Game.Iap.restoring_inapp);
    }
}
