/*
 * Exercises balances, variant purchases and store receipts over HTTP on a server shared by the
 * tests, with new players in each test so that balances do not mix. Store products take two steps:
 * PayAsync obtains a receipt, which moves no coins, and CreditAsync hands that receipt back with
 * an operation id, which changes the account. BuyVariantAsync and CreditAsync return the raw
 * response because the tests need refusals as well as successes. Operation ids are short fixed
 * words that recur with new players, so an id counts only within one player's account.
 */
using System.Net;
using Vonta.Protocol;

namespace Vonta.Server.Tests;

/// <summary>The server-kept coins through the HTTP API: every change an operation, applied once.</summary>
public sealed class EconomyTests(TestServer server) : IClassFixture<TestServer>
{
    /// <summary>
    /// The property has the name of its type: Api.GetDataAsync runs on the instance, while
    /// Api.ReadOkAsync and Api.ExpectErrorAsync are static, and the compiler chooses by the member
    /// called. Each use of the instance calls server.Client() again.
    /// </summary>
    private Api Api => server.Client();

    /// <summary>
    /// The balance is kept as text in the player's record, so it is read from there and parsed; a
    /// record without "Coins" fails the test.
    /// </summary>
    private async Task<long> CoinsAsync(LoginResult player) =>
        long.Parse((await Api.GetDataAsync(player, player.PlayerId)).Data["Coins"].Value);

    /// <summary>
    /// The caller chooses the operation id, because repeating an id or changing it is what several
    /// tests are about.
    /// </summary>
    private Task<HttpResponseMessage> BuyVariantAsync(LoginResult player, string opId, int variant) =>
        Api.SendAsync(HttpMethod.Post, "api/economy/variants/purchase", player.SessionTicket, new PurchaseVariantRequest(opId, variant));

    /// <summary>
    /// A refusal fails the test here, so the unknown product in the ads-free test is sent with
    /// SendAsync instead.
    /// </summary>
    private Task<SandboxReceiptInfo> PayAsync(LoginResult player, string productId) =>
        Api.CallAsync<SandboxReceiptInfo>(HttpMethod.Post, "api/store/sandbox/purchase", player.SessionTicket, new SandboxPurchaseRequest(productId));

    private Task<HttpResponseMessage> CreditAsync(LoginResult player, string opId, SandboxReceiptInfo receipt) =>
        Api.SendAsync(HttpMethod.Post, "api/economy/purchases/credit", player.SessionTicket, new PurchaseCreditRequest(opId, receipt));

    [Fact]
    public async Task A_new_account_starts_with_the_servers_coins_and_lock_state_and_cannot_write_them()
    {
        var player = await Api.GuestAsync();
        // This first reading is the baseline: its keys and data version are compared again after
        // the refused writes.
        var record = await Api.GetDataAsync(player, player.PlayerId);
        Assert.Equal("10", record.Data["Coins"].Value);
        // The text is compared as a whole, so property order and the spelling e_GameVarient count.
        // Replace is case-sensitive: it fills in the player's id and leaves "playerLevelData"
        // alone. Variant 0 is the only one that starts unlocked.
        Assert.Equal("""{"id":"PLAYER","playerLevelData":[{"e_GameVarient":0,"isLocked":false,"lostgames":0},{"e_GameVarient":1,"isLocked":true,"lostgames":0},{"e_GameVarient":2,"isLocked":true,"lostgames":0},{"e_GameVarient":3,"isLocked":true,"lostgames":0},{"e_GameVarient":4,"isLocked":true,"lostgames":0},{"e_GameVarient":5,"isLocked":true,"lostgames":0},{"e_GameVarient":6,"isLocked":true,"lostgames":0}]}""".Replace("PLAYER", player.PlayerId),
            record.Data["LevelData"].Value);

        foreach (var key in new[] { "Coins", "ShowAds", "LevelData" })
        {
            // Mixed with an ordinary key, the whole write is refused: nothing of it lands.
            var refused = await Api.UpdateDataAsync(player, player.PlayerId, new() { [key] = "999", ["PlayerName"] = "Greedy" });
            var error = await Api.ExpectErrorAsync(refused, HttpStatusCode.Forbidden, "ServerKeptValue");
            Assert.Contains(key, error.ErrorMessage);
            // The same rule by another route: here the key is only listed for removal, and the
            // ordinary PlayerName sent with it must not land either.
            var removal = await Api.SendAsync(HttpMethod.Post, $"api/players/{player.PlayerId}/data", player.SessionTicket,
                new UpdateUserDataRequest(new() { ["PlayerName"] = "Greedy" }, null, [key]));
            await Api.ExpectErrorAsync(removal, HttpStatusCode.Forbidden, "ServerKeptValue");
        }
        var after = await Api.GetDataAsync(player, player.PlayerId);
        // Six writes were refused, two for each of three keys, and the version must not have
        // moved. Comparing the sorted keys would also show a PlayerName that had slipped in.
        Assert.Equal(record.DataVersion, after.DataVersion);
        Assert.Equal(record.Data.Keys.Order(), after.Data.Keys.Order());
        Assert.Equal("10", after.Data["Coins"].Value);
    }

