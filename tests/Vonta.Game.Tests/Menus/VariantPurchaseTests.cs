/*
 * Follows the purchase of a locked variant from the rules page, through success, a lost call, a
 * refusal by the server and a shortage of coins. WithCoins gives the game a player record and a
 * fake coin server with the same balance, so a test can check what the page believes against what
 * was charged. The fake notes its calls and can be told to fail. Alerts need time to open, so
 * SettleAlert comes before the first one is read and NextAlert before one that follows a button
 * press.
 */
using Vonta.Game.Account;
using Vonta.Game.Core;
using Vonta.Game.Menus;
using Vonta.Game.Tests.Economy;
using Vonta.Rules;

namespace Vonta.Game.Tests.Menus;

public sealed class VariantPurchaseTests
{
    private const string Message = "alerts/customAlert/background/message";

    /// <summary>Home with a record holding this many coins, kept by a server; the lock state is the fresh one.</summary>
    private static (MenuRig rig, FakeCoinService server) WithCoins(string coins)
    {
        var rig = new MenuRig();
        rig.Click("auth/playOfflineBtn");
        var gm = rig.Game.Manager;
        // The server and the record keep separate balances that start equal; a test may later
        // change one without the other.
        var server = new FakeCoinService(long.Parse(coins));
        // The record is replaced only after offline play has been entered, because its level data
        // is copied from the lock state the game has loaded by then.
        gm.myPlayerData = new MyPlayerData(new Dictionary<string, UserDataRecord>
        {
            [MyPlayerData.CoinsKey] = new() { Value = coins },
            [MyPlayerData.LevelData] = new() { Value = gm.playerLevelDataContainer!.ToJson() },
        })
        { service = new RecordingUserData() };
        rig.Game.Ui.variantRuleMenu.coins = server;
        return (rig, server);
    }

    /// <summary>An alert opened from another's button appears once the first has closed and popped open.</summary>
    private static void NextAlert(MenuRig rig) => rig.Engine.Run(1.6);

    [Fact]
    public void Exactly_enough_coins_buys_the_variant_leaving_zero_and_sends_the_event()
    {
        var (rig, backend) = WithCoins("20");
        // The underscore is a real variable here, and it disposes the rig when the test ends.
        using var _ = rig;
        var events = new List<(string name, IReadOnlyDictionary<string, string> body)>();
        rig.Game.Ui.variantRuleMenu.writePlayerEvent = (name, body, done) => { events.Add((name, body)); done(null); };

        rig.Click("home/variant/variantItem2");
        rig.Click("variantRules/variantBuyBtn");
        rig.SettleAlert();

        var gm = rig.Game.Manager;
        Assert.Equal("Purchase Successfull", rig.Read("alerts/simpleAlert/background/title"));
        // Variant 2 costs 20, so 20 - 20 leaves exactly 0, and an equal balance is enough to buy.
        Assert.Equal(0, gm.myPlayerData.GetCoins());
        Assert.Equal("variant2", Assert.Single(backend.Calls).What);
        Assert.Equal(0, backend.Balance);
        Assert.False(gm.playerLevelDataContainer!.playerLevelData[2].isLocked);
        // The stored copy is read back as well, so the variant is also open in what a later start
        // would load.
        Assert.False(PlayerLevelDataContainer.FromJson(gm.Engine.Prefs.GetString(StaticStrings.OfflineLevelDataKey))!.playerLevelData[2].isLocked);
        Assert.True(rig.Shown("variantRules/variantContinueBtn"));
        Assert.False(rig.Shown("variantRules/variantBuyBtn"));
        Assert.False(rig.Game.Ui.loadingMenu.IsShown);
        var (name, body) = Assert.Single(events);
        Assert.Equal("purchase_variant", name);
        // The event carries the enum name of the variant, not its title on the page.
        Assert.Equal("Vonta_Wela", body["variant"]);
        Assert.Equal("Guest", body["playername"]);
    }