    [Fact]
    public async Task A_social_account_starts_with_fifty_and_a_link_pays_once_per_provider_account()
    {
        // The random suffix makes a provider account that the shared server has not met, so the
        // login creates a new player.
        var provider = await Api.SocialAsync("econ" + Guid.NewGuid().ToString("N")[..8]);
        var social = await Api.CallAsync<LoginResult>(HttpMethod.Post, "api/login/social", null, new LoginWithSocialRequest(server.Host.Settings.TitleId, provider.AccessToken));
        Assert.Equal(50, await CoinsAsync(social));

        var guest = await Api.GuestAsync();
        var other = await Api.SocialAsync("econ" + Guid.NewGuid().ToString("N")[..8]);
        // The same provider account is linked twice. A guest's 10 coins plus one bonus of 50 make
        // 60; a second payment would show as 110.
        for (var i = 0; i < 2; i++)
            await Api.CallAsync<LinkSocialResult>(HttpMethod.Post, "api/account/link-social", guest.SessionTicket, new LinkSocialRequest(other.AccessToken, true));
        Assert.Equal(60, await CoinsAsync(guest));
    }

    [Fact]
    public async Task Buying_a_variant_takes_its_price_and_unlocks_it_once()
    {
        var player = await Api.GuestAsync();
        // A guest has 10 coins and variant 1 costs 10, which leaves exactly 0.
        var bought = await Api.ReadOkAsync<CoinOperationResult>(await BuyVariantAsync(player, "buy-1", 1));
        Assert.Equal(0, bought.Balance);
        Assert.False(bought.Replayed);
        Assert.Contains("{\"e_GameVarient\":1,\"isLocked\":false,\"lostgames\":0}", bought.LevelData);

        // The same operation again (a retry after a lost answer) changes nothing.
        var retried = await Api.ReadOkAsync<CoinOperationResult>(await BuyVariantAsync(player, "buy-1", 1));
        // A replay answers as a success with the flag set and the balance unchanged. A second real
        // charge could not be paid from 0 coins.
        Assert.True(retried.Replayed);
        Assert.Equal(0, retried.Balance);

        var record = await Api.GetDataAsync(player, player.PlayerId);
        Assert.Equal("0", record.Data["Coins"].Value);
        // The lock state in the answer must be the very text that was saved, not just an
        // equivalent one.
        Assert.Equal(bought.LevelData, record.Data["LevelData"].Value);
    }

    /// <summary>
    /// The rows rely on the state the test builds first: 20 coins, variant 1 owned and the id
    /// "first" spent on variant 1. So "first" with variant 2 is a clash and not a replay, and
    /// variant 5 counts as too dear only while it costs more than 20.
    /// </summary>
    public static TheoryData<string, int, string, HttpStatusCode, string> RefusedPurchases => new()
    {
        { "already owned", 1, "owned", HttpStatusCode.Conflict, "VariantAlreadyOwned" },
        { "short of coins", 5, "short", HttpStatusCode.Conflict, "InsufficientCoins" },
        { "free variant", 0, "free", HttpStatusCode.BadRequest, "InvalidRequest" },
        { "no such variant", 8, "none", HttpStatusCode.BadRequest, "InvalidRequest" },
        { "op id of another operation", 2, "first", HttpStatusCode.Conflict, "OperationIdReused" },
        { "bad op id", 2, "no spaces allowed", HttpStatusCode.BadRequest, "InvalidRequest" },
    };

    [Theory]
    [MemberData(nameof(RefusedPurchases))]
    public async Task Refused_variant_purchases_take_no_coins(string why, int variant, string opId, HttpStatusCode status, string error)
    {
        var player = await Api.GuestAsync();
        // 10 coins at the start, plus 20 from the pack, minus 10 for variant 1, gives the 20
        // checked below.
        await Api.ReadOkAsync<CoinOperationResult>(await CreditAsync(player, "pack", await PayAsync(player, "com.dravin.vonta.20coins")));
        await Api.ReadOkAsync<CoinOperationResult>(await BuyVariantAsync(player, "first", 1));
        var before = await Api.GetDataAsync(player, player.PlayerId);
        Assert.Equal("20", before.Data["Coins"].Value);

        await Api.ExpectErrorAsync(await BuyVariantAsync(player, opId, variant), status, error);

        var after = await Api.GetDataAsync(player, player.PlayerId);
        // Assert.True is used to carry the row's reason into the failure message.
        Assert.True(after.Data["Coins"].Value == "20", why);
        Assert.Equal(before.Data["LevelData"].Value, after.Data["LevelData"].Value);
        // An unchanged version shows that the refusal wrote nothing to the record, not merely that
        // the values came out the same.
        Assert.Equal(before.DataVersion, after.DataVersion);
    }

    [Fact]
    public async Task Two_devices_buying_at_once_cannot_spend_the_same_coins_twice()
    {
        var player = await Api.GuestAsync(); // 10 coins: enough for variant 1 only
        // The three ids differ, so none of the requests can be answered as a replay of another;
        // one has to win and the others have to be refused.
        var responses = await Task.WhenAll(
            BuyVariantAsync(player, "device-a", 1),
            BuyVariantAsync(player, "device-b", 1),
            BuyVariantAsync(player, "device-c", 1));
        Assert.Single(responses, r => r.StatusCode == HttpStatusCode.OK);
        // A loser may be told that the variant is owned or that coins are short. Both come as 409,
        // so only the status is checked.
        Assert.Equal(2, responses.Count(r => r.StatusCode == HttpStatusCode.Conflict));
        Assert.Equal(0, await CoinsAsync(player));
    }

    [Fact]
    public async Task A_receipt_is_credited_once_and_only_to_its_buyer()
    {
        var alice = await Api.GuestAsync();
        var bob = await Api.GuestAsync();
        var receipt = await PayAsync(alice, "com.dravin.vonta.30coins");
        Assert.Equal(10, await CoinsAsync(alice)); // paying alone credits nothing

        // The receipt is genuine but belongs to Alice, which is answered with 403.
        await Api.ExpectErrorAsync(await CreditAsync(bob, "steal", receipt), HttpStatusCode.Forbidden, "InvalidReceipt");
        // "with" copies the receipt and changes one field while the signature stays the one made
        // for the old fields. Both edited copies are therefore answered with 400, unlike the
        // untouched receipt above.
        var asBob = receipt with { PlayerId = bob.PlayerId };
        await Api.ExpectErrorAsync(await CreditAsync(bob, "steal2", asBob), HttpStatusCode.BadRequest, "InvalidReceipt");
        var forged = receipt with { ProductId = "com.dravin.vonta.100coins" };
        await Api.ExpectErrorAsync(await CreditAsync(alice, "forged", forged), HttpStatusCode.BadRequest, "InvalidReceipt");

        var credited = await Api.ReadOkAsync<CoinOperationResult>(await CreditAsync(alice, "credit-1", receipt));
        // 10 coins plus the pack's 30. The repeat below under the same id is a replay, while a new
        // id for the same receipt is a conflict, so the balance stays at 40.
        Assert.Equal(40, credited.Balance);
        Assert.True((await Api.ReadOkAsync<CoinOperationResult>(await CreditAsync(alice, "credit-1", receipt))).Replayed);
        await Api.ExpectErrorAsync(await CreditAsync(alice, "credit-2", receipt), HttpStatusCode.Conflict, "ReceiptAlreadyUsed");
        Assert.Equal(40, await CoinsAsync(alice));
        Assert.Equal(10, await CoinsAsync(bob));
    }