    [Fact]
    public void A_failed_purchase_restores_balance_and_lock_and_try_again_charges_once()
    {
        var (rig, backend) = WithCoins("35");
        using var _ = rig;
        var gm = rig.Game.Manager;
        var storedLevels = gm.myPlayerData.GetLevelData();
        // One failure is queued, so the first call takes it and the retry goes through.
        backend.Failures.Enqueue(FakeCoinService.Lost);

        rig.Click("home/variant/variantItem3");
        rig.Click("variantRules/variantBuyBtn");
        rig.SettleAlert();
        Assert.Equal("Purchase Failed", rig.Read("alerts/customAlert/background/title"));
        Assert.Equal(35, gm.myPlayerData.GetCoins());
        // Comparing the whole level text shows that no trace of the unlocking was left in the
        // record.
        Assert.Equal(storedLevels, gm.myPlayerData.GetLevelData());
        Assert.True(gm.playerLevelDataContainer!.playerLevelData[3].isLocked);
        // The loading cover stays up behind the alert until the player picks Try Again or Cancel.
        Assert.True(rig.Game.Ui.loadingMenu.IsShown);

        rig.Click("alerts/customAlert/background/button2");
        NextAlert(rig);
        Assert.Equal("Purchase Successfull", rig.Read("alerts/simpleAlert/background/title"));
        // Variant 3 costs 30, so one charge leaves 35 - 30 = 5; a second would not be covered.
        Assert.Equal(5, gm.myPlayerData.GetCoins());
        // Try Again sends the same operation, so a server that did get the first one charges once.
        Assert.Equal(2, backend.Calls.Count);
        Assert.Equal(backend.Calls[0].OpId, backend.Calls[1].OpId);
        Assert.Equal(5, backend.Balance);
        Assert.False(gm.playerLevelDataContainer.playerLevelData[3].isLocked);
    }

    [Fact]
    public void Cancel_after_a_failed_write_leaves_the_variant_locked_and_the_page_usable()
    {
        var (rig, backend) = WithCoins("35");
        using var _ = rig;
        backend.Failures.Enqueue(FakeCoinService.Lost);
        rig.Click("home/variant/variantItem3");
        rig.Click("variantRules/variantBuyBtn");
        rig.SettleAlert();
        // Button 1 is Cancel, where button 2 tries again; only after Cancel does the loading cover
        // go away.
        rig.Click("alerts/customAlert/background/button1");
        rig.Engine.Run(1);
        Assert.False(rig.Game.Ui.loadingMenu.IsShown);
        Assert.True(rig.Shown("variantRules/variantBuyBtn"));
        Assert.Equal(35, rig.Game.Manager.myPlayerData.GetCoins());
        Assert.True(UIManager.IsLocked(rig.Game.Manager, E_GameVarient.Vonta_2Way));
    }

    [Fact]
    public void A_balance_spent_elsewhere_is_refused_by_the_server_and_offers_the_coin_packs()
    {
        var (rig, server) = WithCoins("35");
        using var _ = rig;
        server.Balance = 12; // another device spent the coins the page still shows
        rig.Click("home/variant/variantItem3");
        rig.Click("variantRules/variantBuyBtn");
        rig.SettleAlert();
        Assert.Equal("Not Enough Coins", rig.Read("alerts/customAlert/background/title"));
        // The page lets the purchase through on its 35 coins, but the server's 12 do not cover the
        // price of 30 and must stay untouched.
        Assert.Equal(12, server.Balance);
        Assert.True(UIManager.IsLocked(rig.Game.Manager, E_GameVarient.Vonta_2Way));
        Assert.False(rig.Game.Ui.loadingMenu.IsShown);
        Assert.True(rig.Shown("variantRules/variantBuyBtn"));
    }

    /// <summary>
    /// Packs step up at 10, 20 and 30 coins, and a shortfall equal to a step still fits the smaller
    /// pack: 10 gives product 1, 10.5 gives product 2.
    /// </summary>
    [Theory]
    [InlineData(10f, 1)]
    [InlineData(10.5f, 2)]
    [InlineData(20f, 2)]
    [InlineData(30f, 3)]
    [InlineData(35f, 4)]
    public void The_coin_pack_offered_covers_the_shortfall(float shortfall, int product) =>
        Assert.Equal(product, VariantRuleMenu.CoinPackFor(shortfall));

    [Fact]
    public void Short_of_coins_buys_a_pack_then_the_variant_or_says_how_many_are_still_missing()
    {
        var (rig, backend) = WithCoins("5");
        using var _ = rig;
        var gm = rig.Game.Manager;
        var asked = new List<int>();
        // The purchase callback below reads this variable when it runs, so changing it later
        // changes what the next pack delivers.
        var storeAdds = 10;
        rig.Game.Ui.variantRuleMenu.storeReady = null;
        rig.Game.Ui.variantRuleMenu.onPurchaseClicked = (product, done) =>
        {
            asked.Add(product);
            backend.Balance += storeAdds;
            // The record must show the new balance before done is called, because the page then
            // goes on with the variant and works out again what is missing.
            gm.myPlayerData.data![MyPlayerData.CoinsKey].Value = backend.Balance.ToString();
            done(true);
        };

        rig.Click("home/variant/variantItem4");
        rig.Click("variantRules/variantBuyBtn");
        rig.SettleAlert();
        // Variant 4 costs 40 and 5 coins are held, so 35 are missing and pack 4 is asked for. That
        // pack adds only 10, leaving 40 - 15 = 25 missing, which calls for pack 3.
        Assert.Contains("you need 35 Vonta Coin", rig.Read(Message));
        rig.Click("alerts/customAlert/background/button2");
        NextAlert(rig);
        Assert.Equal([4], asked);
        Assert.Contains("You still need 25 Vonta Coin", rig.Read(Message));
        // While coins are short no charge for the variant is sent to the server.
        Assert.Empty(backend.Calls);

        storeAdds = 40;
        rig.Click("alerts/customAlert/background/button2");
        NextAlert(rig);
        Assert.Equal([4, 3], asked);
        Assert.Equal("Purchase Successfull", rig.Read("alerts/simpleAlert/background/title"));
        // The second pack brings 15 + 40 = 55 coins, and the variant is then bought without
        // another click, leaving 15.
        Assert.Equal(15, gm.myPlayerData.GetCoins());
    }

    /// <summary>
    /// No purchase callback is set here, so asking for coins ends in an explanation, with the
    /// balance unchanged and no call made.
    /// </summary>
    [Fact]
    public void Without_a_store_the_buy_coins_step_says_so_and_changes_nothing()
    {
        var (rig, backend) = WithCoins("5");
        using var _ = rig;
        rig.Click("home/variant/variantItem1");
        rig.Click("variantRules/variantBuyBtn");
        rig.SettleAlert();
        rig.Click("alerts/customAlert/background/button2");
        NextAlert(rig);
        Assert.Contains("not available", rig.Read("alerts/simpleAlert/background/message"));
        Assert.False(rig.Game.Ui.loadingMenu.IsShown);
        Assert.Equal(5, rig.Game.Manager.myPlayerData.GetCoins());
        Assert.Empty(backend.Calls);
    }

    [Fact]
    public void King_has_a_locked_entry_at_seventy_coins()
    {
        var (rig, _) = WithCoins("0");
        using var r = rig;
        // The lock picture and the price come from different pages, and both must know King, whose
        // entry is the last one at index 7.
        Assert.Equal("variant_lock", rig.Engine.Driver.Find<Vonta.Engine.Ui.Image>("home/variant/variantItem7/lockImage").ImageKey);
        rig.Click("home/variant/variantItem7");
        Assert.Equal("BUY  (V$ 70)", rig.Read("variantRules/variantBuyBtn/label"));
        Assert.True(UIManager.IsLocked(rig.Game.Manager, E_GameVarient.Vonta_King));
    }
}