    [Fact]
    public async Task The_ads_free_receipt_sets_ShowAds_and_comes_back_on_restore()
    {
        var player = await Api.GuestAsync();
        // This pack is paid for but not credited, which is why the balance below is still 10.
        var coins = await PayAsync(player, "com.dravin.vonta.10coins");
        var adsFree = await PayAsync(player, "com.dravin.vonta.adsfree");
        var applied = await Api.ReadOkAsync<CoinOperationResult>(await CreditAsync(player, "ads", adsFree));
        Assert.Equal(10, applied.Balance);
        Assert.Equal("false", (await Api.GetDataAsync(player, player.PlayerId)).Data["ShowAds"].Value);

        var restored = await Api.CallAsync<SandboxReceiptsResult>(HttpMethod.Get, "api/store/sandbox/receipts", player.SessionTicket);
        // Restoring lists receipts in the order they were bought, whether or not they were
        // credited.
        Assert.Equal([coins.ReceiptId, adsFree.ReceiptId], restored.Receipts.Select(r => r.ReceiptId));
        // Applying the restored ads-free receipt again is fine; it never pays coins.
        var again = await Api.ReadOkAsync<CoinOperationResult>(await CreditAsync(player, "ads-restore", restored.Receipts[1]));
        Assert.Equal(10, again.Balance);

        var products = await Api.CallAsync<StoreProductsResult>(HttpMethod.Get, "api/store/products", player.SessionTicket);
        // The order is checked as well: the 100-coin pack comes last, after the ads-free product.
        Assert.Equal(["com.dravin.vonta.10coins", "com.dravin.vonta.20coins", "com.dravin.vonta.30coins", "com.dravin.vonta.40coins", "com.dravin.vonta.adsfree", "com.dravin.vonta.100coins"],
            products.Products.Select(p => p.ProductId));
        await Api.ExpectErrorAsync(await Api.SendAsync(HttpMethod.Post, "api/store/sandbox/purchase", player.SessionTicket, new SandboxPurchaseRequest("com.example.free")),
            HttpStatusCode.BadRequest, "InvalidRequest");
    }

    [Fact]
    public async Task Malformed_credit_requests_are_refused()
    {
        var player = await Api.GuestAsync();
        // The bodies go from an empty object to a filled-in receipt whose issuedMs is 1.5. They
        // are sent raw so that fields can be left out or mistyped.
        foreach (var body in new[] { "{}", "{\"opId\":\"x\"}", "{\"opId\":\"x\",\"receipt\":{\"receiptId\":\"R1\"}}", "{\"opId\":\"x\",\"receipt\":{\"receiptId\":\"R1\",\"productId\":\"p\",\"playerId\":\"q\",\"issuedMs\":1.5,\"signature\":\"s\"}}" })
        {
            var response = await Api.SendRawAsync(HttpMethod.Post, "api/economy/purchases/credit", player.SessionTicket, body);
            await Api.ExpectErrorAsync(response, HttpStatusCode.BadRequest, "InvalidRequest");
        }
        Assert.Equal(10, await CoinsAsync(player));
    }
}
